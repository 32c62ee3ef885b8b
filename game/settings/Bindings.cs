using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Settings;

/// <summary>Which part of an action's binding a rebinding replaces: its first key, its other keys, or its pad buttons.</summary>
public enum BindSlot { FirstKey, SecondKey, Pad }

/// <summary>A key or pad button that another action of the same moment of play already uses.</summary>
public sealed record BindingClash(InputAction action, BindSlot slot, Key? key, GamepadButton? button, InputAction other)
{
    public bool onPad => slot == BindSlot.Pad;
    /// <summary>The key or button in words ("LEFT SHIFT", "pad A").</summary>
    public string What => button is { } b ? "pad " + InputNames.Of(b) : key is { } k ? InputNames.Of(k) : "";
}

/// <summary>
/// The player's bindings: the one writer of the input table's bindings (<see cref="InputState.bindings"/>), used by
/// the settings screen. Each action has two key places (the second holds the rest of its default keys, such as
/// "RIGHT SHIFT, N") and its pad buttons; its pad axes stay as the table has them. A key or button already used by
/// another action that is live at the same moment (<see cref="GameActions.Groups"/>) is a clash, which the player
/// resolves by swapping (the other action gets what this place had) or clearing (the other action loses it).
/// What differs from the table's defaults is kept under <see cref="PrefKeys.bindings"/>.
/// </summary>
public static class Bindings
{
    /// <summary>The actions the controls page lists, in sections.</summary>
    public static readonly (string section, InputAction[] actions)[] Sections =
    {
        ("DRIVING", DrivingActions.All),
        ("LEVEL", new[] { GameActions.StartEngine, GameActions.SkipFlyOver, GameActions.NitrousOffer, GameActions.Restart, GameActions.Ghost, UiActions.Back, GameActions.SkipSplash,
            GameActions.Practice }),
        ("MENUS", new[] { UiActions.NavigateUp, UiActions.NavigateDown, UiActions.NavigateLeft, UiActions.NavigateRight, UiActions.NextFocus, UiActions.ReverseFocus, UiActions.Submit,
            GameActions.NameDone, GameActions.NameErase }),
        ("CAR SCREEN", new[] { GameActions.TurnStandLeft, GameActions.TurnStandRight, GameActions.PreviousCar, GameActions.NextCar }),
        ("EDITOR CAMERA", new[] { GameActions.EditorForward, GameActions.EditorBack, GameActions.EditorLeft, GameActions.EditorRight, GameActions.EditorDown, GameActions.EditorUp,
            GameActions.EditorNearer, GameActions.EditorFurther }),
        ("EDITOR", new[] { GameActions.EditorCameraMode, GameActions.EditorGrid, GameActions.EditorModifier, GameActions.EditorUndo, GameActions.EditorRedo, GameActions.EditorCopy,
            GameActions.EditorPaste, GameActions.EditorDrive, GameActions.EditorProve }),
    };

    /// <summary>The most actions a section has (the page has room for this many rows).</summary>
    public const int MostRows = 9;

    /// <summary>What the controls page calls each action.</summary>
    public static string NameOf(InputAction a) => a.name switch
    {
        "SteerLeft" => "STEER LEFT", "SteerRight" => "STEER RIGHT", "Throttle" => "ACCELERATE", "Brake" => "BRAKE / REVERSE",
        "Handbrake" => "HANDBRAKE", "Nitrous" => "NITROUS", "Reset" => "BACK ON WHEELS", "Camera" => "CHANGE CAMERA", "Trick" => "TRICK",
        "StartEngine" => "START THE ENGINE", "SkipFlyOver" => "SKIP THE FLY-OVER", "NitrousOffer" => "NITROUS OFFER",
        "Restart" => "RESTART THE LEVEL", "Ghost" => "GHOST ON / OFF", "Back" => "BACK, PAUSE", "SkipSplash" => "SKIP THE TITLE",
        "NavigateUp" => "UP", "NavigateDown" => "DOWN", "NavigateLeft" => "LEFT", "NavigateRight" => "RIGHT",
        "NextFocus" => "NEXT BUTTON", "ReverseFocus" => "HOLD FOR PREVIOUS", "Submit" => "PRESS", "Practice" => "PRACTISE (LEVEL LIST)",
        "TurnStandLeft" => "TURN THE CAR LEFT", "TurnStandRight" => "TURN THE CAR RIGHT", "PreviousCar" => "PREVIOUS CAR", "NextCar" => "NEXT CAR",
        "NameDone" => "NAME DONE", "NameErase" => "NAME: RUB OUT",
        "EditorForward" => "FORWARD", "EditorBack" => "BACK", "EditorLeft" => "LEFT", "EditorRight" => "RIGHT", "EditorDown" => "DOWN", "EditorUp" => "UP",
        "EditorNearer" => "NEARER", "EditorFurther" => "FURTHER", "EditorCameraMode" => "CAMERA MODE", "EditorGrid" => "GRID",
        "EditorModifier" => "HOLD FOR UNDO, COPY", "EditorUndo" => "UNDO", "EditorRedo" => "REDO", "EditorCopy" => "COPY", "EditorPaste" => "PASTE",
        "EditorDrive" => "DRIVE THE COURSE", "EditorProve" => "PROVE THE COURSE",
        _ => a.name.ToUpperInvariant(),
    };

    // ---- Reading what a place holds ----

    /// <summary>The keys in a key place: the first key, or all the others.</summary>
    public static Key[] KeysAt(InputBinding b, BindSlot slot)
    {
        var keys = b.Keys;
        return slot == BindSlot.FirstKey ? (keys.Length > 0 ? new[] { keys[0] } : Array.Empty<Key>()) : keys.Length > 1 ? keys[1..].ToArray() : Array.Empty<Key>();
    }

    /// <summary>A place in words for the page: "LEFT SHIFT", "RIGHT SHIFT, N", "A / STICK", "-".</summary>
    public static string Describe(InputBinding b, BindSlot slot)
    {
        if (slot != BindSlot.Pad)
        {
            var keys = KeysAt(b, slot);
            return keys.Length == 0 ? "-" : string.Join(", ", keys.Select(InputNames.Of));
        }
        var parts = new List<string>(b.Buttons.ToArray().Select(InputNames.Of));
        foreach (var x in b.Axes) parts.Add(Rebinding.AxisName(x));
        return parts.Count == 0 ? "-" : string.Join(" / ", parts);
    }

    // ---- Changing a place ----

    /// <summary>The first clash that putting <paramref name="key"/> (or <paramref name="button"/>) in the place would
    /// make, or null.</summary>
    public static BindingClash? ClashOf(InputActionMap map, InputAction action, BindSlot slot, Key? key, GamepadButton? button = null)
    {
        var device = slot == BindSlot.Pad ? InputDevices.Gamepad : InputDevices.Keyboard;
        foreach (var g in GameActions.Groups)
        {
            if ((g.DevicesOf(action) & device) == 0) continue;
            foreach (var other in g.Actions)
            {
                if (other == action || (g.DevicesOf(other) & device) == 0) continue;
                bool uses = device == InputDevices.Gamepad ? button is { } b && map[other].Has(b) : key is { } k && map[other].Has(k);
                if (uses) return new BindingClash(action, slot, key, button, other);
            }
        }
        return null;
    }

    /// <summary>Puts the key in the place (it leaves the action's other place if it was there).</summary>
    public static void SetKey(InputActionMap map, InputAction action, BindSlot slot, Key key)
    {
        var b = map[action];
        var first = KeysAt(b, BindSlot.FirstKey).Where(k => k != key);
        var rest = KeysAt(b, BindSlot.SecondKey).Where(k => k != key);
        var keys = slot == BindSlot.FirstKey ? new[] { key }.Concat(rest) : first.Concat(new[] { key });
        map.Bind(action, b.WithKeys(keys.Distinct().ToArray()));
    }

    /// <summary>Puts the pad button in the action's pad place (its axes stay).</summary>
    public static void SetButton(InputActionMap map, InputAction action, GamepadButton button)
        => map.Bind(action, map[action].WithButtons(button));

    /// <summary>Empties a place.</summary>
    public static void Clear(InputActionMap map, InputAction action, BindSlot slot)
    {
        var b = map[action];
        if (slot == BindSlot.Pad) { map.Bind(action, b.WithButtons()); return; }
        var keep = slot == BindSlot.FirstKey ? KeysAt(b, BindSlot.SecondKey) : KeysAt(b, BindSlot.FirstKey);
        map.Bind(action, b.WithKeys(keep));
    }

    /// <summary>Resolves a clash: the place gets the key or button, and the other action either gets what the place
    /// had instead (<paramref name="swap"/>) or loses it.</summary>
    public static void Resolve(InputActionMap map, BindingClash c, bool swap)
    {
        var ob = map[c.other];
        if (c.button is GamepadButton button)
        {
            var had = map[c.action].Buttons.ToArray();
            var give = swap ? had.Where(x => x != button && !ob.Has(x)).Take(1) : Enumerable.Empty<GamepadButton>();
            map.Bind(c.other, ob.WithButtons(ob.Buttons.ToArray().SelectMany(x => x == button ? give : new[] { x }).ToArray()));
            SetButton(map, c.action, button);
            return;
        }
        if (c.key is not Key key) return;
        var old = KeysAt(map[c.action], c.slot).Where(k => k != key && !ob.Has(k)).Take(1).ToArray();
        var keys = ob.Keys.ToArray().SelectMany(k => k == key ? (swap ? old : Array.Empty<Key>()) : new[] { k }).ToArray();
        map.Bind(c.other, ob.WithKeys(keys));
        SetKey(map, c.action, c.slot, key);
    }

    /// <summary>The listed actions back to the table's defaults.</summary>
    public static void ResetAll(InputActionMap map)
    {
        foreach (var a in GameActions.All) map.Reset(a);
    }

    // ---- The inverted look ----

    /// <summary>The look the player turns with the right stick (the car on its stand, the only view the stick turns):
    /// inverted, the stick's left turns it right. Done in the table, on the two actions' axes.</summary>
    public static void ApplyInvertedLook(InputActionMap map, bool inverted)
    {
        foreach (var a in new[] { GameActions.TurnStandLeft, GameActions.TurnStandRight })
        {
            var b = map[a];
            var axes = a.defaults.Axes.ToArray().Select(x => inverted ? x with { sign = -x.sign } : x).ToArray();
            if (b.Axes.SequenceEqual(axes)) continue;
            map.Bind(a, new InputBinding(b.Keys.ToArray(), b.Buttons.ToArray(), axes));
        }
    }

    // ---- Keeping them ----

    /// <summary>Reads the kept bindings into the engine's table; what it cannot use is named in one warning.</summary>
    public static void Load(GameEngine engine)
    {
        var text = engine.Prefs.GetString(PrefKeys.bindings, PrefKeys.bindingsDefault);
        var left = InputBindingsText.Read(engine.Input.bindings, text, GameActions.All);
        if (left != null) engine.Log.Write(LogLevel.Warning, $"Bindings: left out what this game does not know: {left}");
    }

    /// <summary>Keeps the table's changed bindings (none kept: the key is removed, so the file stays as it was).</summary>
    public static void Store(GameEngine engine)
    {
        var text = InputBindingsText.Write(engine.Input.bindings, GameActions.All);
        if (text.Length == 0) { if (engine.Prefs.HasKey(PrefKeys.bindings)) engine.Prefs.DeleteKey(PrefKeys.bindings); }
        else engine.Prefs.SetString(PrefKeys.bindings, text);
    }
}
