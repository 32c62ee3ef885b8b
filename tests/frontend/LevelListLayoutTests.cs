/*
 * Runs the menu headlessly at a chosen window size and measures the rectangles the widget layout
 * produces. The theory calls TileRects twice, first at 1280x720 for reference rectangles and then
 * at the size under test. TileRects walks both modes' lists in one host, collects layout faults as
 * texts so that one run can report several, and returns the Racing rectangles alone. The small
 * helpers at the end set how much tolerance counts as equal, contained or overlapping.
 */
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Frontend;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>The level lists of the shipped courses at several window shapes: every course name reads (at least
/// <see cref="LeastNamePixels"/> pixels high, on the lines its tile gives it), the tiles stand apart inside the
/// window, clear of the list's title, line and buttons; and in a window of 16:9 or wider the tiles keep the
/// places and size they have at 1280x720.</summary>
[Collection("engine")]
public sealed class LevelListLayoutTests : IDisposable
{
    /// <summary>
    /// Compared in window pixels, after the canvas scale is applied, so a name that fits its tile
    /// can still fail in a small window.
    /// </summary>
    const float LeastNamePixels = 13f;

    /// <summary>
    /// The chosen course folder is static and outlives a test, so null clears whatever an earlier
    /// test set; Dispose clears it again for the next one.
    /// </summary>
    public LevelListLayoutTests() => CourseLibrary.UseFolder(null);
    public void Dispose() => CourseLibrary.UseFolder(null);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1920, 800)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Course_names_read_and_the_tiles_stand_apart_at_this_window_shape(int width, int height)
    {
        // Faults of the reference run are dropped here because 1280x720 is also a case of this
        // theory, where they are asserted.
        var reference = TileRects(1280, 720, out _);
        var rects = TileRects(width, height, out var problems);
        Assert.Empty(problems);
        Assert.Equal(10, rects.Count);
        // Cross-multiplying keeps the aspect test in whole numbers: 1920x800 gives 1382400 against
        // 1024000 and is compared, while 1024x768 gives 737280 against 983040 and is not.
        if (width * 720 >= height * 1280)
            for (int i = 0; i < rects.Count; i++)
                Assert.True(Near(reference[i], rects[i]), $"Level {i + 1}: {rects[i]} at {width}x{height}, {reference[i]} at 1280x720");
    }

    /// <summary>Opens both level lists in a window of this size and returns the Racing tiles' rectangles (canvas units,
    /// relative to the canvas's middle column) with everything found wrong.</summary>
    static List<Rect> TileRects(int width, int height, out List<string> problems)
    {
        problems = new List<string>();
        using var host = Host();
        Returning(0);
        var m = Open(host);
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(width, height);
        var racing = new List<Rect>();
        // The field names run against the buttons: stuntMode holds the Racing tiles and racingMode
        // the DoduZoro ones.
        foreach (var (modeButton, tiles) in new[] { ("RacingModeButton", m.stuntMode), ("DoduZoroModeButton", m.racingMode) })
        {
            Assert.True(host.ClickButton("PlayButton"));
            Assert.True(host.ClickButton(modeButton));
            host.Frame();
            ws.Refresh();
            var screen = tiles[0].transform.parent!;
            var canvas = ws.canvasRect;
            var others = new List<(string, Rect)>();
            for (int i = 0; i < screen.childCount; i++)
            {
                var go = screen.GetChild(i).gameObject;
                if (go.name is "Backdrop" or "Vignette" || tiles.Contains(go) || !go.activeInHierarchy) continue;
                if (go.GetComponent<WidgetRect>() is { } wr && ws.IsShown(wr, out var r)) others.Add((go.name, r));
            }
            if (host.Engine.FindByNameIncludingInactive("UnlockLevelButton") is { activeInHierarchy: true } unlock && ws.IsShown(unlock.GetComponent<WidgetRect>()!, out var ur))
                others.Add(("UnlockLevelButton", ur));
            var seen = new List<Rect>();
            foreach (var tile in tiles)
            {
                if (!ws.IsShown(tile.GetComponent<WidgetRect>()!, out var tr)) { problems.Add(tile.name + " is not shown"); continue; }
                if (!Inside(tr, canvas)) problems.Add($"{tile.name} {tr} is off the canvas {canvas}");
                // Seen holds only the tiles before this one, so each pair is tested once and no
                // tile meets itself.
                foreach (var s in seen) if (Overlap(s, tr)) problems.Add($"{tile.name} {tr} overlaps {s}");
                foreach (var (name, r) in others) if (Overlap(r, tr)) problems.Add($"{tile.name} {tr} covers {name} {r}");
                seen.Add(tr);
                var caption = tile.transform.Find("Course")!.gameObject.GetComponent<Text>()!;
                Assert.True(ws.IsShown(caption.widgetRect, out var cr));
                // The fitted size is in canvas units, so a size of 24 at a scale of 0.5 is 12
                // pixels and is reported.
                float pixels = caption.FittedSize(cr.width, ws.textMeasurer) * ws.scaleFactor;
                if (pixels < LeastNamePixels) problems.Add($"{tile.name}: '{caption.text}' is {pixels:0.0} pixels high");
                int lines = caption.GetLines(cr.width, ws.textMeasurer).Count;
                if (lines * caption.fontSize * caption.lineSpacing > cr.height + 1) problems.Add($"{tile.name}: '{caption.text}' needs {lines} lines in {cr.height:0} units");
                if (!Inside(cr, tr)) problems.Add($"{tile.name}: its name {cr} sticks out of the tile {tr}");
                // Taking positions from the middle column and from 52% of the canvas height makes
                // them comparable between canvases of different sizes.
                if (modeButton == "RacingModeButton") racing.Add(new Rect(tr.x - canvas.width / 2f, tr.y - canvas.height * 0.52f, tr.width, tr.height));
            }
            Assert.True(host.ClickButton("BackButton"));
        }
        return racing;
    }

    static bool Near(Rect a, Rect b) => MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f && MathF.Abs(a.width - b.width) < 0.5f && MathF.Abs(a.height - b.height) < 0.5f;
    static bool Inside(Rect a, Rect b) => a.x >= b.x - 0.5f && a.y >= b.y - 0.5f && a.x + a.width <= b.x + b.width + 0.5f && a.y + a.height <= b.y + b.height + 0.5f;
    /// <summary>
    /// Strict comparisons let tiles touch: one ending at x = 100 and another starting there do not
    /// overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
