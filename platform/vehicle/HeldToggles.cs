using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// Hold-to-toggle for the driving actions that are held (the handbrake, the nitrous): while <see cref="enabled"/>,
/// one press of the action's key or pad button switches it on and the next press switches it off, so nothing has to
/// be held down. Presses are read once a frame (<see cref="Frame"/>, from the car's frame update), so every reader in
/// the frame sees the same state; <see cref="DriverInput.Read"/> gives the handbrake from here while it is enabled,
/// and the car asks for a nitrous push whenever the nitrous is on and no push runs. Kept per engine.
/// </summary>
public sealed class HeldToggles
{
    /// <summary>The toggles of an engine.</summary>
    public static HeldToggles Of(GameEngine engine) => engine.Local<HeldToggles>();

    bool on;
    long seenFrame = -1;

    /// <summary>Whether held actions toggle; switching it off lets go of both.</summary>
    public bool enabled
    {
        get => on;
        set { on = value; if (!value) { handbrake = false; nitrous = false; } }
    }

    /// <summary>The handbrake is switched on (only while <see cref="enabled"/>).</summary>
    public bool handbrake { get; private set; }
    /// <summary>The nitrous is switched on (only while <see cref="enabled"/>).</summary>
    public bool nitrous { get; private set; }

    /// <summary>Takes this frame's presses (once a frame, whoever calls first).</summary>
    public void Frame(InputState s, long frame)
    {
        if (frame == seenFrame) return;
        seenFrame = frame;
        if (!on) return;
        if (s.Pressed(DrivingActions.Handbrake)) handbrake = !handbrake;
        if (DriverInput.NitrousPressed(s)) nitrous = !nitrous;
    }

    /// <summary>Both off (a level's start, the car put back).</summary>
    public void Release() { handbrake = false; nitrous = false; }
}
