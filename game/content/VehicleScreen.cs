/*
 * Lays out the car selection's 2D controls and wires them to two handlers. `Build` makes the 3D
 * stage first and hands its objects to `v`, then creates the canvas, giving `v` each widget it has
 * to show, hide or write to and attaching button presses to methods of `v` or `m`. `StatsPanel`,
 * `Bar` and `PaintRow` make the per-car parts, kept in arrays that share the line-up's index with
 * the stage's cars. Stage and canvas both come back inactive, so the caller has to switch on both
 * to show the screen.
 */
using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Frontend;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Content;

/// <summary>
/// The vehicle selection's screen on a canvas of its own over the 3D stage: browse arrows beside the car, the lock
/// panel with the price over it, the car's name, line and figures below, and along the bottom back, free coins and
/// unlock or drive; the unlock confirmation and the not-enough-coins dialog. Left and right (keys, d-pad, stick)
/// turn the turntable here instead of moving the focus; Up, Down and Tab move it.
/// </summary>
internal static class VehicleScreen
{
    /// <summary>
    /// Besides the two roots, this carries both dialogs with the button in each that takes the
    /// focus when it opens: CANCEL for the purchase, OK for the missing coins. `first` holds the
    /// screen's own buttons, with drive ahead of unlock, the arrows and back.
    /// </summary>
    public sealed record Built(GameObject canvas, GameObject stage, GameObject confirmation, Selectable confirmFirst,
        GameObject insufficient, Selectable insufficientFirst, Selectable[] first);

    /// <summary>
    /// Fills the fields of `v` as it goes, so it must run before `v` handles a press or shows a
    /// car. `m` is needed only for the rewarded advert behind the two FREE COINS buttons.
    /// </summary>
    public static Built Build(Menus_Script_Handler m, VehicleSelection_Handler v)
    {
        var stage = MenuStage.Build();
        v.pivot = stage.pivot;
        v.vehicle = stage.cars;
        v.particles = stage.particles;
        v.leftMost = stage.left;
        v.center = stage.center;
        v.rightMost = stage.right;
        // One entry per car, all left at zero.
        v.cameraLookAt_ZAxis = new float[CarLineup.Count];
        // Upper-cased without regard to the player's language: under Turkish rules an "i" would
        // become a dotted capital.
        v.carNames = CarLineup.Cars.Select(c => c.name.ToUpperInvariant()).ToArray();

        var canvas = WidgetFactory.Canvas("Vehicle Selection Canvas", 2);
        canvas.horizontalNavigation = false;
        var root = canvas.transform;

        Bold(Label(root, "Title", "CHOOSE YOUR CAR", 50f, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0), new Vector2(700, 70), new Vector2(40, 26)));
        Label(root, "Hint", "Drag the car, or hold Left / Right, to turn it", 22f, TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(700, 32), new Vector2(44, 92)).shadow = true;

        var left = RoundButton(root, "LeftButton", Menu.left, Blue, new Vector2(0.5f, 0.4f), 104, new Vector2(-380, 0));
        // Both arrows call the same method, and the string tells it the direction. Listeners are
        // given by method name, and `nameof` makes a renamed method a compile error here instead
        // of a dead button.
        left.onClick.AddListener(v, nameof(v.SelectionButtonEvent), "Left");
        var right = RoundButton(root, "RightButton", Menu.right, Blue, new Vector2(0.5f, 0.4f), 104, new Vector2(380, 0));
        right.onClick.AddListener(v, nameof(v.SelectionButtonEvent), "Right");
        v.leftButton = left.gameObject;
        v.rightButton = right.gameObject;

        // The lock panel: child 0 the padlock, 1 the word, 2 the price (written by the screen), 3 the coin.
        var lockPanel = Panel(root, "CarLocked", new Color(0.05f, 0.06f, 0.12f, 0.88f), new Vector2(0.5f, 0f), new Vector2(360, 76), new Vector2(0, 128), pivot: new Vector2(0.5f, 0f));
        // The order of the next four calls sets the child indexes listed above. A new element
        // belongs after the coin, or the price stops being child 2.
        Icon(lockPanel.transform, "Padlock", Menu.lockIcon, new Vector2(0f, 0.5f), 48, new Vector2(14, 0), Gold, pivot: new Vector2(0f, 0.5f));
        Bold(Label(lockPanel.transform, "Locked", "LOCKED", 28f, TextAnchor.MiddleLeft, Color.white, new Vector2(0f, 0.5f), new Vector2(130, 50), new Vector2(70, 0), pivot: new Vector2(0f, 0.5f)));
        Bold(Label(lockPanel.transform, "Price", "0", 32f, TextAnchor.MiddleRight, Gold, new Vector2(1f, 0.5f), new Vector2(120, 50), new Vector2(-64, 0), pivot: new Vector2(1f, 0.5f)));
        Icon(lockPanel.transform, "Coin", Common.coin, new Vector2(1f, 0.5f), 44, new Vector2(-14, 0), pivot: new Vector2(1f, 0.5f));
        lockPanel.gameObject.SetActive(false);
        v.carLocked = lockPanel.gameObject;

        // One stats panel and one paint row per car.
        v.vehicleStats = new GameObject[CarLineup.Count];
        v.vehicleColors = new GameObject[CarLineup.Count];
        // Both helpers return their object switched off, so only index 0 ends up visible. That
        // matches the stage, where car 0 alone starts active and in the middle.
        for (int i = 0; i < CarLineup.Count; i++)
        {
            v.vehicleStats[i] = StatsPanel(root, i, CarLineup.Cars[i]);
            v.vehicleColors[i] = PaintRow(root, i, CarLineup.Cars[i]);
            v.vehicleStats[i].SetActive(i == 0);
            v.vehicleColors[i].SetActive(i == 0);
        }

        // Back covers 30 to 230 from the left edge, so the free coins button at 250 leaves a gap
        // of 20.
        var back = IconButton(root, "VehicleBackButton", "BACK", Menu.back, Grey, new Vector2(0f, 1f), new Vector2(200, 72), new Vector2(30, BottomRow), fontSize: 30f);
        back.onClick.AddListener(v, nameof(v.backVehicleSelection));
        v.backButton = back.gameObject;

        var coins = IconButton(root, "VideoCoinsButton", "FREE COINS", Menu.video, Orange, new Vector2(0f, 1f), new Vector2(250, 72), new Vector2(250, BottomRow), fontSize: 28f);
        coins.onClick.AddListener(m, nameof(m.showRewardedAd_Coins));
        v.videoCoins = coins.gameObject;

        // The nudge's line: why back and browsing do not answer, and what to do.
        var nudge = Panel(root, "NudgeLine", new Color(0.05f, 0.06f, 0.12f, 0.9f), new Vector2(0.5f, 0f), new Vector2(900, 52), new Vector2(0, 214), pivot: new Vector2(0.5f, 0f));
        var nudgeText = Bold(Label(nudge.transform, "NudgeText", "", 26f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0.5f), new Vector2(880, 48), pivot: new Vector2(0.5f, 0.5f)));
        // The panel is 52 high, room for a single line: a long message is shrunk to the label's
        // width instead of wrapping.
        nudgeText.wordWrap = false;
        nudgeText.shrinkToFit = true;
        nudge.gameObject.SetActive(false);
        v.nudgeLine = nudge.gameObject;
        v.nudgeText = nudgeText;

        // The nudge's highlight sits behind the unlock button and does not catch presses.
        var glow = WidgetFactory.Image(root, "BuyButtonAnim", Common.button, new Vector2(1f, 1f), new Vector2(324, 96), new Vector2(-18, BottomRow + 12));
        glow.color = new Color(1f, 0.85f, 0.25f, 0.85f);
        glow.raycastTarget = false;
        Pulse(glow.gameObject, 1.06f, 0.4f);
        glow.gameObject.SetActive(false);
        v.buyButtonAnim = glow.gameObject;

        // Unlock and drive occupy the same rectangle, so only one may be active at a time. Drive
        // starts visible because car 0, the free one, is shown first.
        var unlock = IconButton(root, "UnlockButton", "UNLOCK", Common.coin, Orange, new Vector2(1f, 1f), new Vector2(300, 72), new Vector2(-30, BottomRow), fontSize: 32f);
        unlock.onClick.AddListener(v, nameof(v.Confirmation_Dialogue));
        unlock.gameObject.SetActive(false);
        v.unlockButton = unlock.gameObject;
        var select = IconButton(root, "SelectButton", "DRIVE!", Common.play, Green, new Vector2(1f, 1f), new Vector2(300, 72), new Vector2(-30, BottomRow), fontSize: 34f);
        select.onClick.AddListener(v, nameof(v.selectCurrentCar));
        v.selectButton = select.gameObject;

        // The paint and decal shops are not in the game yet: these stand where their buttons will be.
        v.colorBuyButton = new GameObject("ColorBuyButton", root);
        v.decleBuyButton = new GameObject("DecleBuyButton", root);

        var (confirm, confirmCard, confirmBody) = Dialog(root, "ConfirmationDialogue", "UNLOCK CAR?", "", Menu.car);
        // The buttons come back in the order given, so `cb[0]` is UNLOCK and `cb[1]` CANCEL.
        // Swapping the entries would swap their actions and also the button that takes the focus.
        var cb = DialogButtons(confirmCard, 700, ("ConfirmUnlockButton", "UNLOCK", Green, Common.coin), ("CancelUnlockButton", "CANCEL", Grey, null));
        cb[0].onClick.AddListener(v, nameof(v.unlockCar));
        cb[1].onClick.AddListener(v, nameof(v.cancelConfirmation));
        v.confirmationDialogue = confirm;
        v.confirmationText = confirmBody;

        var (poor, poorCard, poorBody) = Dialog(root, "InsufficientCoins", "NOT ENOUGH COINS", "", Common.coin);
        var pb = DialogButtons(poorCard, 700, ("PoorVideoButton", "FREE COINS", Orange, Menu.video), ("PoorOkButton", "OK", Grey, null));
        // This button does what OK does and also asks for the rewarded advert, so it needs both
        // listeners.
        pb[0].onClick.AddListener(v, nameof(v.notOpenStore));
        pb[0].onClick.AddListener(m, nameof(m.showRewardedAd_Coins));
        pb[1].onClick.AddListener(v, nameof(v.notOpenStore));
        v.insufficientCoins = poor;
        v.insufficientText = poorBody;

        canvas.gameObject.SetActive(false);
        // A dialog that spends coins puts the focus on CANCEL first: Enter pressed on UNLOCK does not buy at once.
        return new Built(canvas.gameObject, stage.root, confirm, cb[1], poor, pb[1], new Selectable[] { select, unlock, right, left, back });
    }

    /// <summary>The car's name, its line and four bars: top speed, power, grip and weight against the whole line-up.</summary>
    static GameObject StatsPanel(Transform root, int index, CarModel car)
    {
        var d = car.description;
        var p = Panel(root, "VehicleStats " + index, Ink, new Vector2(0.5f, 1f), new Vector2(760, 150), new Vector2(0, -170), pivot: new Vector2(0.5f, 1f));
        Bold(Label(p.transform, "Name", car.name.ToUpperInvariant(), 40f, TextAnchor.MiddleLeft, Color.white, new Vector2(0f, 0f), new Vector2(340, 50), new Vector2(24, 14)));
        var blurb = Label(p.transform, "Blurb", car.blurb, 20f, TextAnchor.UpperLeft, Pale, new Vector2(0f, 0f), new Vector2(340, 70), new Vector2(26, 66));
        blurb.wordWrap = true;
        // The scale is taken from the line-up itself, so a new car with a higher top speed
        // rescales the other cars' bars without a number to edit here.
        var all = CarLineup.Cars.Select(c => c.description).ToArray();
        Bar(p.transform, "SPEED", 0, d.topSpeed, all.Min(c => c.topSpeed), all.Max(c => c.topSpeed));
        Bar(p.transform, "POWER", 1, d.power, all.Min(c => c.power), all.Max(c => c.power));
        Bar(p.transform, "GRIP", 2, d.grip, all.Min(c => c.grip), all.Max(c => c.grip));
        Bar(p.transform, "WEIGHT", 3, d.mass, all.Min(c => c.mass), all.Max(c => c.mass));
        p.gameObject.SetActive(false);
        return p.gameObject;
    }

    /// <summary>
    /// Rows are 30 apart, starting at 22: row 3 sits at 112, inside the 150-high panel. The 14-high
    /// track is moved down 5 to centre it on its 24-high label.
    /// </summary>
    static void Bar(Transform panel, string label, int row, float value, float min, float max)
    {
        float y = 22 + row * 30;
        Bold(Label(panel, label, label, 18f, TextAnchor.MiddleLeft, Pale, new Vector2(0f, 0f), new Vector2(100, 24), new Vector2(400, y)));
        var track = Panel(panel, label + " track", new Color(1f, 1f, 1f, 0.14f), new Vector2(0f, 0f), new Vector2(230, 14), new Vector2(500, y + 5));
        // The weakest car still gets 15% of the track, so its bar doesn't look empty. For a range
        // of 40 to 60, 40 gives 0.15 (34.5 units wide), 50 gives 0.575 and 60 the full 230. If all
        // cars share one value the bar is full, which also avoids dividing by zero.
        float t = max > min ? 0.15f + 0.85f * (value - min) / (max - min) : 1f;
        var fill = WidgetFactory.Image(track.transform, "Fill", null, new Vector2(0f, 0f), new Vector2(230 * t, 14));
        // The row number picks the colour too, so moving WEIGHT to another row means changing this
        // test.
        fill.color = row == 3 ? Blue : Orange;
        fill.raycastTarget = false;
    }

    /// <summary>The car's paints as swatches, beside its stats.</summary>
    static GameObject PaintRow(Transform root, int index, CarModel car)
    {
        var row = Group(root, "VehicleColors " + index);
        var label = Label(row.transform, "Paints", "PAINTS", 18f, TextAnchor.MiddleRight, Pale, new Vector2(1f, 0f), new Vector2(120, 28), new Vector2(-30, 104), pivot: new Vector2(1f, 0f));
        label.bold = true;
        for (int k = 0; k < car.colors.Length; k++)
        {
            // Placed from the right edge, so the last swatch stays at -30 however many paints a
            // car has. With six, paint 0 is at -230 and paint 5 at -30; the step of 40 leaves 6
            // between swatches.
            var sw = WidgetFactory.Image(row.transform, "Paint " + k, Common.roundButton, new Vector2(1f, 0f), new Vector2(34, 34), new Vector2(-30 - (car.colors.Length - 1 - k) * 40, 134));
            // The offset above is measured to the swatch's right edge, which lines the last one up
            // with the PAINTS label.
            sw.widgetRect.pivot = new Vector2(1f, 0f);
            sw.color = car.colors[k];
            // Swatches only show the colours and take no presses.
            sw.raycastTarget = false;
        }
        row.SetActive(false);
        return row;
    }
}
