using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The rectangle of a widget, laid out inside its parent's rectangle. All coordinates are canvas units with
/// the origin at the top-left and y growing downwards, so anchor (0,0) is the parent's top-left corner and
/// (1,1) its bottom-right corner; a pivot of (0.5,0.5) is the centre.
/// <para>Layout: the anchors mark a box in the parent (a point when anchorMin == anchorMax). The widget's size is the
/// box's size plus <see cref="sizeDelta"/>; its pivot sits at the box's pivot point moved by
/// <see cref="anchoredPosition"/>. The object's local scale (x, y) then scales the widget and its children about
/// the pivot, which lets a button pulse.</para>
/// Objects under a canvas without a WidgetRect take their parent's rectangle.
/// </summary>
public sealed class WidgetRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>How far the rectangle grows with the interface's text size (<see cref="WidgetSystem.textScale"/>) on
    /// each axis: 0 not at all (the default), 1 by the whole scale, so a text's box (or the plate around one text)
    /// gives the larger text its room. It grows about its pivot, never past the larger of its own size and its
    /// parent's, and is moved back inside the parent where it would leave it; at a text size of 1 nothing changes.</summary>
    public Vector2 textGrowth;

    /// <summary>The widget's rectangle on its canvas, laid out now from the parent chain.</summary>
    public Rect rect { get { ComputeRect(out var r, out _); return r; } }

    /// <summary>Size in canvas units as laid out now (before the object's own scale).</summary>
    public Vector2 layoutSize
    {
        get
        {
            WidgetSystem.ParentBox(transform, out var parent, out var parentScale);
            return Size(parent, parentScale) / parentScale;
        }
    }

    /// <summary>Gets the WidgetRect of an object, adding one when it has none.</summary>
    public static WidgetRect Of(GameObject go) => go.GetComponent<WidgetRect>() ?? go.AddComponent<WidgetRect>();

    /// <summary>Stretches the widget over its whole parent, with an optional inset on every side.</summary>
    public WidgetRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>Places a fixed-size widget: its pivot and anchor at <paramref name="anchor"/>, moved by <paramref name="offset"/>.</summary>
    public WidgetRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>Lets the rectangle grow with the interface's text size (see <see cref="textGrowth"/>).</summary>
    public WidgetRect GrowWithText(float x = 1f, float y = 1f) { textGrowth = new(x, y); return this; }

    /// <summary>Sets the size so that the laid-out rectangle is <paramref name="size"/> whatever the anchors.</summary>
    public void SetLayoutSize(Vector2 size)
    {
        WidgetSystem.ParentBox(transform, out var parent, out var parentScale);
        var span = new Vector2((anchorMax.X - anchorMin.X) * parent.width, (anchorMax.Y - anchorMin.Y) * parent.height) / parentScale;
        sizeDelta = size - span;
    }

    Vector2 Size(Rect parent, Vector2 parentScale)
        => new((anchorMax.X - anchorMin.X) * parent.width + sizeDelta.X * parentScale.X,
               (anchorMax.Y - anchorMin.Y) * parent.height + sizeDelta.Y * parentScale.Y);

    internal Rect shownRect;
    internal int shownStamp = -1;

    internal void ComputeRect(out Rect r, out Vector2 scale)
    {
        if (gameObject.GetComponent<Canvas>() != null) { r = WidgetSystem.Current.canvasRect; scale = Vector2.One; return; }
        WidgetSystem.ParentBox(transform, out var parent, out var parentScale);
        Layout(parent, parentScale, out r, out scale);
    }

    /// <summary>Lays this widget out in a parent rectangle whose accumulated scale is <paramref name="parentScale"/>.</summary>
    internal void Layout(in Rect parent, Vector2 parentScale, out Rect r, out Vector2 scale)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        var size = Size(parent, parentScale);
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * parentScale.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * parentScale.Y;
        var own = transform.localScale;
        float w = size.X * own.X, h = size.Y * own.Y;
        r = new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
        scale = new Vector2(parentScale.X * own.X, parentScale.Y * own.Y);
        if (textGrowth != Vector2.Zero) Grow(parent, px, py, ref r);
    }

    void Grow(in Rect parent, float px, float py, ref Rect r)
    {
        var ws = gameObject.engine.GetService<WidgetSystem>();
        float k = ws?.textScale ?? 1f;
        if (ws == null || k <= 1.001f) return;
        // The room is the parent's rectangle, or the canvas for a widget laid out beside its parent (a plate over a button).
        const float slack = 0.5f;
        bool inside = r.x >= parent.x - slack && r.y >= parent.y - slack && r.xMax <= parent.xMax + slack && r.yMax <= parent.yMax + slack;
        var room = inside ? parent : ws.canvasRect;
        float w = Math.Min(r.width * (1f + (k - 1f) * textGrowth.X), Math.Max(r.width, room.width));
        float h = Math.Min(r.height * (1f + (k - 1f) * textGrowth.Y), Math.Max(r.height, room.height));
        // About the pivot, then back inside the room (as far as the rectangle was inside it before).
        float x = Math.Clamp(px - pivot.X * w, Math.Min(r.x, room.x), Math.Max(r.xMax, room.xMax) - w);
        float y = Math.Clamp(py - pivot.Y * h, Math.Min(r.y, room.y), Math.Max(r.yMax, room.yMax) - h);
        r = new Rect(x, y, w, h);
    }
}
