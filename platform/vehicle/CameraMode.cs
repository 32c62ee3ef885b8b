namespace Stuntway.Platform.Vehicle;

/// <summary>The chase camera's modes. The player's C cycles the first four; the game sets Cinematic itself.</summary>
public enum CameraMode
{
    /// <summary>Behind and above the car, at the camera's distance and height.</summary>
    ThirdPerson = 0,
    /// <summary>On the bonnet, looking ahead.</summary>
    Bumper = 1,
    /// <summary>Far behind and high.</summary>
    Far = 2,
    /// <summary>Circling the car at its side.</summary>
    Orbit = 3,
    /// <summary>Slow sweeping shots around the car (fly-overs, finales).</summary>
    Cinematic = 4,
}
