/*
 * Checks how scripted advert outcomes become payments, using a HeadlessHost in place of a real
 * advert service. A test creates the host, queues outcomes with host.Ads.Script, makes requests
 * through the static AdService, then advances the host so the answer can arrive. RewardListener
 * counts the payments through a static event, and host.AdRequests keeps what was asked, so both
 * sides of a request can be compared.
 */
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Ads;

/// <summary>Subscribes to the video-watched event while enabled, as the game's controllers do.</summary>
class RewardListener : Behaviour
{
    /// <summary>
    /// A count rather than a flag, so that a video paid twice shows as 2 and fails the test.
    /// </summary>
    public int paid;
    protected override void OnEnable() => AdService.rewardedVideoShown += Pay;
    protected override void OnDisable() => AdService.rewardedVideoShown -= Pay;
    void Pay() => paid++;
}

[Collection("engine")]
public class ScriptedAdServiceTests
{
    [Theory]
    [InlineData(RewardedOutcome.Watched, 1)]
    [InlineData(RewardedOutcome.ClosedEarly, 0)]
    [InlineData(RewardedOutcome.Failed, 0)]
    public void A_rewarded_video_pays_once_on_the_next_frame_only_when_watched(RewardedOutcome outcome, int expected)
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("menu").AddComponent<RewardListener>();
        host.Ads.Script(outcome);
        host.Frame();

        AdService.showRewardedVideo();
        Assert.Equal(0, listener.paid);   // never inside the request itself
        // The answer needs a later frame. After it, Watched has taken paid from 0 to 1, while
        // ClosedEarly and Failed have left it at 0.
        host.AdvanceReal(1.0);

        Assert.Equal(expected, listener.paid);
        // The time is copied from the recorded request itself, so this comparison pins the kind,
        // the placement 0 and the outcome but leaves the time open.
        Assert.Equal(new AdRequest(AdRequestKind.RewardedVideo, 0, outcome, host.AdRequests[0].RealTime), host.AdRequests[0]);
    }

    [Fact]
    public void A_disabled_listener_is_not_paid()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("gameplay").AddComponent<RewardListener>();
        // Two outcomes are queued because an unscripted request fails. With one, the second video
        // would pay nobody whatever the listener did.
        host.Ads.Script(RewardedOutcome.Watched, RewardedOutcome.Watched);
        AdService.showRewardedVideo();
        host.Frame();
        Assert.Equal(1, listener.paid);

        listener.enabled = false;
        AdService.showRewardedVideo();
        host.AdvanceReal(0.5);
        Assert.Equal(1, listener.paid);
    }

    [Fact]
    public void Every_request_is_recorded_in_order_with_its_placement()
    {
        using var host = new HeadlessHost();
        AdService.showBanner();
        AdService.hideNativeAd(0);
        AdService.showInterstitial(3);
        AdService.hideBanner();
        AdService.showInterstitial(2);
        AdService.showExitAd();
        AdService.showRewardedVideo();   // nothing scripted: the default answer, a failed video

        Assert.Equal(new[] { "Banner", "HideNativeAd 0", "Interstitial 3", "HideBanner", "Interstitial 2", "ExitAd", "RewardedVideo Failed" },
            host.AdRequests.Select(r => r.ToString()));
        // Just the interstitials' placements, in call order: the 0 given to hideNativeAd is not
        // among them.
        Assert.Equal(new[] { 3, 2 }, host.Ads.InterstitialPlacements);
        Assert.StartsWith("https://", AdService.moreAppsUrl);
        Assert.StartsWith("https://", AdService.rateUsUrl);
    }

    [Fact]
    public void An_unavailable_video_fails_even_when_scripted_as_watched()
    {
        using var host = new HeadlessHost();
        var listener = new GameObject("menu").AddComponent<RewardListener>();
        // Availability outranks the script: the queued Watched below must still end as Failed.
        host.Ads.rewardedAvailable = false;
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.False(AdService.isRewardedVideoAvailable);
        AdService.showRewardedVideo();
        host.AdvanceReal(0.5);
        Assert.Equal(0, listener.paid);
        Assert.Equal(RewardedOutcome.Failed, host.AdRequests[0].Outcome);
    }
}
