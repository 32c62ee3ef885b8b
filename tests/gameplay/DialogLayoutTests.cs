/*
 * Activates the gameplay scene's dialogs in turn in a headless host and measures their laid-out
 * rectangles at four window sizes. The checks go from the outside in: each card against the
 * canvas, then buttons and texts against their card, and buttons against each other. Rectangles
 * are in canvas units, so the limits on readable size are first multiplied by the scale factor to
 * get window pixels.
 */
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>Every dialog of the gameplay scene fits the window at the usual sizes: its card on the screen, its
/// buttons inside the card and apart, every text inside its card, on as many lines as its box holds, at a size that reads.</summary>
[Collection("engine")]
public sealed class DialogLayoutTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    public void Every_dialog_fits_and_reads_at_this_window_size(int width, int height)
    {
        using var host = Host();
        var h = LoopFixture.Driving(host);
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(width, height);
        var dialogs = new[] { h.pause_dailoug, h.level_fail, h.LevelCompleteCanvas, h.rate_us_dialoug, h.WatchVideoDialogue_Revive,
            h.WatchVideoDialogue_Time, h.WatchVideoDialogue_Nos, h.tutorialimage, h.courseMissingDialog };
        foreach (var d in dialogs)
        {
            Assert.NotNull(d);
            d!.SetActive(true);
            // Refreshed after the activation and before any rectangle is read, so that the canvas
            // and the card are measured with this dialog open.
            ws.Refresh();
            var canvas = ws.canvasRect;
            var cards = d.GetComponentsInChildren<Image>().Where(i => i.gameObject.name == "Card").ToList();
            Assert.NotEmpty(cards);
            foreach (var card in cards)
            {
                Assert.True(ws.IsShown(card.widgetRect, out var cr));
                Assert.True(Inside(cr, canvas), $"{d.name}: card {cr} off the canvas {canvas}");
                var buttons = card.gameObject.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
                Assert.NotEmpty(buttons);
                var rects = new List<Rect>();
                foreach (var b in buttons)
                {
                    Assert.True(ws.IsShown(b.widgetRect, out var br));
                    Assert.True(Inside(br, cr), $"{d.name}: {b.gameObject.name} sticks out of its card");
                    // The list holds only the buttons already checked, so each pair is compared
                    // once and no button is compared with itself.
                    Assert.DoesNotContain(rects, o => Overlap(o, br));
                    rects.Add(br);
                    // At a scale factor of 0.5 a button has to be 56 units high to reach 28
                    // pixels.
                    Assert.True(br.height * ws.scaleFactor >= 28, $"{d.name}: {b.gameObject.name} is {br.height * ws.scaleFactor:0} pixels high");
                }
                foreach (var t in card.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0))
                {
                    Assert.True(ws.IsShown(t.widgetRect, out var tr));
                    Assert.True(Inside(tr, cr), $"{d.name}: text '{t.text}' outside its card");
                    var lines = t.GetLines(tr.width, ws.textMeasurer);
                    // Three lines at size 20 and spacing 1 need 60 units; the spare unit lets a
                    // box of 59 pass.
                    Assert.True(lines.Count * t.fontSize * t.lineSpacing <= tr.height + 1, $"{d.name}: '{t.text}' needs {lines.Count} lines in {tr.height:0} units");
                    Assert.True(t.fontSize * ws.scaleFactor >= 12, $"{d.name}: '{t.text}' is {t.fontSize * ws.scaleFactor:0} pixels");
                }
            }
            d.SetActive(false);
        }
    }

    /// <summary>
    /// Half a unit of tolerance on each side absorbs rounding in the layout.
    /// </summary>
    static bool Inside(Rect a, Rect b) => a.x >= b.x - 0.5f && a.y >= b.y - 0.5f && a.x + a.width <= b.x + b.width + 0.5f && a.y + a.height <= b.y + b.height + 0.5f;
    /// <summary>
    /// The comparisons are strict, so buttons spanning 0 to 100 and 100 to 200 touch without
    /// overlapping.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
