using System.Collections;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Tweening;

namespace Stuntway.Tests.Engine;

/// <summary>A behaviour that keeps its routines as step bodies in sets, and has the same routines written as methods,
/// so a run of a kept body can be held against a routine made for the occasion.</summary>
class StepOwner : Behaviour
{
    /// <summary>What ran, with its frame (kept texts and values only: the record itself makes nothing).</summary>
    public readonly List<(string what, long frame)> log = new(256);
    /// <summary>Every body the sets made, in order.</summary>
    public readonly List<RoutineSteps> made = new();
    public bool real;
    public readonly RoutineSet<Pause> pauses;
    public readonly RoutineSet<Count> counts;
    public readonly RoutineSet<Outer> outers;

    public StepOwner()
    {
        pauses = new(this, () => Made(new Pause(this)));
        counts = new(this, () => Made(new Count(this)), 1);
        outers = new(this, () => Made(new Outer(this)), 1);
    }

    T Made<T>(T body) where T : RoutineSteps { made.Add(body); return body; }

    long Frame => GameEngine.Current.Clock.frameCount;

    /// <summary>"begin", then after a second (game or real by the owner's <see cref="real"/>), "end"; each with its frame.</summary>
    public sealed class Pause(StepOwner o) : RoutineSteps
    {
        readonly WaitInstruction game = Wait.GameSeconds(1f), realTime = Wait.RealSeconds(1f);

        protected override object? Step(int step)
        {
            if (step > 0) { o.log.Add(("step end", o.Frame)); return End; }
            o.log.Add(("step begin", o.Frame));
            return o.real ? realTime : game;
        }
    }

    /// <summary>The method twin of <see cref="Pause"/>.</summary>
    public IEnumerator PauseMethod()
    {
        log.Add(("method begin", Frame));
        yield return real ? Wait.RealSeconds(1f) : Wait.GameSeconds(1f);
        log.Add(("method end", Frame));
    }

    /// <summary>Counts the frames it is resumed on, for ever, and logs each.</summary>
    public sealed class Count(StepOwner o) : RoutineSteps
    {
        public int resumed;
        protected override object? Step(int step)
        {
            if (step > 0) resumed++;
            o.log.Add(("count", o.Frame));
            return null;
        }
    }

    /// <summary>Logs every frame, for ever.</summary>
    public IEnumerator Ticks()
    {
        while (true)
        {
            log.Add(("tick", Frame));
            yield return null;
        }
    }

    /// <summary>Logs, runs an inner body in line (three steps, a frame apart), then logs again.</summary>
    public sealed class Outer(StepOwner o) : RoutineSteps
    {
        readonly Inner inner = new(o);
        protected override object? Step(int step)
        {
            if (step > 0) { o.log.Add(("outer end", o.Frame)); return End; }
            o.log.Add(("outer begin", o.Frame));
            return inner;
        }
    }

    public sealed class Inner(StepOwner o) : RoutineSteps
    {
        static readonly string[] Names = ["inner 0", "inner 1", "inner 2"];
        protected override object? Step(int step)
        {
            if (step > 2) return End;
            o.log.Add((Names[step], o.Frame));
            return null;
        }
    }
}

[Collection("engine")]
public class RoutineReuseTests
{
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 1f)]
    public void A_kept_body_begun_again_and_again_ends_on_the_frame_its_method_twin_ends(bool real, float timeScale)
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        o.real = real;
        Time.timeScale = timeScale;
        for (int run = 0; run < 3; run++)
        {
            o.log.Clear();
            o.StartCoroutine(o.PauseMethod());
            o.pauses.Begin();
            host.AdvanceReal(real ? 0.9 : 0.9 / timeScale);
            Assert.Equal(2, o.log.Count);   // both still waiting
            host.AdvanceReal(0.2 / timeScale + 0.1);
            Assert.Equal(4, o.log.Count);
            Assert.Equal(o.log.Where(l => l.what.StartsWith("method")).Select(l => l.frame), o.log.Where(l => l.what.StartsWith("step")).Select(l => l.frame));
        }
        // One run at a time: the set's bodies made up front were enough.
        Assert.Equal(2, o.made.OfType<StepOwner.Pause>().Count());
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_second_run_begun_while_one_waits_goes_on_beside_it_and_each_ends_a_second_after_its_begin()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        int made = o.made.Count;
        o.pauses.Begin();
        host.AdvanceReal(0.5);
        o.pauses.Begin();
        host.AdvanceReal(0.4);
        Assert.Equal(2, o.pauses.Running);
        host.AdvanceReal(0.2);
        Assert.Equal(1, o.pauses.Running);
        host.AdvanceReal(0.5);
        Assert.Equal(0, o.pauses.Running);
        long[] frames = o.log.Select(l => l.frame).ToArray();
        Assert.Equal(["step begin", "step begin", "step end", "step end"], o.log.Select(l => l.what));
        Assert.Equal(60, frames[2] - frames[0]);
        Assert.Equal(60, frames[3] - frames[1]);
        // A third at once is one more than the set had room for: it is made, and runs as the others did.
        o.pauses.Begin(); o.pauses.Begin(); o.pauses.Begin();
        Assert.Equal(3, o.pauses.Running);
        Assert.Equal(made + 1, o.made.Count);
    }

    [Fact]
    public void Disabling_the_owner_mid_wait_ends_the_run_and_the_next_begins_from_its_first_step()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        o.pauses.Begin();
        host.AdvanceReal(0.5);
        o.enabled = false;
        o.enabled = true;
        host.AdvanceReal(1.0);
        Assert.Equal(["step begin"], o.log.Select(l => l.what));
        Assert.Equal(0, o.pauses.Running);
        Assert.Equal(0, host.Engine.Routines.Count);

        o.log.Clear();
        o.pauses.Begin();
        host.AdvanceReal(1.1);
        Assert.Equal(["step begin", "step end"], o.log.Select(l => l.what));

        // Destroying the owner ends a run too, and a destroyed owner begins nothing.
        o.log.Clear();
        var r = o.pauses.Begin();
        EngineObject.Destroy(o.gameObject);
        host.AdvanceReal(1.5);
        Assert.True(r.finished);
        Assert.Equal(["step begin"], o.log.Select(l => l.what));
    }

    [Fact]
    public void A_body_stopped_and_begun_again_in_one_frame_runs_as_a_routine_begun_then_and_releases_who_waited_for_its_run()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        var count = (StepOwner.Count)o.made.Single(b => b is StepOwner.Count);
        var first = o.counts.Begin();
        bool released = false;
        o.StartCoroutine(WaitFor(first, () => released = true));
        o.StartCoroutine(o.Ticks());
        host.Frame();
        Assert.Equal(["count", "tick", "count", "tick"], o.log.Select(l => l.what));
        o.StopCoroutine(first);
        var second = o.counts.Begin();
        Assert.Same(first, second);           // the body's own routine object, run again
        count.resumed = 0;
        o.log.Clear();
        host.AdvanceReal(0.05);
        Assert.True(released);                // the run it waited for is over, though its routine runs again
        // Begun after the ticks now, it is resumed after them, once a frame, as a routine begun now would be.
        Assert.Equal(["tick", "count", "tick", "count", "tick", "count"], o.log.Select(l => l.what));
        Assert.Equal(3, count.resumed);
        Assert.Equal(2, host.Engine.Routines.Count);
    }

    static IEnumerator WaitFor(Routine r, Action then)
    {
        yield return r;
        then();
    }

    [Fact]
    public void A_body_run_in_line_runs_from_its_first_step_each_time_its_outer_routine_runs()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        for (int run = 0; run < 2; run++)
        {
            o.log.Clear();
            o.outers.Begin();
            Assert.Equal(["outer begin", "inner 0"], o.log.Select(l => l.what));
            host.AdvanceReal(0.1);
            Assert.Equal(["outer begin", "inner 0", "inner 1", "inner 2", "outer end"], o.log.Select(l => l.what));
            // The inner steps a frame apart, the outer's end on the frame of the inner's last.
            Assert.Equal([0L, 1, 2, 3], o.log.Skip(1).Select(l => l.frame - o.log[0].frame));
        }
    }

    /// <summary>Begins the kept routines of a behaviour and plays a kept tween at events, over and over.</summary>
    sealed class EventScene : Behaviour
    {
        public StepOwner owner = null!;
        public IntTween count = null!;
        public int shown, cycles;
        protected override void Update()
        {
            long f = GameEngine.Current.Clock.frameCount;
            if (f % 20 == 0) owner.pauses.Begin();
            if (f % 45 == 0) owner.outers.Begin();
            if (f % 50 == 0) { count.Play(gameObject, 0, 2000, 0.4f); cycles++; }
        }
    }

    [Fact]
    public void Routines_and_tweens_begun_again_and_again_make_nothing_after_their_first_runs()
    {
        using var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<StepOwner>();
        var scene = new GameObject("scene").AddComponent<EventScene>();
        scene.owner = o;
        scene.count = new IntTween(v => scene.shown = v);
        o.counts.Begin();   // one routine resumed every frame throughout
        // Warm-up: at half pace the runs overlap the most, so the sets grow to what they need here.
        Time.timeScale = 0.5f;
        Run(240);
        int cycles = scene.cycles, ends = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            if (i == 300) Time.timeScale = 1f;
            host.Frame(1.0 / 60);
            foreach (var (what, _) in o.log) if (ReferenceEquals(what, "step end") || ReferenceEquals(what, "outer end")) ends++;
            o.log.Clear();   // the fixture's own record is kept small
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(scene.cycles - cycles >= 10, "the tween was played again and again");
        Assert.True(ends >= 30, $"routines ran to their ends ({ends})");
        Assert.Equal(2000, scene.shown);
        Assert.Equal(0L, made);

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) { host.Frame(1.0 / 60); o.log.Clear(); }
        }
    }
}
