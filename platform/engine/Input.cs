using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Keys the engine knows. The desktop backend maps its own codes to these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Position in canvas units (1280x720 reference), origin top-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in canvas units.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick, Count
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Where a frame's input comes from: the desktop backend or a scripted headless source.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> for the frame about to run.</summary>
    void Poll(InputState state);
}

/// <summary>
/// A backend that sits over another and adds to what it reports (the autopilot's gamepad and finger). A host that
/// brings its own devices puts them below an installed layer instead of replacing it.
/// </summary>
public interface IInputLayer : IInputBackend
{
    /// <summary>The backend whose input this layer adds to (null: none, the layer starts each frame itself).</summary>
    IInputBackend? Below { get; set; }
}

/// <summary>This frame's input: keys, touches (the mouse is one touch), the first gamepad.</summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] down = new bool[(int)Key.Count];
    readonly bool[] up = new bool[(int)Key.Count];
    readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly List<Touch> touches = new();

    public bool gamepadConnected;
    /// <summary>Pointer position in canvas units even when no button is held (for hover looks).</summary>
    public Vector2 pointerPosition;
    public bool pointerPresent;
    /// <summary>Mouse wheel movement this frame.</summary>
    public float wheel;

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

    /// <summary>The back key: Escape, or the gamepad's Back or B (east) button, went down this frame.</summary>
    public bool BackPressed => down[(int)Key.Escape] || padDown[(int)GamepadButton.Back] || padDown[(int)GamepadButton.East];
}

/// <summary>Input of the current engine.</summary>
public static class Input
{
    static InputState S => GameEngine.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool backKeyDown => S.BackPressed;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static float GetAxis(GamepadAxis a) => S.GetAxis(a);
    public static bool GetPadButton(GamepadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(GamepadButton b) => S.GetPadButtonDown(b);
    public static bool gamepadConnected => S.gamepadConnected;
}
