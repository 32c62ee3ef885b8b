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

    public static DriveInput None => default;

    public readonly DriveInput Merge(in DriveInput o) => new()
    {
        steer = Math.Clamp(steer + o.steer, -1f, 1f),
        throttle = Math.Max(throttle, o.throttle),
        brake = Math.Max(brake, o.brake),
        handbrake = handbrake || o.handbrake,
    };
}

/// <summary>
/// The player's driving input from every device at once: the keyboard (arrows and WASD, Space handbrake), the first
/// gamepad (left stick or d-pad, triggers, bottom face button for the handbrake) and the on-screen controls, if a <see cref="DrivingControls"/> is live.
/// One-press actions (nitrous, reset, camera) are read per frame by their users.
/// </summary>
public static class DriverInput
{
    /// <summary>Held input now.</summary>
    public static DriveInput Read(InputState s)
    {
        var k = new DriveInput();
        if (s.GetKey(Key.Left) || s.GetKey(Key.A)) k.steer -= 1f;
        if (s.GetKey(Key.Right) || s.GetKey(Key.D)) k.steer += 1f;
        if (s.GetKey(Key.Up) || s.GetKey(Key.W)) k.throttle = 1f;
        if (s.GetKey(Key.Down) || s.GetKey(Key.S)) k.brake = 1f;
        k.handbrake = s.GetKey(Key.Space);

        if (s.gamepadConnected)
        {
            var p = new DriveInput();
            float x = s.GetAxis(GamepadAxis.LeftX);
            p.steer = MathF.Abs(x) < 0.12f ? 0f : x;
            p.throttle = Math.Max(s.GetAxis(GamepadAxis.RightTrigger), s.GetPadButton(GamepadButton.DpadUp) ? 1f : 0f);
            p.brake = Math.Max(s.GetAxis(GamepadAxis.LeftTrigger), s.GetPadButton(GamepadButton.DpadDown) ? 1f : 0f);
            if (s.GetPadButton(GamepadButton.DpadLeft)) p.steer = -1f;
            if (s.GetPadButton(GamepadButton.DpadRight)) p.steer = 1f;
            p.handbrake = s.GetPadButton(GamepadButton.South);
            k = k.Merge(p);
        }

        var controls = DrivingControls.Active;
        if (controls != null) k = k.Merge(controls.Current);
        return k;
    }

    /// <summary>Nitrous asked for this frame: Shift or N, the gamepad's left face button, the on-screen button.</summary>
    public static bool NitrousPressed(InputState s)
        => s.GetKeyDown(Key.LeftShift) || s.GetKeyDown(Key.RightShift) || s.GetKeyDown(Key.N)
           || s.GetPadButtonDown(GamepadButton.West)
           || (DrivingControls.Active?.nitrousPressedThisFrame ?? false);

    /// <summary>Reset asked for this frame: R, the gamepad's top face button, the on-screen button.</summary>
    public static bool ResetPressed(InputState s)
        => s.GetKeyDown(Key.R) || s.GetPadButtonDown(GamepadButton.North) || (DrivingControls.Active?.resetPressedThisFrame ?? false);

    /// <summary>Next camera asked for this frame: C or the gamepad's right shoulder.</summary>
    public static bool CameraPressed(InputState s) => s.GetKeyDown(Key.C) || s.GetPadButtonDown(GamepadButton.RightShoulder);
}
