using System.Text.RegularExpressions;
using Stuntway.App;
using Stuntway.Tests.Desktop;

namespace Stuntway.Tests.Services;

/// <summary>The game's own start in a real window, whose first scene is built on a worker thread while the window
/// opens: the log as it always began, the menu drawn, and the title card whole on the first start and short on the
/// next (the window's clock is real, so only what cannot be near its limit is asserted: the log's times are real
/// seconds from the first frame).</summary>
[Collection("engine")]
public sealed class WindowStartTests
{
    [WindowedFact]
    public void A_first_and_a_later_start_open_the_menu_built_beside_the_window_with_the_whole_and_the_short_title_card()
    {
        using var dir = new TempFolder();
        string Log() => File.ReadAllText(Path.Combine(dir.Path, "stuntway.log"));

        static double OpenAt(string log)
        {
            var open = Regex.Match(log, @"\[\s*([0-9.]+)\]\s+Menu open to input");
            Assert.True(open.Success, log);
            return double.Parse(open.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }

        // First start: the whole card (2.2 s and its fade) lies over the menu until it has played.
        var (code, _, stderr) = AppFailureWindowTests.RunApp(new Dictionary<string, string?>(), "--data", dir.Path, "--screenshot", dir.File("first.png"), "--after", "3.5");
        Assert.True(code == ExitCode.Ok, stderr);
        var first = Log();
        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^\[\s*0\.000\]\s+Stuntway \S+ on ", lines[0]);
        Assert.Contains("Interface font: ", first);
        Assert.Contains("First menu frame drawn", first);
        Assert.True(OpenAt(first) >= 2.2, first);
        Assert.DoesNotContain("ERROR", first);
        Assert.True(File.Exists(dir.File("first.png")));

        // A later start: the short card goes with the menu's half-second loading cover, long before the whole one could.
        (code, _, stderr) = AppFailureWindowTests.RunApp(new Dictionary<string, string?>(), "--data", dir.Path, "--screenshot", dir.File("later.png"), "--after", "2.5");
        Assert.True(code == ExitCode.Ok, stderr);
        var later = Log();
        Assert.Contains("First menu frame drawn", later);
        Assert.InRange(OpenAt(later), 0.45, 2.1);
        Assert.DoesNotContain("ERROR", later);
    }
}
