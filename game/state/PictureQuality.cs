using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The picture quality the level start uses: the player's choice when there is one (<c>--quality N</c>, or the
/// settings screen), kept in the preferences with the other settings; else the level the game lowered itself to
/// when frames came too slowly (<see cref="Automatic"/>); else the device's memory picks it, the cheap level 0 at or
/// below <see cref="LowMemoryMB"/> and level 2 above.
/// </summary>
public static class PictureQuality
{
    /// <summary>Memory at or below which the device gets the cheap quality level and the short view.</summary>
    public const int LowMemoryMB = 2048;

    /// <summary>The player's chosen level, or null when none was chosen (or the stored value is not a level).</summary>
    public static int? Chosen => Level(Prefs.GetInt(PrefKeys.pictureQuality, PrefKeys.pictureQualityDefault));

    /// <summary>The level the game lowered itself to on this machine, or null when it never had to.</summary>
    public static int? Automatic => Level(Prefs.GetInt(PrefKeys.pictureQualityAuto, PrefKeys.pictureQualityAutoDefault));

    /// <summary>What is kept: the player's choice, else the game's own lowered level (null: neither).</summary>
    public static int? Stored => Chosen ?? Automatic;

    static int? Level(int q) => q >= 0 && q < QualitySettings.names.Length ? q : null;

    /// <summary>Stores the player's choice (0 to 2).</summary>
    public static void Choose(int level)
    {
        if (level < 0 || level >= QualitySettings.names.Length) throw new ArgumentOutOfRangeException(nameof(level), level, "picture quality is 0, 1 or 2");
        Prefs.SetInt(PrefKeys.pictureQuality, level);
    }

    /// <summary>Stores the level the game lowered itself to (the player's choice, if one is made, still comes first).</summary>
    public static void Lowered(int level)
    {
        if (level < 0 || level >= QualitySettings.names.Length) throw new ArgumentOutOfRangeException(nameof(level), level, "picture quality is 0, 1 or 2");
        Prefs.SetInt(PrefKeys.pictureQualityAuto, level);
    }

    /// <summary>The level for a device with <paramref name="memoryMB"/> of memory: the choice, else the game's own
    /// lowered level, else the memory rule.</summary>
    public static int ForDevice(int memoryMB) => Stored ?? (memoryMB <= LowMemoryMB ? 0 : 2);
}
