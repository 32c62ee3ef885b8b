using Stuntway.Tools.Scenes;
using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Desktop;

[Collection("engine")]
public class DesktopSmokeTests
{
    [WindowedFact]
    public void The_demo_scene_draws_a_varied_picture_with_the_red_cube_where_the_camera_puts_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntway-smoke-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "demo.png");
        try
        {
            using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false });
            using (var host = new DesktopHost(new DesktopOptions { screenshotPath = file, screenshotAfter = 1.5, fpsCap = 0, vsync = false, quality = 1 }))
            {
                Assert.True(host.Open(engine.Log, out var error), error);
                DemoScene.Build(engine, host);
                host.Run(engine);
                Assert.True(host.framesDrawn > 5, $"only {host.framesDrawn} frames drawn");
                Assert.True(host.Renderer!.shadowsDrawn, "quality 1 draws the sun's shadows");
            }
            Assert.True(File.Exists(file), "no screenshot written");

            var img = Raylib.LoadImage(file);
            try
            {
                Assert.True(img.Width >= 640 && img.Height >= 360, $"screenshot is {img.Width}x{img.Height}");
                // Neither blank nor uniform: many distinct colours and a real spread of brightness.
                var colours = new HashSet<int>();
                float min = 1, max = 0;
                for (int y = 0; y < img.Height; y += 7)
                    for (int x = 0; x < img.Width; x += 7)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        float l = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
                        min = MathF.Min(min, l); max = MathF.Max(max, l);
                    }
                Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
                Assert.True(max - min > 0.5f, $"brightness only spans {min:0.00}..{max:0.00}");

                // The cube's face towards the camera, projected by the demo camera, is red on screen.
                var cam = Camera.main!;
                var face = DemoScene.RedCubeCentre - new Vector3(0, 0.3f, 1.2f);
                var p = cam.WorldToPixel(face, img.Width, img.Height);
                int red = 0, total = 0;
                for (int dy = -6; dy <= 6; dy += 2)
                    for (int dx = -6; dx <= 6; dx += 2)
                    {
                        var c = Raylib.GetImageColor(img, (int)p.X + dx, (int)p.Y + dy);
                        total++;
                        if (c.R > 110 && c.R > 2.5f * c.G && c.R > 2.5f * c.B) red++;
                    }
                Assert.True(red * 4 >= total * 3, $"{red} of {total} pixels around ({p.X:0}, {p.Y:0}) are red");

                // The sky above the horizon is blue, not red.
                var sky = Raylib.GetImageColor(img, img.Width / 2, 4);
                Assert.True(sky.B > sky.R + 20, $"sky is {sky.R},{sky.G},{sky.B}");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

/// <summary>The display check, on displays that cannot open: no engine, no window, so beside the other tests.</summary>
public class DisplayCheckTests
{
    [LinuxTheory("only Linux needs a display server; elsewhere a window can always open")]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":987", null, false)]            // a local display that no X server answers
    [InlineData(":987", "wayland-0", false)]     // the window draws through X only: XWayland would be on DISPLAY
    [InlineData("remote.invalid:0", null, false)] // a display that cannot be reached is refused too
    public void The_display_check_refuses_with_a_reason_when_no_window_can_open(string? display, string? wayland, bool expected)
    {
        bool ok = DisplayCheck.Available(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, DisplayCheck.TryOpenX, out var why);
        Assert.Equal(expected, ok);
        if (!ok) Assert.Contains("--headless", why);
        else Assert.Equal("", why);
    }
}
