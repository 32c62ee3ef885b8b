namespace Stuntway.Game.State;

/// <summary>
/// Every key the game keeps in the preferences store, with its default, in one place. Code elsewhere uses these
/// names; no key string is written anywhere else.
/// </summary>
public static class PrefKeys
{
    /// <summary>int, default 1: number of the level being played (written by the level list).</summary>
    public const string Selected_level = "Selected_level";
    public const int Selected_levelDefault = 1;

    /// <summary>int, default 0: index of the chosen car (written by the vehicle selection).</summary>
    public const string selectedCar = "selectedCar";
    public const int selectedCarDefault = 0;

    /// <summary>Prefix of the level unlock flags: "LEVEL_STATUS_" mode "_" level; 1 = unlocked.</summary>
    public const string LevelStatusPrefix = "LEVEL_STATUS_";
    /// <summary>Prefix of the colour unlock flags: "COLOR_STATUS_" car "_" colour; 1 = unlocked.</summary>
    public const string ColorStatusPrefix = "COLOR_STATUS_";
    /// <summary>Prefix of the decal unlock flags: "DECLE_STATUS_" car "_" decal; 1 = unlocked.</summary>
    public const string DecleStatusPrefix = "DECLE_STATUS_";
    /// <summary>Between the two numbers of a status key.</summary>
    public const string StatusSeparator = "_";

    /// <summary>Prefix of the car unlock flags: "Car" n; int, default 0; 1 = car n unlocked.</summary>
    public const string CarPrefix = "Car";
    public const int CarDefault = 0;

    /// <summary>int, default 0: the player's coin balance.</summary>
    public const string totalCoins_Earned = "totalCoins_Earned";
    public const int totalCoins_EarnedDefault = 0;

    /// <summary>int, default 0: set to 1 on the first menu start, when the starting coins are granted.</summary>
    public const string newDownload = "newDownload";
    public const int newDownloadDefault = 0;

    /// <summary>float, default 1: master volume.</summary>
    public const string savedVolume = "savedVolume";
    public const float savedVolumeDefault = 1f;

    /// <summary>float, default 1: music volume.</summary>
    public const string savedMusicVolume = "savedMusicVolume";
    public const float savedMusicVolumeDefault = 1f;

    /// <summary>int, default 0: 1 once the rating dialog has been offered in play.</summary>
    public const string rateDialoug_show = "rateDialoug_show";
    public const int rateDialoug_showDefault = 0;

    /// <summary>Prefix of the best times: "bestTime_" mode "_" level; int, default 0 (none): the best finishing
    /// time of that course with any car, in hundredths of a game second from "GO!" to the finish line.</summary>
    public const string BestTimePrefix = "bestTime_";
    public const int BestTimeDefault = 0;

    /// <summary>Prefix of the best run's checkpoint times: "bestSplits_" mode "_" level; string, default "" (none):
    /// "checkpoint:hundredths" pairs joined by ";", in the order the checkpoints were passed.</summary>
    public const string BestSplitsPrefix = "bestSplits_";
    public const string BestSplitsDefault = "";

    /// <summary>int, default 1: 1 = the ghost of the best run drives beside the car; 0 = no ghost.</summary>
    public const string ghostEnabled = "ghostEnabled";
    public const int ghostEnabledDefault = 1;

    public static string BestTime(int modeIndex, int level) => Status(BestTimePrefix, modeIndex, level);
    public static string BestSplits(int modeIndex, int level) => Status(BestSplitsPrefix, modeIndex, level);

    /// <summary>The picture quality the player chose (0 to 2); absent (or -1) when the device's memory decides.</summary>
    public const string pictureQuality = "pictureQuality";
    public const int pictureQualityDefault = -1;

    /// <summary>int, default -1 (none): the picture quality the game lowered itself to because frames came too slowly
    /// (0 or 1); the player's own choice (<see cref="pictureQuality"/>) always comes first.</summary>
    public const string pictureQualityAuto = "pictureQualityAuto";
    public const int pictureQualityAutoDefault = -1;

    /// <summary>int, default 0 (arrows): the on-screen driving controls' scheme (0 arrows, 1 tilt, 2 wheel), chosen
    /// on the pause screen or in the settings.</summary>
    public const string controlScheme = "controlScheme";
    public const int controlSchemeDefault = 0;

    /// <summary>Prefix of the won flags: "LEVEL_WON_" mode "_" level; int, default 0; 1 once that level has been won
    /// (the how-to-drive card of a course stops coming up by itself then).</summary>
    public const string LevelWonPrefix = "LEVEL_WON_";
    public const int LevelWonDefault = 0;

    public static string LevelWon(int modeIndex, int level) => Status(LevelWonPrefix, modeIndex, level);

    /// <summary>"Car" n, the unlock flag of car n.</summary>
    public static string Car(int n) => CarPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A status key: prefix, first number, "_", second number (decimal, no spaces).</summary>
    public static string Status(string prefix, int first, int second)
        => string.Concat(prefix, first.ToString(System.Globalization.CultureInfo.InvariantCulture), StatusSeparator,
                         second.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string LevelStatus(int modeIndex, int levelIndex) => Status(LevelStatusPrefix, modeIndex, levelIndex);
    public static string ColorStatus(int carNumber, int colorIndex) => Status(ColorStatusPrefix, carNumber, colorIndex);
    public static string DecleStatus(int carNumber, int decleIndex) => Status(DecleStatusPrefix, carNumber, decleIndex);
}
