namespace Stuntway.App;

/// <summary>The game in a desktop window (the normal start, --mode/--level, --screenshot).</summary>
internal static class WindowMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!Display.Available(out var why)) return Program.Fail(stderr, why, ExitCode.Failed);
        if (o.StartsLevel && GameSetup.StartLevel == null)
            return Program.Fail(stderr, "--mode/--level: starting a level is not available yet (the gameplay scene is not built)", ExitCode.NotAvailable);
        if (o.Autopilot && GameSetup.StartAutopilot == null)
            return Program.Fail(stderr, "--autopilot: the autopilot is not built yet", ExitCode.NotAvailable);
        return WindowRunner.Run(o, stderr, (engine, _) =>
        {
            if (!GameSetup.Install(engine, o)) return "the game's scenes are not built yet; try --demo, or --headless --seconds 10";
            if (o.StartsLevel) GameSetup.StartLevel!(engine, o);
            else engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
            if (o.Autopilot) GameSetup.StartAutopilot!(engine);
            return null;
        });
    }
}

/// <summary>Whether a window can be opened. The window library ends the process without a display,
/// so this is checked before any window is made.</summary>
public static class Display
{
    public static bool Available(out string why) => Available(Environment.GetEnvironmentVariable, out why);

    public static bool Available(Func<string, string?> env, out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        why = "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless, or run under xvfb-run";
        return false;
    }
}
