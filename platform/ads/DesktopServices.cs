using System.Text.Json;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// The services of a desktop run: house adverts and analytics to a JSON-lines file, set up from the optional
/// settings file "settings.json" in the data folder:
/// <code>
/// { "banner": true, "interstitials": true, "rewardedVideos": true, "instantRewardedVideos": false,
///   "rewardedVideoSeconds": 5, "interstitialCloseAfterSeconds": 2, "exitAd": true,
///   "moreGamesUrl": "https://...", "rateUsUrl": "https://...", "analytics": true }
/// </code>
/// Every entry is optional; a missing file gives the defaults; a file that cannot be read gives the defaults and
/// one warning.
/// </summary>
public static class DesktopServices
{
    public const string SettingsFileName = "settings.json";

    public sealed record Settings(HouseAdSettings ads, AnalyticsSettings analytics);

    /// <summary>Installs the house advert and analytics services on <paramref name="engine"/>.</summary>
    public static Settings Install(Engine.GameEngine engine, string? settingsFile = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? DataFolder.Path;
        var settings = Load(settingsFile ?? Path.Combine(folder, SettingsFileName));
        engine.SetService<IAdProvider>(new HouseAdService(settings.ads));
        engine.SetService<IAnalyticsSink>(new JsonLinesAnalytics(settings.analytics, folder));
        return settings;
    }

    public static Settings Load(string path)
    {
        var ads = new HouseAdSettings();
        var analytics = new AnalyticsSettings();
        if (!File.Exists(path)) return new Settings(ads, analytics);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "banner": ads.banner = p.Value.GetBoolean(); break;
                    case "interstitials": ads.interstitials = p.Value.GetBoolean(); break;
                    case "rewardedVideos": ads.rewardedVideos = p.Value.GetBoolean(); break;
                    case "instantRewardedVideos": ads.instantRewardedVideos = p.Value.GetBoolean(); break;
                    case "rewardedVideoSeconds": ads.rewardedVideoSeconds = Math.Clamp(p.Value.GetSingle(), 0.5f, 60f); break;
                    case "interstitialCloseAfterSeconds": ads.interstitialCloseAfterSeconds = Math.Clamp(p.Value.GetSingle(), 0f, 30f); break;
                    case "exitAd": ads.exitAd = p.Value.GetBoolean(); break;
                    case "moreGamesUrl": ads.moreGamesUrl = p.Value.GetString() ?? ads.moreGamesUrl; break;
                    case "rateUsUrl": ads.rateUsUrl = p.Value.GetString() ?? ads.rateUsUrl; break;
                    case "analytics": analytics.enabled = p.Value.GetBoolean(); break;
                    case "analyticsFile": analytics.file = p.Value.GetString(); break;
                    default: Log.Warning($"Settings file {path}: unknown entry \"{p.Name}\" ignored"); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {path} cannot be read ({ex.Message}); using the default settings");
            return new Settings(new HouseAdSettings(), new AnalyticsSettings());
        }
        return new Settings(ads, analytics);
    }
}
