using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.Art;
using Stuntway.Game.Content.Sound;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Stunts;

/// <summary>
/// What the player sees and hears of the stunts: a stunt's name and points pop up above the car and fly to the stunt
/// counter (top of the screen, left of the middle), which shows the run's points, the chain under way with its
/// multiplier, and the nitrous meter beside them; a landed stunt plays its sound and shows one of the stunt
/// pictures, a bail plays another sound; in the slow-motion stunt shot a line says which trick would land from here;
/// and the complete screen gets the run's stunt score, the course's best and the best chain. The pop-ups are a pool
/// made with the level, and every line with a number is written into a text's own buffer (no string is made), so a
/// stunt in the middle of the drive makes no garbage.
/// The pop-ups run on real time, so they are seen in slow motion too.
/// </summary>
public sealed class StuntHud : Behaviour
{
    static readonly Color Ink = new(0.07f, 0.09f, 0.16f, 0.82f);
    static readonly Color Gold = new(1f, 0.82f, 0.2f);
    static readonly Color Orange = new(1f, 0.55f, 0.1f);
    static readonly Color Bad = new(1f, 0.35f, 0.3f);
    static readonly Color Cyan = new(0.35f, 0.85f, 1f);

    /// <summary>Real seconds a pop-up hangs over the car, then flies to the counter.</summary>
    public const float HangSeconds = 0.5f, FlySeconds = 0.45f;
    /// <summary>Where the counter sits: its middle's distance left of the screen's middle and its top, canvas units.</summary>
    public static readonly Vector2 CounterOffset = new(-228f, 20f);
    public const int PopupCount = 5;

    StuntRun run = null!;
    GamePlayScript_Handler h = null!;
    public Text? totalText, chainText, hintText;
    public Image? meterFill;
    public GameObject? counter, hint;
    public GameObject? resultPanel;
    public Text? resultScore, resultBest, resultChain, resultNew;
    AudioSource? sound;
    AudioClip? landedClip, bailClip;

    struct Popup { public Text text; public float age; public Vector2 from; public bool flies, live; }
    readonly Popup[] popups = new Popup[PopupCount];
    int nextPopup;
    float counterPulse = -1f;

    string hintDoubleFlip = "", hintFlip = "", hintRoll = "", hintShort = "", hintReady = "";
    bool hintShown;

    /// <summary>The last pop-up line shown (for a look in tests).</summary>
    public string lastPopup => lastPopupText?.text ?? "";
    Text? lastPopupText;
    /// <summary>Landed-stunt and bail sounds played so far.</summary>
    public int landedSounds { get; private set; }
    public int bailSounds { get; private set; }

    public static StuntHud Build(GamePlayScript_Handler h, StuntRun run)
    {
        var art = GameplaySprites.Get();
        // Under the level's own interface (its dialogs and loading cover draw over this), like the time trial's.
        var canvas = WidgetFactory.Canvas("Stunt HUD", 9);
        canvas.navigation = false;
        var hud = canvas.gameObject.AddComponent<StuntHud>();
        hud.run = run;
        hud.h = h;
        var root = canvas.transform;

        // ---- The counter: points, the chain under way, and the nitrous meter beside them ----
        var panel = WidgetFactory.Image(root, "Stunt counter", art.panel, new Vector2(0.5f, 0f), new Vector2(240, 64), CounterOffset);
        panel.widgetRect.pivot = new Vector2(0.5f, 0f);
        panel.color = Ink;
        panel.raycastTarget = false;
        hud.counter = panel.gameObject;
        var t = panel.transform;
        Label(t, "Caption", "STUNTS", 16f, new Color(0.75f, 0.82f, 0.95f), new Vector2(0f, 0f), new Vector2(90, 22), new Vector2(10, 6), TextAnchor.MiddleLeft);
        hud.totalText = Label(t, "Points", "0", 30f, Color.white, new Vector2(0f, 0f), new Vector2(150, 36), new Vector2(10, 24), TextAnchor.MiddleLeft).MakeRoom(LineRoom);
        var icon = WidgetFactory.Image(t, "Meter icon", art.nitrous, new Vector2(1f, 0f), new Vector2(30, 30), new Vector2(-52, 6));
        icon.raycastTarget = false;
        var track = WidgetFactory.Image(t, "Meter", null, new Vector2(1f, 0f), new Vector2(16, 52), new Vector2(-14, 6));
        track.color = new Color(1f, 1f, 1f, 0.15f);
        track.raycastTarget = false;
        var fill = WidgetFactory.Image(track.transform, "Meter fill", null, new Vector2(0f, 0f));
        fill.widgetRect.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        fill.fillAmount = 0f;
        fill.color = Cyan;
        fill.raycastTarget = false;
        hud.meterFill = fill;
        hud.chainText = Label(root, "Chain", "", 24f, Gold, new Vector2(0.5f, 0f), new Vector2(240, 30), CounterOffset + new Vector2(0, 68), TextAnchor.MiddleCenter);
        hud.chainText.widgetRect.pivot = new Vector2(0.5f, 0f);
        hud.chainText.MakeRoom(LineRoom);
        hud.chainText.gameObject.SetActive(false);

        // ---- Pop-ups: a canvas of their own over the level's interface (its stunt pictures), under its dialogs ----
        var pops = WidgetFactory.Canvas("Stunt pop-ups", 11);
        pops.navigation = false;
        for (int i = 0; i < PopupCount; i++)
        {
            var p = Label(pops.transform, "Stunt pop-up " + i, "", 34f, Gold, new Vector2(0f, 0f), new Vector2(460, 46), Vector2.Zero, TextAnchor.MiddleCenter);
            p.widgetRect.pivot = new Vector2(0.5f, 0.5f);
            p.MakeRoom(LineRoom);
            p.gameObject.SetActive(false);
            hud.popups[i].text = p;
        }

        // ---- The stunt shot's line: which trick would land from here ----
        // Low in the view, above the advert banner: the stunt picture has the top and the car the middle.
        var hintPanel = WidgetFactory.Image(root, "Trick hint", art.panel, new Vector2(0.5f, 1f), new Vector2(620, 50), new Vector2(0, -84));
        hintPanel.widgetRect.pivot = new Vector2(0.5f, 1f);
        hintPanel.widgetRect.GrowWithText(0.5f, 1f);
        hintPanel.color = new Color(0.55f, 0.12f, 0.5f, 0.85f);
        hintPanel.raycastTarget = false;
        hud.hintText = Label(hintPanel.transform, "Text", "", 26f, Color.white, null, null, Vector2.Zero, TextAnchor.MiddleCenter);
        hintPanel.gameObject.SetActive(false);
        hud.hint = hintPanel.gameObject;
        string key = Input.bindings[DrivingActions.Trick].KeyNames(1);
        hud.hintDoubleFlip = $"HOLD {key} + GAS: A DOUBLE FLIP LANDS";
        hud.hintFlip = $"HOLD {key} + GAS: A FLIP LANDS";
        hud.hintRoll = $"HOLD {key} + STEER: A BARREL ROLL LANDS";
        hud.hintShort = "TOO SHORT FOR A TRICK";
        hud.hintReady = $"STUNT JUMP! HOLD {key} IN THE AIR";

        // ---- Sounds ----
        hud.sound = canvas.gameObject.AddComponent<AudioSource>();
        hud.sound.playOnAwake = false;
        hud.landedClip = GameSounds.Clip(SoundBank.StuntLanded);
        hud.bailClip = GameSounds.Clip(SoundBank.StuntBail);

        if (h.LevelCompleteCanvas != null) hud.BuildResult(h.LevelCompleteCanvas.transform, art);
        return hud;
    }

    /// <summary>Where the complete screen's stunt panel sits: its left edge, and its middle below the screen's middle,
    /// canvas units. Low enough that its top (at 250 in the shortest canvas) clears the nitrous box and its "+" (down
    /// to 220, a little more while the box pulses), which stay on the screen under the complete screen's shade; the
    /// rating's thank-you card goes under it.</summary>
    public static readonly Vector2 ResultOffset = new(10f, 40f);
    public static readonly Vector2 ResultSize = new(232f, 300f);

    /// <summary>The stunts' panel on the complete screen: a column to the left of the screen's card.</summary>
    void BuildResult(Transform completeScreen, GameplaySprites.Set art)
    {
        var panel = WidgetFactory.Image(completeScreen, "Stunt result", art.panel, new Vector2(0f, 0.5f), ResultSize, ResultOffset);
        panel.widgetRect.pivot = new Vector2(0f, 0.5f);
        panel.color = new Color(0.09f, 0.12f, 0.22f, 0.98f);
        panel.raycastTarget = false;
        var t = panel.transform;
        var top = new Vector2(0.5f, 0f);
        var header = WidgetFactory.Image(t, "Header", art.panel, top, new Vector2(216, 46), new Vector2(0, 8));
        header.widgetRect.pivot = new Vector2(0.5f, 0f);
        header.color = new Color(0.85f, 0.35f, 0.1f);
        header.raycastTarget = false;
        Label(header.transform, "Title", "STUNTS", 24f, Color.white, null, null, Vector2.Zero, TextAnchor.MiddleCenter);
        Label(t, "Score caption", "YOUR STUNT SCORE", 18f, new Color(0.75f, 0.8f, 0.9f), top, new Vector2(210, 24), new Vector2(0, 66), TextAnchor.MiddleCenter).widgetRect.pivot = top;
        resultScore = Label(t, "Score", "0", 40f, Color.white, top, new Vector2(220, 50), new Vector2(0, 90), TextAnchor.MiddleCenter).MakeRoom(LineRoom);
        resultScore.widgetRect.pivot = top;
        resultBest = Label(t, "Best", "", 22f, new Color(0.88f, 0.91f, 1f), top, new Vector2(220, 30), new Vector2(0, 150), TextAnchor.MiddleCenter).MakeRoom(LineRoom);
        resultBest.widgetRect.pivot = top;
        // Two lines: the chain's length, then what it banked.
        resultChain = Label(t, "Best chain", "", 22f, Gold, top, new Vector2(220, 56), new Vector2(0, 184), TextAnchor.MiddleCenter).MakeRoom(LineRoom);
        resultChain.widgetRect.pivot = top;
        resultNew = Label(t, "New best", "NEW STUNT BEST!", 24f, Gold, top, new Vector2(220, 34), new Vector2(0, 250), TextAnchor.MiddleCenter);
        resultNew.widgetRect.pivot = top;
        resultNew.gameObject.SetActive(false);
        resultPanel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>Fills the complete screen's stunt panel.</summary>
    public void ShowResult(StuntRun r)
    {
        if (resultPanel == null) return;
        var s = r.score;
        Span<char> line = stackalloc char[LineRoom];
        resultScore!.SetText(CharWriter.Write(line, Inv, $"{s.total:#,0}"));
        int best = Math.Max(r.previousBest, r.newBest ? s.total : 0);
        if (best > 0) resultBest!.SetText(CharWriter.Write(line, Inv, $"BEST {best:#,0}"));
        else resultBest!.text = "NO BEST YET";
        if (s.bestChain > 0) resultChain!.SetText(CharWriter.Write(line, Inv, $"BEST CHAIN x{s.bestChain}\n{s.bestChainPoints:#,0} POINTS"));
        else resultChain!.text = "NO CHAIN";
        resultNew!.gameObject.SetActive(r.newBest && s.total > 0);
        resultPanel.SetActive(true);
    }

    // ---- Told by the run ----

    public void Scored(StuntKind kind, int turns, int points, int chain)
    {
        Span<char> line = stackalloc char[LineRoom];
        Pop(CharWriter.Write(line, Inv, $"{StuntRules.Name(kind, turns)} +{points:#,0}"), kind is StuntKind.Flip or StuntKind.BarrelRoll or StuntKind.Spin ? Orange : Gold, flies: true);
        ShowChain();
        Play(landedClip);
        landedSounds++;
        // One of the stunt pictures for a landing, unless one shows already.
        if (kind != StuntKind.Drift && kind != StuntKind.NearMiss && h.stuntUI is { activeSelf: false }) h.StuntCal();
    }

    public void Banked(int points, int chain)
    {
        ShowTotal();
        ShowChain();
        counterPulse = 0f;
    }

    public void Lost(ChainLoss why, int chain)
    {
        ShowChain();
        switch (why)
        {
            case ChainLoss.Bail:
                Pop(chain > 0 ? "BAILED! CHAIN LOST" : "BAILED!", Bad, flies: false);
                Play(bailClip);
                bailSounds++;
                break;
            case ChainLoss.Crash when chain > 0:
                Pop("CRASH! CHAIN LOST", Bad, flies: false);
                break;
            case ChainLoss.PutBack when chain > 0:
                Pop("CHAIN LOST", Bad, flies: false);
                break;
        }
    }

    public void ChargeEarned() => Pop("+1 NITROUS", Cyan, flies: true);

    void Play(AudioClip? clip)
    {
        if (sound == null || clip == null) return;
        sound.clip = clip;
        sound.Play();
    }

    void ShowTotal()
    {
        if (totalText == null) return;
        Span<char> line = stackalloc char[LineRoom];
        totalText.SetText(CharWriter.Write(line, Inv, $"{run.score.total:#,0}"));
    }

    void ShowChain()
    {
        if (chainText == null) return;
        var s = run.score;
        if (s.chainLength == 0) { chainText.gameObject.SetActive(false); return; }
        Span<char> line = stackalloc char[LineRoom];
        chainText.SetText(CharWriter.Write(line, Inv, $"CHAIN x{s.chainLength}  {s.chainPoints:#,0}"));
        chainText.gameObject.SetActive(true);
    }

    /// <summary>A line over the car: it hangs there, then flies to the counter (or just fades, for a bail).</summary>
    void Pop(ReadOnlySpan<char> line, Color color, bool flies)
    {
        // Above the ones still hanging there, a line clear of the highest (they rise as they hang).
        var from = CarOnScreen();
        foreach (var o in popups)
            if (o.live && o.age < HangSeconds) from.Y = MathF.Min(from.Y, o.text.widgetRect.anchoredPosition.Y - LineStep);
        ref var p = ref popups[nextPopup];
        nextPopup = (nextPopup + 1) % PopupCount;
        p.text.SetText(line);
        lastPopupText = p.text;
        p.text.color = color;
        p.age = 0f;
        p.flies = flies;
        p.live = true;
        p.from = from;
        p.text.gameObject.SetActive(true);
        Place(ref p);
    }

    /// <summary>Room for the longest line with numbers in it.</summary>
    const int LineRoom = 96;

    static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>Canvas units between two pop-up lines hanging over the car.</summary>
    const float LineStep = 44f;

    /// <summary>Where the car shows, a little above its roof, in canvas units (the middle when no camera shows it).</summary>
    Vector2 CarOnScreen()
    {
        var ws = WidgetSystem.Current;
        var cam = Camera.main ?? Camera.current;
        var mid = new Vector2(ws.canvasWidth * 0.5f, ws.canvasHeight * 0.45f);
        if (cam == null || run.car == null) return mid;
        var v = cam.WorldToViewportPoint(run.car.transform.position + Vector3.UnitY * 1.8f);
        if (v.Z <= 0f) return mid;
        var at = new Vector2(v.X * ws.canvasWidth, (1f - v.Y) * ws.canvasHeight - 40f);
        return new Vector2(Math.Clamp(at.X, 240f, ws.canvasWidth - 240f), Math.Clamp(at.Y, 140f, ws.canvasHeight - 120f));
    }

    Vector2 CounterOnScreen()
    {
        var ws = WidgetSystem.Current;
        return new Vector2(ws.canvasWidth * 0.5f + CounterOffset.X, CounterOffset.Y + 40f);
    }

    void Place(ref Popup p)
    {
        var rect = p.text.widgetRect;
        float s;
        Vector2 at;
        float alpha;
        if (p.age < HangSeconds)
        {
            float k = p.age / HangSeconds;
            at = p.from + new Vector2(0f, -30f * k);
            s = k < 0.25f ? Mathf.Lerp(0.6f, 1.2f, k / 0.25f) : Mathf.Lerp(1.2f, 1f, (k - 0.25f) / 0.75f);
            alpha = 1f;
        }
        else
        {
            float k = Math.Min(1f, (p.age - HangSeconds) / FlySeconds);
            var start = p.from + new Vector2(0f, -30f);
            if (p.flies)
            {
                float e = k * k * (3f - 2f * k);
                at = Vector2.Lerp(start, CounterOnScreen(), e);
                s = Mathf.Lerp(1f, 0.45f, e);
                alpha = Mathf.Lerp(1f, 0.4f, e);
            }
            else
            {
                at = start + new Vector2(0f, 20f * k);
                s = 1f;
                alpha = 1f - k;
            }
        }
        rect.anchoredPosition = at;
        p.text.transform.localScale = new Vector3(s, s, 1f);
        var c = p.text.color;
        p.text.color = new Color(c.r, c.g, c.b, alpha);
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < popups.Length; i++)
        {
            ref var p = ref popups[i];
            if (!p.live) continue;
            p.age += dt;
            if (p.age >= HangSeconds + FlySeconds)
            {
                p.live = false;
                p.text.gameObject.SetActive(false);
                if (p.flies) counterPulse = 0f;
                continue;
            }
            Place(ref p);
        }
        if (meterFill != null) meterFill.fillAmount = run.score.meterFill;
        if (counter != null && counterPulse >= 0f)
        {
            counterPulse += dt;
            float k = Math.Min(1f, counterPulse / 0.3f);
            float sc = 1f + 0.12f * MathF.Sin(k * MathF.PI);
            counter.transform.localScale = new Vector3(sc, sc, 1f);
            if (k >= 1f) { counterPulse = -1f; counter.transform.localScale = Vector3.One; }
        }
        Hint();
    }

    /// <summary>While the slow-motion stunt shot runs: which trick would land from here, by the time the car has
    /// left in the air (before it takes off, a reminder of the trick key).</summary>
    void Hint()
    {
        // The shot's own request slows time; once it has ramped back to 1 it may stand on, the shot is over.
        bool slow = h.session.RequestOf(TimeRequest.SlowMotion) is float scale && scale < 1f && !h.session.resultShown;
        if (!slow)
        {
            if (hintShown) { hint?.SetActive(false); hintShown = false; }
            return;
        }
        if (hintText == null) return;
        var text = HintFor(run.car);
        if (!ReferenceEquals(hintText.text, text)) hintText.text = text;
        if (!hintShown) { hint?.SetActive(true); hintShown = true; }
    }

    /// <summary>Game seconds a trick of <paramref name="turnRate"/> radians a second needs in the air for a full turn,
    /// with time to get it going and to hand the car back to the levelling before touching down.</summary>
    public static float SecondsFor(float turnRate, int turns = 1) => turns * MathF.Tau / turnRate + 0.6f;

    string HintFor(CarController car)
    {
        if (car == null || !car.isAirborne) return hintReady;
        float left = TimeToGround(car);
        if (left >= SecondsFor(CarController.FlipRate, 2)) return hintDoubleFlip;
        if (left >= SecondsFor(CarController.FlipRate)) return hintFlip;
        if (left >= SecondsFor(CarController.RollRate)) return hintRoll;
        return hintShort;
    }

    /// <summary>Game seconds until the car comes down, following its flight path in tenths of a second (infinite when
    /// nothing is met within four seconds): what it meets along the path, not what is under it now.</summary>
    public static float TimeToGround(CarController car)
    {
        const float Step = 0.1f, Longest = 4f;
        var g = Physics.gravity;
        var v = car.body.velocity;
        var from = car.body.worldCenterOfMass - new Vector3(0f, 0.5f, 0f);
        var at = from;
        for (float t = Step; t <= Longest + 1e-3f; t += Step)
        {
            var next = from + v * t + g * (0.5f * t * t);
            var d = next - at;
            float len = d.Length();
            if (len > 1e-4f && Physics.Raycast(at, d / len, len, out var hit, car.body) && hit.normal.Y > 0.3f)
                return t - Step + Step * (hit.distance / len);
            at = next;
        }
        return float.PositiveInfinity;
    }

    static Text Label(Transform parent, string name, string text, float size, Color color, Vector2? anchor, Vector2? box, Vector2 offset, TextAnchor align)
    {
        var t = WidgetFactory.Label(parent, name, text, size, align, color, anchor, box, offset);
        t.bold = true;
        t.outline = true;
        t.raycastTarget = false;
        return t;
    }
}
