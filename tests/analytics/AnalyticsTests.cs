/*
 * Follows events from the static AnalyticsService.logEvent to whichever sink the engine holds: the
 * headless host's own list, or a JsonLinesAnalytics put in its place with SetService. The host
 * must exist before the sink is set. The file tests work in temporary paths and delete them in a
 * finally block, so a failed assertion leaves nothing behind.
 */
using System.Text.Json;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Analytics;

[Collection("engine")]
public class AnalyticsTests
{
    [Fact]
    public void Events_reach_the_current_engine_in_order()
    {
        using var host = new HeadlessHost();
        AnalyticsService.logEvent("First_Open");
        AnalyticsService.logEvent("User_Started_3_Racing");
        AnalyticsService.logEvent("First_Open");
        // The repeated First_Open must appear twice, so events are neither merged nor sorted.
        Assert.Equal(new[] { "First_Open", "User_Started_3_Racing", "First_Open" }, host.AnalyticsEvents);

        // A new engine starts with none.
        host.Dispose();
        // The first host was disposed by hand and is disposed again by its using when the method
        // ends, so Dispose must stand a second call.
        using var next = new HeadlessHost();
        Assert.Empty(next.AnalyticsEvents);
    }

    [Fact]
    public void The_file_service_appends_one_json_line_per_event_and_writes_nothing_when_turned_off()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-analytics").FullName;
        try
        {
            using var host = new HeadlessHost();
            using (var on = new JsonLinesAnalytics(new AnalyticsSettings(), dir))
            {
                on.clock = () => new DateTime(2026, 12, 23, 4, 5, 6, 789, DateTimeKind.Utc);
                host.Engine.SetService<IAnalyticsSink>(on);
                AnalyticsService.logEvent("more_Button");
                AnalyticsService.logEvent("say \"hi\"");
            }
            // Read after the block above has disposed the sink, so its lines are complete on disk.
            var lines = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalytics.DefaultFileName));
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("2026-12-23T04:05:06.789Z", first.RootElement.GetProperty("time").GetString());
            Assert.Equal("more_Button", first.RootElement.GetProperty("name").GetString());
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("say \"hi\"", second.RootElement.GetProperty("name").GetString());

            var offFile = Path.Combine(dir, "off.jsonl");
            // This sink gets a file name of its own, because the folder already holds the default
            // file from the first half and its existence would prove nothing.
            using var off = new JsonLinesAnalytics(new AnalyticsSettings { enabled = false, file = offFile }, dir);
            host.Engine.SetService<IAnalyticsSink>(off);
            AnalyticsService.logEvent("First_Open");
            Assert.False(File.Exists(offFile));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unwritable_file_is_reported_once_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        // GetTempFileName creates the file, so a path below it cannot be opened: the parent is not
        // a folder.
        var blocker = Path.GetTempFileName();   // a file where the folder should be
        try
        {
            using var sink = new JsonLinesAnalytics(new AnalyticsSettings { file = Path.Combine(blocker, "a.jsonl") }, "");
            host.Engine.SetService<IAnalyticsSink>(sink);
            AnalyticsService.logEvent("one");
            AnalyticsService.logEvent("two");
            // Two events were logged, so a count of 1 shows both that the failure is reported and
            // that the second event does not repeat the warning.
            Assert.Equal(1, host.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics file")));
        }
        finally { File.Delete(blocker); }
    }
}
