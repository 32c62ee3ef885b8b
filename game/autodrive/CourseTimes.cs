namespace Stuntway.Game.AutoDrive;

/// <summary>
/// How a course's time limit follows from its reference time (the autopilot's driving time): the level clock starts at
/// "GO!" of the countdown, before the engine is started, and a player gets half as much again.
/// </summary>
public static class CourseTimes
{
    /// <summary>Level-clock seconds before the car can be driven: from "GO!" to pressing START, with a player's pause.</summary>
    public const float StartSeconds = 2f;
    /// <summary>The player's margin over the autopilot.</summary>
    public const float Margin = 1.5f;

    /// <summary>The time limit for a reference time: the margin times the clock the autopilot used, rounded up to 5 s.</summary>
    public static float LimitFor(float referenceTime) => MathF.Ceiling(Margin * (referenceTime + StartSeconds) / 5f) * 5f;
}
