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

/// <summary>
/// The advert events of one engine. A report may come from any thread; the event is raised on the main loop,
/// at the start of the next frame's update phase (never inside the call that asked for the video).
/// </summary>
public sealed class AdEvents : IFrameSystem
{
    readonly Engine.GameEngine engine;
    readonly Queue<long> pending = new();   // frame number of each report
    readonly object gate = new();

    public event Action? rewardedVideoShown;
    /// <summary>How many times the video-watched event has been raised in this engine.</summary>
    public int RaisedCount { get; private set; }

    internal AdEvents(Engine.GameEngine engine) { this.engine = engine; }

    /// <summary>The advert events of an engine (its place in the frame is <see cref="FrameSystem.Adverts"/>); the
    /// engine must have been made with the platform's systems.</summary>
    public static AdEvents For(Engine.GameEngine engine) => engine.GetService<AdEvents>() ?? throw PlatformSystems.Missing(FrameSystem.Adverts);

    void IFrameSystem.RunFrame() => Flush();

    /// <summary>Reports that a rewarded video was watched to the end.</summary>
    public void PostRewardedVideoShown()
    {
        lock (gate) pending.Enqueue(engine.Clock.frameCount);
    }

    void Flush()
    {
        long frame = engine.Clock.frameCount;
        while (true)
        {
            lock (gate)
            {
                if (pending.Count == 0 || pending.Peek() >= frame) return;
                pending.Dequeue();
            }
            RaisedCount++;
            var handlers = rewardedVideoShown;
            if (handlers == null) continue;
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); }
                catch (Exception ex) { Log.Exception(ex, "rewarded video handler"); }
            }
        }
    }
}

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
    public static string moreAppsUrl => Provider.MoreAppsUrl;
    public static string rateUsUrl => Provider.RateUsUrl;
    /// <summary>Whether an advert covers the screen now (offer countdowns stand still meanwhile).</summary>
    public static bool isShowingFullScreenAd => Provider is IAdScreenState s && s.IsShowingFullScreenAd;
}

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

public static class AdLinks
{
    public const string DefaultMoreAppsUrl = "https://stuntway.example.org/more-games";
    public const string DefaultRateUsUrl = "https://stuntway.example.org/rate";
}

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
