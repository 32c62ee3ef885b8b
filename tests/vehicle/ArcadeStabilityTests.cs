/*
 * Drives the line-up's cars through jumps and kerb runs on a headless host and asserts how
 * upright, straight and grounded they stay. A test places or builds a car, then either hands it to
 * Fly, which steps the host and condenses the jump into a Flight, or steps the host itself along
 * the kerb. Throttle and steering go straight to the car through inputOverride, so no key or pad
 * is simulated. The car must be in place before stepping starts, because Fly holds full throttle
 * from its first frame.
 */
using Stuntway.Tools.Scenes;
using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Vehicle;

/// <summary>
/// The forgiveness a newcomer needs, for every car of the game: jumps taken straight land straight, a jump taken
/// with some steering does not roll, a kerb or a step ridden at speed does not trip the car over.
/// </summary>
[Collection("engine")]
public class ArcadeStabilityTests
{
    /// <summary>
    /// Rows carry an index into CarLineup.Cars instead of the car, so the test name shows a number
    /// and the test looks the car up itself.
    /// </summary>
    public static TheoryData<int> EveryCar()
    {
        var d = new TheoryData<int>();
        for (int v = 0; v < CarLineup.Count; v++) d.Add(v);
        return d;
    }

    /// <summary>
    /// Degrees about the vertical: X goes first into Atan2, so 0 faces +Z and 90 faces +X. The
    /// result jumps between 180 and -180, so a difference of two headings has to be wrapped, as Fly
    /// does.
    /// </summary>
    static float Heading(CarController c) { var f = c.transform.forward; return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg; }
    /// <summary>
    /// Cosine of the tilt, whether from pitch or roll: 1 is level, 0 on its side, -1 on the roof. A
    /// limit of 0.95 allows about 18 degrees, 0.8 about 37.
    /// </summary>
    static float Upright(CarController c) => Vector3.Dot(c.transform.up, Vector3.UnitY);

    /// <summary>What happened from take-off until a while after touching down.</summary>
    sealed record Flight(bool flew, float seconds, float worstUprightAfterLanding, float headingChange, int wheelsAtEnd, float uprightAtEnd, float fastestRoll);

    /// <summary>Drives at full throttle under <paramref name="steerInAir"/> once off the ground, and watches the landing.</summary>
    static Flight Fly(HeadlessHost host, CarController car, Func<bool> tookOff, float steerInAir = 0f, float watchAfterLanding = 1.5f)
    {
        bool flew = false, landed = false;
        float h0 = 0f, worst = 1f, headingChange = 0f, fastestRoll = 0f, air = 0f;
        double landedAt = 0;
        // Gives up after 1500 frames, 25 seconds at 60 a second, so a car that gets stuck ends in
        // a failed assertion and not in an endless loop.
        for (int i = 0; i < 60 * 25; i++)
        {
            car.inputOverride = new DriveInput { throttle = 1f, steer = flew && !landed ? steerInAir : 0f };
            host.Frame();
            // Being airborne is not enough: tookOff also has to agree on the place, so a hop
            // during the run-up does not start the flight. The heading at this moment is the
            // reference for headingChange.
            if (!flew && car.isAirborne && tookOff()) { flew = true; h0 = Heading(car); }
            if (!flew) continue;
            if (!landed)
            {
                air += 1f / 60f;
                // Touchdown needs a wheel on the ground and the airborne time back at zero. The
                // continue below keeps the touchdown frame itself out of the measurements, which
                // start one frame later.
                if (car.groundedWheels > 0 && car.airborneTime == 0f) { landed = true; landedAt = host.GameTime; }
                continue;
            }
            worst = Math.Min(worst, Upright(car));
            // Projecting the spin onto the car's forward axis leaves the roll rate alone, without
            // pitch or yaw; the sign is dropped so both directions count.
            fastestRoll = Math.Max(fastestRoll, MathF.Abs(Vector3.Dot(car.body.angularVelocity, car.transform.forward)));
            headingChange = Math.Max(headingChange, MathF.Abs(Mathf.WrapAngle(Heading(car) - h0)));
            if (host.GameTime - landedAt > watchAfterLanding) break;
        }
        // The first value is true only after a landing too. Without one, worst stays 1 and
        // headingChange 0, which would pass the limits, so tests have to assert flew first.
        return new Flight(flew && landed, air, worst, headingChange, car.groundedWheels, Upright(car), fastestRoll);
    }

    /// <summary>
    /// The host is returned still running and belongs to the caller, who disposes it with a using
    /// declaration.
    /// </summary>
    static (HeadlessHost host, CarController car) Sandboxed(int carNo)
    {
        var host = new HeadlessHost();
        var car = Sandbox.Build(host.Engine, CarLineup.Cars[carNo].description);
        host.AdvanceGame(0.5);
        return (host, car);
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void A_straight_jump_off_the_big_ramp_at_full_speed_lands_straight_on_its_wheels(int carNo)
    {
        var (host, car) = Sandboxed(carNo);
        using var _ = host;
        // A long run-up, so the car reaches the ramp near its top speed.
        car.body.position = new Vector3(0, 0.1f, -60f);
        // Take-off counts from one metre before the far end of the ramp.
        var f = Fly(host, car, () => car.transform.position.Z > Sandbox.BigRampFoot.Z + Sandbox.BigRampLength - 1f);
        Assert.True(f.flew, "took off and landed");
        Assert.True(f.seconds > 0.5f, $"a real jump ({f.seconds} s in the air)");
        Assert.True(f.worstUprightAfterLanding > 0.95f, $"stayed level after landing (least uprightness {f.worstUprightAfterLanding})");
        Assert.True(f.headingChange < 3f, $"kept its heading (turned {f.headingChange} degrees)");
        Assert.Equal(4, f.wheelsAtEnd);
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void The_kicker_of_racing_level_one_at_full_speed_lands_straight_on_its_wheels(int carNo)
    {
        using var host = new HeadlessHost();
        var data = CourseLibrary.Get(0, 1)!;
        var built = CourseBuilder.Build(data);
        // FindIndex gives -1 when there is no kicker. Index 0 is refused as well, since the start
        // point is sampled on the piece before it.
        int kicker = data.pieces.FindIndex(p => p.kind == PieceKind.Kicker);
        Assert.True(kicker > 0, "the course has a kicker");
        var from = built.path.Sample(kicker - 1, 0.8f); // past the crates, a few car lengths before the kicker
        var car = CarBuilder.Build(CarLineup.Cars[carNo].description, from.position + Vector3.UnitY * 0.3f, Mathf.LookRotation(from.forward, Vector3.UnitY), "Car");
        host.AdvanceGame(0.3);
        // Speed is set directly because the car starts too close to the kicker for a run-up.
        car.body.velocity = from.forward * car.description.topSpeed;
        var kickerTop = built.path.Sample(kicker, 1f).position;
        // The dot product is the signed distance past the kicker's top along the direction of
        // travel, so this works whichever way the course points.
        var f = Fly(host, car, () => Vector3.Dot(car.transform.position - kickerTop, from.forward) > -1f);
        Assert.True(f.flew, "took off and landed");
        Assert.True(f.worstUprightAfterLanding > 0.95f, $"stayed level after landing (least uprightness {f.worstUprightAfterLanding})");
        Assert.True(f.headingChange < 3f, $"kept its heading (turned {f.headingChange} degrees)");
        Assert.Equal(4, f.wheelsAtEnd);
        // Still on the road: within its half-width of the centre line.
        var p = car.transform.position;
        // Projecting onto the centre line's right vector keeps just the sideways offset; how far
        // along the piece the car has got does not matter.
        var centre = built.path.Sample(kicker + 1, 0.5f);
        Assert.True(MathF.Abs(Vector3.Dot(p - centre.position, centre.right)) < data.roadWidth / 2f, $"on the road at {p}");
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void A_jump_with_half_steer_held_in_the_air_does_not_roll(int carNo)
    {
        var (host, car) = Sandboxed(carNo);
        using var _ = host;
        car.body.position = new Vector3(0, 0.1f, -60f);
        var f = Fly(host, car, () => car.transform.position.Z > Sandbox.BigRampFoot.Z + Sandbox.BigRampLength - 1f, steerInAir: 0.5f);
        Assert.True(f.flew, "took off and landed");
        Assert.True(f.worstUprightAfterLanding > 0.8f, $"did not roll (least uprightness {f.worstUprightAfterLanding})");
        Assert.True(f.uprightAtEnd > 0.97f);
        Assert.Equal(4, f.wheelsAtEnd);
    }

    public static TheoryData<int, float> KerbRuns()
    {
        var d = new TheoryData<int, float>();
        for (int v = 0; v < CarLineup.Count; v++) { d.Add(v, 0f); d.Add(v, 4f); }
        return d;
    }

    /// <summary>At 30 m/s along the kerb: straight with the left wheels on it, or angled a few degrees across it.</summary>
    [Theory]
    [MemberData(nameof(KerbRuns))]
    public void Driving_along_a_kerb_at_speed_does_not_roll(int carNo, float angle)
    {
        var (host, car) = Sandboxed(carNo);
        using var _ = host;
        // Half a track to the right of the kerb line puts the left wheels on it. For an angled run
        // the -2.5 here and the +3.5 below add up to a start one metre further right, from where
        // the yaw takes the car across.
        float x = Sandbox.KerbFrom.X + car.description.track / 2f - (angle > 0f ? 2.5f : 0f);
        car.body.rotation = Mathf.Euler(0f, -angle, 0f);
        car.body.position = new Vector3(angle > 0f ? x + 3.5f : x, 0.2f, Sandbox.KerbFrom.Z + 5f);
        // The pose was written to the body but the direction is read from the transform, so a
        // frame runs in between.
        host.Frame();
        car.body.velocity = car.transform.forward * 30f;
        float worst = 1f, onKerb = 0f;
        for (int i = 0; i < 150; i++)
        {
            car.inputOverride = new DriveInput { throttle = 0.6f };
            host.Frame();
            worst = Math.Min(worst, Upright(car));
            // A contact point above half the kerb's height counts as on the kerb. Each such wheel
            // adds 1/240 s per frame, so passing 0.1 takes more than 24 contacts, such as both
            // left wheels for just over 12 frames.
            foreach (var w in car.wheels) if (w.grounded && w.contactPoint.Y > Sandbox.KerbHeight * 0.5f) { onKerb += 1f / 60f / 4f; }
        }
        Assert.True(onKerb > 0.1f, $"it really rode the kerb ({onKerb} wheel-seconds)");
        Assert.True(worst > 0.9f, $"did not tip (least uprightness {worst})");
        Assert.True(car.groundedWheels >= 3);
    }
}
