/*
 * Keeps the scene-wide look as plain values in one RenderSettingsData per RenderWorld, and gives
 * callers static properties that forward to the current engine's copy. Writes raise no event and
 * check no range, so a reader sees a new value only when it next reads the property. FogAmount
 * combines the fog fields into a single cover value.
 */
namespace Stuntway.Platform.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The look of the scene as a whole: sky, fog and ambient light. Reached through <see cref="RenderSettings"/>.</summary>
public sealed class RenderSettingsData
{
    public Material? skybox = Material.Sky(new Color(0.25f, 0.45f, 0.85f), new Color(0.75f, 0.85f, 0.95f), new Color(0.35f, 0.33f, 0.3f));
    /// <summary>
    /// Off by default: FogAmount returns 0 whatever the other fog fields hold until this is set.
    /// </summary>
    public bool fog;
    public Color fogColor = new(0.7f, 0.75f, 0.8f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    /// <summary>Density for the exponential modes (per metre).</summary>
    public float fogDensity = 0.01f;
    /// <summary>
    /// Start and end count only in Linear mode; with these defaults a point at 175 m gets (175 -
    /// 50) / 250 = 0.5.
    /// </summary>
    public float fogStartDistance = 50f;
    public float fogEndDistance = 300f;
    /// <summary>Hemisphere ambient: light from above, from the horizon and from below.</summary>
    public Color ambientSkyColor = new(0.45f, 0.5f, 0.6f);
    public Color ambientEquatorColor = new(0.35f, 0.35f, 0.35f);
    public Color ambientGroundColor = new(0.2f, 0.18f, 0.15f);
    public float ambientIntensity = 1f;

    /// <summary>How much fog covers a point at <paramref name="distance"/> metres (0 none, 1 all).</summary>
    public float FogAmount(float distance)
    {
        if (!fog) return 0f;
        // Linear with end at or before start becomes a hard step at the end distance, which avoids
        // dividing by zero. At density 0.01 and 50 m, Exponential gives about 0.39 and the squared
        // form about 0.22; both meet at 0.63 at 100 m.
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance >= fogEndDistance ? 1f : 0f)
                : Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }
}

/// <summary>The current engine's render settings.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up again on each access, so the properties follow a change of current engine; hold no
    /// copy here.
    /// </summary>
    static RenderSettingsData S => RenderWorld.Current.settings;
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
}
