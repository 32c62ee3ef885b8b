using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The state shared by all scenes: the car, mode and menu screen handed between the menu and the gameplay, the two
/// counters of the running level, and the unlock flags kept in the preferences store. The names are static, as the
/// game uses them everywhere; the values belong to the running engine (<see cref="Shared"/>, made with it), so every
/// new engine starts from the initial values and nothing resets them. Read without an engine, they give the
/// initial values; they are written only while an engine runs.
/// </summary>
public static class GameConstant
{
    /// <summary>Index of the chosen car, from 0.</summary>
    public static int vehicleNo { get => Read().vehicleNo; set => Write().vehicleNo = value; }
    /// <summary>Screen the menu opens on: 0 the main menu, 1 the mode selection.</summary>
    public static int screenNo { get => Read().screenNo; set => Write().screenNo = value; }
    /// <summary>Nitrous charges held in the running level (0 when a level scene is created).</summary>
    public static int nosCount { get => Read().nosCount.Value; set => Write().nosCount.Value = value; }
    /// <summary>The nitrous charges as a value a display binds to (the running engine's).</summary>
    public static Bindable<int> nitrousCharges => Write().nosCount;
    /// <summary>Revives used in the running level, counted from 1.</summary>
    public static int respawnCount { get => Read().respawnCount; set => Write().respawnCount = value; }
    /// <summary>0 = Racing, 1 = DoduZoro.</summary>
    public static int selectedMode { get => Read().selectedMode; set => Write().selectedMode = value; }
    /// <summary>Colour number (no operation reads or writes it).</summary>
    public static int Color_No { get => Read().Color_No; set => Write().Color_No = value; }
    /// <summary>Decal number (no operation reads or writes it).</summary>
    public static int Decle_No { get => Read().Decle_No; set => Write().Decle_No = value; }

    const string COLOR_STATUS = PrefKeys.ColorStatusPrefix;
    const string DECLE_STATUS = PrefKeys.DecleStatusPrefix;
    const string LEVEL_STATUS = PrefKeys.LevelStatusPrefix;

    /// <summary>An absent flag reads as unlocked for index 0 and locked for every other index.</summary>
    static int DefaultFor(int secondIndex) => secondIndex == 0 ? 1 : 0;

    public static void SetColorStatus(int carNumber, int colorIndex) => Prefs.SetInt(PrefKeys.Status(COLOR_STATUS, carNumber, colorIndex), 1);
    /// <summary>The stored integer as it is (a stored 2 is returned as 2), or the default.</summary>
    public static int GetColorStatus(int carNumber, int colorIndex) => Prefs.GetInt(PrefKeys.Status(COLOR_STATUS, carNumber, colorIndex), DefaultFor(colorIndex));

    public static void SetDecleStatus(int carNumber, int colorIndex) => Prefs.SetInt(PrefKeys.Status(DECLE_STATUS, carNumber, colorIndex), 1);
    public static int GetDecleStatus(int carNumber, int colorIndex) => Prefs.GetInt(PrefKeys.Status(DECLE_STATUS, carNumber, colorIndex), DefaultFor(colorIndex));

    public static void SetLevelStatus(int modeIndex, int levelIndex)
    {
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        Prefs.SetInt(PrefKeys.Status(key, LEVEL_STATUS, modeIndex, levelIndex), 1);
    }
    /// <summary>True exactly when the stored integer (or the default) is 1.</summary>
    public static bool GetLevelStatus(int modeIndex, int levelIndex) => Prefs.GetInt(PrefKeys.Status(LEVEL_STATUS, modeIndex, levelIndex), DefaultFor(levelIndex)) == 1;

    /// <summary>The values of one engine, at their initial values when it is made.</summary>
    public sealed class Shared
    {
        public int vehicleNo, screenNo, respawnCount = 1, selectedMode, Color_No, Decle_No;
        public readonly Bindable<int> nosCount = new(1);
    }

    static readonly Shared Initial = new();
    static Shared Read() => GameEngine.TryCurrent?.LocalIfMade<Shared>() ?? Initial;
    static Shared Write() => GameEngine.Current.Local<Shared>();
}
