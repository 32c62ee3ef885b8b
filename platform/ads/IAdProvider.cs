using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>What the game asks of an advert service. Implementations report a watched rewarded video through
/// <see cref="AdEvents.PostRewardedVideoShown"/>, which raises the game's event on the main loop.</summary>
public interface IAdProvider
{
    void ShowInterstitial(int placement);
    void ShowBanner();
    void HideBanner();
    void HideNativeAd(int id);
    void ShowRewardedVideo();
    bool IsRewardedVideoAvailable { get; }
    void ShowExitAd();
    string MoreAppsUrl { get; }
    string RateUsUrl { get; }
}

/// <summary>An advert service that can say whether one of its adverts covers the screen (an interstitial, a rewarded
/// video, the exit card). Optional: a service without it never covers the screen.</summary>
public interface IAdScreenState
{
    bool IsShowingFullScreenAd { get; }
}

/// <summary>An advert service that wants to hear when a level run ends (it paces its interstitials by that).
/// Optional: the game tells it through <see cref="AdService.runFinished"/>.</summary>
public interface IAdRunEvents
{
    void RunFinished();
}
