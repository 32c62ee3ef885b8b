using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tweening;

/// <summary>
/// One running tween. Configure it right after creating it (the setters return the tween, so calls chain);
/// it starts moving on the frame after it was created. A tween kept by its maker for a value that moves again and
/// again (<see cref="IntTween"/>) is this same object at every run, begun afresh each time with a new id.
/// </summary>
public sealed class Tween
{
    static int nextId;

    public int id { get; private set; }
    /// <summary>The object the tween belongs to; it stops when that object is destroyed.</summary>
    public GameObject? owner { get; private set; }
    public float duration { get; private set; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    /// <summary>True: advances on real time, unaffected by the global time scale.</summary>
    public bool realTime { get; private set; }
    public bool isRunning => !finished && !killed;
    public bool finished { get; private set; }
    public bool killed { get; private set; }
    /// <summary>Seconds advanced so far, delay included.</summary>
    public float elapsed { get; private set; }

    internal long createdFrame;
    /// <summary>Counts the runs of a kept tween: the runner's place for an earlier run sees it changed.</summary>
    internal int run;
    readonly Action<float> apply;     // eased progress 0..1 -> value written
    Action<float>? onUpdateProgress;
    Action? onComplete;
    internal readonly object? exclusiveKey;

    internal Tween(GameObject? owner, float duration, Action<float> apply, long frame, object? exclusiveKey)
    {
        id = Interlocked.Increment(ref nextId);
        this.owner = owner;
        this.duration = Math.Max(0f, duration);
        this.apply = apply;
        createdFrame = frame;
        this.exclusiveKey = exclusiveKey;
    }

    /// <summary>Begins a new run of a kept tween, as a tween just made: a new id, no delay, the default ease, game
    /// time, no callbacks, nothing elapsed, for <paramref name="newOwner"/>; it starts moving on the frame after <paramref name="frame"/>.</summary>
    internal void Restart(GameObject? newOwner, float newDuration, long frame)
    {
        owner = newOwner;
        id = Interlocked.Increment(ref nextId);
        run++;
        duration = Math.Max(0f, newDuration);
        delay = 0f;
        ease = Ease.OutQuad;
        realTime = false;
        finished = false;
        killed = false;
        elapsed = 0f;
        onUpdateProgress = null;
        onComplete = null;
        createdFrame = frame;
    }

    public Tween Eased(Ease e) { ease = e; return this; }
    public Tween Delayed(float seconds) { delay = Math.Max(0f, seconds); return this; }
    /// <summary>Runs on real time (true) or on game time (false, the default).</summary>
    public Tween OnRealTime(bool value = true) { realTime = value; return this; }
    /// <summary>Called after every update with the eased progress (0..1).</summary>
    public Tween OnProgress(Action<float> callback) { onUpdateProgress += callback; return this; }
    public Tween WhenDone(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Stop() => killed = true;

    /// <summary>Advances by <paramref name="dt"/> seconds. Returns false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!isRunning) return false;
        if (owner != null && (owner.destroyed || owner.destroyPending)) { killed = true; return false; }
        elapsed += dt;
        float active = elapsed - delay;
        if (active < 0f) return true;
        float t = duration <= 0f ? 1f : Math.Min(1f, active / duration);
        float p = Easing.Apply(ease, t);
        // Land exactly on the end value whatever the curve.
        if (t >= 1f) p = 1f;
        apply(p);
        if (killed) return false;
        onUpdateProgress?.Invoke(p);
        if (killed) return false;
        if (t >= 1f)
        {
            finished = true;
            onComplete?.Invoke();
            return false;
        }
        return true;
    }

    internal void Kill() => killed = true;
}
