using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tween;

/// <summary>Easing curves: map linear progress 0..1 to eased progress.</summary>
public enum Ease
{
    /// <summary>Fast start, gentle stop (the default).</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots slightly and settles back; ints may pass the target on the way.</summary>
    OutBack,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: { float u = 1f - t; return 1f - u * u; }
        }
    }
}

/// <summary>
/// One running tween. Configure it right after creating it (the setters return the tween, so calls chain);
/// it starts moving on the frame after it was created.
/// </summary>
public sealed class Tween
{
    static int nextId;

    public int id { get; }
    /// <summary>The object the tween belongs to; it stops when that object is destroyed.</summary>
    public GameObject? owner { get; }
    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    /// <summary>True: advances on real time, unaffected by the global time scale.</summary>
    public bool realTime { get; private set; }
    public bool isRunning => !finished && !killed;
    public bool finished { get; private set; }
    public bool killed { get; private set; }
    /// <summary>Seconds advanced so far, delay included.</summary>
    public float elapsed { get; private set; }

    internal readonly long createdFrame;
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

/// <summary>Advances the tweens of one engine once a frame, after the timed routines (its place in the frame is
/// <see cref="FrameSystem.Tweens"/>; <see cref="PlatformSystems.Install"/> puts it there when the engine is made).</summary>
public sealed class TweenRunner : IFrameSystem
{
    readonly Engine.GameEngine engine;
    readonly List<Tween> running = new();
    readonly List<Tween> added = new();
    bool stepping;

    internal TweenRunner(Engine.GameEngine engine) { this.engine = engine; }

    /// <summary>The runner of an engine; the engine must have been made with the platform's systems.</summary>
    public static TweenRunner For(Engine.GameEngine engine) => engine.GetService<TweenRunner>() ?? throw PlatformSystems.Missing(FrameSystem.Tweens);

    void IFrameSystem.RunFrame() => Advance();

    public int Count => running.Count + added.Count;

    internal Tween Add(Tween t)
    {
        if (t.exclusiveKey != null)
        {
            foreach (var o in running) if (o.isRunning && ReferenceEquals(o.exclusiveKey, t.exclusiveKey)) o.Kill();
            foreach (var o in added) if (o.isRunning && ReferenceEquals(o.exclusiveKey, t.exclusiveKey)) o.Kill();
        }
        (stepping ? added : running).Add(t);
        return t;
    }

    void Advance()
    {
        var clock = engine.Clock;
        stepping = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (!t.isRunning || clock.frameCount <= t.createdFrame) continue;
                try { t.Step(t.realTime ? clock.unscaledDeltaTime : clock.deltaTime); }
                catch (Exception ex)
                {
                    t.Kill();
                    Log.Exception(ex, $"tween {t.id}" + (t.owner != null ? $" of '{t.owner.name}'" : ""));
                }
            }
        }
        finally { stepping = false; }
        running.RemoveAll(static t => !t.isRunning);
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
    }

    public int CancelOwner(GameObject owner)
    {
        int n = 0;
        foreach (var t in running) if (t.isRunning && t.owner == owner) { t.Kill(); n++; }
        foreach (var t in added) if (t.isRunning && t.owner == owner) { t.Kill(); n++; }
        return n;
    }

    public bool CancelId(int id)
    {
        foreach (var t in running) if (t.id == id && t.isRunning) { t.Kill(); return true; }
        foreach (var t in added) if (t.id == id && t.isRunning) { t.Kill(); return true; }
        return false;
    }

    public bool IsTweening(GameObject owner)
    {
        foreach (var t in running) if (t.isRunning && t.owner == owner) return true;
        foreach (var t in added) if (t.isRunning && t.owner == owner) return true;
        return false;
    }
}

/// <summary>
/// Value tweens of the current engine. Game time by default (they follow the global time scale);
/// <see cref="Tween.OnRealTime"/> makes one run on real time. Default ease: <see cref="Ease.OutQuad"/>.
/// </summary>
public static class TweenKit
{
    static TweenRunner Runner => TweenRunner.For(Engine.GameEngine.Current);
    static long Frame => Engine.GameEngine.Current.Clock.frameCount;

    /// <summary>
    /// Counts an integer from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.
    /// The setter gets every value on the way (never outside the two with the default ease) and <paramref name="to"/> last.
    /// </summary>
    public static Tween tweenInt(GameObject? owner, int from, int to, float duration, Action<int> setter, Action<int>? onUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        long span = (long)to - from;
        var t = new Tween(owner, duration, p =>
        {
            int v = p >= 1f ? to : (int)Math.Clamp(from + (long)Math.Round(span * (double)p), int.MinValue, int.MaxValue);
            setter(v);
            onUpdate?.Invoke(v);
        }, Frame, null);
        return Runner.Add(t);
    }

    /// <summary>Moves a float from <paramref name="from"/> to <paramref name="to"/>; the setter gets every value.</summary>
    public static Tween tweenFloat(GameObject? owner, float from, float to, float duration, Action<float> setter, Action<float>? onUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(owner, duration, p =>
        {
            float v = p >= 1f ? to : from + (to - from) * p;
            setter(v);
            onUpdate?.Invoke(v);
        }, Frame, null);
        return Runner.Add(t);
    }

    /// <summary>
    /// Moves an object's world position to <paramref name="target"/> over <paramref name="duration"/> seconds, from
    /// wherever it is when the move begins (after any delay). A new move of the same object replaces the running one.
    /// </summary>
    public static Tween moveTo(GameObject obj, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Vector3? start = null;
        var tr = obj.transform;
        var t = new Tween(obj, duration, p =>
        {
            start ??= tr.position;
            tr.position = p >= 1f ? target : Vector3.Lerp(start.Value, target, p);
        }, Frame, tr);
        return Runner.Add(t);
    }

    /// <summary>Cancels every tween that belongs to <paramref name="owner"/>; returns how many.</summary>
    public static int stopAll(GameObject owner) => Runner.CancelOwner(owner);
    /// <summary>Cancels the tween with this id; false when none is running.</summary>
    public static bool stop(int id) => Runner.CancelId(id);
    public static bool anyRunning(GameObject owner) => Runner.IsTweening(owner);
}
