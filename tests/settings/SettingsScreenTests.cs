/*
 * Plays the settings screen in a headless engine by clicking named buttons, tapping keys and pad
 * buttons and moving sliders. OpenSettings comes first in each test that needs the screen and
 * leaves it on the controls page; Rebind then changes a key through the screen, and Drive goes on
 * into a level where the effect can be measured. A change is checked where it acts, such as the
 * input map, window settings, audio or camera, and often in Prefs as well. Prefs and the handlers
 * msh and gph are static, so a test with several hosts disposes of one before it makes the next.
 */
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Settings;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Settings;

/// <summary>
/// The settings screen, played through its buttons and keys as a player would: rebinding a key or a pad button and
/// driving with it, a clash swapped or cleared, Escape while waiting for a key, each page's reset, the bindings in a
/// new engine on the same preferences, every applied setting seen where it acts, and the progress reset's backup.
/// </summary>
[Collection("engine")]
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the fixture is set up and disposed
    /// around each one.
    /// </summary>
    readonly Frontend.MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Goes through the menu's own button, and asserts the click, so a menu that fails to open
    /// stops the test here and not at some later button. The screen is returned because the tests
    /// read its state, such as capturing, page and said.
    /// </summary>
    static SettingsScreen OpenSettings(HeadlessHost host)
    {
        Returning(0);
        var m = Open(host);
        Assert.True(host.ClickButton("SettingsButton"));
        var screen = m.settings_Dialoug!.GetComponent<SettingsScreen>()!;
        Assert.True(Shown(screen.gameObject));
        return screen;
    }

    /// <summary>
    /// Asks the engine at each call, so an assertion after a click sees the map then in force.
    /// </summary>
    static InputActionMap Map(HeadlessHost host) => host.Engine.Input.bindings;

    /// <summary>Presses a binding place and then the key.</summary>
    static void Rebind(HeadlessHost host, InputAction action, BindSlot slot, Key key)
    {
        // The name is put together from action and slot: Throttle and FirstKey give
        // BindThrottleFirstKey. Tests open the matching section first when the row is not on the
        // one shown at the start.
        Assert.True(host.ClickButton($"Bind{action.name}{slot}"));
        host.TapKey(key);
    }

    /// <summary>From the level's start to the START button pressed with Enter.</summary>
    static GamePlayScript_Handler Drive(HeadlessHost host)
    {
        // Starting the level sets gph, so it is read only afterwards.
        GameScenes.StartLevel(host.Engine, 0, 1, 0);
        var h = GamePlayScript_Handler.gph!;
        host.AdvanceGame(2.1);
        Assert.True(host.ClickButton("SkipButton"));
        // The wait follows the game's own countdown constant, with 0.2 s to spare, so a changed
        // step length needs no change here.
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        // Needs StartEngine still bound to Enter; the test that rebinds it starts its level
        // without this method.
        host.TapKey(Key.Enter);
        Assert.True(VehicleKit.CanControl(h.buses[GameConstant.vehicleNo]), "Enter started the engine");
        // A bare straight: the tutorial zone (which freezes time) taken away.
        foreach (var t in h.currentArchitecture!.gameObject.GetComponentsInChildren<Collider>())
            if (t.gameObject.tag is GameTags.tutorial or GameTags.NosPickUp) t.gameObject.SetActive(false);
        return h;
    }

    /// <summary>
    /// Holds the key for a stretch of game time and returns the speed at its end, in metres per
    /// second, as the 3.6 in the speedometer test shows. The car is not stopped or put back, so a
    /// second call begins with the speed left from the first.
    /// </summary>
    static float SpeedAfterHolding(HeadlessHost host, GamePlayScript_Handler h, Key key, double seconds)
    {
        host.Input.Hold(key);
        host.AdvanceGame(seconds);
        host.Input.Release(key);
        return VehicleKit.Speed(h.buses[GameConstant.vehicleNo]);
    }

    [Fact]
    public void The_controls_page_lists_every_action_of_the_input_table_once_and_each_section_has_room()
    {
        var listed = Bindings.Sections.SelectMany(x => x.actions).ToList();
        // Both lists are sorted and compared whole, so an action that is missing from the sections
        // and one that is listed twice both fail.
        Assert.Equal(GameActions.All.Select(a => a.name).Order(), listed.Select(a => a.name).Order());
        Assert.All(Bindings.Sections, x => Assert.InRange(x.actions.Length, 1, Bindings.MostRows));
        using var host = Host();
        OpenSettings(host);
        // Only one section is on show at a time, so the search has to include inactive objects.
        foreach (var a in GameActions.All)
            foreach (var slot in new[] { BindSlot.FirstKey, BindSlot.SecondKey, BindSlot.Pad })
                Assert.NotNull(host.Engine.FindByNameIncludingInactive($"Bind{a.name}{slot}"));
    }

    [Fact]
    public void A_key_put_in_the_accelerators_place_drives_the_car_and_the_key_it_replaced_no_longer_does()
    {
        using var host = Host();
        var screen = OpenSettings(host);
        Rebind(host, DrivingActions.Throttle, BindSlot.FirstKey, Key.I);
        Assert.Null(screen.capturing);
        // Only the first place changes: W stays in the second, and Up, which was in the first, is
        // gone.
        Assert.Equal(new[] { Key.I, Key.W }, Map(host)[DrivingActions.Throttle].Keys.ToArray());
        Assert.Equal("I", host.Engine.FindByNameIncludingInactive("BindThrottleFirstKey")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        // I pressed for the binding did nothing else: the screen is still open on the same page.
        Assert.True(Shown(screen.gameObject));

        var h = Drive(host);
        Assert.True(SpeedAfterHolding(host, h, Key.Up, 2) < 1f, "Up no longer accelerates");
        Assert.True(SpeedAfterHolding(host, h, Key.I, 3) > 8f, "I accelerates");
    }

    /// <summary>
    /// Nitrous starts with LeftShift, RightShift and N, and the handbrake with Space. When the
    /// handbrake takes LeftShift, a swap puts Space in the very place that LeftShift leaves, while
    /// clearing closes the gap and leaves two keys.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { Key.Space, Key.RightShift, Key.N })]
    [InlineData(false, new[] { Key.RightShift, Key.N })]
    public void A_key_another_driving_action_uses_is_a_clash_the_player_swaps_or_clears(bool swap, Key[] nitrousAfter)
    {
        using var host = Host();
        var screen = OpenSettings(host);
        Rebind(host, DrivingActions.Handbrake, BindSlot.FirstKey, Key.LeftShift);
        Assert.True(host.IsVisible("BindClashPanel"));
        var said = screen.clashText!.text;
        Assert.Contains("LEFT SHIFT is already NITROUS", said);
        Assert.Contains("SWAP: NITROUS gets SPACE", said);
        // Nothing changes until the player answers.
        Assert.Equal(new[] { Key.Space }, Map(host)[DrivingActions.Handbrake].Keys.ToArray());

        Assert.True(host.ClickButton(swap ? "BindSwapButton" : "BindClearButton"));
        Assert.False(host.IsVisible("BindClashPanel"));
        Assert.Equal(new[] { Key.LeftShift }, Map(host)[DrivingActions.Handbrake].Keys.ToArray());
        Assert.Equal(nitrousAfter, Map(host)[DrivingActions.Nitrous].Keys.ToArray());
        // Whichever answer is given, no key may be left serving two driving actions.
        Assert.Empty(GameActions.Driving.Clashes(Map(host)));
        // The saved form is the action, its keys, a bar, then its pad buttons; South shows that
        // changing a key left the pad's button alone.
        Assert.Contains("Handbrake=LeftShift|South", Prefs.GetString(PrefKeys.bindings));
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_the_wait_and_only_the_next_back_closes_the_screen_with_nothing_behind_it_acting()
    {
        using var host = Host();
        var screen = OpenSettings(host);
        var m = Menus_Script_Handler.msh!;
        Assert.True(host.ClickButton("BindBrakeFirstKey"));
        // While the screen waits for a key, capturing names the action that will get it; null
        // means that it is not waiting.
        Assert.Equal(DrivingActions.Brake, screen.capturing);
        host.PressBack();
        Assert.Null(screen.capturing);
        Assert.True(Shown(screen.gameObject), "the back key cancelled the wait, not the screen");
        // Escape must not have been taken as the new key either, so the brake still has its
        // defaults.
        Assert.Equal(DrivingActions.Brake.defaults.Keys.ToArray(), Map(host)[DrivingActions.Brake].Keys.ToArray());
        host.Frame();
        host.PressBack();
        Assert.False(Shown(screen.gameObject));
        Assert.False(Shown(m.exitDialogue), "the menu behind did not take the same press");
        // Proves that the menu does answer the back key once the screen is closed; otherwise the
        // check above would pass for a menu that never reacts.
        host.PressBack();
        Assert.True(Shown(m.exitDialogue));
    }

    [Fact]
    public void A_pad_button_pressed_for_the_handbrakes_place_works_the_handbrake_and_the_old_one_not()
    {
        using var host = Host();
        OpenSettings(host);
        // The pad has to be connected before its buttons are tapped.
        host.Input.gamepadConnected = true;
        Assert.True(host.ClickButton("ControlsSectionDRIVING"));
        Assert.True(host.ClickButton("BindHandbrakePad"));
        host.Input.TapPad(GamepadButton.LeftStick);
        host.Frame();
        var b = Map(host)[DrivingActions.Handbrake];
        // The new button replaces South in the list and is not added to it.
        Assert.Equal(new[] { GamepadButton.LeftStick }, b.Buttons.ToArray());

        var input = host.Engine.Input;
        host.Input.HoldPad(GamepadButton.LeftStick);
        host.Frame();
        Assert.True(DriverInput.Read(input).handbrake);
        // LeftStick is let go before South is held, so the handbrake seen earlier cannot hide what
        // South does.
        host.Input.ReleasePad(GamepadButton.LeftStick);
        host.Input.HoldPad(GamepadButton.South);
        host.Frame();
        Assert.False(DriverInput.Read(input).handbrake);
    }

    [Fact]
    public void The_pad_moves_along_the_tabs_chooses_a_value_and_closes_the_screen()
    {
        using var host = Host();
        var screen = OpenSettings(host);
        host.Input.gamepadConnected = true;
        host.AdvanceReal(0.2);   // the focus comes to the page's tab
        var ws = WidgetSystem.For(host.Engine);
        Assert.Equal("SettingsTabCONTROLS", ws.focused?.gameObject.name);
        // Two frames follow each tap, so that it has been dealt with before the next one; the
        // three DpadRight taps below then count as three moves, from CONTROLS to GAMEPLAY.
        void Pad(GamepadButton b) { host.Input.TapPad(b); host.Frame(); host.Frame(); }
        Pad(GamepadButton.DpadRight);
        Pad(GamepadButton.DpadRight);
        Pad(GamepadButton.DpadRight);
        Assert.Equal("SettingsTabGAMEPLAY", ws.focused?.gameObject.name);
        Pad(GamepadButton.South);
        Assert.Equal(SettingsScreen.Gameplay, screen.page);
        Pad(GamepadButton.DpadDown);   // the ghost row
        Assert.Equal("GhostON", ws.focused?.gameObject.name);
        Pad(GamepadButton.DpadDown);   // the speed row
        // Moving along the row changes only the focus. The preference is checked after South is
        // pressed on MPH, and 1 is the stored value for it.
        Assert.Equal("SpeedUnitsMPH", ws.focused?.gameObject.name);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal("SpeedUnitsKMH", ws.focused?.gameObject.name);
        Pad(GamepadButton.DpadRight);
        Assert.Equal("SpeedUnitsMPH", ws.focused?.gameObject.name);
        Pad(GamepadButton.South);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.speedUnits));
        // East is the pad's back button and must close only the screen, not open the exit dialogue
        // behind it.
        Pad(GamepadButton.East);
        Assert.False(Shown(screen.gameObject));
        Assert.False(Shown(Menus_Script_Handler.msh!.exitDialogue));
    }

    [Fact]
    public void Inverted_look_turns_the_car_on_its_stand_the_other_way_with_the_right_stick()
    {
        using var host = Host();
        OpenSettings(host);
        var input = host.Engine.Input;
        host.Input.gamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.RightX, 0.6f);
        host.Frame();
        // The stick's 0.6 is above the 0.5 looked for here; with the look inverted the same push
        // must give nothing to the right and that amount to the left.
        Assert.True(Map(host)[GameActions.TurnStandRight].AxisAmount(input) > 0.5f);
        Assert.True(host.ClickButton("ControlsSectionPADANDMOUSE"));
        Assert.True(host.ClickButton("InvertLookON"));
        Assert.Equal(0f, Map(host)[GameActions.TurnStandRight].AxisAmount(input));
        Assert.True(Map(host)[GameActions.TurnStandLeft].AxisAmount(input) > 0.5f);
        // Saved as a binding, the inversion would be tangled up with the player's own bindings and
        // their reset.
        Assert.False(Prefs.HasKey(PrefKeys.bindings), "the inverted look is its own setting, not a changed binding");
        Assert.True(host.ClickButton("InvertLookOFF"));
        Assert.True(Map(host)[GameActions.TurnStandRight].AxisAmount(input) > 0.5f);
    }

    [Fact]
    public void Each_pages_reset_puts_that_page_back_to_its_defaults_and_leaves_the_other_pages_alone()
    {
        using var host = Host();
        var screen = OpenSettings(host);
        // One row for each page: its tab, the button that moves a setting off its default, and a
        // probe that is true while it is off. CONTROLS has no button, because its change is made
        // with Rebind.
        var steps = new (string tab, string button, Func<bool> changed)[]
        {
            ("CONTROLS", "", () => !Map(host).IsDefault(DrivingActions.Throttle)),
            ("DISPLAY", "FrameCap120", () => WindowSettings.For(host.Engine).frameCap == 120),
            ("AUDIO", "MuteUnfocusedON", () => Prefs.GetInt(PrefKeys.muteUnfocused) == 1),
            ("GAMEPLAY", "SpeedUnitsMPH", () => Prefs.GetInt(PrefKeys.speedUnits) == 1),
            ("ACCESSIBILITY", "TextScale150", () => Prefs.GetInt(PrefKeys.textScale, 100) == 150),
        };
        Rebind(host, DrivingActions.Throttle, BindSlot.FirstKey, Key.I);
        foreach (var (tab, button, _) in steps.Skip(1))
        {
            Assert.True(host.ClickButton("SettingsTab" + tab));
            Assert.True(host.ClickButton(button), button);
        }
        // All pages have to be changed before the first reset, or a probe that is false later
        // would prove nothing.
        foreach (var (_, _, changed) in steps) Assert.True(changed());

        for (int i = 0; i < steps.Length; i++)
        {
            Assert.True(host.ClickButton("SettingsTab" + steps[i].tab));
            Assert.True(host.ClickButton("SettingsResetButton"));
            Assert.Equal(steps[i].tab + " back to the defaults", screen.said);
            Assert.False(host.IsVisible("SettingsWhere"), "the status line takes the place of the note");
            // After the reset of page i, pages 0 to i are back at their defaults and the later
            // ones still changed: with i = 1 the probes read false, false, true, true, true.
            for (int k = 0; k < steps.Length; k++) Assert.Equal(k > i, steps[k].changed());
        }
        // The reset removes the saved bindings and does not write the defaults out as text.
        Assert.False(Prefs.HasKey(PrefKeys.bindings), "no changed binding is kept");
        Assert.Equal(PrefKeys.frameCapDefault, Prefs.GetInt(PrefKeys.frameCap, PrefKeys.frameCapDefault));
        Assert.False(WindowSettings.For(host.Engine).fullScreen);
        Assert.True(Shown(screen.gameObject));
    }

    [Fact]
    public void Bindings_kept_in_the_preferences_are_in_force_in_a_new_engine_and_what_it_does_not_know_is_left_out_with_one_warning()
    {
        // The one store outlives the hosts, so what the second engine knows of the bindings can
        // only have come through the preferences.
        var prefs = new MemoryPrefsStore();
        using (var host = Host(prefs))
        {
            OpenSettings(host);
            Rebind(host, DrivingActions.Throttle, BindSlot.FirstKey, Key.I);
            Assert.True(host.ClickButton("ControlsSectionLEVEL"));
            Rebind(host, GameActions.Ghost, BindSlot.SecondKey, Key.H);
        }
        using (var host = Host(prefs))
        {
            Assert.Equal(new[] { Key.I, Key.W }, Map(host)[DrivingActions.Throttle].Keys.ToArray());
            // H went into the empty second place, so G stays in the first.
            Assert.Equal(new[] { Key.G, Key.H }, Map(host)[GameActions.Ghost].Keys.ToArray());
            Assert.True(Map(host).IsDefault(DrivingActions.Brake));
            // The axes are the table's: the trigger still accelerates.
            Assert.Equal(DrivingActions.Throttle.defaults.Axes.ToArray(), Map(host)[DrivingActions.Throttle].Axes.ToArray());
            // The prompt names the keys of StartEngine, which were not touched, so it has to read
            // as it does with a fresh map.
            Assert.Equal(GameActions.EnginePrompt(Map(host)), GameActions.EnginePrompt(new InputActionMap()));
        }

        // A file from another build: an action it does not have, a key name it does not know, a number for a key.
        prefs.SetString(PrefKeys.bindings, "Fly=Q|;Brake=Q9,S,7|DpadDown;Handbrake=B|North;;junk");
        using (var host = Host(prefs))
        {
            // Of Q9, S and 7 only S is a known key name. The 7 needs a check of its own, because
            // .NET's enum parsing accepts plain numbers.
            Assert.Equal(new[] { Key.S }, Map(host)[DrivingActions.Brake].Keys.ToArray());
            // A saved entry replaces the defaults and is not merged with them: Space and South are
            // gone.
            Assert.Equal(new[] { Key.B }, Map(host)[DrivingActions.Handbrake].Keys.ToArray());
            Assert.Equal(new[] { GamepadButton.North }, Map(host)[DrivingActions.Handbrake].Buttons.ToArray());
            var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Bindings:")).ToList();
            var w = Assert.Single(warnings).Message;
            // All the parts that were left out are gathered into the one warning, each with enough
            // detail to find it in the text.
            foreach (var named in new[] { "unknown action Fly", "unknown key Q9 for Brake", "unknown key 7 for Brake", "junk" }) Assert.Contains(named, w);
        }

        // A file without the key loads as it is: the table's defaults, and nothing written.
        var older = new MemoryPrefsStore();
        // Gives the store some unrelated content, so it stands for a used file that merely lacks
        // the bindings.
        older.SetInt(PrefKeys.totalCoins_Earned, 40);
        using (var host = Host(older))
        {
            foreach (var a in GameActions.All) Assert.True(Map(host).IsDefault(a), a.name);
            // Loading must not write the defaults back, or a later change of the defaults would
            // not reach this player.
            Assert.False(older.HasKey(PrefKeys.bindings));
            Assert.False(older.HasKey(PrefKeys.frameCap));
            Assert.Equal(PrefKeys.frameCapDefault, WindowSettings.For(host.Engine).frameCap);
        }
    }

    [Fact]
    public void The_texts_that_name_keys_follow_the_bindings_at_once()
    {
        using var host = Host();
        OpenSettings(host);
        // The text object is fetched once and kept, so the check after the rebind shows that the
        // same object is updated in place.
        var hint = host.Engine.FindByNameIncludingInactive("KeysHint")!.GetComponent<Text>()!;
        Assert.Equal("Mouse, or arrows / TAB to move, ENTER to press, ESC to go back", hint.text);
        Assert.True(host.ClickButton("ControlsSectionMENUS"));
        Rebind(host, UiActions.Submit, BindSlot.FirstKey, Key.K);
        Assert.Equal("Mouse, or arrows / TAB to move, K to press, ESC to go back", hint.text);

        Assert.True(host.ClickButton("ControlsSectionLEVEL"));
        Rebind(host, GameActions.StartEngine, BindSlot.FirstKey, Key.J);
        GameScenes.StartLevel(host.Engine, 0, 1, 0);
        var prompt = host.Engine.FindByNameIncludingInactive("EnginePrompt")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // J takes the place of Enter while UP stays as the second key; the pad's button is not
        // affected. This prompt is built after the rebind, unlike the hint above.
        Assert.Equal("Press J or UP (pad: A) to start the engine", prompt.text);
        var card = host.Engine.FindByNameIncludingInactive("TutorialImage")!.transform.Find("Card")!.Find("Body")!.gameObject.GetComponent<Text>()!;
        Assert.StartsWith("UP DOWN LEFT RIGHT or W S A D: drive and steer.", card.text);
        // Rebound over the pause screen: the prompt changes without a new level.
        Map(host).Bind(GameActions.StartEngine, GameActions.StartEngine.defaults.WithKeys(Key.L));
        // WithKeys replaced the whole list of keys, so UP is gone as well, while the pad's button
        // stays.
        Assert.Equal("Press L (pad: A) to start the engine", prompt.text);
    }

    [Fact]
    public void Frame_cap_window_and_graph_reach_the_window_settings_and_the_pacing_the_host_applies()
    {
        using var host = Host();
        OpenSettings(host);
        var w = WindowSettings.For(host.Engine);
        Assert.True(host.ClickButton("SettingsTabDISPLAY"));
        // Taken just before the clicks, so the check below can tell that choosing a size asks for
        // exactly one resize and that the frame cap choices ask for none.
        int before = w.sizeRequests;
        // Each row is a button, the number stored for it, and the pair the host paces by. Zero
        // means different things on the two sides: a stored 0 is VSYNC and gives (true, 0), while
        // UNLIMITED is stored as -1 and gives (false, 0).
        foreach (var (button, cap, pacing) in new (string, int, (bool, int))[]
                 { ("FrameCap30", 30, (false, 30)), ("FrameCapUNLIMITED", -1, (false, 0)), ("FrameCapVSYNC", 0, (true, 0)), ("FrameCap120", 120, (false, 120)) })
        {
            Assert.True(host.ClickButton(button));
            Assert.Equal(cap, w.frameCap);
            Assert.Equal(cap, Prefs.GetInt(PrefKeys.frameCap));
            Assert.Equal(pacing, WindowSettings.Pacing(w.frameCap));
        }
        Assert.True(host.ClickButton("WindowSize720x1280"));
        Assert.Equal((720, 1280, before + 1), (w.windowWidth, w.windowHeight, w.sizeRequests));
        Assert.Equal((720, 1280), (Prefs.GetInt(PrefKeys.windowWidth), Prefs.GetInt(PrefKeys.windowHeight)));
        Assert.True(host.ClickButton("ScreenFULLSCREEN"));
        Assert.True(w.fullScreen);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.fullScreen));
        // What the player changes at the window (F3, dragging its edge) is kept the same way.
        w.frameGraph = true;
        w.ReportWindowSize(1000, 700);
        // Both changes were made on the window settings and not through the screen, and still have
        // to reach the preferences.
        Assert.Equal((1, 1000, 700), (Prefs.GetInt(PrefKeys.frameGraph), Prefs.GetInt(PrefKeys.windowWidth), Prefs.GetInt(PrefKeys.windowHeight)));
        Assert.True(host.ClickButton("ResolutionScaleFIXED100"));
        Assert.Equal(100, Prefs.GetInt(PrefKeys.resolutionScale));
    }

    [Fact]
    public void Master_volume_and_the_focus_muting_act_on_the_audio_at_once()
    {
        using var host = Host();
        OpenSettings(host);
        Assert.True(host.ClickButton("SettingsTabAUDIO"));
        var audio = AudioSystem.For(host.Engine);
        var slider = host.Engine.FindByNameIncludingInactive("MasterVolumeSlider")!.GetComponent<Slider>()!;
        // Setting the value stands for dragging the slider; the audio has to follow without a
        // frame in between.
        slider.value = 0.5f;
        Assert.Equal(0.5f, audio.masterVolume);
        Assert.Equal(0.5f, Prefs.GetFloat(PrefKeys.masterVolume));
        Assert.Equal(audio.listenerVolume * 0.5f, audio.effectiveVolume, 4);
        Assert.True(host.ClickButton("MuteUnfocusedON"));
        // Muting is switched on while the window has the focus, so the volume must not change yet.
        Assert.Equal(audio.listenerVolume * 0.5f, audio.effectiveVolume, 4);
        host.Engine.Device.windowFocused = false;
        Assert.Equal(0f, audio.effectiveVolume);
        Assert.True(host.ClickButton("MuteUnfocusedOFF"));
        // The window is still without focus here, so the sound comes back because of the setting
        // alone.
        Assert.Equal(audio.listenerVolume * 0.5f, audio.effectiveVolume, 4);
    }

    [Fact]
    public void Field_of_view_speed_units_and_the_first_camera_show_in_the_level_and_change_at_once_from_the_pause_screen()
    {
        using var host = Host();
        OpenSettings(host);
        Assert.True(host.ClickButton("SettingsTabDISPLAY"));
        // Set before there is any level, so the level's camera has to pick it up from the
        // preferences.
        host.Engine.FindByNameIncludingInactive("FieldOfViewSlider")!.GetComponent<Slider>()!.value = 80f;
        Assert.Equal(80f, Prefs.GetFloat(PrefKeys.fieldOfView));
        Assert.True(host.ClickButton("SettingsTabGAMEPLAY"));
        Assert.True(host.ClickButton("SpeedUnitsMPH"));
        Assert.True(host.ClickButton("StartCameraFAR"));

        var h = Drive(host);
        Assert.Equal(CameraMode.Far, VehicleKit.cameraMode(h.mainCamera));
        Assert.Equal(80f, VehicleKit.FieldOfView(h.mainCamera));
        var cam = h.mainCamera!.GetComponentInChildren<Camera>()!;
        // The chosen value is checked exactly on the line before; the camera's own angle is only
        // held to a range, so it may differ a little from the setting.
        Assert.InRange(cam.fieldOfView, 78f, 95f);
        var meter = host.Engine.FindObjectOfType<Speedometer>()!;
        float speed = SpeedAfterHolding(host, h, Key.Up, 3);
        host.Frame();
        Assert.True(speed > 8f);
        Assert.Equal("MPH", meter.unitText!.text);
        // Metres per second times 3.6 give km/h, then miles: 10 m/s is 36 km/h, about 22 mph. One
        // unit of tolerance allows for rounding and for the frame run after the speed was taken.
        Assert.Equal(MathF.Round(speed * 3.6f * GameSettings.MphPerKmh), float.Parse(meter.speedText!.text, System.Globalization.CultureInfo.InvariantCulture), 1f);

        // From the pause screen: km/h and a narrower view, at once.
        host.PressBack();
        host.AdvanceReal(0.6);
        Assert.True(host.ClickButton(PauseSettings.ButtonName));
        Assert.True(host.ClickButton("SettingsTabGAMEPLAY"));
        Assert.True(host.ClickButton("SpeedUnitsKMH"));
        Assert.True(host.ClickButton("SettingsTabDISPLAY"));
        host.Engine.FindByNameIncludingInactive("FieldOfViewSlider")!.GetComponent<Slider>()!.value = 55f;
        // The camera is checked without running a frame; the speedometer's text gets one frame to
        // catch up.
        Assert.Equal(55f, VehicleKit.FieldOfView(h.mainCamera));
        host.Frame();
        Assert.Equal("KM/H", meter.unitText.text);
        // The level's keys do nothing behind the screen: Backspace does not restart, G does not hide the ghost.
        int ghost = Prefs.GetInt(PrefKeys.ghostEnabled, 1);
        var before = GamePlayScript_Handler.gph;
        host.TapKey(Key.Backspace);
        host.TapKey(Key.G);
        host.AdvanceReal(0.3);
        // A restart would put a new handler into gph, so finding the same object shows that the
        // level was not started again.
        Assert.Same(before, GamePlayScript_Handler.gph);
        Assert.Equal(ghost, Prefs.GetInt(PrefKeys.ghostEnabled, 1));
        host.PressBack();
        host.Frame();
        Assert.True(h.pause_dailoug!.activeSelf, "the back key closed the settings, not the pause screen");
        // The focus returns to the button that opened the settings, so a player with a pad or keys
        // goes on from the same place.
        Assert.Equal(PauseSettings.ButtonName, WidgetSystem.For(host.Engine).focused?.gameObject.name);
    }

    [Fact]
    public void The_pads_steering_sensitivity_and_dead_zone_act_on_the_stick()
    {
        using var host = Host();
        OpenSettings(host);
        var input = host.Engine.Input;
        host.Input.gamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.LeftX, 0.1f);
        host.Frame();
        Assert.Equal(0f, DriverInput.Read(input).steer);   // inside the table's dead zone (0.12)
        Assert.True(host.ClickButton("ControlsSectionPADANDMOUSE"));
        host.Engine.FindByNameIncludingInactive("PadDeadZoneSlider")!.GetComponent<Slider>()!.value = 0.05f;
        // With the dead zone at 0.05 the push of 0.1 counts, and comes through as 0.1: the value
        // is not stretched from the edge of the zone, which would give about 0.05.
        Assert.Equal(0.1f, DriverInput.Read(input).steer, 3);
        host.Engine.FindByNameIncludingInactive("PadSensitivitySlider")!.GetComponent<Slider>()!.value = 2f;
        // The sensitivity multiplies the push: 0.1 times 2.
        Assert.Equal(0.2f, DriverInput.Read(input).steer, 3);
        host.Input.SetAxis(GamepadAxis.LeftX, 0.8f);
        host.Frame();
        // 0.8 times 2 would be 1.6; the steering is held to 1.
        Assert.Equal(1f, DriverInput.Read(input).steer, 3);
        Assert.True(host.ClickButton("SettingsResetButton"));
        // The sensitivity is back to 1, so the same push of 0.8 comes through unchanged.
        Assert.Equal(0.8f, DriverInput.Read(input).steer, 3);
        Assert.False(Prefs.HasKey(PrefKeys.padDeadZone));
    }

    /// <summary>
    /// Runs both kinds of reset: false clears the best times alone, true clears the coins and
    /// unlocked levels too. A comparison with the flag checks both directions at once, for instance
    /// that the coins are named in the full reset and not in the other.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_progress_reset_names_what_it_loses_keeps_the_file_as_it_was_and_leaves_the_settings(bool all)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-reset-");
        try
        {
            var file = Path.Combine(dir.FullName, "prefs.json");
            var prefs = new FilePrefsStore(file);
            // Made by hand because the backup needs a real file. The game's scenes therefore have
            // to be installed here, before OpenSettings. The host is disposed on leaving the try
            // block, so its last save comes before the folder is deleted.
            using var host = new HeadlessHost(new HeadlessOptions { memoryMB = 8192, prefs = prefs });
            host.Ads.defaultOutcome = Stuntway.Platform.Ads.RewardedOutcome.Watched;
            GameScenes.Install(host.Engine);
            var screen = OpenSettings(host);
            Prefs.SetInt(PrefKeys.totalCoins_Earned, 2300);
            Prefs.SetInt(PrefKeys.LevelStatus(0, 1), 1);
            Prefs.SetInt(PrefKeys.BestTime(0, 1), 6123);
            Prefs.SetString(PrefKeys.BestSplits(0, 1), "1:2000");
            // A setting and not progress, so it has to survive both resets.
            Prefs.SetInt(PrefKeys.speedUnits, 1);
            Assert.True(host.ClickButton("SettingsTabPROGRESS"));
            Assert.True(host.ClickButton(all ? "ResetAllProgressButton" : "ResetBestTimesButton"));
            Assert.True(host.IsVisible("ResetConfirmPanel"));
            var said = screen.confirmText!.text;
            Assert.Contains("1 best time", said);
            Assert.Contains("prefs.json.backup-", said);
            Assert.Equal(all, said.Contains("2300 coins"));
            Assert.Equal(all, said.Contains("1 unlocked level"));
            // The button only opens the question; nothing is lost until it is confirmed.
            Assert.Equal(6123, Prefs.GetInt(PrefKeys.BestTime(0, 1)));   // nothing yet

            Assert.True(host.ClickButton("ResetConfirmButton"));
            Assert.False(Prefs.HasKey(PrefKeys.BestTime(0, 1)));
            Assert.False(Prefs.HasKey(PrefKeys.BestSplits(0, 1)));
            Assert.Equal(!all, Prefs.HasKey(PrefKeys.LevelStatus(0, 1)));
            Assert.Equal(all ? 0 : 2300, Prefs.GetInt(PrefKeys.totalCoins_Earned));
            Assert.Equal(1, Prefs.GetInt(PrefKeys.speedUnits));
            var backup = Assert.Single(Directory.GetFiles(dir.FullName, "prefs.json.backup-*"));
            Assert.Equal(backup, screen.lastBackup);
            var kept = File.ReadAllText(backup);
            // These values were set in this test, so finding them shows that the backup holds the
            // state right before the reset.
            Assert.Contains("bestTime_0_1", kept);
            Assert.Contains("6123", kept);
            Assert.Contains("2300", kept);
            // The file itself is already rewritten without the best time, so a crash after the
            // reset would not bring it back.
            Assert.DoesNotContain("bestTime_0_1", File.ReadAllText(file));
        }
        finally { dir.Delete(true); }
    }
}
