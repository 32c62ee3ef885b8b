using System.Diagnostics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.App;

/// <summary>
/// --headless --seconds S: the game without a window on a fast clock (frames of 1/60 s, run as fast as the
/// machine allows) for S game seconds, then one line of JSON on standard output. Log lines of warning and
/// error level go to standard error, every line to the log file.
/// </summary>
internal static class HeadlessMode
{
    const double FrameSeconds = 1.0 / 60.0;

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Demo) return Program.Fail(stderr, "--demo: the self-playing demo is not built yet", ExitCode.NotAvailable);
        if (o.Sandbox) return Program.Fail(stderr, "--sandbox: the driving sandbox is not built yet", ExitCode.NotAvailable);
        if (o.StartsLevel && GameSetup.StartLevel == null)
            return Program.Fail(stderr, "--mode/--level: starting a level is not available yet (the gameplay scene is not built)", ExitCode.NotAvailable);
        if (o.Autopilot && GameSetup.StartAutopilot == null)
            return Program.Fail(stderr, "--autopilot: the autopilot is not built yet", ExitCode.NotAvailable);

        var wall = Stopwatch.StartNew();
        // A copy of the game that has the data folder keeps its log there; a second run may go on beside it only
        // with its preferences elsewhere, and then keeps no log file.
        var taken = InstanceLock.TryTake(DataFolder.Path, out var folderLock, out var lockProblem);
        using var held = folderLock;
        if (taken == InstanceLock.Outcome.HeldByAnother && Startup.PrefsInDataFolder(o))
            return Program.Fail(stderr, $"{lockProblem}; a second run needs --prefs PATH outside it", ExitCode.Failed);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            prefs = new FilePrefsStore(Startup.PrefsPath(o)),
            logFile = taken == InstanceLock.Outcome.HeldByAnother ? null : Startup.PrepareLogFile(stderr),
            logToConsole = true,
            scriptedServices = false,
        });
        var engine = host.Engine;
        engine.Log.consoleToStandardError = true;
        engine.Log.consoleLevel = LogLevel.Warning;
        engine.Log.Write(LogLevel.Info, $"Headless run of {o.Seconds} game seconds started {DateTime.Now:yyyy-MM-dd HH:mm:ss}; " +
                                        $"data folder {DataFolder.Path}, preferences {Startup.PrefsPath(o)}");

        Startup.InstallServices(engine);
        if (o.Quality is int quality) RenderWorld.For(engine).SetQuality(quality, true);

        if (GameSetup.Install(engine, o))
        {
            if (GameSetup.CourseProblem(o) is string problem) return Program.Fail(stderr, problem, ExitCode.Failed);
            if (o.StartsLevel) GameSetup.StartLevel!(engine, o);
            else host.Load(GameSetup.FirstScene);
            if (o.Autopilot) GameSetup.StartAutopilot!(engine);
        }
        else stderr.WriteLine("stuntway: the game's scenes are not built yet; this run has an empty world");

        double seconds = o.Seconds!.Value;
        // Game time stands nearly still while the game is paused (time scale 0.00001); give up after this much real time.
        double realLimit = Math.Max(seconds * 10, seconds + 60);
        var clock = engine.Clock;
        while (clock.gameTime < seconds - 1e-9 && !engine.Device.quitRequested && clock.realTime < realLimit)
            host.Frame(FrameSeconds);
        if (clock.gameTime < seconds - 1e-9 && !engine.Device.quitRequested)
            stderr.WriteLine($"stuntway: game time stood nearly still (time scale {clock.timeScale}); stopped after {clock.realTime:0.#} real seconds");

        var summary = RunSummary.Collect(engine, wall.Elapsed.TotalSeconds);
        host.Dispose(); // saves the preferences
        stdout.WriteLine(summary.ToJson());
        return ExitCode.Ok;
    }
}
