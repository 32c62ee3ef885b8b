/*
 * Brings levels to a win or a loss in a headless host and checks what is stored, shown, played and
 * asked of the ads, and when. A test starts the level, sets a balance if it needs one, raises one
 * of the handler's request flags and steps a frame for the result to take hold. The stored balance
 * and the coin text are read separately throughout, because the wallet is paid at once while the
 * text catches up over the following frames. Timed checks rely on the result routine running on
 * real seconds and the count-up on game seconds.
 */
using Stuntway.Game.Audio;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;
using static Stuntway.Tests.Gameplay.LoopFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The complete and fail sequences, the coin payment, the rating offer after level 4 and the result routine.</summary>
[Collection("engine")]
public sealed class LevelResultTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Looked up on each use, so a test reads whichever wallet is current. It can be used only once
    /// one exists, which is why the balances are set after the level has started.
    /// </summary>
    static MyStoreHandler Wallet => MyStoreHandler.myStoreInstance!;

    [Fact]
    public void A_balance_of_500_completing_level_2_is_stored_as_2500_at_once_and_counted_up_with_the_coin_sound_every_7th_tick()
    {
        using var host = Host();
        var h = Driving(host, 0, 2);
        Wallet.setTotalCoins(500);
        var sound = SoundManager_Script._instance!;
        var effects = sound.effectsSource;
        int vibrations = 0;
        host.Engine.Device.Vibrated += _ => vibrations++;

        h.level_complete_test = true;
        host.Frame();
        Assert.True(h.LevelCompleteCanvas!.activeSelf);
        Assert.Equal(2500, Wallet.getTotalCoins()); // stored before the first tick
        // The text still shows the old balance, although the 2000 for the win are already in the
        // wallet.
        Assert.Equal("500", h.Coins!.text);
        Assert.Equal(1, vibrations);
        Assert.Same(sound.levelComplete, sound.resultSource.clip);
        Assert.False(sound.musicSource.isPlaying);
        Assert.False(sound.listener!.enabled);
        Assert.False(h.currentArchitecture!.gameObject.activeSelf);
        Assert.False(h.controls!.activeSelf);
        Assert.True(GameConstant.GetLevelStatus(0, 2));
        Assert.Contains("User_Completed_2_Racing", host.AnalyticsEvents);

        var shown = new List<int>();
        var soundTicks = new List<int>();
        int tick = 0;
        while (h.Coins.text != "2500")
        {
            // The serial changes whenever an effect starts, even if the same clip was already
            // playing. Comparing the clip as well leaves out other effects.
            int serial = effects.playSerial;
            host.Frame();
            tick++;
            shown.Add(int.Parse(h.Coins.text, System.Globalization.CultureInfo.InvariantCulture));
            if (effects.playSerial != serial && effects.clip == sound.coins) soundTicks.Add(tick);
            Assert.Equal(2500, Wallet.getTotalCoins());
            // Far above the expected 78 ticks; it turns a count-up that never arrives into a
            // failure instead of an endless loop.
            Assert.True(tick < 200, "the count-up never ended");
        }
        // 1.3 × 60 is 78, with one frame allowed on either side.
        Assert.InRange(tick, 77, 79); // 1.3 game seconds at 60 frames a second
        Assert.True(shown.Count(v => v > 500 && v < 2500) > 50, "the text passes through the values between");
        // The text may stand still between frames but must never go down.
        Assert.Equal(shown.OrderBy(v => v), shown);
        // For 77 to 79 ticks the whole-number division gives 11, so the sound is expected at ticks
        // 7, 14 and so on up to 77.
        Assert.Equal(Enumerable.Range(1, tick / 7).Select(k => 7 * k), soundTicks);
        host.AdvanceReal(1);
        Assert.Equal("2500", h.Coins.text);
        Assert.Equal(2500, Wallet.getTotalCoins());
    }

    [Fact]
    public void A_win_and_its_double_coins_near_the_largest_balance_store_and_count_up_to_it_without_wrapping()
    {
        using var host = Host();
        var h = Driving(host, 0, 2);
        Wallet.setTotalCoins(2_147_483_000);
        h.level_complete_test = true;
        host.Frame();
        // 2,147,483,000 + 2000 would pass the largest int, 2,147,483,647, so the balance stops
        // there and only 647 coins are gained.
        Assert.Equal(int.MaxValue, Wallet.getTotalCoins());
        // The balance is already at the top, so doubling has nothing left to add and must leave it
        // where it is.
        h.results.DoubleCoins();
        Assert.Equal(int.MaxValue, Wallet.getTotalCoins());
        // The limit of 200 frames lets a stuck counter end at the check below, where the text it
        // stopped at is reported.
        for (int i = 0; i < 200 && h.Coins!.text != int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture); i++) host.Frame();
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Coins!.text);
        Assert.Equal(int.MaxValue, Prefs.GetInt(PrefKeys.totalCoins_Earned));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("next")]
    public void Leaving_during_the_count_up_loses_no_coin(string exit)
    {
        using var host = Host();
        host.Engine.Scenes.Register(GamePlayScript_Handler.MenuScene, _ => { });
        var h = Driving(host, 0, 3);
        Wallet.setTotalCoins(100);
        h.level_complete_test = true;
        host.AdvanceReal(0.3);
        // Confirms that the exit falls inside the count-up, 0.3 seconds into 1.3; with the text
        // already at 2100 the test would prove nothing.
        Assert.NotEqual("2100", h.Coins!.text);
        if (exit == "home") h.home(); else h.next_button_pressed();
        host.Frame();
        Assert.Equal(GamePlayScript_Handler.MenuScene, host.Engine.Scenes.activeSceneIndex);
        Assert.Equal(2100, Wallet.getTotalCoins());
    }

    [Fact]
    public void Completing_level_3_of_DoduZoro_stores_1_under_LEVEL_STATUS_1_3()
    {
        using var host = Host();
        var h = Driving(host, 1, 3);
        h.level_complete_test = true;
        host.Frame();
        // Read by its literal key, mode index first and level second, so that a change of the
        // stored format, which would lose players' progress, fails here.
        Assert.Equal(1, host.Engine.Prefs.GetInt("LEVEL_STATUS_1_3", 0));
        Assert.Contains("User_Completed_3_DoduZoro", host.AnalyticsEvents);
    }

    [Theory]
    [InlineData("submit")]
    [InlineData("not now")]
    public void The_first_win_of_level_4_asks_for_a_rating_and_pays_only_when_the_player_goes_on(string how)
    {
        using var host = Host();
        var h = Driving(host, 0, 4);
        Wallet.setTotalCoins(300);
        h.level_complete_test = true;
        host.Frame();
        Assert.True(h.rate_us_dialoug!.activeSelf);
        // The offer is marked as shown as soon as it appears, not when it is answered, so a later
        // win does not ask again.
        Assert.Equal(1, host.Engine.Prefs.GetInt(PrefKeys.rateDialoug_show, 0));
        Assert.True(GameConstant.GetLevelStatus(0, 4));
        Assert.False(h.LevelCompleteCanvas!.activeSelf);
        // Ten seconds outlast the whole result routine, whose ad comes at 5 and whose freeze comes
        // at 7. Their absence shows that the routine has not begun.
        host.AdvanceReal(10);
        Assert.Equal(300, Wallet.getTotalCoins());
        Assert.DoesNotContain(host.AdRequests, r => r.Kind == AdRequestKind.Interstitial);
        Assert.True(host.TimeScale >= 1f, "nothing froze time before the player answered");

        var rate = h.rate_us_dialoug.GetComponent<RateSystem>()!;
        Assert.True(host.ClickButton("StarButton4"));
        Assert.Equal(4, rate.starsRated);
        if (how == "submit")
        {
            Assert.True(host.ClickButton("RateSubmitButton"));
            Assert.True(rate.ThanksBox!.activeSelf);
            Assert.False(rate.RateUsBox!.activeSelf);
            Assert.True(host.ClickButton("RateButton"));
            Assert.Equal(new[] { AdLinks.DefaultRateUsUrl }, host.OpenedUrls);
            Assert.True(host.ClickButton("ThanksCloseButton"));
        }
        else Assert.True(host.ClickButton("NotNowButton"));
        Assert.False(h.rate_us_dialoug.activeSelf);
        Assert.True(h.LevelCompleteCanvas.activeSelf);
        Assert.Equal(2300, Wallet.getTotalCoins()); // paid once, though both ways on were taken after submit
        host.AdvanceReal(8);
        Assert.Equal(2300, Wallet.getTotalCoins());
        Assert.Equal("2300", h.Coins!.text);
        // A single placement shows that the result routine, too, ran once and not once for each
        // button.
        Assert.Equal(new[] { 2 }, host.Ads.InterstitialPlacements);
    }

    [Fact]
    public void A_later_win_of_level_4_goes_straight_to_the_payment()
    {
        using var host = Host();
        // Stored before the level starts, so the win finds the rating offer already used up.
        host.Engine.Prefs.SetInt(PrefKeys.rateDialoug_show, 1);
        var h = Driving(host, 0, 4);
        h.level_complete_test = true;
        host.Frame();
        Assert.False(h.rate_us_dialoug!.activeSelf);
        Assert.True(h.LevelCompleteCanvas!.activeSelf);
        Assert.Equal(2000, Wallet.getTotalCoins());
    }

    [Theory]
    [InlineData("complete", 5.0, 7.0)]
    [InlineData("fail", 3.0, 5.0)]
    public void The_result_routine_hides_the_banner_asks_for_an_interstitial_and_then_freezes_time_on_real_seconds(string result, double adAt, double frozenAt)
    {
        using var host = Host();
        var h = Driving(host, 0, 3);
        host.Ads.Clear();
        host.TimeScale = 0.5f; // real seconds, whatever the game clock does
        if (result == "complete") h.level_complete_test = true; else h.level_fail_test = true;
        host.Frame();
        // The request was taken during the frame just stepped, so the zero point is set back to
        // the start of that frame.
        double t0 = host.RealTime - 1.0 / 60;
        double? frozen = null;
        // Nine seconds cover the later freeze at 7. Waits counted in game time would need 10 real
        // seconds at this scale to reach the ad at 5 and would miss the window.
        while (host.RealTime - t0 < 9)
        {
            host.Frame();
            // Only the first frozen frame is kept, since the scale stays down afterwards.
            if (frozen == null && host.TimeScale <= GamePlayScript_Handler.FrozenTimeScale) frozen = host.RealTime - t0;
        }
        var banner = Assert.Single(host.AdRequests, r => r.Kind == AdRequestKind.HideBanner);
        var ad = Assert.Single(host.AdRequests, r => r.Kind == AdRequestKind.Interstitial);
        Assert.Equal(2, ad.Placement);
        // The banner goes 3 seconds before the ad: 2 seconds after a win, and at once after a
        // loss. The tolerance of 0.05 is three frames.
        Assert.InRange(banner.RealTime - t0, adAt - 3 - 0.05, adAt - 3 + 0.05);
        Assert.InRange(ad.RealTime - t0, adAt - 0.05, adAt + 0.05);
        Assert.NotNull(frozen);
        Assert.InRange(frozen!.Value, frozenAt - 0.05, frozenAt + 0.05);
    }

    [Fact]
    public void A_failure_shows_the_dialog_hides_the_driving_controls_and_stores_and_pays_nothing()
    {
        using var host = Host();
        var h = Driving(host, 0, 3);
        Wallet.setTotalCoins(700);
        var sound = SoundManager_Script._instance!;
        int vibrations = 0;
        host.Engine.Device.Vibrated += _ => vibrations++;
        Assert.True(h.controls!.activeSelf);
        h.level_fail_test = true;
        host.Frame();
        Assert.True(h.level_fail!.activeSelf);
        Assert.False(h.controls.activeSelf);
        Assert.False(h.IsGameStarted);
        Assert.False(h.currentArchitecture!.gameObject.activeSelf);
        Assert.Same(sound.levelFail, sound.resultSource.clip);
        Assert.False(sound.listener!.enabled);
        Assert.Equal(1, vibrations);
        Assert.Contains("User_Failed_3_Racing", host.AnalyticsEvents);
        Assert.Equal("fail", h.levelResult);
        // The car waits where it was instead of falling with the course gone.
        var body = Car(h).GetComponent<RigidBody>()!;
        var at = Car(h).transform.position;
        host.AdvanceReal(2);
        // The body is held as kinematic, because the course beneath it has been switched off and a
        // free body would drop.
        Assert.True(body.isKinematic);
        Assert.True(System.Numerics.Vector3.Distance(at, Car(h).transform.position) < 0.01f);
        // Together with the 2 seconds before, this passes the fail routine's ad at 3 and its
        // freeze at 5, so a late payment would show up.
        host.AdvanceReal(5);
        Assert.Equal(700, Wallet.getTotalCoins());
        Assert.False(GameConstant.GetLevelStatus(0, 3));
    }

    [Fact]
    public void A_result_closes_the_open_offers_and_a_later_watched_video_for_them_pays_nothing()
    {
        using var host = Host();
        var h = Driving(host, 0, 3);
        // With a tenth of a second left, the extra time offer opens within a few frames.
        h.totalTime = 0.1f;
        host.RunUntil(() => h.WatchVideoDialogue_Time!.activeSelf, maxRealSeconds: 2);
        // The video is closed before its end, so the click brings no reward and the offer is still
        // unsettled when the result comes.
        host.Ads.Script(RewardedOutcome.ClosedEarly);
        Assert.True(host.ClickButton("TimeWatchButton"));
        h.OpenReviveOffer();
        h.level_fail_test = true;
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Time!.activeSelf);
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
        Assert.False(h.IsRewardPending);
        // Posts the reward event by hand, as a video finishing late would. The result has dropped
        // the pending reward, so nothing may answer it.
        AdEvents.For(host.Engine).PostRewardedVideoShown();
        host.AdvanceReal(1);
        Assert.False(h.IsGameStarted);
        Assert.True(h.totalTime < 0f, "no 40 seconds were added");
        Assert.False(h.WatchVideoDialogue_Time.activeSelf);
    }

    [Fact]
    public void A_result_while_paused_closes_the_pause_so_the_count_up_runs()
    {
        using var host = Host();
        var h = Driving(host, 0, 3);
        host.PressBack();
        host.AdvanceReal(1);
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.TimeScale);
        h.level_complete_test = true; // a finish line's request, 6 real seconds after the car crossed it
        host.Frame();
        Assert.False(h.pause_dailoug!.activeSelf);
        Assert.Equal(1f, host.TimeScale);
        // 1.5 real seconds are enough for the 1.3 game seconds of the count-up only if the scale
        // is back at 1; in frozen time the text would hardly move.
        host.AdvanceReal(1.5);
        Assert.Equal("2000", h.Coins!.text);
    }

    [Fact]
    public void A_level_run_out_of_time_ends_failed_after_the_extra_time_offer_counts_down_and_the_summary_says_so()
    {
        using var host = Host();
        var h = Start(host, 0, 1); // the shipped Racing level 1, fly-over and all, as --headless --mode 0 --level 1 runs it
        // Taken before the level has run, so that the result found at the end is known to come
        // from the run.
        var summary = RunSummary.Collect(host.Engine, 0);
        Assert.Null(summary.levelResult);
        Assert.Equal(0, summary.coins);
        double? offered = null;
        host.RunUntil(() =>
        {
            // The time is noted inside the wait, and only for the first frame that shows the
            // offer, because the wait itself goes on until the result.
            if (offered == null && h.WatchVideoDialogue_Time!.activeSelf) offered = host.GameTime;
            return h.levelResult != null;
        }, maxRealSeconds: 400);
        Assert.NotNull(offered);
        Assert.InRange(host.GameTime - offered!.Value, 10, 11); // the offer's 10 seconds, then the failure a frame later
        Assert.True(h.level_fail!.activeSelf);
        // Runs past the freeze that ends the fail routine, so errors logged during it are in the
        // summary as well.
        host.AdvanceReal(6);
        summary = RunSummary.Collect(host.Engine, 0);
        Assert.Equal("fail", summary.levelResult);
        Assert.Equal(0, summary.coins);
        Assert.Equal(0, summary.errors);
    }
}
