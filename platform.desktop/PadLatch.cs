using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Keeps the gamepad button presses seen at the extra reads of the pad between two frames (while a frame waits for
/// its cap), so a press that is over before the next frame starts still counts for that frame, as a key tapped
/// between frames does. A press is a button going down between two reads; a button that is still down when the frame
/// reads it shows as held in the usual way.
/// </summary>
public sealed class PadLatch
{
    const int Count = (int)GamepadButton.Count;
    readonly bool[] lastRead = new bool[Count];
    readonly bool[] pressed = new bool[Count];

    /// <summary>One read of a button between frames.</summary>
    public void Sample(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !lastRead[i]) pressed[i] = true;
        lastRead[i] = down;
    }

    /// <summary>Puts the frame's read of a button into the state: held as it is now, and pressed this frame also when
    /// a press was seen between the frames that the frame's read alone does not show (it is over, or the button was
    /// let go and pressed again while held).</summary>
    public void Apply(InputState s, GamepadButton b, bool downNow)
    {
        int i = (int)b;
        bool edgeNow = downNow && !s.GetPadButton(b);
        s.SetPadButton(b, downNow);
        if (pressed[i] && !edgeNow) s.PadPressBetween(b);
        pressed[i] = false;
        lastRead[i] = downNow;
    }

    /// <summary>Forgets what was seen (the pad went away).</summary>
    public void Clear()
    {
        Array.Clear(lastRead);
        Array.Clear(pressed);
    }
}
