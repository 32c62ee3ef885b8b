/*
 * Plays levels in a headless host, stepping frames and reading the level handler's public state
 * after each action. A test usually gets a level that is already being driven, then sets a request
 * flag, a time scale or an input and lets time pass. Game time and real time can be advanced
 * separately, which shows which of the two a feature counts in. SlowMotionRamp is attached to the
 * handler's object by the pause tests, so that its requests to the session compete with those of
 * the pause.
 */
using Stuntway.Game.Audio;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;
using static Stuntway.Tests.Gameplay.LoopFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>The level clock, result requests, stunt messages, pause and the scene exits, as timelines.</summary>
[Collection("engine")]
public sealed class LevelLoopTests : IDisposable
{
    readonly LoopFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 gives 0 : 59 and not 1 : 00. A clock that has stepped
    /// just below zero, such as -0.5, still reads 0 : 00.
    /// </summary>
    [Theory]
    [InlineData(65.7f, "1 : 05")]
    [InlineData(70f, "1 : 10")]
    [InlineData(600f, "10 : 00")]
    [InlineData(9.5f, "0 : 09")]
    [InlineData(59.9f, "0 : 59")]
    [InlineData(0f, "0 : 00")]
    [InlineData(39.5f, "0 : 39")]
    [InlineData(-0.5f, "0 : 00")]
    public void ToMinuteSeconds_gives_minutes_without_a_leading_zero_and_two_digit_seconds(float time, string text)
        => Assert.Equal(text, GamePlayScript_Handler.ToMinuteSeconds(time));

    [Fact]
    public void The_clock_stands_through_the_fly_over_and_the_countdown_and_starts_at_GO()
    {
        using var host = Host();
        var h = Start(host, 0, 1); // the four-shot fly-over of 16 game seconds, then 6 real seconds of countdown
        Assert.False(h.IsGameStarted);
        float limit = h.totalTime;
        bool wasCounting = false;
        // The countdown picture is looked for inside the wait, because it is hidden again by the
        // time IsGameStarted turns true and a check afterwards would miss it.
        host.RunUntil(() =>
        {
            if (h.ready!.gameObject.activeSelf) wasCounting = true;
            return h.IsGameStarted;
        }, maxRealSeconds: 30);
        Assert.True(wasCounting);
        // 16 seconds of fly-over and 6 of countdown make 22; the tenth below that leaves room for
        // frame steps.
        Assert.True(host.GameTime > 21.9, $"started at {host.GameTime:0.00} s");
        // "GO!" has just gone: the countdown picture is hidden in the same step that starts the clock.
        Assert.False(h.ready!.gameObject.activeSelf);
        Assert.True(h.controls!.activeSelf);
        // The limit must be untouched at this point: neither the opening nor the starting step may
        // take time from the player.
        Assert.Equal(limit, h.totalTime, 3);
        host.AdvanceGame(10);
        Assert.Equal(limit - 10, h.totalTime, 1);
        Assert.Equal(GamePlayScript_Handler.ToMinuteSeconds(h.totalTime), h.TimeText!.text);
    }

    [Fact]
    public void The_clock_counts_game_time_turns_red_with_the_ticker_under_10_s_and_opens_the_extra_time_offer_once()
    {
        using var host = Host();
        var h = Driving(host);
        h.totalTime = 12f;
        host.TimeScale = 0.5f;
        // At half scale a clock that ran on real time would already read 10 here instead of 11.
        host.AdvanceReal(2); // 1 game second
        Assert.Equal(11f, h.totalTime, 1);
        Assert.Equal(Color.white, h.TimeText!.color);
        Assert.False(h.timeTicker!.activeSelf);

        host.TimeScale = 1f;
        // The wait ends on the first frame below 10, so the value is still above 9 and the text,
        // with its seconds cut, reads 0 : 09.
        host.RunUntil(() => h.totalTime < 10f, maxRealSeconds: 3);
        Assert.Equal(Color.red, h.TimeText.color);
        Assert.True(h.timeTicker.activeSelf);
        Assert.Equal("0 : 09", h.TimeText.text);

        host.RunUntil(() => h.WatchVideoDialogue_Time!.activeSelf, maxRealSeconds: 11);
        // The offer opens only after the clock has passed zero, so the stopped value is slightly
        // negative rather than exactly 0.
        Assert.True(h.totalTime < 0f);
        Assert.False(h.IsGameStarted);
        Assert.False(h.timeTicker.activeSelf);
        // Both the figure and the text are kept, to show that two more seconds change neither once
        // the offer is open.
        float stopped = h.totalTime;
        string text = h.TimeText.text;
        host.AdvanceReal(2);
        Assert.Equal(stopped, h.totalTime);
        Assert.Equal(text, h.TimeText.text);
        Assert.False(h.timeTicker.activeSelf);
    }

    [Fact]
    public void A_time_pickup_makes_the_clock_white_without_the_ticker_and_below_10_the_next_frame_brings_both_back()
    {
        using var host = Host();
        var h = Driving(host);
        h.totalTime = 8f;
        host.Frame();
        Assert.Equal(Color.red, h.TimeText!.color);
        Assert.True(h.timeTicker!.activeSelf);

        h.AddTime(10f);
        // The frame before took about 1/60 s from the 8, so adding 10 gives roughly 17.98 and not
        // a full 18.
        Assert.InRange(h.totalTime, 17.9f, 18f);
        Assert.Equal(Color.white, h.TimeText.color);
        Assert.False(h.timeTicker.activeSelf);
        host.Frame();
        Assert.Equal(Color.white, h.TimeText.color);
        Assert.False(h.timeTicker.activeSelf);

        h.totalTime = 5f;
        // 5 + 3 is 8, still under the limit of 10. AddTime turns the text white all the same, and
        // the comparison with 10 comes back only with the next frame.
        h.AddTime(3f);
        Assert.Equal(Color.white, h.TimeText.color);
        host.Frame();
        Assert.Equal(Color.red, h.TimeText.color);
        Assert.True(h.timeTicker.activeSelf);
    }

    [Fact]
    public void Both_result_requests_in_one_frame_show_the_completion_only()
    {
        using var host = Host();
        var h = Driving(host);
        h.level_complete_test = true;
        h.level_fail_test = true;
        host.Frame();
        // Both flags have to be used up in this frame. A fail request left standing would still be
        // waiting in the next one, after the completion has been shown.
        Assert.False(h.level_complete_test);
        Assert.False(h.level_fail_test);
        Assert.True(h.LevelCompleteCanvas!.activeSelf);
        Assert.False(h.level_fail!.activeSelf);
        Assert.Equal("complete", h.levelResult);
        Assert.DoesNotContain(host.AnalyticsEvents, e => e.StartsWith("User_Failed_"));
    }

    [Fact]
    public void A_fail_then_a_completion_request_in_a_later_frame_shows_only_the_fail()
    {
        using var host = Host();
        var h = Driving(host);
        int coins = MyStoreHandler.myStoreInstance!.getTotalCoins();
        h.level_fail_test = true;
        host.Frame();
        Assert.True(h.level_fail!.activeSelf);
        h.level_complete_test = true;
        host.AdvanceReal(3);
        // The late request is taken and dropped: its flag is cleared, but the first result stands,
        // so the level is not marked as done and no coins are paid.
        Assert.False(h.level_complete_test);
        Assert.False(h.LevelCompleteCanvas!.activeSelf);
        Assert.Equal("fail", h.levelResult);
        Assert.False(GameConstant.GetLevelStatus(0, 3));
        Assert.Equal(coins, MyStoreHandler.myStoreInstance!.getTotalCoins());
    }

    [Fact]
    public void The_stunt_message_shows_one_of_the_five_at_its_own_size_for_6_real_seconds()
    {
        using var host = Host();
        var h = Driving(host);
        host.TimeScale = 0.00001f; // real seconds, not game ones
        h.StuntCal();
        var img = h.stuntUI!.GetComponent<Image>()!;
        Assert.True(h.stuntUI.activeSelf);
        // StuntCal picks the picture itself, so the test can only ask that it is one of the set
        // and not which one.
        Assert.Contains(img.sprite, h.stuntMsg);
        Assert.Equal(new System.Numerics.Vector2(img.sprite!.width, img.sprite.height), img.widgetRect.layoutSize);
        // 5.9 and then 6.05 real seconds bracket the 6. At this time scale they are less than a
        // ten-thousandth of a game second, so a timer on game time would leave the message up.
        host.AdvanceReal(5.9);
        Assert.True(h.stuntUI.activeSelf);
        host.AdvanceReal(0.15);
        Assert.False(h.stuntUI.activeSelf);
    }

    // ---- Pause ----

    public static TheoryData<string> BackKeys => new() { "Escape", "PadBack", "PadB", "PauseButton" };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void The_back_key_and_the_pause_button_pause_freezing_time_half_a_game_second_later(string how)
    {
        using var host = Host();
        var h = Driving(host);
        var sound = SoundManager_Script._instance!;
        // Requests made while the level started are removed, so the placement list further down
        // holds the pause's own interstitial and nothing else.
        host.Ads.Clear();

        // The pad cases step a frame themselves, so that the tap is read before the checks; the
        // other two go straight on to them.
        switch (how)
        {
            case "Escape": host.PressBack(); break;
            case "PadBack": host.Input.TapPad(GamepadButton.Back); host.Frame(); break;
            case "PadB": host.Input.TapPad(GamepadButton.East); host.Frame(); break;
            default: Assert.True(host.ClickButton("PauseButton")); break;
        }
        Assert.True(h.pause_dailoug!.activeSelf);
        Assert.True(h.IsPaused);
        Assert.False(sound.musicSource.isPlaying);
        // Counting the event, rather than looking for it, shows that one press does not open the
        // pause twice.
        Assert.Equal(1, host.AnalyticsEvents.Count(e => e == "pause_game_play_Clicked"));
        Assert.True(host.Logged("Interstitial Call Sent Now Show Ad = Pause Interstitial"));
        Assert.Equal(new[] { 3 }, host.Ads.InterstitialPlacements);
        // The dialog is already open here while time still runs; the freeze follows as a separate,
        // delayed step.
        Assert.True(host.Engine.Clock.timeScale >= 1f);

        host.TimeScale = 0.5f; // game seconds: 0.5 of them take a real second now
        // 0.9 real seconds are 0.45 game seconds, short of the half. The next 0.15 brings the sum
        // to 0.525 and the freeze has come.
        host.AdvanceReal(0.9);
        Assert.Equal(0.5f, host.Engine.Clock.timeScale);
        host.AdvanceReal(0.15);
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.Engine.Clock.timeScale);
        float left = h.totalTime;
        host.AdvanceReal(10);
        Assert.Equal(left, h.totalTime, 3); // the clock still runs, on almost no game time

        Assert.True(host.ClickButton("ResumeButton"));
        Assert.False(h.pause_dailoug.activeSelf);
        // Resuming sets the scale to 1 and does not go back to the 0.5 that was in force before
        // the freeze.
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.True(sound.musicSource.isPlaying);
        Assert.Contains(host.AdRequests, r => r.ToString() == "HideNativeAd 0");
        Assert.True(h.gp_1!.activeSelf && h.gp_2!.activeSelf && h.gp_3!.activeSelf);
    }

    [Fact]
    public void Resuming_within_half_a_game_second_ends_the_pending_pause_so_time_never_freezes_with_the_dialog_closed()
    {
        using var host = Host();
        var h = Driving(host);
        host.PressBack();
        // 0.2 is short of the half second, so the freeze is still pending when the resume comes.
        // The 3 seconds afterwards reach far beyond the moment at which it would have struck.
        host.AdvanceGame(0.2);
        h.resume_game_play();
        host.AdvanceReal(3);
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.False(h.pause_dailoug!.activeSelf);
        Assert.True(h.IsGameStarted);

        // A second pause after that freezes as usual, once.
        host.PressBack();
        // The scale is 1 again, so 0.6 real seconds are 0.6 game seconds, just past the delay.
        host.AdvanceReal(0.6);
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.Engine.Clock.timeScale);
    }

    [Fact]
    public void While_paused_a_slow_motion_ramp_does_not_lift_the_freeze()
    {
        using var host = Host();
        var h = Driving(host);
        var ramp = h.gameObject.AddComponent<SlowMotionRamp>();
        ramp.Begin();
        // The ramp waits 0.2 seconds before its first raise, so at 0.3 it is already climbing when
        // the pause arrives.
        host.AdvanceReal(0.3);
        host.PressBack();
        // The scale is near 0.65 by now, so half a game second takes about 0.77 real seconds, well
        // inside the limit of 3.
        host.RunUntil(() => host.Engine.Clock.timeScale <= GamePlayScript_Handler.FrozenTimeScale, maxRealSeconds: 3);
        host.AdvanceReal(4); // the ramp has long tried to raise the scale back to 1
        // Without this check the freeze below could hold simply because no ramp had ever raised
        // the scale.
        Assert.True(ramp.ramped, "the ramp ran");
        Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.Engine.Clock.timeScale);
        h.resume_game_play();
        host.Frame();
        Assert.True(host.Engine.Clock.timeScale >= 1f);
    }

    public static TheoryData<string> Phases => new() { "fly-over", "countdown", "driving", "slow motion", "result" };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Pause_and_resume_at_every_phase_leaves_the_level_going_on_at_time_scale_1(string phase)
    {
        using var host = Host();
        // Level 1 has the long fly-over of 16 game seconds. The other phases use level 3, whose
        // opening is short enough for the limits below: 3 real seconds to the countdown and 10 to
        // the start.
        var h = Start(host, 0, phase == "fly-over" ? 1 : 3);
        var cut = h.currentArchitecture!.cutscene;
        switch (phase)
        {
            case "fly-over": host.AdvanceGame(4); Assert.True(cut!.activeSelf); break;
            // Two seconds in, the countdown is under way but not over, so the pause falls in the
            // middle of it.
            case "countdown": host.RunUntil(() => h.ready!.gameObject.activeSelf, maxRealSeconds: 3); host.AdvanceReal(2); break;
            case "driving": host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 10); break;
            case "slow motion":
                host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 10);
                h.gameObject.AddComponent<SlowMotionRamp>().Begin();
                // After the ramp's wait of 0.2 seconds, 0.3 remain for climbing at 0.5 a second,
                // so the pause meets a scale of about 0.75.
                host.AdvanceReal(0.5);
                break;
            case "result":
                host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 10);
                h.level_fail_test = true;
                host.Frame();
                break;
        }

        host.PressBack();
        // Two real seconds are enough for the delayed freeze even in slow motion: at a scale of
        // 0.6, half a game second takes about 0.83.
        host.AdvanceReal(2);
        if (phase == "result")
        {
            // Once a result is shown the back key does nothing.
            Assert.False(h.pause_dailoug!.activeSelf);
            Assert.DoesNotContain("pause_game_play_Clicked", host.AnalyticsEvents);
            Assert.True(h.level_fail!.activeSelf);
            return;
        }
        Assert.True(h.pause_dailoug!.activeSelf);
        // For the countdown no claim is made about the scale while paused; what counts there is
        // that the level goes on after the resume.
        if (phase != "countdown") Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.Engine.Clock.timeScale);
        h.resume_game_play();
        host.AdvanceReal(3);
        Assert.True(host.Engine.Clock.timeScale >= 1f, $"time scale {host.Engine.Clock.timeScale}");
        Assert.False(h.pause_dailoug.activeSelf);
        switch (phase)
        {
            case "fly-over":
                // About 4 seconds ran before the pause, half a second before the freeze and 3
                // after the resume: some 7.5 of the 16, so the fly-over must still be showing.
                Assert.True(cut!.activeSelf);
                host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 30);
                break;
            default:
                // This already holds for driving and slow motion; only the countdown has anything
                // left to wait for.
                host.RunUntil(() => h.IsGameStarted, maxRealSeconds: 10);
                Assert.True(h.controls!.activeSelf);
                float t = h.totalTime;
                // One game second, whatever the scale is, must cost the clock one second, which
                // shows that it is running again and not merely marked as started.
                host.AdvanceGame(1);
                Assert.Equal(t - 1, h.totalTime, 1);
                break;
        }
    }

    // ---- Scene exits ----

    [Fact]
    public void Restart_reloads_the_gameplay_scene_with_time_at_1_and_the_listener_back()
    {
        using var host = Host();
        var h = Driving(host);
        host.PressBack();
        // The wait goes past the freeze, so the restart begins from frozen time and the scale of 1
        // checked below has to be restored by it.
        host.AdvanceReal(0.6);
        var sound = SoundManager_Script._instance!;
        Assert.True(host.ClickButton("RestartButton"));
        host.Frame();
        // The static gph now refers to the new scene's handler, while h still holds the old one.
        // Later checks on the level must therefore go through gph.
        Assert.NotSame(h, GamePlayScript_Handler.gph);
        Assert.Equal(GameplayScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.Contains("Restrat_Clicked", host.AnalyticsEvents);
        Assert.False(GamePlayScript_Handler.gph!.IsGameStarted);
        // The new scene switched the manager's listener off again, as every level start does.
        Assert.False(sound.listener!.enabled);
    }

    [Theory]
    [InlineData("home", 0, "Return_Home")]
    [InlineData("next", 1, "next_Button_Pressed")]
    public void Home_and_next_load_the_menu_at_their_screen(string exit, int screen, string analytics)
    {
        using var host = Host();
        bool menuBuilt = false;
        // A builder that only sets a flag is registered for the menu, so the load can be observed
        // without building a real menu.
        host.Engine.Scenes.Register(GamePlayScript_Handler.MenuScene, _ => menuBuilt = true);
        var h = Driving(host);
        // 7 is neither of the expected screens, so an exit that forgot to write the number would
        // be noticed.
        GameConstant.screenNo = 7;
        var sound = SoundManager_Script._instance!;
        if (exit == "home")
        {
            host.PressBack();
            host.AdvanceReal(0.6);
            Assert.True(host.ClickButton("HomeButton"));
        }
        else
        {
            h.level_complete_test = true;
            host.Frame();
            Assert.Same(sound.levelComplete, sound.resultSource.clip);
            Assert.True(sound.resultSource.isPlaying);
            // The completion routine freezes time 7 real seconds after the win, so after 8 the
            // Next button is pressed on a frozen clock, just as Home is in the other case.
            host.AdvanceReal(8);
            Assert.Equal(GamePlayScript_Handler.FrozenTimeScale, host.Engine.Clock.timeScale);
            sound.resultSource.Play(); // as if the jingle were still playing
            Assert.True(host.ClickButton("NextButton"));
            Assert.False(sound.resultSource.isPlaying);
        }
        Assert.True(menuBuilt);
        Assert.Equal(GamePlayScript_Handler.MenuScene, host.Engine.Scenes.activeSceneIndex);
        Assert.Equal(screen, GameConstant.screenNo);
        // Both ways here came from frozen time, so a scale of 1 means that the exit lifted it;
        // otherwise the menu would open standing still.
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.Contains(analytics, host.AnalyticsEvents);
        Assert.True(sound.listener!.enabled);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Selected_level, 0)); // next does not move on the chosen level
    }

    [Fact]
    public void Pause_dialog_buttons_take_the_keyboard_and_gamepad_focus()
    {
        using var host = Host();
        var h = Driving(host);
        var ws = WidgetSystem.For(host.Engine);
        host.PressBack();
        host.AdvanceReal(0.5);
        // No key has been pressed yet: opening the dialog puts the focus on Resume by itself.
        Assert.Equal("ResumeButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Right);
        Assert.Equal("RestartButton", ws.focused?.gameObject.name);
        // The pad moves the same focus as the keyboard, taking back the step that the arrow key
        // made.
        host.Input.TapPad(GamepadButton.DpadLeft);
        host.Frame();
        Assert.Equal("ResumeButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Enter);
        Assert.False(h.pause_dailoug!.activeSelf);
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        // Driving again, the arrows steer and move no focus.
        host.TapKey(Key.Right);
        Assert.Null(ws.focused);
    }
}

/// <summary>A stand-in for a stunt zone's slow motion, asked of the level session as the zone asks for it: 0.6 at
/// once, then back towards 1 by half the real frame time, for as long as its request stands.</summary>
sealed class SlowMotionRamp : Behaviour
{
    /// <summary>
    /// Turns true with the first raise, so it stays false if the request was ended during the
    /// opening wait.
    /// </summary>
    public bool ramped;

    public void Begin() => StartCoroutine(Run());

    /// <summary>
    /// Needs a running level, because the session is taken from the static gph once at the start
    /// and kept for the whole ramp.
    /// </summary>
    System.Collections.IEnumerator Run()
    {
        var session = GamePlayScript_Handler.gph!.session;
        session.RequestTimeScale(TimeRequest.SlowMotion, 0.6f);
        yield return Wait.RealSeconds(0.2f);
        // The pattern fails on null, so the loop ends when the session has dropped the request, as
        // a pause makes it do, and does not put it up again. It also ends once the scale has
        // reached 1.
        while (session.RequestOf(TimeRequest.SlowMotion) is float scale && scale < 1f)
        {
            // Unscaled time keeps the slowdown from slowing its own recovery: from 0.6 the climb
            // to 1 takes 0.8 real seconds at any scale.
            session.RequestTimeScale(TimeRequest.SlowMotion, scale + 0.5f * Time.unscaledDeltaTime);
            ramped = true;
            yield return null;
        }
    }
}
