/*
 * Drives the menu scene on a headless host and checks what the player gets from it: the first-open
 * coins, the opening screen, quality, volumes, rewarded videos, the back key, outward links and
 * the splash card. A test usually makes a host, seeds the stored preferences, calls Open, then
 * clicks buttons by name and reads the result from the menu controller, the balance or the host's
 * records. Seeding has to come after Host and before Open, because the menu settles its first
 * state while it opens. Preferences, GameConstant and the controller instance are reached through
 * statics, so a test deals with one live host at a time.
 */
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

/// <summary>
/// xUnit runs the tests of one collection one after another. These classes need that because they
/// share static game state; in parallel, one test's host would disturb another's.
/// </summary>
[Collection("engine")]
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the course set is made
    /// before every case and disposed after it.
    /// </summary>
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_first_opening_grants_exactly_500_once_and_a_second_opening_leaves_the_balance_alone()
    {
        // The one store is handed to both hosts and plays the part of preferences that outlive a
        // run: what the first block writes, the second block's menu finds.
        var prefs = new MemoryPrefsStore();
        using (var host = Host(prefs))
        {
            var m = Open(host);
            Assert.True(host.IsVisible("BonusDialog"));
            // The coins, the marker and the analytics event are checked before CollectButton is
            // clicked, so the grant belongs to the opening and does not wait for the press.
            Assert.Equal(500, Balance);
            Assert.Equal(1, Prefs.GetInt(PrefKeys.newDownload));
            Assert.Single(host.AnalyticsEvents, "First_Open");
            Assert.Equal("500", m.vehicleSelectionCoinBar!.text);
            Assert.True(host.ClickButton("CollectButton"));
            Assert.False(Shown(m.bonusDialogue));
            // 730 is neither 500 nor a sum a second grant could leave: setting 500 again or adding
            // it (1230) would both fail the check in the next run.
            SetBalance(730);
        }
        using (var host = Host(prefs))
        {
            var m = Open(host);
            Assert.False(Shown(m.bonusDialogue));
            Assert.Equal(730, Balance);
            Assert.DoesNotContain("First_Open", host.AnalyticsEvents);
            Assert.Equal("730", m.vehicleSelectionCoinBar!.text);
        }
    }

    [Fact]
    public void A_stored_balance_without_the_first_open_marker_is_kept_not_replaced_by_500()
    {
        using var host = Host();
        // Unlike Returning, this writes a balance and no marker, so the menu has to tell a stored
        // balance from an empty store and write the marker itself.
        SetBalance(12000);
        var m = Open(host);
        Assert.Equal(12000, Balance);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.newDownload));
        Assert.False(Shown(m.bonusDialogue), "no bonus is offered when none is paid");
        Assert.Equal("12000", m.vehicleSelectionCoinBar!.text);
        // A stored balance of 0 is a balance too.
        host.Dispose();
        // The first host is disposed by hand before this one is made, and its using disposes it
        // again at the end of the method, so Dispose has to bear a second call.
        using var again = Host();
        // The 0 is written on purpose. A store with no balance gets 500, as the first test shows,
        // so the menu must go by whether a balance is stored and not by its amount.
        SetBalance(0);
        Open(again);
        Assert.Equal(0, Balance);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ScreenNo_decides_whether_the_menu_opens_at_the_mode_selection_or_the_main_menu(int screenNo, bool atModes)
    {
        using var host = Host();
        Returning(100);
        GameConstant.screenNo = screenNo;
        var m = Open(host);
        Assert.Equal(atModes, Shown(m.mode_selection));
        Assert.Equal(!atModes, Shown(m.main_menu_screen));
        Assert.Equal(atModes, m.inLevelSelection);
        Assert.Equal(screenNo, GameConstant.screenNo); // the menu never resets it
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        // The focus has to land on a button of the screen that opened, or the keyboard would act
        // on a hidden one.
        Assert.Equal(atModes ? "RacingModeButton" : "PlayButton", WidgetSystem.For(host.Engine).focused?.gameObject.name);
    }

    /// <summary>
    /// 2048 and 2049 lie on the two sides of the memory limit and give 0 and 2. 1024 is on the low
    /// side, so the last case shows that the memory rule does not override a stored choice of 1.
    /// </summary>
    [Theory]
    [InlineData(2048, null, 0)]
    [InlineData(2049, null, 2)]
    [InlineData(1024, 1, 1)]
    public void The_menu_picks_the_quality_by_memory_unless_the_player_chose_one_and_the_settings_choose_it(int memory, int? chosen, int expected)
    {
        using var host = Host();
        host.SetMemory(memory);
        Returning(0);
        if (chosen is int c) PictureQuality.Choose(c);
        // Starting at 1 makes the menu's work visible: the cases that expect 0 or 2 pass only if
        // opening the menu really changes the level.
        RenderWorld.For(host.Engine).SetQuality(1, true);
        // Null means that QualityChanged was never raised. Assert.False also fails on null, so the
        // check after opening proves both that the event came and that its flag was false. The
        // case that stays at 1 may raise no event and is left out.
        bool? expensive = null;
        RenderWorld.For(host.Engine).QualityChanged += (_, e) => expensive = e;
        Open(host);
        Assert.Equal(expected, RenderWorld.For(host.Engine).quality);
        if (expected != 1) Assert.False(expensive);

        Assert.True(host.ClickButton("SettingsButton"));
        Assert.True(host.ClickButton("SettingsTabDISPLAY"));
        Assert.True(host.ClickButton("QualityFAST"));
        Assert.Equal(0, RenderWorld.For(host.Engine).quality);
        // Where memory had already picked 0, the level alone would prove nothing; the stored
        // choice shows that the click was taken as the player's own.
        Assert.Equal(0, PictureQuality.Chosen);
    }

    [Fact]
    public void Menu_music_plays_at_0_3_whatever_was_saved_while_the_sliders_show_the_saved_volumes()
    {
        using var host = Host();
        Returning(0);
        // The two saved volumes differ from each other and from the menu's 0.3, so a slider or
        // source wired to the wrong value would show.
        Prefs.SetFloat(PrefKeys.savedMusicVolume, 0.7f);
        Prefs.SetFloat(PrefKeys.savedVolume, 0.4f);
        // The slowed clock is set before opening so that the later check for 1 proves that the
        // menu restores normal speed.
        host.TimeScale = 0.2f;
        var m = Open(host);
        Assert.Same(Sound.mmSound, Sound.musicSource.clip);
        Assert.True(Sound.musicSource.isPlaying);
        Assert.Equal(0.3f, Sound.musicSource.volume);
        Assert.Equal(0.7f, m.musicSilder_ref!.value);
        Assert.Equal(0.4f, m.volumeSilder_ref!.value);
        Assert.Equal(0.4f, AudioListener.volume);
        Assert.Equal(1f, host.Engine.Clock.timeScale);

        // The sliders reach the sound manager, which applies and stores them.
        Assert.True(host.ClickButton("SettingsButton"));
        Assert.True(host.ClickButton("SettingsTabAUDIO"));
        m.musicSilder_ref.value = 0.2f;
        Assert.Equal(0.2f, Sound.musicSource.volume);
        Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.savedMusicVolume));
        // The music slider was set through its value; this one is dragged, which covers the touch
        // path as well. The drag starts just inside the left edge and ends at a quarter of the
        // width, so the value should be 0.25, compared to two decimals because it comes from a
        // position.
        var track = m.volumeSilder_ref.widgetRect.rect;
        host.DragTouch(new(track.x + 2, track.center.Y), new(track.x + track.width * 0.25f, track.center.Y), frames: 3);
        Assert.Equal(0.25f, AudioListener.volume, 2);
        Assert.Equal(0.25f, Prefs.GetFloat(PrefKeys.savedVolume), 2);
        Assert.True(host.ClickButton("SettingsDoneButton"));
        Assert.False(Shown(m.settings_Dialoug));
    }

    [Fact]
    public void A_coins_video_adds_exactly_the_video_reward_and_one_closed_early_pays_nothing()
    {
        using var host = Host();
        Returning(1234);
        var m = Open(host);
        int reward = MyStoreHandler.myStoreInstance!.videoReward;
        // With a reward of 0 the balance checks below would pass although nothing was paid.
        Assert.True(reward > 0);
        Assert.True(host.ClickButton("FreeCoinsButton"));
        // The fixture's host lets videos count as watched by default, and the payment is expected
        // within this one frame.
        host.Frame();
        Assert.Equal(1234 + reward, Balance);
        Assert.Equal((1234 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), m.vehicleSelectionCoinBar!.text);

        host.Ads.Script(RewardedOutcome.ClosedEarly);
        Assert.True(host.ClickButton("FreeCoinsButton"));
        host.AdvanceReal(0.5);
        Assert.Equal(1234 + reward, Balance);
        // Both videos were requested, but only the first counts as watched, so the unchanged
        // balance comes from the early close and not from a click that did nothing.
        Assert.Equal(1, host.Ads.Requests.Count(r => r.Outcome == RewardedOutcome.Watched));
    }

    [Fact]
    public void The_unlock_video_opens_the_first_locked_level_only_and_hides_its_button_at_the_last()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("RacingModeButton"));
        Assert.Equal(3, m.stuntMode.Length); // the course set's highest Racing level is 3
        // Entry i of the list is level i + 1 and its first child is the lock, so this is level 2,
        // still locked. GetLevelStatus uses the same zero-based index.
        Assert.True(Shown(m.stuntMode[1].transform.GetChild(0).gameObject));

        Assert.True(host.ClickButton("UnlockLevelButton"));
        host.Frame();
        Assert.True(GameConstant.GetLevelStatus(0, 1));
        Assert.False(GameConstant.GetLevelStatus(0, 2));
        Assert.False(GameConstant.GetLevelStatus(1, 1), "the other mode is untouched");
        Assert.False(Shown(m.stuntMode[1].transform.GetChild(0).gameObject), "the lock follows at once");
        // Level 3 is still locked at this point, so there is something left to offer.
        Assert.True(Shown(m.unlockLevelsButton));

        Assert.True(host.ClickButton("UnlockLevelButton"));
        host.Frame();
        Assert.True(GameConstant.GetLevelStatus(0, 2));
        Assert.False(Shown(m.unlockLevelsButton), "the last level of the list is open: the offer goes");
        Assert.Equal(1f, host.Engine.Clock.timeScale);

        // With every level open a further video changes nothing.
        m.unlockLevelsButton!.SetActive(true);
        m.xpRewarded = false;
        // The button was put back by hand and the completion is called directly. If the button is
        // still active afterwards, no unlock ran to hide it, and the missing key for index 3 shows
        // that nothing was written past the list's end.
        m.rewardedAdCompleted();
        Assert.True(m.unlockLevelsButton.activeSelf);
        Assert.False(Prefs.HasKey(PrefKeys.LevelStatus(0, 3)));

        // A mode that does not exist unlocks nothing: it logs, sets the time scale to 1 and refreshes the locks.
        GameConstant.selectedMode = 2;
        host.TimeScale = 0.3f;
        // Reads 12 flags for each of modes 0 to 2, so a stray unlock in any of them would show.
        // ToArray matters: without it the query would run only at the comparison, and "before"
        // would hold the later state.
        bool[] Flags() => Enumerable.Range(0, 3).SelectMany(mode => Enumerable.Range(0, 12).Select(i => GameConstant.GetLevelStatus(mode, i))).ToArray();
        var before = Flags();
        m.rewardedAdCompleted();
        Assert.Equal(before, Flags());
        Assert.Equal(1f, host.Engine.Clock.timeScale);
        Assert.True(host.Logged("levels unlocked"));
    }

    [Fact]
    public void Back_in_a_level_list_returns_to_the_main_menu_and_the_next_back_opens_the_exit_dialog_every_time()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("DoduZoroModeButton"));
        Assert.Equal(1, GameConstant.selectedMode);
        // One press goes from the level list straight to the main menu, past the mode selection.
        host.PressBack();
        Assert.True(Shown(m.main_menu_screen));
        Assert.False(Shown(m.level_selection_Bigner) || Shown(m.level_selection_Amteur));
        Assert.False(m.inLevelSelection);
        Assert.False(Shown(m.exitDialogue));

        // Left as the literal rule has it, this press would call the level list's back again; it reaches the exit dialog.
        for (int i = 1; i <= 3; i++)
        {
            host.PressBack();
            Assert.True(Shown(m.exitDialogue));
            // Both counts run over the whole test. That they equal i shows that the earlier press,
            // which left the level list, neither asked for an exit ad nor logged this message, and
            // that a press with the dialog already up still does both.
            Assert.Equal(i, host.Ads.Requests.Count(r => r.Kind == AdRequestKind.ExitAd));
            Assert.Equal(i, host.LogEntries.Count(e => e.Level == LogLevel.Info && e.Message == "escape pressed"));
        }
        Assert.True(host.ClickButton("StayButton"));
        Assert.False(Shown(m.exitDialogue));
        Assert.True(host.ClickButton("ExitButton"));
        Assert.True(host.ClickButton("QuitButton"));
        // Quitting only sets a request on the device, which is why the test can go on and read it.
        Assert.True(host.Engine.Device.quitRequested);
    }

    [Fact]
    public void Back_on_the_mode_selection_brings_the_main_menu_over_it_and_its_back_button_switches_screens()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        host.PressBack();
        Assert.True(Shown(m.main_menu_screen));
        Assert.True(Shown(m.mode_selection), "the mode selection stays on behind the main menu");
        Assert.True(host.ClickButton("PlayButton"), "the main menu is in front and takes the press");
        Assert.True(host.ClickButton("BackButton"));
        Assert.True(Shown(m.main_menu_screen));
        // Here the button differs from the back key: it turns the mode selection off instead of
        // leaving it on behind the main menu.
        Assert.False(Shown(m.mode_selection));
        Assert.False(m.inLevelSelection);
    }

    [Fact]
    public void The_back_key_closes_the_settings_first_and_only_then_asks_to_exit()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("SettingsButton"));
        host.PressBack();
        Assert.False(Shown(m.settings_Dialoug));
        // One press must be used up by the settings; if it went on to the main menu, the exit
        // dialog would open at the same time.
        Assert.False(Shown(m.exitDialogue));
        host.PressBack();
        Assert.True(Shown(m.exitDialogue));
    }

    [Fact]
    public void Outward_links_open_http_and_https_addresses_only()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("MoreGamesButton"));
        Assert.Equal(AdLinks.DefaultMoreAppsUrl, Assert.Single(host.OpenedUrls));
        Assert.Contains("more_Button", host.AnalyticsEvents);
        Assert.True(host.ClickButton("PrivacyButton"));
        Assert.Equal(m.currentPrivacyLink, host.OpenedUrls[^1]);

        Assert.True(host.ClickButton("RateButton"));
        Assert.Equal(AdLinks.DefaultRateUsUrl, host.OpenedUrls[^1]);

        // The addresses are swapped only after three links have opened. The clicks still succeed,
        // so a count that stays at 3 shows that the refusal comes after the press and before the
        // opener.
        host.Ads.moreAppsUrl = "file:///etc/passwd";
        m.currentPrivacyLink = "javascript:alert(1)";
        Assert.True(host.ClickButton("MoreGamesButton"));
        Assert.True(host.ClickButton("PrivacyButton"));
        Assert.Equal(3, host.OpenedUrls.Count);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void The_splash_loads_the_menu_on_its_first_frame_and_its_title_card_clears_by_itself()
    {
        using var host = Host();
        host.Load(SplashScene.BuildIndex);
        Assert.Equal(SplashScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        host.Frame();
        Assert.Equal(MenuScene.BuildIndex, host.Engine.Scenes.activeSceneIndex);
        Assert.NotNull(Menus_Script_Handler.msh);
        Assert.True(GameObject.Find("Title Card")?.activeInHierarchy);
        // Real seconds: the card goes on time even with the game clock slowed.
        host.TimeScale = 0.1f;
        // This stops 0.2 s before the card's playing time and fade are over; the 0.3 s that follow
        // cross that end by 0.1 s, so the card has to go inside that window.
        host.AdvanceReal(SplashCard.Length + SplashCard.FadeSeconds - 0.2);
        Assert.True(GameObject.Find("Title Card")?.activeInHierarchy);
        host.AdvanceReal(0.3);
        Assert.Null(GameObject.Find("Title Card"));
        Assert.Equal(0, host.Engine.Log.ErrorCount);

        // Enter cuts the card short: it fades at once.
        Prefs.DeleteKey(PrefKeys.titleCardSeen);
        // With the marker deleted, the splash plays the whole card again. The short form could be
        // gone by itself in about the time waited here, and Enter would then prove nothing.
        host.Load(SplashScene.BuildIndex);
        host.Frame();
        host.AdvanceReal(0.5);
        host.TapKey(Key.Enter);
        host.AdvanceReal(SplashCard.FadeSeconds + 0.05);
        Assert.Null(GameObject.Find("Title Card"));
    }

    [Theory]
    [InlineData("RateButton", "https://stuntway.example.org/rate")]
    [InlineData("MoreGamesButton", "https://stuntway.example.org/more-games")]
    [InlineData("PrivacyButton", "https://stuntway.example.org/privacy-policy")]
    public void A_link_the_machine_cannot_open_shows_its_address_to_copy_and_escape_closes_only_that(string button, string url)
    {
        using var host = Host();
        Returning(0);
        var copied = new List<string>();
        // The opener throws, as on a system with no way to start a browser, so the click has to
        // end in the notice and not in an exception.
        host.Engine.Device.urlOpener = _ => throw new InvalidOperationException("xdg-open did not start");
        host.Engine.Device.clipboardWriter = copied.Add;
        LinkNotice.Install(host.Engine);
        var m = Open(host);
        // Remembered before the notice takes the focus, so that the last check can tell whether
        // closing it gives the focus back to the same widget.
        var focusBefore = WidgetSystem.For(host.Engine).focused;
        Assert.NotNull(focusBefore);
        Assert.True(host.ClickButton(button));
        host.Frame();
        var notice = LinkNotice.For(host.Engine);
        Assert.Equal(url, notice.shownUrl);
        Assert.True(host.IsVisible("LinkNoticeShade"));
        Assert.Equal(url, GameObject.Find("LinkNoticeAddress")!.GetComponent<Text>()!.text);
        Assert.Equal("LinkNoticeOk", WidgetSystem.For(host.Engine).focused?.gameObject.name);
        Assert.True(host.ClickButton("LinkNoticeCopy"));
        Assert.Equal(new[] { url }, copied);

        // Escape closes the notice, and the main menu under it does not take that Escape for its exit dialog.
        host.PressBack();
        Assert.Null(notice.shownUrl);
        Assert.False(host.IsVisible("LinkNoticeShade"));
        Assert.False(Shown(m.exitDialogue));
        Assert.Equal(focusBefore, WidgetSystem.For(host.Engine).focused);
    }
}
