using Stuntway.Game.Gameplay;
using Stuntway.Game.Content;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>A run that declines the nitrous offer once, then buys three charges by a watched video and spends two,
/// replays as it was driven (clock, charges, car), and its ghost drives it.</summary>
[Collection("engine")]
public sealed class NitrousReplayTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    sealed record Recorded(RunRecording run, int finishTime, float clockLeft, int charges);

    static Recorded RecordRunWithNitrousBought(IPrefsStore prefs)
    {
        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.True(host.ClickButton("EngineButton"));
        var i = host.Input;
        var offer = Handler.WatchVideoDialogue_Nos!;
        i.Hold(Key.Up);
        host.AdvanceGame(1.0);
        // V opens the offer; the player declines it, and the countdown holds the car until "GO!" again.
        host.TapKey(Key.V);
        Assert.True(offer.activeSelf);
        host.AdvanceReal(0.4);
        Assert.True(host.ClickButton("NosSkipButton"));
        host.RunUntil(() => Handler.IsGameStarted, 10);
        host.AdvanceGame(0.6);
        // Again, and this time the video is watched after a moment.
        host.TapKey(Key.V);
        Assert.True(offer.activeSelf);
        host.AdvanceReal(1.3);
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("NosWatchButton"));
        host.RunUntil(() => !offer.activeSelf, 2);
        Assert.Equal(3, GameConstant.nosCount);
        // Two of the three charges are spent on the way to the finish.
        host.AdvanceGame(0.5);
        host.TapKey(Key.LeftShift);
        host.AdvanceGame(2.8);
        host.TapKey(Key.LeftShift);
        host.RunUntil(() => run.finished, 60);
        i.Release(Key.Up);
        Assert.Equal(1, GameConstant.nosCount);
        Assert.Equal(2, run.run.events.Count(e => e.kind == LevelCommandKind.Boost));
        Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.NitrousBought);
        Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.NitrousDeclined);
        var saved = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        return new Recorded(saved, run.finishHundredths, Handler.totalTime, GameConstant.nosCount);
    }

    [Fact]
    public void A_run_that_declines_then_buys_nitrous_by_video_replays_bit_for_bit_and_its_ghost_drives_it()
    {
        var prefs = new MemoryPrefsStore();
        var rec = RecordRunWithNitrousBought(prefs);
        var recorded = rec.run;
        Assert.True(recorded.Finished);
        var end = recorded.samples[^1];

        // The replay, in a fresh engine at another frame rate, with an ad service that would never pay a video.
        using (var host = Host())
        {
            var replay = ReplayToFinish(host, recorded);
            Assert.Equal(1, Handler.nitrousBought);
            Assert.Equal(1, Handler.nitrousDeclined);
            Assert.Equal(rec.charges, GameConstant.nosCount);
            // The level clock stood while the offer was open and through the countdown, as it did in the run (about
            // 7.7 s in all). It runs on frame time and the countdowns on real seconds, so at another frame rate it
            // starts a few frames apart at each "GO!".
            Assert.InRange(Handler.totalTime, rec.clockLeft - 0.4f, rec.clockLeft + 0.4f);
            Assert.Equal(recorded.finishStep, replay.run.finishStep);
            Assert.Equal(rec.finishTime, replay.finishHundredths);
            Assert.Equal(ReplayTests.BitsOf(end.state), ReplayTests.BitsOf(replay.run.samples[^1].state));
            Assert.Equal(-1, replay.replayLeftAtStep);
            Assert.DoesNotContain(host.Ads.Requests, r => r.Kind == AdRequestKind.RewardedVideo);
        }

        // The ghost of that best run drives through the held stretches and the pushes to the recorded finish, exactly.
        using (var host = Host(prefs))
        {
            var run = StartToGo(host);
            var ghost = run.ghost!;
            host.RunUntil(() => ghost.stateAtFinish != null, 90);
            Assert.Equal(end.state, ghost.stateAtFinish!.Value);
            Assert.Equal(0, ghost.corrections);
        }
    }

    /// <summary>The player waits at the start until the clock runs out, watches the video for 40 more seconds and
    /// drives to the finish; the replay pays the extra time at the same step and finishes with the same clock.</summary>
    [Fact]
    public void A_run_that_bought_extra_time_by_video_replays_with_its_clock()
    {
        RunRecording recorded;
        int time;
        float clockLeft;
        using (var host = Host())
        {
            var run = StartToGo(host);
            Assert.True(host.ClickButton("EngineButton"));
            var offer = Handler.WatchVideoDialogue_Time!;
            host.RunUntil(() => offer.activeSelf, 100);
            host.AdvanceReal(0.5);
            host.Ads.Script(RewardedOutcome.Watched);
            Assert.True(host.ClickButton("TimeWatchButton"));
            host.RunUntil(() => !offer.activeSelf, 2);
            host.Input.Hold(Key.Up);
            host.RunUntil(() => run.finished, 60);
            host.Input.Release(Key.Up);
            Assert.Single(run.run.events, e => e.kind == LevelCommandKind.ExtraTimeBought);
            recorded = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
            time = run.finishHundredths;
            clockLeft = Handler.totalTime;
        }
        Assert.True(recorded.Finished);

        using (var host = Host())
        {
            var replay = ReplayToFinish(host, recorded, 160);
            Assert.Equal(1, Handler.extraTimeBought);
            Assert.False(Handler.WatchVideoDialogue_Time!.activeSelf);
            Assert.InRange(Handler.totalTime, clockLeft - 0.4f, clockLeft + 0.4f);
            Assert.Equal(time, replay.finishHundredths);
            Assert.Equal(ReplayTests.BitsOf(recorded.samples[^1].state), ReplayTests.BitsOf(replay.run.samples[^1].state));
            Assert.DoesNotContain(host.Ads.Requests, r => r.Kind == AdRequestKind.RewardedVideo);
        }
    }
}
