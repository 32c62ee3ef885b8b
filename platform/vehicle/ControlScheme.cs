namespace Stuntway.Platform.Vehicle;

/// <summary>How the on-screen driving controls steer. The keyboard and gamepad drive whatever the scheme.</summary>
public enum ControlScheme
{
    /// <summary>Left and right arrow buttons.</summary>
    Arrows = 0,
    /// <summary>Tilting the device; on the desktop the mouse's position across the window.</summary>
    Tilt = 1,
    /// <summary>A steering wheel turned by dragging.</summary>
    SteeringWheel = 2,
}
