using System.Globalization;
using System.Numerics;
using Stuntway.Game.Audio;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;
using static Stuntway.Game.Content.MenuKit;

// The option lists are written where their rows are built, once per scene; none is read again.
#pragma warning disable CA1861

namespace Stuntway.Game.Settings;

/// <summary>
/// Builds the settings screen: a sheet 1240 by 700 canvas units in the middle of the window (so it fits 1280x720 and
/// sits in the middle of a tall window), with the title, six tabs, the page, and a bar with "reset page", a status
/// line and DONE. Rows are a label at the left and the choice at the right: option buttons (the one in force lit),
/// a slider with its value, or a binding's three places (first key, other keys, pad). Labels shrink to fit their
/// boxes, so a larger text size still keeps inside them.
/// </summary>
public static class SettingsLayout
{
    public const int SortingOrder = 30;
    public static readonly Color Lit = Orange;
    public static readonly Color Unlit = new(0.2f, 0.24f, 0.38f);

    const float SheetW = 1240, SheetH = 700, PageTop = 150, RowH = 46, RowGap = 6, LabelW = 340, ChoiceX = 370, ChoiceW = 850;

    /// <summary>The screen (switched off), over a level when <paramref name="inLevel"/>; the menu's has the privacy link.</summary>
    public static SettingsScreen Build(bool inLevel, Action? privacy = null)
    {
        var canvas = WidgetFactory.Canvas("Settings Canvas", SortingOrder);
        var go = canvas.gameObject;
        var screen = go.AddComponent<SettingsScreen>();
        screen.inLevel = inLevel;
        var shade = WidgetFactory.Panel(go.transform, "SettingsShade", new Color(0.03f, 0.04f, 0.09f, inLevel ? 0.9f : 0.97f));
        var sheet = new GameObject("Sheet", shade.transform);
        WidgetRect.Of(sheet).Place(new Vector2(0.5f, 0.5f), new Vector2(SheetW, SheetH), pivotAt: new Vector2(0.5f, 0.5f));
        var s = sheet.transform;

        var cardBg = WidgetFactory.Image(s, "SheetCard", Common.panel, new Vector2(0, 0), new Vector2(SheetW, SheetH));
        cardBg.color = Card;
        cardBg.raycastTarget = false;
        Icon(s, "SettingsIcon", Menu.gear, new Vector2(0, 0), 52, new Vector2(18, 14));
        Fit(Bold(Label(s, "SettingsTitle", "SETTINGS", 44f, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0), new Vector2(420, 60), new Vector2(82, 10))));
        Fit(Label(s, "SettingsWhere", inLevel ? "The level waits while you change them." : "Changes apply at once and are kept.", 20f, TextAnchor.MiddleRight, Pale,
            new Vector2(0, 0), new Vector2(700, 40), new Vector2(SheetW - 720, 20)));

        // Tabs.
        int n = SettingsScreen.PageNames.Length;
        float tabGap = 8, tabW = (SheetW - 24 - (n - 1) * tabGap) / n;
        screen.tabs = new Button[n];
        screen.pages = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            int at = i;
            var t = Option(s, "SettingsTab" + SettingsScreen.PageNames[i], SettingsScreen.PageNames[i], new Vector2(12 + i * (tabW + tabGap), 80), new Vector2(tabW, 56), 24f);
            t.onClick.AddListener(() => { SettingsScreen.Click(); screen.ShowPage(at); });
            screen.tabs[i] = t;
            var pg = new GameObject("SettingsPage" + SettingsScreen.PageNames[i], s);
            WidgetRect.Of(pg).Place(new Vector2(0, 0), new Vector2(SheetW, SheetH - PageTop - 80), new Vector2(0, PageTop));
            screen.pages[i] = pg;
        }

        // The bar along the bottom.
        var reset = IconButton(s, "SettingsResetButton", "RESET PAGE", Menu.back, Grey, new Vector2(0, 0), new Vector2(300, 60), new Vector2(20, SheetH - 74), fontSize: 24f);
        reset.onClick.AddListener(screen.ResetPage);
        screen.status = Fit(Label(s, "SettingsStatus", "", 22f, TextAnchor.MiddleCenter, Gold, new Vector2(0, 0), new Vector2(560, 60), new Vector2(340, SheetH - 74)));
        var done = IconButton(s, "SettingsDoneButton", "DONE", Common.check, Green, new Vector2(0, 0), new Vector2(300, 60), new Vector2(SheetW - 320, SheetH - 74), fontSize: 26f);
        done.onClick.AddListener(screen.Close);

        var ctx = new Ctx(screen);
        ControlsPage(ctx, screen.pages[SettingsScreen.Controls].transform);
        DisplayPage(ctx, screen.pages[SettingsScreen.Display].transform);
        AudioPage(ctx, screen.pages[SettingsScreen.Audio].transform);
        GameplayPage(ctx, screen.pages[SettingsScreen.Gameplay].transform);
        AccessibilityPage(ctx, screen.pages[SettingsScreen.Accessibility].transform);
        ProgressPage(ctx, screen.pages[SettingsScreen.Progress].transform, privacy);

        screen.soundSlider = ctx.sound;
        screen.musicSlider = ctx.music;
        Panels(screen, go.transform);
        var focus = go.AddComponent<DialogFocus>();
        focus.first = screen.tabs[0];
        focus.delay = 0.1f;
        go.SetActive(false);
        return screen;
    }

    /// <summary>What the page builders share: the screen, and the sliders the menu hands to the sound manager.</summary>
    sealed class Ctx
    {
        public readonly SettingsScreen screen;
        public Slider? sound, music;
        public Ctx(SettingsScreen s) { screen = s; }
        public void Refresh(Action a) => screen.refreshers.Add(a);
    }


    // ---- Pieces ----

    static Text Fit(Text t) { t.wordWrap = false; t.shrinkToFit = true; return t; }

    static Button Option(Transform parent, string name, string label, Vector2 at, Vector2 size, float font = 22f)
    {
        var b = IconButton(parent, name, label, null, Unlit, new Vector2(0, 0), size, at, fontSize: font);
        b.GetComponent<Image>()!.color = Unlit;
        return b;
    }

    static float RowY(int row) => row * (RowH + RowGap);

    static void RowLabel(Transform page, string name, string label, int row)
        => Fit(Bold(Label(page, name + "Label", label, 24f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0), new Vector2(LabelW, RowH), new Vector2(24, RowY(row)))));

    /// <summary>A row of options; the one <paramref name="current"/> names is lit.</summary>
    static Button[] Choice(Ctx c, Transform page, int row, string prefix, string label, string[] options, Func<int> current, Action<int> choose)
    {
        RowLabel(page, prefix, label, row);
        float gap = 10, w = MathF.Min(220, (ChoiceW - (options.Length - 1) * gap) / options.Length);
        var buttons = new Button[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            int at = i;
            var b = Option(page, prefix + Clean(options[i]), options[i], new Vector2(ChoiceX + i * (w + gap), RowY(row)), new Vector2(w, RowH));
            b.onClick.AddListener(() =>
            {
                SettingsScreen.Click();
                choose(at);
                c.screen.Refresh();
            });
            buttons[i] = b;
        }
        c.Refresh(() =>
        {
            int now = current();
            for (int k = 0; k < buttons.Length; k++) buttons[k].GetComponent<Image>()!.color = k == now ? Lit : Unlit;
        });
        return buttons;
    }

    static Button[] Toggle(Ctx c, Transform page, int row, string prefix, string label, string key, int defaultValue, Action? applied = null)
        => Choice(c, page, row, prefix, label, new[] { "OFF", "ON" }, () => Prefs.GetInt(key, defaultValue) != 0 ? 1 : 0,
            i => { Prefs.SetInt(key, i); applied?.Invoke(); });

    static string Clean(string s) => new(s.Where(char.IsLetterOrDigit).ToArray());

    /// <summary>A slider from <paramref name="min"/> to <paramref name="max"/> with its value in words beside it.</summary>
    static Slider SliderRow(Ctx c, Transform page, int row, string name, string label, float min, float max, Func<float> current, Action<float> set, Func<float, string> show)
    {
        RowLabel(page, name, label, row);
        var sl = WidgetFactory.Slider(page, name, new Vector2(0, 0), new Vector2(560, 22), new Vector2(ChoiceX + 10, RowY(row) + (RowH - 22) / 2f),
            track: new Color(0.2f, 0.24f, 0.38f), fill: Orange, handle: Color.white);
        sl.widgetRect.pivot = new Vector2(0, 0);
        sl.minValue = min;
        sl.maxValue = max;
        var value = Fit(Bold(Label(page, name + "Value", "", 24f, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0), new Vector2(200, RowH), new Vector2(ChoiceX + 600, RowY(row)))));
        sl.onValueChanged.AddListener(v => { set(v); value.text = show(v); });
        c.Refresh(() =>
        {
            float v = current();
            sl.SetValueWithoutNotify(v);
            value.text = show(v);
        });
        return sl;
    }

    // ---- Controls ----

    static void ControlsPage(Ctx c, Transform page)
    {
        var screen = c.screen;
        var sections = Bindings.Sections.Select(x => x.section).Append("PAD AND MOUSE").ToArray();
        var groups = new GameObject[sections.Length];
        var sectionButtons = new Button[sections.Length];
        int shown = 0;
        float gap = 8, w = (SheetW - 48 - (sections.Length - 1) * gap) / sections.Length;
        for (int i = 0; i < sections.Length; i++)
        {
            int at = i;
            var b = Option(page, "ControlsSection" + Clean(sections[i]), sections[i], new Vector2(24 + i * (w + gap), 0), new Vector2(w, 42), 20f);
            b.onClick.AddListener(() => { SettingsScreen.Click(); shown = at; Show(); });
            sectionButtons[i] = b;
            groups[i] = new GameObject("ControlsGroup" + Clean(sections[i]), page);
            WidgetRect.Of(groups[i]).Place(new Vector2(0, 0), new Vector2(SheetW, 420), new Vector2(0, 50));
        }
        void Show()
        {
            for (int k = 0; k < groups.Length; k++)
            {
                groups[k].SetActive(k == shown);
                sectionButtons[k].GetComponent<Image>()!.color = k == shown ? Lit : Unlit;
            }
        }
        c.Refresh(Show);

        for (int i = 0; i < Bindings.Sections.Length; i++)
        {
            var g = groups[i].transform;
            var actions = Bindings.Sections[i].actions;
            Fit(Label(g, "Header key", "KEY", 18f, TextAnchor.MiddleCenter, Pale, new Vector2(0, 0), new Vector2(270, 22), new Vector2(ChoiceX, 0)));
            Fit(Label(g, "Header keys", "MORE KEYS", 18f, TextAnchor.MiddleCenter, Pale, new Vector2(0, 0), new Vector2(270, 22), new Vector2(ChoiceX + 280, 0)));
            Fit(Label(g, "Header pad", "PAD", 18f, TextAnchor.MiddleCenter, Pale, new Vector2(0, 0), new Vector2(290, 22), new Vector2(ChoiceX + 560, 0)));
            for (int r = 0; r < actions.Length; r++)
            {
                var action = actions[r];
                float y = 24 + r * (RowH - 2);
                Fit(Bold(Label(g, "Bind" + action.name + "Label", Bindings.NameOf(action), 22f, TextAnchor.MiddleLeft, Color.white, new Vector2(0, 0), new Vector2(LabelW, RowH - 6), new Vector2(24, y))));
                var places = new (BindSlot slot, float x, float width)[] { (BindSlot.FirstKey, ChoiceX, 270), (BindSlot.SecondKey, ChoiceX + 280, 270), (BindSlot.Pad, ChoiceX + 560, 290) };
                foreach (var (slot, x, width) in places)
                {
                    var b = Option(g, $"Bind{action.name}{slot}", "", new Vector2(x, y), new Vector2(width, RowH - 6), 20f);
                    var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
                    b.onClick.AddListener(() => screen.BeginCapture(action, slot));
                    c.Refresh(() => text.text = Bindings.Describe(GameEngine.Current.Input.bindings[action], slot));
                }
            }
        }

        // The pad and the on-screen controls.
        var pad = groups[^1].transform;
        Choice(c, pad, 0, "Controls", "ON-SCREEN CONTROLS", new[] { "ARROWS", "TILT", "WHEEL" }, () => (int)DrivingScheme.Stored,
            i => DrivingScheme.Store((ControlScheme)i));
        SliderRow(c, pad, 1, "PadSensitivitySlider", "PAD STEERING", GameSettings.MinSteerSensitivity, GameSettings.MaxSteerSensitivity,
            () => GameSettings.SteerSensitivity, v => { Prefs.SetFloat(PrefKeys.padSteerSensitivity, MathF.Round(v * 20f) / 20f); GameSettings.ApplyPad(GameEngine.Current); },
            v => (MathF.Round(v * 20f) / 20f).ToString("0.00", CultureInfo.InvariantCulture) + "x");
        SliderRow(c, pad, 2, "PadDeadZoneSlider", "STICK DEAD ZONE", 0f, GameSettings.MaxDeadZone,
            () => GameSettings.DeadZone, v => { Prefs.SetFloat(PrefKeys.padDeadZone, MathF.Round(v * 100f) / 100f); GameSettings.ApplyPad(GameEngine.Current); },
            v => SettingsScreen.Percent(MathF.Round(v * 100f) / 100f));
        Toggle(c, pad, 3, "InvertLook", "INVERT LOOK", PrefKeys.invertCamera, PrefKeys.invertCameraDefault, () => GameSettings.ApplyPad(GameEngine.Current));
        Fit(Label(pad, "InvertLookNote", "The right stick turns the car on its stand the other way; the chase camera follows the car by itself.", 18f,
            TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(ChoiceW, 26), new Vector2(ChoiceX, RowY(4) - 4)));

        screen.resets[SettingsScreen.Controls] = () =>
        {
            var e = GameEngine.Current;
            Bindings.ResetAll(e.Input.bindings);
            foreach (var k in new[] { PrefKeys.padSteerSensitivity, PrefKeys.padDeadZone, PrefKeys.invertCamera, PrefKeys.controlScheme }) Prefs.DeleteKey(k);
            Bindings.Store(e);
            GameSettings.ApplyPad(e);
        };
    }

    // ---- Display ----

    static void DisplayPage(Ctx c, Transform page)
    {
        WindowSettings W() => WindowSettings.For(GameEngine.Current);
        Choice(c, page, 0, "Screen", "SCREEN", new[] { "WINDOW", "FULL SCREEN" }, () => W().fullScreen ? 1 : 0, i => W().fullScreen = i == 1);
        var sizes = GameSettings.WindowSizes;
        Choice(c, page, 1, "WindowSize", "WINDOW SIZE", sizes.Select(x => $"{x.width} x {x.height}").ToArray(),
            () => Array.FindIndex(sizes, x => x.width == W().windowWidth && x.height == W().windowHeight),
            i => { W().fullScreen = false; W().RequestWindowSize(sizes[i].width, sizes[i].height); });
        Choice(c, page, 2, "Quality", "PICTURE", new[] { "FAST", "GOOD", "BEST" }, QualitySettings.GetQualityLevel, level =>
        {
            PictureQuality.Choose(level);
            QualitySettings.SetQualityLevel(level, false);
        });
        Choice(c, page, 3, "ResolutionScale", "RESOLUTION", new[] { "AUTOMATIC", "FIXED 100%" },
            () => Prefs.GetInt(PrefKeys.resolutionScale, PrefKeys.resolutionScaleDefault) < 0 ? 0 : 1,
            i => Prefs.SetInt(PrefKeys.resolutionScale, i == 0 ? -1 : 100));
        var caps = GameSettings.FrameCaps;
        Choice(c, page, 4, "FrameCap", "FRAME RATE", caps.Select(x => x switch { WindowSettings.Unlimited => "UNLIMITED", WindowSettings.VerticalSync => "VSYNC", _ => x.ToString(CultureInfo.InvariantCulture) }).ToArray(),
            () => Array.IndexOf(caps, W().frameCap), i => W().frameCap = caps[i]);
        SliderRow(c, page, 5, "FieldOfViewSlider", "FIELD OF VIEW", GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, () => GameSettings.FieldOfView,
            v => { Prefs.SetFloat(PrefKeys.fieldOfView, MathF.Round(v)); ApplyFieldOfView(); },
            v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + " DEG");
        Choice(c, page, 6, "FrameGraph", "FRAME-TIME GRAPH (F3)", new[] { "OFF", "ON" }, () => W().frameGraph ? 1 : 0, i => W().frameGraph = i == 1);

        c.screen.resets[SettingsScreen.Display] = () =>
        {
            var w = W();
            w.fullScreen = PrefKeys.fullScreenDefault != 0;
            w.frameCap = PrefKeys.frameCapDefault;
            w.frameGraph = PrefKeys.frameGraphDefault != 0;
            w.RequestWindowSize(GameSettings.WindowSizes[0].width, GameSettings.WindowSizes[0].height);
            foreach (var k in new[] { PrefKeys.resolutionScale, PrefKeys.fieldOfView, PrefKeys.pictureQuality }) Prefs.DeleteKey(k);
            QualitySettings.SetQualityLevel(PictureQuality.ForDevice(Device.systemMemorySize), false);
            ApplyFieldOfView();
        };
    }

    /// <summary>The field of view onto the level's chase camera, when a level is open.</summary>
    static void ApplyFieldOfView()
    {
        if (GamePlayScript_Handler.gph is { } h) VehicleKit.SetFieldOfView(h.mainCamera, GameSettings.FieldOfView);
    }

    // ---- Audio ----

    static void AudioPage(Ctx c, Transform page)
    {
        SliderRow(c, page, 0, "MasterVolumeSlider", "MASTER VOLUME", 0f, 1f, () => GameSettings.MasterVolume,
            v => { Prefs.SetFloat(PrefKeys.masterVolume, v); GameSettings.ApplyAudio(GameEngine.Current); }, SettingsScreen.Percent);
        c.sound = SliderRow(c, page, 1, "VolumeSlider", "SOUND", 0f, 1f, () => Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault),
            v => { AudioListener.volume = v; Prefs.SetFloat(PrefKeys.savedVolume, v); }, SettingsScreen.Percent);
        c.music = SliderRow(c, page, 2, "MusicSlider", "MUSIC", 0f, 1f, () => Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault),
            v => { if (SoundManager_Script._instance is { } m) m.musicSource.volume = v; Prefs.SetFloat(PrefKeys.savedMusicVolume, v); }, SettingsScreen.Percent);
        Toggle(c, page, 3, "MuteUnfocused", "MUTE WHEN NOT IN FRONT", PrefKeys.muteUnfocused, PrefKeys.muteUnfocusedDefault, () => GameSettings.ApplyAudio(GameEngine.Current));

        c.screen.resets[SettingsScreen.Audio] = () =>
        {
            foreach (var k in new[] { PrefKeys.masterVolume, PrefKeys.muteUnfocused }) Prefs.DeleteKey(k);
            Prefs.SetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault);
            Prefs.SetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault);
            AudioListener.volume = PrefKeys.savedVolumeDefault;
            if (SoundManager_Script._instance is { } m) m.musicSource.volume = PrefKeys.savedMusicVolumeDefault;
            GameSettings.ApplyAudio(GameEngine.Current);
        };
    }

    // ---- Gameplay ----

    static void GameplayPage(Ctx c, Transform page)
    {
        Toggle(c, page, 0, "Ghost", "GHOST OF THE BEST RUN", PrefKeys.ghostEnabled, PrefKeys.ghostEnabledDefault);
        Choice(c, page, 1, "SpeedUnits", "SPEED IN", new[] { "KM/H", "MPH" }, () => GameSettings.Mph ? 1 : 0, i => Prefs.SetInt(PrefKeys.speedUnits, i));
        Choice(c, page, 2, "StartCamera", "CAMERA AT THE START", new[] { "CHASE", "BUMPER", "FAR", "ORBIT" },
            () => Array.IndexOf(GameSettings.StartViews, GameSettings.StartView), i => Prefs.SetInt(PrefKeys.defaultCamera, i));
        Toggle(c, page, 3, "SteeringAssist", "STEERING ASSIST", PrefKeys.steeringAssist, PrefKeys.steeringAssistDefault);
        Toggle(c, page, 4, "BrakeAssist", "BRAKE ASSIST", PrefKeys.brakeAssist, PrefKeys.brakeAssistDefault);

        c.screen.resets[SettingsScreen.Gameplay] = () =>
        {
            foreach (var k in new[] { PrefKeys.ghostEnabled, PrefKeys.speedUnits, PrefKeys.defaultCamera, PrefKeys.steeringAssist, PrefKeys.brakeAssist }) Prefs.DeleteKey(k);
        };
    }

    // ---- Accessibility ----

    static void AccessibilityPage(Ctx c, Transform page)
    {
        Toggle(c, page, 0, "ColorBlind", "COLOUR-BLIND PALETTE", PrefKeys.colorBlindPalette, PrefKeys.colorBlindPaletteDefault);
        int[] sizes = { 100, 125, 150 };
        Choice(c, page, 1, "TextScale", "TEXT SIZE", sizes.Select(x => x.ToString(CultureInfo.InvariantCulture) + "%").ToArray(),
            () => Array.IndexOf(sizes, Prefs.GetInt(PrefKeys.textScale, PrefKeys.textScaleDefault)), i => Prefs.SetInt(PrefKeys.textScale, sizes[i]));
        Toggle(c, page, 2, "ReduceMotion", "REDUCE MOTION", PrefKeys.reduceMotion, PrefKeys.reduceMotionDefault);
        Toggle(c, page, 3, "HighContrast", "HIGH-CONTRAST HUD", PrefKeys.highContrastHud, PrefKeys.highContrastHudDefault);
        Toggle(c, page, 4, "HoldToToggle", "PRESS ONCE FOR HELD KEYS", PrefKeys.holdToToggle, PrefKeys.holdToToggleDefault);
        Fit(Label(page, "HoldToToggleNote", "Handbrake and nitrous go on with one press and off with the next.", 18f,
            TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(ChoiceW, 26), new Vector2(ChoiceX, RowY(5) - 4)));

        c.screen.resets[SettingsScreen.Accessibility] = () =>
        {
            foreach (var k in new[] { PrefKeys.colorBlindPalette, PrefKeys.textScale, PrefKeys.reduceMotion, PrefKeys.highContrastHud, PrefKeys.holdToToggle }) Prefs.DeleteKey(k);
        };
    }

    // ---- Progress ----

    static void ProgressPage(Ctx c, Transform page, Action? privacy)
    {
        var summary = Label(page, "ProgressSummary", "", 24f, TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(SheetW - 48, 90), new Vector2(24, 0));
        summary.wordWrap = true;
        summary.shrinkToFit = true;
        c.Refresh(() =>
        {
            var l = ProgressReset.Count(GameEngine.Current.Prefs);
            summary.text = $"Kept now: {l.levels} unlocked levels, {l.bestTimes} best times, {l.coins} coins, {l.cars} unlocked cars.";
        });
        var best = IconButton(page, "ResetBestTimesButton", "RESET BEST TIMES", Menu.stopwatch, Orange, new Vector2(0, 0), new Vector2(560, 64), new Vector2(24, 110), fontSize: 26f);
        best.onClick.AddListener(() => c.screen.AskReset(false));
        var all = IconButton(page, "ResetAllProgressButton", "RESET ALL PROGRESS", Menu.exit, Red, new Vector2(0, 0), new Vector2(560, 64), new Vector2(SheetW - 584, 110), fontSize: 26f);
        all.onClick.AddListener(() => c.screen.AskReset(true));
        var note = Label(page, "ProgressNote", "Each asks first and says what it takes away. Your settings stay, and the file as it was is kept beside it as a backup.",
            20f, TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(SheetW - 48, 70), new Vector2(24, 190));
        note.wordWrap = true;
        note.shrinkToFit = true;
        if (privacy != null)
        {
            var p = IconButton(page, "PrivacyPolicyButton", "PRIVACY POLICY", Menu.shield, Grey, new Vector2(0, 0), new Vector2(360, 60), new Vector2(24, 300), fontSize: 24f);
            p.onClick.AddListener(privacy);
        }
        c.screen.resets[SettingsScreen.Progress] = () => { };
    }

    // ---- The panels over the page: waiting for a key, a clash, a confirmation ----

    static void Panels(SettingsScreen screen, Transform root)
    {
        (GameObject panel, Text text, Transform card) Over(string name, float height)
        {
            var shade = WidgetFactory.Panel(root, name, new Color(0f, 0f, 0.03f, 0.7f));
            var card = WidgetFactory.Image(shade.transform, "Card", Common.panel, new Vector2(0.5f, 0.5f), new Vector2(900, height));
            card.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            card.color = Card;
            var t = Label(card.transform, "Text", "", 28f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0f), new Vector2(840, height - 120), new Vector2(0, 20), pivot: new Vector2(0.5f, 0f));
            t.wordWrap = true;
            t.shrinkToFit = true;
            shade.gameObject.SetActive(false);
            return (shade.gameObject, t, card.transform);
        }

        var (cap, capText, capCard) = Over("BindWaitPanel", 300);
        Bold(capText);
        var cancel = DialogButtons(capCard, 900, ("BindWaitCancelButton", "CANCEL", Grey, Menu.back));
        cancel[0].onClick.AddListener(screen.CancelCapture);
        screen.capturePanel = cap;
        screen.captureText = capText;

        var (clash, clashText, clashCard) = Over("BindClashPanel", 360);
        var cb = DialogButtons(clashCard, 900, ("BindSwapButton", "SWAP", Green, null), ("BindClearButton", "CLEAR", Orange, null), ("BindCancelButton", "CANCEL", Grey, Menu.back));
        cb[0].onClick.AddListener(() => screen.AnswerClash(true));
        cb[1].onClick.AddListener(() => screen.AnswerClash(false));
        cb[2].onClick.AddListener(() => screen.AnswerClash(null));
        screen.clashPanel = clash;
        screen.clashText = clashText;
        screen.clashFirst = cb[0];

        var (confirm, confirmText, confirmCard) = Over("ResetConfirmPanel", 420);
        var rb = DialogButtons(confirmCard, 900, ("ResetCancelButton", "KEEP IT", Green, Menu.back), ("ResetConfirmButton", "RESET", Red, Menu.exit));
        rb[0].onClick.AddListener(screen.CancelReset);
        rb[1].onClick.AddListener(screen.ConfirmReset);
        screen.confirmPanel = confirm;
        screen.confirmText = confirmText;
        screen.confirmFirst = rb[0];
    }
}
