using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Short ways to build common widgets in scene builders. Every widget is a named child object.</summary>
public static class WidgetFactory
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A coloured rectangle over the whole parent (a dialog's backdrop, a dimming shade).</summary>
    public static Image Panel(Transform parent, string name, Color color, float inset = 0f)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.widgetRect.Stretch(inset);
        img.color = color;
        return img;
    }

    /// <summary>A picture placed at an anchor of the parent; without a size it takes the picture's own size.</summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2? size = null, Vector2 offset = default)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        img.sprite = sprite;
        var s = size ?? (sprite != null ? new Vector2(sprite.width, sprite.height) : new Vector2(100, 100));
        img.widgetRect.Place(anchor, s, offset);
        return img;
    }

    /// <summary>A text over the whole parent (give <paramref name="anchor"/> and <paramref name="size"/> to place it instead).</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, Vector2? anchor = null, Vector2? size = null, Vector2 offset = default)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment; t.color = color ?? Color.white;
        if (anchor is Vector2 a) t.widgetRect.Place(a, size ?? new Vector2(300, fontSize * 1.5f), offset);
        else t.widgetRect.Stretch();
        return t;
    }

    /// <summary>A button: a coloured (or pictured) background with a centred label child called "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Action? onClick = null, Sprite? sprite = null, Color? color = null, float fontSize = 28f)
    {
        var go = new GameObject(name, parent);
        WidgetRect.Of(go).Place(anchor, size, offset);
        var bg = go.AddComponent<Image>();
        bg.sprite = sprite;
        bg.color = color ?? new Color(0.16f, 0.45f, 0.85f);
        var b = go.AddComponent<Button>();
        if (label.Length > 0) { var t = Label(go.transform, "Text", label, fontSize); t.bold = true; t.outline = true; }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider from 0 to 1: a track, a fill and a round-ish handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, float value = 0f,
        Color? track = null, Color? fill = null, Color? handle = null)
    {
        var go = new GameObject(name, parent);
        WidgetRect.Of(go).Place(anchor, size, offset);
        var bg = go.AddComponent<Image>();
        bg.color = track ?? new Color(0.2f, 0.2f, 0.25f);
        var s = go.AddComponent<Slider>();
        var f = Panel(go.transform, "Fill", fill ?? new Color(0.3f, 0.75f, 0.35f));
        f.raycastTarget = false;
        var h = new GameObject("Handle", go.transform).AddComponent<Image>();
        h.color = handle ?? Color.white;
        h.widgetRect.Place(new Vector2(0, 0.5f), new Vector2(size.Y, size.Y * 1.4f), pivotAt: new Vector2(0.5f, 0.5f));
        s.fillRect = f.widgetRect;
        s.handleRect = h.widgetRect;
        s.targetGraphic = h;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }
}
