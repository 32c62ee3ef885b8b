using System.Collections;
using System.Numerics;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Gameplay;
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
    static readonly Color Ink = new(0.07f, 0.09f, 0.16f, 0.82f);
    static readonly Color Ahead = new(0.16f, 0.72f, 0.3f, 0.95f);
    static readonly Color Behind = new(0.88f, 0.22f, 0.2f, 0.95f);
    static readonly Color Neutral = new(0.2f, 0.3f, 0.5f, 0.95f);

    public Text? bestText;
    public GameObject? splitPanel;
    public Image? splitBack;
    public Text? splitText;
    public GameObject? resultPanel;
    public Image? medalImage;
    public Text? medalText, timeText, bestLine, deltaText, newBestText;
    public Text? ghostButtonText;
    Routine? splitRoutine;
    bool resultShown;

    public static TimeTrialHud Build(GamePlayScript_Handler h, TimeTrialRun run)
    {
        var art = GameplaySprites.Get();
        // Under the level's own interface (its dialogs and loading cover draw over this), over the driving controls.
        var canvas = WidgetFactory.Canvas("Time Trial HUD", 9);
        canvas.navigation = false;
        var hud = canvas.gameObject.AddComponent<TimeTrialHud>();
        var root = canvas.transform;

        int best = TimeTrialRecords.BestHundredths(run.mode, run.level);
        var bestPanel = Panel(root, "Best time", art.panel, Ink, new Vector2(0.5f, 0f), new Vector2(250, 44), new Vector2(0, 18));
        hud.bestText = Label(bestPanel.transform, "Best text", best > 0 ? "BEST " + TimeTrialRecords.TimeText(best) : "NO BEST TIME YET", 24f, Color.white);

        var split = Panel(root, "Split", art.panel, Neutral, new Vector2(0.5f, 0f), new Vector2(300, 48), new Vector2(0, 66));
        hud.splitPanel = split;
        hud.splitBack = split.GetComponent<Image>();
        hud.splitText = Label(split.transform, "Split text", "", 30f, Color.white);
        split.SetActive(false);

        if (h.LevelCompleteCanvas != null) hud.BuildResult(h.LevelCompleteCanvas.transform, art);
        if (h.pause_dailoug?.transform.Find("Card") is { } card)
        {
            var b = WidgetFactory.Button(card, "GhostButton", "", new Vector2(1f, 0f), new Vector2(190, 46), new Vector2(-18, 18),
                sprite: art.button, color: new Color(0.3f, 0.45f, 0.7f), onClick: () => TimeTrialRun.current?.ToggleGhost());
            hud.ghostButtonText = Label(b.transform, "Text", "GHOST: ON", 22f, Color.white);
        }
        return hud;
    }

    void BuildResult(Transform completeScreen, GameplaySprites.Set art)
    {
        var panel = Panel(completeScreen, "Time trial result", art.panel, new Color(0.1f, 0.14f, 0.26f, 0.97f), new Vector2(0.5f, 0f), new Vector2(680, 124), new Vector2(0, 14));
        var t = panel.transform;
        medalImage = WidgetFactory.Image(t, "Medal", TimeTrialArt.Medal, new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(30, -10));
        medalImage.widgetRect.pivot = new Vector2(0f, 0.5f);
        medalImage.raycastTarget = false;
        medalText = Label(t, "Medal name", "", 20f, Color.white, new Vector2(0f, 1f), new Vector2(110, 24), new Vector2(18, -4), new Vector2(0f, 1f));
        timeText = Label(t, "Time", "", 44f, Color.white, new Vector2(0.5f, 0.5f), new Vector2(250, 56), new Vector2(-40, 4));
        Label(t, "Time caption", "YOUR TIME", 18f, new Color(0.75f, 0.8f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(250, 24), new Vector2(-40, -38));
        bestLine = Label(t, "Best", "", 24f, new Color(0.88f, 0.91f, 1f), new Vector2(1f, 0.5f), new Vector2(200, 32), new Vector2(-20, -18), new Vector2(1f, 0.5f));
        deltaText = Label(t, "Difference", "", 28f, Color.white, new Vector2(1f, 0.5f), new Vector2(200, 36), new Vector2(-20, 18), new Vector2(1f, 0.5f));
        newBestText = Label(t, "New best", "NEW BEST!", 22f, new Color(1f, 0.82f, 0.2f), new Vector2(0.5f, 1f), new Vector2(250, 26), new Vector2(-40, -2), new Vector2(0.5f, 1f));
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
            splitText.text = TimeTrialRecords.DeltaText(d);
            splitBack.color = d < 0 ? Ahead : d > 0 ? Behind : Neutral;
        }
        else
        {
            splitText.text = TimeTrialRecords.TimeText(hundredths);
            splitBack.color = Neutral;
        }
        splitPanel.SetActive(true);
        if (splitRoutine != null) StopCoroutine(splitRoutine);
        splitRoutine = StartCoroutine(HideSplit());
    }

    IEnumerator HideSplit()
    {
        yield return Wait.RealSeconds(SplitSeconds);
        splitPanel?.SetActive(false);
        splitRoutine = null;
    }

    /// <summary>Fills the complete screen's time-trial panel (it shows whenever the complete screen does).</summary>
    public void ShowResult(TimeTrialRun run)
    {
        if (resultPanel == null) return;
        resultShown = true;
        int time = run.finishHundredths;
        int before = run.previousBest;
        int best = run.replay != null ? run.replay.FinishSteps : before > 0 ? Math.Min(before, time) : time;
        timeText!.text = TimeTrialRecords.TimeText(time);
        var m = run.medal;
        medalImage!.color = TimeTrialRecords.MedalColor(m);
        medalImage.gameObject.SetActive(m != Medal.None);
        medalText!.text = m == Medal.None ? "" : TimeTrialRecords.MedalName(m);
        medalText.gameObject.SetActive(m != Medal.None);
        if (run.replay != null)
        {
            bestLine!.text = "RECORDED " + TimeTrialRecords.TimeText(best);
            deltaText!.text = TimeTrialRecords.DeltaText(time - best);
            deltaText.color = Color.white;
            newBestText!.text = "REPLAY";
            newBestText.gameObject.SetActive(true);
        }
        else
        {
            bestLine!.text = "BEST " + TimeTrialRecords.TimeText(best);
            deltaText!.text = before > 0 ? TimeTrialRecords.DeltaText(time - before) : "FIRST FINISH";
            deltaText.color = before <= 0 ? Color.white : time < before ? new Color(0.35f, 0.95f, 0.45f) : time > before ? new Color(1f, 0.45f, 0.4f) : Color.white;
            newBestText!.gameObject.SetActive(run.newBest);
        }
        if (run.newBest && bestText != null) bestText.text = "BEST " + TimeTrialRecords.TimeText(time);
        resultPanel.SetActive(true);
    }

    public void ShowGhostSetting(bool on)
    {
        if (ghostButtonText != null) ghostButtonText.text = on ? "GHOST: ON" : "GHOST: OFF";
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
