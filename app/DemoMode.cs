using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>--demo: a short scene in the window showing what the renderer draws (sky, fog, light and shadow,
/// scrolling textures, particles, widgets).</summary>
internal static class DemoMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
        => WindowRunner.Run(o, stderr, (engine, host) => { DemoScene.Build(engine, host); return null; });
}

/// <summary>Opens the desktop window for a mode and runs its engine in it until the window closes.</summary>
internal static class WindowRunner
{
    public static DesktopOptions Options(LaunchOptions o) => new()
    {
        fullscreen = o.Fullscreen,
        quality = o.Quality,
        screenshotPath = o.ScreenshotPath,
        screenshotAfter = o.ScreenshotAfter,
        screenshotFolder = Path.Combine(DataFolder.Path, DataFolder.ScreenshotsFolderName),
        fontPath = Environment.GetEnvironmentVariable("STUNTWAY_FONT"),
    };

    /// <summary>Opens the window, lets <paramref name="start"/> build the world (it returns an error message when it
    /// cannot; the app then says so and stops) and runs until the window closes or the screenshot is taken.</summary>
    public static int Run(LaunchOptions o, TextWriter stderr, Func<GameEngine, DesktopHost, string?> start)
    {
        if (!DisplayCheck.Available(out var why)) return Program.Fail(stderr, why, ExitCode.Failed);
        using var engine = new GameEngine(Startup.EngineOptions(o, stderr));
        Startup.InstallServices(engine);
        using var host = new DesktopHost(Options(o));
        if (!host.Open(engine.Log, out var error)) return Program.Fail(stderr, error, ExitCode.Failed);
        if (start(engine, host) is string problem) return Program.Fail(stderr, problem, ExitCode.NotAvailable);
        host.Run(engine);
        if (o.ScreenshotPath != null && host.lastScreenshot == null)
            return Program.Fail(stderr, $"--screenshot: the picture could not be written to {o.ScreenshotPath}", ExitCode.Failed);
        return ExitCode.Ok;
    }
}
