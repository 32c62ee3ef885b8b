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
/// Builds the settings screen: a sheet in the middle of the window with the title, six tabs, the page, and a bar with
/// "reset page", a status line and DONE. Rows are a label and a choice: option buttons (the one in force lit), a
/// slider with its value, or a binding's three places (first key, other keys, pad). Every piece gets two places,
/// side by side for a wide window and stacked for a tall one (<see cref="SettingsFit"/>). Labels shrink to fit their
/// boxes, and a larger interface text size grows them only as far as their boxes allow.
/// </summary>
public static class SettingsLayout
{
    public const int SortingOrder = 30;
    public static readonly Color Lit = Orange;
    public static readonly Color Unlit = new(0.2f, 0.24f, 0.38f);

    // Wide: a sheet of 1240 x 700; rows 46 high every 52 units, labels at the left, choices from x 370 over 850.
    const float SheetW = 1240, SheetH = 700, RowH = 46, RowPitch = 52, LabelW = 340, ChoiceX = 370, ChoiceW = 850;
    // Tall: the same width, rows stacked: a label line and a choice line every 150 units; text half as large again.
    const float TallSheetH = 2100, TallPageTop = 350, TallPageH = 1550, TallPitch = 150, TallLabelH = 50, TallCtlY = 56, Grow = 1.5f;
    const float Full = SheetW - 48, Stretch = Full / ChoiceW;
    const float TabGap = 8, TabW = (SheetW - 24 - 5 * TabGap) / 6;
    const float TallTabW = (Full - 24) / 3;

    static float TabX(int i) => 12 + i * (TabW + TabGap);
    static Rect TallGrid(int i, float top, float pitch, float h) => new(24 + (i % 3) * (TallTabW + 12), top + (i / 3) * pitch, TallTabW, h);

    /// <summary>The screen (switched off), over a level when <paramref name="inLevel"/>; the menu's has the privacy link.</summary>
    public static SettingsScreen Build(bool inLevel, Action? privacy = null)
    {
        var canvas = WidgetFactory.Canvas("Settings Canvas", SortingOrder);
        var go = canvas.gameObject;
        var screen = go.AddComponent<SettingsScreen>();
        var fit = go.AddComponent<SettingsFit>();
        screen.inLevel = inLevel;
        var shade = WidgetFactory.Panel(go.transform, "SettingsShade", new Color(0.03f, 0.04f, 0.09f, inLevel ? 0.9f : 0.97f));
        var sheet = new GameObject("Sheet", shade.transform);
        fit.sheet = WidgetRect.Of(sheet);
        fit.wideSheet = new Vector2(SheetW, SheetH);
        fit.tallSheet = new Vector2(SheetW, TallSheetH);
        var s = sheet.transform;
        var c = new Ctx(screen, fit);

        var cardBg = WidgetFactory.Image(s, "SheetCard", Common.panel, Vector2.Zero);
        cardBg.widgetRect.Stretch();
        cardBg.color = Card;
        cardBg.raycastTarget = false;
        c.Place(Icon(s, "SettingsIcon", Menu.gear, Vector2.Zero, 52, Vector2.Zero).widgetRect, new Rect(18, 14, 52, 52), new Rect(20, 18, 76, 76));
        c.Text(Bold(Label(s, "SettingsTitle", "SETTINGS", 44f, TextAnchor.MiddleLeft, Gold, Vector2.Zero, Vector2.One)), new Rect(82, 10, 420, 60), new Rect(110, 14, 700, 84), 44, 62);
        screen.where = c.Text(Fit(Label(s, "SettingsWhere", inLevel ? "The level waits while you change them." : "Changes apply at once and are kept.", 20f, TextAnchor.MiddleRight, Pale,
            Vector2.Zero, Vector2.One)), new Rect(SheetW - 720, 20, 700, 40), new Rect(24, 100, Full, 40), 20, 28).gameObject;
        // What the last change did, in the same place (the bottom middle is the house banner's).
        screen.status = c.Text(Fit(Label(s, "SettingsStatus", "", 22f, TextAnchor.MiddleRight, Gold, Vector2.Zero, Vector2.One)),
            new Rect(SheetW - 720, 18, 700, 44), new Rect(24, 98, Full, 44), 22, 30);

        // Tabs.
        int n = SettingsScreen.PageNames.Length;
        screen.tabs = new Button[n];
        screen.pages = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            int at = i;
            var t = c.Option(s, "SettingsTab" + SettingsScreen.PageNames[i], SettingsScreen.PageNames[i], new Rect(TabX(i), 80, TabW, 56), TallGrid(i, 150, 96, 84), 24f);
            t.onClick.AddListener(() => { SettingsScreen.Click(); screen.ShowPage(at); });
            screen.tabs[i] = t;
        }
        // The pages after all the tabs, so Tab goes along the tabs before it goes into a page.
        for (int i = 0; i < n; i++)
        {
            var pg = new GameObject("SettingsPage" + SettingsScreen.PageNames[i], s);
            c.Place(WidgetRect.Of(pg), new Rect(0, 150, SheetW, SheetH - 150 - 80), new Rect(0, TallPageTop, SheetW, TallPageH));
            screen.pages[i] = pg;
        }

        // The bar along the bottom.
        // The two buttons keep to the corners: the house banner takes the bottom middle of a wide window.
        var reset = c.Button(s, "SettingsResetButton", "RESET PAGE", Grey, Menu.back, new Rect(20, SheetH - 74, 270, 60), new Rect(24, TallSheetH - 120, 580, 96), 24f);
        reset.onClick.AddListener(screen.ResetPage);
        screen.resetButton = reset.gameObject;
        var done = c.Button(s, "SettingsDoneButton", "DONE", Green, Common.check, new Rect(SheetW - 290, SheetH - 74, 270, 60), new Rect(SheetW - 604, TallSheetH - 120, 580, 96), 26f);
        done.onClick.AddListener(screen.Close);

        ControlsPage(c, screen.pages[SettingsScreen.Controls].transform);
        DisplayPage(c, screen.pages[SettingsScreen.Display].transform);
        AudioPage(c, screen.pages[SettingsScreen.Audio].transform);
        GameplayPage(c, screen.pages[SettingsScreen.Gameplay].transform);
        AccessibilityPage(c, screen.pages[SettingsScreen.Accessibility].transform);
        ProgressPage(c, screen.pages[SettingsScreen.Progress].transform, privacy);

        screen.soundSlider = c.sound;
        screen.musicSlider = c.music;
        Panels(c, go.transform);
        var focus = go.AddComponent<DialogFocus>();
        focus.first = screen.tabs[0];
        focus.delay = 0.1f;
        go.SetActive(false);
        return screen;
    }

    /// <summary>What the page builders share: the screen, its fitting, and the sliders the menu hands to the sound manager.</summary>
    sealed class Ctx
    {
        public readonly SettingsScreen screen;
        public readonly SettingsFit fit;
        public Slider? sound, music;
        public Ctx(SettingsScreen s, SettingsFit f) { screen = s; fit = f; }
        public void Refresh(Action a) => screen.refreshers.Add(a);

        public void Place(WidgetRect wr, Rect wide, Rect tall)
        {
            fit.Add(wr, wide, tall);
            wr.Place(Vector2.Zero, new Vector2(wide.width, wide.height), new Vector2(wide.x, wide.y), Vector2.Zero);
        }

        public Text Text(Text t, Rect wide, Rect tall, float wideSize, float tallSize)
        {
            Place(t.widgetRect, wide, tall);
            fit.Add(t, wideSize, tallSize);
            t.fontSize = wideSize;
            return t;
        }

        /// <summary>A button with a bold label over its whole face (and an icon at its left, when given).</summary>
        public Button Button(Transform parent, string name, string label, Color color, Sprite? icon, Rect wide, Rect tall, float font)
        {
            var b = WidgetFactory.Button(parent, name, "", Vector2.Zero, Vector2.One, sprite: Common.button, color: color);
            Place(b.widgetRect, wide, tall);
            if (icon != null)
            {
                var img = Icon(b.transform, "Icon", icon, new Vector2(0, 0.5f), 40, new Vector2(14, 0), pivot: new Vector2(0, 0.5f));
                _ = img;
            }
            var t = Fit(Bold(WidgetFactory.Label(b.transform, "Text", label, font)));
            t.widgetRect.Stretch(6f);
            if (icon != null)
            {
                // Clear of the icon at the left, however large the text grows.
                t.widgetRect.sizeDelta = new Vector2(-68, -12);
                t.widgetRect.anchoredPosition = new Vector2(26, 0);
            }
            fit.Add(t, font, font * Grow);
            return b;
        }

        public Button Option(Transform parent, string name, string label, Rect wide, Rect tall, float font = 22f)
            => Button(parent, name, label, Unlit, null, wide, tall, font);
    }

    // ---- Pieces ----

    static Text Fit(Text t) { t.wordWrap = false; t.shrinkToFit = true; return t; }

    static Rect WideRow(int row, float x, float w, float h = RowH) => new(x, row * RowPitch + (RowH - h) / 2f, w, h);
    static Rect TallRow(int row, float x, float w, float h = RowH)
        => new(24 + (x - ChoiceX) * Stretch, row * TallPitch + TallCtlY + (RowH * Grow - h * Grow) / 2f, w * Stretch, h * Grow);

    static void RowLabel(Ctx c, Transform page, string name, string label, int row)
        => c.Text(Fit(Bold(Label(page, name + "Label", label, 24f, TextAnchor.MiddleLeft, Color.white, Vector2.Zero, Vector2.One))),
            new Rect(24, row * RowPitch, LabelW, RowH), new Rect(24, row * TallPitch, Full, TallLabelH), 24, 34);

    /// <summary>A row of options; the one <paramref name="current"/> names is lit.</summary>
    static Button[] Choice(Ctx c, Transform page, int row, string prefix, string label, string[] options, Func<int> current, Action<int> choose)
    {
        RowLabel(c, page, prefix, label, row);
        // One column width for every row (five fit), so the options line up in columns and Left and Right keep to a row.
        const float gap = 10, w = (ChoiceW - 4 * gap) / 5;
        var buttons = new Button[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            int at = i;
            float x = ChoiceX + i * (w + gap);
            var b = c.Option(page, prefix + Clean(options[i]), options[i], WideRow(row, x, w), TallRow(row, x, w));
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
        RowLabel(c, page, name, label, row);
        var sl = WidgetFactory.Slider(page, name, Vector2.Zero, new Vector2(560, 22), track: new Color(0.2f, 0.24f, 0.38f), fill: Orange, handle: Color.white);
        c.Place(sl.widgetRect, WideRow(row, ChoiceX + 10, 560, 22), TallRow(row, ChoiceX + 10, 560, 22));
        sl.minValue = min;
        sl.maxValue = max;
        var value = c.Text(Fit(Bold(Label(page, name + "Value", "", 24f, TextAnchor.MiddleLeft, Gold, Vector2.Zero, Vector2.One))),
            WideRow(row, ChoiceX + 600, 240), TallRow(row, ChoiceX + 600, 240), 24, 36);
        sl.onValueChanged.AddListener(v => { set(v); value.text = show(v); });
        c.Refresh(() =>
        {
            float v = current();
            sl.SetValueWithoutNotify(v);
            value.text = show(v);
        });
        return sl;
    }

    static Text Note(Ctx c, Transform page, string name, string text, int row)
        => c.Text(Fit(Label(page, name, text, 18f, TextAnchor.MiddleLeft, Pale, Vector2.Zero, Vector2.One)),
            new Rect(ChoiceX, row * RowPitch - 4, ChoiceW, 26), new Rect(24, row * TallPitch, Full, 40), 18, 26);

    // ---- Controls ----

    static void ControlsPage(Ctx c, Transform page)
    {
        var screen = c.screen;
        var sections = Bindings.Sections.Select(x => x.section).Append("PAD AND MOUSE").ToArray();
        var groups = new GameObject[sections.Length];
        var sectionButtons = new Button[sections.Length];
        int shown = 0;
        for (int i = 0; i < sections.Length; i++)
        {
            int at = i;
            // In the tabs' columns, two rows of them.
            var b = c.Option(page, "ControlsSection" + Clean(sections[i]), sections[i], new Rect(TabX(i % 6), (i / 6) * 46, TabW, 40), TallGrid(i, 0, 80, 70), 20f);
            b.onClick.AddListener(() => { SettingsScreen.Click(); shown = at; Show(); });
            sectionButtons[i] = b;
            groups[i] = new GameObject("ControlsGroup" + Clean(sections[i]), page);
            c.Place(WidgetRect.Of(groups[i]), new Rect(0, 96, SheetW, 374), new Rect(0, 250, SheetW, TallPageH - 250));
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

        var places = new (BindSlot slot, float x, float width, string header)[]
            { (BindSlot.FirstKey, ChoiceX, 270, "KEY"), (BindSlot.SecondKey, ChoiceX + 280, 270, "MORE KEYS"), (BindSlot.Pad, ChoiceX + 560, 290, "PAD") };
        const float BindPitch = 39, BindH = 35, TallBindPitch = 128;
        for (int i = 0; i < Bindings.Sections.Length; i++)
        {
            var g = groups[i].transform;
            var actions = Bindings.Sections[i].actions;
            foreach (var (slot, x, width, header) in places)
                c.Text(Fit(Label(g, "Header " + header, header, 18f, TextAnchor.MiddleCenter, Pale, Vector2.Zero, Vector2.One)),
                    new Rect(x, 0, width, 20), new Rect(24 + (x - ChoiceX) * Stretch, 0, width * Stretch, 32), 18, 26);
            for (int r = 0; r < actions.Length; r++)
            {
                var action = actions[r];
                float y = 22 + r * BindPitch, ty = 40 + r * TallBindPitch;
                // The action's name is a button too (it waits for the first key), so Down from the sections and Up
                // from a row land on the row's left end.
                var name = c.Button(g, "Bind" + action.name, Bindings.NameOf(action), new Color(1f, 1f, 1f, 0.04f), null,
                    new Rect(16, y, LabelW, BindH), new Rect(16, ty, Full, 46), 20f);
                name.transform.Find("Text")!.gameObject.GetComponent<Text>()!.alignment = TextAnchor.MiddleLeft;
                name.onClick.AddListener(() => screen.BeginCapture(action, BindSlot.FirstKey));
                foreach (var (slot, x, width, _) in places)
                {
                    var b = c.Option(g, $"Bind{action.name}{slot}", "", new Rect(x, y, width, BindH), new Rect(24 + (x - ChoiceX) * Stretch, ty + 50, width * Stretch - 8, 66), 19f);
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
        Note(c, pad, "InvertLookNote", "The right stick turns the car on its stand the other way; the chase camera follows the car by itself.", 4);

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
        Choice(c, page, 6, "FrameGraph", "FRAME GRAPH (F3)", new[] { "OFF", "ON" }, () => W().frameGraph ? 1 : 0, i => W().frameGraph = i == 1);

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
        Toggle(c, page, 3, "MuteUnfocused", "MUTE IN BACKGROUND", PrefKeys.muteUnfocused, PrefKeys.muteUnfocusedDefault, () => GameSettings.ApplyAudio(GameEngine.Current));
        Note(c, page, "MuteUnfocusedNote", "No sound while another window has the keyboard.", 4);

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
        Choice(c, page, 0, "Ghost", "GHOST", new[] { "OFF", "ON" }, () => Timetrial.TimeTrialRecords.GhostEnabled ? 1 : 0, i => SetGhost(i == 1));
        Choice(c, page, 1, "SpeedUnits", "SPEED IN", new[] { "KM/H", "MPH" }, () => GameSettings.Mph ? 1 : 0, i => Prefs.SetInt(PrefKeys.speedUnits, i));
        Choice(c, page, 2, "StartCamera", "START CAMERA", new[] { "CHASE", "BUMPER", "FAR", "ORBIT" },
            () => Array.IndexOf(GameSettings.StartViews, GameSettings.StartView), i => Prefs.SetInt(PrefKeys.defaultCamera, i));
        Toggle(c, page, 3, "SteeringAssist", "STEERING ASSIST", PrefKeys.steeringAssist, PrefKeys.steeringAssistDefault);
        Toggle(c, page, 4, "BrakeAssist", "BRAKE ASSIST", PrefKeys.brakeAssist, PrefKeys.brakeAssistDefault);

        c.screen.resets[SettingsScreen.Gameplay] = () =>
        {
            SetGhost(PrefKeys.ghostEnabledDefault != 0);
            foreach (var k in new[] { PrefKeys.ghostEnabled, PrefKeys.speedUnits, PrefKeys.defaultCamera, PrefKeys.steeringAssist, PrefKeys.brakeAssist }) Prefs.DeleteKey(k);
        };
    }

    /// <summary>The ghost on or off: in a level, shown or hidden at once (as G does).</summary>
    static void SetGhost(bool on)
    {
        if (Timetrial.TimeTrialRecords.GhostEnabled == on) return;
        if (Timetrial.TimeTrialRun.current is { } run) run.ToggleGhost();
        else Timetrial.TimeTrialRecords.GhostEnabled = on;
    }

    // ---- Accessibility ----

    static void AccessibilityPage(Ctx c, Transform page)
    {
        Toggle(c, page, 0, "ColorBlind", "COLOUR-BLIND", PrefKeys.colorBlindPalette, PrefKeys.colorBlindPaletteDefault);
        int[] sizes = { 100, 125, 150 };
        Choice(c, page, 1, "TextScale", "TEXT SIZE", sizes.Select(x => x.ToString(CultureInfo.InvariantCulture) + "%").ToArray(),
            () => Array.IndexOf(sizes, Prefs.GetInt(PrefKeys.textScale, PrefKeys.textScaleDefault)), i => Prefs.SetInt(PrefKeys.textScale, sizes[i]));
        Toggle(c, page, 2, "ReduceMotion", "REDUCE MOTION", PrefKeys.reduceMotion, PrefKeys.reduceMotionDefault);
        Toggle(c, page, 3, "HighContrast", "HIGH-CONTRAST HUD", PrefKeys.highContrastHud, PrefKeys.highContrastHudDefault);
        Toggle(c, page, 4, "HoldToToggle", "TAP FOR HELD KEYS", PrefKeys.holdToToggle, PrefKeys.holdToToggleDefault);
        Note(c, page, "HoldToToggleNote", "Handbrake and nitrous go on with one press and off with the next.", 5);

        c.screen.resets[SettingsScreen.Accessibility] = () =>
        {
            foreach (var k in new[] { PrefKeys.colorBlindPalette, PrefKeys.textScale, PrefKeys.reduceMotion, PrefKeys.highContrastHud, PrefKeys.holdToToggle }) Prefs.DeleteKey(k);
        };
    }

    // ---- Progress ----

    static void ProgressPage(Ctx c, Transform page, Action? privacy)
    {
        var summary = c.Text(Label(page, "ProgressSummary", "", 24f, TextAnchor.MiddleLeft, Pale, Vector2.Zero, Vector2.One),
            new Rect(24, 0, Full, 90), new Rect(24, 0, Full, 160), 24, 34);
        summary.wordWrap = true;
        c.Refresh(() =>
        {
            var l = ProgressReset.Count(GameEngine.Current.Prefs);
            summary.text = $"Kept now: {ProgressReset.Of(l.levels, "unlocked level", "unlocked levels")}, {ProgressReset.Of(l.bestTimes, "best time", "best times")}, "
                + $"{ProgressReset.Of(l.coins, "coin", "coins")}, {ProgressReset.Of(l.cars, "unlocked car", "unlocked cars")}.";
        });
        var best = c.Button(page, "ResetBestTimesButton", "RESET BEST TIMES", Orange, Menu.stopwatch, new Rect(24, 110, 560, 64), new Rect(24, 180, Full, 96), 26f);
        best.onClick.AddListener(() => c.screen.AskReset(false));
        var all = c.Button(page, "ResetAllProgressButton", "RESET ALL PROGRESS", Red, Menu.exit, new Rect(SheetW - 584, 110, 560, 64), new Rect(24, 296, Full, 96), 26f);
        all.onClick.AddListener(() => c.screen.AskReset(true));
        var note = c.Text(Label(page, "ProgressNote", "Each asks first and says what it takes away. Your settings stay, and the file as it was is kept beside it as a backup.",
            20f, TextAnchor.MiddleLeft, Pale, Vector2.Zero, Vector2.One), new Rect(24, 190, Full, 70), new Rect(24, 412, Full, 140), 20, 30);
        note.wordWrap = true;
        if (privacy != null)
        {
            var p = c.Button(page, "PrivacyPolicyButton", "PRIVACY POLICY", Grey, Menu.shield, new Rect(24, 300, 360, 60), new Rect(24, 580, 600, 90), 24f);
            p.onClick.AddListener(privacy);
        }
        c.screen.resets[SettingsScreen.Progress] = () => { };
    }

    // ---- The panels over the page: waiting for a key, a clash, a confirmation ----

    static void Panels(Ctx c, Transform root)
    {
        var screen = c.screen;
        (GameObject panel, Text text, Transform card) Over(string name, float height)
        {
            var shade = WidgetFactory.Panel(root, name, new Color(0f, 0f, 0.03f, 0.7f));
            var card = WidgetFactory.Image(shade.transform, "Card", Common.panel, new Vector2(0.5f, 0.5f), new Vector2(1000, height));
            card.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            card.color = Card;
            var t = Label(card.transform, "Text", "", 28f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0f), new Vector2(940, height - 130), new Vector2(0, 20), pivot: new Vector2(0.5f, 0f));
            t.wordWrap = true;
            c.fit.Add(t, 28, 34);
            shade.gameObject.SetActive(false);
            return (shade.gameObject, t, card.transform);
        }

        var (cap, capText, capCard) = Over("BindWaitPanel", 300);
        Bold(capText);
        var cancel = DialogButtons(capCard, 1000, ("BindWaitCancelButton", "CANCEL", Grey, Menu.back));
        cancel[0].onClick.AddListener(screen.CancelCapture);
        screen.capturePanel = cap;
        screen.captureText = capText;

        var (clash, clashText, clashCard) = Over("BindClashPanel", 380);
        var cb = DialogButtons(clashCard, 1000, ("BindSwapButton", "SWAP", Green, null), ("BindClearButton", "CLEAR", Orange, null), ("BindCancelButton", "CANCEL", Grey, Menu.back));
        cb[0].onClick.AddListener(() => screen.AnswerClash(true));
        cb[1].onClick.AddListener(() => screen.AnswerClash(false));
        cb[2].onClick.AddListener(() => screen.AnswerClash(null));
        screen.clashPanel = clash;
        screen.clashText = clashText;
        screen.clashFirst = cb[0];

        var (confirm, confirmText, confirmCard) = Over("ResetConfirmPanel", 460);
        var rb = DialogButtons(confirmCard, 1000, ("ResetCancelButton", "KEEP IT", Green, Menu.back), ("ResetConfirmButton", "RESET", Red, Menu.exit));
        rb[0].onClick.AddListener(screen.CancelReset);
        rb[1].onClick.AddListener(screen.ConfirmReset);
        screen.confirmPanel = confirm;
        screen.confirmText = confirmText;
        screen.confirmFirst = rb[0];
    }
}
