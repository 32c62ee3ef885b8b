using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>How a button or slider looks now; the backend draws hover, pressed, focus and greyed looks from it.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints for the states of a button or slider, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normal, highlighted, pressed, selected, disabled;

    public static ColorBlock Default => new()
    {
        normal = Color.white,
        highlighted = new Color(0.92f, 0.92f, 0.92f),
        pressed = new Color(0.7f, 0.7f, 0.7f),
        selected = new Color(0.92f, 0.92f, 0.92f),
        disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Selected => selected,
        SelectionState.Disabled => disabled,
        _ => normal,
    };
}

/// <summary>A widget the player can press or drag: the base of <see cref="Button"/> and <see cref="Slider"/>.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Responsive: when false it ignores presses, cannot take focus and looks greyed.</summary>
    public bool interactable = true;
    /// <summary>Whether arrow keys, Tab and the d-pad can move the focus onto it.</summary>
    public bool navigable = true;
    public ColorBlock colors = ColorBlock.Default;
    Graphic? _targetGraphic;
    bool targetSet;

    /// <summary>The graphic that shows the state (default: the graphic on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => targetSet ? _targetGraphic : GetComponent<Graphic>();
        set { _targetGraphic = value; targetSet = true; }
    }

    public WidgetRect widgetRect => WidgetRect.Of(gameObject);
    public SelectionState state { get; internal set; }
    /// <summary>Held down by a touch that began on it (whether or not the touch is still over it).</summary>
    public bool isPressed => pressCount > 0;
    /// <summary>Held down by a touch that is over it now (a pedal is pushed while this holds).</summary>
    public bool isPressedInside => pressCount > 0 && pressedOver;
    /// <summary>The pointer is over it (hover).</summary>
    public bool isHovered { get; internal set; }
    public bool hasFocus => system.focused == this;

    internal int pressCount;
    internal bool pressedOver;
    internal double submitLookUntil;

    public WidgetSystem system => WidgetSystem.For(gameObject.engine);
    public bool IsInteractable() => interactable && isActiveAndEnabled;

    protected override void OnEnable() => system.AddSelectable(this);
    protected override void OnDisable()
    {
        system.RemoveSelectable(this);
        pressCount = 0;
        isHovered = false;
        state = SelectionState.Normal;
        var g = targetGraphic;
        if (g != null) g.tint = Color.white;
    }

    protected internal virtual void PointerDown(Vector2 p) { }
    protected internal virtual void PointerDrag(Vector2 p) { }
    /// <summary>The touch that pressed it ended; <paramref name="over"/>: released over this same widget.</summary>
    protected internal virtual void PointerUp(Vector2 p, bool over) { }
    /// <summary>Enter, Space or the gamepad's South button while focused.</summary>
    protected internal virtual void Submit() { }
    /// <summary>An arrow key while focused; returns true when the widget used it (a slider's left and right).</summary>
    protected internal virtual bool Move(Vector2 direction) => false;
}

/// <summary>A button: a click on release over the same button that the touch began on, or Enter while focused.</summary>
public sealed class Button : Selectable
{
    public readonly WidgetEvent onClick = new();
    /// <summary>How many times it has been clicked.</summary>
    public int clickCount { get; private set; }

    protected internal override void PointerUp(Vector2 p, bool over)
    {
        if (over && IsInteractable()) Click();
    }

    protected internal override void Submit()
    {
        if (!IsInteractable()) return;
        submitLookUntil = gameObject.engine.Clock.realTime + 0.1;
        Click();
    }

    void Click()
    {
        clickCount++;
        onClick.Invoke();
    }
}

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right). A touch on it sets the
/// value from the touch's position and dragging moves it; while focused, left and right keys step it by a tenth.
/// Setting <see cref="value"/> fires <see cref="onValueChanged"/> when the value changes;
/// <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public readonly WidgetEvent<float> onValueChanged = new();
    /// <summary>Stretched from the left edge of its parent up to the value.</summary>
    public WidgetRect? fillRect;
    /// <summary>Placed at the value along its parent's width.</summary>
    public WidgetRect? handleRect;
    float _value;

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float t = Mathf.Clamp01(normalizedValue);
        if (fillRect != null) { fillRect.anchorMin = new(0f, fillRect.anchorMin.Y); fillRect.anchorMax = new(t, fillRect.anchorMax.Y); }
        if (handleRect != null) { handleRect.anchorMin = new(t, handleRect.anchorMin.Y); handleRect.anchorMax = new(t, handleRect.anchorMax.Y); }
    }

    /// <summary>The area the value runs along: the handle's parent, else the fill's parent, else the slider itself.</summary>
    Rect TrackRect()
    {
        var p = handleRect?.transform.parent ?? fillRect?.transform.parent;
        if (p != null && p != transform)
        {
            var pr = p.gameObject.GetComponent<WidgetRect>();
            if (pr != null) return pr.rect;
        }
        return widgetRect.rect;
    }

    void SetFromPointer(Vector2 p)
    {
        var r = TrackRect();
        if (r.width <= 0) return;
        normalizedValue = (p.X - r.x) / r.width;
    }

    protected internal override void PointerDown(Vector2 p) { if (IsInteractable()) SetFromPointer(p); }
    protected internal override void PointerDrag(Vector2 p) { if (IsInteractable()) SetFromPointer(p); }

    protected internal override bool Move(Vector2 direction)
    {
        if (direction.X == 0f || !IsInteractable()) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        value = _value + MathF.Sign(direction.X) * step;
        return true;
    }
}
