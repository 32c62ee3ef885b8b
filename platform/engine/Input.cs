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
    /// <summary>A key or pad button of the action went down this frame.</summary>
    public static bool Pressed(InputAction a) => S.Pressed(a);
    /// <summary>A key or pad button of the action is held, or one of its axes is pushed.</summary>
    public static bool Held(InputAction a) => S.Held(a);
    /// <summary>The bindings in force for the current engine.</summary>
    public static InputActionMap bindings => S.bindings;
}
