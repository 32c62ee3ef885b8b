using System.Collections;

namespace Stuntway.Platform.Engine;

/// <summary>What a timed routine can wait for. <c>yield return null</c> waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Arm(GameEngine e, Routine r);
}

/// <summary>Waits that routines yield. A wait never changes once made, so one made up front can be yielded again and
/// again, by any number of routines at once: a routine that is begun at every checkpoint keeps its waits and makes
/// none as it runs.</summary>
public static class Wait
{
    /// <summary>Waits a number of game seconds (follows the time scale).</summary>
    public static WaitInstruction GameSeconds(float seconds) => new GameSecondsWait(seconds);
    /// <summary>Waits a number of real seconds (ignores the time scale).</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealSecondsWait(seconds);
    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);
    /// <summary>Waits until the end of the next fixed step.</summary>
    public static WaitInstruction FixedStep() => new FixedWait();

    sealed class GameSecondsWait(float s) : WaitInstruction
    {
        internal override void Arm(GameEngine e, Routine r) { r.kind = Routine.WaitKind.Game; r.target = e.Clock.gameTime + s; }
    }
    sealed class RealSecondsWait(float s) : WaitInstruction
    {
        internal override void Arm(GameEngine e, Routine r) { r.kind = Routine.WaitKind.Real; r.target = e.Clock.realTime + s; }
    }
    sealed class UntilWait(Func<bool> c) : WaitInstruction
    {
        internal override void Arm(GameEngine e, Routine r) { r.kind = Routine.WaitKind.Until; r.until = c; }
    }
    sealed class FixedWait : WaitInstruction
    {
        internal override void Arm(GameEngine e, Routine r) { r.kind = Routine.WaitKind.Fixed; r.target = e.Clock.fixedStepCount; }
    }
}

/// <summary>A running timed routine. It belongs to the behaviour that began it. The routine of a
/// <see cref="RoutineSteps"/> body is the same object at every run of that body.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Game, Real, Until, Routine, Fixed }

    internal readonly Behaviour owner;
    // Its own body, and the routines it yields to above it (made when it first yields one), innermost on top.
    IEnumerator? body;
    Stack<IEnumerator>? nested;
    internal WaitKind kind;
    internal double target;
    internal long armedFrame;
    internal Func<bool>? until;
    internal Routine? waitFor;
    internal int waitForRun;
    /// <summary>Counts the runs of this routine: a waiter or a slot of the scheduler from an earlier run sees it changed.</summary>
    internal int run;

    public bool finished { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    /// <summary>The routine of a body that is begun again and again; it is finished until its first run. It has room
    /// for two bodies run in line above its own from the start, so a run that nests one makes nothing either.</summary>
    internal Routine(Behaviour owner) { this.owner = owner; finished = true; nested = new(2); }

    /// <summary>Begins a new run of this routine with <paramref name="newBody"/>, as a routine just made for it.</summary>
    internal void Restart(IEnumerator newBody)
    {
        if (!finished) Finish();
        run++;
        body = newBody;
        nested?.Clear();
        kind = WaitKind.NextFrame;
        target = 0;
        armedFrame = 0;
        until = null;
        waitFor = null;
        finished = false;
    }

    internal void Finish()
    {
        if (finished) return;
        finished = true;
        nested?.Clear();
        body = null;
        until = null;
        waitFor = null;
        owner.RoutineEnded(this);
    }

    internal bool Ready(GameEngine e)
    {
        if (e.Clock.frameCount <= armedFrame && kind != WaitKind.Fixed) return false;
        const double eps = 1e-6;
        return kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Game => e.Clock.gameTime + eps >= target,
            WaitKind.Real => e.Clock.realTime + eps >= target,
            WaitKind.Until => until!(),
            // The run waited for has ended, even when its routine has been begun again since.
            WaitKind.Routine => waitFor!.finished || waitFor.run != waitForRun,
            WaitKind.Fixed => e.Clock.fixedStepCount > (long)target,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Advance(GameEngine e)
    {
        while (!finished && (nested is { Count: > 0 } ? nested.Peek() : body) is { } top)
        {
            bool more;
            int at = run;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of '{owner.gameObject.name}' ({owner.GetType().Name})");
                if (run == at) Finish();
                return false;
            }
            // Stopped, or begun again, by its own step: this run is over.
            if (finished || run != at) return false;
            if (!more) { if (nested is { Count: > 0 }) nested.Pop(); else body = null; continue; }
            var y = top.Current;
            armedFrame = e.Clock.frameCount;
            switch (y)
            {
                case null: kind = WaitKind.NextFrame; return true;
                case WaitInstruction w: w.Arm(e, this); return true;
                case RoutineSteps steps: steps.Rewind(); (nested ??= new()).Push(steps); continue;
                case IEnumerator inner: (nested ??= new()).Push(inner); continue;
                case Routine other: kind = WaitKind.Routine; waitFor = other; waitForRun = other.run; return true;
                default: kind = WaitKind.NextFrame; return true;
            }
        }
        Finish();
        return false;
    }
}

/// <summary>
/// The body of a routine that is begun again and again (at every checkpoint, stunt or pickup), written as numbered
/// steps instead of a method with <c>yield</c>, which makes a new object at every call. A body is made once, before
/// play, and each run begins at step 0; it keeps its own routine object, so beginning it makes nothing.
/// <see cref="Step"/> does what comes before a wait and returns the wait: null for the next frame, a
/// <see cref="WaitInstruction"/> (made with the body and kept in a field: a wait can be yielded again), a routine to
/// wait for, another body to run in line (it runs from its first step), or <see cref="End"/> when the routine is over.
/// The step numbers count up by one after each wait; the last case of a switch (<c>default</c>) can be a loop, as the
/// steps past it come back to it. Locals that live across a wait are fields of the body, and a body runs one routine
/// at a time: several runs of a kind at once are a <see cref="RoutineSet{T}"/>.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    /// <summary>What a step returns when the routine is over: the body itself, which is never something to wait for.</summary>
    protected object End => this;

    int next;
    object? current;
    bool stepping;
    /// <summary>The routine this body runs in when it is begun by a behaviour (made with the first begin, or up front by a set).</summary>
    internal Routine? routine;

    /// <summary>Runs step <paramref name="step"/> and returns what the routine waits for before the next one.</summary>
    protected abstract object? Step(int step);

    /// <summary>True while the body's routine runs.</summary>
    public bool running => routine is { finished: false };

    /// <summary>Back to step 0 for a new run.</summary>
    internal void Rewind()
    {
        if (stepping) throw new InvalidOperationException($"{GetType().Name} cannot begin again from inside its own step");
        next = 0;
        current = null;
    }

    public object? Current => current;

    public bool MoveNext()
    {
        if (next < 0) return false;
        stepping = true;
        object? y;
        try { y = Step(next); }
        catch { next = -1; current = null; throw; }
        finally { stepping = false; }
        if (ReferenceEquals(y, this)) { next = -1; current = null; return false; }
        next++;
        current = y;
        return true;
    }

    void IEnumerator.Reset() => Rewind();
}

/// <summary>
/// The routines of one kind that a behaviour begins at events, any number at once: a run begun while others of the kind
/// still run goes on beside them, as routines begun from a method would. Their bodies and routine objects are made
/// up front (as many as the room it is given) and each run takes a body that is not running; only when more run at
/// once than ever before is one more made.
/// </summary>
public sealed class RoutineSet<T> where T : RoutineSteps
{
    readonly Behaviour owner;
    readonly Func<T> make;
    readonly List<T> bodies;

    public RoutineSet(Behaviour owner, Func<T> make, int room = 2)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(make);
        this.owner = owner;
        this.make = make;
        bodies = new List<T>(Math.Max(1, room));
        for (int i = 0; i < room; i++) Add();
    }

    /// <summary>Runs of this kind going on now.</summary>
    public int Running
    {
        get
        {
            int n = 0;
            foreach (var b in bodies) if (b.running) n++;
            return n;
        }
    }

    /// <summary>Begins a run (see <see cref="Behaviour.StartCoroutine(IEnumerator)"/>) and returns its routine. The
    /// routine object is the body's, again at a later run: a handle kept after the run ended can stop a later one.</summary>
    public Routine Begin()
    {
        foreach (var b in bodies)
            if (!b.running) return owner.StartCoroutine(b);
        return owner.StartCoroutine(Add());
    }

    T Add()
    {
        var b = make();
        if (b.routine != null) throw new InvalidOperationException("A body of a routine set is made for it");
        b.routine = new Routine(owner);
        bodies.Add(b);
        owner.MakeRoutineRoom(1);
        return b;
    }
}

/// <summary>Resumes every running routine once a frame, in the order they were begun.</summary>
public sealed class RoutineScheduler
{
    readonly GameEngine engine;
    // Each routine with the run it was begun for: a routine begun again takes a new place at the end, as a new
    // routine would, and its place from the earlier run is left behind and dropped.
    readonly List<(Routine routine, int run)> running = new();
    internal RoutineScheduler(GameEngine e) { engine = e; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var (r, run) in running) if (r.run == run) n++;
            return n;
        }
    }

    /// <summary>Makes room for <paramref name="more"/> routines beside those running.</summary>
    internal void MakeRoom(int more) => running.EnsureCapacity(running.Count + more);

    internal void Begin(Routine r)
    {
        int run = r.run;
        if (r.Advance(engine) && r.run == run) running.Add((r, run));
    }

    internal void Resume()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var (r, run) = running[i];
            if (r.finished || r.run != run) continue;
            // Its owner disabled, or the owner's object deactivated or destroyed: the routine has ended (see Behaviour.DisableNow).
            if (!r.owner.isActiveAndEnabled) { r.Finish(); continue; }
            bool ready;
            // A Wait.Until condition is the game's code: a fault in it ends its routine, not the frame.
            try { ready = r.Ready(engine); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"wait condition of a routine of '{r.owner.gameObject.name}' ({r.owner.GetType().Name})");
                r.Finish();
                continue;
            }
            if (ready) r.Advance(engine);
        }
        running.RemoveAll(static e => e.routine.finished || e.routine.run != e.run);
    }
}
