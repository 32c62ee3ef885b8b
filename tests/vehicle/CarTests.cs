/*
 * Drives a car in a headless engine and checks its motion: settling, acceleration, steering,
 * jumps, collisions with thin meshes, resets and repeatability. Most tests take a settled car from
 * Sandboxed, hold keys or set the body's pose and velocity, advance the host, and then read the
 * car's state. The repeatability tests go through Scripted instead, where Autodriver sets the
 * input by step number and records the path. Hosts are disposed at the end of the method that uses
 * them, so helpers that return plain numbers can be called one after another. The classes share
 * one xunit collection, which keeps them from running in parallel with each other.
 */
using Stuntway.Tools.Scenes;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Vehicle;

/// <summary>Drives a car by a schedule of inputs keyed by the fixed step, so runs at any time scale see the same inputs.</summary>
class Autodriver : Behaviour
{
    /// <summary>
    /// Null until the car is built; fixed steps before that are not counted.
    /// </summary>
    public CarController? car;
    public Func<long, DriveInput> schedule = _ => default;
    /// <summary>
    /// Number of the next step to be driven. Scripted stops on it, so it also sets the length of a
    /// run.
    /// </summary>
    public long step;
    /// <summary>
    /// One position for each counted step, so track[i] is the place where the input of step i was
    /// set, and two runs can be compared index by index.
    /// </summary>
    public readonly List<Vector3> track = new();
    protected override void FixedUpdate()
    {
        // Returning before step is raised makes step 0 the first one that has a car.
        if (car == null) return;
        car.inputOverride = schedule(step++);
        track.Add(car.transform.position);
    }
}

[Collection("engine")]
public class CarTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using on the
    /// next line.
    /// </summary>
    static (HeadlessHost host, CarController car) Sandboxed(int seed = 1)
    {
        var host = new HeadlessHost(new HeadlessOptions { randomSeed = seed });
        var car = Sandbox.Build(host.Engine);
        host.AdvanceGame(1.0); // settle on its springs
        return (host, car);
    }

    /// <summary>
    /// Compass angle of the nose in degrees, from -180 to 180: 0 along +Z and 90 along +X, since
    /// Atan2(1, 0) is a quarter turn. Roll about the car's long axis does not change it.
    /// </summary>
    static float Heading(CarController c) { var f = c.transform.forward; return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg; }
    /// <summary>
    /// Cosine of the tilt from vertical: 1 standing level, 0 on its side, -1 on its roof. A limit
    /// of 0.95 allows about 18 degrees.
    /// </summary>
    static float Upright(CarController c) => Vector3.Dot(c.transform.up, Vector3.UnitY);

    [Fact]
    public void Settles_on_its_four_wheels_at_rest()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        Assert.Equal(4, car.groundedWheels);
        Assert.True(car.speed < 0.05f, $"speed {car.speed}");
        Assert.True(Upright(car) > 0.999f);
        // The body floats on its springs: nothing of the chassis touches the ground.
        Assert.InRange(car.transform.position.Y, -0.05f, 0.08f);
    }

    [Fact]
    public void From_rest_it_reaches_a_sensible_speed_in_a_few_seconds_and_brakes_back_to_rest()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        var start = car.transform.position;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(4.0);
        float v4 = car.forwardSpeed;
        // The range is about 19 to 44 m/s.
        Assert.InRange(v4 * 3.6f, 70f, 160f); // km/h after four seconds
        Assert.True(car.gear >= 2, $"changed up (gear {car.gear})");
        Assert.True(MathF.Abs(car.transform.position.X - start.X) < 1.5f, "drives straight");
        host.Input.Release(Key.Up);
        host.Input.Hold(Key.Down);
        // The brake is held just until the car has nearly stopped. The 1.5 seconds after the
        // release then show that it stays at rest with no key down.
        host.RunUntil(() => car.forwardSpeed < 0.3f, 8);
        host.Input.Release(Key.Down);
        host.AdvanceGame(1.5);
        Assert.True(car.speed < 0.3f, $"at rest, speed {car.speed}");
        Assert.True(Upright(car) > 0.99f);
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void Full_steering_at_speed_turns_without_rolling_over(Key key, float sign)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        // Run up on the open field to the right of the start (clear of the ramps).
        car.body.position = new Vector3(0, 0.1f, -250f);
        host.Input.Hold(Key.Up);
        host.RunUntil(() => car.forwardSpeed > 25f, 10);
        // Taken before the steering key goes down, so the difference below is the turn alone.
        float h0 = Heading(car);
        float minUp = 1f;
        host.Input.Hold(key);
        // The least value over the 180 frames is kept, because a car that tipped and fell back
        // would look fine at the end.
        for (int i = 0; i < 180; i++) { host.Frame(); minUp = Math.Min(minUp, Upright(car)); }
        // Headings jump at 180 degrees: going from 170 to -170 gives a raw difference of -340,
        // which has to be wrapped to 20. The sign turns a left turn into a positive number, so one
        // limit serves both keys.
        float turned = Mathf.WrapAngle(Heading(car) - h0) * sign;
        Assert.True(turned > 60f, $"turned {turned} degrees");
        Assert.True(minUp > 0.85f, $"stayed on its wheels (least uprightness {minUp})");
        // One wheel may be lifted in the turn.
        Assert.True(car.groundedWheels >= 3);
    }

    /// <summary>The largest angle between where the car points and where it goes, over a second of steering.</summary>
    static float SlideAngle(bool handbrake)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.body.position = new Vector3(0, 0.1f, -250f);
        host.Input.Hold(Key.Up);
        host.RunUntil(() => car.forwardSpeed > 20f, 10);
        // Throttle is let go in both variants, so the handbrake is the one difference between the
        // two calls.
        host.Input.Release(Key.Up);
        host.Input.Hold(Key.Right);
        if (handbrake) host.Input.Hold(Key.Space);
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            // Height is dropped from both vectors, so pitching or bouncing on the springs does not
            // count as sliding.
            var v = car.body.velocity; v.Y = 0;
            // Near standstill the direction of travel means little, and normalizing a zero vector
            // gives NaN. The worst angle so far is still returned.
            if (v.Length() < 3f) break;
            var f = car.transform.forward; f.Y = 0;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, hence the clamp. A dot product of 0.94 comes out as about 20 degrees.
            worst = Math.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1f, 1f)) * Mathf.Rad2Deg);
        }
        // A car that rolled over could also show a large angle, so that is ruled out before the
        // number is used.
        Assert.True(Upright(car) > 0.9f);
        return worst;
    }

    [Fact]
    public void The_handbrake_in_a_fast_turn_breaks_the_rear_loose_into_a_slide()
    {
        float grip = SlideAngle(false), drift = SlideAngle(true);
        // Both limits are needed: with 12 degrees of grip and 21 of drift the first passes, but
        // the second fails because 21 is not above 22.
        Assert.True(drift > 20f, $"slides {drift} degrees with the handbrake");
        Assert.True(drift > grip + 10f, $"with the handbrake {drift} degrees, without {grip}");
    }

    [Fact]
    public void Held_by_the_game_and_let_go_it_drops_from_rest_onto_its_wheels()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(2.0);
        // What a fall zone does: hold the car, put it at a respawn point, let go 0.1 game seconds later.
        car.body.isKinematic = true;
        host.AdvanceGame(0.5);
        // One metre up, so that letting go gives a real drop.
        car.transform.position = new Vector3(-20f, 1.0f, -30f);
        car.transform.rotation = Mathf.Euler(0, 90, 0);
        host.AdvanceGame(0.1);
        // The throttle goes up before the body is let go; otherwise the car would drive away from
        // the respawn point and fail the distance check.
        host.Input.Release(Key.Up);
        car.body.isKinematic = false;
        host.AdvanceGame(1.5);
        // The target is at ground height, not at the 1 m release height, so a car still hanging in
        // the air is 1 m off and fails.
        Assert.True(Vector3.Distance(new Vector3(-20f, 0f, -30f), car.transform.position) < 0.5f, $"stays put at {car.transform.position}");
        Assert.True(Upright(car) > 0.99f);
        Assert.True(car.speed < 0.2f);
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void A_jump_off_the_big_ramp_at_speed_lands_on_its_wheels()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        host.Input.Hold(Key.Up);
        float highest = 0f;
        bool flew = false;
        // Ends early once the car has flown, has four wheels down and is more than 40 m past the
        // foot of the ramp. If that does not happen within 720 frames, the asserts below decide.
        for (int i = 0; i < 60 * 12 && !(flew && car.groundedWheels == 4 && car.transform.position.Z > Sandbox.BigRampFoot.Z + 40f); i++)
        {
            host.Frame();
            // Tracked frame by frame because the peak is over by the time the loop ends.
            highest = Math.Max(highest, car.transform.position.Y);
            // Being airborne counts only beyond the far end of the ramp, so a hop on the way up is
            // not taken for the jump.
            if (car.isAirborne && car.transform.position.Z > Sandbox.BigRampFoot.Z + Sandbox.BigRampLength) flew = true;
        }
        Assert.True(flew, "left the ramp");
        Assert.True(highest > Sandbox.BigRampHeight + 0.5f, $"flew up to {highest} m");
        host.Input.Release(Key.Up);
        host.AdvanceGame(1.0);
        Assert.True(Upright(car) > 0.95f, $"upright after landing ({Upright(car)})");
        Assert.Equal(4, car.groundedWheels);
    }

    /// <summary>A plate with no thickness: two triangles facing the way the car comes from.</summary>
    static void Plate(Vector3 centre, Quaternion rotation, float width, float length)
    {
        var go = new GameObject("thin plate");
        go.transform.position = centre;
        go.transform.rotation = rotation;
        // Half sizes, since the corners lie around the object's own origin.
        float w = width / 2f, l = length / 2f;
        // The two triangles share the diagonal from corner 0 to corner 2 and wind the same way,
        // with the cross product of their edges along local +Y. The rotation therefore decides
        // which way the plate faces; reversing the indices would turn it away from the car.
        go.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-w, 0, -l), new Vector3(-w, 0, l), new Vector3(w, 0, l), new Vector3(w, 0, -l) }, new[] { 0, 1, 2, 0, 2, 3 });
    }

    [Fact]
    public void It_does_not_pass_through_a_thin_ramp_from_a_fast_fall()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        // A thin sloping landing plate 20 m up; the car comes down on it fast.
        Plate(new Vector3(0, 20f, -200f), Mathf.Euler(-12f, 0f, 0f), 14f, 40f);
        // The plate's surface is at about 16.8 m below this point, so the car has some 9 m to
        // fall.
        car.body.position = new Vector3(0, 26f, -215f);
        // At 0.01 seconds a physics step the car drops 0.38 m between steps, with a plate of no
        // thickness in its way.
        car.body.velocity = new Vector3(0, -38f, 30f);
        host.AdvanceGame(1.5);
        var p = car.transform.position;
        // Height of the slope under the car: 20 m at z -200, rising tan 12°, about 0.21 m, for
        // each metre of z. At z -190 that is about 22.1 m.
        float surface = 20f + (p.Z + 200f) * MathF.Tan(12f * Mathf.Deg2Rad);
        Assert.True(p.Y > surface - 0.3f, $"stayed on the plate (height {p.Y}, plate at {surface})");
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void It_does_not_pass_through_a_thin_wall_at_top_speed()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        Plate(new Vector3(0, 2f, -200f), Mathf.Euler(-90f, 0f, 0f), 30f, 4f); // upright, facing the car
        car.body.position = new Vector3(0, 0.05f, -215f);
        // It covers 0.6 m a physics step and reaches the wall 15 m ahead in a quarter of a second.
        // Unstopped, it would be far beyond -200 when the second is over.
        car.body.velocity = new Vector3(0, 0, 60f);
        host.AdvanceGame(1.0);
        Assert.True(car.transform.position.Z < -200f, $"stopped at the wall (z {car.transform.position.Z})");
    }

    [Fact]
    public void At_full_throttle_the_long_jump_clears_the_gap_onto_the_landing_deck()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.body.position = Sandbox.LongJumpFoot + new Vector3(0, 0.1f, -60f);
        host.Frame();
        host.Input.Hold(Key.Up);
        bool flew = false;
        // The default value means not landed yet and keeps the loop running.
        Vector3 landedAt = default;
        for (int i = 0; i < 60 * 14 && landedAt == default; i++)
        {
            host.Frame();
            // The flight that matters leaves from the lip at the end of the take-off deck.
            if (car.airborneTime > 0.4f && car.transform.position.Z - Sandbox.LongJumpFoot.Z > 26f + 30f - 1f) flew = true;
            // The first wheel to touch ends the flight, so this is the point of first contact and
            // not where the car comes to rest.
            if (flew && car.groundedWheels > 0) landedAt = car.transform.position;
        }
        float landZ = landedAt.Z - Sandbox.LongJumpFoot.Z;
        Assert.True(flew, "took off");
        Assert.True(landZ > Sandbox.LongJumpLandingStart + 1f, $"landed {landZ} m from the foot (deck starts at {Sandbox.LongJumpLandingStart})");
        // The height check rules out a car that came down on the ground below the deck at the
        // right distance.
        Assert.True(landedAt.Y > Sandbox.LongJumpLandingHeight - 0.4f, $"on the deck (height {landedAt.Y})");
        host.AdvanceGame(0.6);
        Assert.True(Upright(car) > 0.95f);
    }

    [Theory]
    [InlineData(false)] // the game calls resetCar
    [InlineData(true)]  // the player presses R
    public void A_car_on_its_roof_is_upright_after_a_reset(bool byKey)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.body.rotation = Mathf.Euler(0f, 30f, 180f);
        car.body.position = new Vector3(20f, 1.4f, -20f); // roof on the ground
        host.AdvanceGame(1.0);
        // Shows that the car really starts on its roof; without this the test could pass with a
        // reset that does nothing.
        Assert.True(Upright(car) < -0.9f, "lies on its roof");
        if (byKey) host.TapKey(Key.R); else car.resetCar();
        host.AdvanceGame(1.5);
        Assert.True(Upright(car) > 0.99f, $"upright ({Upright(car)})");
        Assert.Equal(4, car.groundedWheels);
        // The starting rotation had a yaw of 30 degrees; the last argument is the tolerance.
        Assert.Equal(30f, Heading(car), 2f); // keeps its heading
        Assert.Equal(20f, car.transform.position.X, 0.5f);
    }

    [Theory]
    [InlineData(180f, 1.4f)] // on its roof
    [InlineData(90f, 0.95f)] // on its side
    public void Left_stuck_it_rights_itself(float roll, float height)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.body.rotation = Mathf.Euler(0f, 0f, roll);
        car.body.position = new Vector3(20f, height, -20f);
        host.AdvanceGame(0.2);
        Assert.True(Upright(car) < 0.3f, "stuck");
        // With the 0.2 seconds above this makes six game seconds, with no key pressed and no reset
        // called.
        host.AdvanceGame(5.8);
        Assert.True(Upright(car) > 0.99f, $"upright ({Upright(car)})");
    }

    [Fact]
    public void While_it_cannot_be_controlled_input_moves_nothing()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.canControl = false;
        var p = car.transform.position;
        var h = Heading(car);
        host.Input.Hold(Key.Up); host.Input.Hold(Key.Right);
        // Keyboard and gamepad both ask for throttle, so neither source may get through.
        host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        host.AdvanceGame(3.0);
        host.TapKey(Key.R);
        Assert.True(Vector3.Distance(p, car.transform.position) < 0.03f, $"moved {Vector3.Distance(p, car.transform.position)} m");
        Assert.Equal(h, Heading(car), 0.5f);
        Assert.Equal(0f, car.steerAngle);
        car.canControl = true;
        // The keys are still held from before, so the car has to respond without a new press.
        host.AdvanceGame(1.0);
        Assert.True(car.forwardSpeed > 3f, "drives once allowed");
    }

    /// <summary>
    /// The speed is read 3.5 game seconds after the throttle goes down, with or without a boost, so
    /// two results compare directly.
    /// </summary>
    static (float speed, bool stillBoosting) RunUp(float boostStrength)
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        car.body.position = new Vector3(0, 0.1f, -250f);
        host.Input.Hold(Key.Up);
        host.AdvanceGame(1.0);
        if (boostStrength > 0f) car.Boost(boostStrength, 2f);
        // Outlasts the 2 second boost by half a second, which is why the caller expects it to be
        // over.
        host.AdvanceGame(2.5);
        return (car.forwardSpeed, car.boosting);
    }

    [Fact]
    public void Nitrous_pushes_harder_for_its_duration()
    {
        var plain = RunUp(0f);
        var boosted = RunUp(1f);
        Assert.True(boosted.speed > plain.speed + 6f, $"boosted {boosted.speed} m/s against {plain.speed}");
        Assert.False(boosted.stillBoosting);
    }

    /// <summary>
    /// Runs the same schedule at a given time scale and returns the final pose. Throttle covers
    /// steps 0 to 519, the two opposite steers last 59 steps each (151 to 209 and 231 to 289), and
    /// the brake comes on at step 701. There is no settling time, so the track includes the car's
    /// first moments on its springs.
    /// </summary>
    static float[] Scripted(float timeScale, int steps, out List<Vector3> track)
    {
        using var host = new HeadlessHost();
        var driver = new GameObject("driver").AddComponent<Autodriver>();
        var car = Sandbox.Build(host.Engine);
        driver.car = car;
        // Full throttle at the big ramp, a steer on the way, the jump and landing.
        driver.schedule = s => new DriveInput
        {
            throttle = s < 520 ? 1f : 0f,
            steer = s is > 150 and < 210 ? 0.3f : s is > 230 and < 290 ? -0.3f : 0f,
            brake = s > 700 ? 1f : 0f,
        };
        Time.timeScale = timeScale;
        host.RunUntil(() => driver.step >= steps, 600);
        track = driver.track;
        var p = car.transform.position; var r = car.transform.rotation;
        // Position, then rotation; index 2 is Z, which the test below reads.
        return new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W };
    }

    [Fact]
    public void Same_inputs_give_bit_identical_positions()
    {
        var a = Scripted(1f, 800, out _);
        var b = Scripted(1f, 800, out _);
        // Comparing bits is stricter than comparing floats: 0 and -0 are equal as floats but
        // differ here.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
        // Two cars that never moved would match as well, so some distance is demanded.
        Assert.True(a[2] > Sandbox.BigRampFoot.Z, "it really drove");
    }

    [Fact]
    public void Slow_motion_is_the_same_motion_slowed()
    {
        Scripted(1f, 800, out var normal);
        Scripted(0.6f, 800, out var slow);
        // The loop below indexes both tracks by the same step, so they must be equally long.
        Assert.Equal(normal.Count, slow.Count);
        // Physics step for physics step (0.01 game seconds each) the same poses: no extra bounce, no drift.
        float worst = 0f, travelled = Vector3.Distance(normal[0], normal[^1]);
        for (int i = 0; i < normal.Count; i++) worst = Math.Max(worst, Vector3.Distance(normal[i], slow[i]));
        Assert.True(travelled > 50f, $"it drove {travelled} m");
        // Exactly zero, with no tolerance: the time scale may change when steps run, not what they
        // compute.
        Assert.Equal(0f, worst);
    }

    [Fact]
    public void At_a_time_scale_of_a_hundred_thousandth_the_car_practically_stops()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(2.0);
        Assert.True(car.forwardSpeed > 10f);
        var p = car.transform.position;
        // Ten real seconds become 0.0001 game seconds, a hundredth of one physics step. Even at 50
        // m/s that is 5 mm of travel.
        Time.timeScale = 0.00001f;
        host.AdvanceReal(10.0);
        Assert.True(Vector3.Distance(p, car.transform.position) < 0.01f, $"moved {Vector3.Distance(p, car.transform.position)} m in 10 real seconds");
    }

    [Fact]
    public void The_player_car_is_the_first_object_with_a_car_controller()
    {
        var (host, car) = Sandboxed();
        using var _ = host;
        Assert.Same(car, CarController.FindPlayerCar());
        Assert.Same(car.gameObject, car.GetComponent<Collider>()!.gameObject); // a trigger meets the controller's own object
        Assert.NotNull(car.GetComponent<ConstantForce>());
        Assert.False(car.GetComponent<ConstantForce>()!.enabled);
    }
}

[Collection("engine")]
public class SandboxTests
{
    [Fact]
    public void The_demo_drive_takes_the_big_ramp_and_hands_over_on_a_key()
    {
        using var host = new HeadlessHost();
        var car = Sandbox.Build(host.Engine, demoDrive: true);
        // Game times of the first sighting; -1 means not seen yet, so later frames do not
        // overwrite them.
        double onRamp = -1, inAir = -1;
        // Runs the full 600 frames with no early exit, so that the landing is over before
        // uprightness is checked.
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Frame();
            var p = car.transform.position;
            if (onRamp < 0 && !car.isAirborne && p.Y > 1.5f) onRamp = host.GameTime;
            if (inAir < 0 && car.isAirborne && p.Y > Sandbox.BigRampHeight + 1f) inAir = host.GameTime;
        }
        Assert.True(onRamp > 0 && inAir > onRamp, $"on the ramp at {onRamp} s, in the air at {inAir} s");
        Assert.True(car.transform.up.Y > 0.95f, "and landed on its wheels");
        // The demo still holds the controls after the drive; the tap of one key is what clears the
        // override.
        Assert.NotNull(car.inputOverride);
        host.TapKey(Key.Left);
        Assert.Null(car.inputOverride);
    }
}
