using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using Stuntway.Tools.Scenes;

namespace Stuntway.App;

/// <summary>--demo: a short scene in the window showing what the renderer draws (sky, fog, light and shadow,
/// scrolling textures, particles, widgets).</summary>
internal static class DemoMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
        => WindowRunner.Run(o, stderr, (engine, host) => { DemoScene.Build(engine, host); return null; });
}
