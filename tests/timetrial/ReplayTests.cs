/*
 * Records a run, passes it through the file format and replays it in a fresh engine, where it must
 * finish at the same step with the car in exactly the same state. TimeTrialRun.pendingReplay is
 * static and has to be set before GameScenes.StartLevel, which makes the new TimeTrialRun.current
 * that carries the replay. One run is scripted key by key and one is driven by the autopilot.
 * RecordRun and BitsOf also serve the other time-trial tests.
 */
using Stuntway.Game.Gameplay;
using Stuntway.Game.Content;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

[Collection("engine")]
public sealed class ReplayTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>A scripted run: full throttle from "GO!", a reset early on, a nudge of steering each way, a nitrous push.</summary>
    internal static RunRecording RecordRun(out int finishTime, IPrefsStore? prefs = null)
    {
        // The host is disposed on return, so nothing but the recording is left for a replay to
        // draw on.
        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.True(host.ClickButton("EngineButton"));
        var i = host.Input;
        i.Hold(Key.Up);
        host.AdvanceGame(0.4);
        i.Tap(Key.R);
        host.AdvanceGame(1.0);
        i.Hold(Key.Right);
        host.AdvanceGame(0.12);
        i.Release(Key.Right);
        i.Hold(Key.Left);
        host.AdvanceGame(0.12);
        i.Release(Key.Left);
        // Gives the run one nitrous to spend, so that the Shift tap below is recorded as a Boost
        // command.
        Stuntway.Game.State.GameConstant.nosCount = 1;
        i.Tap(Key.LeftShift);
        host.RunUntil(() => run.finished, 60);
        i.Release(Key.Up);
        // Guards the script itself: without these two commands in the recording, the replay would
        // match while proving nothing about boosts or resets.
        Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.Boost);
        Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.ResetPressed);
        finishTime = run.finishHundredths;
        // Through the file format, as it would be kept on the disk.
        return RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// The finish must not depend on how frames fall against the 0.01 s steps. At 37 frames a
    /// second a frame lasts about 27 ms, or 2.7 steps; at 144 it lasts about 7 ms, less than one
    /// step.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(37)]
    [InlineData(144)]
    public void A_recorded_run_replayed_in_a_fresh_engine_finishes_at_the_same_step_in_the_same_place(int replayFps)
    {
        var recorded = RecordRun(out int time);
        Assert.True(recorded.Finished);
        // In hundredths of a second, so between 3 and 30 seconds.
        Assert.InRange(time, 300, 3000);
        var end = recorded.samples[^1];

        using var host = Host();
        TimeTrialRun.pendingReplay = recorded;
        GameScenes.StartLevel(host.Engine, recorded.mode, recorded.level, recorded.car);
        var replay = TimeTrialRun.current!;
        Assert.Same(recorded, replay.replay);
        host.RunUntil(() => replay.finished, 90, replayFps);

        Assert.Equal(recorded.finishStep, replay.run.finishStep);
        Assert.Equal(time, replay.finishHundredths);
        var at = replay.run.samples[^1];
        // The states are comparable only if both last samples were taken at the same step.
        Assert.Equal(end.step, at.step);
        // Bit for bit: the same floats, not merely close ones.
        Assert.Equal(BitsOf(end.state), BitsOf(at.state));
        // The value -1 means that the replay did not leave the recording at any step.
        Assert.Equal(-1, replay.replayLeftAtStep);

        // Backspace starts the replay over, and it ends the same way again.
        host.TapKey(Key.Backspace);
        host.Frame();
        // A restart makes a new run object, so current has to be read again; the old reference
        // stays finished and would end the wait below at once.
        var again = TimeTrialRun.current!;
        Assert.NotSame(replay, again);
        Assert.Same(recorded, again.replay);
        host.RunUntil(() => again.finished, 90, replayFps);
        Assert.Equal(BitsOf(end.state), BitsOf(again.run.samples[^1].state));
    }

    [Fact]
    public void A_run_driven_by_the_autopilot_on_Racing_level_1_replays_to_the_same_finish_bit_for_bit()
    {
        RunRecording recorded;
        int time;
        using (var host = Host())
        {
            var autopilot = Stuntway.Game.AutoDrive.Autopilot.Install(host.Engine);
            GameScenes.StartLevel(host.Engine, 0, 1, 0);
            var run = TimeTrialRun.current!;
            host.RunUntil(() => run.finished, 200);
            // A fall or a missed checkpoint would make this another kind of run, so the recording
            // counts only when it is free of both.
            Assert.Equal(0, autopilot.falls);
            Assert.Equal(run.checkpoints.Count, run.run.splits.Count);
            time = run.finishHundredths;
            recorded = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        }
        Assert.True(recorded.Finished);

        // A fresh engine without the autopilot: the car drives from the recording alone.
        using (var host = Host())
        {
            // Set after the new host is made and before the level starts; the autopilot was
            // installed on the first engine only.
            TimeTrialRun.pendingReplay = recorded;
            GameScenes.StartLevel(host.Engine, 0, 1, 0);
            var replay = TimeTrialRun.current!;
            host.RunUntil(() => replay.finished, 200);
            Assert.Equal(recorded.finishStep, replay.run.finishStep);
            Assert.Equal(time, replay.finishHundredths);
            Assert.Equal(BitsOf(recorded.samples[^1].state), BitsOf(replay.run.samples[^1].state));
            Assert.Equal(-1, replay.replayLeftAtStep);
        }
    }

    /// <summary>
    /// Turns position, rotation and velocity into ten integers with the same bits. This is stricter
    /// than comparing floats: 0f equals -0f as a float, but their bits are 0 and int.MinValue.
    /// </summary>
    internal static int[] BitsOf(CarState s) => new[]
    {
        BitConverter.SingleToInt32Bits(s.position.X), BitConverter.SingleToInt32Bits(s.position.Y), BitConverter.SingleToInt32Bits(s.position.Z),
        BitConverter.SingleToInt32Bits(s.rotation.X), BitConverter.SingleToInt32Bits(s.rotation.Y), BitConverter.SingleToInt32Bits(s.rotation.Z),
        BitConverter.SingleToInt32Bits(s.rotation.W),
        BitConverter.SingleToInt32Bits(s.velocity.X), BitConverter.SingleToInt32Bits(s.velocity.Y), BitConverter.SingleToInt32Bits(s.velocity.Z),
    };
}
