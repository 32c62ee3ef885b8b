using System.Numerics;
using System.Reflection;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>
/// The interface of the gameplay scene: on one canvas the clock, in-play buttons, banners, the countdown picture,
/// the driving controls and the loading cover (the controls' scheme is chosen on the pause screen); the dialogs on a canvas of their own (<see cref="GameplayDialogs"/>);
/// all wired into the controller. Buttons are bound to the
/// controller's operations by name; an operation the controller does not have (yet) leaves its button unbound.
/// </summary>
internal static class GameplayHud
{
    static readonly Color Ink = new(0.07f, 0.09f, 0.16f, 0.82f);
    static readonly Color Card = new(0.1f, 0.14f, 0.26f, 0.97f);
    static readonly Color Blue = new(0.18f, 0.5f, 0.95f);
    static readonly Color Green = new(0.2f, 0.75f, 0.3f);
    static readonly Color Orange = new(1f, 0.55f, 0.1f);
    static readonly Color Red = new(0.9f, 0.22f, 0.2f);
    static readonly Color Grey = new(0.45f, 0.48f, 0.55f);
    static readonly Color Gold = new(1f, 0.82f, 0.2f);

    public static void Build(GamePlayScript_Handler h, string courseName, float timeLimit, bool menuExists)
    {
        var art = GameplaySprites.Get();
        var canvas = WidgetFactory.Canvas("Gameplay HUD", 10);
        // Arrow keys and Space drive the car here; they must not move the focus onto buttons or press them.
        canvas.navigation = false;
        var root = canvas.transform;

        // ---- Level clock (top left) ----
        var clock = PanelAt(root, "Clock", art.panel, Ink, new Vector2(0, 0), new Vector2(250, 76), new Vector2(20, 20));
        Icon(clock.transform, "Clock icon", art.clock, new Vector2(0, 0.5f), 56, new Vector2(12, 0), Color.white);
        var time = WidgetFactory.Label(clock.transform, "TimeText", ClockText(timeLimit), 44f, TextAnchor.MiddleLeft, Color.white,
            new Vector2(0, 0.5f), new Vector2(170, 60), new Vector2(76, 0));
        time.bold = true; time.outline = true;
        h.TimeText = time;
        var ticker = PanelAt(root, "TimeTicker", art.panel, Red, new Vector2(0, 0), new Vector2(250, 46), new Vector2(20, 104));
        Icon(ticker.transform, "Ticker icon", art.warning, new Vector2(0, 0.5f), 34, new Vector2(10, 0), Color.white);
        Bold(WidgetFactory.Label(ticker.transform, "Ticker text", "HURRY UP!", 26f, TextAnchor.MiddleLeft, Color.white,
            new Vector2(0, 0.5f), new Vector2(190, 40), new Vector2(54, 0))).widgetRect.GrowWithText(0.8f, 0f);
        WidgetRect.Of(ticker).GrowWithText(0.6f, 0f);   // sideways: the nitrous counter is just under it
        Pulse(ticker, 1.08f, 0.5f);
        ticker.SetActive(false);
        h.timeTicker = ticker;

        // ---- Speedometer (top right, under the round buttons) ----
        var speedo = PanelAt(root, "Speedometer", art.panel, Ink, new Vector2(1f, 0f), new Vector2(210, 84), new Vector2(-20, 116));
        var speedText = WidgetFactory.Label(speedo.transform, "SpeedText", "0", 46f, TextAnchor.MiddleRight, Color.white,
            new Vector2(0f, 0f), new Vector2(118, 58), new Vector2(10, 4));
        Bold(speedText);
        var unit = WidgetFactory.Label(speedo.transform, "Unit", "KM/H", 20f, TextAnchor.MiddleLeft, new Color(0.75f, 0.82f, 0.95f),
            new Vector2(0f, 0f), new Vector2(70, 30), new Vector2(134, 22));
        unit.bold = true;
        var track = WidgetFactory.Image(speedo.transform, "SpeedTrack", null, new Vector2(0.5f, 1f), new Vector2(180, 8), new Vector2(0, -10));
        track.widgetRect.pivot = new Vector2(0.5f, 1f);
        track.color = new Color(1f, 1f, 1f, 0.15f);
        track.raycastTarget = false;
        var fill = WidgetFactory.Image(track.transform, "SpeedBar", null, new Vector2(0f, 0f));
        fill.widgetRect.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var meter = speedo.AddComponent<Speedometer>();
        meter.speedText = speedText;
        meter.unitText = unit;
        meter.bar = fill;

        // ---- In-play buttons (top right): pause, camera, reset ----
        h.gp_1 = RoundButton(root, "PauseButton", art.roundButton, art.pause, Blue, new Vector2(1, 0), new Vector2(-20, 20), h, "pause_game_play").gameObject;
        h.gp_2 = RoundButton(root, "CameraButton", art.roundButton, art.camera, Blue, new Vector2(1, 0), new Vector2(-116, 20), h, nameof(h.changeCamera)).gameObject;
        h.gp_3 = RoundButton(root, "ResetButton", art.roundButton, art.reset, Blue, new Vector2(1, 0), new Vector2(-212, 20), h, nameof(h.ResetCarButton)).gameObject;

        // ---- Banners ----
        h.positionSavedText = Banner(root, "PositionSaved", art, art.check, "POSITION SAVED", Green, 150);
        h.warningText = Banner(root, "WarningText", art, art.warning, "WATCH OUT!", Orange, 150);
        // The picture quality lowered itself: a small card at the left, under the nitrous counter, clear of the
        // countdown's numbers in the middle.
        var notice = PanelAt(root, "QualityNotice", art.panel, Ink, new Vector2(0, 0), new Vector2(440, 84), new Vector2(20, 240));
        var noticeText = WidgetFactory.Label(notice.transform, "Text", PictureQualityWatch.Notice, 24f, TextAnchor.MiddleCenter, Color.white,
            new Vector2(0.5f, 0.5f), new Vector2(410, 76));
        noticeText.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        noticeText.widgetRect.GrowWithText();
        WidgetRect.Of(notice).GrowWithText();
        noticeText.bold = true;
        notice.SetActive(false);
        h.qualityNotice = notice;

        // ---- Countdown picture and stunt message ----
        // High in the view: the chase camera puts the car just below the middle, and the number must not hide it.
        var ready = WidgetFactory.Image(root, "Ready", art.countdown[0], new Vector2(0.5f, 0.24f));
        ready.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        ready.raycastTarget = false;
        ready.gameObject.SetActive(false);
        h.ready = ready;
        h.countDown = art.countdown;
        var stunt = WidgetFactory.Image(root, "StuntMessage", art.stuntMessages[0], new Vector2(0.5f, 0.26f));
        stunt.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        stunt.raycastTarget = false;
        Pulse(stunt.gameObject, 1.06f, 0.35f);
        stunt.gameObject.SetActive(false);
        h.stuntUI = stunt.gameObject;
        h.stuntMsg = art.stuntMessages;

        // ---- Driving controls (shown after the countdown) ----
        var controls = new GameObject("Controls", root);
        WidgetRect.Of(controls).Stretch();
        var vek = new GameObject("VekCanvas", controls.transform);
        WidgetRect.Of(vek).Stretch();
        VehicleKit.MakeDrivingControls(vek);
        h.VekCanvas = vek;
        // Above the advert banner along the bottom edge.
        var engine = WidgetFactory.Button(controls.transform, "EngineButton", "", new Vector2(0.5f, 1f), new Vector2(230, 70), new Vector2(0, -84),
            sprite: art.button, color: Green);
        Icon(engine.transform, "Engine icon", art.engine, new Vector2(0, 0.5f), 50, new Vector2(14, 0), Color.white);
        Bold(WidgetFactory.Label(engine.transform, "Text", "START", 32f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0.5f), new Vector2(150, 50), new Vector2(74, 0)));
        Bind(engine, h, nameof(h.StartEngine));
        // Reachable without the mouse: Enter, the accelerator (also held through the countdown), pad A or the right trigger.
        var engineKeys = engine.gameObject.AddComponent<ButtonKeys>();
        engineKeys.action = GameActions.StartEngine;
        engineKeys.acceptHeld = true;
        var prompt = PanelAt(engine.transform, "EnginePrompt", art.panel, Ink, new Vector2(0.5f, 0f), new Vector2(560, 48), new Vector2(0, -6), pivot: new Vector2(0.5f, 1f));
        WidgetRect.Of(prompt).GrowWithText();   // upwards, clear of the button
        var promptText = WidgetFactory.Label(prompt.transform, "Text", GameActions.EnginePrompt(Input.bindings), 24f, TextAnchor.MiddleCenter, Color.white,
            new Vector2(0.5f, 0.5f), new Vector2(540, 40));
        promptText.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        promptText.widgetRect.GrowWithText();
        Stuntway.Game.Settings.BindingText.Follow(promptText, GameActions.EnginePrompt);
        Pulse(engine.gameObject, 1.06f, 0.45f);
        h.engineButton = engine.gameObject;
        controls.SetActive(false);
        h.controls = controls;

        // ---- Nitrous charges (under the clock); it pulses while its animation is enabled ----
        var boost = PanelAt(root, "BoostButton", art.panel, Ink, new Vector2(0, 0), new Vector2(150, 64), new Vector2(20, 160));
        Icon(boost.transform, "Nitrous icon", art.nitrous, new Vector2(0, 0.5f), 52, new Vector2(8, 0), Color.white);
        var count = WidgetFactory.Label(boost.transform, "BoostText", "0", 38f, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0.5f), new Vector2(80, 56), new Vector2(66, 0));
        count.bold = true; count.outline = true;
        h.boostText = count;
        boost.AddComponent<ChargeCounter>().countText = count;
        var boostAnim = boost.AddComponent<Animation>();
        boostAnim.clip = new AnimationClip("boost pulse") { wrapMode = WrapMode.Loop }
            .AddScaleKey(0f, Vector3.One).AddScaleKey(0.25f, new Vector3(1.15f, 1.15f, 1f)).AddScaleKey(0.5f, Vector3.One);
        boostAnim.enabled = false;
        h.boostButton = boost;
        // "+": three charges for a video (the nitrous offer).
        var nitrousOffer = RoundButton(root, "NitrousOfferButton", art.roundButton, art.plus, Green, new Vector2(0, 0), new Vector2(178, 164), h, nameof(h.OpenNitrousOffer), size: 56);
        var offerKeys = nitrousOffer.gameObject.AddComponent<ButtonKeys>();
        offerKeys.action = GameActions.NitrousOffer;

        // ---- Cut-scene skip ----
        var skip = WidgetFactory.Button(root, "SkipButton", "", new Vector2(1, 1), new Vector2(200, 68), new Vector2(-24, -24), sprite: art.button, color: Ink);
        Bold(WidgetFactory.Label(skip.transform, "Text", "SKIP", 32f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0.5f), new Vector2(110, 50), new Vector2(26, 0)));
        Icon(skip.transform, "Skip icon", art.skip, new Vector2(1, 0.5f), 48, new Vector2(-18, 0), Color.white);
        Bind(skip, h, nameof(h.SkipButtonClicked));
        var skipKeys = skip.gameObject.AddComponent<ButtonKeys>();
        skipKeys.action = GameActions.SkipFlyOver;
        skip.gameObject.SetActive(false);
        h.skipbutton = skip.gameObject;

        // ---- Dialogs: a canvas of their own, above this one, where keys and the gamepad move the focus ----
        GameplayDialogs.Build(h, menuExists);

        // ---- The fade while a stuck car is put back ----
        var fade = WidgetFactory.Panel(root, "RecoveryFade", new Color(0.02f, 0.03f, 0.06f, 0f));
        fade.raycastTarget = false;
        fade.gameObject.SetActive(false);
        h.recoveryFade = fade;

        // ---- Loading cover, drawn over everything ----
        var cover = WidgetFactory.Panel(root, "LoadingScreen", new Color(0.05f, 0.07f, 0.13f, 1f));
        var stripe = WidgetFactory.Panel(cover.transform, "Stripe", new Color(1f, 0.55f, 0.1f, 1f));
        stripe.widgetRect.anchorMin = new Vector2(0, 0.62f); stripe.widgetRect.anchorMax = new Vector2(1, 0.625f);
        stripe.widgetRect.sizeDelta = Vector2.Zero;
        var title = WidgetFactory.Label(cover.transform, "Loading title", courseName.ToUpperInvariant(), 64f, TextAnchor.MiddleCenter, Color.white,
            new Vector2(0.5f, 0.45f), new Vector2(1100, 90));
        title.bold = true; title.outline = true;
        WidgetFactory.Label(cover.transform, "Loading text", "LOADING...", 30f, TextAnchor.MiddleCenter, new Color(0.75f, 0.8f, 0.9f),
            new Vector2(0.5f, 0.56f), new Vector2(600, 50));
        cover.gameObject.SetActive(false);
        h.loadingScreenObject = cover.gameObject;
    }

    // ---- Pieces ----

    /// <summary>The clock's text before it first runs: whole minutes, " : ", two-digit seconds.</summary>
    static string ClockText(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60} : {s % 60:00}";
    }

    static Text Bold(Text t) { t.bold = true; t.outline = true; return t; }

    static GameObject PanelAt(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var img = WidgetFactory.Image(parent, name, sprite, anchor, size, offset);
        if (pivot is Vector2 p) img.widgetRect.pivot = p;
        img.color = color;
        img.raycastTarget = false;
        return img.gameObject;
    }

    static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, float size, Vector2 offset, Color color)
    {
        var img = WidgetFactory.Image(parent, name, sprite, anchor, new Vector2(size, size), offset);
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    static Button RoundButton(Transform parent, string name, Sprite face, Sprite icon, Color color, Vector2 anchor, Vector2 offset,
        GamePlayScript_Handler h, string operation, float size = 84)
    {
        var b = WidgetFactory.Button(parent, name, "", anchor, new Vector2(size, size), offset, sprite: face, color: color);
        Icon(b.transform, name + " icon", icon, new Vector2(0.5f, 0.5f), size * 0.62f, Vector2.Zero, Color.white).widgetRect.pivot = new Vector2(0.5f, 0.5f);
        Bind(b, h, operation);
        return b;
    }

    static GameObject Banner(Transform parent, string name, GameplaySprites.Set art, Sprite icon, string text, Color color, float y)
    {
        var banner = PanelAt(parent, name, art.panel, color, new Vector2(0.5f, 0f), new Vector2(420, 64), new Vector2(0, y), pivot: new Vector2(0.5f, 0.5f));
        Icon(banner.transform, name + " icon", icon, new Vector2(0, 0.5f), 44, new Vector2(16, 0), Color.white);
        Bold(WidgetFactory.Label(banner.transform, "Text", text, 30f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(330, 50), new Vector2(24, 0)))
            .widgetRect.GrowWithText().pivot = new Vector2(0.5f, 0.5f);
        WidgetRect.Of(banner).GrowWithText();
        banner.SetActive(false);
        return banner;
    }

    static void Pulse(GameObject go, float scale, float half)
    {
        var anim = go.AddComponent<Animation>();
        anim.clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop }
            .AddScaleKey(0f, Vector3.One).AddScaleKey(half, new Vector3(scale, scale, 1f)).AddScaleKey(half * 2f, Vector3.One);
    }

    /// <summary>Binds the button to the controller's operation of that name, if the controller has it.</summary>
    static void Bind(Button b, GamePlayScript_Handler h, string operation)
    {
        var m = typeof(GamePlayScript_Handler).GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m != null && m.ReturnType == typeof(void)) b.onClick.AddListener(h, operation);
    }
}
