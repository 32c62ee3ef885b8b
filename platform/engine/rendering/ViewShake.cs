using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The view's shake after a vibration (the desktop's stand-in for the motor): the drawing moves a little, fading out
/// over the vibration's length of real time; the camera's transform is left alone. A player who wants a calm view
/// switches it off (<see cref="enabled"/>), and then no vibration moves the picture.
/// </summary>
public sealed class ViewShake
{
    /// <summary>How far the view moves at the start of a shake, in metres.</summary>
    public float amplitude = 0.12f;
    /// <summary>Whether a vibration shakes the view; switching it off also stops a shake under way.</summary>
    public bool enabled
    {
        get => on;
        set { on = value; if (!value) end = start; }
    }

    bool on = true;
    double start, end;

    /// <summary>A shake of <paramref name="seconds"/> from the real time <paramref name="now"/>.</summary>
    public void Start(float seconds, double now)
    {
        if (!on) return;
        start = now;
        end = now + Math.Max(0.05, seconds);
    }

    /// <summary>Where the view is moved to at real time <paramref name="now"/> (zero without a shake).</summary>
    public Vector3 Offset(double now)
    {
        if (!on || now >= end || now < start) return Vector3.Zero;
        float left = (float)((end - now) / (end - start));
        float t = (float)(now - start) * 40f;
        return new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), MathF.Sin(t * 1.1f + 2f)) * (amplitude * left);
    }
}
