using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Desktop;

[Collection("engine")]
public class AutopilotWindowTests
{
    [WindowedFact]
    public void In_a_window_the_autopilot_stays_over_the_keyboard_and_mouse_and_presses_skip()
    {
        CourseLibrary.UseFolder(null);
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        using var host = new DesktopHost(new DesktopOptions { runSeconds = 6, fpsCap = 0, vsync = false, quality = 0 });
        Assert.True(host.Open(engine.Log, out var error), error);
        GameScenes.Install(engine);
        GameScenes.StartLevel(engine, 0, 2, 0); // Pinewood Bends opens with a fly-over; its skip button shows once the loading cover goes (2 s)
        var pilot = Autopilot.Install(engine);
        host.Run(engine);
        Assert.Same(pilot, engine.InputBackend);
        Assert.NotNull(pilot.Below); // the window's own devices, under the autopilot
        Assert.NotSame(pilot, pilot.Below);
        Assert.Contains("SkipButton", pilot.pressed);
    }
}
