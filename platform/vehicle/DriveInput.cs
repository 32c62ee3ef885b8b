using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>What the driver asks of the car this moment.</summary>
public struct DriveInput
{
    /// <summary>-1 full left .. 1 full right.</summary>
    public float steer;
    /// <summary>0..1.</summary>
    public float throttle;
    /// <summary>0..1 (also reverses once the car has stopped).</summary>
    public float brake;
    public bool handbrake;
    /// <summary>The trick key held: in the air the car is the driver's to roll, spin and flip (see
    /// <see cref="CarController"/>); on the ground it does nothing.</summary>
    public bool trick;

    public static DriveInput None => default;

    public readonly DriveInput Merge(in DriveInput o) => new()
    {
        steer = Math.Clamp(steer + o.steer, -1f, 1f),
        throttle = Math.Max(throttle, o.throttle),
        brake = Math.Max(brake, o.brake),
        handbrake = handbrake || o.handbrake,
        trick = trick || o.trick,
    };
}

/// <summary>
/// The player's driving input from every device at once, through the bindings in force of the
/// <see cref="DrivingActions"/>: the keyboard, the first gamepad and the on-screen controls, if a
/// <see cref="DrivingControls"/> is live. One-press actions (nitrous, reset, camera) are read per frame by their users.
/// </summary>
public static class DriverInput
{
    /// <summary>Held input now. The keyboard and the gamepad each make their own input, and the two are merged
    /// (the pad's d-pad, when held, takes over from its stick).</summary>
    public static DriveInput Read(InputState s)
    {
        var m = s.bindings;
        InputBinding left = m[DrivingActions.SteerLeft], right = m[DrivingActions.SteerRight];
        InputBinding gas = m[DrivingActions.Throttle], brake = m[DrivingActions.Brake], hand = m[DrivingActions.Handbrake];
        InputBinding trick = m[DrivingActions.Trick];

        var k = new DriveInput();
        if (left.KeyHeld(s)) k.steer -= 1f;
        if (right.KeyHeld(s)) k.steer += 1f;
        if (gas.KeyHeld(s)) k.throttle = 1f;
        if (brake.KeyHeld(s)) k.brake = 1f;
        k.handbrake = hand.KeyHeld(s);
        k.trick = trick.KeyHeld(s);

        if (s.gamepadConnected)
        {
            var p = new DriveInput();
            p.steer = Math.Clamp((right.AxisAmount(s) - left.AxisAmount(s)) * s.padSteerSensitivity, -1f, 1f);
            p.throttle = gas.PadAmount(s);
            p.brake = brake.PadAmount(s);
            if (left.ButtonHeld(s)) p.steer = -1f;
            if (right.ButtonHeld(s)) p.steer = 1f;
            p.handbrake = hand.ButtonHeld(s);
            p.trick = trick.ButtonHeld(s);
            k = k.Merge(p);
        }

        var controls = DrivingControls.Active;
        if (controls != null) k = k.Merge(controls.Current);
        // Hold-to-toggle: the handbrake is on from one press to the next, not while held.
        if (GameEngine.TryCurrent?.LocalIfMade<HeldToggles>() is { enabled: true } toggles) k.handbrake = toggles.handbrake;
        return k;
    }

    /// <summary>Nitrous asked for this frame: its key or pad button (<see cref="DrivingActions.Nitrous"/>), the on-screen button.</summary>
    public static bool NitrousPressed(InputState s)
        => s.Pressed(DrivingActions.Nitrous) || (DrivingControls.Active?.nitrousPressedThisFrame ?? false);

    /// <summary>Reset asked for this frame: its key or pad button (<see cref="DrivingActions.Reset"/>), the on-screen button.</summary>
    public static bool ResetPressed(InputState s)
        => s.Pressed(DrivingActions.Reset) || (DrivingControls.Active?.resetPressedThisFrame ?? false);

    /// <summary>Next camera asked for this frame (<see cref="DrivingActions.Camera"/>).</summary>
    public static bool CameraPressed(InputState s) => s.Pressed(DrivingActions.Camera);
}
