using System.Globalization;
using System.Numerics;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// Keeps the keyboard and gamepad focus where a player expects it in the menu: when another screen or dialog comes
/// to the front, its first button takes the focus, so Enter presses something at once and the arrows start from
/// there. Layers are listed front first; the first active one is the front.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    public readonly List<(GameObject layer, Selectable first)> layers = new();
    GameObject? front;
    Selectable? pending;

    static bool IsUnder(Selectable s, GameObject? layer)
    {
        if (layer == null) return false;
        for (var t = s.transform; t != null; t = t.parent) if (t.gameObject == layer) return true;
        return false;
    }

    /// <summary>The layer in front now (null when none is active).</summary>
    public GameObject? frontLayer => front;

    protected override void LateUpdate()
    {
        GameObject? now = null;
        Selectable? first = null;
        foreach (var (layer, button) in layers)
            if (layer.activeInHierarchy) { now = layer; first = button; break; }
        if (now != front)
        {
            front = now;
            // Kept until it can take the focus (the title card or the loading cover may still lie over it).
            pending = first;
        }
        if (pending == null) return;
        var ws = WidgetSystem.For(GameEngine.Current);
        ws.Refresh();
        if (ws.focused != null && ws.focused != pending && IsUnder(ws.focused, front)) { pending = null; return; }
        if (ws.SetFocus(pending)) pending = null;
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
