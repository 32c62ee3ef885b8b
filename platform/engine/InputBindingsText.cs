using System.Text;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The bindings a player changed, as one line of text for the preferences, and back. Only actions bound otherwise
/// than by default are written, one entry each: <c>Name=Key,Key|PadButton,PadButton</c>, entries joined by
/// <c>;</c>, keys and pad buttons by their names in <see cref="Key"/> and <see cref="GamepadButton"/>. A pad's
/// axes are not written: an action keeps its default axes. Reading is forgiving: an entry for an action the game no
/// longer has, or a key or button name it does not know, is left out (the rest of the entry still applies), and the
/// caller gets one line saying what was left out.
/// </summary>
public static class InputBindingsText
{
    /// <summary>The changed bindings of <paramref name="actions"/> in <paramref name="map"/> ("" when none is changed).</summary>
    public static string Write(InputActionMap map, IEnumerable<InputAction> actions)
    {
        var sb = new StringBuilder();
        foreach (var a in actions)
        {
            if (map.IsDefault(a)) continue;
            var b = map[a];
            if (b.Keys.SequenceEqual(a.defaults.Keys) && b.Buttons.SequenceEqual(a.defaults.Buttons)) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a.name).Append('=');
            var keys = b.Keys;
            for (int i = 0; i < keys.Length; i++) { if (i > 0) sb.Append(','); sb.Append(keys[i]); }
            sb.Append('|');
            var buttons = b.Buttons;
            for (int i = 0; i < buttons.Length; i++) { if (i > 0) sb.Append(','); sb.Append(buttons[i]); }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Binds every action named in <paramref name="text"/> (others are left as they are). Returns what was left out
    /// as one line ("unknown action Fly; unknown key Q2 for Throttle"), or null when everything was used.
    /// </summary>
    public static string? Read(InputActionMap map, string? text, IReadOnlyCollection<InputAction> actions)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var byName = new Dictionary<string, InputAction>(StringComparer.Ordinal);
        foreach (var a in actions) byName.TryAdd(a.name, a);
        var left = new List<string>();
        foreach (var raw in text.Split(';'))
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            int eq = entry.IndexOf('=');
            if (eq <= 0) { left.Add($"entry \"{Short(entry)}\" (not Name=keys|buttons)"); continue; }
            var name = entry[..eq].Trim();
            if (!byName.TryGetValue(name, out var action)) { left.Add($"unknown action {Short(name)}"); continue; }
            var sides = entry[(eq + 1)..].Split('|');
            var keys = Names<Key>(sides[0], Key.None, Key.Count, name, "key", left);
            var buttons = sides.Length > 1 ? Names<GamepadButton>(sides[1], GamepadButton.Count, GamepadButton.Count, name, "pad button", left) : null;
            var current = map[action];
            map.Bind(action, new InputBinding(keys.ToArray(), buttons?.ToArray() ?? current.Buttons.ToArray(), current.Axes.ToArray()));
        }
        return left.Count == 0 ? null : string.Join("; ", left);
    }

    static List<T> Names<T>(string side, T none, T count, string action, string kind, List<string> left) where T : struct, Enum
    {
        var found = new List<T>();
        foreach (var part in side.Split(','))
        {
            var n = part.Trim();
            if (n.Length == 0) continue;
            // Names only: a number would parse as any value of the enum.
            if (char.IsLetter(n[0]) && Enum.TryParse<T>(n, false, out var v) && !v.Equals(none) && !v.Equals(count) && Enum.IsDefined(v))
            {
                if (!found.Contains(v)) found.Add(v);
            }
            else left.Add($"unknown {kind} {Short(n)} for {action}");
        }
        return found;
    }

    static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
