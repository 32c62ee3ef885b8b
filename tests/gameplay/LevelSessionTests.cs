using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The level session's own rules, on a bare engine: the time scale is the highest standing request, a request above
/// slow motion ends it, and the car is held exactly while a reason stands.
/// </summary>
[Collection("engine")]
public sealed class LevelSessionTests
{
    const float Frozen = LevelSession.FrozenTimeScale;
    static readonly TimeRequest[] None = Array.Empty<TimeRequest>();

    [Theory]
    // A pause pins the scale where it was until its freeze, and ends a stunt's slow motion: resume gives 1.
    [InlineData("slow 0.6, pause", 0.6f, 1f)]
    [InlineData("slow 0.6, pause, freeze", Frozen, 1f)]
    // The tutorial card stays frozen behind a pause: resuming does not thaw it.
    [InlineData("tutorial, pause, freeze", Frozen, Frozen)]
    // Slow motion asked for behind the tutorial stays behind it.
    [InlineData("tutorial, slow 0.6", Frozen, Frozen)]
    // A result outranks all but the pause, and the result's thaw (double coins) runs time at 1.
    [InlineData("slow 0.6, result frozen", Frozen, Frozen)]
    [InlineData("result frozen, result 1", 1f, 1f)]
    public void The_time_scale_is_the_highest_standing_request(string steps, float during, float afterResume)
    {
        using var host = new HeadlessHost();
        var s = new LevelSession(() => 30f);
        s.Begin();
        foreach (var step in steps.Split(", "))
        {
            switch (step)
            {
                case "slow 0.6": s.RequestTimeScale(TimeRequest.SlowMotion, 0.6f); break;
                case "pause": s.Pause(); break;
                case "freeze": s.FreezeForPause(); break;
                case "tutorial": s.RequestTimeScale(TimeRequest.Tutorial, Frozen); break;
                case "result frozen": s.RequestTimeScale(TimeRequest.Result, Frozen); break;
                case "result 1": s.RequestTimeScale(TimeRequest.Result, 1f); break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(during, host.Engine.Clock.timeScale);
        s.Resume();
        Assert.Equal(afterResume, host.Engine.Clock.timeScale);
        s.End();
        Assert.Equal(1f, host.Engine.Clock.timeScale);
    }

    [Fact]
    public void The_car_is_held_while_any_reason_stands_and_a_timed_release_counts_physics_steps()
    {
        using var host = new HeadlessHost();
        var s = new LevelSession(() => 30f);
        var car = new GameObject("Car");
        var body = car.AddComponent<RigidBody>();
        s.SetCar(car);
        var said = new List<float>();
        s.Issued += (c, _) => { if (c.kind == LevelCommandKind.Held) said.Add(c.a); };

        s.Hold(CarHold.Offer);
        s.Hold(CarHold.Revive);
        s.Release(CarHold.Offer);
        Assert.True(body.isKinematic, "the revive still holds it");
        s.ReleaseAfterSteps(CarHold.Revive, LevelSession.ReviveReleaseSteps);
        for (int i = 0; i < LevelSession.ReviveReleaseSteps; i++) s.Step();
        Assert.True(body.isKinematic, "held through ten steps");
        s.Step();
        Assert.False(body.isKinematic);
        // Every change of the holds is told, so a recording keeps them.
        Assert.Equal(new[] { 1f, 3f, 2f, 0f }, said);
    }

    [Fact]
    public void While_a_replay_drives_live_commands_are_set_aside_and_recorded_ones_are_carried_out()
    {
        using var host = new HeadlessHost();
        var s = new LevelSession(() => 30f);
        var car = new GameObject("Car");
        car.AddComponent<RigidBody>();
        s.SetCar(car);
        int changes = 0;
        s.Handle(LevelCommandKind.CameraChanged, c => { changes++; return c; });
        Assert.True(s.Issue(LevelCommandKind.CameraChanged));

        s.ReplayHolds(steps: 3);
        s.Step();
        Assert.False(s.Issue(LevelCommandKind.CameraChanged));
        Assert.True(s.IssueRecorded(LevelCommandKind.CameraChanged));
        s.Step(); s.Step();
        // Past the end of the recording the player's commands count again.
        Assert.True(s.Issue(LevelCommandKind.CameraChanged));
        Assert.Equal(3, changes);
        // A kind nobody carries out is refused with a warning, not thrown.
        Assert.False(s.Issue(LevelCommandKind.Float));
    }
}
