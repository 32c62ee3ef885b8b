using System.Numerics;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timers;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// The dialogs of the gameplay scene on a canvas of their own above the HUD, where keys and the gamepad move the
/// focus (the HUD's canvas leaves arrows and Space to the car): pause, level complete, level failed, the rating
/// dialog, the three in-play offers with their countdowns, the tutorial and the missing-course notice.
/// Each dialog is a dimmed screen with a card: a coloured header with an icon and a title, a body, and a row of
/// buttons; <see cref="AddButton"/> adds a button to a dialog's row later (the row lays itself out again).
/// </summary>
public static class GameplayDialogs
{
    public const int SortingOrder = 20;

    // The menus' palette, so the game's dialogs and its menus look like one game.
    public static readonly Color CardColor = MenuKit.Card;
    public static readonly Color Soft = MenuKit.Pale;
    public static readonly Color Green = MenuKit.Green;
    public static readonly Color Blue = MenuKit.Blue;
    public static readonly Color Orange = MenuKit.Orange;
    public static readonly Color Red = MenuKit.Red;
    public static readonly Color Grey = MenuKit.Grey;
    public static readonly Color Gold = MenuKit.Gold;

    /// <summary>Seconds each offer gives the player to choose before it declines itself.</summary>
    public const float OfferSeconds = 10f;

    /// <summary>The dialog canvas: built with the HUD, wired into the controller.</summary>
    public static Canvas Build(GamePlayScript_Handler h, bool menuExists)
    {
        var art = GameplaySprites.Get();
        var canvas = WidgetFactory.Canvas("Gameplay Dialogs", SortingOrder);
        canvas.navigation = true;
        var root = canvas.transform;

        // ---- Offers (they open during play, under anything else that opens) ----
        h.WatchVideoDialogue_Revive = Offer(root, "ReviveOffer", art, art.reset, "CRASHED OUT!", "Watch a short video to go on from the last checkpoint.",
            h, "ReviveWatchButton", nameof(h.WatchVideo_Revive_Clicked), "ReviveSkipButton", nameof(h.WatchVideoSkiped));
        h.WatchVideoDialogue_Time = Offer(root, "TimeOffer", art, art.clock, "TIME'S UP!", "Watch a short video for 40 more seconds on the clock.",
            h, "TimeWatchButton", nameof(h.WatchVideo_Time_Clicked), "TimeSkipButton", nameof(h.SkipButton_Time));
        h.WatchVideoDialogue_Nos = Offer(root, "NitrousOffer", art, art.nitrous, "FREE NITROUS", "Watch a short video for three nitrous charges.",
            h, "NosWatchButton", nameof(h.WatchVideo_Nos_Clicked), "NosSkipButton", nameof(h.SkipButton_NosDuialgue));

        // ---- Results ----
        h.level_fail = Dialog(root, "LevelFailDialog", art, art.warning, Red, "LEVEL FAILED", "So close! Have another go.", new Vector2(720, 400), out var failRow);
        AddButton(failRow, "FailRestartButton", "RETRY", Green, art.restart, h, nameof(h.restart_game_play));
        AddButton(failRow, "FailHomeButton", "HOME", Grey, art.home, h, nameof(h.home));
        Focus(h.level_fail, failRow);

        BuildComplete(root, art, h);
        BuildRating(root, art, h);

        // ---- Pause (over the offers and the results it can open on) ----
        h.pause_dailoug = Dialog(root, "PauseDialog", art, art.pause, Blue, "PAUSED", "Take a breath: the level waits for you.", new Vector2(760, 480), out var pauseRow, bodyY: 140);
        AddButton(pauseRow, "ResumeButton", "RESUME", Green, art.play, h, nameof(h.resume_game_play));
        AddButton(pauseRow, "RestartButton", "RESTART", Blue, art.restart, h, nameof(h.restart_game_play));
        AddButton(pauseRow, "HomeButton", "HOME", Grey, art.home, h, nameof(h.home));
        Focus(h.pause_dailoug, pauseRow);
        PauseOptions(pauseRow.transform.parent!, art, h);
        Stuntway.Game.Settings.PauseSettings.Add(h.pause_dailoug);

        // ---- Tutorial overlay ----
        h.tutorialimage = Dialog(root, "TutorialImage", art, art.wheel, Blue, "HOW TO DRIVE",
            Stuntway.Game.Settings.BindingPrompts.HowToDrive(Input.bindings), new Vector2(860, 440), out var tutRow);
        if (h.tutorialimage.transform.Find("Card")?.Find("Body")?.gameObject.GetComponent<Text>() is { } howTo)
        {
            Stuntway.Game.Settings.BindingText.Follow(howTo, Stuntway.Game.Settings.BindingPrompts.HowToDrive);
            // Four lines of keys: the body takes the room down to the buttons, and the card more of the screen's width
            // and all the room to the buttons as the text grows.
            howTo.widgetRect.Place(new Vector2(0.5f, 0f), new Vector2(780, 150), new Vector2(0, 136), pivotAt: new Vector2(0.5f, 0f));
            howTo.widgetRect.GrowWithText(0.5f, 2f);
            howTo.transform.parent!.gameObject.GetComponent<WidgetRect>()!.GrowWithText(0.5f, 0.5f);
            howTo.transform.parent!.Find("Header")!.gameObject.GetComponent<WidgetRect>()!.GrowWithText(0.5f, 0f);
        }
        AddButton(tutRow, "TutorialOkButton", "GOT IT", Green, art.check, h, nameof(h.TutorialOFF));
        Focus(h.tutorialimage, tutRow);

        // ---- No course for this level (nothing of the level shows behind it) ----
        h.courseMissingDialog = Dialog(root, "CourseMissingDialog", art, art.warning, Orange, "SORRY", "This course is not available", new Vector2(720, 380), out var missingRow);
        AddButton(missingRow, "CourseMissingBackButton", menuExists ? "BACK TO MENU" : "QUIT", Blue, art.home, h, nameof(h.BackFromMissingCourse), width: 300);
        Focus(h.courseMissingDialog, missingRow);
        h.courseMissingDialog.GetComponent<Image>()!.color = new Color(0.05f, 0.07f, 0.13f, 1f);
        return canvas;
    }

    /// <summary>The pause screen's second row: the how-to-drive card, and the on-screen controls' scheme. Only one
    /// scheme button shows at a time, naming the scheme in use; pressing it moves on to the next (arrows, then tilt,
    /// then wheel), so each button wears the icon and name of the scheme before its own.</summary>
    static void PauseOptions(Transform card, GameplaySprites.Set art, GamePlayScript_Handler h)
    {
        var help = IconButton(card, "HowToDriveButton", "HOW TO DRIVE", Blue, art.wheel, new Vector2(0.5f, 1f), new Vector2(300, 64), new Vector2(-160, -150), 26f);
        Bind(help, h, nameof(h.ShowHowToDrive));
        h.howToDriveButton = help;
        var arrow = SchemeButton(card, "ArrowButton", art.wheel, "WHEEL", h, nameof(h.ArrowsControlsActive));
        var tilt = SchemeButton(card, "TiltButton", art.arrows, "ARROWS", h, nameof(h.TiltControlsActive));
        var wheel = SchemeButton(card, "SteeringButton", art.tilt, "TILT", h, nameof(h.SteeringControlsActive));
        arrow.SetActive(false);
        wheel.SetActive(false);
        h.arrowButton = arrow; h.tiltButton = tilt; h.steeringButton = wheel;
    }

    static GameObject SchemeButton(Transform card, string name, Sprite icon, string label, GamePlayScript_Handler h, string operation)
    {
        var b = IconButton(card, name, "", Grey, icon, new Vector2(0.5f, 1f), new Vector2(300, 64), new Vector2(160, -150), 26f);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.text = label;
        // "CONTROLS" just above the button: the button's own text names the scheme.
        var caption = WidgetFactory.Label(b.transform, "Caption", "ON-SCREEN CONTROLS", 16f, TextAnchor.MiddleCenter, Soft, new Vector2(0.5f, 0f), new Vector2(300, 22), new Vector2(0, -4));
        caption.widgetRect.pivot = new Vector2(0.5f, 1f);
        caption.bold = true;
        Bind(b, h, operation);
        return b.gameObject;
    }

    // ---- The complete screen ----

    static void BuildComplete(Transform root, GameplaySprites.Set art, GamePlayScript_Handler h)
    {
        // The card sits low enough to leave the top 140 units of the screen to the time trial's result strip.
        var complete = Dialog(root, "LevelCompleteCanvas", art, art.check, Green, "LEVEL COMPLETE!", "", new Vector2(780, 480), out var row, cardY: 50);
        var card = row.transform.parent!;

        // Three gold stars across the top of the card.
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 80 : 64;
            var star = WidgetFactory.Image(card, "Star " + (i + 1), art.starFull, new Vector2(0.5f, 0f), new Vector2(size, size), new Vector2((i - 1) * 88, i == 1 ? 146 : 152));
            star.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            star.raycastTarget = false;
        }
        var reward = WidgetFactory.Label(card, "RewardText", "REWARD  +" + GamePlayScript_Handler.LevelReward, 30f, TextAnchor.MiddleCenter, Gold,
            new Vector2(0.5f, 0f), new Vector2(600, 40), new Vector2(0, 206));
        reward.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        reward.bold = true;

        // The balance, counted up.
        var coinRow = Piece(card, "CoinRow", art.panel, new Color(0, 0, 0, 0.38f), new Vector2(0.5f, 0f), new Vector2(380, 70), new Vector2(0, 262));
        var coinIcon = WidgetFactory.Image(coinRow.transform, "Coin icon", art.coin, new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(14, 0));
        coinIcon.raycastTarget = false;
        var coins = WidgetFactory.Label(coinRow.transform, "Coins", "0", 44f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0.5f), new Vector2(260, 64), new Vector2(30, 0));
        coins.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        coins.bold = true; coins.outline = true;
        h.Coins = coins;

        var twice = IconButton(card, "DoubleCoinsButton", "2X COINS", Orange, art.video, new Vector2(0.5f, 0f), new Vector2(300, 56), new Vector2(0, 336), 26f);
        Bind(twice, h, nameof(h.WatchVideo_2x_Clicked));
        h.doubleCoinsButton = twice.gameObject;

        AddButton(row, "NextButton", "NEXT", Green, art.play, h, nameof(h.next_button_pressed));
        AddButton(row, "CompleteRestartButton", "REPLAY", Blue, art.restart, h, nameof(h.restart_game_play));
        AddButton(row, "CompleteHomeButton", "HOME", Grey, art.home, h, nameof(h.home));
        Focus(complete, row);
        h.LevelCompleteCanvas = complete;
    }

    // ---- The rating dialog: the question (modal) and, after submit, a thank-you strip over the complete screen ----

    static void BuildRating(Transform root, GameplaySprites.Set art, GamePlayScript_Handler h)
    {
        var dialog = new GameObject("RateDialog", root);
        WidgetRect.Of(dialog).Stretch();
        var rate = dialog.AddComponent<RateSystem>();
        rate.ClickedStar = art.starFull;
        rate.UnclickedStar = art.starEmpty;

        var box = Dialog(dialog.transform, "RateUsBox", art, art.coin, Gold, "ENJOYING STUNTWAY?", "Tap the stars to tell us how we're doing.", new Vector2(760, 460), out var row, bodyY: 150);
        box.SetActive(true);
        var card = row.transform.parent!;
        var stars = new GameObject("Stars", card);
        WidgetRect.Of(stars).Place(new Vector2(0.5f, 0f), new Vector2(5 * 96, 96), new Vector2(0, 250), pivotAt: new Vector2(0.5f, 0.5f));
        for (int k = 1; k <= RateSystem.StarCount; k++)
        {
            var b = WidgetFactory.Button(stars.transform, "StarButton" + k, "", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2((k - 1) * 96 + 6, 0), sprite: art.starEmpty, color: Color.white);
            b.widgetRect.pivot = new Vector2(0f, 0.5f);
            b.colors.highlighted = new Color(1f, 1f, 0.8f);
            b.colors.selected = new Color(1f, 1f, 0.8f);
            b.onClick.AddListener(rate, nameof(RateSystem.starCliked), k);
        }
        rate.Stars = stars;
        var submit = AddButton(row, "RateSubmitButton", "SUBMIT", Green, art.check, rate, nameof(RateSystem.RateUsSubmit));
        AddButton(row, "NotNowButton", "NOT NOW", Grey, null, h, nameof(h.not_now_rate));
        submit.gameObject.SetActive(false);
        rate.SubmitButton = submit.gameObject;
        rate.RateUsBox = box;
        var focus = box.AddComponent<DialogFocus>();
        focus.first = stars.transform.GetChild(0).gameObject.GetComponent<Button>();

        // Thanks: a small card at the left of the complete screen under its stunt panel (the driving controls are
        // gone by then), so the count-up stays in view and the time trial's column at the right stays clear.
        var below = Stuntway.Game.Stunts.StuntHud.ResultOffset + new Vector2(0, Stuntway.Game.Stunts.StuntHud.ResultSize.Y / 2f + 8f);
        var thanks = Piece(dialog.transform, "ThanksBox", art.panel, new Color(0.12f, 0.16f, 0.3f, 0.98f), new Vector2(0f, 0.5f), new Vector2(232, 124), below);
        thanks.GetComponent<Image>()!.widgetRect.pivot = new Vector2(0f, 0f);
        var heart = WidgetFactory.Image(thanks.transform, "Thanks icon", art.starFull, new Vector2(0f, 0f), new Vector2(36, 36), new Vector2(12, 10));
        heart.raycastTarget = false;
        var thanksText = WidgetFactory.Label(thanks.transform, "ThanksText", "THANK YOU!", 26f, TextAnchor.MiddleCenter, Gold, new Vector2(0f, 0f), new Vector2(172, 40), new Vector2(52, 8));
        thanksText.bold = true; thanksText.outline = true;
        var store = IconButton(thanks.transform, "RateButton", "RATE US", Gold, art.coin, new Vector2(0f, 1f), new Vector2(140, 54), new Vector2(10, -38), 22f);
        Bind(store, h, nameof(h.rateUSButton));
        var close = WidgetFactory.Button(thanks.transform, "ThanksCloseButton", "OK", new Vector2(1f, 1f), new Vector2(66, 54), new Vector2(-10, -38), sprite: art.button, color: Grey, fontSize: 24f);
        close.widgetRect.pivot = new Vector2(1f, 0.5f);
        Bind(close, h, nameof(h.not_now_rate));
        thanks.SetActive(false);
        rate.ThanksBox = thanks;

        dialog.SetActive(false);
        h.rate_us_dialoug = dialog;
    }

    // ---- Offers ----

    static GameObject Offer(Transform root, string name, GameplaySprites.Set art, Sprite icon, string title, string body, GamePlayScript_Handler h,
        string watchName, string watchOp, string skipName, string skipOp)
    {
        var dialog = Dialog(root, name, art, icon, Orange, title, body, new Vector2(740, 440), out var row, bodyY: 168);
        var card = row.transform.parent!;
        // The countdown: a dark disc with the seconds; the disc disappears when they run out, and the offer declines.
        var badge = Piece(card, "Countdown", art.roundButton, Orange, new Vector2(0.5f, 0f), new Vector2(104, 104), new Vector2(0, 270));
        var disc = WidgetFactory.Image(badge.transform, "Countdown disc", art.roundButton, new Vector2(0.5f, 0.5f), new Vector2(88, 88));
        disc.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        disc.color = new Color(0.07f, 0.09f, 0.17f, 1f);
        disc.raycastTarget = false;
        var label = WidgetFactory.Label(badge.transform, "TimerText", ((int)OfferSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), 48f,
            TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(100, 70));
        label.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        label.bold = true; label.outline = true;
        label.MakeRoom(16); // the count is written into it as it runs: an offer first opens in play

        var watch = AddButton(row, watchName, "WATCH", Green, art.video, h, watchOp, width: 250);
        AddButton(row, skipName, "NO THANKS", Grey, null, h, skipOp, width: 250);
        var focus = dialog.AddComponent<DialogFocus>();
        focus.first = watch;

        var timer = dialog.AddComponent<RewardTimer>();
        timer.TimerText = label;
        timer.TimerVal = OfferSeconds;
        timer.mm_ss = false;
        // The ring always shows its number (red when time is short), and every opening counts the full time again.
        timer.blink = false;
        timer.onExpired.AddListener(h, skipOp);
        dialog.AddComponent<OfferCountdownRestart>().timer = timer;
        return dialog;
    }

    // ---- Pieces ----

    /// <summary>A dimmed screen with a card: a coloured header with an icon and the title, the body, and a button row.</summary>
    public static GameObject Dialog(Transform parent, string name, GameplaySprites.Set art, Sprite icon, Color accent, string title, string body,
        Vector2 size, out DialogButtonRow row, float bodyY = -1f, float cardY = 0f)
    {
        var shade = WidgetFactory.Panel(parent, name, new Color(0.01f, 0.02f, 0.05f, 0.62f));
        var card = WidgetFactory.Image(shade.transform, "Card", art.panel, new Vector2(0.5f, 0.5f), size, new Vector2(0, cardY));
        card.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        card.color = CardColor;
        var header = Piece(card.transform, "Header", art.panel, accent, new Vector2(0.5f, 0f), new Vector2(size.X - 16, 92), new Vector2(0, 54));
        var glyph = WidgetFactory.Image(header.transform, "Header icon", icon, new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(22, 0));
        glyph.raycastTarget = false;
        var t = WidgetFactory.Label(header.transform, "Title", title, 48f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(size.X - 180, 80));
        t.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        t.bold = true; t.outline = true;
        if (body.Length > 0)
        {
            float y = bodyY >= 0 ? bodyY : 100 + (size.Y - 100 - 110) / 2f;
            var b = WidgetFactory.Label(card.transform, "Body", body, 28f, TextAnchor.MiddleCenter, Soft, new Vector2(0.5f, 0f), new Vector2(size.X - 80, 110), new Vector2(0, y - 55));
            b.widgetRect.pivot = new Vector2(0.5f, 0f);
            // A card with a body grows with the text size; the body grows downwards into the room, under the header.
            card.widgetRect.GrowWithText(0.25f, 0.5f);
            header.GetComponent<WidgetRect>()!.GrowWithText(0.25f, 0f);
            t.widgetRect.GrowWithText(0.25f, 0f);
            b.widgetRect.GrowWithText(0.25f, 1f);
        }
        var rowObject = new GameObject("Buttons", card.transform);
        WidgetRect.Of(rowObject).Place(new Vector2(0.5f, 1f), new Vector2(size.X - 40, 76), new Vector2(0, -58), pivotAt: new Vector2(0.5f, 0.5f));
        row = rowObject.AddComponent<DialogButtonRow>();
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>Adds a button to a dialog's row (bound to <paramref name="target"/>'s operation) and lays the row out again.</summary>
    public static Button AddButton(DialogButtonRow row, string name, string label, Color color, Sprite? icon, object target, string operation, float width = 0)
    {
        var b = IconButton(row.transform, name, label, color, icon, new Vector2(0.5f, 0.5f), new Vector2(width > 0 ? width : 210, 72), Vector2.Zero, 28f);
        b.onClick.AddListener(target, operation);
        row.Add(b);
        return b;
    }

    /// <summary>Adds a button to the row of <paramref name="dialog"/> (any dialog built here).</summary>
    public static Button AddButton(GameObject dialog, string name, string label, Color color, Sprite? icon, object target, string operation, float width = 0)
        => AddButton(dialog.GetComponentInChildren<DialogButtonRow>(includeInactive: true)
            ?? throw new ArgumentException($"{dialog.name} has no button row", nameof(dialog)), name, label, color, icon, target, operation, width);

    static void Focus(GameObject dialog, DialogButtonRow row)
    {
        var f = dialog.AddComponent<DialogFocus>();
        f.first = row.First;
    }

    /// <summary>A button with an icon at its left and a bold label (centred without an icon).</summary>
    static Button IconButton(Transform parent, string name, string label, Color color, Sprite? icon, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var art = GameplaySprites.Get();
        var b = WidgetFactory.Button(parent, name, "", anchor, size, offset, sprite: art.button, color: color);
        b.widgetRect.pivot = new Vector2(anchor.X, 0.5f);
        float iconSize = size.Y * 0.62f;
        var text = WidgetFactory.Label(b.transform, "Text", label, fontSize, TextAnchor.MiddleCenter, Color.white);
        text.bold = true; text.outline = true;
        if (icon != null)
        {
            var img = WidgetFactory.Image(b.transform, name + " icon", icon, new Vector2(0, 0.5f), new Vector2(iconSize, iconSize), new Vector2(14, 0));
            img.raycastTarget = false;
            text.widgetRect.Place(new Vector2(0, 0.5f), new Vector2(size.X - iconSize - 24, size.Y), new Vector2(iconSize + 16, 0));
        }
        return b;
    }

    static GameObject Piece(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var img = WidgetFactory.Image(parent, name, sprite, anchor, size, offset);
        img.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        img.color = color;
        img.raycastTarget = false;
        return img.gameObject;
    }

    static void Bind(Button b, object target, string operation) => b.onClick.AddListener(target, operation);
}

/// <summary>A dialog's row of buttons, centred, side by side with a fixed gap; adding one lays the row out again.</summary>
public sealed class DialogButtonRow : Component
{
    public const float Gap = 18f;
    readonly List<Button> buttons = new();

    public IReadOnlyList<Button> Buttons => buttons;
    public Button? First => buttons.Count > 0 ? buttons[0] : null;

    public void Add(Button b)
    {
        buttons.Add(b);
        float total = -Gap;
        foreach (var x in buttons) total += x.widgetRect.sizeDelta.X + Gap;
        float left = -total / 2f;
        foreach (var x in buttons)
        {
            var r = x.widgetRect;
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(left + r.sizeDelta.X / 2f, 0);
            left += r.sizeDelta.X + Gap;
        }
    }
}

/// <summary>Each opening of an offer starts its countdown afresh from <see cref="GameplayDialogs.OfferSeconds"/>: a
/// second offer after one that ran out (or was watched) neither opens with its ring hidden nor runs out at once.</summary>
public sealed class OfferCountdownRestart : Behaviour
{
    public RewardTimer? timer;
    protected override void OnEnable() => timer?.Restart(GameplayDialogs.OfferSeconds);
}
