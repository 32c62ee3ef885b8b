/*
 * Holds JsonLinesAnalytics to the exact text of a reference writer built on Utf8JsonWriter, and to
 * zero allocations per event after warming up. Each name is checked twice: against the static Line
 * method directly, and against the file's whole content once the sink is closed.
 */
using System.Text;
using System.Text.Json;
using Stuntway.Platform.Analytics;

namespace Stuntway.Tests.Analytics;

/// <summary>The analytics file's lines: the same text the runtime's JSON writer gave earlier builds, and an event
/// that makes nothing once the file is open.</summary>
[Collection("engine")]
public class AnalyticsLineTests
{
    static string EarlierBuildsLine(DateTime utc, string name)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered JSON into the stream.
        // Reading the stream before that would give an incomplete line.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // A UTC time passes unchanged and a local one is shifted by the machine's offset.
            // Milliseconds keep three digits: 1 becomes .001.
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    [Fact]
    public void Lines_are_written_as_earlier_builds_wrote_them_and_an_event_makes_nothing_once_the_file_is_open()
    {
        string[] names = ["User_Completed_3_Racing", "say \"hi\"", @"back\slash", "tab\there\nline", "<&'+`>", "caf\u00e9 \u2713 \U0001F600", "\u0001\u007f", ""];
        var times = new[] { new DateTime(2026, 12, 23, 4, 5, 6, 789, DateTimeKind.Utc), new DateTime(1999, 1, 2, 23, 59, 59, 1, DateTimeKind.Utc),
                            new DateTime(2030, 6, 30, 12, 0, 0, DateTimeKind.Local) };
        var dir = Directory.CreateTempSubdirectory("stuntway-analytics-lines").FullName;
        try
        {
            var expected = new List<string>();
            using (var sink = new JsonLinesAnalytics(new AnalyticsSettings(), dir))
            {
                int at = 0;
                // The lambda reads the current value of at, so sink and reference see the same
                // time as long as at moves on after Record.
                sink.clock = () => times[at % times.Length];
                foreach (var name in names)
                {
                    expected.Add(EarlierBuildsLine(times[at % times.Length], name));
                    Assert.Equal(expected[^1], JsonLinesAnalytics.Line(times[at % times.Length], name));
                    sink.Record(name);
                    at++;
                }
                // Counts the bytes allocated on this thread alone, so work on other threads does
                // not disturb the result.
                long Event()
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sink.Record("User_Completed_3_Racing");
                    return GC.GetAllocatedBytesForCurrentThread() - before;
                }
                // The first call may pay for one-time work, so its result is dropped and the
                // second one must give 0.
                Event();
                Assert.Equal(0, Event());
                // at is no longer raised: after eight names it stays at 8, and 8 % 3 = 2, so both
                // measured events carry the third, local time.
                for (int i = 0; i < 2; i++) expected.Add(EarlierBuildsLine(times[at % times.Length], "User_Completed_3_Racing"));
            }
            var written = File.ReadAllText(Path.Combine(dir, JsonLinesAnalytics.DefaultFileName));
            Assert.Equal(string.Concat(expected.Select(l => l + Environment.NewLine)), written);
        }
        finally { Directory.Delete(dir, true); }
    }
}
