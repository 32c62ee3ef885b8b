using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>
/// A run through a gravity finale recorded on a window's uneven frames (some frames hold several physics steps, some
/// one or none) replays on even frames exactly: the float, its lift and a nitrous push in the air act from the same
/// physics step whatever the frames are.
/// </summary>
[Collection("engine")]
public sealed class FinaleReplayTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    const int FinaleMode = 1, FinaleLevel = 1;

    /// <summary>Real seconds of a window's frames, in a loop: three, none, one, two and one physics steps.</summary>
    static readonly double[] UnevenFrames = { 0.031, 0.004, 0.012, 0.027, 0.009, 0.016, 0.022 };

    sealed record Recorded(RunRecording run, int floatStep, int stepInFrame);

    /// <summary>Records the course by the autopilot on uneven frames starting at <paramref name="phase"/> in the loop;
    /// with <paramref name="nitrousInAir"/> the driver takes a nitrous push with the trick key held while the car floats.</summary>
    static Recorded Record(int phase, bool nitrousInAir)
    {
        using var host = Host();
        Autopilot.Install(host.Engine);
        GameScenes.StartLevel(host.Engine, FinaleMode, FinaleLevel, 0);
        var run = TimeTrialRun.current!;
        int frame = phase, floatStep = -1, stepInFrame = -1;
        int pushedAt = -1;
        var clock = host.Engine.Clock;
        while (!run.finished && clock.realTime < 120)
        {
            long before = clock.fixedStepCount;
            host.Frame(UnevenFrames[frame++ % UnevenFrames.Length]);
            if (floatStep < 0 && run.run.events.FindIndex(e => e.kind == LevelCommandKind.Float) is int f and >= 0)
            {
                floatStep = run.run.events[f].step;
                stepInFrame = (int)(floatStep - (run.step - (clock.fixedStepCount - before)));
            }
            if (nitrousInAir && pushedAt < 0 && floatStep >= 0 && run.step > floatStep + 20)
            {
                GameConstant.nosCount = 1;
                host.Input.Tap(Key.LeftShift);
                host.Input.Hold(Key.T);
                pushedAt = run.step;
            }
            // A short flip: the car still comes down on its wheels and crosses the line.
            if (pushedAt >= 0 && run.step > pushedAt + 15) host.Input.Release(Key.T);
        }
        Assert.True(run.finished, $"the recorded run reached the finish (float at {floatStep}, step {run.step}, {Handler.session.state}, car at {run.car.transform.position})");
        Assert.True(floatStep >= 0, "the car floated in the gravity finale");
        if (nitrousInAir) Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.Boost && e.step > floatStep);
        var saved = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        return new Recorded(saved, floatStep, stepInFrame);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void A_finale_run_recorded_on_uneven_frames_replays_exactly_on_even_ones(int phase, bool nitrousInAir)
    {
        var rec = Record(phase, nitrousInAir);
        using var host = Host();
        var replay = ReplayToFinish(host, rec.run, 120, 60);
        var end = rec.run.samples[^1];
        Assert.True(replay.replayLeftAtStep < 0, $"the replay left the recording at step {replay.replayLeftAtStep} (float at {rec.floatStep}, step {rec.stepInFrame} of its frame)");
        Assert.Equal(rec.run.finishStep, replay.run.finishStep);
        Assert.Equal(ReplayTests.BitsOf(end.state), ReplayTests.BitsOf(replay.run.samples[^1].state));
    }
}
