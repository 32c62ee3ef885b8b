using System.Numerics;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>
/// Scripted input for the headless host: key presses, held keys, touches and gamepad state
/// queued by tests and applied to the next frame; and timed presses (<see cref="Press(Key, double, double)"/>),
/// which go down and up at given real times and are read as a window reads its devices: each frame sees what
/// happened since the last one, so a press shorter than a frame goes down and up between two of them.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly HashSet<Key> held = new();
    readonly List<Key> tapped = new();
    readonly List<GamepadButton> padTapped = new();
    readonly HashSet<GamepadButton> padHeld = new();
    readonly Dictionary<GamepadAxis, float> axes = new();
    readonly Queue<Touch[]> touchFrames = new();
    Touch? heldTouch;
    readonly List<(Key key, double from, double to)> timedKeys = new();
    readonly List<(GamepadButton button, double from, double to)> timedPad = new();
    readonly List<(Vector2 at, double from, double to)> timedTouches = new();
    double lastPoll = double.NegativeInfinity;
    Vector2? touchEndsNext;
    public bool gamepadConnected;
    public Vector2 pointer;

    public void Hold(Key k) => held.Add(k);
    public void Release(Key k) => held.Remove(k);
    /// <summary>The key goes down on the next frame and up on the one after.</summary>
    public void Tap(Key k) => tapped.Add(k);
    public void TapPad(GamepadButton b) => padTapped.Add(b);
    public void HoldPad(GamepadButton b) => padHeld.Add(b);
    public void ReleasePad(GamepadButton b) => padHeld.Remove(b);
    public void SetAxis(GamepadAxis a, float v) => axes[a] = v;
    /// <summary>Queues touches for consecutive frames (one array a frame).</summary>
    public void QueueTouches(params Touch[][] frames) { foreach (var f in frames) touchFrames.Enqueue(f); }
    /// <summary>A touch held still at a position on every frame until <see cref="ReleaseTouch"/>.</summary>
    public void HoldTouch(Vector2 at) => heldTouch = new Touch { fingerId = 0, position = at, phase = TouchPhase.Stationary };
    public void ReleaseTouch() => heldTouch = null;

    readonly List<string> dropped = new();
    /// <summary>A file dropped onto the (missing) window: handed out by the next <see cref="TakeDroppedFiles"/>.</summary>
    public void DropFile(string path) => dropped.Add(path);

    public IReadOnlyList<string> TakeDroppedFiles()
    {
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    /// <summary>The key goes down at <paramref name="downAt"/> (the engine's real seconds) and up
    /// <paramref name="seconds"/> later.</summary>
    public void Press(Key k, double downAt, double seconds) => timedKeys.Add((k, downAt, downAt + seconds));
    /// <summary>The pad button goes down at <paramref name="downAt"/> and up <paramref name="seconds"/> later.</summary>
    public void PressPad(GamepadButton b, double downAt, double seconds) => timedPad.Add((b, downAt, downAt + seconds));
    /// <summary>The mouse button goes down at <paramref name="at"/> (canvas units) at <paramref name="downAt"/> and up
    /// <paramref name="seconds"/> later: a press and release between two frames begins the touch on the first frame
    /// after and ends it on the next, as the window's mouse does.</summary>
    public void PressTouch(Vector2 at, double downAt, double seconds) => timedTouches.Add((at, downAt, downAt + seconds));

    static bool HeldAt<T>(List<(T what, double from, double to)> list, T what, double t) where T : struct
    {
        foreach (var p in list) if (p.what.Equals(what) && p.from <= t && t < p.to) return true;
        return false;
    }

    /// <summary>Drops the timed presses that ended by <paramref name="now"/> (without a closure: this runs every frame).</summary>
    static void DropEnded<T>(List<(T what, double from, double to)> list, double now) where T : struct
    {
        for (int i = list.Count - 1; i >= 0; i--) if (list[i].to <= now) list.RemoveAt(i);
    }

    static bool BeganIn<T>(List<(T what, double from, double to)> list, T what, double after, double upTo) where T : struct
    {
        foreach (var p in list) if (p.what.Equals(what) && p.from > after && p.from <= upTo) return true;
        return false;
    }

    public void Poll(InputState state)
    {
        var s = state;
        s.BeginFrame();
        double now = s.polledAt, since = lastPoll;
        lastPoll = now;
        s.gamepadConnected = gamepadConnected || padHeld.Count > 0 || padTapped.Count > 0 || axes.Count > 0 || timedPad.Count > 0;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            bool tap = tapped.Contains(k);
            // A key tapped on consecutive frames is let go and pressed again, so each tap goes down.
            if (tap && s.GetKey(k) && !held.Contains(k)) s.SetKey(k, false);
            bool timed = timedKeys.Count > 0 && HeldAt(timedKeys, k, now);
            s.SetKey(k, held.Contains(k) || tap || timed);
            // Down and up again since the last frame: pressed, not held.
            if (timedKeys.Count > 0 && !s.GetKeyDown(k) && BeganIn(timedKeys, k, since, now)) s.PressBetween(k);
        }
        tapped.Clear();
        DropEnded(timedKeys, now);
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
        {
            bool tap = padTapped.Contains(b);
            if (tap && s.GetPadButton(b) && !padHeld.Contains(b)) s.SetPadButton(b, false);
            bool timed = timedPad.Count > 0 && HeldAt(timedPad, b, now);
            s.SetPadButton(b, padHeld.Contains(b) || tap || timed);
            if (timedPad.Count > 0 && !s.GetPadButtonDown(b) && BeganIn(timedPad, b, since, now)) s.PadPressBetween(b);
        }
        padTapped.Clear();
        DropEnded(timedPad, now);
        foreach (var (a, v) in axes) s.SetAxis(a, v);
        s.pointerPosition = pointer;
        s.pointerPresent = true;
        if (touchEndsNext is Vector2 end)
        {
            s.AddTouch(new Touch { fingerId = 0, position = end, phase = TouchPhase.Ended });
            touchEndsNext = null;
        }
        else if (timedTouches.Count > 0 && TimedTouch(s, since, now)) { }
        else if (touchFrames.Count > 0)
        {
            foreach (var t in touchFrames.Dequeue()) { s.AddTouch(t); pointer = t.position; s.pointerPosition = t.position; }
        }
        else if (heldTouch is Touch h)
        {
            s.AddTouch(h);
            pointer = h.position;
            s.pointerPosition = h.position;
        }
    }

    /// <summary>The timed mouse press this frame sees: begun (and, if it also came up since the last frame, ended on
    /// the next), held still, or ended. False when none concerns this frame.</summary>
    bool TimedTouch(InputState s, double since, double now)
    {
        for (int i = 0; i < timedTouches.Count; i++)
        {
            var (at, from, to) = timedTouches[i];
            if (from > now) continue;
            TouchPhase phase;
            if (from > since) phase = TouchPhase.Began;
            else if (to > now) phase = TouchPhase.Stationary;
            else phase = TouchPhase.Ended;
            s.AddTouch(new Touch { fingerId = 0, position = at, phase = phase });
            pointer = at;
            s.pointerPosition = at;
            if (to <= now)
            {
                if (phase == TouchPhase.Began) touchEndsNext = at;
                timedTouches.RemoveAt(i);
            }
            return true;
        }
        return false;
    }
}
