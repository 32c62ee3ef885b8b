using System.Diagnostics;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.App;

/// <summary>
/// --headless --seconds S (or --headless --replay FILE): the game without a window on a fast clock (frames of 1/60 s, run as fast as the
/// machine allows) for S game seconds, then one line of JSON on standard output. Log lines of warning and
/// error level go to standard error, every line to the log file.
/// </summary>
internal static class HeadlessMode
{
    const double FrameSeconds = 1.0 / 60.0;

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        GameSetup.Prewarm();
        var wall = Stopwatch.StartNew();
        // A copy of the game that has the data folder keeps its log there; a second run may go on beside it only
        // with its preferences elsewhere, and then keeps no log file.
        var taken = InstanceLock.TryTake(DataFolder.Path, out var folderLock, out var lockProblem);
        using var held = folderLock;
        if (taken == InstanceLock.Outcome.HeldByAnother && Startup.PrefsInDataFolder(o))
            return Program.Fail(stderr, $"{lockProblem}; a second run needs --prefs PATH outside it", ExitCode.Failed);
        if (Startup.TakePrefs(o, out var prefsLock) is string prefsProblem) return Program.Fail(stderr, prefsProblem, ExitCode.Failed);
        using var heldPrefs = prefsLock;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            prefs = Startup.Prefs(o),
            logToConsole = true,
            scriptedServices = false,
        });
        var engine = host.Engine;
        engine.Log.consoleToStandardError = true;
        engine.Log.consoleLevel = LogLevel.Warning;
        // Opened once the console lines go to standard error: a log file that cannot be written says so there,
        // never in the JSON of standard output.
        if (taken != InstanceLock.Outcome.HeldByAnother && Startup.PrepareLogFile(stderr) is string logFile) engine.Log.OpenFile(logFile);
        Startup.LogVersion(engine);
        engine.Log.Write(LogLevel.Info, $"Headless run of {o.Seconds} game seconds started {DateTime.Now:yyyy-MM-dd HH:mm:ss}; " +
                                        $"data folder {DataFolder.Path}, preferences {Startup.PrefsPath(o)}");

        Startup.InstallServices(engine);
        if (o.Quality is int quality) RenderWorld.For(engine).SetQuality(quality, true);

        GameSetup.Install(engine, o);
        if (GameSetup.CourseProblem(o) is string problem) return Program.Fail(stderr, problem, ExitCode.Failed);
        if (o.Replay != null)
        {
            if (GameSetup.StartReplay(engine, o) is string replayProblem) return Program.Fail(stderr, replayProblem, ExitCode.Failed);
        }
        else if (o.StartsCourse)
        {
            if (GameSetup.StartCourse(engine, o) is string courseProblem) return Program.Fail(stderr, courseProblem, ExitCode.Failed);
        }
        else if (o.StartsLevel) GameSetup.StartLevel(engine, o);
        else host.Load(GameSetup.FirstScene);
        if (o.Autopilot) GameSetup.StartAutopilot(engine);

        var clock = engine.Clock;
        if (o.Seconds is double seconds)
        {
            // Game time stands nearly still while the game is paused (time scale 0.00001); give up after this much real time.
            double realLimit = Math.Max(seconds * 10, seconds + 60);
            while (clock.gameTime < seconds - 1e-9 && !engine.Device.quitRequested && clock.realTime < realLimit)
                host.Frame(FrameSeconds);
            if (clock.gameTime < seconds - 1e-9 && !engine.Device.quitRequested)
                stderr.WriteLine($"stuntway: game time stood nearly still (time scale {clock.timeScale}); stopped after {clock.realTime:0.#} real seconds");
        }
        else if (o.StartsCourse)
        {
            // A course without --seconds: until the level's result, or its time limit and the finish sequence have passed.
            double limit = (Stuntway.Game.Gameplay.GamePlayScript_Handler.gph?.totalTime ?? 120f) + 30.0;
            while (Stuntway.Game.Content.GameScenes.LevelResult(engine) == null && clock.gameTime < limit && !engine.Device.quitRequested && clock.realTime < ReplayRealLimit)
                host.Frame(FrameSeconds);
        }
        else
        {
            // A replay without --seconds: until the recorded run has been driven to its end and a moment more.
            var run = TimeTrialRun.current;
            int end = (run?.replay?.steps.Count ?? 0) + ReplayTailSteps;
            while (run != null && run.step < end && !engine.Device.quitRequested && clock.realTime < ReplayRealLimit)
                host.Frame(FrameSeconds);
        }

        var summary = RunSummary.Collect(engine, wall.Elapsed.TotalSeconds);
        host.Dispose(); // saves the preferences
        stdout.WriteLine(summary.ToJson());
        if (o.Replay != null && TimeTrialRun.current is { replay: { } recorded } r && (r.replayLeftAtStep >= 0 || (recorded.Finished && r.run.finishStep != recorded.finishStep)))
        {
            stderr.WriteLine(r.replayLeftAtStep >= 0
                ? $"stuntway: the replay left the recorded run at step {r.replayLeftAtStep}"
                : $"stuntway: the replay finished at step {r.run.finishStep}, the recording at step {recorded.finishStep}");
            return ExitCode.Failed;
        }
        return ExitCode.Ok;
    }

    /// <summary>Physics steps a headless replay runs on after the recording ends (2 game seconds).</summary>
    const int ReplayTailSteps = 200;
    /// <summary>Real seconds (of the fast headless clock) after which a replay that never gets going is given up.</summary>
    const double ReplayRealLimit = 3600;
}
