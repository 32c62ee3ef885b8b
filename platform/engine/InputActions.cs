using System.Text;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A gamepad axis working an action: the part of the axis's value on one side (<see cref="sign"/> +1 or -1), as an
/// amount 0..1, zero inside <see cref="deadZone"/> and the raw value past it (not rescaled).
/// </summary>
public readonly record struct PadAxisBinding(GamepadAxis axis, float sign = 1f, float deadZone = 0f)
{
    public float Amount(InputState s)
    {
        float v = s.GetAxis(axis) * sign;
        // A stick with a dead zone takes the player's, when one is set (InputState.padDeadZone).
        float dz = deadZone > 0f && s.padDeadZone >= 0f ? s.padDeadZone : deadZone;
        return v >= dz && v > 0f ? v : 0f;
    }
}

/// <summary>The two kinds of device an action can be bound on.</summary>
[Flags]
public enum InputDevices { None = 0, Keyboard = 1, Gamepad = 2, Both = Keyboard | Gamepad }

/// <summary>
/// What works one action: keys, gamepad buttons and gamepad axes. Fixed once made; a rebinding puts a new one in
/// the <see cref="InputActionMap"/>. The queries loop over arrays, so reading an action allocates nothing.
/// </summary>
public sealed class InputBinding
{
    readonly Key[] keys;
    readonly GamepadButton[] buttons;
    readonly PadAxisBinding[] axes;

    public InputBinding(Key[]? keys = null, GamepadButton[]? buttons = null, PadAxisBinding[]? axes = null)
    {
        this.keys = keys ?? Array.Empty<Key>();
        this.buttons = buttons ?? Array.Empty<GamepadButton>();
        this.axes = axes ?? Array.Empty<PadAxisBinding>();
    }

    public ReadOnlySpan<Key> Keys => keys;
    public ReadOnlySpan<GamepadButton> Buttons => buttons;
    public ReadOnlySpan<PadAxisBinding> Axes => axes;

    /// <summary>The same buttons and axes with other keys (what a rebinding of the keyboard makes).</summary>
    public InputBinding WithKeys(params Key[] newKeys) => new(newKeys, buttons, axes);
    public InputBinding WithButtons(params GamepadButton[] newButtons) => new(keys, newButtons, axes);

    public bool KeyHeld(InputState s) { foreach (var k in keys) if (s.GetKey(k)) return true; return false; }
    public bool KeyDown(InputState s) { foreach (var k in keys) if (s.GetKeyDown(k)) return true; return false; }
    public bool ButtonHeld(InputState s) { foreach (var b in buttons) if (s.GetPadButton(b)) return true; return false; }
    public bool ButtonDown(InputState s) { foreach (var b in buttons) if (s.GetPadButtonDown(b)) return true; return false; }

    /// <summary>The largest amount of the bound axes, 0..1.</summary>
    public float AxisAmount(InputState s)
    {
        float best = 0f;
        foreach (var a in axes) best = Math.Max(best, a.Amount(s));
        return best;
    }

    /// <summary>The gamepad's amount: 1 while a bound button is held, else the bound axes' amount.</summary>
    public float PadAmount(InputState s) => ButtonHeld(s) ? 1f : AxisAmount(s);

    /// <summary>A key or a pad button went down this frame (axes are read as amounts, not as presses).</summary>
    public bool Pressed(InputState s) => KeyDown(s) || ButtonDown(s);
    /// <summary>A key or a pad button is held, or a bound axis is past its dead zone.</summary>
    public bool Held(InputState s) => KeyHeld(s) || ButtonHeld(s) || AxisAmount(s) > 0f;

    public bool Has(Key k) => Array.IndexOf(keys, k) >= 0;
    public bool Has(GamepadButton b) => Array.IndexOf(buttons, b) >= 0;

    /// <summary>The keys for a prompt, in binding order: "ENTER or UP" (at most <paramref name="max"/> of them).</summary>
    public string KeyNames(int max = int.MaxValue, string separator = " or ")
        => Join(keys, max, separator, InputNames.Of);

    /// <summary>The pad buttons for a prompt: "A" (at most <paramref name="max"/> of them).</summary>
    public string PadNames(int max = int.MaxValue, string separator = " or ")
        => Join(buttons, max, separator, InputNames.Of);

    static string Join<T>(T[] items, int max, string separator, Func<T, string> name)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < items.Length && i < max; i++)
        {
            if (i > 0) sb.Append(separator);
            sb.Append(name(items[i]));
        }
        return sb.ToString();
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (keys.Length > 0) parts.Add(KeyNames(separator: ", "));
        if (buttons.Length > 0) parts.Add("pad " + PadNames(separator: ", "));
        foreach (var a in axes) parts.Add($"{a.axis}{(a.sign < 0 ? "-" : "+")}");
        return parts.Count == 0 ? "(nothing)" : string.Join("; ", parts);
    }
}

/// <summary>
/// One thing the player can do (steer left, nitrous, back), with the binding it has by default. Declared once, as a
/// static, by the package that owns it: the engine its widget actions (<see cref="UiActions"/>), the vehicle package
/// the driving ones, the game the rest. What it is bound to now is asked of an <see cref="InputActionMap"/>.
/// </summary>
public sealed class InputAction
{
    static int declared;

    /// <summary>The action's name: stable, unique in the game's table (a stored rebinding is kept under it).</summary>
    public string name { get; }
    public InputBinding defaults { get; }
    /// <summary>Its place in every map, given when it is declared.</summary>
    internal int index { get; }

    public InputAction(string name, InputBinding defaults)
    {
        this.name = name;
        this.defaults = defaults;
        index = Interlocked.Increment(ref declared) - 1;
    }

    public override string ToString() => name;
}

/// <summary>Something made from the bindings that is made again when one changes (see
/// <see cref="InputActionMap.AddFollower"/>).</summary>
public interface IBindingsFollower
{
    void BindingsChanged();
}

/// <summary>
/// The bindings in force for one engine (each engine's <see cref="InputState"/> has one): every action is bound to
/// its default until something replaces it here, at run time, and every reader sees the change from its next read.
/// This is the one place bindings change.
/// </summary>
public sealed class InputActionMap
{
    InputBinding?[] bound = new InputBinding?[16];

    /// <summary>Raised after an action's binding was replaced or reset.</summary>
    public event Action<InputAction>? Changed;

    readonly List<WeakReference<IBindingsFollower>> followers = new();

    /// <summary>Tells <paramref name="follower"/> of every later change of a binding, for as long as something else
    /// keeps it: the map holds it weakly, so a text made from the bindings in a scene that is gone is not kept alive
    /// by the map (a listener on <see cref="Changed"/> would be, when its scene never showed it and never told it
    /// that it was destroyed).</summary>
    public void AddFollower(IBindingsFollower follower)
    {
        followers.RemoveAll(static w => !w.TryGetTarget(out _));
        followers.Add(new WeakReference<IBindingsFollower>(follower));
    }

    void Notify(InputAction action)
    {
        for (int i = followers.Count - 1; i >= 0; i--)
        {
            if (followers[i].TryGetTarget(out var f)) f.BindingsChanged();
            else followers.RemoveAt(i);
        }
        Changed?.Invoke(action);
    }

    /// <summary>What works <paramref name="action"/> now.</summary>
    public InputBinding this[InputAction action]
    {
        get
        {
            int i = action.index;
            return (i < bound.Length ? bound[i] : null) ?? action.defaults;
        }
    }

    /// <summary>Binds <paramref name="action"/> to <paramref name="binding"/> from now on.</summary>
    public void Bind(InputAction action, InputBinding binding)
    {
        int i = action.index;
        if (i >= bound.Length) Array.Resize(ref bound, Math.Max(i + 1, bound.Length * 2));
        bound[i] = binding;
        Notify(action);
    }

    /// <summary>Back to the action's default binding.</summary>
    public void Reset(InputAction action)
    {
        int i = action.index;
        if (i >= bound.Length || bound[i] == null) return;
        bound[i] = null;
        Notify(action);
    }

    public bool IsDefault(InputAction action) => action.index >= bound.Length || bound[action.index] == null;
}

/// <summary>
/// Actions that can be done at the same moment of play (while driving, on the car screen, ...): in one group no key
/// or pad button may work two of them, or one press would do both. A member can take part with its keys only or its
/// pad only (the pad's restart counts only on the pause and result screens, where the pad's reset is not wanted).
/// A rebinding finds here the action it must swap with.
/// </summary>
public sealed class InputActionGroup
{
    readonly List<(InputAction action, InputDevices devices)> members = new();
    public string name { get; }

    public InputActionGroup(string name, params InputAction[] actions)
    {
        this.name = name;
        foreach (var a in actions) members.Add((a, InputDevices.Both));
    }

    /// <summary>Adds an action with the devices it is live on in this group.</summary>
    public InputActionGroup With(InputAction action, InputDevices devices = InputDevices.Both)
    {
        members.Add((action, devices));
        return this;
    }

    public IEnumerable<InputAction> Actions => members.Select(m => m.action);
    /// <summary>The devices <paramref name="a"/> is live on in this group (none when it is not a member).</summary>
    public InputDevices DevicesOf(InputAction a)
    {
        foreach (var m in members) if (m.action == a) return m.devices;
        return InputDevices.None;
    }
    public bool Contains(InputAction a) => members.Any(m => m.action == a);

    /// <summary>Every key, pad button or axis side that works two actions of the group, said in words.</summary>
    public List<string> Clashes(InputActionMap map)
    {
        var found = new List<string>();
        for (int i = 0; i < members.Count; i++)
            for (int j = i + 1; j < members.Count; j++)
            {
                var (a, da) = members[i];
                var (b, db) = members[j];
                var ba = map[a];
                var bb = map[b];
                if ((da & db & InputDevices.Keyboard) != 0)
                    foreach (var k in ba.Keys) if (bb.Has(k)) found.Add($"{name}: {InputNames.Of(k)} works both {a.name} and {b.name}");
                if ((da & db & InputDevices.Gamepad) != 0)
                {
                    foreach (var p in ba.Buttons) if (bb.Has(p)) found.Add($"{name}: pad {InputNames.Of(p)} works both {a.name} and {b.name}");
                    foreach (var x in ba.Axes)
                        foreach (var y in bb.Axes)
                            if (x.axis == y.axis && MathF.Sign(x.sign) == MathF.Sign(y.sign)) found.Add($"{name}: pad {x.axis} works both {a.name} and {b.name}");
                }
            }
        return found;
    }
}

/// <summary>The names keys and pad buttons have in prompts ("ENTER", "UP", pad "A").</summary>
public static class InputNames
{
    public static string Of(Key k) => k switch
    {
        Key.Escape => "ESC",
        Key.LeftShift => "LEFT SHIFT", Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL", Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT", Key.RightAlt => "RIGHT ALT",
        >= Key.Num0 and <= Key.Num9 => ((int)(k - Key.Num0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>Face buttons by the letters most pads print on them (bottom A, right B, left X, top Y).</summary>
    public static string Of(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "BACK", GamepadButton.Start => "START",
        GamepadButton.DpadUp => "D-PAD UP", GamepadButton.DpadDown => "D-PAD DOWN",
        GamepadButton.DpadLeft => "D-PAD LEFT", GamepadButton.DpadRight => "D-PAD RIGHT",
        GamepadButton.LeftStick => "LEFT STICK", GamepadButton.RightStick => "RIGHT STICK",
        _ => b.ToString().ToUpperInvariant(),
    };
}

/// <summary>
/// The engine's own actions: moving the widgets' focus and pressing the focused one, and the back key. The widget
/// system reads them; the game's menus and dialogs read the same ones.
/// </summary>
public static class UiActions
{
    public static readonly InputAction NavigateUp = new("NavigateUp",
        new(new[] { Key.Up }, new[] { GamepadButton.DpadUp }, new[] { new PadAxisBinding(GamepadAxis.LeftY, -1f) }));
    public static readonly InputAction NavigateDown = new("NavigateDown",
        new(new[] { Key.Down }, new[] { GamepadButton.DpadDown }, new[] { new PadAxisBinding(GamepadAxis.LeftY, 1f) }));
    public static readonly InputAction NavigateLeft = new("NavigateLeft",
        new(new[] { Key.Left }, new[] { GamepadButton.DpadLeft }, new[] { new PadAxisBinding(GamepadAxis.LeftX, -1f) }));
    public static readonly InputAction NavigateRight = new("NavigateRight",
        new(new[] { Key.Right }, new[] { GamepadButton.DpadRight }, new[] { new PadAxisBinding(GamepadAxis.LeftX, 1f) }));
    /// <summary>Tab: the next button in order (with <see cref="ReverseFocus"/> held, the one before).</summary>
    public static readonly InputAction NextFocus = new("NextFocus", new(new[] { Key.Tab }));
    /// <summary>Held with <see cref="NextFocus"/>, steps the focus backwards.</summary>
    public static readonly InputAction ReverseFocus = new("ReverseFocus", new(new[] { Key.LeftShift, Key.RightShift }));
    /// <summary>Presses the focused widget.</summary>
    public static readonly InputAction Submit = new("Submit", new(new[] { Key.Enter, Key.Space }, new[] { GamepadButton.South }));
    /// <summary>The back key: closes a dialog, goes back a screen, pauses.</summary>
    public static readonly InputAction Back = new("Back", new(new[] { Key.Escape }, new[] { GamepadButton.Back, GamepadButton.East }));

    public static readonly InputAction[] All = { NavigateUp, NavigateDown, NavigateLeft, NavigateRight, NextFocus, ReverseFocus, Submit, Back };
}

/// <summary>
/// What a rebinding may take and how it waits: the key that cancels the wait (Escape), the keys the window keeps
/// for itself (F3, F11, F12), and the first key or pad button that went down this frame.
/// </summary>
public static class Rebinding
{
    /// <summary>Cancels a wait for a key.</summary>
    public const Key CancelKey = Key.Escape;

    /// <summary>Whether a key can be bound: not the cancel key, nor one the window keeps (frame graph, full screen,
    /// screenshot).</summary>
    public static bool Bindable(Key k) => k is > Key.None and < Key.Count and not CancelKey and not Key.F3 and not Key.F11 and not Key.F12;

    /// <summary>The first key that went down this frame, or null.</summary>
    public static Key? KeyDown(InputState s)
    {
        for (var k = Key.None + 1; k < Key.Count; k++) if (s.GetKeyDown(k)) return k;
        return null;
    }

    /// <summary>The first pad button that went down this frame, or null.</summary>
    public static GamepadButton? PadButtonDown(InputState s)
    {
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) if (s.GetPadButtonDown(b)) return b;
        return null;
    }

    /// <summary>A pad axis in a prompt: "LT", "RT", "L STICK", "R STICK".</summary>
    public static string AxisName(PadAxisBinding a) => a.axis switch
    {
        GamepadAxis.LeftTrigger => "LT", GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX or GamepadAxis.LeftY => "L STICK", _ => "R STICK",
    };

    /// <summary>Keys for a short prompt, a left and right pair said once: "SHIFT or N" for left shift, right shift, N.</summary>
    public static string ShortNames(InputBinding b, string separator = " or ")
    {
        var names = new List<string>();
        var keys = b.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            string? pair = k switch
            {
                Key.LeftShift or Key.RightShift => "SHIFT", Key.LeftControl or Key.RightControl => "CTRL", Key.LeftAlt or Key.RightAlt => "ALT", _ => null,
            };
            var name = pair ?? InputNames.Of(k);
            if (!names.Contains(name)) names.Add(name);
        }
        return string.Join(separator, names);
    }
}
