using System.Globalization;
using System.Numerics;
using Stuntway.Game.Frontend;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using static Stuntway.Game.Content.MenuKit;

namespace Stuntway.Game.Editor;

/// <summary>
/// MY COURSES, the third list of the level selection beside the two modes' (reached from the mode selection's
/// MY COURSES button): a tile for each of the player's courses, as the level lists have for levels, with its name,
/// whether it is proven, its best time and its medal. A tile goes through the vehicle selection to the course. The
/// "MyCoursesToolbar" group at the bottom right is where the editor's buttons go. Files dropped onto the window
/// while the menu is up are added to the courses (see <see cref="CourseDrops"/>), with a line saying so or why not.
/// </summary>
public static class MyCoursesScreen
{
    public const string ScreenName = "LevelSelectionMyCourses";
    public const string ToolbarName = "MyCoursesToolbar";
    /// <summary>Tiles on one page of the list.</summary>
    public const int PageSize = 12;

    /// <summary>Builds the screen (hidden) under the menu canvas and the button that opens it on the mode selection.</summary>
    public static (GameObject screen, Func<IEnumerable<Selectable?>> first) Build(Transform root, Menus_Script_Handler m, GameObject modeSelection)
    {
        var s = Screen(root, ScreenName, "MY COURSES", "Your own courses. Drop a course file onto the window to add one.");
        var list = s.AddComponent<MyCoursesList>();
        list.menu = m;
        list.screen = s;
        list.message = Label(s.transform, "Message", "", 24f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 1f), new Vector2(1100, 36), new Vector2(0, BottomRow - 62), pivot: new Vector2(0.5f, 1f));
        list.message.shadow = true;
        var toolbar = Group(s.transform, ToolbarName);
        _ = toolbar;
        list.back = IconButton(s.transform, "BackButton", "BACK", Menu.back, Grey, new Vector2(0f, 1f), new Vector2(200, 72), new Vector2(30, BottomRow), fontSize: 30f);
        list.back.onClick.AddListener(m, nameof(m.backButton));
        list.prev = RoundButton(s.transform, "PreviousPage", Common.play, Blue, new Vector2(0.5f, 1f), 64, new Vector2(-90, BottomRow + 36));
        list.prev.transform.localEulerAngles = new Vector3(0, 0, 180);
        list.prev.onClick.AddListener(() => list.Page(-1));
        list.next = RoundButton(s.transform, "NextPage", Common.play, Blue, new Vector2(0.5f, 1f), 64, new Vector2(90, BottomRow + 36));
        list.next.onClick.AddListener(() => list.Page(+1));

        var open = IconButton(modeSelection.transform, "MyCoursesButton", "MY COURSES", Menu.star, Orange, new Vector2(1f, 1f), new Vector2(340, 72), new Vector2(-30, BottomRow), fontSize: 28f);
        open.onClick.AddListener(m, nameof(m.MyCoursesLevels));
        m.level_selection_Mine = s;
        s.SetActive(false);
        return (s, list.Focus);
    }
}

/// <summary>The tiles of MY COURSES, read from the store each time the screen opens or a course is added.</summary>
public sealed class MyCoursesList : Behaviour
{
    public Menus_Script_Handler? menu;
    public GameObject? screen;
    public Text? message;
    public Button? back, prev, next;
    CourseStore? store;
    /// <summary>The store read: the data folder's (found when first needed, so the folder the command line chose).</summary>
    public CourseStore Store { get => store ??= CourseStore.ForDataFolder(); set => store = value; }
    /// <summary>The courses shown, in the order of the tiles.</summary>
    public IReadOnlyList<StoredCourse> courses { get; private set; } = Array.Empty<StoredCourse>();
    public readonly List<Button> tiles = new();
    GameObject? grid;
    int page;

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the store again and lays out the tiles of the page shown.</summary>
    public void Refresh()
    {
        courses = Store.List();
        int pages = Math.Max(1, (courses.Count + MyCoursesScreen.PageSize - 1) / MyCoursesScreen.PageSize);
        page = Math.Clamp(page, 0, pages - 1);
        if (grid != null) { grid.SetActive(false); Destroy(grid); }
        tiles.Clear();
        grid = Group(transform, "Tiles");
        prev?.gameObject.SetActive(pages > 1);
        next?.gameObject.SetActive(pages > 1);
        if (courses.Count == 0)
        {
            Bold(Label(grid.transform, "NoCourses", "No courses of your own yet.", 34f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(900, 60)));
        }
        var shown = courses.Skip(page * MyCoursesScreen.PageSize).Take(MyCoursesScreen.PageSize).ToList();
        int cols = Math.Min(6, Math.Max(1, shown.Count)), rows = Math.Max(1, (shown.Count + cols - 1) / cols);
        const float size = 170f, gap = 22f;
        float gridW = cols * size + (cols - 1) * gap, gridH = rows * size + (rows - 1) * gap;
        for (int i = 0; i < shown.Count; i++)
        {
            var c = shown[i];
            int r = i / cols, col = i % cols;
            var pos = new Vector2(-gridW / 2f + size / 2f + col * (size + gap), -gridH / 2f + size / 2f + r * (size + gap));
            var b = WidgetFactory.Button(grid.transform, "MyCourse " + c.id, "", new Vector2(0.5f, 0.52f), new Vector2(size, size), pos, sprite: Common.button, color: c.course.mode == 0 ? Red : Blue);
            b.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            var name = Label(b.transform, "Course", c.Title, 20f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 0.5f), new Vector2(size - 14, size * 0.42f), new Vector2(0, -6), pivot: new Vector2(0.5f, 0.5f));
            Bold(name);
            name.shrinkToFit = true;
            Label(b.transform, "Mode", c.course.mode == 0 ? "RACING" : "DODUZORO", 15f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 1f), new Vector2(size - 10, 22), new Vector2(0, -48), pivot: new Vector2(0.5f, 1f)).shadow = true;
            var proof = Label(b.transform, "Proven", c.proven ? "PROVEN" : "NOT PROVEN", 16f, TextAnchor.MiddleCenter, c.proven ? new Color(0.6f, 1f, 0.6f) : Gold,
                new Vector2(0.5f, 1f), new Vector2(size - 10, 24), new Vector2(0, -24), pivot: new Vector2(0.5f, 1f));
            Bold(proof);
            int best = MyCourses.BestHundredths(c);
            if (best > 0)
            {
                var medal = MyCourses.MedalOf(c);
                if (medal != Medal.None)
                {
                    var icon = WidgetFactory.Image(b.transform, "Medal", TimeTrialArt.Medal, new Vector2(0f, 0f), new Vector2(size * 0.26f, size * 0.26f), new Vector2(5, 5));
                    icon.color = TimeTrialRecords.MedalColor(medal);
                    icon.raycastTarget = false;
                }
                var t = Label(b.transform, "Best time", TimeTrialRecords.TimeText(best), 18f, TextAnchor.MiddleRight, new Color(1f, 0.93f, 0.6f),
                    new Vector2(1f, 0f), new Vector2(size * 0.66f, 28), new Vector2(-6, 6), pivot: new Vector2(1f, 0f));
                Bold(t);
            }
            b.onClick.AddListener(() => Choose(c));
            tiles.Add(b);
        }
        if (Store.Refused.Count > 0 && (message == null || message.text.Length == 0))
            Say($"{Store.Refused.Count} file{(Store.Refused.Count == 1 ? "" : "s")} in {Store.Folder} did not load: {Store.Refused[0]}");
    }

    public void Page(int by)
    {
        Menus_Script_Handler.Click();
        page += by;
        Refresh();
    }

    /// <summary>A tile: the course made ready, then the vehicle selection.</summary>
    public void Choose(StoredCourse c)
    {
        var ready = MyCourses.Prepare(c, Store, out var problem);
        if (ready == null) { Say($"\"{c.Title}\" cannot be played: {problem}"); return; }
        menu?.PlayMyCourse(ready);
    }

    public void Say(string text)
    {
        if (message != null) message.text = LogBook.OneLine(text).Length > 160 ? LogBook.OneLine(text)[..157] + "..." : LogBook.OneLine(text);
    }

    /// <summary>Where the focus goes when the screen opens: the first tile, else the back button.</summary>
    public IEnumerable<Selectable?> Focus()
    {
        yield return tiles.FirstOrDefault();
        yield return back;
    }
}

/// <summary>
/// Takes the files dropped onto the window while the menu is up and adds them to the player's courses, saying on
/// screen what became of each (for a while, over whatever screen is shown); the MY COURSES list is read again.
/// </summary>
public sealed class CourseDrops : Behaviour
{
    public MyCoursesList? list;
    public Text? notice;
    public GameObject? panel;
    /// <summary>Real seconds a notice stays.</summary>
    public const float NoticeSeconds = 8f;
    double shownUntil;

    protected override void Update()
    {
        var engine = GameEngine.Current;
        var files = engine.InputBackend?.TakeDroppedFiles() ?? Array.Empty<string>();
        if (files.Count > 0)
        {
            var store = list?.Store ?? CourseStore.ForDataFolder();
            var said = MyCourses.Import(store, files);
            var text = LogBook.OneLine(string.Join("; ", said));
            if (text.Length > 220) text = text[..217] + "...";
            if (notice != null) notice.text = text;
            panel?.SetActive(true);
            list?.Say(text);
            if (list != null && list.gameObject.activeInHierarchy) list.Refresh();
            shownUntil = engine.Clock.realTime + NoticeSeconds;
        }
        if (panel != null && panel.activeSelf && engine.Clock.realTime > shownUntil) panel.SetActive(false);
    }

    /// <summary>Adds the notice line over the whole menu (build it after the screens) and the taker on <paramref name="holder"/>.</summary>
    public static CourseDrops Add(GameObject holder, Transform canvas, MyCoursesList? list)
    {
        var d = holder.AddComponent<CourseDrops>();
        d.list = list;
        var panel = Panel(canvas, "CourseDropNotice", Ink, new Vector2(0.5f, 0f), new Vector2(1180, 52), new Vector2(0, 130), pivot: new Vector2(0.5f, 0f));
        d.notice = Label(panel.transform, "Text", "", 24f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0.5f), new Vector2(1160, 48), pivot: new Vector2(0.5f, 0.5f));
        d.notice.shadow = true;
        d.panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return d;
    }
}
