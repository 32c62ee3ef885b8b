using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>
/// Writes one JSON object a line, <c>{"time":"...","name":"..."}</c> with the UTC wall-clock time, appending to a
/// file. A file that cannot be written is reported once and the events are dropped. Each line is formatted into a
/// buffer the service keeps (the time formatted in place, the name escaped as the runtime's JSON writer does) and
/// written to the file at once, so an event makes no object once the file is open.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink, IDisposable
{
    public static string DefaultFileName => DataFolder.AnalyticsFileName;
    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    readonly bool enabled;
    public string Path { get; }
    FileStream? file;
    readonly JsonBytes line = new(256);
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
            if (file == null)
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = SafeFile.TryOpenAppend(Path, out var problem) ?? throw new IOException(problem);
            }
            Format(line, clock(), name);
            line.Raw(JsonBytes.NewLine);
            file.Write(line.Written);
            file.Flush();
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Warning($"Analytics file {Path} cannot be written, events are dropped: {ex.Message}");
        }
    }

    /// <summary>The line of an event (without its line break) into <paramref name="into"/>.</summary>
    static void Format(JsonBytes into, DateTime utc, string name)
    {
        into.Clear();
        into.Raw("{\"time\":"u8);
        if (!into.FormattedString(utc.ToUniversalTime(), TimeFormat, null)) throw new FormatException("the time of the event cannot be written");
        into.Raw(",\"name\":"u8);
        if (!into.String(name, replaceLoneSurrogates: false)) throw new ArgumentException("the event's name is not valid Unicode text", nameof(name));
        into.Raw((byte)'}');
    }

    internal static string Line(DateTime utc, string name)
    {
        var b = new JsonBytes();
        Format(b, utc, name);
        return System.Text.Encoding.UTF8.GetString(b.Written);
    }

    public void Dispose() { file?.Dispose(); file = null; }
}
