using System.Globalization;
using System.Numerics;
using Stuntway.Game.Audio;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Content;

/// <summary>
/// The menu scene (build index 1): the menu controller and the vehicle selection on the scene's root, the menu
/// canvas (main menu, mode selection, the two level lists, the settings, exit and bonus dialogs), the vehicle
/// selection's canvas and 3D stage, the coin bar in view on every screen, and the loading overlay above all.
/// Level lists have one button per level number up to the highest the course library has for the mode; a number
/// without a course shows as not available and cannot be pressed.
/// </summary>
public static class MenuScene
{
    public const int BuildIndex = Menus_Script_Handler.BuildIndex;

    public static void Register(GameEngine engine) => engine.Scenes.Register(BuildIndex, _ => Build());

    public static void Build()
    {
        // The wallet and the sound manager come with the splash; a menu started on its own makes them (the copies
        // that find them already there remove themselves).
        LongLivedObjects.Create();
        RenderSettings.fog = false;
        // Ambient light enough for the dark paints on the car stage to show their shape.
        RenderSettings.ambientSkyColor = new Color(0.68f, 0.7f, 0.88f);
        RenderSettings.ambientEquatorColor = new Color(0.48f, 0.45f, 0.6f);
        RenderSettings.ambientGroundColor = new Color(0.15f, 0.13f, 0.2f);

        var rootObject = new GameObject("Menu");
        // The text size, palette and other options of the settings, read every frame so a change shows at once.
        rootObject.AddComponent<Assists.OptionsWatch>();
        var m = rootObject.AddComponent<Menus_Script_Handler>();
        var v = rootObject.AddComponent<VehicleSelection_Handler>();
        var focus = rootObject.AddComponent<MenuFocus>();
        m.vsh = v;

        var canvas = WidgetFactory.Canvas("Menu Canvas", 1);
        var root = canvas.transform;

        // Drawn first to last: the level screens, then the main menu over them (the back key from the mode
        // selection brings the main menu back while the mode selection stays on behind it), then the dialogs.
        var modeSel = ModeSelection(root, m);
        var racing = LevelList(root, m, 0, "RACING", "Beat the clock on the stunt tracks. Win a level to open the next.", Red);
        var dodu = LevelList(root, m, 1, "DODUZORO", "Long jumps, loops and floating zones. Win a level to open the next.", Blue);
        var mine = Stuntway.Game.Editor.MyCoursesScreen.Build(root, m, modeSel.screen);
        Stuntway.Game.Editor.Ui.EditorScene.AddCreateButton(mine.screen);
        var footer = UnlockFooter(root, m, racing.screen, dodu.screen);
        var main = MainMenu(root, m);
        var settings = SettingsDialog(root, m);
        var exit = ExitDialog(root, m);
        var bonus = BonusDialog(root, m);

        m.main_menu_screen = main.screen;
        m.mode_selection = modeSel.screen;
        m.level_selection_Bigner = racing.screen;
        m.level_selection_Amteur = dodu.screen;
        m.stuntMode = racing.buttons;
        m.racingMode = dodu.buttons;
        m.unlockLevelsButton = footer;
        m.settings_Dialoug = settings.dialog;
        m.exitDialogue = exit.dialog;
        m.bonusDialogue = bonus.dialog;
        m.closedByBack.Add(bonus.dialog);

        var vehicle = VehicleScreen.Build(m, v);
        m.vehicleSelection_Canvas = vehicle.canvas;
        m.vehicleSelection_Stage = vehicle.stage;

        var top = TopBar();
        m.vehicleSelectionCoinBar = top.coins;
        v.coinBar = top.bar;

        Stuntway.Game.Editor.CourseDrops.Add(rootObject, root, mine.screen.GetComponent<Stuntway.Game.Editor.MyCoursesList>());

        var loading = LoadingOverlay();
        m.loadingScreenObject = loading;

        // Keyboard and pad focus: the front layer's first button (front first).
        focus.Add(exit.dialog, exit.first);
        focus.Add(bonus.dialog, bonus.first);
        focus.Add(vehicle.confirmation, vehicle.confirmFirst);
        focus.Add(vehicle.insufficient, vehicle.insufficientFirst);
        focus.Add(vehicle.canvas, vehicle.first);
        focus.Add(main.screen, main.first);
        focus.Add(racing.screen, racing.first);
        focus.Add(dodu.screen, dodu.first);
        focus.Add(mine.screen, mine.first);
        focus.Add(modeSel.screen, modeSel.first);

        modeSel.screen.SetActive(false);
        racing.screen.SetActive(false);
        dodu.screen.SetActive(false);
        main.screen.SetActive(true);
    }

    // ---- Main menu ----

    static (GameObject screen, Selectable first) MainMenu(Transform root, Menus_Script_Handler m)
    {
        var s = Screen(root, "MainMenu", "");
        var logo = WidgetFactory.Image(s.transform, "Logo", Menu.title, new Vector2(0.5f, 0.25f), new Vector2(940, 180));
        logo.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        Bold(Label(s.transform, "Tagline", "ARCADE STUNT DRIVING", 30f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 0.25f), new Vector2(700, 40), new Vector2(0, 110)));

        var play = IconButton(s.transform, "PlayButton", "PLAY", Common.play, Green, new Vector2(0.5f, 0.56f), new Vector2(360, 112), pivot: new Vector2(0.5f, 0.5f), fontSize: 60f);
        play.onClick.AddListener(m, nameof(m.playButton));
        Pulse(play.gameObject, 1.04f, 0.6f);

        var tiles = new (string name, string label, Sprite icon, Color color, Action<Button> bind)[]
        {
            ("SettingsButton", "SETTINGS", Menu.gear, Blue, b => b.onClick.AddListener(m, nameof(m.settingsDialoug), true)),
            ("FreeCoinsButton", "FREE COINS", Menu.video, Orange, b => b.onClick.AddListener(m, nameof(m.showRewardedAd_Coins))),
            ("RateButton", "RATE US", Menu.star, Gold * 0.85f, b => b.onClick.AddListener(m, nameof(m.rateUSButton))),
            ("MoreGamesButton", "MORE GAMES", Menu.globe, Blue, b => b.onClick.AddListener(m, nameof(m.moreAppsButton))),
            ("PrivacyButton", "PRIVACY", Menu.shield, Grey, b => b.onClick.AddListener(m, nameof(m.privacyButton_Click))),
            ("ExitButton", "EXIT", Menu.exit, Red, b => b.onClick.AddListener(() => OpenExit(m))),
        };
        float w = 170, gap = 16, total = tiles.Length * w + (tiles.Length - 1) * gap;
        for (int i = 0; i < tiles.Length; i++)
        {
            var (name, label, icon, color, bind) = tiles[i];
            var t = Tile(s.transform, name, label, icon, color, new Vector2(0.5f, 0.82f), new Vector2(w, 116), new Vector2(-total / 2f + w / 2f + i * (w + gap), 0));
            bind(t);
        }
        // The course editor, beside PLAY (made after the tiles, so Tab from PLAY reaches the tiles first).
        var create = IconButton(s.transform, "CreateButton", "CREATE", Menu.flag, Orange, new Vector2(0.5f, 0.56f), new Vector2(220, 80), new Vector2(322, 0), pivot: new Vector2(0.5f, 0.5f), fontSize: 34f);
        create.onClick.AddListener(() => { Menus_Script_Handler.Click(); Stuntway.Game.Editor.Ui.EditorScene.Open(GameEngine.Current, null); });
        Hint(s.transform);
        // The game's version in the bottom corner, beside the banner (a report of a problem names it).
        Label(s.transform, "Version", "v" + BuildVersion.Text, 18f, TextAnchor.MiddleRight, new Color(0.8f, 0.84f, 0.95f, 0.7f),
            new Vector2(1f, 1f), new Vector2(300, 26), new Vector2(-24, -14), pivot: new Vector2(1f, 1f)).shadow = true;
        return (s, play);
    }

    /// <summary>The exit tile opens the same dialog as the back key, with the same exit advert.</summary>
    static void OpenExit(Menus_Script_Handler m)
    {
        Menus_Script_Handler.Click();
        Stuntway.Platform.Ads.AdService.showExitAd();
        m.exitDialogue?.SetActive(true);
    }

    static void Hint(Transform parent)
    {
        var t = Label(parent, "KeysHint", "", 19f, TextAnchor.MiddleLeft,
            new Color(0.8f, 0.84f, 0.95f, 0.85f), new Vector2(0f, 0f), new Vector2(700, 28), new Vector2(30, 24), pivot: new Vector2(0f, 0f));
        t.shadow = true;
        t.widgetRect.GrowWithText();
        Stuntway.Game.Settings.BindingText.Follow(t, Stuntway.Game.Settings.BindingPrompts.MenuHint);
    }

    // ---- Mode selection ----

    static (GameObject screen, Selectable first) ModeSelection(Transform root, Menus_Script_Handler m)
    {
        var s = Screen(root, "ModeSelection", "SELECT MODE", "Two ways to play, each with its own levels.");
        var racing = ModeCard(s.transform, "RacingModeButton", "RACING", "Stunt tracks against the clock", Menu.racingBadge, Red, 0, -270);
        racing.onClick.AddListener(m, nameof(m.BiggnerLevels));
        var dodu = ModeCard(s.transform, "DoduZoroModeButton", "DODUZORO", "Jumps, loops and floating zones", Menu.doduBadge, Blue, 1, 270);
        dodu.onClick.AddListener(m, nameof(m.AmateurLevels));

        var back = BackButton(s.transform);
        back.onClick.AddListener(m, nameof(m.levelcheck));
        back.onClick.AddListener(() =>
        {
            Menus_Script_Handler.Click();
            m.mode_selection?.SetActive(false);
            m.main_menu_screen?.SetActive(true);
        });
        return (s, racing);
    }

    static Button ModeCard(Transform parent, string name, string title, string line, Sprite badge, Color color, int mode, float x)
    {
        var b = WidgetFactory.Button(parent, name, "", new Vector2(0.5f, 0.49f), new Vector2(470, 400), new Vector2(x, 0), sprite: Common.panel, color: color * 0.85f);
        b.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        var inner = Panel(b.transform, "Inner", new Color(0f, 0f, 0.05f, 0.35f), new Vector2(0.5f, 0.5f), new Vector2(440, 370), pivot: new Vector2(0.5f, 0.5f));
        _ = inner;
        Icon(b.transform, "Badge", badge, new Vector2(0.5f, 0f), 170, new Vector2(0, 26), pivot: new Vector2(0.5f, 0f));
        Bold(Label(b.transform, "Name", title, 50f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0f), new Vector2(440, 60), new Vector2(0, 206), pivot: new Vector2(0.5f, 0f)));
        Label(b.transform, "Line", line, 24f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 0f), new Vector2(420, 34), new Vector2(0, 268), pivot: new Vector2(0.5f, 0f)).shadow = true;
        var progress = Label(b.transform, "Progress", "", 24f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0f), new Vector2(420, 34), new Vector2(0, 318), pivot: new Vector2(0.5f, 0f));
        progress.bold = true;
        var p = b.gameObject.AddComponent<LevelProgressLabel>();
        p.mode = mode;
        p.levels = CourseLibrary.MaxLevel(mode);
        p.text = progress;
        return b;
    }

    static Button BackButton(Transform parent)
    {
        var b = IconButton(parent, "BackButton", "BACK", Menu.back, Grey, new Vector2(0f, 1f), new Vector2(200, 72), new Vector2(30, BottomRow), fontSize: 30f);
        return b;
    }

    // ---- Level lists ----

    static (GameObject screen, GameObject[] buttons, Func<IEnumerable<Selectable?>> first) LevelList(Transform root, Menus_Script_Handler m, int mode, string title, string line, Color color)
    {
        var s = Screen(root, mode == 0 ? "LevelSelectionRacing" : "LevelSelectionDoduZoro", title, line);
        int count = CourseLibrary.MaxLevel(mode);
        var buttons = new GameObject[count];
        Selectable? first = null;
        if (count == 0)
            Bold(Label(s.transform, "NoCourses", "No courses for this mode were found.", 34f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(900, 60)));

        int cols = count <= 6 ? Math.Max(1, count) : count <= 10 ? 5 : count <= 12 ? 6 : count <= 24 ? Math.Min(8, (count + 2) / 3) : 10;
        int rows = Math.Max(1, (count + cols - 1) / cols);
        float gap = 22f;
        float size = MathF.Min(150f, MathF.Min((1180f - (cols - 1) * gap) / cols, (400f - (rows - 1) * gap) / rows));
        float gridW = cols * size + (cols - 1) * gap, gridH = rows * size + (rows - 1) * gap;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1, r = i / cols, c = i % cols;
            var course = CourseLibrary.Get(mode, level);
            var pos = new Vector2(-gridW / 2f + size / 2f + c * (size + gap), -gridH / 2f + size / 2f + r * (size + gap));
            var b = WidgetFactory.Button(s.transform, "Level " + level, "", new Vector2(0.5f, 0.52f), new Vector2(size, size), pos, sprite: Common.button, color: color);
            b.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            // The lock overlay, first child: it catches presses, so a locked level cannot be started.
            var lockOverlay = WidgetFactory.Image(b.transform, "Lock", Common.panel, new Vector2(0.5f, 0.5f), new Vector2(size, size));
            lockOverlay.widgetRect.Stretch();
            lockOverlay.color = new Color(0.04f, 0.05f, 0.1f, 0.78f);
            // A darkened tile with a padlock in its corner, small enough to clear a two-digit number.
            Assists.PaletteColor.On(Icon(lockOverlay.transform, "Lock icon", Menu.lockIcon, new Vector2(1f, 0f), size * 0.26f, new Vector2(-5, 5), Gold, pivot: new Vector2(1f, 0f)), Assists.PaletteColor.Role.Locked);
            Bold(Label(b.transform, "Number", level.ToString(CultureInfo.InvariantCulture), size * 0.42f, TextAnchor.MiddleCenter, Color.white,
                new Vector2(0.5f, 0.42f), new Vector2(size, size * 0.5f), pivot: new Vector2(0.5f, 0.5f)));
            var caption = Label(b.transform, "Course", course?.name ?? "NOT AVAILABLE", MathF.Max(14f, size * 0.12f), TextAnchor.MiddleCenter, course != null ? Pale : Gold,
                new Vector2(0.5f, 1f), new Vector2(size - 10, size * 0.3f), new Vector2(0, -6), pivot: new Vector2(0.5f, 1f));
            caption.shadow = true;
            caption.widgetRect.GrowWithText(0f, 0.5f);   // upwards: a larger name wraps to two lines
            lockOverlay.gameObject.SetActive(!Stuntway.Game.State.GameConstant.GetLevelStatus(mode, i));
            // The time trial's medal and best time, once the course has been finished.
            if (course != null) Stuntway.Game.Timetrial.LevelBadge.AddTo(b.transform, mode, level, size);
            if (course != null) Stuntway.Game.Stunts.StuntBadge.AddTo(b.transform, mode, level, size);
            if (course != null) b.onClick.AddListener(m, nameof(m.PlayLevel), level);
            else b.interactable = false;
            buttons[i] = b.gameObject;
            if (first == null && course != null) first = b;
        }
        // In a window taller than 16:9, fewer columns of bigger tiles, so the course names read.
        s.AddComponent<LevelGrid>().Take(buttons, size, gap, cols);
        var back = BackButton(s.transform);
        back.onClick.AddListener(m, nameof(m.backButton));
        // Practice: a key on the focused level, named between the back button and the unlock button.
        var practice = s.AddComponent<PracticeKey>();
        (practice.menus, practice.mode, practice.buttons) = (m, mode, buttons);
        Label(s.transform, "PracticeHint", PracticeKey.Hint(Input.bindings), 18f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 1f), new Vector2(500, 72), new Vector2(-100, BottomRow)).shadow = true;
        return (s, buttons, () => LevelListFocus(mode, buttons, first, back));
    }

    /// <summary>
    /// Where a level list puts the focus when it opens, best first: the level after the one last played when it is
    /// open (after a win, the level just unlocked), else the highest open level, else the first level with a course,
    /// else the back button. Levels without a course are passed over.
    /// </summary>
    static IEnumerable<Selectable?> LevelListFocus(int mode, GameObject[] buttons, Selectable? first, Selectable back)
    {
        Selectable? Playable(int index) =>
            (uint)index < (uint)buttons.Length && GameConstant.GetLevelStatus(mode, index) && buttons[index].GetComponent<Button>() is { } b && b.interactable ? b : null;
        // The level last played is kept as its number (from 1): the level after it has that number as its index.
        yield return Playable(LastPlayed(mode));
        for (int i = buttons.Length - 1; i >= 0; i--)
            if (Playable(i) is { } open) { yield return open; break; }
        yield return first;
        yield return back;
    }

    /// <summary>The number of the level last played in the mode (0 for none). Preferences stored before each mode
    /// kept its own have only the shared level; it stands for both modes until either mode's is written.</summary>
    static int LastPlayed(int mode)
    {
        if (Prefs.HasKey(PrefKeys.LastPlayedLevel(mode))) return Prefs.GetInt(PrefKeys.LastPlayedLevel(mode), 0);
        return Prefs.HasKey(PrefKeys.LastPlayedLevel(1 - mode)) ? 0 : Prefs.GetInt(PrefKeys.Selected_level, 0);
    }

    /// <summary>The unlock-next-level button, shared by both level lists (it shows while either list is open).</summary>
    static GameObject UnlockFooter(Transform root, Menus_Script_Handler m, GameObject racing, GameObject dodu)
    {
        var holder = Group(root, "LevelListFooter");
        var b = IconButton(holder.transform, "UnlockLevelButton", "UNLOCK NEXT LEVEL", Menu.video, Orange, new Vector2(1f, 1f), new Vector2(400, 72), new Vector2(-30, BottomRow), fontSize: 28f);
        b.onClick.AddListener(m, nameof(m.showRewardedAd));
        var follow = root.gameObject.AddComponent<ShownWhileAny>();
        follow.target = holder;
        follow.watched = new[] { racing, dodu };
        holder.SetActive(false);
        return b.gameObject;
    }

    // ---- Dialogs ----

    /// <summary>The settings screen (its own canvas above the menu): the main menu's SETTINGS opens it, the back key
    /// or DONE closes it. Its sound and music sliders are the ones the sound manager moves.</summary>
    static (GameObject dialog, Selectable first) SettingsDialog(Transform root, Menus_Script_Handler m)
    {
        _ = root;
        var screen = Stuntway.Game.Settings.SettingsLayout.Build(inLevel: false, privacy: m.PrivacyButton);
        m.volumeSilder_ref = screen.soundSlider;
        m.musicSilder_ref = screen.musicSlider;
        return (screen.gameObject, screen.tabs[0]);
    }

    static (GameObject dialog, Selectable first) ExitDialog(Transform root, Menus_Script_Handler m)
    {
        var (d, card, _) = Dialog(root, "ExitDialog", "LEAVING ALREADY?", "Your progress, coins and cars are saved.", Menu.exit, width: 820);
        var b = DialogButtons(card, 820, ("StayButton", "STAY", Green, Common.play), ("ExitMoreGamesButton", "MORE GAMES", Blue, Menu.globe), ("QuitButton", "QUIT", Red, Menu.exit));
        b[0].onClick.AddListener(m, nameof(m.closeDialog), d);
        b[1].onClick.AddListener(m, nameof(m.MoreGames));
        b[2].onClick.AddListener(m, nameof(m.Quit_Game));
        return (d, b[0]);
    }

    static (GameObject dialog, Selectable first) BonusDialog(Transform root, Menus_Script_Handler m)
    {
        var (d, card, _) = Dialog(root, "BonusDialog", "WELCOME!", $"Here are {Menus_Script_Handler.FirstOpenCoins} coins to start you off. Win levels to earn more and unlock new cars.", Menu.gift);
        var b = DialogButtons(card, 700, ("CollectButton", "COLLECT", Green, Common.coin));
        b[0].onClick.AddListener(m, nameof(m.closeDialog), d);
        return (d, b[0]);
    }

    // ---- Always in view ----

    /// <summary>The coin balance, top right, above every screen and dialog.</summary>
    static (GameObject bar, Text coins) TopBar()
    {
        var canvas = WidgetFactory.Canvas("Coin Bar Canvas", 20);
        canvas.navigation = false;
        var bar = Panel(canvas.transform, "CoinBar", Ink, new Vector2(1f, 0f), new Vector2(250, 66), new Vector2(-24, 24));
        Icon(bar.transform, "Coin", Common.coin, new Vector2(0f, 0.5f), 54, new Vector2(10, 0), pivot: new Vector2(0f, 0.5f));
        var t = Label(bar.transform, "Coins", "0", 36f, TextAnchor.MiddleRight, Gold, new Vector2(1f, 0.5f), new Vector2(170, 56), new Vector2(-18, 0), pivot: new Vector2(1f, 0.5f));
        Bold(t);
        return (bar.gameObject, t);
    }

    static GameObject LoadingOverlay()
    {
        var canvas = WidgetFactory.Canvas("Loading Canvas", 40);
        var cover = WidgetFactory.Panel(canvas.transform, "LoadingScreen", new Color(0.05f, 0.07f, 0.15f, 1f));
        var stripe = WidgetFactory.Panel(cover.transform, "Stripe", Orange);
        stripe.raycastTarget = false;
        stripe.widgetRect.anchorMin = new Vector2(0, 0.62f); stripe.widgetRect.anchorMax = new Vector2(1, 0.626f);
        stripe.widgetRect.sizeDelta = Vector2.Zero;
        var logo = WidgetFactory.Image(cover.transform, "Logo", Menu.title, new Vector2(0.5f, 0.42f), new Vector2(700, 130));
        logo.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        Label(cover.transform, "Loading text", "LOADING...", 30f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 0.7f), new Vector2(600, 50)).bold = true;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
