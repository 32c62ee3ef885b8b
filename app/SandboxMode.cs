using Stuntway.Tools.Scenes;

namespace Stuntway.App;

/// <summary>--sandbox: the driving test ground in the window (flat ground, ramps, a kicker, a long jump over a gap,
/// a banked turn, a step). With --screenshot the car drives itself up the big ramp for the picture.</summary>
internal static class SandboxMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
        => WindowRunner.Run(o, stderr, (engine, _) =>
        {
            Sandbox.Build(engine, demoDrive: o.ScreenshotPath != null);
            return null;
        });
}
