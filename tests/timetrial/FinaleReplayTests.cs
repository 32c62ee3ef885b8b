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

    /// <summary>Real seconds of a window's frames, in a loop: from none to three physics steps a frame. The replay runs
    /// on the headless game's frames of 1/60 s.</summary>
    static readonly double[] UnevenFrames = { 0.031, 0.004, 0.012, 0.027, 0.009, 0.016, 0.022 };

    /// <summary>A recorded run, the step its float acts from and whether that step was the first of a frame (the car
    /// entered the finale in the last step of the frame before) or one in the middle of a frame.</summary>
    sealed record Recorded(RunRecording run, int floatStep, bool floatBeginsFrame);

    /// <summary>Records the course by the autopilot on uneven frames, after a first frame of <paramref name="leadMs"/>
    /// milliseconds that shifts every later frame against the physics steps; with <paramref name="nitrousInAir"/> the
    /// driver takes a nitrous push in a short flip (the trick key held) while the car floats.</summary>
    static Recorded Record(int leadMs, bool nitrousInAir)
    {
        using var host = Host();
        Autopilot.Install(host.Engine);
        GameScenes.StartLevel(host.Engine, FinaleMode, FinaleLevel, 0);
        var run = TimeTrialRun.current!;
        int frame = 0, floatStep = -1, pushedAt = -1;
        bool floatBeginsFrame = false;
        var clock = host.Engine.Clock;
        host.Frame(leadMs / 1000.0);
        while (!run.finished && clock.realTime < 120)
        {
            host.Frame(UnevenFrames[frame++ % UnevenFrames.Length]);
            if (floatStep < 0 && run.run.events.FindIndex(e => e.kind == LevelCommandKind.Float) is int f and >= 0)
            {
                floatStep = run.run.events[f].step;
                floatBeginsFrame = floatStep == run.step;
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
        if (nitrousInAir)
        {
            Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.Boost && e.step > floatStep);
            Assert.Contains(run.run.steps.Skip(floatStep), s => s.trick);
        }
        var saved = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        return new Recorded(saved, floatStep, floatBeginsFrame);
    }

    /// <summary>Records runs after first frames of 0, 1, 2, ... ms until one has its float where the case wants it
    /// (at the start of a frame or in its middle), the <paramref name="skip"/>th such run.</summary>
    static Recorded RecordWithFloat(bool beginsFrame, bool nitrousInAir, int skip)
    {
        for (int leadMs = 0; leadMs < 20; leadMs++)
        {
            var rec = Record(leadMs, nitrousInAir);
            if (rec.floatBeginsFrame == beginsFrame && skip-- == 0) return rec;
        }
        throw new InvalidOperationException($"no first frame up to 20 ms puts the float {(beginsFrame ? "at the start" : "in the middle")} of a frame");
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(false, true, 1)]
    public void A_finale_run_recorded_on_uneven_frames_replays_exactly_on_even_ones(bool floatBeginsFrame, bool nitrousInAir, int variant)
    {
        var rec = RecordWithFloat(floatBeginsFrame, nitrousInAir, variant);
        using var host = Host();
        var replay = ReplayToFinish(host, rec.run, 120, 60);
        var end = rec.run.samples[^1];
        var left = host.LogEntries.FirstOrDefault(e => e.Message.StartsWith("Replay left", StringComparison.Ordinal)).Message;
        Assert.True(replay.replayLeftAtStep < 0, $"{left} (the float at step {rec.floatStep}; the finish {System.Numerics.Vector3.Distance(end.state.position, replay.run.samples[^1].state.position):0.0000} m apart)");
        Assert.Equal(rec.run.finishStep, replay.run.finishStep);
        Assert.Equal(ReplayTests.BitsOf(end.state), ReplayTests.BitsOf(replay.run.samples[^1].state));
    }
}
