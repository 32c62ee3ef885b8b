using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The picture quality the level start uses: the player's choice when there is one (<c>--quality N</c>, later the
/// settings screen), kept in the preferences with the other settings; else the device's memory picks it, the cheap
/// level 0 at or below <see cref="LowMemoryMB"/> and level 2 above.
/// </summary>
public static class PictureQuality
{
    /// <summary>Memory at or below which the device gets the cheap quality level and the short view.</summary>
    public const int LowMemoryMB = 2048;

    /// <summary>The player's chosen level, or null when none was chosen (or the stored value is not a level).</summary>
    public static int? Chosen
    {
        get
        {
            int q = Prefs.GetInt(PrefKeys.pictureQuality, PrefKeys.pictureQualityDefault);
            return q >= 0 && q < QualitySettings.names.Length ? q : null;
        }
    }

    /// <summary>Stores the player's choice (0 to 2).</summary>
    public static void Choose(int level)
    {
        if (level < 0 || level >= QualitySettings.names.Length) throw new ArgumentOutOfRangeException(nameof(level), level, "picture quality is 0, 1 or 2");
        Prefs.SetInt(PrefKeys.pictureQuality, level);
    }

    /// <summary>The level for a device with <paramref name="memoryMB"/> of memory: the choice, else the memory rule.</summary>
    public static int ForDevice(int memoryMB) => Chosen ?? (memoryMB <= LowMemoryMB ? 0 : 2);
}
