using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// This frame's input: keys, touches (the mouse is one touch), the first gamepad; and the bindings in force, through
/// which the game reads its actions (<see cref="Pressed"/>, <see cref="Held"/>) instead of naming keys.
/// </summary>
public sealed class InputState
{
    /// <summary>What works each action now, for this engine: the one place a binding is replaced at run time.</summary>
    public InputActionMap bindings { get; } = new();

    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] down = new bool[(int)Key.Count];
    readonly bool[] up = new bool[(int)Key.Count];
    readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly List<Touch> touches = new(10);   // room for ten fingers up front

    public bool gamepadConnected;
    /// <summary>Pointer position in canvas units even when no button is held (for hover looks).</summary>
    public Vector2 pointerPosition;
    public bool pointerPresent;
    /// <summary>Mouse wheel movement this frame.</summary>
    public float wheel;
    /// <summary>Real seconds since the engine began at which this frame's input is read (the engine sets it before
    /// the backend polls): a scripted backend replays timed presses against it.</summary>
    public double polledAt;

    /// <summary>Clears the per-frame flags; backends call it first in Poll.</summary>
    public void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(padDown);
        touches.Clear();
        wheel = 0;
    }

    public void SetKey(Key k, bool isDown)
    {
        int i = (int)k;
        if (isDown && !held[i]) down[i] = true;
        if (!isDown && held[i]) up[i] = true;
        held[i] = isDown;
    }

    /// <summary>The key went down and came up again since the last frame (a tap shorter than a frame): it counts as
    /// pressed this frame, as if it had been seen going down, and is not held.</summary>
    public void PressBetween(Key k)
    {
        int i = (int)k;
        down[i] = true;
        if (held[i]) return;
        up[i] = true;
    }

    /// <summary>The pad button went down and came up again since the last frame: pressed this frame, not held.</summary>
    public void PadPressBetween(GamepadButton b) => padDown[(int)b] = true;

    public void SetPadButton(GamepadButton b, bool isDown)
    {
        int i = (int)b;
        if (isDown && !padHeld[i]) padDown[i] = true;
        padHeld[i] = isDown;
    }

    public void SetAxis(GamepadAxis a, float v) => axes[(int)a] = Math.Clamp(v, -1f, 1f);
    public void AddTouch(Touch t) => touches.Add(t);

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];
    public bool GetPadButton(GamepadButton b) => padHeld[(int)b];
    public bool GetPadButtonDown(GamepadButton b) => padDown[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];
    public int touchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];

    // ---- Actions, through the bindings in force ----

    /// <summary>What works <paramref name="a"/> now.</summary>
    public InputBinding BindingOf(InputAction a) => bindings[a];
    /// <summary>A key or pad button of the action went down this frame.</summary>
    public bool Pressed(InputAction a) => !Refused(a) && bindings[a].Pressed(this);
    /// <summary>A key or pad button of the action is held, or one of its axes is pushed.</summary>
    public bool Held(InputAction a) => !Refused(a) && bindings[a].Held(this);
    /// <summary>One of the action's keys went down this frame (its pad buttons not counted).</summary>
    public bool KeyPressed(InputAction a) => !Refused(a) && bindings[a].KeyDown(this);
    /// <summary>One of the action's pad buttons went down this frame (its keys not counted).</summary>
    public bool PadPressed(InputAction a) => !Refused(a) && bindings[a].ButtonDown(this);

    /// <summary>Actions that are not to be seen now by their readers (a screen waiting for a key to bind takes every
    /// press itself; the settings over a level keep the level's keys from acting behind them). Null: none.</summary>
    public Predicate<InputAction>? refuses;
    bool Refused(InputAction a) => refuses != null && refuses(a);

    /// <summary>The back key (<see cref="UiActions.Back"/>: Escape, or the gamepad's Back or B) went down this frame,
    /// and no overlay above the game (<see cref="backTakenByOverlay"/>) takes it.</summary>
    public bool BackPressed => Pressed(UiActions.Back) && backTakenByOverlay?.Invoke() != true && backTakenByScreen?.Invoke() != true;
    /// <summary>Whether an overlay above the game (an advert on the screen) answers the back key itself now.</summary>
    public Func<bool>? backTakenByOverlay;
    /// <summary>Whether a screen of the game that answers the back key itself is open now (the settings, which close
    /// on it, or wait for a key to bind): the screens under it do not see the press.</summary>
    public Func<bool>? backTakenByScreen;

    /// <summary>How far the pad's stick steers for its travel (the driving input multiplies the stick's steering by
    /// it, 1 as the stick reads).</summary>
    public float padSteerSensitivity = 1f;
    /// <summary>The dead zone of the sticks that drive (axes bound with a dead zone of their own take this one instead),
    /// 0 to 1; below 0 each keeps its own.</summary>
    public float padDeadZone = -1f;
}
