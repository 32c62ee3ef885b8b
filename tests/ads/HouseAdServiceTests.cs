using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Ads;

/// <summary>The desktop house adverts, driven through the headless host with clicks on their buttons.</summary>
[Collection("engine")]
public class HouseAdServiceTests
{
    static (HeadlessHost host, HouseAdService ads, RewardListener listener) Start(HouseAdSettings? settings = null)
    {
        var host = new HeadlessHost();
        var ads = new HouseAdService(settings);
        host.Engine.SetService<IAdProvider>(ads);
        var listener = new GameObject("gameplay").AddComponent<RewardListener>();
        host.Frame();
        return (host, ads, listener);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_once_even_while_the_game_is_slowed()
    {
        var (host, ads, listener) = Start(new HouseAdSettings { rewardedVideoSeconds = 4f });
        using var _ = host;
        Time.timeScale = 0.00001f;
        AdService.showRewardedVideo();
        host.AdvanceReal(1.0);
        Assert.True(host.IsVisible("AdRewarded"));
        Assert.Equal(0, listener.paid);

        host.AdvanceReal(3.5);
        Assert.Equal(1, listener.paid);
        Assert.False(host.IsVisible("AdRewarded"));
        host.AdvanceReal(5.0);
        Assert.Equal(1, listener.paid);
        Assert.Equal(RewardedOutcome.Watched, ads.Requests.Single().Outcome);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("exit")]
    public void The_open_adverts_close_button_takes_the_focus_so_enter_or_the_pads_a_closes_it(string kind)
    {
        var (host, ads, listener) = Start();
        using var _ = host;
        string panel = kind switch { "interstitial" => "AdInterstitial", "rewarded" => "AdRewarded", _ => "AdExit" };
        if (kind == "interstitial") AdService.showInterstitial(3);
        else if (kind == "rewarded") AdService.showRewardedVideo();
        else AdService.showExitAd();
        host.Frame();
        if (kind == "interstitial")
        {
            // Not closable yet: Enter does nothing during the wait.
            host.TapKey(Key.Enter);
            Assert.True(host.IsVisible(panel));
            host.AdvanceReal(2.1);
        }
        if (kind == "exit") host.TapKey(Key.Enter);
        else { host.Input.TapPad(GamepadButton.South); host.Frame(); }
        Assert.False(host.IsVisible(panel));
        Assert.Equal(0, listener.paid);
        Assert.False(ads.IsShowingFullScreenAd);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        var (host, ads, listener) = Start();
        using var _ = host;
        AdService.showRewardedVideo();
        host.AdvanceReal(2.0);
        Assert.True(host.ClickButton("AdRewardedClose"));
        Assert.False(host.IsVisible("AdRewarded"));
        host.AdvanceReal(10.0);
        Assert.Equal(0, listener.paid);
        Assert.Equal(RewardedOutcome.ClosedEarly, ads.Requests.Single().Outcome);
    }

    [Fact]
    public void An_interstitial_closes_only_after_two_real_seconds_and_none_shows_when_turned_off()
    {
        var (host, ads, _) = Start();
        using (host)
        {
            Time.timeScale = 0.00001f;
            AdService.showInterstitial(2);
            host.Frame();
            Assert.True(host.IsVisible("AdInterstitial"));
            Assert.False(host.ClickButton("AdInterstitialClose"));
            host.AdvanceReal(2.0);
            Assert.True(host.ClickButton("AdInterstitialClose"));
            Assert.False(host.IsVisible("AdInterstitial"));
        }

        var (off, offAds, _) = Start(new HouseAdSettings { interstitials = false });
        using (off)
        {
            AdService.showInterstitial(3);
            AdService.showInterstitial(5);
            off.AdvanceReal(0.5);
            Assert.False(off.IsVisible("AdInterstitial"));
            Assert.Equal(new[] { "Interstitial 3", "Interstitial 5" }, offAds.Requests.Select(r => r.ToString()));
        }
    }

    [Fact]
    public void Instant_videos_pay_on_the_next_frame_without_showing_anything_and_unavailable_ones_never()
    {
        var (host, _, listener) = Start(new HouseAdSettings { instantRewardedVideos = true });
        using (host)
        {
            AdService.showRewardedVideo();
            Assert.Equal(0, listener.paid);
            host.Frame();
            Assert.Equal(1, listener.paid);
            Assert.False(host.IsVisible("AdRewarded"));
        }
        var (none, noneAds, l2) = Start(new HouseAdSettings { rewardedVideos = false });
        using (none)
        {
            Assert.False(AdService.isRewardedVideoAvailable);
            AdService.showRewardedVideo();
            none.AdvanceReal(10);
            Assert.Equal(0, l2.paid);
            Assert.Equal(RewardedOutcome.Failed, noneAds.Requests.Single().Outcome);
        }
    }

    [Fact]
    public void Banner_and_exit_card_show_and_go_and_the_adverts_survive_a_scene_load()
    {
        var (host, _, _) = Start();
        using var _ = host;
        host.Engine.Scenes.Register(1, _ => new GameObject("menu"));
        AdService.showBanner();
        host.Frame();
        Assert.True(host.IsVisible("AdBanner"));
        host.Engine.Scenes.LoadScene(1);
        host.Frame();
        Assert.True(host.IsVisible("AdBanner"));
        AdService.hideBanner();
        host.Frame();
        Assert.False(host.IsVisible("AdBanner"));

        AdService.showExitAd();
        host.Frame();
        Assert.True(host.ClickButton("AdExitClose"));
        Assert.False(host.IsVisible("AdExit"));
    }

    [Fact]
    public void The_settings_file_turns_things_off_and_a_broken_one_gives_the_defaults_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-settings").FullName;
        try
        {
            using var host = new HeadlessHost();
            var good = Path.Combine(dir, "settings.json");
            File.WriteAllText(good, """{ "interstitials": false, "instantRewardedVideos": true, "analytics": false, "rateUsUrl": "https://example.org/rate" }""");
            var s = DesktopServices.Install(host.Engine, good, dir);
            Assert.False(s.ads.interstitials);
            Assert.True(s.ads.instantRewardedVideos);
            Assert.False(s.analytics.enabled);
            Assert.Equal("https://example.org/rate", AdService.rateUsUrl);
            AnalyticsService.logEvent("First_Open");
            Assert.False(File.Exists(Path.Combine(dir, DataFolder.AnalyticsFileName)));

            var bad = Path.Combine(dir, "broken.json");
            File.WriteAllText(bad, "{ \"interstitials\": nope");
            var d = DesktopServices.Load(bad);
            Assert.True(d.ads.interstitials && d.analytics.enabled);
            Assert.Contains("broken.json cannot be read", Assert.Single(d.problems));
        }
        finally { Directory.Delete(dir, true); }
    }
}
