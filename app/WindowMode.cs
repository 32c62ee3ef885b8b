namespace Stuntway.App;

/// <summary>The game in a desktop window (the normal start, --mode/--level, --screenshot).</summary>
internal static class WindowMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        GameSetup.Prewarm();
        if (o.StartsLevel && GameSetup.StartLevel == null)
            return Program.Fail(stderr, "--mode/--level: starting a level is not available yet (the gameplay scene is not built)", ExitCode.NotAvailable);
        if (o.Autopilot && GameSetup.StartAutopilot == null)
            return Program.Fail(stderr, "--autopilot: the autopilot is not built yet", ExitCode.NotAvailable);
        string? courseProblem = null;
        return WindowRunner.Run(o, stderr, (engine, _) =>
        {
            if (!GameSetup.Install(engine, o)) return "the game's scenes are not built yet; try --demo, or --headless --seconds 10";
            if (o.Replay != null) { if (GameSetup.StartReplay(engine, o) is string problem) return problem; }
            else if (o.StartsLevel) GameSetup.StartLevel!(engine, o);
            else engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
            if (o.Autopilot) GameSetup.StartAutopilot!(engine);
            // The level shows its "not available" dialog; the run still ends as a failure.
            courseProblem = GameSetup.CourseProblem(o);
            return null;
        }, () => courseProblem);
    }
}
