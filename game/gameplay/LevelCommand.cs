using System.Numerics;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// What a command asks of the level. The numbers are stored in recorded runs: a kind keeps its number for good, and a
/// new kind takes the next free one.
/// </summary>
public enum LevelCommandKind : byte
{
    /// <summary>The driver asked for nitrous: a charge is spent for a push when one is held and none is running.</summary>
    Boost = 1,
    /// <summary>The driver asked for the car to be put back on its wheels where it is.</summary>
    ResetPressed = 2,
    /// <summary>The stuck car is put back on the road at the command's pose.</summary>
    Moved = 3,
    /// <summary>The revive was paid: the car goes back to the respawn point (where it went is kept in the command).</summary>
    Revived = 4,
    /// <summary>The nitrous offer opens: the clock stands and the car is held.</summary>
    NitrousOffered = 5,
    /// <summary>The nitrous offer's video was watched: three charges, and the car goes.</summary>
    NitrousBought = 6,
    /// <summary>The nitrous offer was declined (or declined itself): the countdown runs again.</summary>
    NitrousDeclined = 7,
    /// <summary>The extra-time offer's video was watched: 40 more seconds.</summary>
    ExtraTimeBought = 8,
    /// <summary>The player started the engine: from now on the car is driven.</summary>
    EngineStarted = 9,
    /// <summary>"GO!" of the countdown: the car held by the nitrous offer goes and the clock starts.</summary>
    Go = 10,
    /// <summary>The gravity finale lifts the car: gravity off, the lift on.</summary>
    Float = 11,
    /// <summary>The gravity finale lets the car down again: gravity on, the lift off.</summary>
    Land = 12,
    /// <summary>The player switched to the next chase-camera view.</summary>
    CameraChanged = 13,
    /// <summary>The opening cut scene was skipped (or ran out): the car is placed and the countdown begins.</summary>
    Skip = 14,
    /// <summary>The car's holds became <see cref="LevelCommand.a"/> (a <see cref="CarHold"/> mask): the session says so
    /// whenever they change, and a replay takes the recorded holds as they were.</summary>
    Held = 15,
    /// <summary>The stunt meter filled: one more nitrous charge.</summary>
    StuntCharge = 16,
}

/// <summary>Pose and speeds of a car.</summary>
public readonly record struct CarState(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity)
{
    public override string ToString() => FormattableString.Invariant($"at {position:R} turned {rotation:R} moving {velocity:R} spinning {angularVelocity:R}");

    public static CarState Of(Stuntway.Platform.Engine.RigidBody body) => new(body.position, body.rotation, body.velocity, body.angularVelocity);
}

/// <summary>
/// One player or offer action, given to the level through <see cref="LevelSession.Issue"/>. Commands are the only way
/// these actions reach the level, so a recorded run keeps every one of them and its replay gives them again.
/// <see cref="a"/> and <see cref="b"/> carry a kind's numbers, <see cref="pose"/> a pose (where the car was put).
/// </summary>
public readonly record struct LevelCommand(LevelCommandKind kind, float a = 0f, float b = 0f, CarState pose = default)
{
    public static implicit operator LevelCommand(LevelCommandKind kind) => new(kind);
}
