/*
 * Checks what the car's zone handler does over time, by setting the car down in zones of the Zone
 * Strip course and reading the game's state at chosen moments. A test opens a headless host, gets
 * the car drivable through Driving, finds its zones with Tagged and usually triggers them with
 * Enter. It then steps frames, by real time or by game time, and asserts just before and just
 * after an effect is due. Zones share the time scale, the camera settings and the level result, so
 * several tests overlap two effects to see which write wins.
 */
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Track.TrackFixture;

namespace Stuntway.Tests.Track;

/// <summary>The car's zone handler, as timelines on the Zone Strip: what each zone does, when, and beside what.</summary>
[Collection("engine")]
public sealed class ZoneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the temporary course folder is
    /// in place before the test body runs, and Dispose points the course library away from it
    /// afterwards. That setting is shared, and membership of the "engine" collection keeps the
    /// tests in it from running in parallel over it.
    /// </summary>
    readonly TrackFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Rewarded videos count as watched by default here. The nitrous test depends on it: Revive
    /// clicks the watch button and then waits for the dialogue to close.
    /// </summary>
    static HeadlessHost Host()
    {
        var host = Stuntway.Tests.Gameplay.GameplayFixture.Host();
        host.Ads.defaultOutcome = RewardedOutcome.Watched;
        return host;
    }

    /// <summary>
    /// Reads both settings as one pair, so a single exact comparison covers them: (8, 6) is the
    /// raised camera and (7.2, 2.5) the normal one.
    /// </summary>
    static (float distance, float height) Chase(GamePlayScript_Handler h) =>
        (VehicleKit.GetThirdPersonDistance(h.mainCamera), VehicleKit.GetThirdPersonHeight(h.mainCamera));

    /// <summary>Runs frames until <paramref name="realSeconds"/> have passed since <paramref name="since"/>.</summary>
    static void Until(HeadlessHost host, double since, double realSeconds)
    {
        while (host.RealTime < since + realSeconds - 1e-9) host.Frame();
    }

    /// <summary>
    /// Two raises keep separate 4-second waits, and the end of the first writes the normal settings
    /// even though the second is still raised. With entries at 0 s and just after 2 s, the camera
    /// therefore drops at about 4 s and is written once more at about 6 s.
    /// </summary>
    [Fact]
    public void A_second_camera_raise_2_seconds_after_the_first_drops_the_camera_early_and_then_again()
    {
        using var host = Host();
        var h = Driving(host);
        var zones = Tagged(h, GameTags.cameraadjust);
        Enter(host, h, zones[0]);
        double first = host.RealTime;
        Assert.Equal((8f, 6f), Chase(h));

        Until(host, first, 2.0);
        Enter(host, h, zones[1]);
        double second = host.RealTime;
        Assert.Equal((8f, 6f), Chase(h));

        // The first raise ends 4 real seconds after it began, while the second is still in its raised phase.
        Until(host, first, 3.9);
        Assert.Equal((8f, 6f), Chase(h));
        // Enter returns two frames after placing the car, so the stored time can lag the trigger
        // by a few hundredths of a second. Checking at 3.9 s and 4.05 s leaves room for that on
        // both sides of the 4 s mark.
        Until(host, first, 4.05);
        Assert.Equal((7.2f, 2.5f), Chase(h));
        // Raised by hand meanwhile: the second raise's own end sets the normal values again.
        VehicleKit.SetThirdPersonDistance(h.mainCamera, 11f);
        Until(host, second, 3.9);
        // The hand-set 11 makes the second write visible. Had the distance stayed at 7.2, writing
        // 7.2 again would look the same as writing nothing.
        Assert.Equal(11f, Chase(h).distance);
        Until(host, second, 4.05);
        Assert.Equal((7.2f, 2.5f), Chase(h));
    }

    /// <summary>
    /// Averages the change over the given frames, which must be more than zero. The result is a
    /// ramp's rate only if no zone is entered and no ramp starts or ends within those frames.
    /// </summary>
    static float ScaleRisePerFrame(HeadlessHost host, int frames)
    {
        float before = Time.timeScale;
        for (int i = 0; i < frames; i++) host.Frame();
        return (Time.timeScale - before) / frames;
    }

    /// <summary>
    /// A stunt zone sets the scale to 0.6, holds for 1.2 real seconds, then adds a fixed step per
    /// frame until the scale reaches 1. Entries at 0 s and a little after 0.5 s put the ramp starts
    /// near 1.2 s and 1.75 s, so the two rate checks fall on either side of the second start.
    /// </summary>
    [Fact]
    public void Two_stunt_zones_drop_the_scale_back_to_slow_motion_and_ramp_up_together_at_twice_the_rate()
    {
        using var host = Host();
        var h = Driving(host);
        var zones = Tagged(h, GameTags.Stunt);
        const float perFrame = FinishLineHandler.StuntRampRate / 60f;

        // The second zone during the first one's hold: both ramps later run side by side.
        Enter(host, h, zones[0]);
        double t0 = host.RealTime;
        Assert.Equal(0.6f, Time.timeScale);
        Assert.Equal(VehicleKit.Cinematic, VehicleKit.cameraMode(h.mainCamera));
        Until(host, t0, 0.5);
        Enter(host, h, zones[1]);
        Until(host, t0, 1.25);
        Assert.Equal(VehicleKit.ThirdPerson, VehicleKit.cameraMode(h.mainCamera));
        Assert.Equal(perFrame, ScaleRisePerFrame(host, 10), 4);   // only the first ramps yet
        Until(host, t0, 1.75);
        Assert.Equal(2f * perFrame, ScaleRisePerFrame(host, 5), 4); // both ramp
        host.RunUntil(() => Time.timeScale >= 1f, 1);
        // It may end a little above 1, by at most what the last frames added.
        host.AdvanceReal(0.5);
        // A ramp's last step can carry the scale past 1. With two ramps adding in the same frame
        // the overshoot is at most two steps, and the 1e-4 absorbs float rounding.
        Assert.InRange(Time.timeScale, 1f, 1f + 2f * perFrame + 1e-4f);

        // The first zone again (zones act on every entry), and the second while it ramps: back to 0.6.
        Time.timeScale = 1f;
        Enter(host, h, zones[0]);
        double t1 = host.RealTime;
        Until(host, t1, 1.5);
        // The hold ended at 1.2 s, leaving about 0.3 s of ramp. Going from 0.6 to 1 in 0.8 s is
        // 0.5 per second, so the scale should be near 0.6 + 0.15 = 0.75.
        Assert.InRange(Time.timeScale, 0.7f, 0.8f);
        Enter(host, h, zones[1]);
        // The second entry writes 0.6 but does not stop the first ramp, which may add a few steps
        // before this check. The bound allows one for each of the four frames Enter runs.
        Assert.InRange(Time.timeScale, 0.6f, 0.6f + 4f * perFrame);
    }

    /// <summary>
    /// Three waits are opened before the freeze: one in real seconds and two in game seconds. The
    /// later entries take only a few frames each, so the 1-second fail wait is still pending when
    /// the tutorial stops game time.
    /// </summary>
    [Fact]
    public void The_tutorial_freeze_stops_game_second_waits_but_not_real_second_ones()
    {
        using var host = Host();
        var h = Driving(host);
        Enter(host, h, Tagged(h, GameTags.cameraadjust)[0]);   // 4 real seconds
        Enter(host, h, Tagged(h, GameTags.LevelFail)[0]);      // 1 game second
        Enter(host, h, Tagged(h, GameTags.NosPickUp)[0]);      // the button pulses 2 game seconds
        var pulse = h.boostButton!.GetComponent<Animation>()!;
        Assert.True(pulse.enabled);
        var tutorial = Tagged(h, GameTags.tutorial)[0];
        Enter(host, h, tutorial);
        Assert.Equal(FinishLineHandler.FrozenTimeScale, Time.timeScale);
        Assert.True(h.tutorialimage!.activeSelf);
        Assert.False(tutorial.activeSelf);

        host.AdvanceReal(5);
        Assert.Equal((7.2f, 2.5f), Chase(h));           // the real-second wait ran on
        Assert.Null(h.levelResult);                       // the game-second ones did not
        Assert.False(h.level_fail!.activeSelf);
        Assert.True(pulse.enabled);

        Assert.True(host.ClickButton("TutorialOkButton"));
        Assert.Equal(1f, Time.timeScale);
        // The fail wait needs less than its full second, since a little of it passed before the
        // freeze, so 1.2 s is enough. The pulse needs 2 s in all, which the further second below
        // completes.
        host.AdvanceGame(1.2);
        Assert.Equal("fail", h.levelResult);
        host.AdvanceGame(1);
        Assert.False(pulse.enabled);
    }

    /// <summary>
    /// The finish starts a 6-second real wait for the win, and the fail zone entered 2 s into it
    /// settles the result first. Reading the result again at 6.3 s shows that the expired win wait
    /// does not overwrite "fail".
    /// </summary>
    [Fact]
    public void A_fail_zone_touched_during_the_finish_wait_loses_the_level_and_the_later_win_is_ignored()
    {
        using var host = Host();
        var h = Driving(host);
        Enter(host, h, Tagged(h, GameTags.Levelcomplete)[0]);
        double t0 = host.RealTime;
        Assert.False(h.IsGameStarted);
        Assert.False(h.controls!.activeSelf);
        Assert.Equal(VehicleKit.Cinematic, VehicleKit.cameraMode(h.mainCamera));

        Until(host, t0, 2);
        Enter(host, h, Tagged(h, GameTags.LevelFail)[0]);
        host.AdvanceGame(1.1);
        Assert.Equal("fail", h.levelResult);
        Until(host, t0, 6.3);
        Assert.Equal("fail", h.levelResult);
        Assert.True(h.level_fail!.activeSelf);
        Assert.False(h.LevelCompleteCanvas!.activeSelf);
    }

    /// <summary>
    /// From 30 m/s, stopping within 72 m takes an average of at least 30² / (2 × 72) = 6.25 m/s² of
    /// braking, with the accelerator still held.
    /// </summary>
    [Fact]
    public void Crossing_the_finish_line_at_speed_takes_the_wheel_and_stops_the_car_on_the_road_behind_it()
    {
        using var host = Host();
        var h = Driving(host);
        var car = Car(h);
        var body = car.GetComponent<RigidBody>()!;
        var finish = Tagged(h, GameTags.Levelcomplete)[0];
        // Flat out at 30 m/s, 40 m before the line, and the accelerator held down through the celebration: the
        // 72 m of road behind the line is all there is, as on the shipped courses.
        PutCarAt(host, h, finish.transform.position.Z - 40f);
        body.velocity = new System.Numerics.Vector3(0, 0, 30f);
        host.Input.Hold(Key.Up);
        host.RunUntil(() => !h.IsGameStarted, 3);
        Assert.False(VehicleKit.CanControl(car));
        double t0 = host.RealTime;
        // The revive offer opens when the car drops into a fall zone, so checking it after each
        // frame catches a car that leaves the road at any moment of the wait.
        while (host.RealTime < t0 + 6.1)
        {
            host.Frame();
            Assert.False(h.WatchVideoDialogue_Revive!.activeSelf, "the revive offer opened during the finish celebration");
        }
        host.Input.Release(Key.Up);
        Assert.Equal("complete", h.levelResult);
    }

    [Fact]
    public void Driving_through_the_finish_line_wins_6_real_seconds_later_also_in_slow_motion()
    {
        using var host = Host();
        var h = Driving(host);
        Enter(host, h, Tagged(h, GameTags.Levelcomplete)[0]);
        double t0 = host.RealTime;
        // At scale 0.2 six real seconds are 1.2 game seconds, so a win counted in game time would
        // still be far off at the 6.1 s check.
        Time.timeScale = 0.2f;
        Until(host, t0, 5.9);
        Assert.Null(h.levelResult);
        Until(host, t0, 6.1);
        Assert.Equal("complete", h.levelResult);
    }

    /// <summary>
    /// Starting from 5, three bottles give 8. The revive puts back the bottle held in latestNos
    /// without taking its charge away, so picking it up again gives 9.
    /// </summary>
    [Fact]
    public void Nitrous_pickups_add_a_charge_each_without_a_cap_and_the_last_one_comes_back_with_a_revive()
    {
        using var host = Host();
        var h = Driving(host);
        GameConstant.nosCount = 5;
        var bottles = Tagged(h, GameTags.NosPickUp);
        foreach (var b in bottles) Enter(host, h, b);
        Assert.Equal(8, GameConstant.nosCount);
        Assert.Equal("8", h.boostText!.text);
        Assert.All(bottles, b => Assert.False(b.activeSelf));
        Assert.Same(bottles[2], h.latestNos);

        Fall(host, h);
        Revive(host, h);
        Assert.True(bottles[2].activeSelf);
        Assert.False(bottles[0].activeSelf || bottles[1].activeSelf);
        Enter(host, h, bottles[2]);
        Assert.Equal(9, GameConstant.nosCount);
        Assert.False(bottles[2].activeSelf);
    }

    [Fact]
    public void A_time_pickup_adds_10_seconds_and_is_taken()
    {
        using var host = Host();
        var h = Driving(host);
        var clock = Tagged(h, GameTags.TimePick)[0];
        float before = h.totalTime;
        Enter(host, h, clock);
        // The level clock may run down during the frames Enter takes, hence 0.3 s of slack below.
        // The exact upper bound rules out a bonus above 10.
        Assert.InRange(h.totalTime, before + 10f - 0.3f, before + 10f);
        Assert.False(clock.activeSelf);
    }

    [Fact]
    public void Only_the_first_colour_change_zone_repaints_the_car()
    {
        using var host = Host();
        var h = Driving(host);
        var paint = h.CarMaterials[GameConstant.vehicleNo];
        // Magenta serves as a marker: the test relies on it not being among the car's colours, so
        // any repaint shows as a change.
        var marker = new Color(1f, 0f, 1f);
        paint.color = marker;
        var zones = Tagged(h, GameTags.ColorChange);
        Enter(host, h, zones[0]);
        Assert.NotEqual(marker, paint.color);
        Assert.Contains(paint.color, h.Car1_Color);
        Assert.True(Car(h).GetComponent<FinishLineHandler>()!.once);

        paint.color = marker;
        Enter(host, h, zones[1]);
        // Going back to the first zone as well shows that the limit belongs to the car, through
        // the handler's flag, and not to the zone.
        Enter(host, h, zones[0]);
        Assert.Equal(marker, paint.color);
    }

    [Fact]
    public void A_door_zone_swings_its_door_open_and_a_boost_zone_or_an_unknown_tag_does_nothing()
    {
        using var host = Host();
        var h = Driving(host);
        var doorZone = Tagged(h, GameTags.door)[0];
        var door = doorZone.transform.parent!.gameObject.GetComponent<Animation>()!;
        Assert.False(door.enabled);
        Enter(host, h, Tagged(h, GameTags.boost)[0]);
        var stranger = Tagged(h, GameTags.boost)[0];
        stranger.tag = "Boost";   // tags are exact and case-sensitive
        Enter(host, h, stranger);
        Assert.Equal((1f, 7.2f, 2.5f), (Time.timeScale, Chase(h).distance, Chase(h).height));
        Assert.Null(h.levelResult);

        Enter(host, h, doorZone);
        Assert.True(door.enabled);
        host.AdvanceGame(1.5);
        var panel = door.transform.Find("Panel")!;
        // A swing of about -90 degrees may be read back as -90 or as 270, so both forms are
        // accepted.
        Assert.True(panel.localEulerAngles.X < -80f || panel.localEulerAngles.X > 180f, "the panel has swung up");
    }

    /// <summary>
    /// Entry starts two real-time waits: the float ends after 3 s and hands back gravity and the
    /// camera, while the win arrives at 6 s.
    /// </summary>
    [Fact]
    public void The_gravity_finale_floats_the_car_up_for_3_real_seconds_with_its_camera_then_wins()
    {
        using var host = Host();
        var h = Driving(host);
        var car = Car(h);
        var handler = car.GetComponent<FinishLineHandler>()!;
        var body = car.GetComponent<RigidBody>()!;
        Enter(host, h, Tagged(h, GameTags.Gravity)[0]);
        double t0 = host.RealTime;
        float y0 = car.transform.position.Y;
        Assert.True(handler.endCam!.activeSelf);
        Assert.True(handler.endCam.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(body.useGravity);
        Assert.True(car.GetComponent<ConstantForce>()!.enabled);
        Assert.Same(handler.endCam.GetComponent<Camera>(), Camera.current);
        // The clock, the controls and the chase camera's mode are left alone.
        Assert.True(h.IsGameStarted);
        Assert.True(h.controls!.activeSelf);

        Until(host, t0, 2.9);
        float rise = car.transform.position.Y - y0;
        // Over 2.9 s this range means an average climb of about 0.9 to 2.4 m/s.
        Assert.InRange(rise, 2.5f, 7f);  // gently: a few metres, slowly
        Assert.True(body.velocity.Y is > 1f and < 5f, $"rising at {body.velocity.Y} m/s");
        var toCar = car.transform.position - handler.endCam.transform.position;
        // A dot product of unit vectors above 0.99 means the camera points within about 8 degrees
        // of the car.
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(toCar), handler.endCam.transform.forward) > 0.99f, "the finale's camera looks at the car");

        Until(host, t0, 3.1);
        Assert.False(handler.endCam.activeSelf);
        Assert.True(body.useGravity);
        Assert.False(car.GetComponent<ConstantForce>()!.enabled);
        Until(host, t0, 5.9);
        Assert.Null(h.levelResult);
        Until(host, t0, 6.1);
        Assert.Equal("complete", h.levelResult);
    }

    /// <summary>
    /// The freeze is written 0.4 s into the shot, during its hold. By 4 s both hold and ramp would
    /// be over, so a scale still frozen shows that the shot's ramp does not write over someone
    /// else's freeze.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("tutorial")]
    public void A_freeze_written_during_a_stunt_shot_stays_until_its_writer_lifts_it(string freeze)
    {
        using var host = Host();
        var h = Driving(host);
        Enter(host, h, Tagged(h, GameTags.Stunt)[0]);
        double t0 = host.RealTime;
        Until(host, t0, 0.4);
        if (freeze == "pause") host.PressBack();
        else Enter(host, h, Tagged(h, GameTags.tutorial)[0]);
        // Well past the shot's hold (1.2 s) and the length of its ramp (0.8 s).
        Until(host, t0, 4);
        Assert.Equal(FinishLineHandler.FrozenTimeScale, Time.timeScale);
        if (freeze == "pause") Assert.True(h.IsPaused);
        else Assert.True(h.tutorialimage!.activeSelf);
    }
}
