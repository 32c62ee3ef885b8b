using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>What the desktop's house adverts do; read from the settings file.</summary>
public sealed class HouseAdSettings
{
    public bool banner = true;
    /// <summary>False: interstitial requests are recorded but nothing is shown.</summary>
    public bool interstitials = true;
    /// <summary>False: no rewarded video is ever available (requests fail and pay nothing).</summary>
    public bool rewardedVideos = true;
    /// <summary>True: a rewarded video counts as watched at once, without being shown.</summary>
    public bool instantRewardedVideos;
    public float rewardedVideoSeconds = 5f;
    /// <summary>Real seconds before an interstitial can be closed (none: its Close answers at once).</summary>
    public float interstitialCloseAfterSeconds;
    /// <summary>Real seconds from the service's start in which no interstitial is shown, as an advert network holds
    /// them back early in a session.</summary>
    public float interstitialGraceSeconds = 180f;
    /// <summary>Real seconds that must pass after one interstitial before the next is shown.</summary>
    public float interstitialGapSeconds = 240f;
    /// <summary>True: no interstitial until the player has finished a run (won or lost a level).</summary>
    public bool interstitialAfterFinishedRunOnly = true;
    public bool exitAd = true;
    public string moreGamesUrl = AdLinks.DefaultMoreAppsUrl;
    public string rateUsUrl = AdLinks.DefaultRateUsUrl;
}
