/*
 * Tests the widget layer: layout, draw order, text wrapping, pointer presses, focus and sliders.
 * The Ui helpers build small scenes inside a headless host, which each scene test creates first
 * and disposes at the end. Input is queued or held on host.Input and takes effect when the host
 * runs a frame; tests that ask the WidgetSystem directly call Refresh after changing the scene.
 * MenuTarget stands at the far end of the events and records what reached it.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Widgets;

/// <summary>Small widget scenes: a canvas and helpers to put images and buttons on it.</summary>
static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// Placed from the canvas's zero corner, so pos is the smallest corner of the rect: position
    /// (100, 100) with size (200, 100) covers x 100 to 300 and y 100 to 200. The press points in
    /// the tests rely on this.
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        WidgetRect.Of(go).Place(Vector2.Zero, size, pos);
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// The button sits on the same object as its image, and that image is the graphic a press lands
    /// on.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var img = Image(parent, name, pos, size);
        return img.gameObject.AddComponent<Button>();
    }

    /// <summary>
    /// The finger id is fixed at 0, so a sequence of these describes one finger.
    /// </summary>
    public static Touch T(Vector2 p, TouchPhase phase) => new() { fingerId = 0, position = p, phase = phase };
}

/// <summary>
/// Receives widget events. Tests bind its methods by name as strings, so renaming a method here
/// breaks the binding at run time and not at compile time.
/// </summary>
class MenuTarget : Behaviour
{
    public int plays;
    public List<bool> dialogs = new();
    /// <summary>
    /// Starts at -1, a value the slider tests do not produce, so a call with 0 can be told from no
    /// call.
    /// </summary>
    public float lastVolume = -1;
    public void playButton() => plays++;
    public void settingsDialoug(bool open) => dialogs.Add(open);
    public void changeVolume(float v) => lastVolume = v;
}

[Collection("engine")]
public class LayoutTests
{
    /// <summary>
    /// The anchors span a part of the canvas, sizeDelta is added to that span, and the pivot is the
    /// point of the rect that anchoredPosition moves. In the third case the anchor is the corner
    /// (1280, 720), so x = 1280 - 20 - 100 = 1160 and y = 720 - 10 - 40 = 670. In the fifth the
    /// anchors span the whole canvas, so the width is 1280 - 40 = 1240, centred with 20 left on
    /// either side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect on a 1280x720 canvas
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 100), new Rect(540, 310, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -10), new(100, 40), new Rect(1160, 670, 100, 40) },
        { new(1, 0), new(1, 0), new(0, 0), new(0, 0), new(50, 50), new Rect(1280, 0, 50, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-40, -20), new Rect(20, 10, 1240, 700) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 80), new Rect(0, 640, 1280, 80) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_give_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var wr = WidgetRect.Of(new GameObject("w", canvas.transform));
        wr.anchorMin = aMin; wr.anchorMax = aMax; wr.pivot = pivot; wr.anchoredPosition = pos; wr.sizeDelta = size;
        Assert.Equal(expected, wr.rect);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_about_its_pivot()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // Centred on 1280x720, the panel covers (440, 260, 400, 200); the child's margin of 10
        // then gives the first rect expected below.
        var panel = WidgetRect.Of(new GameObject("panel", canvas.transform)).Place(new(0.5f, 0.5f), new(400, 200));
        // A plain object between panel and child passes the panel's rect through.
        var holder = new GameObject("holder", panel.transform);
        var child = WidgetRect.Of(new GameObject("child", holder.transform)).Stretch(10);
        Assert.Equal(new Rect(450, 270, 380, 180), child.rect);
        // Halving about the centre (640, 360) leaves the panel in the middle. The child's margin
        // shrinks with it, from 10 to 5, so it starts at 545 and not at 550.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(540, 310, 200, 100), panel.rect);
        Assert.Equal(new Rect(545, 315, 190, 90), child.rect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 2560x720 that is min(2, 1) = 1, giving extra width; for 640x720 it is
    /// min(0.5, 1) = 0.5, giving 1280x1440 with extra height.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(2560, 720, 1f, 2560f, 720f)]
    [InlineData(640, 720, 0.5f, 1280f, 1440f)]
    public void The_canvas_covers_the_window_and_always_holds_the_reference_size(int w, int h, float scale, float cw, float ch)
    {
        using var host = new HeadlessHost();
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(w, h);
        Assert.Equal(scale, ws.scaleFactor, 4);
        Assert.Equal(cw, ws.canvasWidth, 3);
        Assert.Equal(ch, ws.canvasHeight, 3);
        var canvas = Ui.Canvas();
        var right = WidgetRect.Of(new GameObject("r", canvas.transform)).Place(new(1, 0), new(100, 50));
        // Anchored to the right edge, so it must follow the real canvas width and not the
        // reference 1280.
        Assert.Equal(cw, right.rect.xMax, 3);
        Assert.Equal(new Vector2(w, h), ws.CanvasToScreen(new Vector2(cw, ch)));
    }

    [Fact]
    public void Native_size_preserved_aspect_and_fill()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var img = Ui.Image(canvas.transform, "pic", Vector2.Zero, new(10, 10));
        img.widgetRect.Stretch();                      // anchors spread over the whole canvas
        img.sprite = new Sprite(new Texture2D(64, 32));
        // The anchors still span the canvas here, so adding 64 to that span would make the image
        // 1344 wide; the native size has to come out regardless of them.
        img.SetNativeSize();
        var r = img.widgetRect.rect;
        Assert.Equal(64f, r.width, 3);
        Assert.Equal(32f, r.height, 3);

        img.widgetRect.Place(Vector2.Zero, new(100, 100));
        img.preserveAspect = true;
        // The 64x32 picture is twice as wide as high, so in a square of 100 it takes 100x50, with
        // 25 left free below and above.
        img.GetDrawArea(img.widgetRect.rect, out var area, out _, out _, out _, out _);
        Assert.Equal(new Rect(0, 25, 100, 50), area);

        img.preserveAspect = false;
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        // The area and the texture range shrink together, so a quarter of the picture is shown
        // uncompressed; changing the area alone would squeeze the whole picture into 25 units.
        img.GetDrawArea(img.widgetRect.rect, out area, out var u0, out _, out var u1, out _);
        Assert.Equal(new Rect(0, 0, 25, 100), area);
        Assert.Equal((0f, 0.25f), (u0, u1));
    }

    [Fact]
    public void Draw_order_is_canvases_by_sorting_order_then_hierarchy_and_hidden_things_are_left_out()
    {
        using var host = new HeadlessHost();
        // Created first but drawn last, so the result cannot come from creation order.
        var top = Ui.Canvas("top", order: 10);
        var game = Ui.Canvas("game", order: 0);
        var a = Ui.Image(game.transform, "a", Vector2.Zero, new(10, 10));
        var a1 = Ui.Image(a.transform, "a1", Vector2.Zero, new(10, 10));
        var b = Ui.Image(game.transform, "b", Vector2.Zero, new(10, 10));
        var off = Ui.Image(game.transform, "off", Vector2.Zero, new(10, 10));
        // Two ways of hiding are covered: an inactive object here and a disabled component on an
        // active object below.
        off.gameObject.SetActive(false);
        var hiddenText = new GameObject("label", b.transform).AddComponent<Text>();
        hiddenText.enabled = false;
        var ad = Ui.Image(top.transform, "ad", Vector2.Zero, new(10, 10));
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        var names = new List<string>();
        foreach (var it in ws.drawItems) names.Add(it.graphic.name);
        // A parent comes before its children, and those come before the parent's next sibling.
        Assert.Equal(new[] { "a", "a1", "b", "ad" }, names);
    }

    [Fact]
    public void Text_wraps_between_words_within_its_width()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t", Ui.Canvas().transform).AddComponent<Text>();
        t.fontSize = 20;                       // 11 units a character with the approximate measurer
        t.text = "tap to start now\nok";
        // Room for exactly nine characters. "tap to start" needs twelve and breaks, while "start
        // now" needs nine and still fits, so a line may fill the width completely.
        var lines = t.GetLines(11 * 9, ApproximateTextMeasurer.Instance);
        Assert.Equal(new[] { "tap to", "start now", "ok" }, lines);
        // Without wrapping, the line break in the text itself still counts.
        t.wordWrap = false;
        Assert.Equal(new[] { "tap to start now", "ok" }, t.GetLines(11 * 9, ApproximateTextMeasurer.Instance));
    }
}

[Collection("engine")]
public class PointerTests
{
    [Fact]
    public void The_topmost_raycast_target_wins_and_an_overlay_blocks_what_is_under_it()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // Covers x 100 to 300, and the next button 150 to 350. The point x 200 lies on both and
        // goes to the later sibling, x 120 on this one alone.
        var under = Ui.Button(canvas.transform, "under", new(100, 100), new(200, 100));
        var over = Ui.Button(canvas.transform, "over", new(150, 100), new(200, 100));
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        Assert.Same(over, ws.ReceiverAt(new(200, 150)));
        Assert.Same(under, ws.ReceiverAt(new(120, 150)));

        // A label child of the button does not take the press from it.
        new GameObject("label", over.transform).AddComponent<Text>().widgetRect.Stretch();
        // The label was added after the last refresh, so the system has to take it in before it is
        // asked again.
        ws.Refresh();
        Assert.Same(over, ws.ReceiverAt(new(200, 150)));

        // A full-screen advert overlay on a higher canvas blocks both; a click on them does nothing.
        var advert = Ui.Canvas("advert", order: 100);
        var shade = new GameObject("shade", advert.transform).AddComponent<Image>();
        shade.widgetRect.Stretch();
        Assert.False(host.ClickButton("over"));
        Assert.False(host.ClickButton("under"));
        Assert.Equal(0, over.clickCount + under.clickCount);

        // A shade that does not catch presses lets them through.
        shade.raycastTarget = false;
        Assert.True(host.ClickButton("over"));
    }

    [Fact]
    public void A_click_runs_the_calls_as_they_stood_and_the_first_click_makes_nothing()
    {
        var click = new WidgetEvent();
        var ran = new List<string>();
        Action late = () => ran.Add("late");
        // Set to null first because the lambda below refers to the variable itself in order to
        // remove its own listener.
        Action once = null!;
        once = () => { ran.Add("once"); click.RemoveListener(once); click.AddListener(late); };
        Action plain = () => ran.Add("plain");
        click.AddListener(once);
        click.AddListener(plain);

        // The first run of a button built before play allocates nothing on its thread.
        var quiet = new WidgetEvent();
        quiet.AddListener(() => { });
        long before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A call that changes the list while the calls run changes the next run, not this one.
        click.Invoke();
        // "plain" still runs although the list changed before its turn, and "late" waits for the
        // next run.
        Assert.Equal(new[] { "once", "plain" }, ran);
        ran.Clear();
        click.Invoke();
        Assert.Equal(new[] { "plain", "late" }, ran);
        click.RemoveAllListeners();
        ran.Clear();
        click.Invoke();
        Assert.Empty(ran);
    }

    /// <summary>
    /// The button covers (100, 100) to (300, 200). The point (600, 600) lies on the second button,
    /// so these cases end or start on another widget and not on empty canvas. The text in the first
    /// column just labels the case.
    /// </summary>
    public static TheoryData<string, bool, Vector2, Vector2, int> ReleaseCases => new()
    {
        // case, responsive, press at, release at, clicks
        { "released over it", true, new(150, 150), new(160, 140), 1 },
        { "released elsewhere", true, new(150, 150), new(600, 600), 0 },
        { "pressed elsewhere, released over it", true, new(600, 600), new(150, 150), 0 },
        { "unresponsive", false, new(150, 150), new(150, 150), 0 },
    };

    [Theory, MemberData(nameof(ReleaseCases))]
    public void A_click_fires_once_on_release_over_the_same_responsive_button(string _, bool responsive, Vector2 press, Vector2 release, int clicks)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "play", new(100, 100), new(200, 100));
        Ui.Button(canvas.transform, "other", new(500, 500), new(200, 200));
        button.interactable = responsive;
        var target = new GameObject("menu").AddComponent<MenuTarget>();
        button.onClick.AddListener(target, "playButton");

        // Each inner array holds the touches of one frame, matching the three frames run below.
        host.Input.QueueTouches(
            new[] { Ui.T(press, TouchPhase.Began) },
            new[] { Ui.T(press, TouchPhase.Stationary) },
            new[] { Ui.T(release, TouchPhase.Moved) });
        host.Frame(); host.Frame(); host.Frame();
        Assert.Equal(0, target.plays);                        // nothing fires before the release
        host.Input.QueueTouches(new[] { Ui.T(release, TouchPhase.Ended) });
        host.Frame();
        // Leaves time for a late or repeated click to show before the count is checked.
        host.AdvanceReal(0.2);
        // The listener and the button's own counter must agree.
        Assert.Equal(clicks, target.plays);
        Assert.Equal(clicks, button.clickCount);
    }

    [Fact]
    public void Pressed_hover_and_greyed_looks_tint_the_target_graphic()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "b", new(100, 100), new(200, 100));
        var centre = new Vector2(200, 150);
        // The pointer starts away from the button so that the plain look is seen first; each
        // change needs a frame before the state follows.
        host.Input.pointer = new Vector2(900, 600);
        host.Frame();
        Assert.Equal(SelectionState.Normal, button.state);
        host.Input.pointer = centre;
        host.Frame();
        Assert.Equal(SelectionState.Highlighted, button.state);
        host.Input.HoldTouch(centre);
        host.Input.QueueTouches(new[] { Ui.T(centre, TouchPhase.Began) });
        host.Frame(); host.Frame();
        Assert.Equal(SelectionState.Pressed, button.state);
        Assert.Equal(button.colors.pressed, button.targetGraphic!.tint);
        host.Input.ReleaseTouch();
        button.interactable = false;
        host.Frame();
        // Disabled wins although the pointer is still over the button.
        Assert.Equal(SelectionState.Disabled, button.state);
        Assert.Equal(button.colors.disabled, button.targetGraphic!.tint);
        Assert.Equal(0, button.clickCount);                  // the touch vanished unresponsive: no click
    }

    [Fact]
    public void ClickButton_says_clearly_when_the_button_is_not_there()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var b = Ui.Button(canvas.transform, "pause", new(0, 0), new(50, 50));
        // Hides the canvas, the button's parent: the button's own object stays active but must
        // still count as not visible.
        b.transform.parent!.gameObject.SetActive(false);
        var hidden = Assert.Throws<InvalidOperationException>(() => host.ClickButton("pause"));
        Assert.Contains("not visible", hidden.Message);
        // A hidden button and an unknown name give different messages, so a failing test tells
        // which of the two it met.
        var missing = Assert.Throws<InvalidOperationException>(() => host.ClickButton("nothing"));
        Assert.Contains("No button named 'nothing'", missing.Message);
        Assert.False(host.IsVisible("pause"));
        canvas.gameObject.SetActive(true);
        Assert.True(host.IsVisible("pause"));
    }

    [Fact]
    public void Binding_by_name_passes_constant_arguments_and_rejects_missing_methods()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // Built like the game's screens: a background with a label child that must not take the press.
        var open = WidgetFactory.Button(canvas.transform, "open", "Settings", Vector2.Zero, new(200, 80));
        var close = WidgetFactory.Button(canvas.transform, "close", "Close", Vector2.Zero, new(100, 80), new(300, 0));
        var target = new GameObject("menu").AddComponent<MenuTarget>();
        // The constant is stored with the binding, so two buttons can share one method and open or
        // close by their argument.
        open.onClick.AddListener(target, "settingsDialoug", true);
        close.onClick.AddListener(target, "settingsDialoug", false);
        Assert.True(host.ClickButton("open"));
        Assert.True(host.ClickButton("close"));
        Assert.Equal(new[] { true, false }, target.dialogs);
        // A wrong name fails while binding, not at the first click, and the message carries the
        // name that was not found.
        var ex = Assert.Throws<MissingMethodException>(() => open.onClick.AddListener(target, "playButon"));
        Assert.Contains("playButon", ex.Message);
    }
}

[Collection("engine")]
public class FocusAndSliderTests
{
    [Fact]
    public void Arrow_keys_move_focus_spatially_and_enter_presses_the_focused_button()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // Three buttons in a row at y 300, with a fourth under the middle one at y 500; the arrow
        // steps below follow these positions.
        var left = Ui.Button(canvas.transform, "left", new(100, 300), new(100, 60));
        var mid = Ui.Button(canvas.transform, "mid", new(400, 300), new(100, 60));
        var right = Ui.Button(canvas.transform, "right", new(700, 300), new(100, 60));
        var below = Ui.Button(canvas.transform, "below", new(400, 500), new(100, 60));
        var ws = WidgetSystem.For(host.Engine);

        host.TapKey(Key.Right);                       // nothing focused yet: the first one takes focus
        Assert.Same(left, ws.focused);
        host.TapKey(Key.Right);
        Assert.Same(mid, ws.focused);
        host.TapKey(Key.Down);
        Assert.Same(below, ws.focused);
        host.TapKey(Key.Down);                         // nothing further down: focus stays
        Assert.Same(below, ws.focused);
        host.TapKey(Key.Enter);
        Assert.Equal(1, below.clickCount);
        // The pad's button presses the focused widget just as Enter did, raising the count to 2.
        host.Input.TapPad(GamepadButton.South);
        host.Frame();
        Assert.Equal(2, below.clickCount);

        // An unresponsive button is skipped, and Tab steps in drawing order.
        mid.interactable = false;
        host.TapKey(Key.Tab);
        Assert.Same(left, ws.focused);                 // wraps around past the end
        host.TapKey(Key.Right);
        Assert.Same(right, ws.focused);

        // A canvas without navigation (a driving screen) ignores the keys.
        ws.SetFocus(null);
        canvas.navigation = false;
        host.TapKey(Key.Right);
        host.TapKey(Key.Space);
        Assert.Null(ws.focused);
        Assert.Equal(0, left.clickCount + right.clickCount);
    }

    [Fact]
    public void Dragging_the_slider_changes_its_value_and_fires_the_change()
    {
        using var host = new HeadlessHost();
        var slider = WidgetFactory.Slider(Ui.Canvas().transform, "volume", Vector2.Zero, new(400, 40), new(100, 100));
        var target = new GameObject("sound").AddComponent<MenuTarget>();
        slider.onValueChanged.AddListener(target, "changeVolume");
        int changes = 0;
        // A second listener on the same event counts the calls, while the first records the value.
        slider.onValueChanged.AddListener(_ => changes++);

        // The slider starts at x 100 and is 400 wide, so the press at 110 gives 0.025 and the end
        // at 400 gives 0.75. The five moves are 58 apart, each changing the value, which with the
        // press makes six events.
        host.DragTouch(new(110, 120), new(400, 120), frames: 5);    // 10/400 of the way, then 300/400
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, target.lastVolume, 3);
        Assert.Equal(6, changes);                                   // the press and five moves
        // The handle and the fill follow the value through their anchors, so they fit a slider of
        // any width.
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.X, 3);
        Assert.Equal(0.75f, slider.fillRect!.anchorMax.X, 3);

        host.DragTouch(new(150, 120), new(-300, 120), frames: 2);  // beyond the left end: clamped
        Assert.Equal(0f, slider.value);

        // Changes the value silently, so the target keeps the 0 it got from the drag.
        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0f, target.lastVolume);
        slider.value = 0.4f;                                       // unchanged: no event
        Assert.Equal(0f, target.lastVolume);

        var ws = WidgetSystem.For(host.Engine);
        host.TapKey(Key.Tab);
        Assert.Same(slider, ws.focused);
        // On a focused slider this key raises the value, here from 0.4 to 0.5, and the change is
        // reported like a drag.
        host.TapKey(Key.Right);
        Assert.Equal(0.5f, slider.value, 3);
        Assert.Equal(0.5f, target.lastVolume, 3);
    }
}
