using System.Globalization;
using System.Numerics;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// Keeps the keyboard and gamepad focus where a player expects it in the menu: when another screen or dialog comes
/// to the front, its first button that can take the focus gets it, so Enter presses something at once and the
/// arrows start from there; and when the focused button goes away (a browse arrow resting after a press, a button
/// that hides) while the player uses the keyboard or a pad, the focus comes back to that first button; but when it
/// was only taken away for a while (an advert over the menu) and its button is still there, back to that one. Layers are
/// listed front first; the first active one is the front. After a mouse press the focus is left alone.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    public readonly List<(GameObject layer, Func<Selectable[]> buttons)> layers = new();
    GameObject? front;
    Selectable[]? wanted;
    /// <summary>The button of the front layer that last had the focus.</summary>
    Selectable? last;
    bool pointer;

    /// <summary>The layer in front now (null when none is active).</summary>
    public GameObject? frontLayer => front;

    public void Add(GameObject layer, params Selectable?[] buttons)
    {
        var fixedButtons = buttons.OfType<Selectable>().ToArray();
        layers.Add((layer, () => fixedButtons));
    }

    /// <summary>A layer whose buttons, in order of preference, are worked out each time it comes to the front (a level
    /// list focuses the level just unlocked).</summary>
    public void Add(GameObject layer, Func<IEnumerable<Selectable?>> buttons) => layers.Add((layer, () => buttons().OfType<Selectable>().ToArray()));

    protected override void LateUpdate()
    {
        var input = GameEngine.Current.Input;
        if (input.touchCount > 0) pointer = true;
        else if (KeyOrPad(input)) pointer = false;

        GameObject? now = null;
        Func<Selectable[]>? buttons = null;
        foreach (var (layer, b) in layers)
            if (layer.activeInHierarchy) { now = layer; buttons = b; break; }
        var ws = WidgetSystem.For(GameEngine.Current);
        if (now != front)
        {
            front = now;
            last = null;
            // Kept until one can take the focus (the title card or the loading cover may still lie over them).
            wanted = buttons?.Invoke();
        }
        else if (ws.focused == null && !pointer)
        {
            wanted = buttons?.Invoke();
            if (wanted != null && last is { destroyed: false } back && back.gameObject.activeInHierarchy && back.IsInteractable())
                wanted = wanted.Prepend(back).ToArray();
        }
        if (ws.focused != null && front != null && IsUnder(ws.focused, front)) last = ws.focused;
        if (wanted == null) return;
        if (ws.focused != null && !wanted.Contains(ws.focused) && front != null && IsUnder(ws.focused, front)) { wanted = null; return; }
        ws.Refresh();
        foreach (var b in wanted)
            if (ws.SetFocus(b)) { wanted = null; return; }
    }

    /// <summary>A key or pad button of the menus' actions (move the focus, press, back) went down this frame.</summary>
    static bool KeyOrPad(InputState s)
    {
        foreach (var a in MenuKeys) if (s.Pressed(a)) return true;
        return false;
    }

    static readonly InputAction[] MenuKeys =
        { UiActions.NextFocus, UiActions.NavigateUp, UiActions.NavigateDown, UiActions.NavigateLeft, UiActions.NavigateRight, UiActions.Submit, UiActions.Back };

    static bool IsUnder(Selectable s, GameObject layer)
    {
        for (var t = s.transform; t != null; t = t.parent) if (t.gameObject == layer) return true;
        return false;
    }
}

/// <summary>Turns every car of the stage with the turntable, so the car in the middle spins on it.</summary>
public sealed class StageSpin : Behaviour
{
    public Transform? pivot;
    public GameObject[] cars = Array.Empty<GameObject>();
    /// <summary>The cars' own turn on the turntable (a three-quarter view to begin with).</summary>
    public Quaternion baseRotation = Quaternion.Identity;

    protected override void LateUpdate()
    {
        if (pivot == null) return;
        var r = pivot.rotation * baseRotation;
        foreach (var c in cars) c.transform.rotation = r;
    }
}

/// <summary>How many levels of a mode are unlocked, as "n / total", kept up to date while it is shown.</summary>
public sealed class LevelProgressLabel : Behaviour
{
    public int mode;
    public int levels;
    public Text? text;
    int shown = -1;

    protected override void Update()
    {
        int n = 0;
        for (int i = 0; i < levels; i++) if (GameConstant.GetLevelStatus(mode, i)) n++;
        if (n == shown || text == null) return;
        shown = n;
        text.text = $"{n.ToString(CultureInfo.InvariantCulture)} / {levels.ToString(CultureInfo.InvariantCulture)} unlocked";
    }
}

/// <summary>Shows its object while any of the watched objects is active (the level lists share one unlock button).</summary>
public sealed class ShownWhileAny : Behaviour
{
    public GameObject? target;
    public GameObject[] watched = Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        if (target == null) return;
        bool any = false;
        foreach (var w in watched) if (w.activeInHierarchy) { any = true; break; }
        if (target.activeSelf != any) target.SetActive(any);
    }
}

/// <summary>Runs a call each time its object is switched on (a dialog showing the current settings when it opens).</summary>
public sealed class OnEnableCall : Behaviour
{
    public Action? call;
    protected override void OnEnable() => call?.Invoke();
}

/// <summary>Shows a locked car on the stage as a colourless clay model (every part a grey that keeps some of its own
/// lightness, none darker than a mid grey, so even a near-black paint shows its shape) and an unlocked one in full
/// colour; car 0 is always free. Reads the unlock flags, so an unlock paints the car at once.</summary>
public sealed class LockedCarLook : Behaviour
{
    public GameObject[] cars = Array.Empty<GameObject>();
    /// <summary>The grey of a black part of a locked car, and how much of a part's own lightness is added to it.</summary>
    public const float ClayFloor = 0.28f, ClaySpread = 0.4f;
    readonly Dictionary<Material, Color> own = new();
    List<MeshRenderer>[]? renderers;

    /// <summary>The clay grey a part of colour <paramref name="c"/> shows while its car is locked.</summary>
    public static Color Clay(Color c)
    {
        float g = ClayFloor + ClaySpread * (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b);
        return new Color(g, g, g, c.a);
    }

    protected override void LateUpdate()
    {
        renderers ??= cars.Select(c => c.GetComponentsInChildren<MeshRenderer>(true)).ToArray();
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (!car.activeInHierarchy) continue;
            bool locked = i != 0 && Prefs.GetInt(PrefKeys.Car(i), PrefKeys.CarDefault) == 0;
            foreach (var r in renderers[i])
            {
                var m = r.sharedMaterial;
                if (m == null) continue;
                if (!own.TryGetValue(m, out var c)) own[m] = c = m.color;
                var want = locked ? Clay(c) : c;
                if (m.color != want) m.color = want;
            }
        }
    }
}

/// <summary>
/// Keeps the car stage's framing in any window: the camera's vertical field of view is its own in a window as wide
/// as 16:9 or wider, and opens up in a narrower (tall) one (<see cref="Camera.FieldOfViewKeepingWidth"/>), so the
/// stage shows as much across as at 16:9 and the car stays between the browse arrows instead of filling the screen.
/// </summary>
public sealed class StageFraming : Behaviour
{
    public Camera? cam;
    /// <summary>The vertical field of view at 16:9 and wider.</summary>
    public float baseFieldOfView = 33f;

    protected override void LateUpdate()
    {
        if (cam != null) cam.fieldOfView = Camera.FieldOfViewKeepingWidth(baseFieldOfView, cam.aspect);
    }
}
