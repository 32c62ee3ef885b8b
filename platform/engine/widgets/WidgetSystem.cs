using System.Numerics;
using System.Runtime.InteropServices;

namespace Stuntway.Platform.Engine;

/// <summary>One widget to draw this frame: the graphic, its rectangle on the canvas and its canvas.</summary>
public readonly struct DrawItem
{
    public readonly Graphic graphic;
    public readonly Rect rect;
    public readonly Canvas canvas;
    public DrawItem(Graphic graphic, Rect rect, Canvas canvas) { this.graphic = graphic; this.rect = rect; this.canvas = canvas; }
}

/// <summary>
/// The widgets of one engine: canvas scaling, layout, the draw order, pointer hit-testing, presses and clicks,
/// hover, and keyboard and gamepad focus. Made with the engine and reached with <see cref="For"/>; it runs its
/// pointer and key handling at its place in the frame (<see cref="EngineSystems.Widgets"/>), so clicks call the game
/// before its Updates.
/// <para>Scaling: the canvas is laid out in canvas units. The reference is 1280x720; the scale (window pixels per
/// unit) is the smaller of width/1280 and height/720, and the canvas area is the window divided by the scale. So
/// the canvas always covers the whole window with no bars, a 1280x720 design always fits, and in a window of another
/// shape the canvas is wider or taller than the reference: widgets anchored to an edge stay at that edge.</para>
/// <para>The backend calls <see cref="SetWindowSize"/> when the window changes, converts mouse positions with
/// <see cref="ScreenToCanvas"/>, and each frame calls <see cref="Refresh"/> and draws <see cref="drawItems"/> in order
/// (canvases by sorting order, widgets in hierarchy order: parents before children, children in order).</para>
/// </summary>
public sealed class WidgetSystem : IFrameSystem
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    readonly GameEngine engine;
    readonly List<Canvas> canvases = new(64);
    readonly List<Selectable> selectables = new(256);
    // Room for every widget a game screen shows at once: a screen that opens in play (the controls at "GO!", the
    // complete screen) does not grow the list.
    readonly List<DrawItem> items = new(1024);
    readonly Finger[] fingers = new Finger[10];
    long canvasSerial;
    int stamp;
    Selectable? hovered;

    struct Finger { public int id; public Selectable? pressed; public bool seen; }

    /// <summary>Measures text for word wrap; the backend installs one that knows the font.</summary>
    public ITextMeasurer textMeasurer = ApproximateTextMeasurer.Instance;
    /// <summary>How much larger than its own size every interface text is drawn (1, 1.25 or 1.5 as the player
    /// chooses); a text grows only as far as its box has room (see <see cref="Text.DrawnSize"/>).</summary>
    public float textScale = 1f;
    /// <summary>The colour of the focused widget's outline.</summary>
    public Color focusColor = new(1f, 226f / 255f, 90f / 255f);
    /// <summary>When false, keys and the gamepad neither move the focus nor press (touches still work).</summary>
    public bool navigationEnabled = true;
    /// <summary>The widget that Enter, Space and the gamepad's South button press; the backend draws its focus look.</summary>
    public Selectable? focused { get; private set; }

    public int windowWidth { get; private set; } = (int)ReferenceWidth;
    public int windowHeight { get; private set; } = (int)ReferenceHeight;
    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;
    public float canvasWidth { get; private set; } = ReferenceWidth;
    public float canvasHeight { get; private set; } = ReferenceHeight;
    public Rect canvasRect => new(0, 0, canvasWidth, canvasHeight);

    internal WidgetSystem(GameEngine engine) { this.engine = engine; }

    /// <summary>The engine's widget system (made with the engine).</summary>
    public static WidgetSystem For(GameEngine engine) => engine.GetService<WidgetSystem>()!;

    void IFrameSystem.RunFrame() => Dispatch();

    public static WidgetSystem Current => For(GameEngine.Current);

    public void SetWindowSize(int width, int height)
    {
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
        scaleFactor = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        canvasWidth = windowWidth / scaleFactor;
        canvasHeight = windowHeight / scaleFactor;
    }

    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 units) => units * scaleFactor;

    // ---- Registration ----
    internal void AddCanvas(Canvas c) { c.enableSerial = canvasSerial++; if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        if (focused == s) focused = null;
        if (hovered == s) hovered = null;
        for (int i = 0; i < fingers.Length; i++) if (fingers[i].pressed == s) fingers[i].pressed = null;
    }

    /// <summary>The enabled canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>What to draw, in order, as laid out by the last <see cref="Refresh"/>.</summary>
    public ReadOnlySpan<DrawItem> drawItems => CollectionsMarshal.AsSpan(items);

    // ---- Layout and draw order ----

    /// <summary>Lays out every canvas and rebuilds the draw list and the widgets' looks. No allocation once warm.</summary>
    public void Refresh()
    {
        stamp++;
        SortCanvases();
        items.Clear();
        var full = canvasRect;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            var go = c.gameObject;
            MarkRect(go.GetComponent<WidgetRect>(), full);
            AddGraphics(go, full, c);
            Walk(c, go.transform, full, Vector2.One);
        }
        UpdateLooks();
    }

    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.enableSerial < b.enableSerial);
    }

    void Walk(Canvas canvas, Transform t, in Rect parent, Vector2 parentScale)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.gameObject;
            if (!go.activeSelf || go.destroyed) continue;
            if (go.GetComponent<Canvas>() is { } nested && nested.enabled) continue;
            Rect r = parent; Vector2 s = parentScale;
            var wr = go.GetComponent<WidgetRect>();
            if (wr != null) wr.Layout(parent, parentScale, out r, out s);
            MarkRect(wr, r);
            AddGraphics(go, r, canvas);
            if (child.childCount > 0) Walk(canvas, child, r, s);
        }
    }

    void MarkRect(WidgetRect? wr, in Rect r)
    {
        if (wr == null) return;
        wr.shownRect = r;
        wr.shownStamp = stamp;
    }

    void AddGraphics(GameObject go, in Rect r, Canvas canvas)
    {
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Graphic g && g.enabled && !g.destroyed) items.Add(new DrawItem(g, r, canvas));
    }

    /// <summary>Whether the widget was laid out on a shown canvas in the last refresh (its object and parents active).</summary>
    public bool IsShown(WidgetRect wr, out Rect rect)
    {
        rect = wr.shownRect;
        return wr.shownStamp == stamp && !wr.destroyed && wr.gameObject.activeInHierarchy;
    }

    // ---- Hit testing ----

    /// <summary>The topmost drawn graphic that catches presses at <paramref name="p"/> (canvas units), if any.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.graphic.raycastTarget && it.rect.Contains(p)) return it.graphic;
        }
        return null;
    }

    /// <summary>Whether a press at <paramref name="p"/> lands on a widget (driving code ignores such touches).</summary>
    public bool IsOverWidget(Vector2 p) => HitTest(p) != null;

    /// <summary>
    /// The button or slider a press at <paramref name="p"/> would reach. The topmost graphic that catches presses
    /// decides: a graphic of the widget itself (on the widget's own object, or the graphic that shows its state, such
    /// as a slider's handle) hands the press to it; any other graphic that catches presses keeps it, so a lock laid
    /// over a level button, or a panel inside a button, stops the press instead of letting it reach the button.
    /// Labels and icons that should not stop presses leave <see cref="Graphic.raycastTarget"/> off.
    /// </summary>
    public Selectable? ReceiverAt(Vector2 p)
    {
        var g = HitTest(p);
        if (g == null) return null;
        var s = g.GetComponentInParent<Selectable>();
        if (s == null) return null;
        return ReferenceEquals(g.gameObject, s.gameObject) || ReferenceEquals(s.targetGraphic, g) ? s : null;
    }

    // ---- Per-frame input ----

    void Dispatch()
    {
        Refresh();
        var input = engine.Input;
        for (int i = 0; i < fingers.Length; i++) fingers[i].seen = false;
        for (int i = 0; i < input.touchCount; i++) HandleTouch(input.GetTouch(i));
        // A finger that vanished without an end releases what it held, without a click.
        for (int i = 0; i < fingers.Length; i++)
        {
            ref var f = ref fingers[i];
            if (f.pressed != null && !f.seen) Release(ref f, default, over: false);
        }

        var hover = input.pointerPresent ? ReceiverAt(input.pointerPosition) : null;
        if (hover != hovered)
        {
            if (hovered != null) hovered.isHovered = false;
            hovered = hover;
            if (hover != null) hover.isHovered = true;
        }

        if (focused != null && !IsCandidate(focused)) focused = null;
        if (navigationEnabled) HandleKeys(input);
        UpdateLooks();
    }

    void HandleTouch(in Touch t)
    {
        int slot = -1, free = -1;
        for (int i = 0; i < fingers.Length; i++)
        {
            if (fingers[i].pressed != null && fingers[i].id == t.fingerId) { slot = i; break; }
            if (free < 0 && fingers[i].pressed == null && !fingers[i].seen) free = i;
        }
        switch (t.phase)
        {
            case TouchPhase.Began:
            {
                if (slot >= 0) Release(ref fingers[slot], t.position, over: false);
                else slot = free;
                if (slot < 0) return;
                ref var f = ref fingers[slot];
                f.seen = true;
                focused = null;
                var target = ReceiverAt(t.position);
                if (target == null || !target.IsInteractable()) return;
                f.id = t.fingerId;
                f.pressed = target;
                target.pressCount++;
                target.pressedOver = true;
                target.PointerDown(t.position);
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                if (slot < 0) return;
                ref var f = ref fingers[slot];
                f.seen = true;
                var s = f.pressed!;
                s.pressedOver = ReceiverAt(t.position) == s;
                if (t.phase == TouchPhase.Moved) s.PointerDrag(t.position);
                break;
            }
            default:
            {
                if (slot < 0) return;
                ref var f = ref fingers[slot];
                f.seen = true;
                bool over = t.phase == TouchPhase.Ended && ReceiverAt(t.position) == f.pressed;
                Release(ref f, t.position, over);
                break;
            }
        }
    }

    static void Release(ref Finger f, Vector2 p, bool over)
    {
        var s = f.pressed;
        f.pressed = null;
        if (s == null) return;
        if (s.pressCount > 0) s.pressCount--;
        if (!s.destroyed && s.gameObject.activeInHierarchy) s.PointerUp(p, over);
    }

    // ---- Keyboard and gamepad focus ----

    /// <summary>The direction the left stick was pushed to this frame (zero while it rests or stays pushed).</summary>
    Vector2 StickPush(InputState input)
    {
        var v = new Vector2(input.BindingOf(UiActions.NavigateRight).AxisAmount(input) - input.BindingOf(UiActions.NavigateLeft).AxisAmount(input),
            input.BindingOf(UiActions.NavigateDown).AxisAmount(input) - input.BindingOf(UiActions.NavigateUp).AxisAmount(input));
        Vector2 dir = default;
        if (MathF.Abs(v.X) >= StickPushed && MathF.Abs(v.X) >= MathF.Abs(v.Y)) dir = new(MathF.Sign(v.X), 0);
        else if (MathF.Abs(v.Y) >= StickPushed) dir = new(0, MathF.Sign(v.Y));
        if (dir == default)
        {
            // Back near the middle: the next push counts again.
            if (v.Length() < StickReleased) stickDir = default;
            return default;
        }
        if (dir == stickDir) return default;
        stickDir = dir;
        return dir;
    }

    /// <summary>How far the left stick must be pushed to move the focus, and how far back it must come first.</summary>
    const float StickPushed = 0.6f, StickReleased = 0.35f;
    Vector2 stickDir;

    /// <summary>Whether Left and Right move the focus: not on a canvas that uses them itself.</summary>
    bool HorizontalAllowed()
    {
        var c = focused?.GetComponentInParent<Canvas>();
        if (c == null)
            for (int i = canvases.Count - 1; i >= 0; i--)
                if (canvases[i].isActiveAndEnabled && canvases[i].navigation) { c = canvases[i]; break; }
        return c == null || c.horizontalNavigation;
    }

    void HandleKeys(InputState input)
    {
        // The keys and buttons are the engine's widget actions (UiActions), in the bindings in force.
        bool shift = input.Held(UiActions.ReverseFocus);
        var stick = StickPush(input);
        if (input.Pressed(UiActions.NextFocus)) { StepFocus(shift ? -1 : 1); return; }
        Vector2 dir = default;
        bool sideways = HorizontalAllowed();
        if (input.Pressed(UiActions.NavigateUp) || stick.Y < 0) dir = new(0, -1);
        else if (input.Pressed(UiActions.NavigateDown) || stick.Y > 0) dir = new(0, 1);
        else if (sideways && (input.Pressed(UiActions.NavigateLeft) || stick.X < 0)) dir = new(-1, 0);
        else if (sideways && (input.Pressed(UiActions.NavigateRight) || stick.X > 0)) dir = new(1, 0);
        if (dir != default)
        {
            if (focused == null) { StepFocus(1); return; }
            if (!focused.Move(dir)) MoveFocus(dir);
            return;
        }
        if (focused != null && input.Pressed(UiActions.Submit))
            focused.Submit();
    }

    /// <summary>Gives the focus to a widget (null clears it). Refused for one that cannot take focus now.</summary>
    public bool SetFocus(Selectable? s)
    {
        if (s != null && !IsCandidate(s)) return false;
        focused = s;
        return true;
    }

    /// <summary>A widget can take focus when it is responsive, navigable, on a navigable canvas, shown, and not covered at its centre.</summary>
    bool IsCandidate(Selectable s)
    {
        if (!s.navigable || !s.IsInteractable()) return false;
        var wr = s.gameObject.GetComponent<WidgetRect>();
        if (wr == null || !IsShown(wr, out var r) || r.width <= 0 || r.height <= 0) return false;
        var canvas = s.GetComponentInParent<Canvas>();
        if (canvas == null || !canvas.navigation) return false;
        return ReceiverAt(r.center) == s;
    }

    /// <summary>Next (or previous) candidate in drawing order, wrapping around.</summary>
    void StepFocus(int step)
    {
        int n = items.Count, start = -1;
        if (focused != null)
            for (int i = 0; i < n; i++) if (items[i].graphic.GetComponentInParent<Selectable>() == focused) { start = i; if (step < 0) break; }
        if (start < 0) start = step > 0 ? -1 : n;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + step * k) % n + n) % n;
            var s = items[i].graphic.GetComponentInParent<Selectable>();
            if (s != null && s != focused && IsCandidate(s)) { focused = s; return; }
        }
    }

    /// <summary>Spatial move: the nearest candidate whose centre lies in the direction, sideways distance counting double.</summary>
    void MoveFocus(Vector2 dir)
    {
        var from = focused!.gameObject.GetComponent<WidgetRect>()!.shownRect.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in selectables)
        {
            if (s == focused || !IsCandidate(s)) continue;
            var v = s.gameObject.GetComponent<WidgetRect>()!.shownRect.center - from;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) focused = best;
    }

    // ---- Looks ----

    void UpdateLooks()
    {
        double now = engine.Clock.realTime;
        foreach (var s in selectables)
        {
            SelectionState st;
            if (!s.interactable) st = SelectionState.Disabled;
            else if ((s.pressCount > 0 && s.pressedOver) || now < s.submitLookUntil) st = SelectionState.Pressed;
            else if (s.isHovered) st = SelectionState.Highlighted;
            else if (focused == s) st = SelectionState.Selected;
            else st = SelectionState.Normal;
            s.state = st;
            var g = s.targetGraphic;
            if (g != null) g.tint = s.colors.For(st);
        }
    }

    // ---- Helpers for layout ----

    /// <summary>The rectangle and accumulated scale that the object of <paramref name="t"/> is laid out in.</summary>
    internal static void ParentBox(Transform t, out Rect rect, out Vector2 scale)
    {
        var p = t.parent;
        if (p == null || p.gameObject.GetComponent<Canvas>() != null)
        {
            rect = Current.canvasRect;
            scale = Vector2.One;
            return;
        }
        var wr = p.gameObject.GetComponent<WidgetRect>();
        if (wr != null) { wr.ComputeRect(out rect, out scale); return; }
        ParentBox(p, out rect, out scale);
    }
}
