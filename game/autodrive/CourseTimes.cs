namespace Stuntway.Game.AutoDrive;

/// <summary>
/// How a course's time limit follows from its reference time (the autopilot's driving time): the level clock also
/// runs while the level starts (the car is placed, the countdown, START), and a player gets half as much again.
/// </summary>
public static class CourseTimes
{
    /// <summary>Level-clock seconds before the car can be driven: about 1 s before the car is placed (or the
    /// skip button), the 6 s countdown and a moment to press START.</summary>
    public const float StartSeconds = 8f;
    /// <summary>The player's margin over the autopilot.</summary>
    public const float Margin = 1.5f;

    /// <summary>The time limit for a reference time: the margin times the clock the autopilot used, rounded up to 5 s.</summary>
    public static float LimitFor(float referenceTime) => MathF.Ceiling(Margin * (referenceTime + StartSeconds) / 5f) * 5f;
}
