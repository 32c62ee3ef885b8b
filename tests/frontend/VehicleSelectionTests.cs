/*
 * Checks the vehicle selection screen: browsing, the grey look of locked cars, the nudge towards a
 * car the player can pay for, buying, the turntable and the hand-over to the gameplay. Tests store
 * coins and unlocked cars before the screen opens, because the shown car is decided from them,
 * then mostly walk there by the real buttons and read the handler through Vsh. The slide and the
 * hold on the browse buttons run on real time, while the particles and the loading delay run on
 * game time, so AdvanceReal and AdvanceGame cannot be swapped freely.
 */
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Frontend.MenuFixture;

namespace Stuntway.Tests.Frontend;

[Collection("engine")]
public sealed class VehicleSelectionTests : IDisposable
{
    readonly MenuFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    /// <summary>The turn from <paramref name="a"/> to <paramref name="b"/> degrees, the short way round.</summary>
    static float DeltaAngle(float a, float b)
    {
        // The remainder keeps its sign and stays within 360 either way, so one correction is
        // enough. From 350 to 10 gives -340, then 20; from 10 to 350 gives 340, then -20.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// A button can be visible and still dead, so this is checked apart from Shown. The object must
    /// exist and carry a Button, or the call throws.
    /// </summary>
    static bool Responsive(GameObject? go) => go!.GetComponent<Button>()!.interactable;
    /// <summary>How far a colour is from a grey (0 for a grey).</summary>
    static float Chroma(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
    /// <summary>
    /// The weights add up to 1, so a grey keeps its own level: 0.25 in all three channels gives
    /// 0.25.
    /// </summary>
    static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Fact]
    public void Coming_back_to_the_car_screen_with_coins_for_the_next_car_shows_that_car_in_the_middle_with_its_card()
    {
        using var host = Host();
        Returning(500);
        ToVehicleSelection(host);
        var v = Vsh;
        Assert.Equal(0, v.shownId);
        Assert.True(host.ClickButton("VehicleBackButton"));
        // The balance changes while the screen is closed. 500 left the player at car 0, but 5500
        // lies in car 1's band, so the nudge must be worked out again on each entry and not only
        // when the menu opens.
        SetBalance(5500);
        Assert.True(host.ClickButton("RacingModeButton"));
        Assert.True(host.ClickButton("Level 1"));
        host.AdvanceReal(0.3);
        Assert.Equal(1, v.shownId);
        Assert.True(Shown(v.vehicle[1]) && !Shown(v.vehicle[0]));
        Assert.Equal(MenuStage.Center, v.vehicle[1].transform.position);
        Assert.True(Shown(v.vehicleStats[1]) && !Shown(v.vehicleStats[0]), "the card is the nudged car's");
        Assert.True(Shown(v.vehicleColors[1]) && !Shown(v.vehicleColors[0]));
        Assert.True(Shown(v.carLocked) && Shown(v.nudgeLine));
    }

    [Fact]
    public void A_locked_car_shows_as_a_grey_model_light_enough_to_read_even_the_near_black_Brute_and_gets_its_colours_back_when_unlocked()
    {
        using var host = Host();
        Returning(0);
        ToVehicleSelection(host);
        var v = Vsh;
        // A name that is not in the line-up gives -1, and the indexing in the next statement then
        // fails at once.
        int brute = Array.FindIndex(Stuntway.Game.Content.Cars.CarLineup.Cars, c => c.name == "Brute");
        Assert.True(Luma(Stuntway.Game.Content.Cars.CarLineup.Cars[brute].colors[0]) < 0.2f, "Brute's first paint is the dark one this case is about");
        // Takes each material's own colour while car 0 is still shown, because the locked look
        // recolours these same materials in place. The model is hidden, hence the search through
        // inactive children. Parts can share a material, and without Distinct the dictionary would
        // throw on the repeated key.
        var own = v.vehicle[brute].GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial!).Distinct().ToDictionary(m => m, m => m.color);
        // Each step waits 2.2 s because a browse holds both buttons for 2 s and the next click
        // would be refused. The count limits the loop if the browsing gets stuck.
        for (int i = 0; i < brute && v.shownId != brute; i++) { Assert.True(host.ClickButton("RightButton")); host.AdvanceReal(2.2); }
        Assert.Equal(brute, v.shownId);
        Assert.True(Shown(v.carLocked));
        host.Frame();
        foreach (var (m, c) in own)
        {
            Assert.True(Chroma(m.color) < 0.02f, $"{m.name}: a locked car shows no colour ({m.color})");
            // Brute's first paint is below 0.2, so taking the colour out is not enough: the grey
            // also has to be lifted to at least 0.25.
            Assert.True(Luma(m.color) >= 0.25f, $"{m.name}: not near-black ({m.color}, own {c})");
        }
        // Darker parts stay darker than lighter ones, so the car's shape reads.
        var body = v.vehicle[brute].transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var lightest = own.MaxBy(p => Luma(p.Value)).Key;
        // The order is checked only where the paints differ clearly, by more than 0.1. The lift
        // squeezes the range, so a gap of 0.04 between the greys is enough.
        if (Luma(own[lightest]) > Luma(own[body]) + 0.1f) Assert.True(Luma(lightest.color) > Luma(body.color) + 0.04f);

        // Only the stored flag is written, with no purchase, so the model's look has to follow the
        // flag within the next frame.
        Prefs.SetInt(PrefKeys.Car(brute), 1);
        host.Frame();
        foreach (var (m, c) in own) Assert.Equal(c, m.color);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: 4999 is one coin short of car 1's and 9999 is the
    /// last amount inside it. The same 10000 gives no nudge while car 1 is locked but leads to car
    /// 2 once car 1 is owned. With all six unlocked, no balance nudges.
    /// </summary>
    public static TheoryData<int[], int, int> NudgeCases => new()
    {
        // unlocked cars, balance, car shown on opening (0 = no nudge)
        { Array.Empty<int>(), 4999, 0 },
        { Array.Empty<int>(), 5000, 1 },
        { Array.Empty<int>(), 9999, 1 },
        { Array.Empty<int>(), 10000, 0 },          // above car 1's band: no nudge
        { new[] { 1 }, 10000, 2 },
        { new[] { 1, 2 }, 19999, 3 },
        { new[] { 1, 2, 3, 4 }, 25000, 5 },
        { new[] { 1, 2, 3, 4, 5 }, 30000, 6 },
        { new[] { 1, 2, 3, 4, 5 }, 900000, 6 }, // car 6's band has no top
        { new[] { 1, 2, 3, 4, 5, 6 }, 900000, 0 },
        { new[] { 2, 3 }, 5000, 1 },        // the first locked car decides
    };

    [Theory, MemberData(nameof(NudgeCases))]
    public void The_nudge_follows_its_fixed_bands(int[] unlocked, int balance, int shown)
    {
        using var host = Host();
        Returning(balance);
        foreach (var n in unlocked) Prefs.SetInt(PrefKeys.Car(n), 1);
        var m = Open(host);
        var v = m.vsh!;
        // Read straight after Open, without a visit to the screen: the nudge is already decided
        // while the menu opens.
        Assert.Equal(shown, v.shownId);
        bool nudged = shown != 0;
        Assert.Equal(nudged, v.buyButtonAnim!.activeSelf);
        Assert.Equal(!nudged, Responsive(v.leftButton) && Responsive(v.rightButton) && Responsive(v.backButton));

        // The line-up slides the cars one by one to the shown one, 0.1 real seconds each.
        host.AdvanceReal(0.25 * shown + 0.3);
        // The wait allows 0.25 s for each car and 0.3 s on top, 1.8 s for car 6, so the slide is
        // over and the cars before the shown one rest at the left end.
        Assert.Equal(MenuStage.Center, v.vehicle[shown].transform.position);
        for (int i = 0; i < shown; i++) Assert.Equal(MenuStage.LeftMost, v.vehicle[i].transform.position);
    }

    [Fact]
    public void Car_0_shows_unlocked_whatever_its_key_and_the_ends_hide_their_browse_button()
    {
        using var host = Host();
        Returning(0);
        // A stored 0 would leave any other car locked, so car 0 must be treated as unlocked by
        // rule and not by its flag.
        Prefs.SetInt(PrefKeys.Car(0), 0);
        ToVehicleSelection(host);
        var v = Vsh;
        Assert.False(Shown(v.carLocked));
        Assert.True(Shown(v.selectButton));
        Assert.False(Shown(v.unlockButton));
        Assert.False(Shown(v.leftButton));
        Assert.True(Shown(v.rightButton));
        Assert.True(Shown(v.vehicle[0]) && !v.vehicle.Skip(1).Any(Shown));
        Assert.True(Shown(v.vehicleStats[0]) && Shown(v.vehicleColors[0]));

        // At the last car the right button goes.
        v.shownId = 5;
        // Setting shownId to 5 first skips five browses with their holds; the event then makes the
        // real last step to car 6 and refreshes the buttons and the lock.
        v.SelectionButtonEvent("Right");
        Assert.Equal(6, v.shownId);
        Assert.False(Shown(v.rightButton));
        Assert.True(Shown(v.leftButton));
        Assert.True(Shown(v.carLocked));
        Assert.Equal("30000", v.carLocked!.transform.GetChild(2).gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Right_slides_the_cars_on_real_time_even_with_time_stopped_and_holds_both_browse_buttons_for_2_s()
    {
        using var host = Host();
        Returning(0);
        ToVehicleSelection(host);
        var v = Vsh;
        // The clock is stopped only after the screen has been reached, so from here on only waits
        // on real time can get anywhere.
        host.TimeScale = 0f;
        Assert.True(host.ClickButton("RightButton"));
        Assert.Equal(1, v.shownId);
        Assert.False(Responsive(v.leftButton) || Responsive(v.rightButton));
        host.AdvanceReal(0.5);
        Assert.NotEqual(MenuStage.Center, v.vehicle[1].transform.position);
        host.AdvanceReal(0.55);
        Assert.Equal(MenuStage.Center, v.vehicle[1].transform.position);
        Assert.Equal(MenuStage.LeftMost, v.vehicle[0].transform.position);
        Assert.True(Shown(v.vehicle[1]) && !Shown(v.vehicle[0]));
        // 1.05 s after the click the slide is over but the 2 s hold is not, so the click is
        // refused. The next 1.0 s make it 2.05 s and both buttons react again.
        Assert.False(host.ClickButton("RightButton"));
        host.AdvanceReal(1.0);
        Assert.True(Responsive(v.leftButton) && Responsive(v.rightButton));
        Assert.True(Shown(v.carLocked));
        Assert.True(Shown(v.unlockButton) && !Shown(v.selectButton));

        // The pad's shoulder buttons browse too, and the left arrow key does not move the focus off the screen's button.
        host.TimeScale = 1f;
        host.Input.TapPad(GamepadButton.LeftShoulder);
        host.Frame();
        Assert.Equal(0, v.shownId);
        // This outlasts the 2 s hold that the left shoulder's browse started, so the right
        // shoulder is not pressed into it.
        host.AdvanceReal(2.1);
        host.Input.TapPad(GamepadButton.RightShoulder);
        host.Frame();
        Assert.Equal(1, v.shownId);
    }

    [Fact]
    public void A_drag_turns_the_turntable_at_most_10_degrees_a_frame_and_alone_it_settles_at_0_05_backwards()
    {
        using var host = Host();
        Returning(0);
        ToVehicleSelection(host);
        var v = Vsh;
        var pivot = v.pivot!.transform;
        var p = new Vector2(640, 330);
        var frames = new List<Touch[]> { new[] { new Touch { position = p, phase = TouchPhase.Began } } };
        // 120 moves of 30 units follow the first touch, one entry for each frame of the loop
        // below. That is long enough for the spin to climb to its limit, and position and
        // deltaPosition tell the same story.
        for (int i = 1; i <= 120; i++) frames.Add(new[] { new Touch { position = p + new Vector2(i * 30, 0), deltaPosition = new Vector2(30, 0), phase = TouchPhase.Moved } });
        host.Input.QueueTouches(frames.ToArray());
        float maxStep = 0f;
        for (int i = 0; i < frames.Count; i++)
        {
            float before = pivot.localEulerAngles.Y;
            host.Frame();
            // The angle wraps at 360, so a plain difference would take a step from 355 to 5 for
            // 350 degrees instead of 10.
            maxStep = MathF.Max(maxStep, MathF.Abs(DeltaAngle(before, pivot.localEulerAngles.Y)));
        }
        // The spin closes in on 10 without passing it, hence a range that ends at 10. The measured
        // step gets 0.001 more because it is read back from an angle.
        Assert.InRange(v.spin, 9.9f, 10f);
        Assert.InRange(maxStep, 9.9f, 10.001f);

        host.AdvanceReal(6);
        Assert.Equal(0.05f, v.spin, 3);
        float y0 = pivot.localEulerAngles.Y;
        host.Frame();
        // Spin and angle have opposite signs: at rest the spin is 0.05 and each frame takes 0.05
        // degrees off the angle.
        Assert.Equal(-0.05f, DeltaAngle(y0, pivot.localEulerAngles.Y), 3);

        // Holding the left arrow turns it like a drag to the left.
        host.Input.Hold(Key.Left);
        host.AdvanceReal(3);
        Assert.InRange(v.spin, -10f, -9.9f);
        // The key has to be let go first, since the stick is about to push the spin the other way.
        host.Input.Release(Key.Left);
        // The right stick too.
        host.Input.SetAxis(GamepadAxis.RightX, 1f);
        host.AdvanceReal(3);
        Assert.InRange(v.spin, 9.9f, 10f);
    }

    [Fact]
    public void A_balance_exactly_the_price_unlocks_the_car_spends_it_all_and_stores_the_flag()
    {
        using var host = Host();
        Returning(5000);
        ToVehicleSelection(host);
        var v = Vsh;
        Assert.Equal(1, v.shownId); // nudged to car 1
        Assert.False(host.ClickButton("VehicleBackButton"), "back does not react while the nudge holds");
        // The back key is tried as well as the button, since it does not pass through the button's
        // dead state; the nudge must hold against both.
        host.PressBack();
        Assert.True(Shown(v.gameObject) && Shown(Menus_Script_Handler.msh!.vehicleSelection_Canvas));

        Assert.True(host.ClickButton("UnlockButton"));
        Assert.True(Shown(v.confirmationDialogue));
        Assert.Contains("5,000", v.confirmationText!.text);
        // The material is shared by the model, so the same object can be read again after the
        // purchase; its locked colour is kept aside for that comparison.
        var paint = v.vehicle[1].transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        var dark = paint.color;
        Assert.True(host.ClickButton("ConfirmUnlockButton"));
        Assert.True(Chroma(paint.color) > Chroma(dark) + 0.3f, "the unlocked car comes out of the clay grey");
        Assert.Equal(0, Balance);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Car(1)));
        Assert.Equal("0", Menus_Script_Handler.msh!.vehicleSelectionCoinBar!.text);
        Assert.False(Shown(v.confirmationDialogue) || Shown(v.carLocked) || Shown(v.unlockButton) || Shown(v.buyButtonAnim));
        Assert.True(Shown(v.selectButton));
        // The purchase must also end the nudge's hold, or the player would be stuck on a car that
        // is already paid for.
        Assert.True(Responsive(v.leftButton) && Responsive(v.rightButton) && Responsive(v.backButton));
        Assert.True(Shown(v.particles));
        // The particles last 2 game seconds, so the wait is on the game clock and ends just past
        // that.
        host.AdvanceGame(2.1);
        Assert.False(Shown(v.particles));
    }

    [Fact]
    public void A_car_that_cannot_be_paid_opens_the_not_enough_coins_dialog_and_spends_nothing()
    {
        using var host = Host();
        // 3000 is below every band, so there is no nudge and RIGHT can be clicked to reach car 1.
        // The shortfall in the dialog is 5000 - 3000 = 2000.
        Returning(3000);
        ToVehicleSelection(host);
        var v = Vsh;
        Assert.True(host.ClickButton("RightButton"));
        host.AdvanceReal(0.3);
        Assert.True(host.ClickButton("UnlockButton"));
        Assert.True(Shown(v.insufficientCoins));
        Assert.False(Shown(v.confirmationDialogue));
        Assert.Contains("2,000 more", v.insufficientText!.text);
        Assert.Equal(3000, Balance);
        // The key must be absent altogether: a refused purchase does not even write a 0.
        Assert.False(Prefs.HasKey(PrefKeys.Car(1)));
        host.PressBack();                          // the back key closes the dialog and stays on the screen
        Assert.False(Shown(v.insufficientCoins));
        Assert.True(Shown(Menus_Script_Handler.msh!.vehicleSelection_Canvas));
    }

    [Fact]
    public void Selecting_car_3_hands_it_over_and_loads_the_gameplay_3_game_seconds_later_with_back_and_browsing_dead_meanwhile()
    {
        using var host = Host();
        Returning(0);
        Prefs.SetInt(PrefKeys.Car(3), 1);
        ToVehicleSelection(host);
        var v = Vsh;
        var m = Menus_Script_Handler.msh!;
        v.shownId = 2;
        v.SelectionButtonEvent("Right");
        host.AdvanceReal(2.1);
        Assert.True(host.ClickButton("SelectButton"));
        // The choice is handed over twice: the static carries it into the gameplay scene, the
        // preference keeps it in the store.
        Assert.Equal(3, GameConstant.vehicleNo);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.selectedCar));
        Assert.True(host.Logged("GameConstant.vehicleNo menu3"));
        Assert.True(Shown(m.loadingScreenObject));
        Assert.False(Shown(v.selectButton));

        // Left as the literal rule has it, back would still leave the screen here, and the gameplay would load anyway.
        Assert.False(Responsive(v.backButton) || Responsive(v.leftButton) || Responsive(v.rightButton));
        host.TimeScale = 0.5f;
        // These two calls go round the dead buttons, and the back key is tried after them, so the
        // handlers themselves have to refuse once the car is selected.
        v.backVehicleSelection();
        v.SelectionButtonEvent("Left");
        host.PressBack();
        Assert.Equal(3, v.shownId);
        Assert.True(Shown(m.vehicleSelection_Canvas));
        Assert.True(Shown(m.loadingScreenObject));
        Assert.False(m.notInStore);
        host.AdvanceReal(2.1);                     // the browse delay's end does not wake the buttons either
        Assert.False(Responsive(v.leftButton) || Responsive(v.rightButton));

        double start = host.GameTime;
        host.RunUntil(() => host.Engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex, maxRealSeconds: 8);
        // At half speed the 2.1 real seconds above were 1.05 game seconds, which leaves 3 - 1.05 =
        // 1.95, give or take 0.05. That takes about 3.9 real seconds, well inside the limit of 8.
        Assert.InRange(host.GameTime - start, 3 - 1.05 - 0.05, 3 - 1.05 + 0.05); // 1.05 game seconds had passed already
        // Also fails when the gameplay has no entry at index 3, because -1 then stands in for the
        // vehicle number.
        Assert.Equal(3, Stuntway.Game.Gameplay.GamePlayScript_Handler.gph!.buses.Length > 3 ? GameConstant.vehicleNo : -1);
    }

    [Fact]
    public void The_nudge_says_why_back_is_grey_and_its_confirmation_focuses_cancel_so_enter_spends_nothing()
    {
        using var host = Host();
        Returning(5000);
        ToVehicleSelection(host);
        var v = Vsh;
        var ws = WidgetSystem.For(host.Engine);
        Assert.Equal(1, v.shownId);
        Assert.True(Shown(v.nudgeLine));
        Assert.Equal("You have enough coins for SPRITE: unlock it to go on", v.nudgeText!.text);

        // UNLOCK by the keyboard: the confirmation opens with CANCEL focused, and a second Enter does not buy.
        Assert.True(ws.SetFocus(v.unlockButton!.GetComponent<Button>()));
        host.TapKey(Key.Enter);
        // Gives the dialog time to open and take the focus; otherwise the second Enter could still
        // go to UNLOCK.
        host.AdvanceReal(0.2);
        Assert.True(Shown(v.confirmationDialogue));
        Assert.Equal("CancelUnlockButton", ws.focused?.gameObject.name);
        host.TapKey(Key.Enter);
        host.Frame();
        Assert.False(Shown(v.confirmationDialogue));
        Assert.Equal(5000, Balance);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Car(1), PrefKeys.CarDefault));
        // Cancelling changes neither coins nor ownership, so the reason for the nudge still stands
        // and its line has to stay.
        Assert.True(Shown(v.nudgeLine));

        // Bought: the line goes with the hold.
        Assert.True(host.ClickButton("UnlockButton"));
        Assert.True(host.ClickButton("ConfirmUnlockButton"));
        Assert.False(Shown(v.nudgeLine));
        Assert.True(Responsive(v.backButton));
    }
}
