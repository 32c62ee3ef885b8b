using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;

namespace Stuntway.Tests.Desktop;

[Collection("engine")]
public class ResolutionWindowTests
{
    /// <summary>A black view with a wall of unlit white filling its lower part: one straight, level edge across the
    /// world, between pure black and pure white.</summary>
    static void WhiteWall(GameEngine engine)
    {
        engine.BuildDeferred(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new EColor(0, 0, 0);
            cam.transform.position = Vector3.Zero;
            var wall = new GameObject("wall");
            wall.transform.position = new Vector3(0, -6, 20);
            var r = wall.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Box(new Vector3(400, 10, 1));
            r.sharedMaterial = new Stuntway.Platform.Engine.Material(new EColor(1, 1, 1), name: "white") { kind = MaterialKind.Unlit };
        });
    }

    static float Luma(Raylib_cs.Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return (0.3f * c.R + 0.59f * c.G + 0.11f * c.B);
    }

    /// <summary>Pixels on the line from (x0, y0) in steps of (dx, dy) that are neither side of an edge between
    /// <paramref name="lo"/> and <paramref name="hi"/> (beyond a small margin): 0 for a sharp edge.</summary>
    static int Between(Raylib_cs.Image img, int x0, int y0, int dx, int dy, int steps, float lo, float hi)
    {
        int n = 0;
        float margin = (hi - lo) * 0.08f;
        for (int i = 0; i < steps; i++)
        {
            float l = Luma(img, x0 + dx * i, y0 + dy * i);
            if (l > lo + margin && l < hi - margin) n++;
        }
        return n;
    }

    [WindowedFact]
    public void At_half_scale_the_world_is_drawn_at_half_size_and_brought_up_soft_while_the_interface_stays_sharp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntway-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var engine = new GameEngine(new EngineOptions { logToConsole = false });
            using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 0, runSeconds = 0.5, showFrameGraph = true });
            Assert.True(host.Open(engine.Log, out var error), error);
            WhiteWall(engine);
            var resolution = RenderWorld.For(engine).resolution;
            var edges = new Dictionary<int, (int world, int hud, int viewWidth, bool throughTarget)>();
            foreach (int percent in new[] { 100, 50 })
            {
                resolution.Apply(percent, 50);
                host.Run(engine);
                var shot = host.SaveScreenshot(Path.Combine(dir, $"wall-{percent}.png"), engine.Log);
                Assert.NotNull(shot);
                var img = Raylib.LoadImage(shot!);
                try
                {
                    int w = img.Width, h = img.Height;
                    // The wall's top edge, down the middle column (well clear of the frame graph at the bottom).
                    int top = -1;
                    for (int y = 0; y < h / 2 + 100 && top < 0; y++) if (Luma(img, w / 2, y) > 127) top = y;
                    Assert.True(top > 0, "the wall's top edge is on screen");
                    int world = Between(img, w / 2, top - 6, 0, 1, 12, 0, 255);
                    // The frame graph's box (the interface) darkens the white wall: its left edge, along a row inside it.
                    int boxLeft = (w - (240 * 2 + 8)) / 2, row = h - h / 9 - 140 + 20;
                    float inside = Luma(img, boxLeft + 6, row), outside = Luma(img, boxLeft - 6, row);
                    Assert.True(outside - inside > 100, $"the graph's box darkens the wall ({outside:0} outside, {inside:0} inside)");
                    int hud = Between(img, boxLeft - 6, row, 1, 0, 12, inside, outside);
                    edges[percent] = (world, hud, host.Renderer!.viewDrawnWidth, host.Renderer!.viewThroughTarget);
                }
                finally { Raylib.UnloadImage(img); }
            }
            int width = Raylib.GetScreenWidth();
            // Full size: drawn straight into the window, the wall's edge a clean step.
            Assert.Equal((0, 0, width, false), edges[100]);
            // Half size: drawn into the texture at half the width; the wall's edge spreads over the filtered pixels,
            // the interface's edge is still a single step.
            Assert.Equal(width / 2, edges[50].viewWidth);
            Assert.True(edges[50].throughTarget);
            Assert.True(edges[50].world >= 2, $"{edges[50].world} soft pixels on the world's edge at half size");
            Assert.Equal(0, edges[50].hud);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [WindowedFact]
    public void Anti_aliasing_follows_the_quality_at_once_and_the_scaled_frame_allocates_nothing()
    {
        using var engine = new GameEngine(new EngineOptions { logToConsole = false });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 2, runSeconds = 20 });
        Assert.True(host.Open(engine.Log, out var error), error);
        WhiteWall(engine);
        var world = RenderWorld.For(engine);
        world.resolution.Apply(70, 50);
        long frames = 0, bytes = 0, b0 = 0;
        bool smoothedAtTwo = false, smoothedAfter = false;
        host.FrameDrawn += () =>
        {
            frames++;
            if (frames == 3)
            {
                smoothedAtTwo = host.Renderer!.edgesSmoothed;
                // The quality lowered in the session (as the game's frame watch does): no smoothing from the next frame.
                world.SetQuality(0, false);
            }
            else if (frames > 3) smoothedAfter |= host.Renderer!.edgesSmoothed;
            if (frames == 10) b0 = GC.GetAllocatedBytesForCurrentThread();
            else if (frames > 10) bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (frames == 60) engine.Device.Quit();
        };
        host.Run(engine);
        Assert.True(smoothedAtTwo, "quality 2 smooths the view's edges");
        Assert.False(smoothedAfter, "quality 0 does not");
        Assert.True(host.Renderer!.viewThroughTarget);
        Assert.Equal(60, frames);
        Assert.Equal(0, bytes);
    }
}
