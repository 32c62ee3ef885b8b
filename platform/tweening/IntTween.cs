using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tweening;

/// <summary>
/// An integer tween kept by its maker for a count that runs again and again (the coin count-up of every payment):
/// made once with its setter, each <see cref="Play"/> begins it afresh as <see cref="TweenKit.tweenInt"/> would make
/// it with the same arguments (a run still going stops there), and playing makes nothing. The setter gets every value
/// on the way and the target last, and a run stops when its owner is destroyed, as a made tween does.
/// </summary>
public sealed class IntTween
{
    readonly Tween tween;
    readonly Action<int> setter;
    readonly Action<int>? onUpdate;
    int from, to;

    public IntTween(Action<int> setter, Action<int>? onUpdate = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        this.setter = setter;
        this.onUpdate = onUpdate;
        tween = new Tween(null, 0f, Apply, long.MaxValue, null);
        tween.Kill();
    }

    /// <summary>The tween of the current run (the same object at every run).</summary>
    public Tween current => tween;
    public bool isRunning => tween.isRunning;

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds,
    /// from the next frame on, for <paramref name="owner"/>; returns the tween to configure as a made one.</summary>
    public Tween Play(GameObject? owner, int from, int to, float duration)
    {
        var engine = GameEngine.Current;
        var runner = TweenRunner.For(engine);
        tween.Kill();
        this.from = from;
        this.to = to;
        tween.Restart(owner, duration, engine.Clock.frameCount);
        return runner.Add(tween);
    }

    /// <summary>Stops the run where it is; its completion callback does not run.</summary>
    public void Stop() => tween.Stop();

    void Apply(float p)
    {
        int v = TweenKit.IntAt(from, to, p);
        setter(v);
        onUpdate?.Invoke(v);
    }
}
