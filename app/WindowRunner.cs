using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>Opens the desktop window for a mode and runs its engine in it until the window closes.</summary>
internal static class WindowRunner
{
    /// <param name="chosenQuality">The picture quality the player chose earlier, or else the one the game lowered itself to
    /// (both kept in the preferences), used when the
    /// command line names none.</param>
    public static DesktopOptions Options(LaunchOptions o, int? chosenQuality = null, (int width, int height, bool fullScreen)? kept = null) => new()
    {
        fullscreen = o.Fullscreen || kept?.fullScreen == true,
        width = kept is { width: >= 640, height: >= 360 } k ? k.width : 1280,
        height = kept is { width: >= 640, height: >= 360 } kh ? kh.height : 720,
        followWindowSettings = true,
        quality = o.Quality ?? chosenQuality,
        screenshotPath = o.ScreenshotPath,
        screenshotAfter = o.ScreenshotAfter,
        screenshotFolder = Path.Combine(DataFolder.Path, DataFolder.ScreenshotsFolderName),
        fontPath = FontPath,
        showFrameGraph = Environment.GetEnvironmentVariable("STUNTWAY_FRAME_GRAPH") == "1",
        iconRgba = Stuntway.Game.Content.Art.GameIcon.Rgba(IconSize),
        iconSize = IconSize,
    };

    /// <summary>The interface font the player asked for (STUNTWAY_FONT), else null: a system font.</summary>
    public static string? FontPath => Environment.GetEnvironmentVariable("STUNTWAY_FONT");

    /// <summary>The window icon's side in pixels (the painter draws it at start-up).</summary>
    const int IconSize = 64;

    /// <summary>Opens the window, lets <paramref name="start"/> build the world (it returns an error message when it
    /// cannot; the app then says so and stops) and runs until the window closes or the screenshot is taken.</summary>
    /// <param name="failure">Asked after the window closed: why the run failed (the chosen course did not load), or null.</param>
    /// <param name="startFailure">The exit code when <paramref name="start"/> refuses.</param>
    /// <param name="startWhileWindowOpens">Runs <paramref name="start"/> on a worker thread while the window opens: only
    /// for a start that calls nothing of the window's (no drawing, no window library), and whose host it only
    /// subscribes to.</param>
    public static int Run(LaunchOptions o, TextWriter stderr, Func<GameEngine, DesktopHost, string?> start, Func<string?>? failure = null,
                          int startFailure = ExitCode.NotAvailable, bool startWhileWindowOpens = false)
    {
        if (!DisplayCheck.Available(out var why)) return Program.Fail(stderr, why, ExitCode.Failed);
        // One window per data folder: a second one would save over the first one's progress.
        var taken = InstanceLock.TryTake(DataFolder.Path, out var folderLock, out var lockProblem);
        using var held = folderLock;
        if (taken == InstanceLock.Outcome.HeldByAnother)
        {
            Program.Fail(stderr, lockProblem, ExitCode.Failed);
            MessageWindow.Show("Stuntway is already running",
                "Stuntway is already open on this computer. Switch to its window, or close it before starting another.",
                screenshotPath: o.ScreenshotPath, screenshotAfter: Math.Min(o.ScreenshotAfter, 1));
            return ExitCode.Failed;
        }
        if (Startup.TakePrefs(o, out var prefsLock) is string prefsProblem) return Program.Fail(stderr, prefsProblem, ExitCode.Failed);
        using var heldPrefs = prefsLock;
        using var engine = new GameEngine(Startup.EngineOptions(o, stderr));
        Startup.LogVersion(engine);
        Startup.InstallServices(engine);
        using var host = new DesktopHost(Options(o, Stuntway.Game.State.PictureQuality.Stored, Stuntway.Game.Settings.GameSettings.KeptWindow()));
        // A start that only works with the engine builds its first scene on a worker thread while the window opens
        // (the main thread spends that time waiting on the window system and the graphics driver); the host writes
        // nothing to the log, nor touches the engine, until it is done.
        var early = startWhileWindowOpens ? Task.Run(() => start(engine, host)) : null;
        string? problem = null;
        string error;
        bool opened;
        try
        {
            try { opened = host.OpenWindow(out error); }
            catch (DllNotFoundException ex)
            {
                // A release folder that lost its native window library (raylib) beside the game.
                return Program.Fail(stderr, $"the window library cannot be loaded, so no window can open; unpack the game again ({ex.Message})", ExitCode.Failed);
            }
        }
        finally { if (early != null) problem = early.GetAwaiter().GetResult(); }
        if (!opened || !host.Open(engine.Log, out error)) return Program.Fail(stderr, error, ExitCode.Failed);
        if (early == null) problem = start(engine, host);
        if (problem != null) return Program.Fail(stderr, problem, startFailure);
        host.Run(engine);
        if (o.ScreenshotPath != null && host.lastScreenshot == null)
            return Program.Fail(stderr, $"--screenshot: the picture could not be written to {o.ScreenshotPath}", ExitCode.Failed);
        if (failure?.Invoke() is string failed) return Program.Fail(stderr, failed, ExitCode.Failed);
        return ExitCode.Ok;
    }
}
