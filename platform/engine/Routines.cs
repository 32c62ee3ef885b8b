using System.Collections;

namespace Stuntway.Platform.Engine;

/// <summary>What a timed routine can wait for. <c>yield return null</c> waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Arm(GameEngine e, Routine r);
}

/// <summary>Waits that routines yield.</summary>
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

/// <summary>A running timed routine. It belongs to the behaviour that began it.</summary>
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

    public bool finished { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    internal void Finish()
    {
        if (finished) return;
        finished = true;
        nested?.Clear();
        body = null;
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
            WaitKind.Routine => waitFor!.finished,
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
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine of '{owner.gameObject.name}' ({owner.GetType().Name})");
                Finish();
                return false;
            }
            if (finished) return false;
            if (!more) { if (nested is { Count: > 0 }) nested.Pop(); else body = null; continue; }
            var y = top.Current;
            armedFrame = e.Clock.frameCount;
            switch (y)
            {
                case null: kind = WaitKind.NextFrame; return true;
                case WaitInstruction w: w.Arm(e, this); return true;
                case IEnumerator inner: (nested ??= new()).Push(inner); continue;
                case Routine other: kind = WaitKind.Routine; waitFor = other; return true;
                default: kind = WaitKind.NextFrame; return true;
            }
        }
        Finish();
        return false;
    }
}

/// <summary>Resumes every running routine once a frame, in the order they were begun.</summary>
public sealed class RoutineScheduler
{
    readonly GameEngine engine;
    readonly List<Routine> running = new();
    internal RoutineScheduler(GameEngine e) { engine = e; }

    public int Count => running.Count;

    /// <summary>Makes room for <paramref name="more"/> routines beside those running.</summary>
    internal void MakeRoom(int more) => running.EnsureCapacity(running.Count + more);

    internal void Begin(Routine r)
    {
        if (r.Advance(engine)) running.Add(r);
    }

    internal void Resume()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.finished) continue;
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
        running.RemoveAll(static r => r.finished);
    }
}
