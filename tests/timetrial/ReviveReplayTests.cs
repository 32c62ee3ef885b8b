using Stuntway.Game.Gameplay;
using Stuntway.Game.Content;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>A run with a fall and a revive paid by a watched video replays as it was driven, and its ghost drives it.</summary>
[Collection("engine")]
public sealed class ReviveReplayTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>Full throttle, then hard right off the road into the fall zone; the revive video is watched and the
    /// car is driven on from the checkpoint to the finish.</summary>
    static RunRecording RecordRunWithRevive(out int finishTime, IPrefsStore prefs)
    {
        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.True(host.ClickButton("EngineButton"));
        var i = host.Input;
        i.Hold(Key.Up);
        host.AdvanceGame(2.5);
        i.Hold(Key.Right);
        var offer = Handler.WatchVideoDialogue_Revive!;
        host.RunUntil(() => offer.activeSelf, 20);
        i.Release(Key.Right);
        i.Release(Key.Up);
        // The player reads the offer for a moment, then watches the video.
        host.AdvanceReal(0.7);
        Assert.True(offer.activeSelf);
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("ReviveWatchButton"));
        host.RunUntil(() => !offer.activeSelf, 2);
        i.Hold(Key.Up);
        host.RunUntil(() => run.finished, 60);
        i.Release(Key.Up);
        Assert.Contains(run.run.events, e => e.kind == LevelCommandKind.Revived);
        finishTime = run.finishHundredths;
        return RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
    }

    [Fact]
    public void A_run_with_a_fall_and_a_watched_revive_replays_bit_for_bit_and_its_ghost_drives_it()
    {
        var prefs = new MemoryPrefsStore();
        var recorded = RecordRunWithRevive(out int time, prefs);
        Assert.True(recorded.Finished);
        var end = recorded.samples[^1];

        // The replay, in a fresh engine at another frame rate, with an ad service that would never pay a video.
        using (var host = Host())
        {
            var replay = ReplayToFinish(host, recorded);
            Assert.Equal(1, Handler.revivesPaid);
            Assert.Equal(recorded.finishStep, replay.run.finishStep);
            Assert.Equal(time, replay.finishHundredths);
            Assert.Equal(end.step, replay.run.samples[^1].step);
            Assert.Equal(ReplayTests.BitsOf(end.state), ReplayTests.BitsOf(replay.run.samples[^1].state));
            Assert.Equal(-1, replay.replayLeftAtStep);
            // The replay asked for no video: the recorded payment was made without one.
            Assert.DoesNotContain(host.Ads.Requests, r => r.Kind == AdRequestKind.RewardedVideo);
        }

        // The ghost of that best run drives through the fall and the revive to the recorded finish, exactly.
        using (var host = Host(prefs))
        {
            var run = StartToGo(host);
            var ghost = run.ghost!;
            Assert.NotNull(ghost);
            host.RunUntil(() => ghost.stateAtFinish != null, 90);
            Assert.Equal(end.state, ghost.stateAtFinish!.Value);
            Assert.Equal(0, ghost.corrections);
        }
    }
}
