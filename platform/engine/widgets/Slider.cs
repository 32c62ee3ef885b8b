using System.Numerics;

namespace Stuntway.Platform.Engine;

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
