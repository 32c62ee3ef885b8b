/*
 * Puts the car through situations a desktop player meets: starting the engine, switching the
 * control scheme, getting stuck, and reading the speed and charge displays. Several tests begin
 * with AtTheStartButton, which brings Racing level 1 to the waiting engine, and then start it with
 * a key. The recovery tests place the rigid body directly and let AssertPutBackAt time the return,
 * after PassTheFirstCheckpoint where a checkpoint has to be the recovery point. The last test
 * needs no level running: it builds courses and checks the fall zones around their ground.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using Stuntway.Game.State;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The car on the desktop: starting the engine without the mouse, the scheme button, and never staying stuck.</summary>
[Collection("engine")]
public sealed class DrivingFeelTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>Racing level 1 up to the START button: the cut scene skipped, the countdown over.</summary>
    static GamePlayScript_Handler AtTheStartButton(HeadlessHost host, int car = 0)
    {
        var h = Start(host, 0, 1, car);
        // The skip button has to be on screen before it can be clicked; the click is asserted, so
        // a cut scene that is not ready fails here and not later.
        host.AdvanceGame(2.1);
        Assert.True(host.ClickButton("SkipButton"));
        // Four countdown steps in real time, with 0.2 s to spare so that the last one has ended.
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        Assert.True(h.engineButton!.activeInHierarchy, "the START button waits");
        return h;
    }

    /// <summary>
    /// AcceleratorHeld is the odd one out: it goes down before the level starts, while the others
    /// come after the START button has appeared.
    /// </summary>
    public enum Press { Enter, AcceleratorTapped, AcceleratorHeld, PadA, RightTrigger }

    [Theory]
    [InlineData(Press.Enter)]
    [InlineData(Press.AcceleratorTapped)]
    [InlineData(Press.AcceleratorHeld)]
    [InlineData(Press.PadA)]
    [InlineData(Press.RightTrigger)]
    public void The_engine_starts_from_the_keyboard_or_the_gamepad_and_a_prompt_says_how(Press press)
    {
        using var host = Host();
        if (press == Press.AcceleratorHeld) host.Input.Hold(Key.Up); // held all through the countdown
        // AtTheStartButton asserts that the button is still waiting, which cannot hold when a held
        // accelerator has already started the engine; StartHeld takes the same steps without that
        // check.
        var h = press == Press.AcceleratorHeld ? StartHeld(host) : AtTheStartButton(host);
        var car = Car(h);
        if (press != Press.AcceleratorHeld)
        {
            Assert.False(VehicleKit.CanControl(car));
            Assert.True(host.IsVisible("EnginePrompt"));
            var prompt = h.engineButton!.transform.Find("EnginePrompt")!.Find("Text")!.gameObject.GetComponent<Text>()!;
            Assert.Contains("ENTER", prompt.text);
            Assert.Contains("start the engine", prompt.text);
            // A second without input has to leave the engine off, or the final check would prove
            // nothing about the key.
            host.AdvanceReal(1.0);
            Assert.False(VehicleKit.CanControl(car), "nothing starts it by itself");
            switch (press)
            {
                case Press.Enter: host.TapKey(Key.Enter); break;
                case Press.AcceleratorTapped: host.TapKey(Key.W); break;
                // The pad is marked as connected before its input is given, and a frame is run so
                // that the game can react before the checks below.
                case Press.PadA: host.Input.gamepadConnected = true; host.Input.TapPad(GamepadButton.South); host.Frame(); break;
                case Press.RightTrigger: host.Input.gamepadConnected = true; host.Input.SetAxis(GamepadAxis.RightTrigger, 1f); host.Frame(); break;
            }
        }
        Assert.True(VehicleKit.CanControl(car), "the engine runs");
        Assert.False(h.engineButton!.activeSelf);
        Assert.False(host.IsVisible("EnginePrompt"));
        Assert.True(h.controls!.activeSelf);

        static GamePlayScript_Handler StartHeld(HeadlessHost host)
        {
            var h = Start(host, 0, 1, 0);
            host.AdvanceGame(2.1);
            Assert.True(host.ClickButton("SkipButton"));
            host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
            return h;
        }
    }

    [Fact]
    public void Keys_do_not_start_the_engine_during_the_countdown()
    {
        using var host = Host();
        var h = Start(host, 0, 1, 0);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter); // skips the cut scene
        Assert.False(h.skipbutton!.activeSelf);
        host.Input.Hold(Key.Up);
        // Three of the four steps, so the countdown is still running while the accelerator is
        // down.
        host.AdvanceReal(3 * GamePlayScript_Handler.CountdownStep);
        Assert.False(VehicleKit.CanControl(Car(h)), "not before GO");
    }

    [Fact]
    public void The_scheme_button_names_the_scheme_in_use()
    {
        using var host = Host();
        var h = AtTheStartButton(host);
        Assert.True(host.ClickButton("PauseButton")); // the scheme buttons are on the pause screen
        host.AdvanceReal(0.1);
        // Each click on the shown button moves to the next scheme. The list ends with ARROWS
        // again, which proves that the third click closes the cycle.
        foreach (var (expected, scheme) in new[] { ("ARROWS", VehicleKit.Arrows), ("TILT", VehicleKit.Tilt), ("WHEEL", VehicleKit.SteeringWheel), ("ARROWS", VehicleKit.Arrows) })
        {
            Assert.Equal(scheme, VehicleKit.controlScheme(h.VekCanvas));
            // Single throws unless exactly one of the three buttons is active, so this line is a
            // check as well as a lookup.
            var shown = new[] { h.arrowButton!, h.tiltButton!, h.steeringButton! }.Single(b => b.activeSelf);
            Assert.Equal(expected, shown.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
            Assert.True(host.ClickButton(shown.name));
        }
    }

    /// <summary>Moves the car through the first checkpoint of Racing level 1 and returns that checkpoint.</summary>
    static Transform PassTheFirstCheckpoint(HeadlessHost host, GameObject car)
    {
        // The nearest active checkpoint is the first one only while the car is still near the
        // start, so call this before driving on.
        var checkpoint = host.Engine.Objects.Where(o => o.tag == GameTags.Checkpoint && o.activeInHierarchy)
            .OrderBy(o => Vector3.Distance(o.transform.position, car.transform.position)).First().transform;
        var body = car.GetComponent<RigidBody>()!;
        body.rotation = checkpoint.rotation;
        // The body is set 4 m behind the checkpoint, facing through it at 12 m/s. It gets there in
        // about a third of a second, well within the second that follows.
        body.position = checkpoint.position + checkpoint.forward * -4f;
        body.velocity = checkpoint.forward * 12f;
        host.AdvanceGame(1.0);
        Assert.Same(checkpoint.gameObject, Stuntway.Game.Track.CheckPoint_Respawn.CurrentRespawnPoint);
        return checkpoint;
    }

    /// <summary>Checks the car ends up at rest, upright, at <paramref name="expected"/> within the time given.</summary>
    static void AssertPutBackAt(HeadlessHost host, GamePlayScript_Handler h, GameObject car, Transform expected, double withinSeconds)
    {
        var start = expected;
        // The recovery point has to be right before the wait, so that a wrong checkpoint is told
        // apart from a slow return.
        Assert.Same(expected, h.RecoveryPoint());
        var body = car.GetComponent<RigidBody>()!;
        double t0 = host.GameTime;
        // Only the horizontal distance counts, since the car may still be settling on its wheels.
        // The wait is twice the limit, so a return after 5 s against a limit of 3.5 s is still
        // measured and reported with its time.
        host.RunUntil(() =>
        {
            var p = car.transform.position;
            return new Vector2(p.X - start.position.X, p.Z - start.position.Z).Length() < 1f && Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f;
        }, withinSeconds * 2);
        double took = host.GameTime - t0;
        Assert.True(took <= withinSeconds, $"back at {start.gameObject.name} after {took:F2} s (car at {car.transform.position}, start at {start.position})");
        Assert.True(body.velocity.Length() < 0.5f, $"at rest ({body.velocity.Length()} m/s)");
        // The wedged car arrives here with the accelerator down; it is released so that the car
        // stays put while its wheels settle and the fade ends.
        host.Input.Release(Key.Up);
        host.AdvanceGame(0.6);
        var c = car.GetComponent<CarController>()!;
        Assert.Equal(4, c.groundedWheels);
        // Exactly one put-back: a second would mean that the car was judged stuck again after its
        // return.
        Assert.Equal(1, h.recoveries);
        Assert.False(h.recoveryFade!.gameObject.activeSelf, "the fade is over");
    }

    [Theory]
    [InlineData(false)] // before any checkpoint: the start point
    [InlineData(true)]  // after the first checkpoint: that checkpoint
    public void A_car_left_on_its_roof_is_back_on_the_road_at_the_last_checkpoint_within_4_seconds(bool pastCheckpoint)
    {
        using var host = Host();
        var h = AtTheStartButton(host);
        host.TapKey(Key.Enter);
        var car = Car(h);
        var path = CourseLibrary.Get(0, 1)!;
        // Passing the checkpoint changes the recovery point, so the expected place is settled
        // before the car is turned over.
        var expected = pastCheckpoint ? PassTheFirstCheckpoint(host, car) : h.RecoveryPoint()!;
        Assert.Equal(pastCheckpoint ? "Checkpoint" : "StartPoint", expected.gameObject.tag);
        var at = new CoursePath(path).Sample(pastCheckpoint ? 6 : 4, pastCheckpoint ? 0.92f : 0.5f); // past the checkpoint and the crates, or on the straight after the first jump
        var body = car.GetComponent<RigidBody>()!;
        body.rotation = Mathf.Euler(0f, 20f, 180f);
        body.position = at.position + Vector3.UnitY * 1.5f;
        // Clears the motion left over from passing the checkpoint, so that the car drops onto its
        // roof where it was placed.
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        host.AdvanceGame(0.5);
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) < -0.9f, "lies on its roof");
        // A fade covers the move.
        host.RunUntil(() => h.recoveryFade!.gameObject.activeSelf && h.recoveryFade.color.a > 0.5f, 8);
        AssertPutBackAt(host, h, car, expected, 4.0 - 0.5);
    }

    [Fact]
    public void A_car_wedged_on_the_road_edge_under_full_throttle_is_back_on_the_road_at_the_last_checkpoint_within_4_seconds()
    {
        using var host = Host();
        var h = AtTheStartButton(host, car: 0); // front-wheel drive: its driven wheels hang over the edge
        host.TapKey(Key.Enter);
        var car = Car(h);
        var checkpoint = PassTheFirstCheckpoint(host, car);
        var data = CourseLibrary.Get(0, 1)!;
        var at = new CoursePath(data).Sample(6, 0.9f); // past the checkpoint and the crates, before the kicker
        var body = car.GetComponent<RigidBody>()!;
        // Across the right edge of the road, nose out over the drop, belly on the edge.
        body.rotation = Mathf.LookRotation(at.right, Vector3.UnitY);
        // The car's centre goes 0.4 m inside the edge: on a road 12 m wide that is 5.6 m right of
        // the centre line. With the nose pointing outwards, the front hangs over the drop.
        body.position = at.position + at.right * (data.roadWidth / 2f - 0.4f) + Vector3.UnitY * 0.4f;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(0.5);
        var p0 = car.transform.position;
        // Half a second of throttle must not have brought the car back onto the road by itself, or
        // the recovery below would not be tested.
        Assert.True(Vector3.Dot(p0 - at.position, at.right) > data.roadWidth / 2f - 1.5f, "hangs over the edge");
        // Half a second of the four has already gone by since the car was placed, which leaves 3.5
        // s.
        AssertPutBackAt(host, h, car, checkpoint, 4.0 - 0.5);
    }

    [Fact]
    public void A_car_that_drives_on_is_never_put_back()
    {
        using var host = Host();
        var h = AtTheStartButton(host);
        // One held key does both jobs: it starts the engine and then drives the car.
        host.Input.Hold(Key.Up);
        // The course's tutorial zone freezes time until the player closes it.
        host.RunUntil(() => h.tutorialimage!.activeSelf, 10);
        Assert.True(host.ClickButton("TutorialOkButton"));
        host.AdvanceGame(6);
        Assert.Equal(0, h.recoveries);
        // Without this check, a car that never moved would also pass with no recoveries.
        Assert.True(VehicleKit.Speed(Car(h)) > 10f);
    }

    [Fact]
    public void The_speedometer_reads_the_car_in_km_h_and_the_charge_counter_pulses_when_a_charge_is_gained()
    {
        using var host = Host();
        var h = AtTheStartButton(host);
        var meter = host.Engine.FindObjectOfType<Speedometer>()!;
        Assert.True(host.IsVisible("Speedometer"));
        // A bare straight: the course's tutorial zone (which freezes time) and nitrous bottle are taken away.
        foreach (var t in h.currentArchitecture!.gameObject.GetComponentsInChildren<Collider>())
            if (t.gameObject.tag is GameTags.tutorial or GameTags.NosPickUp) t.gameObject.SetActive(false);
        host.Input.Hold(Key.Up);
        host.AdvanceGame(4);
        // Metres per second times 3.6: the 50 km/h asked for below is just under 14 m/s.
        float kmh = VehicleKit.Speed(Car(h)) * 3.6f;
        Assert.True(kmh > 50f);
        // The reading and the speed sampled here need not come from the same instant, so 2 km/h of
        // difference is allowed.
        Assert.Equal(MathF.Round(kmh), meter.kmh, 2f);
        Assert.Equal(meter.kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), meter.speedText!.text);
        Assert.True(meter.bar!.fillAmount > 0.2f);

        var counter = host.Engine.FindObjectOfType<ChargeCounter>()!;
        // The counter has to be quiet before the count changes, so that the pulse seen next can
        // only come from the pickup.
        host.Frame();
        Assert.False(counter.pulsing);
        Stuntway.Game.State.GameConstant.nosCount += 1; // a pickup
        host.Frame();
        Assert.True(counter.pulsing);
        Assert.Equal("1", h.boostText!.text);
        // The pulse begins in the frame that sees the new count; one more frame gives the number
        // time to grow before its scale is read.
        host.Frame();
        Assert.True(h.boostText.transform.localScale.X > 1.02f, "the number swells");
        // The pulse is over within 0.6 s of real time and has to leave the scale at exactly 1, so
        // that repeated pickups cannot make the number creep larger.
        host.AdvanceReal(0.6);
        Assert.False(counter.pulsing);
        Assert.Equal(1f, h.boostText.transform.localScale.X);
        // Spending a charge does not pulse.
        Stuntway.Game.State.GameConstant.nosCount -= 1;
        // The text has to follow the count down while the pulse stays off, so the counter must
        // tell a gain from a loss.
        host.Frame();
        Assert.False(counter.pulsing);
        Assert.Equal("0", h.boostText.text);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    public void The_ground_ends_in_a_fall_zone_on_every_side(int mode, int level)
    {
        using var host = Host();
        var data = CourseLibrary.Get(mode, level)!;
        // The course is built straight into the host's engine, without a level being started, so
        // only the geometry is under test.
        var built = CourseBuilder.Build(data);
        host.Frame();
        var zones = host.Engine.Objects.Where(o => o.tag == GameTags.FallZone).Select(o => o.GetComponent<BoxCollider>()!).ToList();
        Assert.NotEmpty(zones);
        var (mid, size) = CourseGeometry.GroundArea(data, built.path);
        var ground = built.root.GetComponentsInChildren<BoxCollider>().Single(b => b.gameObject.name == "Ground");
        // The ground is a square, with one size for both sides; the points below rely on that and
        // on its middle.
        Assert.Equal(size, ground.size.X);
        Assert.Equal(size, ground.size.Z);
        // On the ground near each edge, and past each edge below the ground's level: inside a fall zone.
        float half = size / 2f;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // For a ground of 400 the half is 200: the first point lies 195 m out and 1 m up, the
            // second 220 m out and 60 m down.
            var nearEdge = mid + dir * (half - 5f) + Vector3.UnitY * 1f;
            var pastEdge = mid + dir * (half + 20f) - Vector3.UnitY * 60f;
            Assert.True(zones.Any(z => Inside(z, nearEdge)), $"the ground near its edge ({nearEdge}) is in a fall zone");
            Assert.True(zones.Any(z => Inside(z, pastEdge)), $"a car falling past the edge ({pastEdge}) lands in a fall zone");
        }

        static bool Inside(BoxCollider box, Vector3 p)
        {
            // Compares along the world axes without applying rotation or scale, so it holds for
            // zones that are neither turned nor scaled.
            var local = p - (box.transform.position + box.center);
            var h = box.size / 2f;
            return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
        }
    }
}
