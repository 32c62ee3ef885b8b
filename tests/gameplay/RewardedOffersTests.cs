/*
 * Plays levels in a headless host up to an open reward offer, then has the offer watched, declined
 * or left to run out. A press on a watch button records which reward is wanted and asks the
 * scripted ad service for a video; the watched report arrives on a later frame, and the controller
 * then pays whatever is pending. That is why the tests script the outcome before the press and run
 * a frame before they check. The controller's revive target and the nitrous count are static, so
 * tests that depend on them set them after the level is running.
 */
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Game.Timers;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;
using static Stuntway.Tests.Gameplay.LoopFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The four watch buttons, their payments, the three declines and the offers' countdowns.</summary>
[Collection("engine")]
public sealed class RewardedOffersTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Looked up at each use instead of being kept, so it follows the instance of the host now
    /// running. It has to be used after a level has started, when that instance exists.
    /// </summary>
    static MyStoreHandler Wallet => MyStoreHandler.myStoreInstance!;

    /// <summary>
    /// Counts the calls the controller makes to its revive target. Reviving only closes the dialog,
    /// so anything else that happens after a paid revive is the controller's own work; skipping
    /// closes the dialogs and fails the level. The controller in h must be set before either call.
    /// </summary>
    sealed class FallZone : IReviveTarget
    {
        public int revives, skips;
        public GamePlayScript_Handler h = null!;
        public void revive() { revives++; h.WatchVideoDialogue_Revive!.SetActive(false); }
        public void SkipReward()
        {
            skips++;
            h.WatchVideoDialogue_Revive!.SetActive(false);
            h.WatchVideoDialogue_Time!.SetActive(false);
            h.level_fail_dailoug();
        }
    }

    /// <summary>
    /// Brings a level to its open extra-time offer by leaving 0.1 s on the clock and letting it run
    /// out, so the offer opens by the game's own path. Afterwards the clock stands at or just below
    /// zero.
    /// </summary>
    static GamePlayScript_Handler OutOfTime(HeadlessHost host)
    {
        var h = Driving(host);
        h.totalTime = 0.1f;
        host.RunUntil(() => h.WatchVideoDialogue_Time!.activeSelf, maxRealSeconds: 2);
        return h;
    }

    [Theory]
    [InlineData("ReviveWatchButton", RewardType.Revive, "WatchVideo_Revive_Clicked")]
    [InlineData("TimeWatchButton", RewardType.Time, "Watch_Video_Time")]
    [InlineData("NosWatchButton", RewardType.Nos, "WatchVideo_Nos_Clicked")]
    [InlineData("DoubleCoinsButton", RewardType.Reward_2x, "WatchVideo_2x_Clicked")]
    public void Each_watch_button_records_its_reward_asks_for_a_video_and_logs_its_event(string button, RewardType reward, string analytics)
    {
        using var host = Host();
        var h = Driving(host);
        // Each offer is opened in its own way. Double coins needs 8 real seconds after the win so
        // that time is already frozen, which lets the check further down show that the press sets
        // the time scale back to 1.
        switch (reward)
        {
            case RewardType.Revive: h.OpenReviveOffer(); break;
            case RewardType.Time: h.totalTime = 0.05f; host.AdvanceReal(0.2); break;
            case RewardType.Nos: Assert.True(host.ClickButton("NitrousOfferButton")); break;
            case RewardType.Reward_2x: h.level_complete_test = true; host.AdvanceReal(8); Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.TimeScale); break;
        }
        // Drops the requests recorded on the way here, so the single request found below is the
        // one this press made.
        host.Ads.Clear();
        host.Ads.Script(RewardedOutcome.ClosedEarly);
        // Starts from a different reward than the one expected, so a button that failed to record
        // its own would be noticed.
        h.Videoreward = reward == RewardType.Nos ? RewardType.Time : RewardType.Nos;
        Assert.True(host.ClickButton(button));
        Assert.Equal(reward, h.Videoreward);
        Assert.Equal("RewardedVideo ClosedEarly", Assert.Single(host.AdRequests).ToString());
        Assert.Equal(analytics, host.AnalyticsEvents[^1]);
        if (reward == RewardType.Reward_2x) Assert.Equal(1f, host.TimeScale);
        // Closed early: nothing is paid, the offer stays open.
        host.AdvanceReal(0.5);
        // The request stays pending after an early close, so a later watched report can still pay
        // it.
        Assert.True(h.IsRewardPending);
        Assert.True(GameObject.Find(button)!.activeInHierarchy);
    }

    [Fact]
    public void Extra_time_paid_at_minus_half_a_second_gives_39_5_seconds_white_without_the_ticker_and_running()
    {
        using var host = Host();
        var h = OutOfTime(host);
        // Shows that the payment is added to the clock and does not replace it: -0.5 + 40 = 39.5,
        // where setting the clock would give 40. The 0.1 s below that allows for the frame in
        // which the clock already runs again.
        h.totalTime = -0.5f;
        host.Ads.Script(RewardedOutcome.Watched);
        h.WatchVideo_Time_Clicked();
        host.Frame(); // the report is raised on the next frame's update
        Assert.False(h.WatchVideoDialogue_Time!.activeSelf);
        Assert.True(h.IsGameStarted);
        Assert.Equal(Color.white, h.TimeText!.color);
        Assert.False(h.timeTicker!.activeSelf);
        Assert.InRange(h.totalTime, 39.4f, 39.5f);
        host.AdvanceGame(1);
        Assert.InRange(h.totalTime, 38.4f, 38.5f);
    }

    [Fact]
    public void A_watched_report_pays_the_pending_request_once()
    {
        using var host = Host();
        var h = OutOfTime(host);
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("TimeWatchButton"));
        host.Frame();
        // Taken after the payment, so the range at the end allows only for the clock running down
        // over two frames; another payment would lift it far above.
        float paid = h.totalTime;
        Assert.True(paid > 39f);
        // A second report without a new press pays nothing.
        AdEvents.For(host.Engine).PostRewardedVideoShown();
        host.Frame();
        host.Frame();
        Assert.InRange(h.totalTime, paid - 0.1f, paid);
    }

    [Fact]
    public void Nitrous_paid_with_1_charge_held_leaves_3_and_the_car_goes_on_without_a_countdown()
    {
        using var host = Host();
        var h = Driving(host);
        // Holding one charge tells adding from replacing: two more make 3, while a count simply
        // set to 2 would fail.
        GameConstant.nosCount = 1;
        Assert.True(host.ClickButton("NitrousOfferButton"));
        Assert.True(h.WatchVideoDialogue_Nos!.activeSelf);
        Assert.False(h.IsGameStarted);
        Assert.True(Car(h).GetComponent<RigidBody>()!.isKinematic, "the car is held while the offer is open");
        // Each replayed countdown adds one of these entries, so an unchanged count means that none
        // was started.
        int countdowns = Count(host, "skip button pressed");
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("NosWatchButton"));
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Nos.activeSelf);
        Assert.Equal(3, GameConstant.nosCount);
        Assert.Equal("3", h.boostText!.text);
        Assert.True(h.IsGameStarted);
        Assert.False(Car(h).GetComponent<RigidBody>()!.isKinematic);
        // Longer than the 6 seconds a countdown takes, so one that started late would be counted
        // too.
        host.AdvanceReal(7);
        Assert.Equal(countdowns, Count(host, "skip button pressed"));
    }

    [Theory]
    [InlineData("V")]
    [InlineData("LeftShoulder")]
    public void The_nitrous_offer_opens_from_the_keyboard_and_the_pad_while_driving_only(string how)
    {
        using var host = Host();
        var h = Driving(host);
        // The pad tap is only put into the input state and needs a frame to be read, so the frame
        // is run here.
        void Press() { if (how == "V") host.TapKey(Key.V); else { host.Input.TapPad(GamepadButton.LeftShoulder); host.Frame(); } }
        Press();
        Assert.True(h.WatchVideoDialogue_Nos!.activeSelf);
        // Forces a failed result, which the controller picks up on the next frame. The second
        // press then has to be refused because the level is over, not because an offer is already
        // open.
        h.level_fail_test = true;
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Nos.activeSelf); // the result closed it
        Press();
        Assert.False(h.WatchVideoDialogue_Nos.activeSelf);
    }

    [Fact]
    public void Declining_nitrous_replays_the_6_second_countdown_and_the_car_goes_at_GO()
    {
        using var host = Host();
        var h = Driving(host);
        Assert.True(host.ClickButton("NitrousOfferButton"));
        int countdowns = Count(host, "skip button pressed");
        Assert.True(host.ClickButton("NosSkipButton"));
        Assert.False(h.WatchVideoDialogue_Nos!.activeSelf);
        Assert.Equal(countdowns + 1, Count(host, "skip button pressed"));
        Assert.True(h.ready!.gameObject.activeSelf);
        Assert.False(h.IsGameStarted);
        // RunUntil gives back the seconds it waited, so this measures the countdown itself, with
        // 0.1 s allowed either way for frame steps.
        var took = host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 7);
        Assert.InRange(took, 5.9, 6.1);
        Assert.False(h.ready.gameObject.activeSelf);
        Assert.False(Car(h).GetComponent<RigidBody>()!.isKinematic);
    }

    [Fact]
    public void Declining_extra_time_shows_the_fail_dialog_one_frame_later()
    {
        using var host = Host();
        var h = OutOfTime(host);
        // Declining only sets the fail flag; the controller's next update acts on it and shows the
        // dialog, hence the frame between the two checks.
        h.SkipButton_Time();
        Assert.False(h.WatchVideoDialogue_Time!.activeSelf);
        Assert.True(h.level_fail_test);
        Assert.False(h.level_fail!.activeSelf);
        host.Frame();
        Assert.True(h.level_fail.activeSelf);
    }

    [Fact]
    public void The_revive_goes_through_the_fall_zone_and_restarts_the_clock()
    {
        using var host = Host();
        var h = Driving(host);
        var zone = new FallZone { h = h };
        // Set after the level has started, because the course registers its own fall zone while
        // loading and would replace this one.
        GamePlayScript_Handler.reviveTarget = zone;
        h.OpenReviveOffer();
        Assert.False(h.IsGameStarted);
        float left = h.totalTime;
        host.AdvanceReal(2);
        // Compared exactly: the clock must not lose even one frame's time during the 2 seconds the
        // offer is open.
        Assert.Equal(left, h.totalTime);
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("ReviveWatchButton"));
        host.Frame();
        Assert.Equal(1, zone.revives);
        // The fall zone used here only closes the dialog, so it is the controller that sets the
        // clock running again.
        Assert.True(h.IsGameStarted, "the clock runs again after a revive");
        host.AdvanceGame(1);
        Assert.InRange(h.totalTime, left - 1.1f, left - 0.9f);
    }

    [Fact]
    public void A_fall_into_the_course_s_fall_zone_opens_the_revive_offer_and_the_watched_video_puts_the_car_back_with_the_clock_running()
    {
        using var host = Host();
        var h = Driving(host);
        Assert.NotNull(GamePlayScript_Handler.reviveTarget); // the course's fall zone registered itself
        var car = Car(h);
        var start = car.transform.position;
        var body = car.GetComponent<RigidBody>()!;
        // Moves the physics body and not the object's transform, so the fall is noticed by the
        // simulation as a real one would be.
        body.position = start + new System.Numerics.Vector3(0, -60f, 0); // off the course, into the fall zone
        host.RunUntil(() => h.WatchVideoDialogue_Revive!.activeSelf, maxRealSeconds: 3);
        Assert.False(h.IsGameStarted);
        Assert.True(body.isKinematic);
        host.Ads.Script(RewardedOutcome.Watched);
        host.AdvanceReal(0.5);
        Assert.True(host.ClickButton("ReviveWatchButton"));
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
        Assert.True(h.IsGameStarted);
        // The body is held while the offer is open and is let go only some time after the revive,
        // so half a second is played before looking.
        host.AdvanceGame(0.5);
        Assert.False(body.isKinematic);
        Assert.True(System.Numerics.Vector3.Distance(start, car.transform.position) < 3f, $"the car is back at the start, at {car.transform.position}");
        Assert.False(h.level_fail!.activeSelf);
    }

    [Fact]
    public void Declining_the_revive_ends_the_level_through_the_fall_zone_or_by_itself_without_one()
    {
        using var host = Host();
        var h = Driving(host);
        var zone = new FallZone { h = h };
        GamePlayScript_Handler.reviveTarget = zone;
        h.OpenReviveOffer();
        Assert.True(host.ClickButton("ReviveSkipButton"));
        Assert.Equal(1, zone.skips);
        Assert.True(h.level_fail!.activeSelf);

        // The first host has to go before the second is made, since both use the same static
        // engine state. The using statement disposes it again at the end of the method, so Dispose
        // must bear a second call.
        host.Dispose();
        using var host2 = Host();
        var h2 = Driving(host2);
        // Cleared after the level has started, as loading registers the course's zone. With no
        // target the controller has to close the dialog and fail the level itself.
        GamePlayScript_Handler.reviveTarget = null; // no fall zone registered
        h2.OpenReviveOffer();
        Assert.True(host2.ClickButton("ReviveSkipButton"));
        Assert.False(h2.WatchVideoDialogue_Revive!.activeSelf);
        Assert.True(h2.level_fail!.activeSelf);
    }

    [Fact]
    public void No_revive_offer_opens_once_a_result_was_shown()
    {
        using var host = Host();
        var h = Driving(host);
        h.level_complete_test = true;
        // One frame lets the controller turn the flag into a shown result; before that the offer
        // could still open.
        host.Frame();
        h.OpenReviveOffer();
        Assert.False(h.WatchVideoDialogue_Revive!.activeSelf);
    }

    [Theory]
    [InlineData("revive")]
    [InlineData("time")]
    [InlineData("nitrous")]
    public void An_offer_whose_countdown_runs_out_is_declined(string offer)
    {
        using var host = Host();
        var h = Driving(host);
        var zone = new FallZone { h = h };
        GamePlayScript_Handler.reviveTarget = zone;
        GameObject dialog;
        switch (offer)
        {
            case "revive": h.OpenReviveOffer(); dialog = h.WatchVideoDialogue_Revive!; break;
            case "time": h.totalTime = 0.05f; host.AdvanceReal(0.1); dialog = h.WatchVideoDialogue_Time!; break;
            default: h.OpenNitrousOffer(); dialog = h.WatchVideoDialogue_Nos!; break;
        }
        Assert.True(dialog.activeSelf);
        var timer = dialog.GetComponent<RewardTimer>()!;
        int countdowns = Count(host, "skip button pressed");
        // The count starts at 10, so after 9.9 s about a tenth is left and the text still reads 1:
        // a begun second is shown as a whole one. The further 1.2 s carry it past the end.
        host.AdvanceGame(9.9);
        Assert.True(dialog.activeSelf);
        Assert.Equal("1", timer.TimerText!.text);
        host.AdvanceGame(1.2);
        Assert.False(dialog.activeSelf);
        // Running out counts as declining, and the extra-time decline shows its fail dialog one
        // frame later.
        host.Frame();
        switch (offer)
        {
            case "revive": Assert.Equal(1, zone.skips); Assert.True(h.level_fail!.activeSelf); break;
            case "time": Assert.True(h.level_fail!.activeSelf); break;
            // Nitrous is an extra, so running out does not fail the level: the countdown is
            // replayed and the drive goes on.
            default:
                Assert.False(h.level_fail!.activeSelf);
                Assert.Equal(countdowns + 1, Count(host, "skip button pressed"));
                host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 7);
                break;
        }
    }

    [Fact]
    public void An_offers_countdown_ring_always_shows_its_number_and_a_second_offer_counts_the_full_time_again()
    {
        using var host = Host();
        var h = Driving(host);
        var dialog = h.WatchVideoDialogue_Nos!;
        var timer = dialog.GetComponent<RewardTimer>()!;
        var ring = timer.TimerText!.transform.parent!.gameObject;
        for (int opening = 0; opening < 2; opening++)
        {
            // The second time round the first offer has run out: its ring was hidden and its count was at 0.
            h.OpenNitrousOffer();
            Assert.True(dialog.activeSelf);
            Assert.True(ring.activeSelf, $"opening {opening}: the countdown ring is hidden");
            Assert.Equal("10", timer.TimerText.text);
            // Looks at every one of 540 frames, because a ring that blinks off for a single frame
            // would slip past a check made once a second.
            for (int frame = 0; frame < 9 * 60; frame++)
            {
                host.Frame();
                Assert.True(timer.TimerText.enabled && ring.activeInHierarchy, $"opening {opening}: the ring is drawn blank at {timer.TimerText.text}");
            }
            Assert.True(dialog.activeSelf, $"opening {opening}: the offer ran out early");
            host.AdvanceGame(2.5);
            Assert.False(dialog.activeSelf);
            // Waits out the countdown that the expired offer replays, so the next round opens its
            // offer from a car that is driving again.
            host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 8);
        }
    }

    [Fact]
    public void An_offer_opened_for_the_first_time_makes_nothing_as_it_counts_down()
    {
        using var host = Host();
        var h = Driving(host);
        // The nitrous offer first, left to run out: an offer's countdown has run once in this process.
        h.OpenNitrousOffer();
        host.AdvanceGame(11.5);
        host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 8);
        // The extra-time offer opens for the first time as the clock runs out, and counts down 3 s.
        h.totalTime = 0.05f;
        var timer = h.WatchVideoDialogue_Time!.GetComponent<RewardTimer>()!;
        long made = 0;
        for (int frame = 0; frame < 4 * 60; frame++)
        {
            // Read close around the frame, so the test's own work is not counted. The counter
            // covers the calling thread alone; allocations on other threads do not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(h.WatchVideoDialogue_Time.activeSelf);
        Assert.Equal("7", timer.TimerText!.text);
        Assert.True(made == 0, $"{made} B made while the offer opened and counted");
    }

    [Fact]
    public void An_offer_countdown_stands_while_an_advert_covers_the_screen()
    {
        using var host = Host();
        var h = OutOfTime(host);
        var timer = h.WatchVideoDialogue_Time!.GetComponent<RewardTimer>()!;
        host.AdvanceGame(3);
        float left = timer.TimerVal;
        host.Ads.fullScreenAdShowing = true; // the offer's video is on the screen
        // 15 s is more than the whole count of 10, so a timer that ignored the advert would have
        // run out and closed the offer.
        host.AdvanceGame(15);
        Assert.Equal(left, timer.TimerVal);
        Assert.True(h.WatchVideoDialogue_Time.activeSelf);
        host.Ads.fullScreenAdShowing = false;
        host.AdvanceGame(2);
        // Compared exactly, which leaves no room for the rounding error that summed frame times
        // would bring.
        Assert.Equal(left - 2, timer.TimerVal);
    }

    [Fact]
    public void Double_coins_pressed_during_the_first_count_up_pay_exactly_4000_once_and_the_button_goes()
    {
        using var host = Host();
        var h = Driving(host);
        Wallet.setTotalCoins(1000);
        h.level_complete_test = true;
        host.AdvanceReal(0.4); // the first count-up is still running
        Assert.NotEqual("3000", h.Coins!.text);
        // Two outcomes are scripted, so the second press further down also meets a watched video
        // and could pay if it were allowed to.
        host.Ads.Script(RewardedOutcome.Watched, RewardedOutcome.Watched);
        Assert.True(host.ClickButton("DoubleCoinsButton"));
        host.Frame();
        // 1000 held, 2000 for the level and 2000 for doubling make 5000. The wallet has it all at
        // once, while the text on screen still counts up.
        Assert.Equal(5000, Wallet.getTotalCoins());
        Assert.False(h.doubleCoinsButton!.activeSelf);
        Assert.Equal("3000", h.Coins.text); // the second count-up starts from the first one's end
        host.AdvanceGame(1.3);
        Assert.Equal("5000", h.Coins.text);
        // Another press (and report) pays nothing more.
        h.WatchVideo_2x_Clicked();
        AdEvents.For(host.Engine).PostRewardedVideoShown();
        host.AdvanceReal(1);
        Assert.Equal(5000, Wallet.getTotalCoins());
        Assert.Equal("5000", h.Coins.text);
    }

    [Fact]
    public void Double_coins_thaw_time_for_the_count_up_freeze_it_2_game_seconds_later_and_run_the_result_routine_again()
    {
        using var host = Host();
        var h = Driving(host);
        h.level_complete_test = true;
        host.AdvanceReal(8);
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.TimeScale);
        // The first run of the result routine made requests of its own; without clearing them the
        // check at the end could not tell that the routine ran again.
        host.Ads.Clear();
        host.Ads.Script(RewardedOutcome.Watched);
        Assert.True(host.ClickButton("DoubleCoinsButton"));
        host.Frame();
        Assert.Equal(1f, host.TimeScale);
        host.AdvanceGame(1.9);
        Assert.Equal(1f, host.TimeScale);
        Assert.Equal("4000", h.Coins!.text);
        // 1.9 + 0.15 s passes the 2-second mark. Real seconds are used because game time no longer
        // keeps pace once the scale drops.
        host.AdvanceReal(0.15);
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.TimeScale);
        host.AdvanceReal(6);
        Assert.Equal(new[] { 2 }, host.Ads.InterstitialPlacements);
    }

    [Fact]
    public void The_controller_hears_watched_videos_only_while_it_is_enabled()
    {
        using var host = Host();
        var h = OutOfTime(host);
        host.Ads.Script(RewardedOutcome.Watched);
        h.enabled = false;
        h.WatchVideo_Time_Clicked();
        host.Frame();
        // The press was recorded but the report found no listener, so nothing is paid and the
        // request stays pending. That is why a new report after enabling pays without another
        // press.
        Assert.True(h.totalTime < 0f);
        h.enabled = true;
        AdEvents.For(host.Engine).PostRewardedVideoShown();
        host.Frame();
        Assert.True(h.totalTime > 39f);
    }

    [Fact]
    public void The_offer_buttons_take_the_focus_and_the_pad_presses_them()
    {
        using var host = Host();
        var h = OutOfTime(host);
        var ws = WidgetSystem.For(host.Engine);
        // The dialog gets half a second to take the focus before it is read; the fail dialog below
        // gets the same.
        host.AdvanceReal(0.5);
        Assert.Equal("TimeWatchButton", ws.focused?.gameObject.name);
        host.Input.TapPad(GamepadButton.DpadRight);
        host.Frame();
        Assert.Equal("TimeSkipButton", ws.focused?.gameObject.name);
        host.Input.TapPad(GamepadButton.South);
        host.Frame();
        Assert.False(h.WatchVideoDialogue_Time!.activeSelf);
        host.Frame();
        Assert.True(h.level_fail!.activeSelf);
        host.AdvanceReal(0.5);
        Assert.Equal("FailRestartButton", ws.focused?.gameObject.name);
    }
}
