using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>Where named analytics events go.</summary>
public interface IAnalyticsSink
{
    void Record(string name);
}

/// <summary>Keeps events in memory, in the order they were logged (tests, headless runs).</summary>
public sealed class AnalyticsRecorder : IAnalyticsSink
{
    readonly List<string> events = new();
    public IReadOnlyList<string> Events => events;
    public void Record(string name) => events.Add(name);
    public int CountOf(string name) => events.Count(e => e == name);
    public void Clear() => events.Clear();
}

/// <summary>What an engine without an installed analytics service uses: events are dropped.</summary>
public sealed class NoAnalytics : IAnalyticsSink
{
    public const string Warning = "No analytics service is installed: events are dropped";
    public void Record(string name) { }
}

public sealed class AnalyticsSettings
{
    /// <summary>False: events are dropped and no file is written.</summary>
    public bool enabled = true;
    /// <summary>The JSON-lines file; null: the analytics file of the data folder.</summary>
    public string? file;
}

/// <summary>
/// Writes one JSON object a line, <c>{"time":"...","name":"..."}</c> with the UTC wall-clock time, appending to a
/// file. A file that cannot be written is reported once and the events are dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink, IDisposable
{
    public static string DefaultFileName => DataFolder.AnalyticsFileName;
    readonly bool enabled;
    public string Path { get; }
    StreamWriter? writer;
    bool failed;
    internal Func<DateTime> clock = () => DateTime.UtcNow;

    /// <param name="dataFolder">Where the file goes when the settings name none; null: the game's data folder.</param>
    public JsonLinesAnalytics(AnalyticsSettings settings, string? dataFolder = null)
    {
        enabled = settings.enabled;
        Path = settings.file ?? System.IO.Path.Combine(dataFolder ?? DataFolder.Path, DefaultFileName);
    }

    public void Record(string name)
    {
        if (!enabled || failed) return;
        try
        {
            if (writer == null)
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            writer.WriteLine(Line(clock(), name));
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Warning($"Analytics file {Path} cannot be written, events are dropped: {ex.Message}");
        }
    }

    internal static string Line(DateTime utc, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose() { writer?.Dispose(); writer = null; }
}

/// <summary>
/// Named events of the current engine. The sink is the engine's <see cref="IAnalyticsSink"/> service, installed by
/// whoever made the engine (the app writes JSON lines, the tests record in memory). An engine without one gets
/// <see cref="NoAnalytics"/>, which drops the events and says so once in the log.
/// </summary>
public static class AnalyticsService
{
    public static IAnalyticsSink Sink
    {
        get
        {
            var e = Engine.GameEngine.Current;
            var s = e.GetService<IAnalyticsSink>();
            if (s == null)
            {
                s = new NoAnalytics();
                e.SetService(s);
                e.Log.Write(LogLevel.Warning, NoAnalytics.Warning);
            }
            return s;
        }
    }

    public static void logEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("Analytics event without a name ignored"); return; }
        Sink.Record(name);
    }
}
