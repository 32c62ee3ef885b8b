using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Settings;

/// <summary>
/// Keeps a text that names keys or pad buttons ("Press ENTER or UP to start the engine") made from the bindings in
/// force: made at once and again whenever a binding changes (shown or not), so a rebinding in the settings shows in it
/// at once.
/// </summary>
public sealed class BindingText : Behaviour, IBindingsFollower
{
    public Text? text;
    public Func<InputActionMap, string>? make;

    /// <summary>Makes <paramref name="t"/> follow the bindings through <paramref name="from"/>.</summary>
    public static BindingText Follow(Text t, Func<InputActionMap, string> from)
    {
        var b = t.gameObject.AddComponent<BindingText>();
        b.text = t;
        b.make = from;
        // Followed weakly: a text of a scene that is gone (never shown, so never told it was destroyed) is let go.
        t.gameObject.engine.Input.bindings.AddFollower(b);
        b.Remake();
        return b;
    }

    void IBindingsFollower.BindingsChanged()
    {
        if (!destroyed) Remake();
    }

    void Remake()
    {
        if (text != null && make != null) text.text = make(gameObject.engine.Input.bindings);
    }
}

/// <summary>The game's texts that name keys, made from the input table's bindings in force.</summary>
public static class BindingPrompts
{
    static string Keys(InputActionMap m, InputAction a, int max = 2) => m[a].Keys.Length == 0 ? "(none)" : m[a].KeyNames(max);
    static string Short(InputActionMap m, InputAction a) => m[a].Keys.Length == 0 ? "(none)" : Rebinding.ShortNames(m[a]);

    /// <summary>The how-to-drive card: "UP / DOWN / LEFT / RIGHT or W / S / A / D: drive and steer" and the rest.</summary>
    public static string HowToDrive(InputActionMap m)
    {
        string Pair(int i) => string.Join(" ", new[] { DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.SteerLeft, DrivingActions.SteerRight }
            .Select(a => m[a].Keys.Length > i ? InputNames.Of(m[a].Keys[i]) : "-"));
        return $"{Pair(0)} or {Pair(1)}: drive and steer.\n{Keys(m, DrivingActions.Handbrake)}: handbrake.   {Short(m, DrivingActions.Nitrous)}: nitrous.\n"
            + $"{Keys(m, DrivingActions.Reset)}: back on your wheels.   {Keys(m, DrivingActions.Camera)}: camera.\n"
            + $"{Keys(m, DrivingActions.Trick)} in the air: a trick for stunt points.";
    }

    /// <summary>The main menu's line about moving around: "Mouse, or arrows / TAB to move, ENTER to press, ESC to go back".</summary>
    public static string MenuHint(InputActionMap m)
        => $"Mouse, or arrows / {Keys(m, UiActions.NextFocus, 1)} to move, {Keys(m, UiActions.Submit, 1)} to press, {Keys(m, UiActions.Back, 1)} to go back";
}
