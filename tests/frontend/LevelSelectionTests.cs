/*
 * Plays through the menu in a headless host, from the main menu over the mode selection and a
 * level list to the vehicle selection, and checks what each step shows, focuses, stores and logs.
 * Each test prepares its stored state first, then opens the menu and drives it by button name, key
 * or gamepad. Two kinds of number meet here: level status is kept by zero-based index, while the
 * buttons and the selected-level preference use the level number. When a status changes after the
 * menu is open, the test must have the menu read it again before the locks follow.
 */
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

[Collection("engine")]
public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test, so each one gets its
    /// own fixture, and Dispose ends it before the next begins.
    /// </summary>
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_lists_have_a_button_per_level_number_the_course_library_reaches_and_only_the_first_is_open()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        foreach (var (list, mode) in new[] { (m.stuntMode, 0), (m.racingMode, 1) })
        {
            // Three buttons although only levels 1 and 3 have courses: the length follows the
            // highest level number, not the number of courses.
            Assert.Equal(3, list.Length);
            for (int i = 0; i < list.Length; i++)
                Assert.Equal(i != 0, list[i].transform.GetChild(0).gameObject.activeSelf);
            // Level 2 has no course in this set: its button cannot be pressed even once it is unlocked.
            Assert.False(list[1].GetComponent<Button>()!.interactable);
            // Level 3 is still locked at this point, yet interactable: a missing course disables
            // the button itself, whereas a lock is a separate child object that stops the press.
            Assert.True(list[2].GetComponent<Button>()!.interactable);
            _ = mode;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_mode_selections_buttons_lie_apart_on_the_screen(int width, int height)
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(width, height);
        Assert.True(host.ClickButton("PlayButton"));
        host.AdvanceReal(0.3);
        Assert.True(Shown(m.mode_selection));
        // Rectangles are read only after a refresh, so that they belong to the window size set
        // above.
        ws.Refresh();
        var shown = m.mode_selection!.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
        // Makes sure the collected list really includes the back button; without it, the overlap
        // check could pass while leaving that button out.
        Assert.Contains(shown, b => b.gameObject.name == "BackButton");
        var rects = new List<(string name, Rect rect)>();
        foreach (var b in shown)
        {
            Assert.True(ws.IsShown(b.widgetRect, out var r));
            // Each button is compared with those already accepted, which covers every pair once
            // and names the clashing buttons in the failure.
            var clash = rects.Where(o => o.rect.Overlaps(r)).Select(o => o.name).ToList();
            Assert.True(clash.Count == 0, $"{b.gameObject.name} {r} overlaps {string.Join(", ", clash)}");
            rects.Add((b.gameObject.name, r));
        }
    }

    [Fact]
    public void A_locked_level_cannot_be_started_because_its_lock_stops_the_press()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("RacingModeButton"));
        Assert.False(host.ClickButton("Level 3"));
        Assert.False(Shown(m.vehicleSelection_Canvas));
        // The refused press must leave nothing behind: neither the next screen nor a stored level.
        Assert.False(Prefs.HasKey(PrefKeys.Selected_level));

        // Unlocked (won level 2 is not possible here: its course is missing, so the flag is set as a win would).
        GameConstant.SetLevelStatus(0, 2);
        // The list was already built with the lock closed, so the changed flag shows only after
        // this call reads the statuses again.
        m.levelCheck();
        Assert.True(host.ClickButton("Level 3"));
        Assert.True(Shown(m.vehicleSelection_Canvas));
        // The flag was set at index 2, but the preference stores the level number, 3.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Selected_level));
    }

    [Fact]
    public void After_winning_Racing_1_the_second_Racing_button_opens_while_the_DoduZoro_list_stays_as_it_was()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        GameConstant.SetLevelStatus(0, 1);
        // Index 1 of mode 0 is Racing's level 2. Reading the statuses again must open that lock
        // and leave the one at the same index in the other mode closed.
        m.level_selection_initaliztion();
        Assert.False(m.stuntMode[1].transform.GetChild(0).gameObject.activeSelf);
        Assert.True(m.racingMode[1].transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void PlayLevel_records_the_level_asks_for_the_interstitial_and_opens_the_vehicle_selection_and_back_lands_on_the_modes()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("PlayButton"));
        Assert.True(host.ClickButton("DoduZoroModeButton"));
        Assert.Contains("User_Selected_DoduZoro_Mode", host.AnalyticsEvents);
        // Cleared so that the exact comparison below sees only the placement requested by pressing
        // the level.
        host.Ads.Clear();
        Assert.True(host.ClickButton("Level 1"));
        Assert.Equal(new[] { 5 }, host.Ads.InterstitialPlacements);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Selected_level));
        Assert.True(host.Logged("1"));
        Assert.False(Shown(m.level_selection_Amteur) || Shown(m.level_selection_Bigner));
        Assert.True(Shown(m.vehicleSelection_Canvas) && Shown(m.vehicleSelection_Stage));
        // This flag is false while the vehicle selection is open and true again once back has left
        // it, as the end of the test checks.
        Assert.False(m.notInStore);

        // Cleared again so that the banner found at the end can only come from after this point.
        host.Ads.Clear();
        host.AdvanceReal(0.2);
        Assert.True(host.ClickButton("VehicleBackButton"));
        Assert.True(Shown(m.mode_selection));
        Assert.False(Shown(m.level_selection_Amteur));
        Assert.False(Shown(m.vehicleSelection_Canvas) || Shown(m.vehicleSelection_Stage));
        Assert.True(m.notInStore);
        Assert.Contains(host.Ads.Requests, r => r.Kind == AdRequestKind.Banner);
    }

    [Fact]
    public void The_keyboard_alone_goes_from_the_main_menu_to_a_car_and_back()
    {
        using var host = Host();
        Returning(0);
        var m = Open(host);
        var ws = WidgetSystem.For(host.Engine);
        Assert.Equal("PlayButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.True(Shown(m.mode_selection));
        Assert.Equal("RacingModeButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Right);
        Assert.Equal("DoduZoroModeButton", ws.focused?.gameObject.name);
        // Moves the focus back to Racing, so the Enter that follows opens the Racing list rather
        // than DoduZoro's.
        host.TapKey(Key.Left);
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.True(Shown(m.level_selection_Bigner));
        Assert.Equal("Level 1", ws.focused?.gameObject.name);
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.True(Shown(m.vehicleSelection_Canvas));
        Assert.Equal("SelectButton", ws.focused?.gameObject.name);
        // Escape is the vehicle screen's back button: to the mode selection (the level lists' back is not run).
        host.PressBack();
        Assert.True(Shown(m.mode_selection));
        Assert.False(Shown(m.main_menu_screen));
        // The second back leaves the mode selection for the main menu, where the gamepad's back
        // then asks about exiting instead.
        host.PressBack();
        Assert.True(Shown(m.main_menu_screen));
        // The gamepad: B is back, A presses.
        host.Input.TapPad(GamepadButton.East);
        host.Frame();
        Assert.True(Shown(m.exitDialogue));
        host.Frame();
        Assert.Equal("StayButton", ws.focused?.gameObject.name);
        // The focus rests on StayButton, so this press closes the dialogue and the menu stays
        // open.
        host.Input.TapPad(GamepadButton.South);
        host.Frame();
        Assert.False(Shown(m.exitDialogue));
    }

    /// <summary>Levels whose locks are open (by index, level number minus one), the level last played, and the level the
    /// list focuses when it opens. This set has courses for levels 1 and 3 (level 2 has none).</summary>
    public static TheoryData<int[], int, string> FocusCases => new()
    {
        { Array.Empty<int>(), 1, "Level 1" },   // a new player: the first level
        { new[] { 1, 2 }, 2, "Level 3" },        // level 2 just won: level 3, just unlocked
        { new[] { 1, 2 }, 1, "Level 3" },        // level 1 won, level 2 has no course: the highest open level
        { new[] { 1, 2 }, 3, "Level 3" },        // level 3 replayed and won (nothing new): still the newest level
    };

    /// <summary>
    /// Only the shared last-level preference is written, so the focus comes from it and the open
    /// locks. With level 1 last played and indexes 1 and 2 open, the next level has no course, and
    /// the focus goes on to level 3.
    /// </summary>
    [Theory, MemberData(nameof(FocusCases))]
    public void After_a_win_the_level_list_focuses_the_level_just_unlocked_not_the_one_just_beaten(int[] open, int lastPlayed, string focused)
    {
        using var host = Host();
        Returning(0);
        foreach (var i in open) GameConstant.SetLevelStatus(0, i);
        Prefs.SetInt(PrefKeys.Selected_level, lastPlayed);
        // NEXT on the complete screen comes back to the mode selection.
        GameConstant.screenNo = 1;
        // The screen number and the statuses have to be in place before this call, since opening
        // the menu is what picks the mode selection as the first screen.
        var m = Open(host);
        var ws = WidgetSystem.For(host.Engine);
        host.Frame();
        Assert.True(Shown(m.mode_selection));
        Assert.Equal("RacingModeButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.True(Shown(m.level_selection_Bigner));
        Assert.Equal(focused, ws.focused?.gameObject.name);
        // Enter then starts that level: its car screen opens.
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.True(Shown(m.vehicleSelection_Canvas));
        // Cuts the prefix off the button name, so "Level 3" becomes 3, and checks that Enter
        // stored the very level that had the focus.
        Assert.Equal(int.Parse(focused["Level ".Length..], System.Globalization.CultureInfo.InvariantCulture), Prefs.GetInt(PrefKeys.Selected_level));
    }

    [Fact]
    public void The_menus_fixed_event_lines_keep_their_text_at_debug_and_a_walk_through_the_menus_logs_no_error()
    {
        using var host = Host();
        Returning(0);
        Open(host);
        Assert.True(host.ClickButton("FreeCoinsButton"));
        host.Frame();
        ToVehicleSelection(host, level: 1);
        Device.Vibrate();
        // Single fails on a missing line as well as on a repeated one, so the walk above must
        // produce each of these exactly once; the "1" is the number of the level pressed.
        foreach (var line in new[] { "1", "levels unlocked out side", "levels unlocked inside", "Banner Call Sent Now Show Ad = Banner", "Vibrate" })
        {
            var entry = Assert.Single(host.LogEntries, e => e.Message == line);
            Assert.Equal(LogLevel.Debug, entry.Level);
        }
        Assert.Equal(0, host.Engine.Log.ErrorCount);
        Assert.StartsWith("[", LogBook.Format(new LogEntry(LogLevel.Debug, "1", 2.5)));
        // The level name is padded before the message, so the spaces in this expected ending are
        // part of the format.
        Assert.EndsWith(" debug   1", LogBook.Format(new LogEntry(LogLevel.Debug, "1", 2.5)));
    }
}
