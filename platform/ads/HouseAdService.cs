using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// The desktop's advert service: there is no advert network, so it shows house adverts drawn with the engine's
/// widgets on a canvas above everything: a banner strip, an interstitial card whose Close (or Escape) answers at once,
/// a rewarded "video" with a progress bar (its Close takes neither the focus nor a press before the reward; Escape
/// leaves it early and pays nothing; watching to the end raises the video-watched event on the main loop), and an
/// exit card. Interstitials come as seldom as an advert network sends them (<see cref="InterstitialReady"/>): none
/// in the first minutes of a session or before the first finished run, and at most one every few minutes, so a
/// placement the game asks for may have no advert ready. Every request is recorded.
/// All timing is on real time, so adverts run at any time scale.
/// </summary>
public sealed class HouseAdService : IAdProvider, IAdScreenState, IAdRunEvents
{
    public HouseAdSettings settings { get; }
    /// <summary>Room for a long session's requests from the start (a few a level), so that the banner hidden as a
    /// result shows does not grow the record in play.</summary>
    readonly List<AdRequest> requests = new(1024);
    HouseAdView? view;

    public const string BannerShownLog = "Advert banner shown";

    public HouseAdService(HouseAdSettings? settings = null) { this.settings = settings ?? new HouseAdSettings(); }

    public IReadOnlyList<AdRequest> Requests => requests;
    public string MoreAppsUrl => settings.moreGamesUrl;
    public string RateUsUrl => settings.rateUsUrl;
    public bool IsRewardedVideoAvailable => settings.rewardedVideos;
    public bool IsShowingFullScreenAd => view != null && !view.destroyed && view.IsOpen;

    static Engine.GameEngine E => Engine.GameEngine.Current;
    void Record(AdRequestKind k, int placement = 0, RewardedOutcome? o = null) => requests.Add(new AdRequest(k, placement, o, E.Clock.realTime));

    /// <summary>The advert canvas of the current engine, made on first use.</summary>
    internal HouseAdView View
    {
        get
        {
            if (view == null || view.destroyed || view.gameObject.engine != E) view = HouseAdView.Create(this);
            return view;
        }
    }

    public void ShowBanner()
    {
        Record(AdRequestKind.Banner);
        if (!settings.banner) return;
        if (!View.bannerShown) Log.Info(BannerShownLog);
        View.ShowBanner(true);
    }

    public void HideBanner()
    {
        Record(AdRequestKind.HideBanner);
        if (view != null && !view.destroyed) view.ShowBanner(false);
    }

    /// <summary>There are no native adverts on the desktop; the request is only recorded.</summary>
    public void HideNativeAd(int id) => Record(AdRequestKind.HideNativeAd, id);

    public void ShowInterstitial(int placement)
    {
        Record(AdRequestKind.Interstitial, placement);
        if (!settings.interstitials) return;
        if (!InterstitialReady(out var why)) { Log.Info($"Interstitial {placement} skipped: {why}"); return; }
        if (!View.TryOpen(HouseAdView.Kind.Interstitial)) { Log.Info($"Interstitial {placement} skipped: another advert is showing"); return; }
        lastInterstitialAt = E.Clock.realTime;
    }

    double lastInterstitialAt = double.NegativeInfinity;
    bool runFinished;

    /// <summary>A level run has ended (won or lost): from now on interstitials may come.</summary>
    public void RunFinished() => runFinished = true;

    /// <summary>Whether an interstitial is ready now, as an advert network paces them: not in the session's first
    /// <see cref="HouseAdSettings.interstitialGraceSeconds"/>, not before a finished run, and not within
    /// <see cref="HouseAdSettings.interstitialGapSeconds"/> of the last one shown.</summary>
    public bool InterstitialReady(out string why)
    {
        double now = E.Clock.realTime;
        why = now < settings.interstitialGraceSeconds ? "none in the first minutes of a session"
            : settings.interstitialAfterFinishedRunOnly && !runFinished ? "none before the first finished run"
            : now - lastInterstitialAt < settings.interstitialGapSeconds ? "one was shown a short while ago"
            : "";
        return why.Length == 0;
    }

    public void ShowExitAd()
    {
        Record(AdRequestKind.ExitAd);
        if (settings.exitAd) View.TryOpen(HouseAdView.Kind.Exit);
    }

    public void ShowRewardedVideo()
    {
        if (!settings.rewardedVideos)
        {
            Record(AdRequestKind.RewardedVideo, 0, RewardedOutcome.Failed);
            Log.Info("No rewarded video available");
            return;
        }
        if (settings.instantRewardedVideos)
        {
            Record(AdRequestKind.RewardedVideo, 0, RewardedOutcome.Watched);
            AdEvents.For(E).PostRewardedVideoShown();
            return;
        }
        if (!View.TryOpen(HouseAdView.Kind.Rewarded))
        {
            Record(AdRequestKind.RewardedVideo, 0, RewardedOutcome.Failed);
            Log.Info("Rewarded video skipped: another advert is showing");
            return;
        }
        Record(AdRequestKind.RewardedVideo);
        pendingRewarded = requests.Count - 1;
    }

    int pendingRewarded = -1;

    /// <summary>The shown video ended: watched to the end (pays) or closed early (pays nothing).</summary>
    internal void RewardedEnded(bool watched)
    {
        if (pendingRewarded >= 0)
        {
            requests[pendingRewarded] = requests[pendingRewarded] with { Outcome = watched ? RewardedOutcome.Watched : RewardedOutcome.ClosedEarly };
            pendingRewarded = -1;
        }
        if (watched) AdEvents.For(E).PostRewardedVideoShown();
    }
}
