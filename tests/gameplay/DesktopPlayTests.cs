using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// How a player at a desktop meets a level: the level-1 how-to-drive card comes up by itself until that level has
/// been won once, and the pause screen always opens it; the on-screen controls' scheme is chosen on the pause screen
/// (and kept for the next level).
/// </summary>
[Collection("engine")]
public sealed class DesktopPlayTests : IClassFixture<GameplayFixture>
{
    /// <summary>Starts the level, skips the fly-over, starts the engine with Enter after the countdown, holds the
    /// accelerator and drives until the card is up or <paramref name="seconds"/> real seconds have passed.</summary>
    static bool DriveToTheCard(HeadlessHost host, GamePlayScript_Handler h, double seconds = 8)
    {
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        host.TapKey(Key.Enter);
        Assert.True(VehicleKit.CanControl(Car(h)), "Enter started the engine");
        host.Input.Hold(Key.Up);
        for (double t = 0; t < seconds && !h.tutorialimage!.activeSelf; t += 0.1) host.AdvanceReal(0.1);
        host.Input.Release(Key.Up);
        return h.tutorialimage!.activeSelf;
    }

    [Fact]
    public void The_level_one_card_comes_up_until_that_level_is_won_and_then_no_more_in_that_mode()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        Assert.True(DriveToTheCard(host, h), "the first drive of Racing 1 meets the card");
        Assert.True(host.ClickButton("TutorialOkButton"));
        h.level_complete_dailoug();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.LevelWon(0, 1), 0));

        // The next session of the same level: the zone is passed, the card stays away and time runs on.
        h = Start(host, 0, 1);
        var zone = host.Engine.FindByNameIncludingInactive("Zone tutorial")!;
        Assert.False(DriveToTheCard(host, h, seconds: 6), "no card once Racing 1 has been won");
        Assert.False(zone.activeSelf, "the car did drive through the card's zone");
        Assert.Equal(1f, Time.timeScale);

        // DoduZoro 1 has not been won: its card still comes up.
        h = Start(host, 1, 1);
        Assert.True(DriveToTheCard(host, h), "DoduZoro 1 still shows its card");
    }

    [Fact]
    public void The_pause_screen_opens_the_card_over_itself_and_gets_the_focus_back_when_it_closes()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        host.PressBack();
        host.AdvanceReal(1);
        Assert.True(h.IsPaused);
        Assert.True(host.IsVisible("HowToDriveButton"));
        Assert.True(host.ClickButton("HowToDriveButton"));
        host.AdvanceReal(0.5);
        Assert.True(h.tutorialimage!.activeSelf);
        Assert.True(host.IsVisible("TutorialOkButton"), "the card is drawn above the pause screen");
        host.TapKey(Key.Enter); // GOT IT has the focus
        host.AdvanceReal(0.1);
        Assert.False(h.tutorialimage.activeSelf);
        Assert.True(h.IsPaused, "back on the pause screen");
        Assert.Equal(LevelSession.FrozenTimeScale, Time.timeScale);
        Assert.True(h.howToDriveButton!.hasFocus, "the focus is back on HOW TO DRIVE");
        host.TapKey(Key.Enter);
        host.AdvanceReal(0.5);
        Assert.True(h.tutorialimage.activeSelf, "and Enter opens the card again");
        host.PressBack();
        host.AdvanceReal(0.1);
        Assert.False(h.tutorialimage.activeSelf, "the back key closes the card, the top screen");
        Assert.True(h.IsPaused && h.pause_dailoug!.activeSelf, "and leaves the pause screen open");
    }

    [Fact]
    public void A_scheme_picked_on_the_pause_screen_is_kept_for_the_next_level_and_the_keyboard_focus_follows_it()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        Assert.False(host.IsVisible("TiltButton"), "no scheme button over the road");
        host.PressBack();
        host.AdvanceReal(1);
        Assert.True(h.tiltButton!.GetComponent<Button>()!.system.SetFocus(h.tiltButton.GetComponent<Button>()));
        host.TapKey(Key.Enter);
        host.AdvanceReal(0.1);
        Assert.Equal(VehicleKit.Tilt, VehicleKit.controlScheme(h.VekCanvas));
        Assert.True(h.steeringButton!.GetComponent<Button>()!.hasFocus, "the focus moved to the button now shown");
        Assert.Equal((int)VehicleKit.Tilt, Prefs.GetInt(PrefKeys.controlScheme, -1));

        h = Start(host, 0, 1);
        host.Frame();
        Assert.Equal(VehicleKit.Tilt, VehicleKit.controlScheme(h.VekCanvas));
        Assert.True(h.steeringButton!.activeSelf && !h.tiltButton!.activeSelf && !h.arrowButton!.activeSelf);
    }

    [Fact]
    public void The_settings_choose_the_scheme_the_next_level_starts_with()
    {
        using var host = Host();
        Prefs.SetInt(PrefKeys.newDownload, 1); // a returning player: no first-open bonus over the menu
        host.Load(Stuntway.Game.Content.MenuScene.BuildIndex);
        host.AdvanceGame(0.6);
        Assert.True(host.ClickButton("SettingsButton"));
        Assert.True(host.ClickButton("ControlsSectionPADANDMOUSE"));
        Assert.True(host.ClickButton("ControlsWHEEL"));
        Assert.Equal((int)VehicleKit.SteeringWheel, Prefs.GetInt(PrefKeys.controlScheme, -1));
        var lit = host.Engine.FindByNameIncludingInactive("ControlsWHEEL")!.GetComponent<Image>()!.color;
        Assert.NotEqual(lit, host.Engine.FindByNameIncludingInactive("ControlsARROWS")!.GetComponent<Image>()!.color);

        var h = Start(host, 0, 1);
        host.Frame();
        Assert.Equal(VehicleKit.SteeringWheel, VehicleKit.controlScheme(h.VekCanvas));
        Assert.True(h.arrowButton!.activeSelf, "the pause screen's button names the wheel");
    }

    [Fact]
    public void The_on_screen_controls_are_drawn_only_while_a_touch_drives_and_work_all_the_same_while_hidden()
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        host.TapKey(Key.Enter);
        var canvas = h.VekCanvas!.GetComponent<Canvas>()!;
        var controls = h.VekCanvas.GetComponent<Stuntway.Platform.Vehicle.DrivingControls>()!;
        Assert.True(VehicleKit.CanControl(Car(h)));
        Assert.False(canvas.drawn, "started by Enter: no pedals over the road");

        // Driving by keys: still hidden, and the controls' objects are all there.
        host.Input.Hold(Key.Up);
        host.AdvanceReal(0.5);
        Assert.False(canvas.drawn);
        Assert.True(h.VekCanvas.activeInHierarchy && host.IsVisible("Accelerate") && host.IsVisible("Left"));
        host.Input.Release(Key.Up);
        host.Frame();

        // A touch on the hidden accelerator presses it, and the controls show.
        var gas = host.ButtonCentre("Accelerate");
        host.Input.QueueTouches(new[] { new Touch { position = gas, phase = TouchPhase.Began } });
        host.Input.HoldTouch(gas);
        host.Frame();
        host.Frame();
        Assert.True(canvas.drawn, "a touch drives: the controls are drawn");
        Assert.Equal(1f, controls.Current.throttle);
        host.AdvanceReal(0.5);
        Assert.True(canvas.drawn);
        host.Input.ReleaseTouch();
        host.Input.QueueTouches(new[] { new Touch { position = gas, phase = TouchPhase.Ended } });
        host.Frame();
        Assert.True(canvas.drawn, "they stay while nothing else drives");

        // A key, or the pad's stick, hides them again.
        foreach (var drive in new Action<bool>[]
        {
            on => { if (on) host.Input.Hold(Key.Left); else host.Input.Release(Key.Left); },
            on => host.Input.SetAxis(GamepadAxis.RightTrigger, on ? 1f : 0f),
        })
        {
            var road = new System.Numerics.Vector2(640, 300); // no button there
            host.Input.QueueTouches(new[] { new Touch { position = road, phase = TouchPhase.Began } }, new[] { new Touch { position = road, phase = TouchPhase.Ended } });
            host.Frame();
            host.Frame();
            Assert.True(canvas.drawn);
            drive(true);
            host.Frame();
            drive(false);
            host.Frame();
            Assert.False(canvas.drawn, "the keys or the pad drive: hidden");
        }
    }
}
