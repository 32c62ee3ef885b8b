using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Lets the keyboard and the gamepad press an on-screen button: while the button shows and can be pressed, any of
/// its keys or pad buttons going down (or, with <see cref="acceptHeld"/>, already held when it appears, or a trigger
/// pulled past half way) clicks it, exactly as the mouse would. Sits on the button's own object, so it works only
/// while the button is on screen.
/// </summary>
public sealed class ButtonKeys : Behaviour
{
    public Key[] keys = Array.Empty<Key>();
    public GamepadButton[] padButtons = Array.Empty<GamepadButton>();
    /// <summary>A gamepad axis (a trigger) that presses the button when pulled past half way, or none.</summary>
    public GamepadAxis? padAxis;
    /// <summary>Keys or triggers already held when the button appears count as a press (the accelerator held
    /// through the countdown starts the engine).</summary>
    public bool acceptHeld;

    Button? button;
    bool axisWasPulled;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable() => axisWasPulled = !acceptHeld && padAxis is GamepadAxis a && Input.GetAxis(a) > 0.5f;

    protected override void Update()
    {
        if (button == null || !button.IsInteractable()) return;
        var s = GameEngine.Current.Input;
        bool press = false;
        foreach (var k in keys) if (s.GetKeyDown(k) || (acceptHeld && s.GetKey(k))) press = true;
        foreach (var b in padButtons) if (s.GetPadButtonDown(b) || (acceptHeld && s.GetPadButton(b))) press = true;
        if (padAxis is GamepadAxis axis)
        {
            bool pulled = s.GetAxis(axis) > 0.5f;
            if (pulled && !axisWasPulled) press = true;
            axisWasPulled = pulled;
        }
        if (press) button.onClick.Invoke();
    }
}
