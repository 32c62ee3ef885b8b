using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tweening;

/// <summary>Advances the tweens of one engine once a frame, after the timed routines (its place in the frame is
/// <see cref="PlatformSystems.Tweens"/>; <see cref="PlatformSystems.Install"/> puts it there when the engine is made).</summary>
public sealed class TweenRunner : IFrameSystem
{
    readonly Engine.GameEngine engine;
    // Each tween with the run it was added for: a kept tween begun again takes a new place at the end, as a new tween
    // would, and its place from the earlier run is left behind and dropped. Room for a scene's worth made up front.
    readonly List<(Tween tween, int run)> running = new(Room);
    readonly List<(Tween tween, int run)> added = new(Room);
    const int Room = 64;
    bool stepping;

    internal TweenRunner(Engine.GameEngine engine) { this.engine = engine; }

    /// <summary>The runner of an engine; the engine must have been made with the platform's systems.</summary>
    public static TweenRunner For(Engine.GameEngine engine) => engine.GetService<TweenRunner>() ?? throw PlatformSystems.Missing(PlatformSystems.Tweens);

    void IFrameSystem.RunFrame() => Advance();

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var (t, run) in running) if (t.run == run) n++;
            foreach (var (t, run) in added) if (t.run == run) n++;
            return n;
        }
    }

    internal Tween Add(Tween t)
    {
        if (t.exclusiveKey != null)
        {
            foreach (var (o, run) in running) if (o.run == run && o != t && o.isRunning && ReferenceEquals(o.exclusiveKey, t.exclusiveKey)) o.Kill();
            foreach (var (o, run) in added) if (o.run == run && o != t && o.isRunning && ReferenceEquals(o.exclusiveKey, t.exclusiveKey)) o.Kill();
        }
        (stepping ? added : running).Add((t, t.run));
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
                var (t, run) = running[i];
                if (t.run != run || !t.isRunning || clock.frameCount <= t.createdFrame) continue;
                try { t.Step(t.realTime ? clock.unscaledDeltaTime : clock.deltaTime); }
                catch (Exception ex)
                {
                    t.Kill();
                    Log.Exception(ex, $"tween {t.id}" + (t.owner != null ? $" of '{t.owner.name}'" : ""));
                }
            }
        }
        finally { stepping = false; }
        // Ended runs dropped in place (a predicate here would be made by the runtime at the first tween that ends, in play).
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var e = running[r];
            if (e.tween.run == e.run && e.tween.isRunning) running[w++] = e;
        }
        running.RemoveRange(w, running.Count - w);
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
    }

    public int CancelOwner(GameObject owner)
    {
        int n = 0;
        foreach (var (t, run) in running) if (t.run == run && t.isRunning && t.owner == owner) { t.Kill(); n++; }
        foreach (var (t, run) in added) if (t.run == run && t.isRunning && t.owner == owner) { t.Kill(); n++; }
        return n;
    }

    public bool CancelId(int id)
    {
        foreach (var (t, run) in running) if (t.run == run && t.id == id && t.isRunning) { t.Kill(); return true; }
        foreach (var (t, run) in added) if (t.run == run && t.id == id && t.isRunning) { t.Kill(); return true; }
        return false;
    }

    public bool IsTweening(GameObject owner)
    {
        foreach (var (t, run) in running) if (t.run == run && t.isRunning && t.owner == owner) return true;
        foreach (var (t, run) in added) if (t.run == run && t.isRunning && t.owner == owner) return true;
        return false;
    }
}
