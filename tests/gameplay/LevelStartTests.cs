/*
 * Boots the game in a headless host and checks what happens between loading the gameplay scene and
 * the moment the player can drive. A test builds a host, sets static choices such as GameConstant
 * or goes through Start, and then moves time on by single frames, game seconds or real seconds. It
 * reads the result from the GamePlayScript_Handler, the log, the analytics events and the render
 * and audio state. Game time follows the time scale and real time does not, so slowing or stopping
 * the scale shows which clock a wait uses. Static state has to be set before the scene loads,
 * because the level start reads it.
 */
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Game.Track;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The tests write process-wide state such as GameConstant and read RenderSettings and the static
/// handler and sound instances. Sharing one xUnit collection keeps them from running in parallel
/// with other classes of that collection, which would overwrite those values midway.
/// </summary>
[Collection("engine")]
public sealed class LevelStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the fixture is built and
    /// disposed around every case rather than once for the class.
    /// </summary>
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Racing_without_a_stored_level_plays_element_1_of_stuntLevels()
    {
        using var host = Host();
        // Only the mode is set and the scene is loaded directly, because Start would also choose a
        // level and hide the fallback to level 1.
        GameConstant.selectedMode = 0;
        host.Load(GameplayScene.BuildIndex);
        var h = GamePlayScript_Handler.gph!;

        Assert.Equal(1, h.selectedLevel_Prefs);
        Assert.Equal(4, h.stuntLevels.Length); // levels 1 and 3 of the fixture set, element 0 unused
        Assert.Null(h.stuntLevels[0]);
        Assert.True(h.stuntLevels[1]!.activeSelf);
        Assert.False(h.stuntLevels[3]!.activeSelf);
        // The array has empty slots for levels without an object, so these are filtered out before
        // checking that nothing of the other mode is on.
        Assert.All(h.racingLevels.Where(r => r != null), r => Assert.False(r!.activeSelf));
        Assert.Same(h.stuntLevels[1]!.GetComponent<LevelArchitechture>(), h.currentArchitecture);
        Assert.Equal(CourseLibrary.Get(0, 1)!.timeLimit, h.totalTime); // the course's time limit
    }

    [Theory]
    [InlineData(0, 1, "User_Started_1_Racing")]
    [InlineData(1, 3, "User_Started_3_DoduZoro")]
    [InlineData(2, 1, null)]
    public void Creation_logs_the_started_event_of_the_mode_and_level(int mode, int level, string? expected)
    {
        using var host = Host();
        Start(host, mode, level);
        // Mode 2 may log other analytics events, just no start event. In the other cases
        // Assert.Single also proves that the start event is the only event logged.
        if (expected == null) Assert.DoesNotContain(host.AnalyticsEvents, e => e.StartsWith("User_Started_"));
        else Assert.Equal(expected, Assert.Single(host.AnalyticsEvents));
    }

    [Fact]
    public void Creation_steps_run_in_order_and_reset_the_level_counters()
    {
        using var host = Host();
        // The counters and the time scale get values that differ from the expected ones, so the
        // checks below fail if the level start leaves them alone: 5 must become 0, 4 must become
        // 1, and 0.5 must become 1.
        GameConstant.nosCount = 5;
        GameConstant.respawnCount = 4;
        host.TimeScale = 0.5f;
        Start(host, 1, 1, car: 2);

        var lines = host.LogEntries.Select(e => e.Message).ToList();
        // IndexOf gives -1 when the entry is missing, hence the check before its neighbours are
        // read. The next two entries must follow directly, which pins the order of the steps; the
        // last ends in 2 because car 2 was chosen.
        int banner = lines.IndexOf("Hide Banner and Log Screen Event Call Sent");
        Assert.True(banner >= 0);
        Assert.Equal("1", lines[banner + 1]);
        Assert.Equal("GameConstant.vehicleNo gameplay2", lines[banner + 2]);
        Assert.Equal(new[] { "Banner", "HideNativeAd 0" }, host.AdRequests.Select(r => r.ToString()));
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.Equal(2, GameConstant.vehicleNo);
        Assert.Equal(0, GameConstant.nosCount);
        Assert.Equal(1, GameConstant.respawnCount);
    }

    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(0, 3, false)]
    [InlineData(1, 1, false)]
    public void Only_DoduZoro_level_3_puts_the_car_at_spawnPos(int mode, int level, bool atSpawn)
    {
        using var host = Host();
        var h = Start(host, mode, level, car: 4);
        Assert.NotNull(h.spawnPos);
        var car = Car(h);
        Assert.False(car.activeSelf);
        // DoduZoro 3 opens with a single-shot cut scene: skip it once the loading cover is gone. The fixture's
        // Racing 3 and DoduZoro 1 place the car by themselves.
        if (h.currentArchitecture!.containsCutScene) { host.AdvanceGame(2.1); Assert.True(host.ClickButton("SkipButton")); }
        else host.RunUntil(() => car.activeSelf, maxRealSeconds: 3);
        Assert.True(car.activeSelf);

        var spawn = h.spawnPos!.transform;
        var startPoint = h.currentArchitecture!.spawnPoint!.transform;
        if (atSpawn)
        {
            Assert.Equal(spawn.position, car.transform.position);
            // Only the heading is compared, to three decimals, since the angle goes through a
            // rotation and back.
            Assert.Equal(spawn.localEulerAngles.Y, car.transform.localEulerAngles.Y, 3);
        }
        else
        {
            // The two distances work as a pair: within 0.01 of the course's own start and more
            // than 5 from spawnPos, so a car cannot pass for being in both places.
            Assert.True(Vector3.Distance(startPoint.position, car.transform.position) < 0.01f, "the car stays where the scene put it");
            Assert.True(Vector3.Distance(spawn.position, car.transform.position) > 5f);
        }
    }

    /// <summary>
    /// The first four rows fix the memory limit: 2048 still gives level 0 and 2049 gives level 2.
    /// The last row shows that level 1, reached here only by choice, has the long view distance
    /// too, so only level 0 shortens it to 350.
    /// </summary>
    [Theory]
    [InlineData(1024, null, 0, 350f)]
    [InlineData(2048, null, 0, 350f)]
    [InlineData(2049, null, 2, 500f)]
    [InlineData(16384, null, 2, 500f)]
    // The player's choice wins over the memory rule, both ways.
    [InlineData(16384, 0, 0, 350f)]
    [InlineData(1024, 2, 2, 500f)]
    [InlineData(1024, 1, 1, 500f)]
    public void The_chosen_quality_else_device_memory_picks_the_quality_level_and_view_distance(int memory, int? chosen, int quality, float farClip)
    {
        using var host = Host(memory);
        if (chosen is int c) PictureQuality.Choose(c);
        var world = RenderWorld.For(host.Engine);
        // The level set here must differ from the expected one or no change would be reported: 2
        // is used when 1 is expected, and 1 when 0 or 2 is expected.
        world.SetQuality(quality == 1 ? 2 : 1, true);   // another level, so the level start's change is seen
        bool? expensive = null;
        world.QualityChanged += (_, e) => expensive = e;
        var h = Start(host, 0, 1);

        Assert.Equal(quality, world.quality);
        // The value is nullable, and Assert.False fails on null as well as on true. This therefore
        // proves both that the event was raised and that its last argument was false.
        Assert.False(expensive);
        var cam = h.RigCamera!;
        Assert.Equal(farClip, cam.farClipPlane);
        // The camera is not under the rain child, which is off on this dry course.
        var rain = h.mainCamera!.transform.GetChild(0).gameObject;
        Assert.NotNull(rain.GetComponent<ParticleSystem>());
        // If the camera were a descendant of the particle object, it would be switched off with
        // the rain and nothing would be drawn on a dry course.
        Assert.Null(cam.GetComponentInParent<ParticleSystem>());
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3, false)]
    public void Lighting_comes_from_the_course_and_only_a_rainy_course_switches_the_rain_on(int mode, int level, bool rain)
    {
        using var host = Host();
        var h = Start(host, mode, level);
        var a = h.currentArchitecture!;
        Assert.Same(a.skyBox, RenderSettings.skybox);
        Assert.Equal(a.fog_Color, RenderSettings.fogColor);
        Assert.Equal(a.skycolor, RenderSettings.ambientSkyColor);
        Assert.Equal(a.equatorcolr, RenderSettings.ambientEquatorColor);
        Assert.Equal(a.groundcolor, RenderSettings.ambientGroundColor);
        Assert.True(RenderSettings.fog);
        Assert.True(RenderSettings.fogDensity > 0f);
        Assert.Equal(rain, h.mainCamera!.transform.GetChild(0).gameObject.activeSelf);
        // The sun is still off right after loading and comes on during the first frame, so the
        // check needs exactly one Frame call between the two states.
        Assert.False(a.directional_light!.activeSelf);
        host.Frame();
        Assert.True(a.directional_light.activeSelf);

        // Once the car is placed the chase camera draws, rain or not.
        host.AdvanceGame(2.1);
        if (a.containsCutScene) Assert.True(host.ClickButton("SkipButton"));
        Assert.True(h.RigCamera!.isActiveAndEnabled);
    }

    [Fact]
    public void The_loading_cover_shows_for_the_first_2_game_seconds()
    {
        using var host = Host();
        var h = Start(host, 1, 1);
        host.TimeScale = 0.5f; // game seconds, not real ones
        Assert.True(h.loadingScreenObject!.activeSelf);
        // 1.9 and then 0.15 bracket the limit, at 1.9 and 2.05 game seconds. At half speed the
        // first step takes 3.8 real seconds, so a cover timed in real seconds would already be
        // gone.
        host.AdvanceGame(1.9);
        Assert.True(h.loadingScreenObject.activeSelf);
        host.AdvanceGame(0.15);
        Assert.False(h.loadingScreenObject.activeSelf);
    }

    [Fact]
    public void Without_a_cut_scene_the_car_is_placed_once_after_1_game_second_and_the_countdown_runs_on_real_time()
    {
        using var host = Host();
        var h = Start(host, 1, 1, car: 3);
        var car = Car(h);
        host.TimeScale = 0.5f; // the placing waits game seconds, not real ones
        // Stays -1 if the car does not appear within 3 game seconds, which then fails the range
        // check below.
        double placedAt = -1;
        while (host.GameTime < 3 && placedAt < 0)
        {
            host.Frame();
            if (car.activeSelf) placedAt = host.GameTime;
        }
        // At half speed a frame of 1/60 second moves game time by 1/120, so the upper bound allows
        // one and a half frames of delay after the 1 second wait.
        Assert.InRange(placedAt, 1.0, 1.0 + 1.5 / 120);
        Assert.True(h.mainCamera!.activeSelf);
        Assert.Same(car.transform, VehicleKit.cameraTarget(h.mainCamera));
        Assert.True(h.ready!.gameObject.activeSelf);
        Assert.Same(h.countDown[0], h.ready.sprite);
        // The widget takes the size of the picture it shows, so a picture of another size is not
        // stretched.
        Assert.Equal(new Vector2(h.countDown[0].width, h.countDown[0].height), h.ready.widgetRect.layoutSize);
        Assert.Equal(VehicleKit.Cinematic, VehicleKit.cameraMode(h.mainCamera));

        // Slowed almost to a stop, the pictures still change every 1.5 real seconds.
        host.TimeScale = 0.00001f;
        // At this scale the 7 real seconds below amount to 0.00007 game seconds, so a countdown on
        // game time would not move at all.
        double start = host.RealTime;
        var changes = new List<(double at, Sprite? sprite, bool shown, Vector2 size)>();
        var last = (h.ready.sprite, h.ready.gameObject.activeSelf);
        while (host.RealTime - start < 7)
        {
            host.Frame();
            var now = (h.ready.sprite, h.ready.gameObject.activeSelf);
            // A change is either a new picture or a switch of visibility. The size is stored in
            // the same frame, so a size that lags behind its picture is caught.
            if (now != last) changes.Add((host.RealTime - start, now.Item1, now.Item2, h.ready.widgetRect.layoutSize));
            last = now;
        }
        // Three picture swaps at about 1.5, 3 and 4.5 seconds, then the hiding at 6. The loop runs
        // to 7, so a late fifth change would be counted too.
        Assert.Equal(4, changes.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(changes[i].at, 1.5 * (i + 1) - 0.02, 1.5 * (i + 1) + 0.02);
            Assert.Same(h.countDown[i + 1], changes[i].sprite);
            Assert.Equal(new Vector2(h.countDown[i + 1].width, h.countDown[i + 1].height), changes[i].size);
        }
        Assert.InRange(changes[3].at, 6 - 0.02, 6 + 0.02);
        Assert.False(changes[3].shown);
        // The driving controls and the chase camera come with the end of the countdown; until then
        // the camera was in the cinematic mode checked above.
        Assert.True(h.controls!.activeSelf);
        Assert.Equal(VehicleKit.ThirdPerson, VehicleKit.cameraMode(h.mainCamera));

        host.TimeScale = 1f;
        host.AdvanceGame(5);
        // This entry is logged when the level starts, even with no cut scene to skip, so its count
        // shows how often the car was placed. The extra 5 game seconds give a second placing time
        // to show up.
        Assert.Equal(1, Count(host, "skip button pressed"));
    }

    /// <summary>
    /// The shots last 3, 5, 3 and 5 game seconds, which gives the switch times 3, 8 and 11 and the
    /// end at 16.
    /// </summary>
    [Fact]
    public void The_four_shot_cut_scene_switches_shots_at_3_8_11_and_16_game_seconds_then_the_level_starts()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        var a = h.currentArchitecture!;
        Assert.True(a.containsCutScene && a.isFirstLevel);
        var shots = Enumerable.Range(0, 4).Select(i => a.cutscene!.transform.GetChild(i).gameObject).ToArray();
        // Slot 0 stays null because the first shot is on from the beginning; only shots 1 to 3
        // have a switch to time.
        var firstSeen = new double?[4];
        double? ended = null;
        host.Frame();
        Assert.True(a.cutscene!.activeSelf);
        Assert.True(h.skipbutton!.activeSelf);
        while (host.GameTime < 17)
        {
            host.Frame();
            for (int i = 1; i < 4; i++) if (firstSeen[i] == null && shots[i].activeSelf) firstSeen[i] = host.GameTime;
            // The check also runs between 16 and 17 seconds, after the parent is hidden. It still
            // holds because activeSelf is a shot's own flag and the last shot keeps it.
            Assert.Single(shots, s => s.activeSelf); // each switch turns the previous shot off
            if (ended == null && !a.cutscene.activeSelf) ended = host.GameTime;
        }
        const double frame = 1.0 / 60;
        // The tolerance is one and a half frames, so the first switch must fall between 3 and
        // 3.025 seconds.
        Assert.InRange(firstSeen[1]!.Value, 3, 3 + 1.5 * frame);
        Assert.InRange(firstSeen[2]!.Value, 8, 8 + 1.5 * frame);
        Assert.InRange(firstSeen[3]!.Value, 11, 11 + 1.5 * frame);
        Assert.InRange(ended!.Value, 16, 16 + 1.5 * frame);
        // Let run out, the cut scene starts the level as the skip button would.
        Assert.True(Car(h).activeSelf);
        Assert.False(h.skipbutton.activeSelf);
        Assert.Equal(1, Count(host, "skip button pressed"));
    }

    [Fact]
    public void Skip_during_shot_1_hides_the_cut_scene_at_once_and_starts_the_level_once()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        var cut = h.currentArchitecture!.cutscene!;
        // 4 game seconds lie between the switches at 3 and 8, so the shot at index 1 is showing.
        host.AdvanceGame(4);
        Assert.True(cut.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(host.ClickButton("SkipButton"));
        Assert.False(cut.activeSelf);
        Assert.False(h.skipbutton!.activeSelf);
        Assert.True(h.isCutSceneSkipped);
        Assert.True(Car(h).activeSelf);
        // This brings game time to about 18, past the natural end at 16. A cut scene timer that
        // outlived the skip would start the level again and raise the count to 2.
        host.AdvanceGame(14);
        Assert.False(cut.activeSelf);
        Assert.Equal(1, Count(host, "skip button pressed"));
    }

    [Theory]
    [InlineData(0, 1)] // four shots
    [InlineData(1, 3)] // one shot
    public void The_cut_scene_waits_game_seconds_and_stands_still_while_time_is_stopped(int mode, int level)
    {
        using var host = Host();
        var h = Start(host, mode, level);
        var cut = h.currentArchitecture!.cutscene!;
        host.Frame();
        Assert.True(cut.activeSelf);
        host.TimeScale = 0f;
        // 20 real seconds exceed the 16 of the longest cut scene, so a wait on real time would
        // have ended it. The first shot must still be the one showing.
        host.AdvanceReal(20);
        Assert.True(cut.activeSelf);
        Assert.True(cut.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(Car(h).activeSelf);
        host.TimeScale = 1f;
        // With the scale back at 1, game and real seconds match, and 17 cover whatever is left of
        // either cut scene.
        host.RunUntil(() => !cut.activeSelf, maxRealSeconds: 17);
        Assert.True(Car(h).activeSelf);
    }

    [Fact]
    public void A_course_without_a_cut_scene_plays_none_whatever_its_four_shot_flag_and_delay_say()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        var a = h.currentArchitecture!;
        // Read on the first run, so changing the record before the first frame decides.
        a.containsCutScene = false;
        // The flag and the delay are set to values that would matter if a cut scene played, so the
        // test shows that containsCutScene alone decides.
        a.isFirstLevel = true;
        a.delay = 0.5f;
        // Just past the 1 game second after which a car without a cut scene is placed. The further
        // 16 below outlast a four-shot cut scene that might have begun unseen.
        host.AdvanceGame(1.05);
        Assert.False(a.cutscene!.activeSelf);
        Assert.False(h.skipbutton!.activeSelf);
        Assert.True(Car(h).activeSelf);
        host.AdvanceGame(16);
        Assert.False(a.cutscene.activeSelf);
        Assert.False(h.skipbutton.activeSelf);
        Assert.Equal(1, Count(host, "skip button pressed"));
    }

    [Fact]
    public void The_scheme_buttons_cycle_arrows_tilt_wheel_showing_only_the_next_one()
    {
        using var host = Host();
        var h = Start(host, 1, 1);
        // Placing the car takes 1 second and the countdown 6, so 8 real seconds are enough to have
        // the controls on.
        host.AdvanceReal(8);
        Assert.True(h.controls!.activeSelf);
        Assert.True(host.ClickButton("PauseButton")); // the scheme buttons are on the pause screen
        host.AdvanceReal(0.1);
        // The button on show names the scheme it switches to, not the one in use: with arrows
        // active the tilt button shows, then the wheel button, then the arrows button again.
        Assert.Equal(new[] { false, true, false }, Shown());

        Assert.True(host.ClickButton("TiltButton"));
        Assert.Equal(VehicleKit.Tilt, VehicleKit.controlScheme(h.VekCanvas));
        Assert.Equal(new[] { false, false, true }, Shown());
        Assert.True(host.ClickButton("SteeringButton"));
        Assert.Equal(VehicleKit.SteeringWheel, VehicleKit.controlScheme(h.VekCanvas));
        Assert.Equal(new[] { true, false, false }, Shown());
        Assert.True(host.ClickButton("ArrowButton"));
        Assert.Equal(VehicleKit.Arrows, VehicleKit.controlScheme(h.VekCanvas));
        Assert.Equal(new[] { false, true, false }, Shown());

        // Order of the flags: arrows, tilt, wheel.
        bool[] Shown() => new[] { h.arrowButton!.activeSelf, h.tiltButton!.activeSelf, h.steeringButton!.activeSelf };
    }

    [Fact]
    public void The_arrows_button_plays_no_click_and_the_tilt_and_wheel_buttons_do()
    {
        using var host = Host();
        var h = Start(host, 1, 1);
        var sound = SoundManager_Script._instance!;
        host.AdvanceReal(8);
        Assert.True(host.ClickButton("PauseButton")); // the scheme buttons are on the pause screen
        host.AdvanceReal(0.1);
        var effects = sound.effectsSource;

        // The order follows the cycle of the scheme buttons, since only the button for the next
        // scheme is on screen to be clicked.
        foreach (var (button, clicks) in new[] { ("TiltButton", true), ("SteeringButton", true), ("ArrowButton", false) })
        {
            effects.Stop();
            int serial = effects.playSerial;
            Assert.True(host.ClickButton(button));
            // The serial tells a new playback from an earlier one of the same clip; comparing the
            // clip alone would still match the click of the previous button.
            Assert.Equal(clicks, effects.playSerial != serial && effects.clip == sound.buttonClick);
        }
    }

    [Fact]
    public void Gameplay_music_plays_at_half_volume_on_loop_and_the_level_hears_it_instead_of_the_manager()
    {
        using var host = Host();
        Start(host, 0, 1);
        var sound = SoundManager_Script._instance!;
        Assert.Same(sound.gpSound, sound.musicSource.clip);
        Assert.True(sound.musicSource.isPlaying);
        Assert.Equal(0.5f, sound.musicSource.volume);
        Assert.True(sound.musicSource.loop);
        // The sound manager's own listener is off during play, so the check after the next frame
        // can only be met by another listener.
        Assert.False(sound.listener!.enabled);
        host.Frame();
        Assert.True(AudioSystem.For(host.Engine).anyListener, "the gameplay scene has a listener of its own");
    }

    [Fact]
    public void Engine_camera_reset_and_tutorial_buttons_act_on_the_car_and_the_screen()
    {
        using var host = Host();
        var h = Start(host, 1, 1, car: 5);
        host.AdvanceReal(8);
        var car = Car(h);
        Assert.True(host.ClickButton("EngineButton"));
        Assert.True(VehicleKit.CanControl(car));
        Assert.False(h.engineButton!.activeSelf);
        Assert.True(h.controls!.activeSelf);

        var mode = VehicleKit.cameraMode(h.mainCamera);
        Assert.True(host.ClickButton("CameraButton"));
        Assert.NotEqual(mode, VehicleKit.cameraMode(h.mainCamera));

        // Turns the car upside down by a roll of 180 degrees, so that the reset has something to
        // put right.
        car.GetComponent<RigidBody>()!.rotation = Mathf.Euler(0, 40, 180);
        Assert.False(host.IsVisible("Reset"), "one reset button on screen: the interface's, not the driving controls' own");
        Assert.True(host.IsVisible("Nitrous"));
        Assert.True(host.ClickButton("ResetButton"));
        // The dot product of the car's up direction and the world's is the cosine of the tilt, so
        // above 0.99 means within about 8 degrees of upright.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.99f, "back on its wheels");

        h.ShowTutorial();
        // The tutorial slows time almost to a stop rather than to exactly 0, and its OK button has
        // to bring the scale back to 1.
        Assert.Equal(0.00001f, host.Engine.Clock.timeScale);
        Assert.True(host.ClickButton("TutorialOkButton"));
        Assert.False(h.tutorialimage!.activeSelf);
        Assert.Equal(1f, host.Engine.Clock.timeScale);
    }

    [Fact]
    public void Nitrous_spends_one_charge_a_push_and_nothing_without_charges()
    {
        using var host = Host();
        var h = Start(host, 1, 1, car: 0);
        host.AdvanceReal(8);
        Assert.True(host.ClickButton("EngineButton"));
        var car = Car(h).GetComponent<Stuntway.Platform.Vehicle.CarController>()!;
        // The boosted car must not run into the course's tutorial zone, which freezes time until it is closed.
        foreach (var c in h.currentArchitecture!.gameObject.GetComponentsInChildren<Collider>())
            if (c.gameObject.tag == GameTags.tutorial) c.gameObject.SetActive(false);

        // The level start has set the charges to 0, so this push finds none. From here the count
        // goes 2, 1, still 1 while the push is running, and 0 after the second push.
        host.TapKey(Key.N);
        Assert.Equal(0, GameConstant.nosCount);
        Assert.False(h.isNosActive || car.boosting, "no charge, no push");

        GameConstant.nosCount = 2;
        host.TapKey(Key.N);
        Assert.Equal(1, GameConstant.nosCount);
        Assert.Equal("1", h.boostText!.text);
        Assert.True(h.isNosActive && car.boosting);
        host.TapKey(Key.N);
        Assert.Equal(1, GameConstant.nosCount); // one push at a time

        // Waits just past the length of one push; before that a further tap is ignored and the
        // last charge could not be spent.
        host.AdvanceGame(GamePlayScript_Handler.NitrousSeconds + 0.1);
        Assert.False(h.isNosActive || car.boosting);
        host.TapKey(Key.N);
        Assert.Equal(0, GameConstant.nosCount);
    }

    [Fact]
    public void Set_RandomTexture_picks_among_the_first_three_colours_of_the_car_and_car_7_changes_nothing()
    {
        using var host = Host();
        var h = Start(host, 1, 1, car: 2);
        // The order must match the car numbers, because both the tables and CarMaterials are
        // indexed by vehicleNo.
        var tables = new[] { h.Car1_Color, h.Car2_Color, h.Car3_Color, h.Car4_Color, h.Car5_Color, h.Car6_Color, h.Car7_Color };
        for (int v = 0; v < 7; v++)
        {
            GameConstant.vehicleNo = v;
            var before = h.CarMaterials.Select(m => m.color).ToArray();
            var seen = new HashSet<Color>();
            // With even picks, the chance that 40 draws miss one of three colours is about 3 in 10
            // million, so the set comparison below does not fail by bad luck.
            for (int i = 0; i < 40; i++)
            {
                h.Set_RandomTexture();
                seen.Add(h.CarMaterials[v].color);
            }
            // Equality of sets checks both sides: each of the first three colours turned up, and
            // no later colour of the table did.
            Assert.Equal(tables[v].Take(3).ToHashSet(), seen);
            Assert.Equal(before.Where((_, i) => i != v), h.CarMaterials.Select(m => m.color).Where((_, i) => i != v));
        }

        // The tables and materials end at index 6, so 7 is the first number past them. The call
        // must neither throw nor recolour another car.
        GameConstant.vehicleNo = 7;
        var now = h.CarMaterials.Select(m => m.color).ToArray();
        for (int i = 0; i < 10; i++) h.Set_RandomTexture();
        Assert.Equal(now, h.CarMaterials.Select(m => m.color).ToArray());
    }

    [Fact]
    public void Every_car_has_its_own_body_material_and_at_least_three_colours()
    {
        using var host = Host();
        var h = Start(host, 1, 1);
        Assert.Equal(7, h.buses.Length);
        Assert.Equal(7, h.CarMaterials.Length);
        Assert.Equal(7, h.CarMaterials.Distinct().Count());
        var tables = new[] { h.Car1_Color, h.Car2_Color, h.Car3_Color, h.Car4_Color, h.Car5_Color, h.Car6_Color, h.Car7_Color };
        for (int v = 0; v < 7; v++)
        {
            Assert.True(tables[v].Distinct().Count() >= 3);
            Assert.Equal("Player", h.buses[v].tag);
            Assert.NotNull(h.buses[v].GetComponent<RigidBody>());
            // The true argument includes inactive objects, needed because cars are switched off
            // until placed. Matching the shared material proves that recolouring CarMaterials[v]
            // shows on this very car.
            Assert.Contains(h.buses[v].GetComponentsInChildren<MeshRenderer>(true), r => r.sharedMaterial == h.CarMaterials[v]);
        }
    }

    [Fact]
    public void Ok_on_the_objective_dialog_brings_the_in_play_buttons_back_after_2_game_seconds()
    {
        using var host = Host();
        var h = Start(host, 1, 1);
        // Hidden first, so that their return can be seen. The steps below then check at 1.9 and
        // 2.05 game seconds, either side of the 2 second wait.
        h.hide_all_game_play_buttons();
        host.TimeScale = 0.5f; // game seconds, not real ones
        h.Ok_dailoug_pressed();
        host.AdvanceGame(1.9);
        Assert.False(h.gp_1!.activeSelf);
        host.AdvanceGame(0.15);
        Assert.True(h.gp_1.activeSelf && h.gp_2!.activeSelf && h.gp_3!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_without_a_course_says_so_and_leads_back(bool menuExists)
    {
        // Without a menu in the build: only the gameplay scene registered.
        using var host = menuExists ? Host() : new HeadlessHost(new HeadlessOptions { memoryMB = 8192 });
        if (!menuExists) GameplayScene.Register(host.Engine);
        // The fixture's courses for this mode are levels 1 and 3, so level 2 has none and the
        // handler is left without an architecture.
        var h = Start(host, 1, 2);
        Assert.Null(h.currentArchitecture);
        host.Frame();
        Assert.True(host.IsVisible("CourseMissingDialog"));
        Assert.False(h.loadingScreenObject!.activeSelf);
        // Well past the 1 second after which a car is normally placed, so no car appears behind
        // the dialog.
        host.AdvanceGame(3);
        Assert.All(h.buses, b => Assert.False(b.activeSelf));

        Assert.True(host.ClickButton("CourseMissingBackButton"));
        // The way back is scene 1 when it is registered; with only the gameplay scene there is
        // nowhere to go, so the game asks to quit.
        if (menuExists) Assert.Equal(1, host.Engine.Scenes.activeSceneIndex);
        else Assert.True(host.Engine.Device.quitRequested);
        // A missing course is reported to the player through the dialog and must not be logged as
        // an error.
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
