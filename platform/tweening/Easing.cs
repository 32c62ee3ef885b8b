using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Tweening;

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
