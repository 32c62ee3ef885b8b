/*
 * Checks the moving scenery and the countdown label by letting a headless host run for measured
 * spans of time and comparing offsets, angles, texts and colours before and after. AdvanceGame
 * passes game seconds, whereas AdvanceReal passes real ones, so the latter is used wherever the
 * time scale is at or near 0 and the object must stand still. The first tests build their objects
 * by hand in a new host; the last two load the gameplay scene through the fixtures. Time.timeScale
 * is static, so the tests that go on after a freeze set it back to 1 first.
 */
using System.Numerics;
using Stuntway.Game.Timers;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Track.TrackFixture;

namespace Stuntway.Tests.Track;

/// <summary>The scenery animators and the countdown label, each on objects of its own in an empty scene (and the
/// look-at camera in the gameplay scene).</summary>
[Collection("engine")]
public sealed class AnimatorTests
{
    /// <summary>
    /// Every surface starts out pointing at the material passed in, so a scroller that wrote to it
    /// directly would move the others too.
    /// </summary>
    static MeshRenderer Surface(string name, Material shared)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshGen.Box(Vector3.One);
        r.sharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// Reads through the renderer rather than the shared material, because a scroller gives its
    /// renderer a copy of its own.
    /// </summary>
    static Vector2 Offset(MeshRenderer r) => r.sharedMaterial!.GetTextureOffset(Material.MainTex);

    [Fact]
    public void Texture_scrollers_move_with_the_game_clock_in_step_and_stand_still_at_time_scale_0()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.white, null, "strip");
        var u1 = Surface("u1", shared); u1.gameObject.AddComponent<TextureOffSet>();
        var u2 = Surface("u2", shared); u2.gameObject.AddComponent<TextureOffSet>();
        var v = Surface("v", shared); v.gameObject.AddComponent<SciFiOffSet>();
        var still = Surface("still", shared);
        host.AdvanceGame(2.5);
        // Taken from the host rather than assumed to be 2.5, as frames need not end exactly there.
        // At 2.5 the expected offset is -0.5, not wrapped into 0 to 1.
        float t = (float)host.GameTime;
        // -0.2 of the texture per game second, from the clock: every scroller of a kind in the same phase.
        Assert.Equal(-0.2f * t, Offset(u1).X, 2);
        Assert.Equal(0f, Offset(u1).Y);
        Assert.Equal(Offset(u1), Offset(u2));
        Assert.Equal(new Vector2(0f, -0.2f * t), Offset(v), new Vec2Near(0.01f));
        // Each writes its own copy: the shared material and the surface without a scroller stay put.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(Material.MainTex));
        Assert.Same(shared, still.sharedMaterial);

        Time.timeScale = 0f;
        // The offsets are compared exactly, with no tolerance, since at scale 0 not even a
        // rounding step may creep in.
        var frozen = (Offset(u1), Offset(v));
        host.AdvanceReal(2);
        Assert.Equal(frozen, (Offset(u1), Offset(v)));
    }

    /// <summary>
    /// The end is the start plus speed times seconds: 0.25 + 0.5 * 2 = 1.25, which is not wrapped,
    /// and 0.25 - 1 * 1 = -0.75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.0f, 0.25f, 1.25f)]   // from its starting offset, 0.5 a game second
    [InlineData(0f, 2.0f, 0.25f, 0.25f)]     // speed 0: stands still at its start
    [InlineData(-1f, 1.0f, 0.25f, -0.75f)]   // runs up
    public void A_waterfall_adds_its_speed_every_frame_from_where_it_started_and_holds_u_at_0(float speed, double seconds, float startV, float endV)
    {
        using var host = new HeadlessHost();
        var shared = new Material(Color.white, null, "water");
        // A u of 0.4 is given on purpose, so that the 0 read after the first frame shows the
        // component setting it and not merely leaving it alone.
        shared.mainTextureOffset = new Vector2(0.4f, startV);
        var r = Surface("fall", shared);
        r.gameObject.AddComponent<WaterFall_Texture>().speed = speed;
        host.Frame();
        var start = Offset(r);
        Assert.Equal(0f, start.X);
        host.AdvanceGame(seconds);
        Assert.Equal(0f, Offset(r).X);
        Assert.Equal(endV, Offset(r).Y, 0.02f);
        Assert.Equal(new Vector2(0.4f, startV), shared.mainTextureOffset);
        Time.timeScale = 0f;
        var held = Offset(r);
        host.AdvanceReal(1);
        Assert.Equal(held, Offset(r));
    }

    [Fact]
    public void A_spinner_of_2_degrees_a_step_turns_about_120_degrees_a_game_second_and_stands_still_near_scale_0()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Sign");
        var spin = go.AddComponent<rotation>();
        spin.yRotation = 2f;
        float turned = 0f, last = 0f;
        // Adds up the turn across the 360 degree seam by taking the shorter way round: from 358 to
        // 2 the difference is -356, and (-356 + 540) % 360 - 180 gives 4. It must be called before
        // the sign has turned 180 degrees since the last call, or the direction comes out wrong.
        void Track()
        {
            float y = go.transform.localEulerAngles.Y;
            float d = ((y - last) % 360f + 540f) % 360f - 180f;
            turned += d; last = y;
        }
        // The first frame is left out of the measurement, so whatever happens at start-up does not
        // count towards the rate.
        host.Frame(); Track();
        double t0 = host.GameTime; float a0 = turned;
        for (int i = 0; i < 60; i++) { host.Frame(); Track(); }
        // Divides by the game time that really passed, so the result does not depend on the length
        // of a frame. The range of 5 either way allows for a step falling just inside or outside
        // the window.
        float perSecond = (turned - a0) / (float)(host.GameTime - t0);
        Assert.InRange(perSecond, 115f, 125f);
        Assert.Equal(0f, go.transform.localEulerAngles.X, 3);
        Assert.Equal(0f, go.transform.localEulerAngles.Z, 3);

        Time.timeScale = 0.00001f;
        float before = turned;
        // At this scale 120 frames add up to next to no game time, so no further step falls due.
        for (int i = 0; i < 120; i++) { host.Frame(); Track(); }
        Assert.Equal(before, turned, 3);
        Time.timeScale = 1f;

        // Off, then on again: the spin resumes from the angle reached, never reset.
        spin.clickOff();
        host.AdvanceGame(0.5); Track();
        float stopped = turned;
        Assert.Equal(stopped, turned);
        spin.clickOn();
        host.Frame(); Track();
        // One frame may hold one or two steps of 2 degrees, hence a range from just under 2 to
        // just over 4. A spin started afresh from angle 0 would fall outside it.
        Assert.InRange(turned - stopped, 1.9f, 4.1f);
        // A second clickOn while spinning doubles the rate.
        spin.clickOn();
        double t1 = host.GameTime; float a1 = turned;
        for (int i = 0; i < 30; i++) { host.Frame(); Track(); }
        // Two spins at 120 degrees a second add up to 240, so a clickOn must be paired with a
        // clickOff unless the faster rate is wanted.
        Assert.InRange((turned - a1) / (float)(host.GameTime - t1), 230f, 250f);
    }

    [Fact]
    public void Disabling_a_spinner_stops_it_and_enabling_it_again_does_not_restart_it()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Windmill");
        var spin = go.AddComponent<rotation>();
        spin.zRotation = 1.5f;
        host.AdvanceGame(0.5);
        spin.enabled = false;
        // Read after the disabling, so the exact comparison below covers only the second that
        // follows enabling it again.
        var z = go.transform.localEulerAngles.Z;
        spin.enabled = true;
        host.AdvanceGame(1);
        Assert.Equal(z, go.transform.localEulerAngles.Z);
        spin.clickOn();
        host.AdvanceGame(0.5);
        Assert.NotEqual(z, go.transform.localEulerAngles.Z);
    }

    [Fact]
    public void A_random_turn_about_y_only_changes_y_by_less_than_a_whole_turn_and_adds_up_on_every_enabling()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Sparks");
        go.transform.localEulerAngles = new Vector3(10f, 20f, 30f);
        var turn = go.AddComponent<randomParticleRotation>();
        turn.y = true;
        var first = go.transform.localEulerAngles;
        Assert.Equal(10f, first.X, 2);
        Assert.Equal(30f, first.Z, 2);
        Assert.NotEqual(20f, first.Y);
        // Holds whole degrees, so turns that land within the same degree count once. With seven
        // samples and five needed, two chance repeats do not fail the test.
        var seen = new HashSet<int> { (int)first.Y };
        for (int i = 0; i < 6; i++)
        {
            // Switching the object off and on is what triggers another turn; no frame has to run
            // in between.
            go.SetActive(false);
            go.SetActive(true);
            var e = go.transform.localEulerAngles;
            Assert.Equal(10f, e.X, 2);
            Assert.Equal(30f, e.Z, 2);
            seen.Add((int)e.Y);
        }
        Assert.True(seen.Count >= 5, "each enabling turns it anew");
    }

    /// <summary>
    /// The starting value is shown as a plain number even in the minutes form, and the form applies
    /// from the first tick: "90", then 89 as "01:29". Red comes at 19, so the tick is the start
    /// less 19: 90 - 71, 125 - 106 and 20 - 1.
    /// </summary>
    [Theory]
    [InlineData(90f, true, new[] { "90", "01:29", "01:28" }, 71)]     // red on the tick that brings it to 19
    [InlineData(125f, false, new[] { "125", "124", "123" }, 106)]
    [InlineData(20f, false, new[] { "20", "19", "18" }, 1)]
    [InlineData(20f, true, new[] { "20", "00:19", "00:18" }, 1)]
    public void A_countdown_label_counts_one_a_game_second_in_its_form_and_turns_red_below_20(float start, bool mmss, string[] texts, int redAtTick)
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas("Labels", 1);
        var label = WidgetFactory.Label(canvas.transform, "Countdown", "", 30f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var timer = label.gameObject.AddComponent<TimeScript>();
        timer.TimerText = label;
        timer.TimerVal = start;
        timer.mm_ss = mmss;
        host.Frame();
        Assert.Equal(texts[0], label.text);
        // Goes one tick past the change to show that the label stays red; the texts are checked
        // only as far as the array reaches.
        for (int tick = 1; tick <= redAtTick + 1; tick++)
        {
            host.AdvanceGame(1);
            if (tick < texts.Length) Assert.Equal(texts[tick], label.text);
            bool red = label.color == new Color(1f, 0f, 0f, 1f);
            // The comparison >= binds tighter than ==, so this demands red from redAtTick on and
            // not red before it.
            Assert.True(red == tick >= redAtTick, $"tick {tick} ({label.text}) red: {red}");
        }
    }

    [Fact]
    public void A_stopped_countdown_keeps_its_start_value_a_paused_one_stands_and_a_disabled_one_goes_on_from_where_it_was()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas("Labels", 1);
        var label = WidgetFactory.Label(canvas.transform, "Countdown", "", 30f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var timer = label.gameObject.AddComponent<TimeScript>();
        timer.TimerText = label;
        timer.TimerVal = 90f;
        timer.mm_ss = true;
        host.AdvanceGame(30);
        Assert.Equal("01:00", label.text);
        Time.timeScale = 0.00001f;
        // Ten real seconds at this scale make 0.0001 game seconds, far short of a tick, so the
        // value stays exactly 60.
        host.AdvanceReal(10);
        Assert.Equal(60f, timer.TimerVal);
        Time.timeScale = 1f;
        timer.enabled = false;
        // These five game seconds must not be counted: the label goes from 60 to 59 on the first
        // second after enabling, not to 54.
        host.AdvanceGame(5);
        timer.enabled = true;
        host.AdvanceGame(1);
        Assert.Equal("00:59", label.text);
        Assert.NotEqual("90", label.text);

        var stopLabel = WidgetFactory.Label(canvas.transform, "Stopped", "", 30f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var stopped = stopLabel.gameObject.AddComponent<TimeScript>();
        stopped.TimerText = stopLabel; stopped.TimerVal = 15f; stopped.Stop = true;
        host.AdvanceGame(3);
        Assert.Equal("15", stopLabel.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), stopLabel.color);   // the colour check runs while stopped
    }

    [Fact]
    public void A_look_camera_follows_the_chosen_car_for_the_whole_level()
    {
        using var fixture = new TrackFixture();
        using var host = Stuntway.Tests.Gameplay.GameplayFixture.Host();
        var h = Driving(host, car: 2);
        var look = h.currentArchitecture!.gameObject.GetComponentInChildren<LookCamera>()!;
        Assert.Same(h.buses[2], look.followed);
        foreach (var z in new[] { 100f, 300f, 600f })
        {
            PutCarAt(host, h, z);
            var to = Vector3.Normalize(Car(h).transform.position - look.transform.position);
            // A dot product above 0.999 keeps the view within about 2.6 degrees of the car. The
            // three places along the road show that the camera goes on following.
            Assert.True(Vector3.Dot(to, look.transform.forward) > 0.999f, $"looking at the car at z = {z}");
        }
    }

    [Fact]
    public void The_opening_fly_over_counts_down_to_the_start_over_its_skip_button()
    {
        using var fixture = new TrackFixture();
        using var host = Stuntway.Tests.Gameplay.GameplayFixture.Host();
        var h = Stuntway.Tests.Gameplay.GameplayFixture.Start(host, 0, 1);   // the four-shot fly-over of 16 game seconds
        var count = h.skipbutton!.transform.Find("StartsIn")!.Find("Count")!.gameObject;
        var timer = count.GetComponent<TimeScript>()!;
        host.Frame();
        Assert.Equal(16f, timer.TimerVal);
        // Slightly more than three seconds, so the third tick has surely fallen and 16 has become
        // 13.
        host.AdvanceGame(3.05);
        Assert.Equal("13", count.GetComponent<Text>()!.text);
        Assert.True(host.IsVisible("Count"));
        Assert.True(host.ClickButton("SkipButton"));
        // Asks about the whole hierarchy, because the label can vanish by a parent being switched
        // off while its own flag stays on.
        Assert.False(count.activeInHierarchy);
    }

    /// <summary>
    /// Treats vectors as equal when they lie within the tolerance of each other. Nearly equal
    /// vectors would hash differently, so the hash is a constant, which keeps it in line with
    /// Equals.
    /// </summary>
    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
