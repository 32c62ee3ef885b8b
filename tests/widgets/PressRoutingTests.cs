/*
 * Checks which widget gets a press when graphics overlap, and how keys and the gamepad move the
 * focus. Each test builds a canvas in its own headless host and asks that host's WidgetSystem.
 * ReceiverAt answers for a point once Refresh has picked up the widgets, while ClickButton, TapKey
 * and the stick go through the host's input.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Widgets;

[Collection("engine")]
public class PressRoutingTests
{
    /// <summary>A level button with a lock laid over it as its first child, as the level lists build them.</summary>
    static (Button button, Image lockOverlay) LockedButton(Transform parent)
    {
        // Covers 100 to 260 on both axes, so the point (180, 180) used below is its centre.
        var b = Ui.Button(parent, "level", new(100, 100), new(160, 160));
        var overlay = new GameObject("lock", b.transform).AddComponent<Image>();
        overlay.widgetRect.Stretch();
        return (b, overlay);
    }

    [Fact]
    public void A_lock_that_catches_presses_stops_them_and_the_button_takes_them_again_when_it_is_lifted()
    {
        using var host = new HeadlessHost();
        var (button, overlay) = LockedButton(Ui.Canvas().transform);
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        // The lock is a child of the button, yet the press is not passed up to it: the result is
        // nobody, not the button.
        Assert.Null(ws.ReceiverAt(new(180, 180)));
        Assert.False(host.ClickButton("level"));
        Assert.Equal(0, button.clickCount);

        // Keyboard and gamepad cannot reach it either: a covered button takes no focus.
        host.TapKey(Key.Tab);
        Assert.Null(ws.focused);

        overlay.gameObject.SetActive(false);
        Assert.True(host.ClickButton("level"));
        host.TapKey(Key.Tab);
        Assert.Same(button, ws.focused);

        // A lock drawn only for show (not a raycast target) lets the press through.
        overlay.gameObject.SetActive(true);
        overlay.raycastTarget = false;
        Assert.True(host.ClickButton("level"));
    }

    [Fact]
    public void The_widgets_own_graphics_still_hand_the_press_to_it()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = WidgetFactory.Button(canvas.transform, "play", "PLAY", Vector2.Zero, new(200, 80), new(100, 100));
        var slider = WidgetFactory.Slider(canvas.transform, "volume", Vector2.Zero, new(400, 40), new(100, 300), value: 0.5f);
        var ws = WidgetSystem.For(host.Engine);
        ws.Refresh();
        // The point is the centre of the button, where the label is drawn on top.
        Assert.Same(button, ws.ReceiverAt(new(200, 140)));               // its background, under its label
        var handle = slider.handleRect!.rect.center;
        Assert.Same(slider, ws.ReceiverAt(handle));                     // the handle is the slider's target graphic
        Assert.Same(slider, ws.ReceiverAt(new(130, 320)));              // the track
    }

    [Fact]
    public void The_left_stick_moves_the_focus_once_a_push_and_a_canvas_can_keep_left_and_right_for_itself()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var a = Ui.Button(canvas.transform, "a", new(100, 100), new(100, 60));
        var b = Ui.Button(canvas.transform, "b", new(300, 100), new(100, 60));
        var c = Ui.Button(canvas.transform, "c", new(100, 300), new(100, 60));
        var ws = WidgetSystem.For(host.Engine);
        host.TapKey(Key.Tab);
        Assert.Same(a, ws.focused);

        host.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        host.Frame();
        Assert.Same(b, ws.focused);
        host.AdvanceReal(0.5);                       // held: no repeat
        Assert.Same(b, ws.focused);
        // Swinging straight from one side to the other counts as a new push, without a stop at the
        // centre.
        host.Input.SetAxis(GamepadAxis.LeftX, -0.9f);
        host.Frame();
        Assert.Same(a, ws.focused);
        host.Input.SetAxis(GamepadAxis.LeftX, 0f);
        host.Frame();
        // Positive Y moves the focus to larger y, from a at 100 to c at 300.
        host.Input.SetAxis(GamepadAxis.LeftY, 0.9f);
        host.Frame();
        Assert.Same(c, ws.focused);
        host.Input.SetAxis(GamepadAxis.LeftY, 0f);
        host.Frame();

        // Turns off sideways steps alone: Up still goes from c to a, the Right key and the pad's
        // right do nothing, and Tab still moves on.
        canvas.horizontalNavigation = false;
        host.TapKey(Key.Up);
        Assert.Same(a, ws.focused);
        host.TapKey(Key.Right);
        host.Input.TapPad(GamepadButton.DpadRight);
        host.Frame();
        Assert.Same(a, ws.focused);
        host.TapKey(Key.Tab);
        Assert.NotSame(a, ws.focused);
    }
}
