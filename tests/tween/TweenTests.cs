/*
 * Exercises the tween library on a headless host: the easing curves, tweens made through TweenKit,
 * and the reusable IntTween. Callbacks record the values they receive, and the host then steps
 * frames without waiting for the clock on the wall. Tweens run on game time unless OnRealTime is
 * called, so tests that change the time scale can tell the two apart. Expected counts rest on the
 * host running 60 frames a second.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Tweening;

namespace Stuntway.Tests.Tween;

[Collection("engine")]
public class TweenTests
{
    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5² = 0.75, OutCubic is 1 - 0.5³ = 0.875, and
    /// InOutQuad at 0.25 is 2 × 0.25² = 0.125. InOutQuad is sampled at 0.25 because at 0.5 it would
    /// equal the linear curve.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Eases_start_at_0_end_at_1_and_bend_as_named(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        Assert.Equal(expected, Easing.Apply(ease, t), 4);
    }

    [Fact]
    public void Int_tween_counts_up_within_its_range_and_lands_on_the_target_after_its_duration()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("coins");
        var seen = new List<(int value, double time)>();
        var updates = new List<int>();
        int current = 500;
        // The update callback ignores its argument and records what the setter last stored. If it
        // ran before the setter, its list would trail by one step and the final comparison would
        // fail.
        TweenKit.tweenInt(owner, 500, 2500, 1.3f, v => { current = v; seen.Add((v, host.GameTime)); }, v => updates.Add(current));

        host.AdvanceReal(1.0);
        Assert.NotEqual(2500, current);
        host.AdvanceReal(0.5);

        Assert.Equal(2500, current);
        Assert.Equal(2500, seen[^1].value);
        Assert.InRange(seen[^1].time, 1.29, 1.33);
        Assert.All(seen, s => Assert.InRange(s.value, 500, 2500));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].value >= seen[i - 1].value);
        // Ease-out: more than half the way after a third of the time.
        Assert.True(seen.First(s => s.time >= 1.3 / 3).value > 1500);
        // The update callback runs after the setter, with the value just written.
        Assert.Equal(seen.Select(s => s.value), updates);
    }

    /// <summary>
    /// Two real seconds at this scale are 0.00002 game seconds, so the game-time tween barely
    /// leaves 0 while the real-time one finishes. A null owner is accepted and ties the tween to no
    /// object.
    /// </summary>
    [Fact]
    public void Game_time_tweens_follow_the_time_scale_and_real_time_tweens_do_not()
    {
        using var host = new HeadlessHost();
        float game = 0, real = 0;
        TweenKit.tweenFloat(null, 0, 1, 1f, v => game = v);
        TweenKit.tweenFloat(null, 0, 1, 1f, v => real = v).OnRealTime();
        Time.timeScale = 0.00001f;
        host.AdvanceReal(2.0);
        Assert.Equal(1f, real);
        Assert.InRange(game, 0f, 0.001f);
    }

    [Fact]
    public void Delay_holds_the_tween_back_and_completion_runs_once()
    {
        using var host = new HeadlessHost();
        var values = new List<float>();
        int completed = 0;
        TweenKit.tweenFloat(null, 2, 4, 0.5f, values.Add).Delayed(0.5f).Eased(Ease.Linear).WhenDone(() => completed++);
        // The delay comes before the duration, so the tween starts at 0.5 s and ends at 1.0 s. At
        // 0.45 s even the start value has not been written, and the later stop at 1.45 s leaves
        // time for a second completion to show.
        host.AdvanceReal(0.45);
        Assert.Empty(values);
        host.AdvanceReal(1.0);
        Assert.Equal(1, completed);
        Assert.Equal(4f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 2f, 4f));
    }

    [Fact]
    public void Cancelling_by_owner_or_id_or_destroying_the_owner_stops_without_completion()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        float va = 0, vb = 0, vc = 0;
        int completions = 0;
        TweenKit.tweenFloat(a, 0, 1, 1f, v => va = v).WhenDone(() => completions++);
        TweenKit.tweenFloat(a, 0, 1, 1f, v => { }).WhenDone(() => completions++);
        var tb = TweenKit.tweenFloat(b, 0, 1, 1f, v => vb = v).WhenDone(() => completions++);
        TweenKit.tweenFloat(c, 0, 1, 1f, v => vc = v).WhenDone(() => completions++);
        host.AdvanceReal(0.2);

        Assert.Equal(2, TweenKit.stopAll(a));
        Assert.True(TweenKit.stop(tb.id));
        // An id is good for one stop: the tween is already gone, so the second call reports false.
        Assert.False(TweenKit.stop(tb.id));
        EngineObject.Destroy(c);
        // The snapshot is taken after the three ways of stopping, with the tweens about 0.2 s into
        // their 1 s. Any tween still alive would change its value during the next 2 s.
        float[] at = [va, vb, vc];
        host.AdvanceReal(2.0);

        Assert.Equal(at, new[] { va, vb, vc });
        Assert.Equal(0, completions);
        Assert.False(TweenKit.anyRunning(a));
    }

    [Fact]
    public void MoveTo_brings_the_object_to_the_target_on_real_time_and_a_new_move_replaces_the_old()
    {
        using var host = new HeadlessHost();
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 0, 0);
        Time.timeScale = 0.00001f;
        bool firstCompleted = false;
        TweenKit.moveTo(car, new Vector3(10, 0, 0), 1f).OnRealTime().WhenDone(() => firstCompleted = true);
        host.AdvanceReal(0.5);
        float halfway = car.transform.position.X;
        // OutQuad would put the car at 7.5 here, and a linear move at about 5.
        Assert.InRange(halfway, 5f, 9.9f);

        TweenKit.moveTo(car, new Vector3(0, 0, -4), 0.1f).OnRealTime();
        host.AdvanceReal(1.0);
        // The first move would have ended at x = 10, well after the 0.1 s move was over. Resting
        // at the second target shows that the old move stopped writing, not merely that the new
        // one wrote last for a while.
        Assert.Equal(new Vector3(0, 0, -4), car.transform.position);
        Assert.False(firstCompleted);
    }

    /// <summary>
    /// Runs a newly made tween and a replayed IntTween side by side from the same frame, then
    /// compares value and frame number step by step. The third play counts down, from 100 to 40.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    public void A_kept_int_tween_played_again_counts_as_a_tween_made_then(float timeScale, bool realTime)
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("coins");
        var made = new List<(int v, long frame)>();
        var kept = new List<(int v, long frame)>();
        var keptUpdates = new List<int>();
        var count = new IntTween(v => kept.Add((v, host.Engine.Clock.frameCount)), keptUpdates.Add);
        Time.timeScale = timeScale;
        (int from, int to, float seconds)[] plays = [(500, 2500, 1.3f), (2500, 4500, 1.2f), (100, 40, 0.4f)];
        foreach (var (from, to, seconds) in plays)
        {
            made.Clear(); kept.Clear(); keptUpdates.Clear();
            var t = TweenKit.tweenInt(owner, from, to, seconds, v => made.Add((v, host.Engine.Clock.frameCount)));
            var k = count.Play(owner, from, to, seconds);
            if (realTime) { t.OnRealTime(); k.OnRealTime(); }
            // A game-time run lasts longer in real time when slowed: 1.3 s at scale 0.5 needs 2.6
            // s, plus 0.1 s of margin.
            host.AdvanceReal(seconds / (realTime ? 1f : timeScale) + 0.1);
            Assert.Equal(to, kept[^1].v);
            Assert.Equal(made, kept);
            Assert.Equal(kept.Select(e => e.v), keptUpdates);
            Assert.False(count.isRunning);
        }
    }

    /// <summary>
    /// Delay, completion and easing belong to one run, while the setter given to the constructor
    /// stays for later runs.
    /// </summary>
    [Fact]
    public void Playing_a_kept_tween_again_mid_run_replaces_the_run_and_clears_what_the_old_run_was_given()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("coins");
        var values = new List<int>();
        int done = 0;
        var count = new IntTween(values.Add);
        var first = count.Play(owner, 0, 1000, 1f).WhenDone(() => done++).Delayed(0.2f);
        int oldId = first.id;
        host.AdvanceReal(0.5);
        Assert.NotEmpty(values);

        // Stopped and played again in one frame: stepped once a frame from the next, from the new start.
        count.Stop();
        var second = count.Play(owner, 5000, 5060, 1f).Eased(Ease.Linear);
        Assert.NotEqual(oldId, second.id);
        Assert.False(TweenKit.stop(oldId));          // the old run's id stops nothing now
        values.Clear();
        host.AdvanceReal(0.5);
        Assert.Equal(30, values.Count);
        // Sixty units in 60 frames is one unit a frame, so half a second gives 5001 to 5030. A
        // leftover 0.2 s delay would cost about 12 of these values, and a leftover run would add
        // extra ones.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => 5000 + i), values);
        Assert.Equal(1, TweenRunner.For(host.Engine).Count);
        host.AdvanceReal(0.6);
        Assert.Equal(5060, values[^1]);
        Assert.Equal(0, done);                      // the completion was the old run's

        // A run whose owner is destroyed stops as a made tween does.
        values.Clear();
        count.Play(owner, 0, 10, 1f);
        host.AdvanceReal(0.2);
        int seen = values.Count;
        EngineObject.Destroy(owner);
        host.AdvanceReal(1.0);
        Assert.Equal(seen, values.Count);
        Assert.False(count.isRunning);
    }
}
