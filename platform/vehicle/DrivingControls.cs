using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// The on-screen driving controls, drawn with the engine's widgets on this object's canvas (add it to an object with
/// a <see cref="Canvas"/>, or it makes one). Schemes (<see cref="ControlScheme"/>): arrows (steer left and right), tilt
/// (on the desktop the mouse's horizontal position steers), a steering wheel turned by dragging; each with accelerator and brake
/// pedals, a nitrous button and a reset button. The keyboard and gamepad drive whatever the scheme.
/// <para>They are drawn only while the player drives with the pointer or a touch: a press anywhere (or, in the tilt
/// scheme, the mouse moving) shows them, a driving key, pad button or stick hides them again. Hidden, they are still
/// there and still work: a touch on a pedal presses it (and shows them). The hiding needs the controls' own canvas.</para>
/// </summary>
public sealed class DrivingControls : Behaviour
{
    /// <summary>The schemes under the controls' own name, as callers wrote them before the schemes were an enum.</summary>
    public const ControlScheme Arrows = ControlScheme.Arrows, Tilt = ControlScheme.Tilt, SteeringWheel = ControlScheme.SteeringWheel;

    /// <summary>The controls last enabled in an engine (kept in the engine, so never one of another engine).</summary>
    sealed class Live { public DrivingControls? controls; }

    /// <summary>The live controls of the current engine, if any.</summary>
    public static DrivingControls? Active
        => Stuntway.Platform.Engine.GameEngine.TryCurrent?.LocalIfMade<Live>()?.controls is { isActiveAndEnabled: true } c ? c : null;

    public ControlScheme scheme { get; private set; }
    /// <summary>What the on-screen controls ask for now.</summary>
    public DriveInput Current { get; private set; }
    public bool nitrousPressedThisFrame { get; private set; }
    public bool resetPressedThisFrame { get; private set; }
    /// <summary>Whether the pointer or a touch is what drives now (the controls are drawn); false while the keys or a
    /// pad drive, and at first.</summary>
    public bool pointerDriving { get; private set; }

    /// <summary>Canvas units the mouse must move in the tilt scheme before it counts as steering.</summary>
    public const float TiltMoveToShow = 12f;
    Vector2 tiltPointerFrom;
    bool tiltPointerSeen;

    Button? left, right, gas, brakePedal, nitrous, reset;
    GameObject? arrowsGroup, tiltGroup, wheelGroup;
    Image? tiltMarker, wheelKnob, wheelRing;
    int wheelFinger = -1;
    float wheelAngle, wheelGrabAngle, wheelStartAngle;
    bool built;

    /// <summary>Shows or hides the controls' own nitrous and reset buttons (a game with its own can hide these).</summary>
    public void ShowButtons(bool nitrousButton, bool resetButton)
    {
        showNitrous = nitrousButton;
        showReset = resetButton;
        nitrous?.gameObject.SetActive(nitrousButton);
        reset?.gameObject.SetActive(resetButton);
    }

    bool showNitrous = true, showReset = true;

    /// <summary>Switches the control scheme (a number outside the schemes is taken as the nearest one).</summary>
    public void setControls(ControlScheme newScheme)
    {
        scheme = (ControlScheme)Math.Clamp((int)newScheme, (int)ControlScheme.Arrows, (int)ControlScheme.SteeringWheel);
        if (built) ShowScheme();
    }

    protected override void Awake()
    {
        if (GetComponentInParent<Canvas>() == null) gameObject.AddComponent<Canvas>().sortingOrder = 5;
        if (GetComponent<Canvas>() == null) WidgetRect.Of(gameObject).Stretch();
        Build();
    }

    protected override void OnEnable()
    {
        gameObject.engine.Local<Live>().controls = this;
        if (GetComponent<Canvas>() is { } own) own.drawn = pointerDriving;
    }
    protected override void OnDisable()
    {
        var live = gameObject.engine.Local<Live>();
        if (live.controls == this) live.controls = null;
    }

    void Build()
    {
        var root = transform;
        var art = ControlArt.Get();
        var pad = new Color(1f, 1f, 1f, 0.82f);
        // Pedals, bottom right: the accelerator green and tall, the brake red.
        gas = MakeButton(root, "Accelerate", art.gas, new Vector2(1, 1), new Vector2(120, 190), new Vector2(-40, -30), new Color(0.7f, 1f, 0.72f, 0.85f));
        Caption(gas.transform, "GAS");
        brakePedal = MakeButton(root, "Brake", art.brake, new Vector2(1, 1), new Vector2(120, 140), new Vector2(-180, -30), new Color(1f, 0.62f, 0.6f, 0.85f));
        Caption(brakePedal.transform, "BRAKE");
        // Nitrous and reset, above the pedals and at the top right.
        nitrous = MakeButton(root, "Nitrous", art.nitrous, new Vector2(1, 1), new Vector2(110, 110), new Vector2(-60, -250), new Color(0.62f, 0.85f, 1f, 0.9f));
        Caption(nitrous.transform, "N2O");
        nitrous.onClick.AddListener(() => nitrousPressedThisFrame = true);
        reset = MakeButton(root, "Reset", art.reset, new Vector2(1, 0), new Vector2(86, 86), new Vector2(-30, 120), pad);
        reset.onClick.AddListener(() => resetPressedThisFrame = true);

        arrowsGroup = Group(root, "Arrows");
        left = MakeButton(arrowsGroup.transform, "Left", art.left, new Vector2(0, 1), new Vector2(140, 140), new Vector2(40, -40), pad);
        right = MakeButton(arrowsGroup.transform, "Right", art.right, new Vector2(0, 1), new Vector2(140, 140), new Vector2(200, -40), pad);

        tiltGroup = Group(root, "Tilt");
        var bar = WidgetFactory.Image(tiltGroup.transform, "Tilt bar", art.bar, new Vector2(0.5f, 1), new Vector2(420, 24), new Vector2(0, -36));
        bar.color = new Color(1, 1, 1, 0.7f);
        bar.raycastTarget = false;
        tiltMarker = WidgetFactory.Image(bar.transform, "Tilt marker", art.knob, new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        tiltMarker.raycastTarget = false;
        WidgetFactory.Label(tiltGroup.transform, "Tilt hint", "move the mouse left and right to steer", 18f, TextAnchor.MiddleCenter,
            new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 1), new Vector2(500, 24), new Vector2(0, -66)).shadow = true;

        wheelGroup = Group(root, "Wheel");
        wheelRing = WidgetFactory.Image(wheelGroup.transform, "Steering wheel", art.ring, new Vector2(0, 1), new Vector2(230, 230), new Vector2(40, -30));
        wheelRing.color = pad;
        wheelKnob = WidgetFactory.Image(wheelRing.transform, "Wheel grip", art.knob, new Vector2(0.5f, 0.5f), new Vector2(46, 46));
        wheelKnob.raycastTarget = false;
        nitrous.gameObject.SetActive(showNitrous);
        reset.gameObject.SetActive(showReset);
        built = true;
        ShowScheme();
    }

    /// <summary>A small label along the bottom of a control.</summary>
    static void Caption(Transform parent, string text)
    {
        var t = WidgetFactory.Label(parent, "Caption", text, 18f, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.95f),
            new Vector2(0.5f, 1f), new Vector2(110, 24), new Vector2(0, -8));
        t.bold = true;
        t.outline = true;
    }

    static GameObject Group(Transform parent, string name)
    {
        var g = new GameObject(name, parent);
        WidgetRect.Of(g).Stretch();
        return g;
    }

    static Button MakeButton(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 size, Vector2 offset, Color tint)
    {
        var b = WidgetFactory.Button(parent, name, "", anchor, size, offset, sprite: sprite, color: tint);
        b.navigable = false;
        return b;
    }

    void ShowScheme()
    {
        arrowsGroup!.SetActive(scheme == Arrows);
        tiltGroup!.SetActive(scheme == Tilt);
        wheelGroup!.SetActive(scheme == SteeringWheel);
        wheelFinger = -1; wheelAngle = 0f;
    }

    /// <summary>Which device drives now: the pointer (a press, or in the tilt scheme the mouse moving) shows the
    /// controls, a driving key, pad button or stick hides them.</summary>
    void WatchDevices(InputState s)
    {
        bool pointer = false;
        for (int i = 0; i < s.touchCount; i++) if (s.GetTouch(i).phase == TouchPhase.Began) pointer = true;
        if (scheme == Tilt && s.pointerPresent)
        {
            if (!tiltPointerSeen) { tiltPointerFrom = s.pointerPosition; tiltPointerSeen = true; }
            else if (Vector2.Distance(s.pointerPosition, tiltPointerFrom) > TiltMoveToShow) pointer = true;
        }
        if (pointer) { pointerDriving = true; tiltPointerFrom = s.pointerPosition; }
        else if (KeysOrPadDrive(s)) { pointerDriving = false; tiltPointerFrom = s.pointerPosition; }
        if (GetComponent<Canvas>() is { } own) own.drawn = pointerDriving;
    }

    static readonly InputAction[] Driving =
        { DrivingActions.SteerLeft, DrivingActions.SteerRight, DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.Handbrake, DrivingActions.Nitrous };

    // An explicit class constructor makes the runtime fill the list above when the first controls are made (as the
    // level's interface is built, before play), not on the first frame the keys drive, which comes in play.
    static DrivingControls() { }

    static bool KeysOrPadDrive(InputState s)
    {
        foreach (var a in Driving)
        {
            var b = s.BindingOf(a);
            if (b.KeyHeld(s) || (s.gamepadConnected && (b.ButtonHeld(s) || b.AxisAmount(s) > 0.3f))) return true;
        }
        return false;
    }

    protected override void Update()
    {
        var s = gameObject.engine.Input;
        WatchDevices(s);
        var d = new DriveInput
        {
            throttle = gas!.isPressed ? 1f : 0f,
            brake = brakePedal!.isPressed ? 1f : 0f,
        };
        switch (scheme)
        {
            case Arrows:
                d.steer = (right!.isPressed ? 1f : 0f) - (left!.isPressed ? 1f : 0f);
                break;
            case Tilt:
            {
                // The mouse across the window steers; over a button (a pedal, nitrous, pause) it is going to press
                // that button, not to steer, so it is ignored there and the wheels straighten.
                float x = 0f;
                var ws = WidgetSystem.For(gameObject.engine);
                if (s.pointerPresent && ws.ReceiverAt(s.pointerPosition) == null)
                {
                    float width = ws.canvasWidth;
                    x = (s.pointerPosition.X - width / 2f) / (width * 0.33f);
                    x = MathF.Abs(x) < 0.06f ? 0f : Math.Clamp(x, -1f, 1f);
                }
                d.steer = x;
                tiltMarker!.widgetRect.anchoredPosition = new Vector2(x * 190f, 0);
                break;
            }
            case SteeringWheel:
                d.steer = SteerByWheel(s);
                break;
        }
        Current = d;
    }

    /// <summary>Dragging on the wheel turns it; half a turn either way is full lock; letting go centres it.</summary>
    float SteerByWheel(InputState s)
    {
        var r = wheelRing!.widgetRect.rect;
        var centre = r.center;
        bool held = false;
        for (int i = 0; i < s.touchCount; i++)
        {
            var t = s.GetTouch(i);
            float ang = MathF.Atan2(t.position.X - centre.X, -(t.position.Y - centre.Y)); // 0 at the top, clockwise positive
            if (wheelFinger < 0 && t.phase == TouchPhase.Began && r.Contains(t.position))
            {
                wheelFinger = t.fingerId; wheelGrabAngle = ang; wheelStartAngle = wheelAngle;
            }
            if (t.fingerId != wheelFinger) continue;
            if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) { wheelFinger = -1; break; }
            held = true;
            float delta = Mathf.WrapAngle((ang - wheelGrabAngle) * Mathf.Rad2Deg);
            wheelAngle = Math.Clamp(wheelStartAngle + delta, -120f, 120f);
        }
        if (!held) { wheelFinger = -1; wheelAngle = Mathf.MoveTowards(wheelAngle, 0f, 540f * Time.unscaledDeltaTime); }
        float a = wheelAngle * Mathf.Deg2Rad;
        wheelKnob!.widgetRect.anchoredPosition = new Vector2(MathF.Sin(a) * 90f, -MathF.Cos(a) * 90f);
        return Math.Clamp(wheelAngle / 90f, -1f, 1f);
    }

    protected override void LateUpdate()
    {
        nitrousPressedThisFrame = false;
        resetPressedThisFrame = false;
    }
}

/// <summary>The controls' pictures, drawn once at start-up: translucent white shapes the buttons tint.</summary>
sealed class ControlArt
{
    public Sprite left = null!, right = null!, gas = null!, brake = null!, nitrous = null!, reset = null!, ring = null!, knob = null!, bar = null!;
    static ControlArt? cache;

    public static ControlArt Get() => cache ??= Make();

    static ControlArt Make()
    {
        var a = new ControlArt();
        a.left = Draw("arrow left", 128, 128, (x, y) => Max(RoundRect(x, y, 64, 64, 58, 58, 22) * 0.35f, Triangle(x, y, new(38, 64), new(86, 34), new(86, 94))));
        a.right = Draw("arrow right", 128, 128, (x, y) => Max(RoundRect(x, y, 64, 64, 58, 58, 22) * 0.35f, Triangle(x, y, new(90, 64), new(42, 34), new(42, 94))));
        a.gas = Draw("accelerator", 96, 160, (x, y) => Max(RoundRect(x, y, 48, 80, 44, 76, 14) * 0.4f, Max(Chevron(x, y, 48, 44, 26), Chevron(x, y, 48, 80, 26))));
        a.brake = Draw("brake", 112, 128, (x, y) => Max(RoundRect(x, y, 56, 64, 52, 60, 14) * 0.4f, Stripes(x, y, 56, 56, 36, 30)));
        a.nitrous = Draw("nitrous", 128, 128, (x, y) => Max(Disc(x, y, 64, 64, 60) * 0.35f, Flame(x, y)));
        a.reset = Draw("reset", 96, 96, (x, y) => Max(Disc(x, y, 48, 48, 45) * 0.35f, Arc(x, y, 48, 48, 26, 6)));
        a.ring = Draw("steering wheel", 256, 256, (x, y) => Max(Max(Ring(x, y, 128, 128, 112, 16), Spoke(x, y)), Disc(x, y, 128, 128, 22) * 0.9f));
        a.knob = Draw("knob", 64, 64, (x, y) => Disc(x, y, 32, 32, 28));
        a.bar = Draw("bar", 256, 24, (x, y) => RoundRect(x, y, 128, 12, 126, 10, 10));
        return a;
    }

    static float Max(float p, float q) => Math.Max(p, q);
    static float Edge(float dist) => Math.Clamp(0.5f - dist, 0f, 1f); // anti-aliased coverage from a signed distance in pixels

    static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float dx = MathF.Abs(x - cx) - (hw - r), dy = MathF.Abs(y - cy) - (hh - r);
        float outside = MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dy, 0) * MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0) - r;
        return Edge(outside);
    }

    static float Disc(float x, float y, float cx, float cy, float r) => Edge(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);
    static float Ring(float x, float y, float cx, float cy, float r, float w) => Edge(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w / 2);

    static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        if (neg && pos) { float m = Math.Min(MathF.Abs(Math.Min(d1, Math.Min(d2, d3))), 1f); return Math.Clamp(0.5f - m, 0, 1); }
        return 1f;
        static float Side(Vector2 p, Vector2 a, Vector2 b) { var e = b - a; return (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / e.Length(); }
    }

    static float Stripes(float x, float y, float cx, float cy, float hw, float hh)
    {
        if (MathF.Abs(x - cx) > hw || MathF.Abs(y - cy) > hh) return 0f;
        return ((int)((y - cy + hh) / 10f) % 2 == 0) ? 1f : 0.25f;
    }

    /// <summary>A chevron pointing up, its tip at (cx, cy).</summary>
    static float Chevron(float x, float y, float cx, float cy, float half)
    {
        float d = y - (cy + MathF.Abs(x - cx) * 0.8f); // distance below the upper edge
        return MathF.Abs(x - cx) < half && d > 0f && d < 12f ? 1f : 0f;
    }

    static float Flame(float x, float y)
    {
        // Three licks of flame rising from a round base.
        float best = 0f;
        foreach (var (cx, top, w) in new[] { (64f, 22f, 20f), (44f, 44f, 13f), (84f, 44f, 13f) })
        {
            float baseY = 92f;
            if (y < top || y > baseY + w) continue;
            float t = Math.Clamp((y - top) / (baseY - top), 0f, 1f);
            float halfWidth = y > baseY ? MathF.Sqrt(Math.Max(0f, w * w - (y - baseY) * (y - baseY))) : w * MathF.Sqrt(t);
            best = Math.Max(best, Edge(MathF.Abs(x - cx) - halfWidth));
        }
        return best;
    }

    static float Arc(float x, float y, float cx, float cy, float r, float w)
    {
        float ang = MathF.Atan2(y - cy, x - cx);
        if (ang > -0.9f && ang < -0.1f) return Triangle(x, y, new(cx + r + 9, cy - 4), new(cx + r - 9, cy - 4), new(cx + r, cy + 8)) ;
        return Ring(x, y, cx, cy, r, w);
    }

    static float Spoke(float x, float y)
    {
        float cx = 128, cy = 128;
        bool horizontal = MathF.Abs(y - cy) < 9 && MathF.Abs(x - cx) < 112;
        bool down = MathF.Abs(x - cx) < 9 && y > cy && y < cy + 112;
        return horizontal || down ? 0.85f : 0f;
    }

    static Sprite Draw(string name, int w, int h, Func<float, float, float> alpha)
    {
        var t = new Texture2D(w, h, "controls " + name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(alpha(x + 0.5f, y + 0.5f))));
        t.Apply();
        return new Sprite(t, name);
    }
}
