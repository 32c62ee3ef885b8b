/*
 * Checks when the desktop house adverts appear, close and pay, by asking for them through the
 * static AdService and then advancing a headless host frame by frame. Most tests get their host,
 * advert service and reward listener from Start, while the settings test lets DesktopServices do
 * the installing. Results are read from three places: panel visibility in the host, the listener's
 * paid count and the service's Requests list. The host owns the engine, of which a process has one
 * current, so a test disposes its host before it makes another.
 */
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Ads;

/// <summary>The desktop house adverts, driven through the headless host with clicks on their buttons.</summary>
[Collection("engine")]
public class HouseAdServiceTests
{
    /// <summary>Settings whose interstitials are not held back by the pacing (no session grace, no gap, no run needed).</summary>
    static HouseAdSettings Unpaced() => new() { interstitialGraceSeconds = 0, interstitialGapSeconds = 0, interstitialAfterFinishedRunOnly = false };

    /// <summary>
    /// Null settings go straight to the service, whose own defaults then apply. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    static (HeadlessHost host, HouseAdService ads, RewardListener listener) Start(HouseAdSettings? settings = null)
    {
        // The host comes first because the listener's GameObject is given no engine and so relies
        // on the current one. The closing frame runs before any test asks for an advert.
        var host = new HeadlessHost();
        var ads = new HouseAdService(settings);
        host.Engine.SetService<IAdProvider>(ads);
        var listener = new GameObject("gameplay").AddComponent<RewardListener>();
        host.Frame();
        return (host, ads, listener);
    }

    /// <summary>
    /// The time scale of 0.00001 all but stops game time, so a countdown in scaled seconds would
    /// never reach its end here. AdvanceReal moves real time: after 1 s of the 4 s video nothing is
    /// paid, after 1 + 3.5 = 4.5 s the reward has come.
    /// </summary>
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
        // Five more seconds would expose a reward paid again after the panel has gone.
        host.AdvanceReal(5.0);
        Assert.Equal(1, listener.paid);
        Assert.Equal(RewardedOutcome.Watched, ads.Requests.Single().Outcome);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("exit")]
    public void The_open_adverts_close_button_takes_the_focus_so_enter_or_the_pads_a_closes_it(string kind)
    {
        var (host, ads, listener) = Start(Unpaced());
        using var _ = host;
        string panel = kind switch { "interstitial" => "AdInterstitial", "rewarded" => "AdRewarded", _ => "AdExit" };
        if (kind == "interstitial") AdService.showInterstitial(3);
        else if (kind == "rewarded") AdService.showRewardedVideo();
        else AdService.showExitAd();
        host.Frame();
        // TapKey is checked with no further frame, whereas a pad tap is only queued on the input
        // and needs the frame after it to be seen.
        if (kind == "exit") host.TapKey(Key.Enter);
        else { host.Input.TapPad(GamepadButton.South); host.Frame(); }
        Assert.False(host.IsVisible(panel));
        Assert.Equal(0, listener.paid);
        Assert.False(ads.IsShowingFullScreenAd);
    }

    /// <summary>
    /// The loop advances 4 × 0.5 = 2 s and a few single frames, which keeps it inside the 5 s
    /// video. The 3.5 s after it take the total past 5 s, so the reward, the closing and the return
    /// of the focus all happen in that last step.
    /// </summary>
    [Fact]
    public void A_rewarded_videos_close_takes_neither_the_focus_nor_a_press_before_the_reward_and_the_offers_focus_comes_back()
    {
        var (host, ads, listener) = Start(new HouseAdSettings { rewardedVideoSeconds = 5f });
        using var _ = host;
        // The offer under the video: a canvas with its WATCH button focused, as the revive offer has it.
        var offer = WidgetFactory.Canvas("Offer", 5);
        var watch = WidgetFactory.Button(offer.transform, "Watch", "WATCH", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(240, 70));
        host.Frame();
        var widgets = WidgetSystem.For(host.Engine);
        Assert.True(widgets.SetFocus(watch));

        AdService.showRewardedVideo();
        host.Frame();
        var close = GameObject.Find("AdRewardedClose")!.GetComponent<Button>()!;
        for (int i = 0; i < 4; i++)
        {
            // Enter, Space, the pad's A and a click during "Reward in 5 s" neither close the video nor press the offer.
            host.TapKey(i % 2 == 0 ? Key.Enter : Key.Space);
            host.Input.TapPad(GamepadButton.South);
            host.Frame();
            Assert.False(host.ClickButton("AdRewardedClose"));
            Assert.NotEqual(close, widgets.focused);
            // Stricter than the check before it: with no focus at all, Enter or the pad's A cannot
            // reach the WATCH button under the video either.
            Assert.Null(widgets.focused);
            Assert.True(host.IsVisible("AdRewarded"));
            host.AdvanceReal(0.5);
        }
        Assert.Equal(0, watch.clickCount);
        Assert.Equal(0, listener.paid);

        host.AdvanceReal(3.5);
        Assert.False(host.IsVisible("AdRewarded"));
        Assert.Equal(1, listener.paid);
        Assert.Equal(RewardedOutcome.Watched, ads.Requests.Single().Outcome);
        Assert.Equal(watch, widgets.focused);
        // Counted again after the focus is back, so that a press made during the video is not
        // delivered late to the offer.
        Assert.Equal(0, watch.clickCount);
    }

    [Fact]
    public void Interstitials_are_paced_as_a_network_sends_them_none_early_none_before_a_finished_run_and_one_every_few_minutes()
    {
        var (host, ads, _) = Start(new HouseAdSettings { interstitialGraceSeconds = 120, interstitialGapSeconds = 200 });
        using var _ = host;
        // Closes the advert it finds, so that one left open cannot make the next request look
        // shown.
        bool Shows(int placement)
        {
            AdService.showInterstitial(placement);
            host.Frame();
            bool shown = host.IsVisible("AdInterstitial");
            if (shown) Assert.True(host.ClickButton("AdInterstitialClose"));
            return shown;
        }
        // The very first PLAY of a session: nothing covers the car screen.
        Assert.False(Shows(5));
        // No run has finished yet either, so two rules would refuse this request; the message
        // shows that the session grace is the one reported.
        Assert.True(host.Logged("Interstitial 5 skipped: none in the first minutes of a session"));
        host.AdvanceReal(121, fps: 10);
        Assert.False(Shows(5));
        Assert.True(host.Logged("Interstitial 5 skipped: none before the first finished run"));
        // The 120 s grace is already over at 121 s, which leaves the finished run as the last
        // condition for the next request.
        AdService.runFinished();
        Assert.True(Shows(2));
        // Every placement asks again soon after: no advert is ready until the gap has passed.
        foreach (int placement in new[] { 5, 3, 2 })
        {
            // Three steps of 30 s reach 90 s of the 200 s gap, so all three placements are
            // refused.
            host.AdvanceReal(30, fps: 10);
            Assert.False(Shows(placement));
        }
        Assert.True(host.Logged("Interstitial 3 skipped: one was shown a short while ago"));
        // 90 + 120 = 210 s since the advert at placement 2, just past the gap. Showing placement 3
        // starts the gap anew, which is why placement 5 is refused straight after.
        host.AdvanceReal(120, fps: 10);
        Assert.True(Shows(3));
        Assert.False(Shows(5));
        // Refused requests are recorded too: three up to the first advert, three in the loop and
        // two at the end make eight, though only two were shown.
        Assert.Equal(8, ads.Requests.Count(r => r.Kind == AdRequestKind.Interstitial));
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        var (host, ads, listener) = Start();
        using var _ = host;
        AdService.showRewardedVideo();
        host.AdvanceReal(2.0);
        // Escape is the way out of a video before its reward (its Close does not answer then).
        host.TapKey(Key.Escape);
        Assert.False(host.IsVisible("AdRewarded"));
        // Waits on after the close, so a countdown still running behind the closed panel would be
        // caught paying.
        host.AdvanceReal(10.0);
        Assert.Equal(0, listener.paid);
        Assert.Equal(RewardedOutcome.ClosedEarly, ads.Requests.Single().Outcome);
    }

    [Fact]
    public void An_interstitial_closes_at_once_by_click_or_escape_and_none_shows_when_turned_off()
    {
        var (host, ads, _) = Start(Unpaced());
        using (host)
        {
            Time.timeScale = 0.00001f;
            AdService.showInterstitial(2);
            host.Frame();
            Assert.True(host.IsVisible("AdInterstitial"));
            Assert.True(host.ClickButton("AdInterstitialClose"));
            Assert.False(host.IsVisible("AdInterstitial"));

            // Escape closes it too, and the game under it does not see that Escape.
            AdService.showInterstitial(3);
            host.Frame();
            Assert.True(host.IsVisible("AdInterstitial"));
            // Has to be asked while the advert is open. With no handler set the call gives null,
            // which fails the assertion just as false does.
            Assert.True(host.Engine.Input.backTakenByOverlay?.Invoke());
            host.TapKey(Key.Escape);
            Assert.False(host.IsVisible("AdInterstitial"));
            Assert.False(ads.IsShowingFullScreenAd);
        }

        // Made only after the first host's using block has ended, since both would claim the
        // process's current engine.
        var (off, offAds, _) = Start(new HouseAdSettings { interstitials = false });
        using (off)
        {
            AdService.showInterstitial(3);
            AdService.showInterstitial(5);
            off.AdvanceReal(0.5);
            Assert.False(off.IsVisible("AdInterstitial"));
            // Turning interstitials off stops the showing, not the recording: both requests are
            // listed, in the order they were asked.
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
            // The reward must not arrive inside the call itself; it comes with the next frame, so
            // the caller has returned before it is paid.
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
            // An unavailable video still leaves one request, marked Failed; Single would throw if
            // there were none or several.
            Assert.Equal(RewardedOutcome.Failed, noneAds.Requests.Single().Outcome);
        }
    }

    [Fact]
    public void Banner_and_exit_card_show_and_go_and_the_adverts_survive_a_scene_load()
    {
        var (host, _, _) = Start();
        using var _ = host;
        // Registers a scene holding one plain object, so a banner visible after the load cannot
        // have come from the new scene.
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
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = new HeadlessHost();
            var good = Path.Combine(dir, "settings.json");
            File.WriteAllText(good, """{ "interstitials": false, "instantRewardedVideos": true, "analytics": false, "rateUsUrl": "https://example.org/rate" }""");
            var s = DesktopServices.Install(host.Engine, good, dir);
            Assert.False(s.ads.interstitials);
            Assert.True(s.ads.instantRewardedVideos);
            Assert.False(s.analytics.enabled);
            Assert.Equal("https://example.org/rate", AdService.rateUsUrl);
            // Logs an event with analytics switched off; the missing file then proves that the
            // setting reaches the writer and not just the settings object.
            AnalyticsService.logEvent("First_Open");
            Assert.False(File.Exists(Path.Combine(dir, DataFolder.AnalyticsFileName)));

            var bad = Path.Combine(dir, "broken.json");
            // Not valid JSON: nope is no JSON value and the brace is never closed. Load must
            // return the defaults with exactly one problem naming the file, rather than throw, and
            // the false written for interstitials must not get through.
            File.WriteAllText(bad, "{ \"interstitials\": nope");
            var d = DesktopServices.Load(bad);
            Assert.True(d.ads.interstitials && d.analytics.enabled);
            Assert.Contains("broken.json cannot be read", Assert.Single(d.problems));
        }
        finally { Directory.Delete(dir, true); }
    }
}
