using System.Text.Json;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// The services of a desktop run: house adverts and analytics to a JSON-lines file, set up from the optional
/// settings file "settings.json" in the data folder:
/// <code>
/// { "banner": true, "interstitials": true, "rewardedVideos": true, "instantRewardedVideos": false,
///   "rewardedVideoSeconds": 5, "interstitialCloseAfterSeconds": 0, "interstitialGraceSeconds": 180,
///   "interstitialGapSeconds": 240, "interstitialAfterFinishedRunOnly": true, "exitAd": true,
///   "moreGamesUrl": "https://...", "rateUsUrl": "https://...", "analytics": true, "analyticsFile": "..." }
/// </code>
/// Every entry is optional and a missing file gives the defaults. Each entry stands on its own: an unknown entry is
/// reported by name, an entry with a bad value by name and reason, and every other entry still applies. A file that
/// cannot be read as JSON text (not UTF-8, a string that is no text such as a lone surrogate, not JSON, larger than
/// <see cref="MaxFileBytes"/>) gives the defaults and one warning, and is kept aside as "settings.json.unreadable-TIME"
/// as the preferences are; a folder, device, pipe or link at the path is not read and left as it is.
/// "analyticsFile" is a plain file name in the data folder, never one of the game's own files.
/// </summary>
public static class DesktopServices
{
    public const string SettingsFileName = "settings.json";
    /// <summary>The largest settings file read (a real one is a few hundred bytes).</summary>
    public const long MaxFileBytes = 1L << 20;

    /// <summary>The settings read, and one line for each entry that was not used (empty when all applied).</summary>
    public sealed record Settings(HouseAdSettings ads, AnalyticsSettings analytics, IReadOnlyList<string> problems);

    /// <summary>Installs the house advert and analytics services on <paramref name="engine"/> and says so in its log.</summary>
    public static Settings Install(Engine.GameEngine engine, string? settingsFile = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? DataFolder.Path;
        var path = settingsFile ?? System.IO.Path.Combine(folder, SettingsFileName);
        var settings = Load(path);
        foreach (var p in settings.problems) engine.Log.Write(LogLevel.Warning, p);
        var analytics = new JsonLinesAnalytics(settings.analytics, folder);
        engine.SetService<IAdProvider>(new HouseAdService(settings.ads));
        engine.SetService<IAnalyticsSink>(analytics);
        engine.Log.Write(LogLevel.Info, $"Services: house adverts; analytics {(settings.analytics.enabled ? "to " + analytics.Path : "off")}; " +
                                        $"settings {(File.Exists(path) ? path : "default (no " + path + ")")}");
        return settings;
    }

    static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the settings file; never throws. See the class comment for what a bad entry does.</summary>
    public static Settings Load(string path)
    {
        var ads = new HouseAdSettings();
        var analytics = new AnalyticsSettings();
        var problems = new List<string>();
        var bytes = SafeFile.TryRead(path, MaxFileBytes, out var unread, out bool missing);
        if (bytes == null)
        {
            if (!missing) problems.Add($"Settings file {path} cannot be read ({unread}); using the default settings");
            return new Settings(ads, analytics, problems);
        }
        ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        JsonDocument? doc = null;
        string? fault = null;
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) fault = "it is not valid UTF-8 text";
        else
        {
            try { doc = JsonDocument.Parse(text, ReadOptions); }
            catch (JsonException ex) { fault = ex.Message; }
            if (doc != null && !IsText(doc.RootElement)) { doc.Dispose(); doc = null; fault = "it holds a string that is not valid Unicode text"; }
        }
        if (doc == null)
        {
            problems.Add($"Settings file {path} cannot be read ({fault}); {SetAside(path)}; using the default settings");
            return new Settings(ads, analytics, problems);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"Settings file {path} must hold one JSON object, not {Kind(root)}; using the default settings");
                return new Settings(ads, analytics, problems);
            }
            // Each entry reads and applies its own value; it returns why the value was refused, or null.
            var entries = new Dictionary<string, Func<JsonElement, string?>>(StringComparer.Ordinal)
            {
                ["banner"] = e => Bool(e, v => ads.banner = v),
                ["interstitials"] = e => Bool(e, v => ads.interstitials = v),
                ["rewardedVideos"] = e => Bool(e, v => ads.rewardedVideos = v),
                ["instantRewardedVideos"] = e => Bool(e, v => ads.instantRewardedVideos = v),
                ["rewardedVideoSeconds"] = e => Number(e, 0.5f, 60f, v => ads.rewardedVideoSeconds = v),
                ["interstitialCloseAfterSeconds"] = e => Number(e, 0f, 30f, v => ads.interstitialCloseAfterSeconds = v),
                ["interstitialGraceSeconds"] = e => Number(e, 0f, 3600f, v => ads.interstitialGraceSeconds = v),
                ["interstitialGapSeconds"] = e => Number(e, 0f, 3600f, v => ads.interstitialGapSeconds = v),
                ["interstitialAfterFinishedRunOnly"] = e => Bool(e, v => ads.interstitialAfterFinishedRunOnly = v),
                ["exitAd"] = e => Bool(e, v => ads.exitAd = v),
                ["moreGamesUrl"] = e => WebAddress(e, v => ads.moreGamesUrl = v),
                ["rateUsUrl"] = e => WebAddress(e, v => ads.rateUsUrl = v),
                ["analytics"] = e => Bool(e, v => analytics.enabled = v),
                ["analyticsFile"] = e => FilePath(e, v => analytics.file = v),
            };
            foreach (var p in root.EnumerateObject())
            {
                if (!entries.TryGetValue(p.Name, out var apply))
                    problems.Add($"Settings file {path}: unknown entry \"{p.Name}\" ignored");
                else if (apply(p.Value) is string why)
                    problems.Add($"Settings file {path}: entry \"{p.Name}\" ignored, {why}");
            }
        }
        return new Settings(ads, analytics, problems);
    }

    /// <summary>Whether every name and string in the value is text (a lone surrogate such as \ud800 is not).</summary>
    static bool IsText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); return true;
                case JsonValueKind.Array: return e.EnumerateArray().All(IsText);
                case JsonValueKind.Object: return e.EnumerateObject().All(p => p.Name.Length >= 0 && IsText(p.Value));
                default: return true;
            }
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Moves an unreadable settings file aside (as the preferences store does) and says where.</summary>
    static string SetAside(string path)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string name = $"{path}.unreadable-{stamp}";
            for (int n = 2; File.Exists(name); n++) name = $"{path}.unreadable-{stamp}-{n}";
            File.Move(path, name);
            return $"it was kept as {name}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"it could not be kept aside ({ex.Message})"; }
    }

    /// <summary>Names in the data folder that are the game's own; analytics never goes to one of them.</summary>
    static readonly string[] OwnNames =
    {
        DataFolder.PrefsFileName, DataFolder.LogFileName, "stuntway.previous.log", SettingsFileName, InstanceLock.FileName,
        DataFolder.ScreenshotsFolderName, "ghosts", "sounds",
    };

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    static string? Bool(JsonElement e, Action<bool> set)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"it must be true or false, not {Kind(e)}";
        set(e.GetBoolean());
        return null;
    }

    static string? Number(JsonElement e, float min, float max, Action<float> set)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v)) return $"it must be a number of seconds, not {Kind(e)}";
        if (v < min || v > max) return $"it must be from {min} to {max} seconds, not {v}";
        set(v);
        return null;
    }

    static string? WebAddress(JsonElement e, Action<string> set)
    {
        if (e.ValueKind != JsonValueKind.String) return $"it must be a web address in quotes, not {Kind(e)}";
        var s = e.GetString()!;
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"it must be an http or https address, not \"{s}\"";
        set(s);
        return null;
    }

    static string? FilePath(JsonElement e, Action<string> set)
    {
        if (e.ValueKind != JsonValueKind.String) return $"it must be a file name in quotes, not {Kind(e)}";
        var s = e.GetString()!;
        if (string.IsNullOrWhiteSpace(s) || s is "." or ".." || s.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 ||
            s.Contains('/') || s.Contains('\\') || s.Contains(':') || System.IO.Path.IsPathRooted(s) || s.Trim() != s || s.Any(char.IsControl))
            return $"it must be a plain file name in the data folder, not \"{s}\"";
        if (OwnNames.Any(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) || s.StartsWith("prefs.json", StringComparison.OrdinalIgnoreCase) ||
            s.StartsWith("settings.json", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) ||
            s.EndsWith(".lock", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".log", StringComparison.OrdinalIgnoreCase))
            return $"\"{s}\" is one of the game's own files";
        set(s);
        return null;
    }
}
