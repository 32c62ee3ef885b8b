using Stuntway.Platform.Engine;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Desktop;

[Collection(AppWindowCollection.Name)]
public class AutopilotWindowTests
{
    /// <summary>The window's keyboard and mouse go under the autopilot instead of replacing it: were it replaced, the
    /// car would wait at the fly-over for ever and nothing would be pressed.</summary>
    [WindowedFact]
    public void In_a_window_the_autopilot_stays_over_the_keyboard_and_mouse_and_presses_skip()
    {
        using var dir = new TempFolder();
        // Pinewood Bends opens with a fly-over; its skip button shows once the loading cover goes (2 s).
        AppProcess.Run(dir, "--autopilot", "--mode", "0", "--level", "2", "--quality", "0", "--screenshot", dir.File("run.png"), "--after", "6");
        var log = File.ReadAllText(dir.File(DataFolder.LogFileName));
        Assert.Contains("Autopilot on: the car drives itself", log);
        Assert.Contains("Autopilot pressed SkipButton", log);
    }
}
