using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// The driving actions and their default bindings, owned by the vehicle package: the car, the chase camera and
/// <see cref="DriverInput"/> read them through the bindings in force (<see cref="InputState.bindings"/>), so a game
/// that binds them otherwise drives the car with its own keys. Keyboard: arrows and WASD, Space handbrake, Shift or
/// N nitrous, R reset, C camera, T (held) tricks in the air. Gamepad: left stick or d-pad to steer, right and left triggers (or d-pad up and
/// down) for the accelerator and brake, A handbrake, X nitrous, Y reset, the right shoulder camera, the
/// right stick pressed (held) tricks.
/// </summary>
public static class DrivingActions
{
    /// <summary>Stick movement smaller than this is taken as the stick at rest.</summary>
    public const float StickDeadZone = 0.12f;

    public static readonly InputAction SteerLeft = new("SteerLeft",
        new(new[] { Key.Left, Key.A }, new[] { GamepadButton.DpadLeft }, new[] { new PadAxisBinding(GamepadAxis.LeftX, -1f, StickDeadZone) }));
    public static readonly InputAction SteerRight = new("SteerRight",
        new(new[] { Key.Right, Key.D }, new[] { GamepadButton.DpadRight }, new[] { new PadAxisBinding(GamepadAxis.LeftX, 1f, StickDeadZone) }));
    public static readonly InputAction Throttle = new("Throttle",
        new(new[] { Key.Up, Key.W }, new[] { GamepadButton.DpadUp }, new[] { new PadAxisBinding(GamepadAxis.RightTrigger) }));
    /// <summary>Brakes, and reverses once the car has stopped.</summary>
    public static readonly InputAction Brake = new("Brake",
        new(new[] { Key.Down, Key.S }, new[] { GamepadButton.DpadDown }, new[] { new PadAxisBinding(GamepadAxis.LeftTrigger) }));
    public static readonly InputAction Handbrake = new("Handbrake", new(new[] { Key.Space }, new[] { GamepadButton.South }));
    public static readonly InputAction Nitrous = new("Nitrous",
        new(new[] { Key.LeftShift, Key.RightShift, Key.N }, new[] { GamepadButton.West }));
    /// <summary>Puts the car back on its wheels where it is.</summary>
    public static readonly InputAction Reset = new("Reset", new(new[] { Key.R }, new[] { GamepadButton.North }));
    /// <summary>The chase camera's next mode.</summary>
    public static readonly InputAction Camera = new("Camera", new(new[] { Key.C }, new[] { GamepadButton.RightShoulder }));

    /// <summary>Held in the air: the car stops levelling itself and the steering and pedals roll, spin and flip it.</summary>
    public static readonly InputAction Trick = new("Trick", new(new[] { Key.T }, new[] { GamepadButton.RightStick }));

    public static readonly InputAction[] All = { SteerLeft, SteerRight, Throttle, Brake, Handbrake, Nitrous, Reset, Camera, Trick };
}
