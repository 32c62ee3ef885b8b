using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>
/// A recording keeps every command the level carried out, whatever its kind, and a replay gives each one again at
/// its step: the camera view (a command the recorder has no line of its own for) is the proof.
/// </summary>
[Collection("engine")]
public sealed class CommandReplayTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>Each camera change the level carried out: the step it took effect before and the view it gave.</summary>
    static List<(int step, CameraMode? view)> WatchCameraChanges(GamePlayScript_Handler h)
    {
        var seen = new List<(int, CameraMode?)>();
        h.session.Issued += (c, step) =>
        {
            if (c.kind == LevelCommandKind.CameraChanged) seen.Add((step, VehicleKit.cameraMode(h.mainCamera)));
        };
        return seen;
    }

    [Fact]
    public void Camera_changes_are_recorded_and_a_replay_gives_them_at_the_same_steps_while_the_viewers_own_are_set_aside()
    {
        RunRecording recorded;
        List<(int step, CameraMode? view)> live;
        using (var host = Host())
        {
            var run = StartToGo(host);
            live = WatchCameraChanges(Handler);
            Assert.True(host.ClickButton("EngineButton"));
            host.Input.Hold(Key.Up);
            host.AdvanceGame(1.0);
            host.TapKey(Key.C);
            host.AdvanceGame(0.7);
            host.TapKey(Key.C);
            host.RunUntil(() => run.finished, 60);
            host.Input.Release(Key.Up);
            recorded = RunRecording.FromBytes(run.run.ToBytes(), out var problem) ?? throw new InvalidOperationException(problem);
        }
        Assert.Equal(2, live.Count);
        Assert.NotEqual(live[0].view, live[1].view);
        Assert.Equal(live.Select(c => c.step), recorded.events.Where(e => e.kind == LevelCommandKind.CameraChanged).Select(e => e.step));

        using (var host = Host())
        {
            TimeTrialRun.pendingReplay = recorded;
            GameScenes.StartLevel(host.Engine, recorded.mode, recorded.level, recorded.car);
            var replay = TimeTrialRun.current!;
            var given = WatchCameraChanges(Handler);
            host.RunUntil(() => replay.goGiven, 20, 37);
            // The viewer presses the camera key while the replay drives: the recorded views stand.
            host.TapKey(Key.C);
            host.RunUntil(() => replay.finished, 60, 37);
            Assert.Equal(live, given);
            Assert.Equal(-1, replay.replayLeftAtStep);
        }
    }
}
