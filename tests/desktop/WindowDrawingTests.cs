/*
 * Measures that drawing window frames allocates no managed memory, and checks where wrapped text
 * breaks into lines. The first test opens a real window, builds its scene through a deferred call
 * and lets a per-frame handler change texts, take the memory baseline, swap a sprite and a mesh,
 * and quit; the assertions read what the handler left in captured locals once the run has
 * returned. The second test needs no window and sends each sample text through both forms of the
 * wrapping call.
 */
using System.Numerics;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;

namespace Stuntway.Tests.Desktop;

[Collection("engine")]
public class WindowDrawingTests
{
    /// <summary>Three wrapped texts of several lines each (a count-up and a message that change every frame).</summary>
    static readonly string[] Messages =
    {
        "PERFECT LANDING and a long clean run over the jump\n+100 coins for the stunt",
        "DOUBLE FLIP with a landing on all four wheels\n+250 coins and a bonus",
        "NITRO taken just before the line, three seconds left\n+50 coins, well driven",
    };

    [WindowedFact]
    public void A_window_frame_makes_nothing_while_texts_change_and_a_new_picture_and_mesh_are_first_drawn()
    {
        // The locals message, count, panel and prop stay null until the deferred build has run,
        // and the frame handler uses them from its first call, so the build has to come before the
        // first drawn frame.
        using var engine = new GameEngine(new EngineOptions { logToConsole = false });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 2, runSeconds = 30, showFrameGraph = true });
        Assert.True(host.Open(engine.Log, out var error), error);
        Text message = null!, count = null!;
        Image panel = null!;
        MeshRenderer prop = null!;
        // Made before the measured frames, as a level makes them while it loads: the picture and the mesh that are
        // first drawn in the middle of the measure (a panel of the result screen, a prop shown at the finish).
        var laterSprite = new Sprite(new Texture2D(32, 32, "later")) { border = (8, 8, 8, 8) };
        var laterMesh = MeshGen.Box(new Vector3(1, 2, 1));
        // The number strings are made up front because formatting one inside the handler would
        // itself allocate and spoil the measure. The sixty entries run from "0" to "2183" (59 *
        // 37).
        var counts = new string[60];
        for (int i = 0; i < counts.Length; i++) counts[i] = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
        engine.BuildDeferred(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new EColor(0.2f, 0.3f, 0.5f);
            var box = new GameObject("prop");
            box.transform.position = new Vector3(0, 0, 8);
            prop = box.AddComponent<MeshRenderer>();
            prop.mesh = MeshGen.Box(new Vector3(2, 1, 1));
            prop.sharedMaterial = new Stuntway.Platform.Engine.Material(new EColor(1, 0.5f, 0.2f), name: "orange");
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panelObject = new GameObject("panel", canvas.transform);
            WidgetRect.Of(panelObject).Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300));
            panel = panelObject.AddComponent<Image>();
            panel.sprite = new Sprite(new Texture2D(32, 32, "first")) { border = (8, 8, 8, 8) };
            var messageObject = new GameObject("message", panelObject.transform);
            WidgetRect.Of(messageObject).Stretch();
            message = messageObject.AddComponent<Text>();
            message.fontSize = 26;
            message.outline = true;
            message.shadow = true;
            var countObject = new GameObject("count", canvas.transform);
            WidgetRect.Of(countObject).Place(new Vector2(0.9f, 0.1f), new Vector2(200, 60));
            count = countObject.AddComponent<Text>();
            count.alignment = TextAnchor.MiddleRight;
        });
        // A larger interface text size: wrapped texts are fitted to their box's height as they are drawn.
        WidgetSystem.For(engine).textScale = 1.3f;
        long frames = 0, bytes = 0, b0 = 0;
        int drawCallsAtSwap = 0;
        // The baseline is read at the end of frame 20, so warm-up work before it is not counted.
        // Each later frame overwrites bytes with the total since then, which makes the final value
        // cover frames 21 to 90, including the swap at frame 50.
        host.FrameDrawn += () =>
        {
            frames++;
            message.text = Messages[frames % Messages.Length];
            count.text = counts[frames % counts.Length];
            // The note is first shown well before the baseline at frame 20, so the cost of raising
            // it stays out of the measure.
            if (frames == 4) host.ShowNote("Screenshot saved", 0);
            if (frames == 50) { panel.sprite = laterSprite; prop.mesh = laterMesh; drawCallsAtSwap = host.Renderer!.drawCalls; }
            if (frames == 20) b0 = GC.GetAllocatedBytesForCurrentThread();
            else if (frames > 20) bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (frames == 90) engine.Device.Quit();
        };
        host.Run(engine);
        // Exactly 90 shows that the run ended through the quit request, not earlier by its time
        // limit, and that no frame was drawn after it.
        Assert.Equal(90, frames);
        Assert.True(drawCallsAtSwap > 0, "the prop was drawn");
        // The counter is per thread, so this covers the thread that runs the handler and no other.
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Lines_break_at_line_ends_between_words_and_inside_long_words_without_trailing_space()
    {
        var m = ApproximateTextMeasurer.Instance;   // 11 units a character at size 20
        var ranges = new List<TextLine>();
        var lines = new List<string>();
        // A width of 11 * 9 holds nine characters: "tap to start" needs twelve, so the line breaks
        // after "tap to", while "start now" fits exactly. A word longer than the width is cut at
        // it, so twenty letters at six a line give 6, 6, 6 and 2. Empty text still yields one
        // empty line.
        foreach (var (text, width, wrap, expected) in new (string, float, bool, string[])[]
        {
            ("tap to start now\nok", 11 * 9, true, new[] { "tap to", "start now", "ok" }),
            ("tap to start now\nok", 11 * 9, false, new[] { "tap to start now", "ok" }),
            ("line one\r\nline two\r", 1000, true, new[] { "line one", "line two" }),
            ("supercalifragilistic", 11 * 6, true, new[] { "superc", "alifra", "gilist", "ic" }),
            ("  padded   words  ", 11 * 7, true, new[] { "padded", "words" }),
            ("", 100, true, new[] { "" }),
            ("a\n\nb", 100, true, new[] { "a", "", "b" }),
        })
        {
            // Both result lists are reused for every case, so the call must replace what the
            // previous case left in them. The ranges index into the original text, which is why
            // Substring can rebuild the lines.
            TextLayout.Wrap(text.AsSpan(), width, 20, false, wrap, m, ranges);
            Assert.Equal(expected, ranges.Select(r => text.Substring(r.start, r.length)).ToArray());
            TextLayout.Wrap(text, width, 20, false, wrap, m, lines);
            Assert.Equal(expected, lines);
        }
    }
}
