/*
 * Runs the accessibility options through a headless game and checks what the player would see or
 * feel. Set stores a preference and runs one frame, because the options take effect when a frame
 * reads them. Tests of plain widgets build a canvas and add OptionsWatch themselves, while the
 * others start a level through StartToGo, Driving or GameScenes. Most tests note the state before
 * an option is switched on, and compare with it again after switching it off, so an option has to
 * undo itself as well.
 */
using System.Numerics;
using Stuntway.Game.Assists;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using Stuntway.Tests.Timetrial;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Assists;

/// <summary>Each accessibility option where it shows: the text size of a widget's text, the palette's colours on the
/// split and the clock, the view's shake and the level's motion, the HUD's contrast and the held actions.</summary>
[Collection("engine")]
public sealed class AccessibilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fixture is created and
    /// disposed around every one of them.
    /// </summary>
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>Sets an option as the settings screen does, and lets a frame read it.</summary>
    static void Set(HeadlessHost host, string key, int value)
    {
        host.Engine.Prefs.SetInt(key, value);
        host.Frame();
    }

    /// <summary>
    /// Starts a run and its engine and returns it with the car ready for input. The click is
    /// asserted, so a missing or blocked engine button fails here and not later as a puzzling
    /// result.
    /// </summary>
    static TimeTrialRun Driving(HeadlessHost host)
    {
        var run = StartToGo(host);
        Assert.True(host.ClickButton("EngineButton"));
        host.AdvanceGame(0.3);
        return run;
    }

    /// <summary>
    /// The widths in the rows come from 0.55 of the font size per character. UNLOCK NEXT LEVEL has
    /// 17 characters, so a 300 wide box allows 300 / 9.35 = 32.09, short of the full 42. A 250 wide
    /// box would allow just 26.7, which is below the text's own 28, so 28 stays.
    /// </summary>
    [Theory]
    // percent stored, text, font size, box width, box height, word wrap, drawn size
    [InlineData(100, "START", 24f, 400f, 60f, false, 24f)]
    [InlineData(125, "START", 24f, 400f, 60f, false, 30f)]
    [InlineData(150, "START", 24f, 400f, 60f, false, 36f)]
    [InlineData(140, "START", 24f, 400f, 60f, false, 36f)]   // between the sizes: the nearest, 150
    [InlineData(7, "START", 24f, 400f, 60f, false, 24f)]     // nonsense: 100
    // A line that nearly fills its box grows only to the box's width, never below its own size.
    [InlineData(150, "UNLOCK NEXT LEVEL", 28f, 300f, 60f, false, 300f / (17 * 0.55f))]
    [InlineData(150, "UNLOCK NEXT LEVEL", 28f, 250f, 60f, false, 28f)]
    // Wrapped text grows while its lines fit the box's height; in a box it fills already it stays as it is.
    [InlineData(150, "one two three four five six", 20f, 200f, 200f, true, 30f)]
    [InlineData(150, "one two three four five six", 20f, 200f, 48f, true, 22f)]
    [InlineData(150, "one two three four five six", 20f, 200f, 44f, true, 20f)]
    public void The_text_size_scales_a_widgets_text_as_far_as_its_box_has_room(int percent, string text, float size, float width, float height, bool wrap, float drawn)
    {
        using var host = Host();
        // No level is started here, so the test adds the component itself before it changes the
        // option.
        new GameObject("Watch").AddComponent<OptionsWatch>();
        var canvas = WidgetFactory.Canvas("Test");
        var t = WidgetFactory.Label(canvas.transform, "Label", text, size, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(width, height));
        t.wordWrap = wrap;
        Set(host, PrefKeys.textScale, percent);
        var m = ApproximateTextMeasurer.Instance;
        float got = t.DrawnSize(width, height, m);
        Assert.Equal(drawn, got, 2);
        // A text may be wider than its box if it was so at its own size: at 28 the 17 characters
        // take 261.8 in the 250 box. The limit is therefore the larger of the two widths.
        if (!wrap) Assert.True(m.Measure(text, 0, text.Length, got, false) <= Math.Max(width, m.Measure(text, 0, text.Length, size, false)) + 0.01f);
        else
        {
            // The height of wrapped text: one line counts its bare size and each further line adds
            // size times spacing. Three lines of 30 with a spacing of 1 make 2 * 30 + 30 = 90.
            static float Tall(int lines, float s, float spacing) => (lines - 1) * s * spacing + s;
            float before = Tall(t.GetLines(width, size, m).Count, size, t.lineSpacing);
            // The lines are broken again at the drawn size, since larger text can wrap into more
            // lines than it had before.
            Assert.True(Tall(t.GetLines(width, got, m).Count, got, t.lineSpacing) <= Math.Max(height, before) + 0.5f);
        }
        // Back to 100 %: the text's own size again, in the same frame's reading.
        Set(host, PrefKeys.textScale, 100);
        Assert.Equal(size, t.DrawnSize(width, height, m), 2);
    }

    /// <summary>
    /// The box starts at 200 x 48. At 150 a growth of 1 gives 300 x 72, and a growth of 0.5 gives
    /// 48 * 1.25 = 60 in height. The parent caps the result, as in the 260 wide and 60 tall rows.
    /// In the third row the box spans 0 to 200 in its parent and would grow to -50 to 250, so it
    /// has to be shifted right.
    /// </summary>
    [Theory]
    // parent size, child anchor (= its pivot unless given), pivot, offset x, growth, grown size at 150, whether the text reaches 1.5x
    [InlineData(1280f, 720f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 1f, 300f, 72f, true)]     // room enough: the whole scale
    [InlineData(400f, 200f, 1f, 0.5f, 1f, 0.5f, 0f, 1f, 1f, 300f, 72f, true)]          // at the parent's right edge: grows leftwards
    [InlineData(400f, 200f, 0f, 0.5f, 0.5f, 0.5f, 100f, 1f, 1f, 300f, 72f, true)]      // would leave the parent at the left: moved back in
    [InlineData(260f, 200f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 1f, 260f, 72f, false)]     // no wider than its parent
    [InlineData(400f, 60f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 1f, 300f, 60f, false)]      // no taller than its parent
    [InlineData(400f, 200f, 0.5f, 1f, 0.5f, 1f, 0f, 0f, 0.5f, 200f, 60f, false)]       // half the scale, upwards only
    public void A_box_marked_to_grow_with_the_text_size_gives_its_text_the_room_and_stays_inside_its_parent(float pw, float ph, float ax, float ay,
        float px, float py, float ox, float gx, float gy, float grownW, float grownH, bool full)
    {
        using var host = Host();
        new GameObject("Watch").AddComponent<OptionsWatch>();
        var canvas = WidgetFactory.Canvas("Test");
        var parent = WidgetFactory.Image(canvas.transform, "Parent", null, new Vector2(0.5f, 0.5f), new Vector2(pw, ph));
        parent.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        // A wrapped text that fills its 200 x 48 box at its own size (two lines of 20): without the growth it stays near 20.
        const string words = "one two three four five six";
        // Builds a box with a text in it. Both boxes get the same place and words and only one is
        // marked to grow, so the other serves as the control.
        Text Box(string name)
        {
            var go = new GameObject(name, parent.transform);
            WidgetRect.Of(go).Place(new Vector2(ax, ay), new Vector2(200, 48), new Vector2(ox, 0), new Vector2(px, py));
            return WidgetFactory.Label(go.transform, "Text", words, 20f);
        }
        var marked = Box("Marked");
        var plain = Box("Plain");
        // This hides the control's text, not its box: the box stays active so that its rectangle
        // can be compared below.
        plain.gameObject.SetActive(false);
        var box = marked.transform.parent!.gameObject.GetComponent<WidgetRect>()!;
        box.GrowWithText(gx, gy);
        var m = ApproximateTextMeasurer.Instance;
        var ws = WidgetSystem.For(host.Engine);
        // The drawn size depends on the box, so it is measured with the rectangle the widget
        // system reports. A text that is not shown fails here.
        float Drawn(Text t) { Assert.True(ws.IsShown(t.widgetRect, out var r)); return t.DrawnSize(r.width, r.height, m); }

        Set(host, PrefKeys.textScale, 100);
        host.Frame();   // laid out with the size read
        var own = plain.transform.parent!.gameObject.GetComponent<WidgetRect>()!.rect;
        Assert.Equal(own, box.rect);          // at 100 the marked box is where it always was
        Assert.Equal(20f, Drawn(marked), 2);

        Set(host, PrefKeys.textScale, 150);
        host.Frame();
        var grown = box.rect;
        Assert.Equal(grownW, grown.width, 2);
        Assert.Equal(grownH, grown.height, 2);
        var room = parent.widgetRect.rect;
        Assert.True(grown.x >= room.x - 0.01f && grown.y >= room.y - 0.01f && grown.xMax <= room.xMax + 0.01f && grown.yMax <= room.yMax + 0.01f,
            $"{grown} leaves its parent {room}");
        float drawn = Drawn(marked);
        plain.gameObject.SetActive(true);
        // The two boxes lie on the same spot, so they take turns: the marked one goes before the
        // control is measured.
        marked.transform.parent!.gameObject.SetActive(false);
        host.Frame();
        float without = Drawn(plain);
        // With full room 20 becomes 20 * 1.5 = 30. Where the parent or a smaller growth limits the
        // box, the text must still beat the control by half a unit and stay within 30.
        if (full) Assert.Equal(30f, drawn, 2);
        else Assert.InRange(drawn, without + 0.5f, 30.01f);
        Assert.True(without < 23f, "the unmarked box keeps its text near its own size");
        // Its lines fit the grown box.
        var lines = marked.GetLines(grown.width, drawn, m).Count;
        Assert.True((lines - 1) * drawn * marked.lineSpacing + drawn <= grown.height + 0.5f);
    }

    /// <summary>The widgets of the shown screens that grow with the text size, with their rectangles.</summary>
    static List<(WidgetRect wr, Rect rect)> Growing(HeadlessHost host)
    {
        var list = new List<(WidgetRect, Rect)>();
        // Growth along a single axis is enough to be listed, since the whole vector is compared
        // with zero.
        foreach (var wr in host.Engine.FindObjectsOfType<WidgetRect>())
            if (wr.textGrowth != Vector2.Zero) list.Add((wr, wr.rect));
        return list;
    }

    [Fact]
    public void In_the_level_the_start_prompt_and_the_dialogs_grow_with_the_text_size_inside_the_screen_and_clear_of_their_buttons()
    {
        using var host = Host();
        StartToGo(host);
        var ws = WidgetSystem.For(host.Engine);
        var m = ApproximateTextMeasurer.Instance;
        // The how-to-drive dialog is switched on by hand so that its body is among the widgets
        // gathered below, together with the start prompt.
        Handler.tutorialimage!.SetActive(true);
        Set(host, PrefKeys.textScale, 100);
        host.Frame();
        var atOwn = Growing(host);
        Assert.Contains(atOwn, g => g.wr.gameObject.name == "EnginePrompt");
        Assert.Contains(atOwn, g => g.wr.gameObject.name == "Body");
        foreach (var (wr, r) in atOwn)
        {
            // The growth is taken away for one reading and put back at once. Left at zero, the
            // widget would not grow in the pass at 150 and the checks there would fail or mean
            // nothing.
            var keep = wr.textGrowth;
            wr.textGrowth = Vector2.Zero;
            Assert.Equal(wr.rect, r);          // at 100 every marked box is where it is unmarked
            wr.textGrowth = keep;
        }
        var prompt = host.Engine.FindByName("EnginePrompt")!;
        var promptText = prompt.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        var body = Handler.tutorialimage.transform.Find("Card")!.Find("Body")!.gameObject.GetComponent<Text>()!;
        float Drawn(Text t) { Assert.True(ws.IsShown(t.widgetRect, out var r)); return t.DrawnSize(r.width, r.height, m); }
        float promptAt100 = Drawn(promptText), bodyAt100 = Drawn(body);

        Set(host, PrefKeys.textScale, 150);
        host.Frame();
        var screen = ws.canvasRect;
        foreach (var (wr, before) in atOwn)
        {
            var r = wr.rect;
            // Equal sizes pass too: a widget may grow along one axis only, or have no room left.
            Assert.True(r.width >= before.width - 0.01f && r.height >= before.height - 0.01f, wr.gameObject.name + " shrank");
            Assert.True(r.x >= screen.x - 0.01f && r.y >= screen.y - 0.01f && r.xMax <= screen.xMax + 0.01f && r.yMax <= screen.yMax + 0.01f,
                $"{wr.gameObject.name} {r} leaves the screen");
        }
        // The limit is 1.3 and not the full 1.5, because the room in the box can stop the text
        // earlier.
        Assert.True(Drawn(promptText) >= 1.3f * promptAt100, $"the start prompt draws at {Drawn(promptText)} (at 100: {promptAt100})");
        Assert.True(Drawn(body) >= 1.3f * bodyAt100, $"the how-to-drive text draws at {Drawn(body)} (at 100: {bodyAt100})");
        // Nothing it grew into: the prompt stays above the start button, the body between the header and the buttons.
        Assert.False(prompt.GetComponent<WidgetRect>()!.rect.Overlaps(Handler.engineButton!.GetComponent<WidgetRect>()!.rect));
        var card = body.transform.parent!;
        // y runs downwards here: the header's yMax is its lower edge, and the y of the buttons is
        // their upper edge.
        var bodyRect = body.widgetRect.rect;
        Assert.True(bodyRect.y >= card.Find("Header")!.gameObject.GetComponent<WidgetRect>()!.rect.yMax - 0.01f, "the body runs into the header");
        Assert.True(bodyRect.yMax <= card.Find("Buttons")!.gameObject.GetComponent<WidgetRect>()!.rect.y + 0.01f, "the body runs into the buttons");
        Assert.True(card.Find("Buttons")!.gameObject.GetComponent<WidgetRect>()!.rect.yMax <= card.gameObject.GetComponent<WidgetRect>()!.rect.yMax + 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colours_that_carry_a_meaning_come_from_the_palette_the_settings_choose(bool colorBlind)
    {
        using var host = Host();
        var run = Driving(host);
        var expected = colorBlind ? Palette.ColorBlindSafe : Palette.Standard;
        var other = colorBlind ? Palette.Standard : Palette.ColorBlindSafe;
        // A padlock of the test's own, tied to the Locked role. Its colour is never set directly,
        // so it shows whether images with a role follow the palette.
        var lockIcon = WidgetFactory.Image(WidgetFactory.Canvas("Locks").transform, "Lock icon", null, new Vector2(0.5f, 0.5f));
        PaletteColor.On(lockIcon, PaletteColor.Role.Locked);
        Set(host, PrefKeys.colorBlindPalette, colorBlind ? 1 : 0);

        // The sign of the second value decides the colour: -20 is ahead and 30 is behind.
        run.hud!.ShowSplit(500, -20);
        Assert.Equal(expected.ahead, run.hud.splitBack!.color);
        run.hud.ShowSplit(500, 30);
        Assert.Equal(expected.behind, run.hud.splitBack.color);
        Assert.Equal(expected.focus, WidgetSystem.For(host.Engine).focusColor);
        Assert.Equal(expected.locked, lockIcon.color);
        // Under 10 seconds the clock takes the palette's warning colour.
        Handler.totalTime = 5f;
        host.Frame();
        Assert.Equal(expected.hurry, Handler.TimeText!.color);
        Assert.True(Handler.timeTicker!.activeSelf);
        Assert.Equal(expected.hurryPlate, Handler.timeTicker.GetComponent<Image>()!.color);

        // Changed while it shows: the next split, the outline and the padlock follow at once.
        Set(host, PrefKeys.colorBlindPalette, colorBlind ? 0 : 1);
        run.hud.ShowSplit(600, -5);
        Assert.Equal(other.ahead, run.hud.splitBack.color);
        Assert.Equal(other.focus, WidgetSystem.For(host.Engine).focusColor);
        Assert.Equal(other.locked, lockIcon.color);
    }

    [Fact]
    public void The_colour_blind_palette_tells_ahead_from_behind_by_blue_and_orange_not_by_green_and_red()
    {
        // Channels are compared instead of exact colours, so a shade can be tuned as long as its
        // hue holds: orange, for one, is red above green above blue.
        var p = Palette.ColorBlindSafe;
        Assert.True(p.ahead.b > p.ahead.g && p.ahead.b > p.ahead.r, "ahead is blue");
        Assert.True(p.behind.r > p.behind.g && p.behind.g > p.behind.b, "behind is orange");
        Assert.True(p.aheadText.b > p.aheadText.r && p.behindText.r > p.behindText.b);
        Assert.True(p.hurry.g > 0.4f, "the clock's warning is not a pure red");
        var s = Palette.Standard;
        Assert.True(s.ahead.g > s.ahead.r && s.behind.r > s.behind.g, "the standard palette is green and red");
    }

    [Fact]
    public void Reduce_motion_takes_the_shake_the_flash_and_the_rush_out_of_a_level_and_gives_them_back()
    {
        using var host = Host();
        Driving(host);
        var world = RenderWorld.For(host.Engine);
        var chase = Handler.mainCamera!.GetComponent<ChaseCamera>()!;
        // The counter is looked for under the boost button first and then under the object named
        // Nitrous, inactive ones included, because it need not be showing yet.
        var counter = Handler.boostButton!.GetComponentInChildren<ChargeCounter>(includeInactive: true)
                      ?? host.Engine.FindByNameIncludingInactive("Nitrous")?.GetComponentInChildren<ChargeCounter>(true);
        // Kept from before the option is switched on, so the end of the test can ask for exactly
        // this value back.
        float boost = chase.boostWidening;

        // Without it: a vibration shakes the view, a new charge swells and flashes.
        host.Engine.Device.Vibrate(0.5f);
        host.Frame();
        Assert.NotEqual(Vector3.Zero, world.ShakeOffset());
        // Raising the charge count by hand stands for a pickup. The counter notices the change in
        // the next frame and starts to pulse.
        if (counter != null) { GameConstant.nosCount++; host.Frame(); Assert.True(counter.pulsing); }
        Assert.True(boost > 0f);

        Set(host, PrefKeys.reduceMotion, 1);
        Assert.Equal(Vector3.Zero, world.ShakeOffset());   // the shake under way stops
        host.Engine.Device.Vibrate(0.5f);
        host.Frame();
        Assert.Equal(Vector3.Zero, world.ShakeOffset());
        Assert.Equal(0f, chase.boostWidening);
        Assert.Equal(0f, chase.speedWidening);
        Assert.True(chase.cinematicPace < 0.5f);
        // The second of real time lets the pulse from the earlier charge run out. Otherwise it
        // could be taken for a pulse started with reduced motion on.
        if (counter != null) { host.AdvanceReal(1); GameConstant.nosCount++; host.Frame(); Assert.False(counter.pulsing); }

        Set(host, PrefKeys.reduceMotion, 0);
        Assert.Equal(boost, chase.boostWidening);
        Assert.Equal(1f, chase.cinematicPace);
        host.Engine.Device.Vibrate(0.5f);
        host.Frame();
        Assert.NotEqual(Vector3.Zero, world.ShakeOffset());
        // The counter checks above are skipped when it is null, so this last line makes a missing
        // counter fail the test instead of passing unnoticed.
        Assert.NotNull(counter);
    }

    [Fact]
    public void Reduce_motion_thins_the_courses_confetti_and_stills_its_light_strips_until_it_is_switched_off()
    {
        using var host = Host();
        GameScenes.StartLevel(host.Engine, 0, 2, 0);
        host.Frame();
        var course = Handler.currentArchitecture!.gameObject;
        // The effects are picked by the name of their parent object. Renaming those objects in the
        // course would empty the list, which the NotEmpty check below reports.
        var effects = course.GetComponentsInChildren<ParticleSystem>(includeInactive: true)
            .Where(p => p.transform.parent?.gameObject.name is "Effect confetti" or "Effect sparks").ToList();
        var strips = course.GetComponentsInChildren<Stuntway.Game.Track.SciFiOffSet>(includeInactive: true);
        Assert.NotEmpty(effects);
        Assert.NotEmpty(strips);
        // ToList is needed: a lazy query would read the rates again later, and the final
        // comparison would then compare them with themselves.
        var rates = effects.Select(p => p.emissionRate).ToList();

        Set(host, PrefKeys.reduceMotion, 1);
        Assert.Equal(rates.Select(r => r * CalmLevel.EffectShare), effects.Select(p => p.emissionRate));
        Assert.All(strips, s => Assert.False(s.enabled));

        Set(host, PrefKeys.reduceMotion, 0);
        // Exact equality: the original rates have to be kept and put back, as multiplying and
        // dividing again could differ in the last digits.
        Assert.Equal(rates, effects.Select(p => p.emissionRate));
        Assert.All(strips, s => Assert.True(s.enabled));
    }

    [Fact]
    public void The_high_contrast_HUD_puts_its_texts_on_opaque_dark_plates_outlined_and_goes_back_when_switched_off()
    {
        using var host = Host();
        Driving(host);
        var clockPlate = Handler.TimeText!.transform.parent!.gameObject.GetComponent<Image>()!;
        // Single throws unless the clock's canvas holds exactly one text called Unit, so a second
        // one with that name would break this test.
        var unit = Handler.TimeText.canvas!.gameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.gameObject.name == "Unit");
        var best = TimeTrialRun.current!.hud!.bestText!;
        var plateBefore = clockPlate.color;
        var unitBefore = unit.color;
        // The plate must start translucent and the text without an outline, or the checks after
        // switching on would prove nothing.
        Assert.True(plateBefore.a < 1f);
        Assert.False(unit.outline);

        Set(host, PrefKeys.highContrastHud, 1);
        Assert.Equal(HudContrast.Plate, clockPlate.color);
        Assert.Equal(1f, best.GetComponentInParent<Image>()!.color.a);
        Assert.Equal(Color.white, unit.color);
        Assert.True(unit.outline && best.outline && Handler.TimeText!.outline);
        Assert.Equal(Color.black, unit.outlineColor);
        // Showing a split sets the plate's colour again, so this checks that a split shown while
        // the option is on still gets an opaque plate.
        TimeTrialRun.current.hud.ShowSplit(500, -20);
        Assert.Equal(1f, TimeTrialRun.current.hud.splitBack!.color.a);

        Set(host, PrefKeys.highContrastHud, 0);
        Assert.Equal(plateBefore, clockPlate.color);
        Assert.Equal(unitBefore, unit.color);
        Assert.False(unit.outline);
    }

    [Fact]
    public void Hold_to_toggle_puts_the_handbrake_on_with_one_press_and_off_with_the_next()
    {
        using var host = Host();
        var run = Driving(host);
        var car = run.car;
        var i = host.Input;

        // Off: the handbrake is on only while Space is held.
        i.Hold(Key.Space); host.AdvanceGame(0.1);
        Assert.True(car.input.handbrake);
        i.Release(Key.Space); host.AdvanceGame(0.1);
        Assert.False(car.input.handbrake);

        Set(host, PrefKeys.holdToToggle, 1);
        host.TapKey(Key.Space); host.AdvanceGame(0.5);
        Assert.True(car.input.handbrake, "one press: on, and it stays on");
        host.TapKey(Key.Space); host.AdvanceGame(0.2);
        Assert.False(car.input.handbrake, "the next press: off");
        // The recording keeps what the car got.
        Assert.Contains(run.run.steps, s => s.handbrake);

        // Nitrous: one press keeps pushing, charge after charge, until the next press.
        GameConstant.nosCount = 3;
        host.TapKey(Key.N);
        host.AdvanceGame(GamePlayScript_Handler.NitrousSeconds + 0.5);
        Assert.Equal(1, GameConstant.nosCount);
        Assert.True(car.boosting);
        host.TapKey(Key.N);
        // Long enough for another whole push: had the second press not ended the chain, the last
        // charge would have been used and the count would be 0.
        host.AdvanceGame(GamePlayScript_Handler.NitrousSeconds + 0.5);
        Assert.Equal(1, GameConstant.nosCount);
        Assert.False(car.boosting);

        // Switched off with the handbrake on: it lets go.
        host.TapKey(Key.Space); host.AdvanceGame(0.1);
        Assert.True(car.input.handbrake);
        // No key is pressed here: turning the option off must itself release the handbrake that
        // the last tap left on.
        Set(host, PrefKeys.holdToToggle, 0);
        host.AdvanceGame(0.1);
        Assert.False(car.input.handbrake);
    }
}
