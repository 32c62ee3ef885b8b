/*
 * Logs one info, one warning and one error line through the static Log while a HeadlessHost is
 * alive, then checks the host's counters and the lines in its log file.
 */
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Services;

[Collection("engine")]
public class LogTests
{
    [Fact]
    public void Log_file_gets_every_line_and_error_lines_stand_out()
    {
        using var dir = new TempFolder();
        // The logs folder does not exist yet, so it has to be made along with the file.
        var path = dir.File("logs/stuntway.log");
        using (var host = new HeadlessHost(new HeadlessOptions { logFile = path }))
        {
            Log.Info("engine started");
            Log.Warning("no sound device");
            Log.Error("course 3 does not load");
            Assert.Equal(1, host.Engine.Log.ErrorCount);
            Assert.Equal(1, host.Engine.Log.WarningCount);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Contains("engine started", lines[0]);
        Assert.Contains("warning no sound device", lines[1]);
        Assert.Contains("ERROR   course 3 does not load", lines[2]);
        Assert.Single(lines, l => l.Contains("ERROR"));
    }
}
