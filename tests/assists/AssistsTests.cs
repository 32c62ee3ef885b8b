using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Timetrial.ReplayTests;

namespace Stuntway.Tests.Assists;

/// <summary>The steering and brake assists where they act: on a car placed on a shipped course at a chosen place,
/// heading and speed, and in a recorded run and its replay.</summary>
[Collection("engine")]
public sealed class AssistsTests
{
    static HeadlessHost Host(bool steering, bool braking)
    {
        CourseLibrary.UseFolder(null);
        var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192 });
        host.Engine.Prefs.SetInt(PrefKeys.steeringAssist, steering ? 1 : 0);
        host.Engine.Prefs.SetInt(PrefKeys.brakeAssist, braking ? 1 : 0);
        GameScenes.Install(host.Engine);
        return host;
    }

    /// <summary>Starts the level, starts the engine at "GO!" and gives back the car and the course's route.</summary>
    static (CarController car, CourseRoute route) Drive(HeadlessHost host, int mode, int level)
    {
        GameScenes.StartLevel(host.Engine, mode, level, 0);
        var run = TimeTrialRun.current!;
        var car = run.car;
        // Enter skips the opening fly-over and starts the engine at "GO!", as a player does.
        host.RunUntil(() => { host.Input.Tap(Key.Enter); return run.goGiven && car.canControl; }, 30);
        host.AdvanceGame(0.2);
        var info = GamePlayScript_Handler.gph!.currentArchitecture!.GetComponent<CourseInfo>()!;
        return (car, new CourseRoute(info.data, info.path, car.description));
    }

    /// <summary>Puts the car at route point <paramref name="at"/>, <paramref name="side"/> metres right of the line,
    /// pointing along it, lets it settle, then sends it on at <paramref name="speed"/> for one frame with the
    /// player's <paramref name="player"/> held; gives back what the car got.</summary>
    static DriveInput Moment(HeadlessHost host, CarController car, CourseRoute route, int at, float side, float speed, Action<ScriptedInput> player)
    {
        var p = route.points[at];
        car.PlaceOnGround(p.position + p.right * side, Mathf.LookRotation(p.forward, Vector3.UnitY));
        host.AdvanceGame(0.4);
        Assert.Equal(4, car.groundedWheels);
        player(host.Input);
        car.body.velocity = Vector3.Normalize(new Vector3(p.forward.X, 0f, p.forward.Z)) * speed;
        host.Frame();
        var got = car.input;
        host.Input.Release(Key.Right);
        host.Input.Release(Key.Left);
        host.Input.Release(Key.Up);
        return got;
    }

    static int StraightPoint(CourseRoute route, float clear)
    {
        var pts = route.points;
        for (int i = 10; i < pts.Length - 10; i++)
        {
            int end = route.Ahead(i, clear);
            bool calm = true;
            for (int k = Math.Max(0, i - 10); k <= end && calm; k++) calm = pts[k].curvature == 0f && pts[k].road && pts[k].cornerSpeed > 60f;
            if (calm) return i;
        }
        throw new InvalidOperationException("no straight on the course");
    }

    [Fact]
    public void The_steering_assist_eases_the_car_toward_the_line_more_near_the_edge_and_never_overrules_a_firm_input()
    {
        using var host = Host(steering: true, braking: false);
        var (car, route) = Drive(host, 0, 2);
        int at = StraightPoint(route, 120f);
        float half = route.points[at].width / 2f;
        Action<ScriptedInput> none = _ => { }, right = i => i.Hold(Key.Right);

        float centre = Moment(host, car, route, at, 0f, 15f, none).steer;
        float inner = Moment(host, car, route, at, half * 0.3f, 15f, none).steer;
        float edge = Moment(host, car, route, at, half * 0.85f, 15f, none).steer;
        float againstFirm = Moment(host, car, route, at, half * 0.85f, 15f, right).steer;
        float leftEdge = Moment(host, car, route, at, -half * 0.85f, 15f, none).steer;

        Assert.InRange(MathF.Abs(centre), 0f, 0.05f);
        // Right of the line it steers left (negative), more at the edge than near the middle.
        Assert.True(inner < -0.01f, $"near the middle: {inner}");
        Assert.True(edge < inner * 1.5f, $"at the edge {edge}, near the middle {inner}");
        Assert.True(leftEdge > 0.05f, $"at the left edge: {leftEdge}");
        // Full right held at the right edge: the player's way still wins.
        Assert.True(againstFirm > 0.05f, $"full right at the right edge gave {againstFirm}");

        // Off: the car takes the keys as they are.
        host.Engine.Prefs.SetInt(PrefKeys.steeringAssist, 0);
        Assert.Equal(1f, Moment(host, car, route, at, half * 0.85f, 15f, right).steer);
        Assert.Equal(0f, Moment(host, car, route, at, half * 0.85f, 15f, none).steer);
        Assert.Null(car.assistedInput);
    }

    [Fact]
    public void The_brake_assist_lifts_and_brakes_before_a_bend_too_fast_for_the_speed_and_leaves_a_straight_alone()
    {
        using var host = Host(steering: false, braking: true);
        var (car, route) = Drive(host, 0, 2);
        var pts = route.points;
        // The slowest bend of the course, and a place 45 m before it.
        int bend = Enumerable.Range(0, pts.Length).Where(i => pts[i].road).MinBy(i => pts[i].cornerSpeed);
        int before = Enumerable.Range(0, bend).Last(i => pts[bend].distance - pts[i].distance >= 45f);
        int straight = StraightPoint(route, 250f);
        float fast = pts[bend].cornerSpeed + 14f;
        Action<ScriptedInput> gas = i => i.Hold(Key.Up);

        var intoBend = Moment(host, car, route, before, 0f, fast, gas);
        Assert.Equal(0f, intoBend.throttle);
        Assert.True(intoBend.brake >= 0.25f, $"brake {intoBend.brake} at {fast:0.0} m/s, 45 m before a bend of {pts[bend].cornerSpeed:0.0} m/s");

        var slowIntoBend = Moment(host, car, route, before, 0f, pts[bend].cornerSpeed * 0.8f, gas);
        Assert.Equal(1f, slowIntoBend.throttle);
        Assert.Equal(0f, slowIntoBend.brake);

        var onStraight = Moment(host, car, route, straight, 0f, fast, gas);
        Assert.Equal(1f, onStraight.throttle);
        Assert.Equal(0f, onStraight.brake);

        host.Engine.Prefs.SetInt(PrefKeys.brakeAssist, 0);
        var off = Moment(host, car, route, before, 0f, fast, gas);
        Assert.Equal(1f, off.throttle);
        Assert.Equal(0f, off.brake);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_assisted_run_keeps_what_the_car_got_and_its_replay_stays_in_step_whatever_the_assists_are_set_to(bool assistsInReplay)
    {
        RunRecording recorded;
        using (var host = Host(steering: true, braking: true))
        {
            Autopilot.Install(host.Engine).hands = new PoorDriver().Apply;
            GameScenes.StartLevel(host.Engine, 0, 1, 0);
            var run = TimeTrialRun.current!;
            host.RunUntil(() => run.finished, 200);
            recorded = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        }
        Assert.True(recorded.Finished);
        // The poor driver steers full lock or not at all: a part-way steer in the recording is the assist's.
        Assert.Contains(recorded.steps, s => s.steer != 0f && MathF.Abs(s.steer) != 1f);

        using (var host = Host(assistsInReplay, assistsInReplay))
        {
            TimeTrialRun.pendingReplay = recorded;
            GameScenes.StartLevel(host.Engine, 0, 1, 0);
            var replay = TimeTrialRun.current!;
            host.RunUntil(() => replay.finished, 200);
            Assert.Equal(recorded.finishStep, replay.run.finishStep);
            Assert.Equal(BitsOf(recorded.samples[^1].state), BitsOf(replay.run.samples[^1].state));
            Assert.Equal(-1, replay.replayLeftAtStep);
        }
    }
}
