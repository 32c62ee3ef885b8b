namespace Stuntway.Platform.Engine;

/// <summary>
/// Quality levels: 0 "Fast" (no shadows, half the particles, no anti-aliasing), 1 "Good" (shadows),
/// 2 "Beautiful" (shadows at a finer resolution and anti-aliasing).
/// </summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Fast", "Good", "Beautiful" };

    public static int GetQualityLevel() => RenderWorld.Current.quality;

    /// <summary>Sets the level. With <paramref name="applyExpensiveChanges"/> false, changes that need the window
    /// made again (anti-aliasing) wait for the next start.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => RenderWorld.Current.SetQuality(level, applyExpensiveChanges);

    public static bool shadows => ShadowsAt(GetQualityLevel());
    public static int antiAliasing => AntiAliasingAt(GetQualityLevel());
    public static float particleScale => ParticleScaleAt(GetQualityLevel());
    public static int shadowResolution => ShadowResolutionAt(GetQualityLevel());

    public static bool ShadowsAt(int level) => level >= 1;
    public static int AntiAliasingAt(int level) => level >= 2 ? 4 : 0;
    public static float ParticleScaleAt(int level) => level <= 0 ? 0.5f : 1f;
    public static int ShadowResolutionAt(int level) => level >= 2 ? 2048 : level == 1 ? 1024 : 0;
}
