using System.Numerics;

namespace Stuntway.Game.Stunts;

/// <summary>
/// The car's physics state at the start of one physics step, as the stunt detector reads it: pose and speeds, how
/// many wheels touch and the road under them, whether the body itself touches something, whether the trick key is
/// held, and the nearest thing beside the car (what the side probes met, or null) with its gap to the car's side.
/// </summary>
public struct StuntFrame
{
    public float dt;
    public Vector3 position, velocity, angularVelocity;
    public Quaternion rotation;
    public int groundedWheels;
    /// <summary>The road under the wheels that touch (up when none does).</summary>
    public Vector3 roadNormal;
    public bool chassisTouching, trickHeld;
    /// <summary>The thing beside the car nearest its side within <see cref="StuntRules.NearMissMetres"/> (null when none).</summary>
    public object? beside;
    public float besideGap;
}

/// <summary>Told of every stunt the detector finds, and of what ends a chain.</summary>
public interface IStuntSink
{
    /// <summary>A stunt was done: its kind, full turns (tricks; 1 otherwise) and points.</summary>
    void Stunt(StuntKind kind, int turns, int points);
    /// <summary>A trick came down on the roof or side, or a jump ended in a heap: the chain is lost.</summary>
    void Bail();
    /// <summary>The car hit something hard: the chain is lost.</summary>
    void Crash();
}

/// <summary>
/// Finds stunts in the car's physics state, one physics step at a time (<see cref="Step"/>), from that state only: the
/// same run gives the same stunts, in a replay too. Jumps run from the step all four wheels leave the ground to the
/// one three or more touch again; the landing is judged half a second later (upright within 20 degrees of the road,
/// no spin-out), and only then are the jump, the clean landing and the tricks of the flight told. Tricks are the
/// full turns the body made about its own axes in the flight. A drift is told when it ends, a near miss once the
/// thing is passed and the car has not touched it. Nothing here allocates.
/// </summary>
public sealed class StuntDetector
{
    readonly IStuntSink sink;

    public StuntDetector(IStuntSink sink) => this.sink = sink;

    // ---- Flight ----
    bool flying, judging;
    float flightSeconds, scrappySeconds, pitchTurned, rollTurned, yawTurned;
    Vector3 takeOff;
    float landedAir, landedDistance, judgeSeconds, landedHeading, worstUp;
    bool landedUpright, spunOut;
    int landedFlips, landedRolls, landedSpins;

    // ---- Drift ----
    float driftSeconds, driftPoints, driftLost;

    // ---- Near miss ----
    object? besideNow;
    float besideSeconds, besideMinSpeed, passedSeconds;
    bool besideTouched, passing;

    // ---- Crash ----
    readonly float[] speeds = new float[StuntRules.CrashWindowSteps];
    int speedIndex, speedCount;
    float crashCooldown, sinceFlight = float.PositiveInfinity;

    /// <summary>Whether the car is between take-off and touch-down.</summary>
    public bool inFlight => flying;
    /// <summary>Seconds of the flight so far.</summary>
    public float flightTime => flightSeconds;
    /// <summary>Degrees turned in this flight about the car's width (flip), length (roll) and roof (spin).</summary>
    public Vector3 turnedDegrees => new(pitchTurned * (180f / MathF.PI), rollTurned * (180f / MathF.PI), yawTurned * (180f / MathF.PI));

    /// <summary>Forgets what is under way (the car was put back, reset or revived): nothing of it scores.</summary>
    public void Interrupt()
    {
        flying = judging = false;
        driftSeconds = driftPoints = 0f;
        besideNow = null; passing = false;
        speedCount = 0;
    }

    public void Step(in StuntFrame f)
    {
        float dt = f.dt;
        var up = Vector3.Transform(Vector3.UnitY, f.rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, f.rotation);
        var right = Vector3.Transform(Vector3.UnitX, f.rotation);
        float speed = f.velocity.Length();

        if (Crashed(f, MathF.Sqrt(f.velocity.X * f.velocity.X + f.velocity.Z * f.velocity.Z))) return;
        Flight(f, dt, up, fwd, right);
        Drift(f, dt, fwd, speed);
        NearMiss(f, dt, speed);
    }

    // ---- Crash ----

    /// <summary>The body touching something while the car's flat speed falls by <see cref="StuntRules.CrashSpeedLoss"/>
    /// within a tenth of a second, other than in the moments of a touch-down (<see cref="StuntRules.LandingImpactSeconds"/>).</summary>
    bool Crashed(in StuntFrame f, float speed)
    {
        crashCooldown = Math.Max(0f, crashCooldown - f.dt);
        float oldest = speedCount == speeds.Length ? speeds[speedIndex] : speedCount > 0 ? speeds[0] : speed;
        speeds[speedIndex] = speed;
        speedIndex = (speedIndex + 1) % speeds.Length;
        if (speedCount < speeds.Length) speedCount++;
        // A hard touch-down loses speed too (the tyres bite, the body bottoms out): that is the landing's to judge.
        if (flying) sinceFlight = 0f; else sinceFlight += f.dt;
        if (!f.chassisTouching || crashCooldown > 0f || sinceFlight < StuntRules.LandingImpactSeconds || oldest - speed < StuntRules.CrashSpeedLoss) return false;
        crashCooldown = 1f;
        Interrupt();
        sink.Crash();
        return true;
    }

    // ---- Jumps and tricks ----

    static float Heading(Vector3 fwd) => MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);

    void Flight(in StuntFrame f, float dt, Vector3 up, Vector3 fwd, Vector3 right)
    {
        bool free = f.groundedWheels == 0 && !f.chassisTouching;
        if (!flying && free)
        {
            // Take-off: a jump under way cuts short the judging of the one before (its landing is good enough).
            if (judging) Judge();
            flying = true;
            flightSeconds = scrappySeconds = 0f;
            pitchTurned = rollTurned = yawTurned = 0f;
            takeOff = f.position;
        }
        if (flying)
        {
            flightSeconds += dt;
            var av = f.angularVelocity;
            pitchTurned += Vector3.Dot(av, right) * dt;
            rollTurned += Vector3.Dot(av, fwd) * dt;
            yawTurned += Vector3.Dot(av, up) * dt;
            bool onRoof = Vector3.Dot(up, f.roadNormal) < StuntRules.RoofUp && Vector3.Dot(up, Vector3.UnitY) < StuntRules.RoofUp;
            if (f.groundedWheels >= 3)
            {
                Touchdown(f, up, fwd);
                return;
            }
            if (f.chassisTouching && onRoof)
            {
                flying = false;
                if (Turns(pitchTurned) + Turns(rollTurned) + Turns(yawTurned) > 0 || flightSeconds >= StuntRules.JumpMinSeconds) sink.Bail();
                return;
            }
            if (!free) scrappySeconds += dt;
            if (scrappySeconds >= StuntRules.ScrappySeconds)
            {
                flying = false;
                if (flightSeconds >= StuntRules.JumpMinSeconds) sink.Bail();
            }
            return;
        }
        if (judging)
        {
            judgeSeconds += dt;
            worstUp = Math.Min(worstUp, Vector3.Dot(up, f.roadNormal));
            if (MathF.Abs(WrapDegrees(Heading(fwd) - landedHeading)) > StuntRules.SpinOutDegrees) spunOut = true;
            if (worstUp < StuntRules.RoofUp && f.chassisTouching)
            {
                // Came down on its wheels and went over: a bail when it tried something, else just no score.
                judging = false;
                if (landedFlips + landedRolls + landedSpins > 0 || landedAir >= StuntRules.JumpMinSeconds) sink.Bail();
                return;
            }
            if (judgeSeconds >= StuntRules.LandingWatchSeconds) Judge();
        }
    }

    static float WrapDegrees(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>Full turns in an angle (radians), a turn counted from <see cref="StuntRules.TrickSlackDegrees"/> short of it.</summary>
    public static int Turns(float radians)
    {
        float deg = MathF.Abs(radians) * (180f / MathF.PI);
        return (int)((deg + StuntRules.TrickSlackDegrees) / 360f);
    }

    void Touchdown(in StuntFrame f, Vector3 up, Vector3 fwd)
    {
        flying = false;
        if (flightSeconds < StuntRules.JumpMinSeconds && Turns(pitchTurned) + Turns(rollTurned) + Turns(yawTurned) == 0) return;
        judging = true;
        judgeSeconds = 0f;
        landedAir = flightSeconds;
        var d = f.position - takeOff;
        landedDistance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float lean = MathF.Acos(Math.Clamp(Vector3.Dot(up, f.roadNormal), -1f, 1f)) * (180f / MathF.PI);
        landedUpright = lean <= StuntRules.CleanLandingDegrees;
        landedHeading = Heading(fwd);
        worstUp = Vector3.Dot(up, f.roadNormal);
        spunOut = false;
        landedFlips = Turns(pitchTurned);
        landedRolls = Turns(rollTurned);
        landedSpins = Turns(yawTurned);
    }

    /// <summary>The landing's half second is over: the jump, the clean landing and the tricks are told.</summary>
    void Judge()
    {
        judging = false;
        bool clean = landedUpright && !spunOut;
        if (landedAir >= StuntRules.JumpMinSeconds)
            sink.Stunt(StuntKind.Jump, 1, StuntRules.Round(landedAir * StuntRules.JumpPointsPerSecond + landedDistance * StuntRules.JumpPointsPerMetre));
        if (!clean) return;
        if (landedAir >= StuntRules.JumpMinSeconds) sink.Stunt(StuntKind.CleanLanding, 1, StuntRules.CleanLandingPoints);
        if (landedFlips > 0) sink.Stunt(StuntKind.Flip, landedFlips, StuntRules.FlipPoints * landedFlips);
        if (landedRolls > 0) sink.Stunt(StuntKind.BarrelRoll, landedRolls, StuntRules.BarrelRollPoints * landedRolls);
        if (landedSpins > 0) sink.Stunt(StuntKind.Spin, landedSpins, StuntRules.SpinPoints * landedSpins);
    }

    // ---- Drift ----

    void Drift(in StuntFrame f, float dt, Vector3 fwd, float speed)
    {
        var flatV = new Vector3(f.velocity.X, 0f, f.velocity.Z);
        var flatF = new Vector3(fwd.X, 0f, fwd.Z);
        float vLen = flatV.Length(), fLen = flatF.Length();
        float angle = 0f;
        if (vLen > 1e-3f && fLen > 1e-3f)
        {
            float cos = Vector3.Dot(flatV, flatF) / (vLen * fLen);
            angle = cos <= 0f ? 0f : MathF.Acos(Math.Min(1f, cos)) * (180f / MathF.PI); // going backwards is no drift
        }
        bool sliding = f.groundedWheels >= 3 && vLen >= StuntRules.DriftMinSpeed && angle >= StuntRules.DriftMinDegrees;
        if (sliding)
        {
            driftSeconds += dt;
            driftPoints += angle * vLen * dt * StuntRules.DriftPointsFactor;
            driftLost = 0f;
            return;
        }
        if (driftSeconds <= 0f) return;
        driftLost += dt;
        if (driftLost < StuntRules.DriftGraceSeconds) return;
        if (driftSeconds >= StuntRules.DriftMinSeconds) sink.Stunt(StuntKind.Drift, 1, Math.Max(10, StuntRules.Round(driftPoints)));
        driftSeconds = driftPoints = 0f;
    }

    // ---- Near miss ----

    void NearMiss(in StuntFrame f, float dt, float speed)
    {
        var near = f.beside != null && f.besideGap <= StuntRules.NearMissMetres ? f.beside : null;
        if (near != null && !ReferenceEquals(near, besideNow))
        {
            if (passing) PassedBy();
            besideNow = near;
            besideSeconds = 0f;
            besideMinSpeed = speed;
            besideTouched = false;
            passing = false;
        }
        if (besideNow == null) return;
        if (f.chassisTouching) besideTouched = true;
        if (near != null)
        {
            besideSeconds += dt;
            besideMinSpeed = Math.Min(besideMinSpeed, speed);
            passing = false;
            return;
        }
        if (!passing) { passing = true; passedSeconds = 0f; }
        passedSeconds += dt;
        if (passedSeconds >= StuntRules.NearMissSettleSeconds) PassedBy();
    }

    void PassedBy()
    {
        bool counts = !besideTouched && besideSeconds <= StuntRules.NearMissMaxSeconds && besideMinSpeed >= StuntRules.NearMissSpeed;
        besideNow = null;
        passing = false;
        if (counts) sink.Stunt(StuntKind.NearMiss, 1, StuntRules.NearMissPoints);
    }
}
