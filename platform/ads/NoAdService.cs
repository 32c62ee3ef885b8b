using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// What an engine without an installed advert service uses: nothing is shown and no rewarded video is ever
/// available, so nothing is paid. Its one warning says the service was not installed.
/// </summary>
public sealed class NoAdService : IAdProvider
{
    public const string Warning = "No advert service is installed: adverts are not shown and rewarded videos are unavailable";
    public void ShowInterstitial(int placement) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void HideNativeAd(int id) { }
    public void ShowRewardedVideo() { }
    public bool IsRewardedVideoAvailable => false;
    public void ShowExitAd() { }
    public string MoreAppsUrl => AdLinks.DefaultMoreAppsUrl;
    public string RateUsUrl => AdLinks.DefaultRateUsUrl;
}
