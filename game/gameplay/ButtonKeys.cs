using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Lets the keyboard and the gamepad press an on-screen button: while the button shows and can be pressed, a key or
/// pad button of its <see cref="action"/> going down (or, with <see cref="acceptHeld"/>, already held when it
/// appears, or an axis of the action pulled past half way) clicks it, exactly as the mouse would. The keys are the
/// action's bindings in force, read each frame, so a rebinding reaches the button at once. Sits on the button's own
/// object, so it works only while the button is on screen.
/// </summary>
public sealed class ButtonKeys : Behaviour
{
    /// <summary>The action that presses the button (an entry of <see cref="Stuntway.Game.State.GameActions"/>).</summary>
    public InputAction? action;
    /// <summary>Keys or triggers already held when the button appears count as a press (the accelerator held
    /// through the countdown starts the engine).</summary>
    public bool acceptHeld;

    /// <summary>How far an axis (a trigger) must be pulled to press the button.</summary>
    public const float AxisPulled = 0.5f;

    Button? button;
    bool axisWasPulled;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable()
        => axisWasPulled = !acceptHeld && action != null && Input.bindings[action].AxisAmount(GameEngine.Current.Input) > AxisPulled;

    protected override void Update()
    {
        if (button == null || action == null || !button.IsInteractable()) return;
        var s = GameEngine.Current.Input;
        var b = s.BindingOf(action);
        bool press = b.Pressed(s) || (acceptHeld && (b.KeyHeld(s) || b.ButtonHeld(s)));
        if (b.Axes.Length > 0)
        {
            bool pulled = b.AxisAmount(s) > AxisPulled;
            if (pulled && !axisWasPulled) press = true;
            axisWasPulled = pulled;
        }
        if (press) button.onClick.Invoke();
    }
}
