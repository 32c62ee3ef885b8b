using System.Diagnostics;
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>
/// Logs, once each, the moments a start is judged by (bench "startup" reads them), in milliseconds since the
/// process started: the first drawn frame of the menu scene (the title card may still be over it), the first with
/// the menu open to input (the title card and the menu's loading cover both gone), the first drawn frame of a level, the first with its course in view (the
/// loading cover gone: the opening fly-over, or the wait before the car is placed), and the first of its countdown.
/// </summary>
internal sealed class StartupMoments
{
    readonly GameEngine engine;
    readonly DesktopHost host;
    readonly DateTime processStarted = Process.GetCurrentProcess().StartTime;
    bool menu, menuOpen, level, course, countdown;

    StartupMoments(GameEngine engine, DesktopHost host) { this.engine = engine; this.host = host; }

    public static void Watch(GameEngine engine, DesktopHost host) => host.FrameDrawn += new StartupMoments(engine, host).Drawn;

    void Drawn()
    {
        int scene = engine.Scenes.activeSceneIndex;
        if (scene == Menus_Script_Handler.BuildIndex)
        {
            if (!menu) { menu = true; Note("First menu frame drawn"); }
            if (!menuOpen && engine.FindObjectOfType<SplashCard>() == null && Menus_Script_Handler.msh?.loadingScreenObject is not { activeSelf: true })
            {
                menuOpen = true;
                Note("Menu open to input");
            }
        }
        else if (scene == GameplayScene.BuildIndex && GamePlayScript_Handler.gph is { } h)
        {
            if (!level) { level = true; Note("First level frame drawn"); }
            bool covered = h.loadingScreenObject is { activeInHierarchy: true };
            if (!course && !covered) { course = true; Note("Course in view"); }
            if (!countdown && h.session.state == LevelState.Countdown && !covered)
            {
                countdown = true;
                Note("Countdown in view");
            }
        }
        if (menuOpen && countdown) host.FrameDrawn -= Drawn;
    }

    void Note(string moment) => engine.Log.Write(LogLevel.Info, $"{moment} {(DateTime.Now - processStarted).TotalMilliseconds:0} ms after the process started");
}
