using System.Numerics;

namespace Stuntway.Platform.Engine;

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
