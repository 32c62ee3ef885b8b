using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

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
        // A name from the settings file is a plain name in the data folder (the settings refuse any other).
        Path = System.IO.Path.Combine(dataFolder ?? DataFolder.Path, settings.file ?? DefaultFileName);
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
                var fs = SafeFile.TryOpenAppend(Path, out var problem) ?? throw new IOException(problem);
                writer = new StreamWriter(fs) { AutoFlush = true };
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
