using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The complete screen's pieces (its card, the stunt column, the time trial column and the rating's
/// thank-you card) each stand apart from one another and from the driving screen's boxes that stay in view under the
/// shade (the clock, the nitrous box and its "+", the speedometer, the round buttons, the stunt counter and the best
/// time), inside the window, whatever its shape: wide, tall, the reference and the old square-ish ones.</summary>
[Collection("engine")]
public sealed class CompleteScreenLayoutTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    static readonly string[] HudPieces =
        { "Clock", "BoostButton", "NitrousOfferButton", "Speedometer", "PauseButton", "CameraButton", "ResetButton", "Stunt counter", "Best time" };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void No_piece_of_the_complete_screen_covers_another_or_the_driving_screens_boxes(int width, int height)
    {
        using var host = Host();
        var h = LoopFixture.Driving(host);
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(width, height);
        h.level_complete_test = true;
        host.Frame();
        host.Frame();
        Assert.True(h.LevelCompleteCanvas!.activeInHierarchy);
        // The time trial's column fills in when the car crosses the finish, which this shortcut to the complete screen skips.
        Named(host, "Time trial result").SetActive(true);
        // The rating's thanks show over the complete screen once the player has rated.
        h.rate_us_dialoug!.SetActive(true);
        h.rate_us_dialoug.transform.Find("RateUsBox")!.gameObject.SetActive(false);
        var thanks = h.rate_us_dialoug.transform.Find("ThanksBox")!.gameObject;
        thanks.SetActive(true);
        ws.Refresh();

        var canvas = ws.canvasRect;
        var panels = new List<(string name, Rect rect)>();
        foreach (var piece in new[] { h.LevelCompleteCanvas.transform.Find("Card")!.gameObject, Named(host, "Stunt result"), Named(host, "Time trial result"), thanks })
        {
            Assert.True(piece.activeInHierarchy, $"{piece.name} is not shown");
            Assert.True(ws.IsShown(piece.GetComponent<WidgetRect>()!, out var r), $"{piece.name} is not laid out");
            Assert.True(Inside(r, canvas), $"{piece.name} {r} is off the canvas {canvas}");
            foreach (var p in panels) Assert.False(Overlap(p.rect, r), $"{p.name} {p.rect} and {piece.name} {r} overlap in a {width}x{height} window");
            panels.Add((piece.name, r));
        }
        var hud = HudPieces.Select(n => Named(host, n)).Where(g => g.activeInHierarchy).ToList();
        Assert.Contains(hud, g => g.name == "BoostButton");
        Assert.Contains(hud, g => g.name == "Speedometer");
        foreach (var g in hud)
        {
            Assert.True(ws.IsShown(g.GetComponent<WidgetRect>()!, out var r));
            // The nitrous box pulses up to 1.15 times its size about its top-left corner.
            if (g.name == "BoostButton") r = new Rect(r.x, r.y, r.width * 1.15f, r.height * 1.15f);
            foreach (var p in panels) Assert.False(Overlap(p.rect, r), $"{p.name} {p.rect} covers {g.name} {r} in a {width}x{height} window");
        }
    }

    static GameObject Named(HeadlessHost host, string name) =>
        host.Engine.FindByNameIncludingInactive(name) ?? throw new InvalidOperationException(name + " was not built");

    static bool Inside(Rect a, Rect b) => a.x >= b.x - 0.5f && a.y >= b.y - 0.5f && a.x + a.width <= b.x + b.width + 0.5f && a.y + a.height <= b.y + b.height + 0.5f;
    static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
