namespace Stuntway.Platform.Engine;

/// <summary>Audio of the current engine.</summary>
public static class Audio
{
    /// <summary>What is heard now: the global listener volume while at least one listener is enabled, else 0.</summary>
    public static float EffectiveVolume => AudioSystem.Current.effectiveVolume;
    public static AudioSystem System => AudioSystem.Current;
}
