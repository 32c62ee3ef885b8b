using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>
/// Advert service for tests: records every request in order and answers each rewarded video as scripted
/// (queued outcomes first, then <see cref="defaultOutcome"/>). A watched video raises the event on the next frame.
/// </summary>
public sealed class ScriptedAdService : IAdProvider, IAdScreenState
{
    /// <summary>What the service says about an advert covering the screen (tests set it).</summary>
    public bool fullScreenAdShowing;
    public bool IsShowingFullScreenAd => fullScreenAdShowing;
    readonly Queue<RewardedOutcome> script = new();
    readonly List<AdRequest> requests = new();
    public RewardedOutcome defaultOutcome = RewardedOutcome.Failed;
    public bool rewardedAvailable = true;
    public string moreAppsUrl = AdLinks.DefaultMoreAppsUrl;
    public string rateUsUrl = AdLinks.DefaultRateUsUrl;
    public bool bannerShown { get; private set; }

    public IReadOnlyList<AdRequest> Requests => requests;
    public IEnumerable<int> InterstitialPlacements => requests.Where(r => r.Kind == AdRequestKind.Interstitial).Select(r => r.Placement);

    /// <summary>Queues how the next rewarded videos end, in order.</summary>
    public ScriptedAdService Script(params RewardedOutcome[] outcomes)
    {
        foreach (var o in outcomes) script.Enqueue(o);
        return this;
    }

    static double Now => Engine.GameEngine.TryCurrent?.Clock.realTime ?? 0;
    void Add(AdRequestKind k, int placement = 0, RewardedOutcome? o = null) => requests.Add(new AdRequest(k, placement, o, Now));

    public void ShowInterstitial(int placement) => Add(AdRequestKind.Interstitial, placement);
    public void ShowBanner() { bannerShown = true; Add(AdRequestKind.Banner); }
    public void HideBanner() { bannerShown = false; Add(AdRequestKind.HideBanner); }
    public void HideNativeAd(int id) => Add(AdRequestKind.HideNativeAd, id);
    public void ShowExitAd() => Add(AdRequestKind.ExitAd);
    public bool IsRewardedVideoAvailable => rewardedAvailable;
    public string MoreAppsUrl => moreAppsUrl;
    public string RateUsUrl => rateUsUrl;

    public void ShowRewardedVideo()
    {
        var outcome = !rewardedAvailable ? RewardedOutcome.Failed : script.Count > 0 ? script.Dequeue() : defaultOutcome;
        Add(AdRequestKind.RewardedVideo, 0, outcome);
        if (outcome == RewardedOutcome.Watched) AdEvents.For(Engine.GameEngine.Current).PostRewardedVideoShown();
    }

    public void Clear() => requests.Clear();
}
