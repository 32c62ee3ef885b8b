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

    /// <summary>Prefix of the level last played in each mode: "lastPlayedLevel_" mode; int, default 0 (none played in
    /// that mode). Written beside <see cref="Selected_level"/> when a level is chosen; the mode's level list focuses
    /// from it, so a level played in one mode does not move the other mode's focus.</summary>
    public const string LastPlayedLevelPrefix = "lastPlayedLevel_";
    public static string LastPlayedLevel(int mode) => LastPlayedLevelPrefix + mode.ToString(System.Globalization.CultureInfo.InvariantCulture);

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

    /// <summary>int, default 0: 1 once the title card has been shown whole (to its end, or until the player cut it
    /// short); every later start shows its short form.</summary>
    public const string titleCardSeen = "titleCardSeen";
    public const int titleCardSeenDefault = 0;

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

    /// <summary>Prefix of the best stunt scores: "bestStunt_" mode "_" level; int, default 0 (none): the most stunt
    /// points a won run of that course scored.</summary>
    public const string BestStuntPrefix = "bestStunt_";
    public const int BestStuntDefault = 0;
    /// <summary>Prefix of the longest stunt chains: "bestStuntChain_" mode "_" level; int, default 0 (none): the most
    /// stunts one chain of a won run of that course held.</summary>
    public const string BestStuntChainPrefix = "bestStuntChain_";
    public const int BestStuntChainDefault = 0;

    public static string BestStunt(int modeIndex, int level) => Status(BestStuntPrefix, modeIndex, level);
    public static string BestStuntChain(int modeIndex, int level) => Status(BestStuntChainPrefix, modeIndex, level);
    public static string BestTime(int modeIndex, int level) => Status(BestTimePrefix, modeIndex, level);
    public static string BestSplits(int modeIndex, int level) => Status(BestSplitsPrefix, modeIndex, level);

    /// <summary>The best time and checkpoint times of a player's own course: "bestTime_my_" and "bestSplits_my_"
    /// followed by the course's content key (16 hex digits), as the campaign's.</summary>
    public static string MyCourseBestTime(string courseKey) => BestTimePrefix + "my_" + courseKey;
    public static string MyCourseBestSplits(string courseKey) => BestSplitsPrefix + "my_" + courseKey;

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

    // Settings read by the settings screen and by the parts of the game they change. Each is stored under its own
    // key; a file without them loads unchanged and gets the default.

    /// <summary>int, default 0: 1 = full screen, 0 = window.</summary>
    public const string fullScreen = "fullScreen";
    public const int fullScreenDefault = 0;
    /// <summary>int, default 0 (none kept): the window's size the last time it was a window, in pixels.</summary>
    public const string windowWidth = "windowWidth";
    public const string windowHeight = "windowHeight";
    public const int windowSizeDefault = 0;
    /// <summary>int, default 60: frames a second at most; 0 = vertical sync, -1 = no cap (30, 60, 120 offered).</summary>
    public const string frameCap = "frameCap";
    public const int frameCapDefault = 60;
    /// <summary>float, default 60: the chase camera's vertical field of view at 16:9, in degrees (50 to 90).</summary>
    public const string fieldOfView = "fieldOfView";
    public const float fieldOfViewDefault = 60f;
    /// <summary>int, default 0: 1 = the frame-time graph shows (F3 switches it too).</summary>
    public const string frameGraph = "frameGraph";
    public const int frameGraphDefault = 0;
    /// <summary>int, default -1 (automatic): the 3D view's resolution scale in percent of the window (50 to 100), or
    /// -1 for a scale that follows the frame time.</summary>
    public const string resolutionScale = "resolutionScale";
    public const int resolutionScaleDefault = -1;
    /// <summary>int, default 50: the lowest scale, in percent, that the automatic resolution goes down to.</summary>
    public const string resolutionScaleFloor = "resolutionScaleFloor";
    public const int resolutionScaleFloorDefault = 50;

    /// <summary>float, default 1: the volume everything is played at, over the sound and music sliders.</summary>
    public const string masterVolume = "masterVolume";
    public const float masterVolumeDefault = 1f;
    /// <summary>int, default 0: 1 = no sound while the window does not have the focus.</summary>
    public const string muteUnfocused = "muteUnfocused";
    public const int muteUnfocusedDefault = 0;

    /// <summary>string, default "" (the table's keys): the player's bindings, written by the controls page.</summary>
    public const string bindings = "bindings";
    public const string bindingsDefault = "";
    /// <summary>float, default 1: how far the pad's stick steers for its travel (0.5 to 2).</summary>
    public const string padSteerSensitivity = "padSteerSensitivity";
    public const float padSteerSensitivityDefault = 1f;
    /// <summary>float, default 0.15: the pad stick's dead zone (0 to 0.5).</summary>
    public const string padDeadZone = "padDeadZone";
    public const float padDeadZoneDefault = 0.15f;
    /// <summary>int, default 0: 1 = the camera's look axis is inverted where the camera can be turned.</summary>
    public const string invertCamera = "invertCamera";
    public const int invertCameraDefault = 0;

    /// <summary>int, default 0: 0 = km/h, 1 = mph.</summary>
    public const string speedUnits = "speedUnits";
    public const int speedUnitsDefault = 0;
    /// <summary>int, default 0: the chase camera's view at a level's start (an index of its views).</summary>
    public const string defaultCamera = "defaultCamera";
    public const int defaultCameraDefault = 0;
    /// <summary>int, default 0: 1 = the steering assist eases the car toward the road's line and away from its edge.</summary>
    public const string steeringAssist = "steeringAssist";
    public const int steeringAssistDefault = 0;
    /// <summary>int, default 0: 1 = the brake assist brakes before bends too fast for the car's speed.</summary>
    public const string brakeAssist = "brakeAssist";
    public const int brakeAssistDefault = 0;

    /// <summary>int, default 0: 1 = colours that carry a meaning use the colour-blind-safe palette.</summary>
    public const string colorBlindPalette = "colorBlindPalette";
    public const int colorBlindPaletteDefault = 0;
    /// <summary>int, default 100: the interface's text size in percent (100, 125 or 150).</summary>
    public const string textScale = "textScale";
    public const int textScaleDefault = 100;
    /// <summary>int, default 0: 1 = no camera shake or flashes, the finish's confetti and light sweeps toned down.</summary>
    public const string reduceMotion = "reduceMotion";
    public const int reduceMotionDefault = 0;
    /// <summary>int, default 0: 1 = the driving HUD is drawn in high contrast.</summary>
    public const string highContrastHud = "highContrastHud";
    public const int highContrastHudDefault = 0;
    /// <summary>int, default 0: 1 = held actions (handbrake, nitrous) switch on with one press and off with the next.</summary>
    public const string holdToToggle = "holdToToggle";
    public const int holdToToggleDefault = 0;

    /// <summary>"Car" n, the unlock flag of car n.</summary>
    public static string Car(int n) => CarPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A status key: prefix, first number, "_", second number (decimal, no spaces).</summary>
    public static string Status(string prefix, int first, int second)
        => string.Concat(prefix, first.ToString(System.Globalization.CultureInfo.InvariantCulture), StatusSeparator,
                         second.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Room for every key the span forms below write (a player's course key included).</summary>
    public const int KeyChars = 128;

    /// <summary><see cref="Status(string, int, int)"/> written into <paramref name="into"/> (a buffer on the caller's
    /// stack, <see cref="KeyChars"/> long), so that reading or storing a value under it makes no string.</summary>
    public static ReadOnlySpan<char> Status(Span<char> into, string prefix, int first, int second)
    {
        // Written piece by piece: an interpolated write boxes its numbers while the runtime still runs this method's
        // first, unoptimised code, which can be at a finish in play.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int n = prefix.Length;
        if (!prefix.AsSpan().TryCopyTo(into) || !first.TryFormat(into[n..], out int a, default, inv)) return Status(prefix, first, second);
        n += a;
        if (!StatusSeparator.AsSpan().TryCopyTo(into[n..])) return Status(prefix, first, second);
        n += StatusSeparator.Length;
        if (!second.TryFormat(into[n..], out int b, default, inv)) return Status(prefix, first, second);
        return into[..(n + b)];
    }

    /// <summary><see cref="MyCourseBestTime(string)"/> and <see cref="MyCourseBestSplits(string)"/> written into <paramref name="into"/>.</summary>
    public static ReadOnlySpan<char> MyCourseKey(Span<char> into, string prefix, string courseKey)
        => into.TryWrite($"{prefix}my_{courseKey}", out int n) ? into[..n] : prefix + "my_" + courseKey;

    public static string LevelStatus(int modeIndex, int levelIndex) => Status(LevelStatusPrefix, modeIndex, levelIndex);
    public static string ColorStatus(int carNumber, int colorIndex) => Status(ColorStatusPrefix, carNumber, colorIndex);
    public static string DecleStatus(int carNumber, int decleIndex) => Status(DecleStatusPrefix, carNumber, decleIndex);
}
