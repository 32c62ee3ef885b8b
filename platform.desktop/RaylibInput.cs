using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EPadButton = Stuntway.Platform.Engine.GamepadButton;
using EPadAxis = Stuntway.Platform.Engine.GamepadAxis;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Keyboard, mouse (as one touch) and the first gamepad into the engine's input state. Between two frames the host
/// may read the window's input again (<see cref="SampleBetweenFrames"/>, while a frame waits for its cap): each read
/// of the window library starts its pressed state afresh, so what that read saw (keys pressed, wheel turns, pad
/// buttons going down) is kept here until the next frame takes it.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    static readonly KeyboardKey[] keyMap = BuildKeyMap();
    /// <summary>The library's key codes back to ours.</summary>
    static readonly Dictionary<int, Key> ours = BuildReverseMap();
    static readonly (EPadButton ours, RPadButton theirs)[] padMap =
    {
        (EPadButton.South, RPadButton.RightFaceDown), (EPadButton.East, RPadButton.RightFaceRight),
        (EPadButton.West, RPadButton.RightFaceLeft), (EPadButton.North, RPadButton.RightFaceUp),
        (EPadButton.LeftShoulder, RPadButton.LeftTrigger1), (EPadButton.RightShoulder, RPadButton.RightTrigger1),
        (EPadButton.Back, RPadButton.MiddleLeft), (EPadButton.Start, RPadButton.MiddleRight),
        (EPadButton.DpadUp, RPadButton.LeftFaceUp), (EPadButton.DpadDown, RPadButton.LeftFaceDown),
        (EPadButton.DpadLeft, RPadButton.LeftFaceLeft), (EPadButton.DpadRight, RPadButton.LeftFaceRight),
        (EPadButton.LeftStick, RPadButton.LeftThumb), (EPadButton.RightStick, RPadButton.RightThumb),
    };

    readonly Engine.GameEngine engine;
    bool wasDown, releaseNext;
    int unseenPresses, quietFrames;
    readonly RawPresses? raw = RawPresses.TryOpen();
    Vector2 lastPointer;
    readonly PadLatch padLatch = new();
    /// <summary>The library's codes of the keys pressed since the last frame: those read between frames, then the
    /// frame's own. After <see cref="Poll"/> they are the frame's (<see cref="frameTaken"/>) until the next read.</summary>
    readonly List<int> pressedCodes = new(MaxPressed);
    /// <summary>Presses kept from one frame to the next at most (the list has room for them from the start).</summary>
    const int MaxPressed = 64;
    bool frameTaken;
    float latchedWheel;
    /// <summary>Dead zone of the sticks.</summary>
    public float deadZone = 0.15f;

    public RaylibInput(Engine.GameEngine engine) { this.engine = engine; }

    /// <summary>Whether the key went down since the last frame (the window's own keys: full screen, screenshot, the
    /// frame graph); valid after <see cref="Poll"/>.</summary>
    public bool WasPressed(KeyboardKey key)
    {
        foreach (int code in pressedCodes) if (code == (int)key) return true;
        return false;
    }

    /// <summary>Keeps what the window library's last read of the input saw, then reads it again (the pad's buttons
    /// are read only there). Called between frames, from the thread that made the window.</summary>
    public void SampleBetweenFrames()
    {
        if (frameTaken) pressedCodes.Clear();
        frameTaken = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (pressedCodes.Count < MaxPressed) pressedCodes.Add(code);
        latchedWheel += Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (ours, theirs) in padMap) padLatch.Sample(ours, Raylib.IsGamepadButtonDown(0, theirs));
        TakeDrops();
        Raylib.PollInputEvents();
    }

    /// <summary>Files dropped onto the window, waiting to be taken; at most this many are kept.</summary>
    readonly List<string> dropped = new();
    const int MaxDropped = 64;

    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (dropped.Count == 0) return Array.Empty<string>();
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    /// <summary>Keeps the paths of files dropped onto the window since the last frame (the library hands them out
    /// for one frame only).</summary>
    unsafe void TakeDrops()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count && dropped.Count < MaxDropped; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) dropped.Add(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    public void Poll(InputState state)
    {
        var s = state;
        if (frameTaken) pressedCodes.Clear();
        frameTaken = true;
        s.BeginFrame();
        TakeDrops();
        for (int k = 1; k < keyMap.Length; k++)
            if (keyMap[k] != KeyboardKey.Null) s.SetKey((Key)k, Raylib.IsKeyDown(keyMap[k]));
        // A key that went down and came up again between two frames (a tap shorter than a frame, which a slow frame
        // makes likely) leaves no trace in the keys' state; the library's queue of presses still has it.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (pressedCodes.Count < MaxPressed) pressedCodes.Add(code);
        foreach (int code in pressedCodes)
            if (ours.TryGetValue(code, out var key) && !s.GetKeyDown(key)) s.PressBetween(key);

        var widgets = WidgetSystem.For(engine);
        var p = widgets.ScreenToCanvas(Raylib.GetMousePosition());
        s.pointerPosition = p;
        s.pointerPresent = Raylib.IsCursorOnScreen();
        s.wheel = Raylib.GetMouseWheelMove() + latchedWheel;
        latchedWheel = 0;
        // The button's state at the end of the window's event poll. A press and release that both fall between two
        // frames (a very short click, a synthetic one) leave no trace in it, nor in the library's pressed, released,
        // touch or gesture state; the X server's own report of the press (RawPresses) still has it: the touch then
        // begins this frame and ends on the next, so the click counts.
        // The two reports can come a frame apart, so the presses the library did see are taken off the server's.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        int rawPresses = raw?.TakeLeftPresses() ?? 0;
        if (s.pointerPresent && Raylib.IsWindowFocused()) unseenPresses += rawPresses;
        if (down && !wasDown) unseenPresses--;
        unseenPresses = Math.Clamp(unseenPresses, -1, 3);
        if (down || wasDown) quietFrames = 0;
        else if (++quietFrames > 30 && unseenPresses < 0) unseenPresses = 0;
        if (unseenPresses > 0 && !down && !wasDown)
        {
            unseenPresses--;
            s.AddTouch(new Touch { fingerId = 0, position = p, deltaPosition = Vector2.Zero, phase = TouchPhase.Began });
            wasDown = true;
            releaseNext = true;
        }
        else if (down || wasDown)
        {
            bool up = !down || releaseNext;
            var phase = !wasDown ? TouchPhase.Began : up ? TouchPhase.Ended : p != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            s.AddTouch(new Touch { fingerId = 0, position = p, deltaPosition = wasDown ? p - lastPointer : Vector2.Zero, phase = phase });
            wasDown = !up;
            releaseNext = false;
        }
        lastPointer = p;

        bool pad = Raylib.IsGamepadAvailable(0);
        s.gamepadConnected = pad;
        foreach (var (ours, theirs) in padMap) padLatch.Apply(s, ours, pad && Raylib.IsGamepadButtonDown(0, theirs));
        if (!pad) padLatch.Clear();
        if (pad)
        {
            s.SetAxis(EPadAxis.LeftX, Dead(Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftX)));
            s.SetAxis(EPadAxis.LeftY, Dead(Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftY)));
            s.SetAxis(EPadAxis.RightX, Dead(Raylib.GetGamepadAxisMovement(0, RPadAxis.RightX)));
            s.SetAxis(EPadAxis.RightY, Dead(Raylib.GetGamepadAxisMovement(0, RPadAxis.RightY)));
            // Triggers rest at -1 and go to 1 when pulled.
            s.SetAxis(EPadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetAxis(EPadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RPadAxis.RightTrigger) + 1f) * 0.5f);
        }
        else for (var a = (EPadAxis)0; a < EPadAxis.Count; a++) s.SetAxis(a, 0f);
    }

    public void Dispose() => raw?.Dispose();

    float Dead(float v) => MathF.Abs(v) < deadZone ? 0f : (v - MathF.CopySign(deadZone, v)) / (1f - deadZone);

    static Dictionary<int, Key> BuildReverseMap()
    {
        var m = new Dictionary<int, Key>();
        for (int k = 1; k < keyMap.Length; k++) if (keyMap[k] != KeyboardKey.Null) m[(int)keyMap[k]] = (Key)k;
        return m;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        void Set(Key k, KeyboardKey r) => m[(int)k] = r;
        Set(Key.Escape, KeyboardKey.Escape); Set(Key.Enter, KeyboardKey.Enter); Set(Key.Space, KeyboardKey.Space);
        Set(Key.Tab, KeyboardKey.Tab); Set(Key.Backspace, KeyboardKey.Backspace);
        Set(Key.LeftShift, KeyboardKey.LeftShift); Set(Key.RightShift, KeyboardKey.RightShift);
        Set(Key.LeftControl, KeyboardKey.LeftControl); Set(Key.RightControl, KeyboardKey.RightControl);
        Set(Key.LeftAlt, KeyboardKey.LeftAlt); Set(Key.RightAlt, KeyboardKey.RightAlt);
        Set(Key.Up, KeyboardKey.Up); Set(Key.Down, KeyboardKey.Down); Set(Key.Left, KeyboardKey.Left); Set(Key.Right, KeyboardKey.Right);
        for (int i = 0; i < 26; i++) Set(Key.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 10; i++) Set(Key.Num0 + i, KeyboardKey.Zero + i);
        for (int i = 0; i < 12; i++) Set(Key.F1 + i, KeyboardKey.F1 + i);
        return m;
    }
}
