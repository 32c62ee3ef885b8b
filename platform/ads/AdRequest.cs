using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

public enum AdRequestKind { Interstitial, Banner, HideBanner, HideNativeAd, RewardedVideo, ExitAd }

/// <summary>How a scripted rewarded video ends.</summary>
public enum RewardedOutcome { Watched, ClosedEarly, Failed }

/// <summary>One advert request: its kind, the placement or native-ad id where there is one, and for a rewarded
/// video how it ended.</summary>
public readonly record struct AdRequest(AdRequestKind Kind, int Placement, RewardedOutcome? Outcome, double RealTime)
{
    public override string ToString() => Kind switch
    {
        AdRequestKind.Interstitial => $"Interstitial {Placement}",
        AdRequestKind.HideNativeAd => $"HideNativeAd {Placement}",
        AdRequestKind.RewardedVideo => $"RewardedVideo {Outcome}",
        _ => Kind.ToString(),
    };
}
