using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// The advert service of the current engine, as the game calls it. The provider is the engine's
/// <see cref="IAdProvider"/> service, installed by whoever made the engine (the app installs the house adverts, the
/// tests a scripted service). An engine without one gets <see cref="NoAdService"/>, which shows nothing and says so
/// once in the log.
/// </summary>
public static class AdService
{
    public static IAdProvider Provider
    {
        get
        {
            var e = Engine.GameEngine.Current;
            var p = e.GetService<IAdProvider>();
            if (p == null)
            {
                p = new NoAdService();
                e.SetService(p);
                e.Log.Write(LogLevel.Warning, NoAdService.Warning);
            }
            return p;
        }
    }

    /// <summary>Raised on the main loop when a rewarded video has been watched to the end.</summary>
    public static event Action rewardedVideoShown
    {
        add => AdEvents.For(Engine.GameEngine.Current).rewardedVideoShown += value;
        remove
        {
            // Unsubscribing after the engine is gone (a behaviour disabled during shutdown) is harmless.
            if (Engine.GameEngine.TryCurrent is { } e) AdEvents.For(e).rewardedVideoShown -= value;
        }
    }

    public static void showInterstitial(int placement) => Provider.ShowInterstitial(placement);
    public static void showBanner() => Provider.ShowBanner();
    public static void hideBanner() => Provider.HideBanner();
    public static void hideNativeAd(int id) => Provider.HideNativeAd(id);
    public static void showRewardedVideo() => Provider.ShowRewardedVideo();
    public static bool isRewardedVideoAvailable => Provider.IsRewardedVideoAvailable;
    public static void showExitAd() => Provider.ShowExitAd();
    /// <summary>Tells the service that a level run has ended (won or lost); a service that paces its adverts by it hears.</summary>
    public static void runFinished() { if (Provider is IAdRunEvents r) r.RunFinished(); }
    public static string moreAppsUrl => Provider.MoreAppsUrl;
    public static string rateUsUrl => Provider.RateUsUrl;
    /// <summary>Whether an advert covers the screen now (offer countdowns stand still meanwhile).</summary>
    public static bool isShowingFullScreenAd => Provider is IAdScreenState s && s.IsShowingFullScreenAd;
}
