namespace Stuntway.Game.Stunts;

/// <summary>What a car can score for. The numbers index the per-kind counts; a new kind takes the next one.</summary>
public enum StuntKind : byte
{
    /// <summary>Time in the air and distance flown, take-off to touch-down on three wheels or more.</summary>
    Jump = 0,
    /// <summary>A jump that came down upright (within <see cref="StuntRules.CleanLandingDegrees"/> of the road) and
    /// did not spin out in the half second after.</summary>
    CleanLanding = 1,
    /// <summary>Sliding sideways at speed for long enough: angle x speed x time.</summary>
    Drift = 2,
    /// <summary>Passing a prop, a barrier, a door frame or a block within a metre at speed without touching it.</summary>
    NearMiss = 3,
    /// <summary>A full turn over the nose or the tail (the trick key held in the air), landed clean.</summary>
    Flip = 4,
    /// <summary>A full turn about the car's length, landed clean.</summary>
    BarrelRoll = 5,
    /// <summary>A full flat turn, landed clean.</summary>
    Spin = 6,
}

/// <summary>The figures the stunts are judged by, in one place.</summary>
public static class StuntRules
{
    public const int KindCount = 7;

    /// <summary>Game seconds in the air from which a jump scores.</summary>
    public const float JumpMinSeconds = 0.6f;
    /// <summary>Jump points: this many a second in the air and a metre flown.</summary>
    public const float JumpPointsPerSecond = 150f, JumpPointsPerMetre = 4f;
    /// <summary>The most the car's roof may lean from the road at touch-down for a clean landing, degrees.</summary>
    public const float CleanLandingDegrees = 20f;
    /// <summary>Game seconds after touch-down in which a spin-out spoils the landing.</summary>
    public const float LandingWatchSeconds = 0.5f;
    /// <summary>A landing spins out when the heading turns more than this in the watch, degrees.</summary>
    public const float SpinOutDegrees = 35f;
    public const int CleanLandingPoints = 150;

    /// <summary>A drift: the slip angle (velocity against the nose) past this, degrees, at this speed, m/s, for this long, s.</summary>
    public const float DriftMinDegrees = 18f, DriftMinSpeed = 12f, DriftMinSeconds = 0.7f;
    /// <summary>Drift points per degree x m/s x second.</summary>
    public const float DriftPointsFactor = 0.12f;
    /// <summary>Game seconds a drift may lose its angle (a wobble) before it ends.</summary>
    public const float DriftGraceSeconds = 0.15f;

    /// <summary>A near miss: within this many metres of the car's side, at this speed, m/s.</summary>
    public const float NearMissMetres = 1f, NearMissSpeed = 15f;
    /// <summary>Something beside the car longer than this, s, is a wall the car drives along, not a near miss.</summary>
    public const float NearMissMaxSeconds = 1.2f;
    /// <summary>Game seconds after passing in which a touch still spoils a near miss.</summary>
    public const float NearMissSettleSeconds = 0.2f;
    public const int NearMissPoints = 250;

    /// <summary>A trick counts a full turn from this many degrees short of it (the landing's own lean is allowed for).</summary>
    public const float TrickSlackDegrees = 60f;
    public const int FlipPoints = 1000, BarrelRollPoints = 800, SpinPoints = 600;

    /// <summary>The car counts as on its roof or side when its roof points less up than this (a cosine).</summary>
    public const float RoofUp = 0.5f;
    /// <summary>Game seconds a flight may end scrappily (the body touching, fewer than three wheels down) before it is a bail.</summary>
    public const float ScrappySeconds = 1f;

    /// <summary>A crash: the body touches something and the car loses this much speed, m/s, within <see cref="CrashWindowSteps"/>.</summary>
    public const float CrashSpeedLoss = 7f;
    public const int CrashWindowSteps = 10;
    /// <summary>Game seconds after a flight in which the body's touching and the speed it loses are the landing's.</summary>
    public const float LandingImpactSeconds = 0.3f;

    /// <summary>Game seconds from one stunt to the next for the two to chain.</summary>
    public const float ChainSeconds = 2f;
    /// <summary>Stunt points that fill the nitrous meter once: a full meter is one more nitrous charge.</summary>
    public const int MeterPoints = 6000;

    /// <summary>Points rounded to tens, as the screen shows them.</summary>
    public static int Round(float points) => (int)MathF.Round(points / 10f) * 10;

    static readonly string[] flip = { "FLIP", "DOUBLE FLIP", "TRIPLE FLIP" };
    static readonly string[] roll = { "BARREL ROLL", "DOUBLE ROLL", "TRIPLE ROLL" };
    static readonly string[] spin = { "360 SPIN", "720 SPIN", "1080 SPIN" };

    /// <summary>The stunt's name on screen; <paramref name="turns"/> full turns for a trick.</summary>
    public static string Name(StuntKind kind, int turns = 1) => kind switch
    {
        StuntKind.Jump => "BIG AIR",
        StuntKind.CleanLanding => "CLEAN LANDING",
        StuntKind.Drift => "DRIFT",
        StuntKind.NearMiss => "NEAR MISS",
        StuntKind.Flip => flip[Math.Clamp(turns, 1, flip.Length) - 1],
        StuntKind.BarrelRoll => roll[Math.Clamp(turns, 1, roll.Length) - 1],
        StuntKind.Spin => spin[Math.Clamp(turns, 1, spin.Length) - 1],
        _ => "STUNT",
    };

    /// <summary>The kind's name in the run summary and the telemetry.</summary>
    public static string Key(StuntKind kind) => kind switch
    {
        StuntKind.Jump => "jump",
        StuntKind.CleanLanding => "cleanLanding",
        StuntKind.Drift => "drift",
        StuntKind.NearMiss => "nearMiss",
        StuntKind.Flip => "flip",
        StuntKind.BarrelRoll => "barrelRoll",
        StuntKind.Spin => "spin",
        _ => "stunt",
    };
}
