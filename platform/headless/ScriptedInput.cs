using System.Numerics;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>
/// Scripted input for the headless host: key presses, held keys, touches and gamepad state
/// queued by tests and applied to the next frame.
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

    public void Poll(InputState state)
    {
        var s = state;
        s.BeginFrame();
        s.gamepadConnected = gamepadConnected || padHeld.Count > 0 || padTapped.Count > 0 || axes.Count > 0;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            bool tap = tapped.Contains(k);
            // A key tapped on consecutive frames is let go and pressed again, so each tap goes down.
            if (tap && s.GetKey(k) && !held.Contains(k)) s.SetKey(k, false);
            s.SetKey(k, held.Contains(k) || tap);
        }
        tapped.Clear();
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
        {
            bool tap = padTapped.Contains(b);
            if (tap && s.GetPadButton(b) && !padHeld.Contains(b)) s.SetPadButton(b, false);
            s.SetPadButton(b, padHeld.Contains(b) || tap);
        }
        padTapped.Clear();
        foreach (var (a, v) in axes) s.SetAxis(a, v);
        s.pointerPosition = pointer;
        s.pointerPresent = true;
        if (touchFrames.Count > 0)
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
}
