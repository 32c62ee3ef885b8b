using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The state shared by all scenes: the car, mode and menu screen handed between the menu and the gameplay, the two
/// counters of the running level, and the unlock flags kept in the preferences store. Everything is static; the
/// fields return to their initial values on every new engine (see <see cref="GameStatics"/>).
/// </summary>
public static class GameConstant
{
    /// <summary>Index of the chosen car, from 0.</summary>
    public static int vehicleNo;
    /// <summary>Screen the menu opens on: 0 the main menu, 1 the mode selection.</summary>
    public static int screenNo;
    /// <summary>Nitrous charges held in the running level (0 when a level scene is created).</summary>
    public static int nosCount = 1;
    /// <summary>Revives used in the running level, counted from 1.</summary>
    public static int respawnCount = 1;
    /// <summary>0 = Racing, 1 = DoduZoro.</summary>
    public static int selectedMode;
    /// <summary>Colour number (no operation reads or writes it).</summary>
    public static int Color_No;
    /// <summary>Decal number (no operation reads or writes it).</summary>
    public static int Decle_No;

    static readonly string COLOR_STATUS = PrefKeys.ColorStatusPrefix;
    static readonly string DECLE_STATUS = PrefKeys.DecleStatusPrefix;
    static readonly string LEVEL_STATUS = PrefKeys.LevelStatusPrefix;

    /// <summary>An absent flag reads as unlocked for index 0 and locked for every other index.</summary>
    static int DefaultFor(int secondIndex) => secondIndex == 0 ? 1 : 0;

    public static void SetColorStatus(int carNumber, int colorIndex) => Prefs.SetInt(PrefKeys.Status(COLOR_STATUS, carNumber, colorIndex), 1);
    /// <summary>The stored integer as it is (a stored 2 is returned as 2), or the default.</summary>
    public static int GetColorStatus(int carNumber, int colorIndex) => Prefs.GetInt(PrefKeys.Status(COLOR_STATUS, carNumber, colorIndex), DefaultFor(colorIndex));

    public static void SetDecleStatus(int carNumber, int colorIndex) => Prefs.SetInt(PrefKeys.Status(DECLE_STATUS, carNumber, colorIndex), 1);
    public static int GetDecleStatus(int carNumber, int colorIndex) => Prefs.GetInt(PrefKeys.Status(DECLE_STATUS, carNumber, colorIndex), DefaultFor(colorIndex));

    public static void SetLevelStatus(int modeIndex, int levelIndex) => Prefs.SetInt(PrefKeys.Status(LEVEL_STATUS, modeIndex, levelIndex), 1);
    /// <summary>True exactly when the stored integer (or the default) is 1.</summary>
    public static bool GetLevelStatus(int modeIndex, int levelIndex) => Prefs.GetInt(PrefKeys.Status(LEVEL_STATUS, modeIndex, levelIndex), DefaultFor(levelIndex)) == 1;

    /// <summary>Puts every field back to its initial value (a new engine, a new run of the game).</summary>
    internal static void ResetStatics()
    {
        vehicleNo = 0; screenNo = 0; nosCount = 1; respawnCount = 1; selectedMode = 0; Color_No = 0; Decle_No = 0;
    }
}
