namespace Stuntway.App;

/// <summary>The game in a desktop window (the normal start, --mode/--level, --screenshot).</summary>
internal static class WindowMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        GameSetup.Prewarm();
        Stuntway.Platform.Desktop.FontSet.Prepare(WindowRunner.FontPath);
        string? courseProblem = null;
        return WindowRunner.Run(o, stderr, (engine, host) =>
        {
            StartupMoments.Watch(engine, host);
            GameSetup.Install(engine, o);
            if (o.Replay != null) { if (GameSetup.StartReplay(engine, o) is string problem) return problem; }
            else if (o.StartsCourse) { if (GameSetup.StartCourse(engine, o) is string problem) return problem; }
            else if (o.StartsLevel) GameSetup.StartLevel(engine, o);
            else
            {
                engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
                // The menu the splash loads on its first frame is built here too, while the window opens: the first
                // frame drawn is then the title card over the menu, a frame and the menu's build sooner.
                engine.Scenes.LoadSceneNow(Stuntway.Game.Frontend.Menus_Script_Handler.BuildIndex);
            }
            if (o.Autopilot) GameSetup.StartAutopilot(engine);
            if (o.Telemetry) Stuntway.Game.AutoDrive.DriveTelemetry.Install(engine, stdout);
            // The level shows its "not available" dialog; the run still ends as a failure.
            courseProblem = GameSetup.CourseProblem(o);
            return null;
        }, () => courseProblem, startFailure: ExitCode.Failed, startWhileWindowOpens: true); // a refused replay ends as it does headless
    }
}
