using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Ads;

/// <summary>The house adverts' canvas and its four panels; runs their real-time clocks.</summary>
internal sealed class HouseAdView : Behaviour
{
    public enum Kind { None, Interstitial, Rewarded, Exit }

    public const string CanvasName = "HouseAds";
    public const int SortingOrder = 1000;

    HouseAdService service = null!;
    GameObject banner = null!, interstitial = null!, rewarded = null!, exit = null!;
    Button interstitialClose = null!, rewardedClose = null!, exitClose = null!;
    /// <summary>Whether the open advert's close button has been given the focus (once it can be pressed), so Enter
    /// or the pad's A closes it without the mouse.</summary>
    bool closeFocused;
    /// <summary>The frame the advert opened in: the key press that opened it does not also close it.</summary>
    long openedFrame;
    /// <summary>The focus before the advert opened, given back when it closes.</summary>
    Selectable? focusBefore;
    double restoreUntil;
    Text interstitialCountdown = null!, rewardedLabel = null!;
    Image progress = null!;
    WidgetRect videoCar = null!;
    readonly List<WidgetRect> videoDashes = new();
    Kind open;
    double openedAt;

    /// <summary>The car's height above the bottom of the little film: its wheels on the road.</summary>
    const float CarRest = -58f;

    static readonly Color Shade = new(0f, 0f, 0f, 0.72f);
    static readonly Color CardColor = new(0.1f, 0.13f, 0.2f);
    static readonly Color Accent = new(1f, 0.62f, 0.1f);
    static readonly Color Soft = new(0.82f, 0.86f, 0.95f);

    public static HouseAdView Create(HouseAdService service)
    {
        var canvas = WidgetFactory.Canvas(CanvasName, SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var v = canvas.gameObject.AddComponent<HouseAdView>();
        v.service = service;
        v.Build(canvas.transform);
        // While an advert is up, Escape (or the pad's back) is its own: the game under it does not go back or pause.
        canvas.gameObject.engine.Input.backTakenByOverlay = () => !v.destroyed && v.IsOpen;
        return v;
    }

    void Build(Transform root)
    {
        // Banner: a strip along the bottom edge.
        var strip = new GameObject("AdBanner", root);
        WidgetRect.Of(strip).Place(new Vector2(0.5f, 1f), new Vector2(640, 60));
        strip.AddComponent<Image>().color = new Color(0.08f, 0.1f, 0.16f, 0.92f);
        var accentBar = WidgetFactory.Image(strip.transform, "AdBannerAccent", null, new Vector2(0f, 0.5f), new Vector2(10, 60));
        accentBar.color = Accent;
        WidgetFactory.Label(strip.transform, "AdBannerText", "STUNTWAY  \u2022  Unlock six cars with your coins", 24, TextAnchor.MiddleCenter, Soft).bold = true;
        banner = strip;
        banner.SetActive(false);

        // Interstitial: a card on a dark shade, closable after a short wait.
        interstitial = WidgetFactory.Panel(root, "AdInterstitial", Shade).gameObject;
        var card = Card(interstitial.transform, "AdInterstitialCard", new Vector2(760, 440));
        WidgetFactory.Label(card, "AdTitle", "TRY DODUZORO MODE", 44, TextAnchor.MiddleCenter, Accent, new Vector2(0.5f, 0f), new Vector2(700, 70), new Vector2(0, 40)).bold = true;
        WidgetFactory.Label(card, "AdBody", "Twisting courses, bigger jumps and a clock that never waits.\nEvery won level pays 2000 coins.",
            26, TextAnchor.MiddleCenter, Soft, new Vector2(0.5f, 0.5f), new Vector2(680, 130), new Vector2(0, -20));
        AdBadge(card);
        interstitialClose = WidgetFactory.Button(card, "AdInterstitialClose", "Close", new Vector2(0.5f, 1f), new Vector2(220, 64), new Vector2(0, -36),
            CloseOpen, color: new Color(0.25f, 0.3f, 0.42f));
        interstitialCountdown = WidgetFactory.Label(card, "AdInterstitialWait", "", 20, TextAnchor.MiddleCenter, Soft, new Vector2(0.5f, 1f), new Vector2(300, 30), new Vector2(0, -110));
        interstitialCountdown.MakeRoom(48); // its count is written every frame it shows
        interstitial.SetActive(false);

        // Rewarded video: a small animated scene, a progress bar and a close button.
        rewarded = WidgetFactory.Panel(root, "AdRewarded", new Color(0f, 0f, 0f, 0.85f)).gameObject;
        var vcard = Card(rewarded.transform, "AdRewardedCard", new Vector2(820, 520));
        var screen = WidgetFactory.Image(vcard, "AdVideo", null, new Vector2(0.5f, 0f), new Vector2(740, 300), new Vector2(0, 46));
        screen.color = new Color(0.35f, 0.62f, 0.9f);
        var road = WidgetFactory.Image(screen.transform, "AdVideoRoad", null, new Vector2(0.5f, 1f), new Vector2(740, 90));
        road.color = new Color(0.22f, 0.22f, 0.25f);
        for (int i = 0; i < 5; i++)
        {
            var dash = WidgetFactory.Image(road.transform, "AdVideoDash", null, new Vector2(0f, 0.5f), new Vector2(60, 8), new Vector2(i * 136, 0));
            dash.color = new Color(0.95f, 0.95f, 0.9f);
            videoDashes.Add(dash.widgetRect);
        }
        var car = WidgetFactory.Image(screen.transform, "AdVideoCar", null, new Vector2(0.5f, 1f), new Vector2(150, 44), new Vector2(0, CarRest));
        car.color = Accent;
        var cabin = WidgetFactory.Image(car.transform, "AdVideoCabin", null, new Vector2(0.45f, 0f), new Vector2(70, 28), new Vector2(0, -26));
        cabin.color = new Color(0.95f, 0.75f, 0.35f);
        var window = WidgetFactory.Image(cabin.transform, "AdVideoWindow", null, new Vector2(0.5f, 0.5f), new Vector2(50, 16), new Vector2(0, 2));
        window.color = new Color(0.55f, 0.8f, 0.95f);
        foreach (float x in new[] { 0.2f, 0.8f })
        {
            var wheel = WidgetFactory.Image(car.transform, "AdVideoWheel", null, new Vector2(x, 1f), new Vector2(30, 30), new Vector2(0, 14));
            wheel.color = new Color(0.08f, 0.08f, 0.1f);
        }
        videoCar = car.widgetRect;
        WidgetFactory.Label(screen.transform, "AdVideoTitle", "STUNTWAY GARAGE", 40, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0f), new Vector2(700, 60), new Vector2(0, 30)).bold = true;
        AdBadge(vcard);
        var track = WidgetFactory.Image(vcard, "AdProgressTrack", null, new Vector2(0.5f, 0f), new Vector2(740, 18), new Vector2(0, 366));
        track.color = new Color(0.2f, 0.24f, 0.34f);
        progress = WidgetFactory.Image(track.transform, "AdProgress", null, new Vector2(0.5f, 0.5f), new Vector2(740, 18));
        progress.color = Accent;
        progress.type = ImageType.Filled;
        progress.fillMethod = FillMethod.Horizontal;
        rewardedLabel = WidgetFactory.Label(vcard, "AdRewardedLabel", "", 24, TextAnchor.MiddleLeft, Soft, new Vector2(0f, 1f), new Vector2(480, 40), new Vector2(40, -62));
        rewardedLabel.MakeRoom(48);
        WidgetFactory.Label(vcard, "AdRewardedHint", "Esc skips the video: no reward", 18, TextAnchor.MiddleLeft, new Color(Soft.r, Soft.g, Soft.b, 0.7f),
            new Vector2(0f, 1f), new Vector2(480, 28), new Vector2(40, -30));
        rewardedClose = WidgetFactory.Button(vcard, "AdRewardedClose", "Close", new Vector2(1f, 1f), new Vector2(200, 60), new Vector2(-40, -36),
            CloseOpen, color: new Color(0.25f, 0.3f, 0.42f));
        rewarded.SetActive(false);

        // Exit card.
        exit = WidgetFactory.Panel(root, "AdExit", Shade).gameObject;
        var ecard = Card(exit.transform, "AdExitCard", new Vector2(700, 380));
        WidgetFactory.Label(ecard, "AdExitTitle", "LEAVING ALREADY?", 42, TextAnchor.MiddleCenter, Accent, new Vector2(0.5f, 0f), new Vector2(640, 70), new Vector2(0, 40)).bold = true;
        WidgetFactory.Label(ecard, "AdExitBody", "New courses unlock with every win.\nCome back for the next one!", 26, TextAnchor.MiddleCenter, Soft,
            new Vector2(0.5f, 0.5f), new Vector2(640, 110), new Vector2(0, -10));
        AdBadge(ecard);
        exitClose = WidgetFactory.Button(ecard, "AdExitClose", "Close", new Vector2(0.5f, 1f), new Vector2(220, 64), new Vector2(0, -36), CloseOpen,
            color: new Color(0.25f, 0.3f, 0.42f));
        exit.SetActive(false);
    }

    static Transform Card(Transform parent, string name, Vector2 size)
    {
        var frame = WidgetFactory.Image(parent, name + "Frame", null, new Vector2(0.5f, 0.5f), size + new Vector2(8, 8));
        frame.color = Accent;
        var card = WidgetFactory.Image(frame.transform, name, null, new Vector2(0.5f, 0.5f), size);
        card.color = CardColor;
        return card.transform;
    }

    static void AdBadge(Transform card)
    {
        var badge = WidgetFactory.Image(card, "AdBadge", null, new Vector2(0f, 0f), new Vector2(52, 28), new Vector2(12, 12));
        badge.color = new Color(1f, 1f, 1f, 0.85f);
        WidgetFactory.Label(badge.transform, "AdBadgeText", "AD", 18, TextAnchor.MiddleCenter, CardColor).bold = true;
    }

    public void ShowBanner(bool on) => banner.SetActive(on);
    public bool bannerShown => banner.activeSelf;

    /// <summary>An interstitial, a rewarded video or the exit card is on the screen.</summary>
    public bool IsOpen => open != Kind.None;

    public bool TryOpen(Kind kind)
    {
        if (open != Kind.None) return false;
        open = kind;
        closeFocused = false;
        var engine = gameObject.engine;
        openedAt = engine.Clock.realTime;
        openedFrame = engine.Clock.frameCount;
        var widgets = WidgetSystem.For(engine);
        focusBefore = widgets.focused;
        restoreUntil = 0;
        // A rewarded video's Close answers nothing before the reward: Enter meant for the offer must not throw it away.
        rewardedClose.interactable = false;
        if (kind == Kind.Rewarded) widgets.SetFocus(null);
        PanelOf(kind).SetActive(true);
        Refresh();
        return true;
    }

    /// <summary>Puts the focus on the open advert's close button once it responds (the interstitial's after its wait),
    /// and keeps it there while the advert is up, so keyboard and gamepad players are never stuck behind it.</summary>
    void FocusClose()
    {
        var close = CloseOf(open);
        var widgets = WidgetSystem.For(gameObject.engine);
        if (!close.IsInteractable())
        {
            // Nothing under the advert keeps the focus either, so Enter presses nothing while it plays.
            if (widgets.focused != null && widgets.focused != close) widgets.SetFocus(null);
            return;
        }
        if (closeFocused && widgets.focused == close) return;
        closeFocused = widgets.SetFocus(close);
    }

    /// <summary>"Reward in 5 s": the whole seconds left, rounded up, between two texts, written into the label's own
    /// characters (the count changes every frame it is shown).</summary>
    static void Count(Text label, ReadOnlySpan<char> before, double seconds, ReadOnlySpan<char> after)
    {
        Span<char> room = stackalloc char[64];
        before.CopyTo(room);
        int n = before.Length;
        ((int)Math.Min(Math.Ceiling(seconds), 999_999)).TryFormat(room[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        after.CopyTo(room[n..]);
        label.SetText(room[..(n + after.Length)]);
    }

    GameObject PanelOf(Kind k) => k switch { Kind.Interstitial => interstitial, Kind.Rewarded => rewarded, _ => exit };

    /// <summary>The close button of the open advert.</summary>
    void CloseOpen()
    {
        if (open == Kind.None) return;
        var k = open;
        Close();
        if (k == Kind.Rewarded) service.RewardedEnded(watched: false);
    }

    void Close()
    {
        if (open == Kind.None) return;
        PanelOf(open).SetActive(false);
        open = Kind.None;
        var widgets = WidgetSystem.For(gameObject.engine);
        if (widgets.focused == CloseOf(Kind.Interstitial) || widgets.focused == CloseOf(Kind.Rewarded) || widgets.focused == CloseOf(Kind.Exit))
            widgets.SetFocus(null);
        // The focus goes back where it was (tried for a moment, while the screen under settles).
        if (focusBefore != null) restoreUntil = gameObject.engine.Clock.realTime + 0.5;
    }

    protected override void Update()
    {
        if (open == Kind.None) { RestoreFocus(); return; }
        var engine = gameObject.engine;
        if (engine.Clock.frameCount != openedFrame && engine.Input.Pressed(UiActions.Back))
        {
            // Escape: an interstitial or the exit card closes (once its Close answers); a video is left early, unpaid.
            if (open == Kind.Rewarded || CloseOf(open).IsInteractable()) { CloseOpen(); return; }
        }
        Refresh();
    }

    void RestoreFocus()
    {
        if (focusBefore == null) return;
        var widgets = WidgetSystem.For(gameObject.engine);
        if (gameObject.engine.Clock.realTime > restoreUntil || focusBefore.destroyed || widgets.focused != null) { focusBefore = null; return; }
        if (widgets.SetFocus(focusBefore)) focusBefore = null;
    }

    Button CloseOf(Kind k) => k switch { Kind.Interstitial => interstitialClose, Kind.Rewarded => rewardedClose, _ => exitClose };

    void Refresh()
    {
        if (open == Kind.None) return;
        FocusClose();
        double shown = gameObject.engine.Clock.realTime - openedAt;
        if (open == Kind.Interstitial)
        {
            double wait = service.settings.interstitialCloseAfterSeconds - shown;
            interstitialClose.interactable = wait <= 0;
            if (wait > 0) Count(interstitialCountdown, "You can close this in ", wait, "");
            else interstitialCountdown.SetText(ReadOnlySpan<char>.Empty);
        }
        else if (open == Kind.Rewarded)
        {
            float length = Math.Max(0.1f, service.settings.rewardedVideoSeconds);
            float t = (float)(shown / length);
            progress.fillAmount = t;
            double left = Math.Max(0, length - shown);
            Count(rewardedLabel, "Reward in ", left, " s");
            // The little film: the road runs under a bouncing car.
            for (int i = 0; i < videoDashes.Count; i++)
                videoDashes[i].anchoredPosition = new Vector2((float)(((i * 136 - shown * 420) % 680 + 680) % 680), 0);
            videoCar.anchoredPosition = new Vector2(0, CarRest - 5f * MathF.Abs(MathF.Sin((float)shown * 9f)));
            if (t >= 1f)
            {
                Close();
                service.RewardedEnded(watched: true);
            }
        }
    }
}
