using System.Numerics;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timetrial;

/// <summary>
/// What the time trial shows: the course's best time at the top of the screen, the difference to the best run at each
/// checkpoint (green ahead, red behind) for a moment just under it, in the sky above the road; the time, best,
/// difference and medal on the complete screen; and the ghost switch on the pause screen. Texts change only when
/// something happens, never every frame.
/// </summary>
public sealed class TimeTrialHud : Behaviour
{
    public const float SplitSeconds = 2.5f;
    /// <summary>Characters a time text has room for from the start ("RECORDED 12:34.56" and more).</summary>
    const int TextRoom = 32;
    static readonly Color Ink = new(0.07f, 0.09f, 0.16f, 0.82f);
    static Color Neutral => Assists.PlayerOptions.Current.palette.even;

    public Text? bestText;
    public GameObject? splitPanel;
    public Image? splitBack;
    public Text? splitText;
    public GameObject? resultPanel;
    public Image? medalImage;
    public Text? medalText, timeText, bestLine, deltaText, newBestText;
    public Text? ghostButtonText;
    Routine? splitRoutine;
    readonly RoutineSet<HideSplit> splitHides;
    bool resultShown;

    public TimeTrialHud() { splitHides = new(this, () => new HideSplit(this), 1); }

    public static TimeTrialHud Build(GamePlayScript_Handler h, TimeTrialRun run)
    {
        var art = GameplaySprites.Get();
        // Under the level's own interface (its dialogs and loading cover draw over this), over the driving controls.
        var canvas = WidgetFactory.Canvas("Time Trial HUD", 9);
        canvas.navigation = false;
        var hud = canvas.gameObject.AddComponent<TimeTrialHud>();
        var root = canvas.transform;

        int best = TimeTrialRecords.BestHundredths(run.slot);
        // Top of the screen, right of the speedometer (which has the middle), left of the in-play buttons.
        var bestPanel = Panel(root, "Best time", art.panel, Ink, new Vector2(0.5f, 0f), new Vector2(200, 44), new Vector2(228, 20));
        hud.bestText = Label(bestPanel.transform, "Best text", best > 0 ? "BEST " + TimeTrialRecords.TimeText(best) : "NO BEST YET", 22f, Color.white);

        var split = Panel(root, "Split", art.panel, Neutral, new Vector2(0.5f, 0f), new Vector2(200, 48), new Vector2(228, 70));
        hud.splitPanel = split;
        hud.splitBack = split.GetComponent<Image>();
        hud.splitText = Label(split.transform, "Split text", "", 30f, Color.white).MakeRoom(TextRoom);
        hud.bestText.MakeRoom(TextRoom);
        split.SetActive(false);

        if (h.LevelCompleteCanvas != null) hud.BuildResult(h.LevelCompleteCanvas.transform, art);
        if (h.pause_dailoug?.transform.Find("Card") is { } card)
        {
            // Between the card's line of text and its row of buttons.
            var b = WidgetFactory.Button(card, "GhostButton", "", new Vector2(0.5f, 0f), new Vector2(220, 44), new Vector2(0, 234),
                sprite: art.button, color: new Color(0.3f, 0.45f, 0.7f), onClick: () => TimeTrialRun.current?.ToggleGhost());
            b.widgetRect.pivot = new Vector2(0.5f, 0f);
            hud.ghostButtonText = Label(b.transform, "Text", hud.GhostText(Input.bindings), 22f, Color.white);
            Stuntway.Game.Settings.BindingText.Follow(hud.ghostButtonText, hud.GhostText);
        }
        return hud;
    }

    /// <summary>The time trial's panel on the complete screen: a column to the right of the screen's card.</summary>
    void BuildResult(Transform completeScreen, GameplaySprites.Set art)
    {
        var panel = Panel(completeScreen, "Time trial result", art.panel, new Color(0.09f, 0.12f, 0.22f, 0.98f), new Vector2(1f, 0.5f), new Vector2(232, 430), new Vector2(-10, 60));
        panel.GetComponent<Image>()!.widgetRect.pivot = new Vector2(1f, 0.5f);
        var t = panel.transform;
        var top = new Vector2(0.5f, 0f);
        var header = Panel(t, "Header", art.panel, new Color(0.2f, 0.5f, 0.95f), top, new Vector2(216, 46), new Vector2(0, 8));
        Label(header.transform, "Title", "TIME TRIAL", 24f, Color.white);
        medalImage = WidgetFactory.Image(t, "Medal", TimeTrialArt.Medal, top, new Vector2(92, 92), new Vector2(0, 62));
        medalImage.widgetRect.pivot = new Vector2(0.5f, 0f);
        medalImage.raycastTarget = false;
        medalText = Label(t, "Medal name", "", 22f, Color.white, top, new Vector2(210, 28), new Vector2(0, 156), new Vector2(0.5f, 0f));
        Label(t, "Time caption", "YOUR TIME", 18f, new Color(0.75f, 0.8f, 0.9f), top, new Vector2(210, 24), new Vector2(0, 192), new Vector2(0.5f, 0f));
        timeText = Label(t, "Time", "", 40f, Color.white, top, new Vector2(220, 50), new Vector2(0, 214), new Vector2(0.5f, 0f)).MakeRoom(TextRoom);
        bestLine = Label(t, "Best", "", 22f, new Color(0.88f, 0.91f, 1f), top, new Vector2(220, 30), new Vector2(0, 272), new Vector2(0.5f, 0f)).MakeRoom(TextRoom);
        deltaText = Label(t, "Difference", "", 30f, Color.white, top, new Vector2(220, 40), new Vector2(0, 306), new Vector2(0.5f, 0f)).MakeRoom(TextRoom);
        newBestText = Label(t, "New best", "NEW BEST!", 26f, new Color(1f, 0.82f, 0.2f), top, new Vector2(220, 34), new Vector2(0, 356), new Vector2(0.5f, 0f));
        var hint = Label(t, "Restart hint", GameActions.RestartHint(Input.bindings), 15f, new Color(0.7f, 0.75f, 0.85f), top, new Vector2(220, 22), new Vector2(0, 398), new Vector2(0.5f, 0f));
        Stuntway.Game.Settings.BindingText.Follow(hint, GameActions.RestartHint);
        resultPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>Called every frame by the run; changes nothing unless the result has to appear.</summary>
    public void Show(TimeTrialRun run)
    {
        if (!resultShown && run.finished && resultPanel != null) ShowResult(run);
    }

    /// <summary>The checkpoint time, or the difference to the best run's (green ahead, red behind), for a moment.</summary>
    public void ShowSplit(int hundredths, int? delta)
    {
        if (splitPanel == null || splitText == null || splitBack == null) return;
        if (delta is int d)
        {
            splitText.SetText(new RunDelta(d));
            var palette = Assists.PlayerOptions.Current.palette;
            splitBack.color = d < 0 ? palette.ahead : d > 0 ? palette.behind : palette.even;
        }
        else
        {
            splitText.SetText(new RunTime(hundredths));
            splitBack.color = Neutral;
        }
        // The high-contrast HUD: an opaque plate.
        if (Assists.PlayerOptions.Current.highContrastHud) splitBack.color = splitBack.color with { a = 1f };
        splitPanel.SetActive(true);
        if (splitRoutine != null) StopCoroutine(splitRoutine);
        splitRoutine = splitHides.Begin();
    }

    /// <summary>Hides the split 2.5 real seconds after it showed.</summary>
    sealed class HideSplit(TimeTrialHud hud) : RoutineSteps
    {
        readonly WaitInstruction shown = Wait.RealSeconds(SplitSeconds);

        protected override object? Step(int step)
        {
            if (step == 0) return shown;
            hud.splitPanel?.SetActive(false);
            hud.splitRoutine = null;
            return End;
        }
    }

    /// <summary>Fills the complete screen's time-trial panel (it shows whenever the complete screen does).</summary>
    public void ShowResult(TimeTrialRun run)
    {
        if (resultPanel == null) return;
        resultShown = true;
        int time = run.finishHundredths;
        int before = run.previousBest;
        int best = run.replay != null ? run.replay.FinishSteps : before > 0 ? Math.Min(before, time) : time;
        timeText!.SetText(new RunTime(time));
        var m = run.medal;
        medalImage!.color = TimeTrialRecords.MedalColor(m);
        medalText!.text = PracticeMode.On ? "PRACTICE" : MedalLine(m);
        medalText.color = m == Medal.None ? new Color(0.7f, 0.74f, 0.82f) : TimeTrialRecords.MedalColor(m);
        if (run.replay != null)
        {
            ShowTime(bestLine!, "RECORDED ", best);
            deltaText!.SetText(new RunDelta(time - best));
            deltaText.color = Color.white;
            newBestText!.text = "REPLAY";
            newBestText.gameObject.SetActive(true);
        }
        else
        {
            ShowTime(bestLine!, "BEST ", best);
            if (before > 0) deltaText!.SetText(new RunDelta(time - before));
            else deltaText!.text = "FIRST FINISH";
            var palette = Assists.PlayerOptions.Current.palette;
            deltaText.color = before <= 0 ? Color.white : time < before ? palette.aheadText : time > before ? palette.behindText : Color.white;
            newBestText!.gameObject.SetActive(run.newBest);
        }
        if (run.newBest && bestText != null) ShowTime(bestText, "BEST ", time);
        resultPanel.SetActive(true);
    }

    /// <summary>"GOLD MEDAL", "SILVER MEDAL", "BRONZE MEDAL" or "NO MEDAL".</summary>
    static string MedalLine(Medal m) => m switch { Medal.Gold => "GOLD MEDAL", Medal.Silver => "SILVER MEDAL", Medal.Bronze => "BRONZE MEDAL", _ => "NO MEDAL" };

    /// <summary>Shows <paramref name="caption"/> and a time ("BEST 1:23.45") in <paramref name="t"/> without making a string.</summary>
    static void ShowTime(Text t, string caption, int hundredths)
    {
        Span<char> line = stackalloc char[64];
        caption.CopyTo(line);
        new RunTime(hundredths).TryFormat(line[caption.Length..], out int n);
        t.SetText(line[..(caption.Length + n)]);
    }

    public void ShowGhostSetting(bool on)
    {
        ghostShownOn = on;
        if (ghostButtonText != null) ghostButtonText.text = GhostText(Input.bindings);
    }

    bool ghostShownOn = true;

    /// <summary>The ghost button's text with the ghost's key in force: "GHOST: ON  (G)".</summary>
    string GhostText(InputActionMap map)
    {
        var keys = map[GameActions.Ghost].KeyNames(1);
        return (ghostShownOn ? "GHOST: ON" : "GHOST: OFF") + (keys.Length > 0 ? "  (" + keys + ")" : "");
    }

    // ---- Pieces ----

    static GameObject Panel(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var img = WidgetFactory.Image(parent, name, sprite, anchor, size, offset);
        img.widgetRect.pivot = new Vector2(anchor.X, 0f);
        img.color = color;
        img.raycastTarget = false;
        return img.gameObject;
    }

    static Text Label(Transform parent, string name, string text, float size, Color color, Vector2? anchor = null, Vector2? box = null, Vector2 offset = default, Vector2? pivot = null)
    {
        var t = WidgetFactory.Label(parent, name, text, size, TextAnchor.MiddleCenter, color, anchor, box, offset);
        if (anchor != null) t.widgetRect.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        t.bold = true;
        t.outline = true;
        return t;
    }
}
