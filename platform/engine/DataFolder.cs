namespace Stuntway.Platform.Engine;

/// <summary>
/// Where the game keeps its files on this machine: preferences, the log, screenshots and analytics.
/// The folder is the one given on the command line (<c>--data DIR</c>), else the <c>STUNTWAY_DATA</c>
/// environment variable, else the per-user config folder of the platform.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "STUNTWAY_DATA";
    public const string PrefsFileName = "prefs.json";
    public const string LogFileName = "stuntway.log";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string ScreenshotsFolderName = "screenshots";

    /// <summary>A folder set by the command line; wins over the environment.</summary>
    public static string? Override { get; set; }

    /// <summary>The data folder in use (not created; see <see cref="Ensure"/>).</summary>
    public static string Path => Resolve(Override, Environment.GetEnvironmentVariable);

    /// <summary>Works out the data folder from an override, the environment and the platform's conventions.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return System.IO.Path.GetFullPath(overrideDir);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return System.IO.Path.GetFullPath(fromEnv);
        return PerUserFolder(env);
    }

    /// <summary>The platform's per-user config folder for the game.</summary>
    public static string PerUserFolder(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = env("APPDATA");
            if (string.IsNullOrWhiteSpace(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return System.IO.Path.Combine(appData, "Stuntway");
        }
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", "Stuntway");
        var xdg = env("XDG_CONFIG_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "stuntway");
        return System.IO.Path.Combine(home, ".config", "stuntway");
    }

    /// <summary>Creates the data folder if needed and returns it.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>The full path of a file in the data folder (the folder is not created).</summary>
    public static string File(string name) => System.IO.Path.Combine(Path, name);

    public static string PrefsFile => File(PrefsFileName);
    public static string LogFile => File(LogFileName);
    public static string AnalyticsFile => File(AnalyticsFileName);
    public static string ScreenshotsFolder => File(ScreenshotsFolderName);
}
