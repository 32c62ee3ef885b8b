using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tweening;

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
        var t = new Tween(owner, duration, p =>
        {
            int v = IntAt(from, to, p);
            setter(v);
            onUpdate?.Invoke(v);
        }, Frame, null);
        return Runner.Add(t);
    }

    /// <summary>The value of an integer tween from <paramref name="from"/> to <paramref name="to"/> at eased progress <paramref name="p"/>.</summary>
    internal static int IntAt(int from, int to, float p) =>
        p >= 1f ? to : (int)Math.Clamp(from + (long)Math.Round(((long)to - from) * (double)p), int.MinValue, int.MaxValue);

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
