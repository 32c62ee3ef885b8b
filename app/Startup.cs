using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>What every mode sets up the same way: the preferences file and the log file in the data folder, and the
/// real desktop services (house adverts, analytics to the data folder, read from settings.json there).</summary>
internal static class Startup
{
    /// <summary>The preferences file: --prefs, else prefs.json in the data folder.</summary>
    public static string PrefsPath(LaunchOptions o) => o.PrefsPath != null ? Path.GetFullPath(o.PrefsPath) : DataFolder.PrefsFile;

    /// <summary>True when the preferences file is the data folder's own (no --prefs, or --prefs into that folder).</summary>
    public static bool PrefsInDataFolder(LaunchOptions o)
        => string.Equals(Path.GetDirectoryName(PrefsPath(o)), Path.GetFullPath(DataFolder.Path).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    /// <summary>Takes the preferences file for this run (see <see cref="InstanceLock.TryTakePrefs"/>); the reason when
    /// another copy of the game holds it. A replay only reads the file (its changes stay in memory) and takes nothing;
    /// a file whose folder cannot be written is left to the store, which says that progress cannot be saved.</summary>
    public static string? TakePrefs(LaunchOptions o, out InstanceLock? held)
    {
        held = null;
        if (o.Replay != null) return null;
        return InstanceLock.TryTakePrefs(PrefsPath(o), out held, out var problem) == InstanceLock.Outcome.HeldByAnother ? problem : null;
    }

    /// <summary>Makes the data folder and returns the log file's path, keeping the previous run's log
    /// as stuntway.previous.log. Null (with a note on stderr) when the folder cannot be written.</summary>
    public static string? PrepareLogFile(TextWriter stderr)
    {
        try
        {
            DataFolder.Ensure();
            var log = DataFolder.LogFile;
            if (File.Exists(log)) File.Move(log, Path.ChangeExtension(log, ".previous.log"), overwrite: true);
            return log;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"stuntway: no log file, the data folder {DataFolder.Path} cannot be written: {ex.Message}");
            return null;
        }
    }

    /// <summary>The preferences of a run: the file; a replay reads it but keeps every change in memory, so that
    /// watching a run never changes the saved progress, best times or ghosts.</summary>
    public static IPrefsStore Prefs(LaunchOptions o)
    {
        var file = new FilePrefsStore(PrefsPath(o));
        return o.Replay != null ? new ReplayPrefs(file) : file;
    }

    /// <summary>Engine options for a windowed run.</summary>
    public static EngineOptions EngineOptions(LaunchOptions o, TextWriter stderr) => new()
    {
        prefs = Prefs(o),
        logFile = PrepareLogFile(stderr),
        logToConsole = true,
        installSystems = Stuntway.Platform.PlatformSystems.Install,
    };

    /// <summary>Installs the desktop's real services on a new engine: every start, window and headless, goes through here.</summary>
    public static void InstallServices(GameEngine engine) => DesktopServices.Install(engine, dataFolder: DataFolder.Path);

    /// <summary>The log's first line: the game's version and platform (a report of a problem starts from it).</summary>
    public static void LogVersion(GameEngine engine)
        => engine.Log.Write(LogLevel.Info, $"Stuntway {BuildVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}");
}
