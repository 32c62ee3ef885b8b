using System.Numerics;
using Stuntway.Game.Content.Art;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>The pieces every menu screen is built from, so they share one look: colours, panels, labels,
/// buttons with an icon and a label, tiles, round buttons and dialogs.</summary>
internal static class MenuKit
{
    public static readonly Color Ink = new(0.07f, 0.09f, 0.18f, 0.86f);
    /// <summary>Dialog cards: opaque, so nothing under a dialog (a menu title, a button) shows through its card.</summary>
    public static readonly Color Card = new(0.1f, 0.14f, 0.28f, 1f);
    public static readonly Color Blue = new(0.18f, 0.5f, 0.95f);
    public static readonly Color Green = new(0.2f, 0.75f, 0.3f);
    public static readonly Color Orange = new(1f, 0.55f, 0.1f);
    public static readonly Color Red = new(0.9f, 0.22f, 0.2f);
    public static readonly Color Grey = new(0.42f, 0.46f, 0.56f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Pale = new(0.86f, 0.9f, 1f);

    /// <summary>Offset of the buttons along the bottom edge: above the house banner strip, which takes the bottom middle.</summary>
    public const float BottomRow = -84f;

    public static GameplaySprites.Set Common => GameplaySprites.Get();
    public static MenuSprites.Set Menu => MenuSprites.Get();

    /// <summary>An empty object stretched over its parent (a screen, a group).</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        WidgetRect.Of(go).Stretch();
        return go;
    }

    /// <summary>A screen: the backdrop, the darkening at the edges and a title at the top left.</summary>
    public static GameObject Screen(Transform parent, string name, string title, string subtitle = "")
    {
        var s = Group(parent, name);
        var bg = WidgetFactory.Panel(s.transform, "Backdrop", Color.white);
        bg.sprite = Menu.backdrop;
        bg.coverArea = true;
        var v = WidgetFactory.Panel(s.transform, "Vignette", Color.white);
        v.sprite = Menu.vignette;
        v.raycastTarget = false;
        if (title.Length > 0)
        {
            var t = Label(s.transform, "Title", title, 50f, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0), new Vector2(760, 70), new Vector2(40, 26));
            Bold(t);
            if (subtitle.Length > 0)
                Label(s.transform, "Subtitle", subtitle, 24f, TextAnchor.MiddleLeft, Pale, new Vector2(0, 0), new Vector2(760, 34), new Vector2(44, 92)).shadow = true;
        }
        return s;
    }

    public static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Color color, Vector2 anchor, Vector2 box, Vector2 offset = default, Vector2? pivot = null)
    {
        var t = WidgetFactory.Label(parent, name, text, size, align, color, anchor, box, offset);
        if (pivot is Vector2 p) t.widgetRect.pivot = p;
        return t;
    }

    public static Text Bold(Text t) { t.bold = true; t.outline = true; return t; }

    public static Image Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null, bool catches = false)
    {
        var img = WidgetFactory.Image(parent, name, Common.panel, anchor, size, offset);
        if (pivot is Vector2 p) img.widgetRect.pivot = p;
        img.color = color;
        img.raycastTarget = catches;
        return img;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, float size, Vector2 offset, Color? color = null, Vector2? pivot = null)
    {
        var img = WidgetFactory.Image(parent, name, sprite, anchor, new Vector2(size, size), offset);
        img.color = color ?? Color.white;
        img.raycastTarget = false;
        img.preserveAspect = true;
        if (pivot is Vector2 p) img.widgetRect.pivot = p;
        return img;
    }

    /// <summary>A button with an icon at its left and a bold label beside it.</summary>
    public static Button IconButton(Transform parent, string name, string label, Sprite? icon, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default,
        Vector2? pivot = null, float fontSize = 30f)
    {
        var b = WidgetFactory.Button(parent, name, "", anchor, size, offset, sprite: Common.button, color: color);
        if (pivot is Vector2 p) b.widgetRect.pivot = p;
        float iconSize = MathF.Min(size.Y * 0.62f, 56f);
        float left = icon != null ? iconSize + 22f : 0f;
        if (icon != null) Icon(b.transform, "Icon", icon, new Vector2(0, 0.5f), iconSize, new Vector2(16, 0), pivot: new Vector2(0, 0.5f));
        var t = Label(b.transform, "Text", label, fontSize, icon != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, Color.white,
            new Vector2(0, 0.5f), new Vector2(size.X - left - 12f, size.Y), new Vector2(left + 4f, 0), pivot: new Vector2(0, 0.5f));
        t.wordWrap = false;
        t.shrinkToFit = true;
        Bold(t);
        return b;
    }

    /// <summary>A square-ish tile: an icon above a label.</summary>
    public static Button Tile(Transform parent, string name, string label, Sprite icon, Color color, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var b = WidgetFactory.Button(parent, name, "", anchor, size, offset, sprite: Common.button, color: color);
        b.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        Icon(b.transform, "Icon", icon, new Vector2(0.5f, 0f), size.Y * 0.5f, new Vector2(0, 10), pivot: new Vector2(0.5f, 0f));
        var t = Label(b.transform, "Text", label, 21f, TextAnchor.MiddleCenter, Color.white, new Vector2(0.5f, 1f), new Vector2(size.X - 8, 30), new Vector2(0, -10), pivot: new Vector2(0.5f, 1f));
        t.wordWrap = false;
        t.shrinkToFit = true;
        Bold(t);
        return b;
    }

    /// <summary>A round button with an icon (browse arrows).</summary>
    public static Button RoundButton(Transform parent, string name, Sprite icon, Color color, Vector2 anchor, float size, Vector2 offset)
    {
        var b = WidgetFactory.Button(parent, name, "", anchor, new Vector2(size, size), offset, sprite: Common.roundButton, color: color);
        b.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        Icon(b.transform, "Icon", icon, new Vector2(0.5f, 0.5f), size * 0.56f, Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        return b;
    }

    /// <summary>A dialog: a dimmed screen that catches every press, with a card holding a title and a line of text.
    /// Returns the shade (the dialog's object, switched off) and the card, for buttons.</summary>
    public static (GameObject dialog, Transform card, Text body) Dialog(Transform parent, string name, string title, string body, Sprite? icon = null,
        float width = 700, float height = 420)
    {
        var shade = WidgetFactory.Panel(parent, name, new Color(0f, 0f, 0.03f, 0.62f));
        var card = WidgetFactory.Image(shade.transform, "Card", Common.panel, new Vector2(0.5f, 0.5f), new Vector2(width, height));
        card.widgetRect.pivot = new Vector2(0.5f, 0.5f);
        card.color = Card;
        var band = Panel(card.transform, "Band", new Color(1f, 1f, 1f, 0.06f), new Vector2(0.5f, 0f), new Vector2(width - 16, 104), new Vector2(0, 8), pivot: new Vector2(0.5f, 0f));
        if (icon != null) Icon(card.transform, "Icon", icon, new Vector2(0f, 0f), 72, new Vector2(28, 24));
        var t = Label(card.transform, "Title", title, 48f, TextAnchor.MiddleCenter, Gold, new Vector2(0.5f, 0f), new Vector2(width - 200, 80), new Vector2(0, 20), pivot: new Vector2(0.5f, 0f));
        Bold(t);
        var b = Label(card.transform, "Body", body, 27f, TextAnchor.MiddleCenter, Pale, new Vector2(0.5f, 0.5f), new Vector2(width - 80, height - 250), new Vector2(0, -8), pivot: new Vector2(0.5f, 0.5f));
        // The card, its title and its body grow with the text size; the title and the buttons keep to the card's edges.
        card.widgetRect.GrowWithText(0.25f, 0.5f);
        band.widgetRect.GrowWithText(0.25f, 0f);
        t.widgetRect.GrowWithText(0.25f, 0f);
        b.widgetRect.GrowWithText(0.25f, 1f);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, card.transform, b);
    }

    /// <summary>A row of buttons along the bottom of a dialog card, centred.</summary>
    public static Button[] DialogButtons(Transform card, float cardWidth, params (string name, string label, Color color, Sprite? icon)[] buttons)
    {
        float gap = 18, w = buttons.Length >= 3 ? MathF.Min(250, (cardWidth - 48 - (buttons.Length - 1) * gap) / buttons.Length) : 250;
        float total = buttons.Length * w + (buttons.Length - 1) * gap;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (n, label, color, icon) = buttons[i];
            made[i] = IconButton(card, n, label, icon, color, new Vector2(0.5f, 1f), new Vector2(w, 72),
                new Vector2(-total / 2f + w / 2f + i * (w + gap), -34), pivot: new Vector2(0.5f, 1f), fontSize: 28f);
        }
        return made;
    }

    /// <summary>A looping gentle pulse of the object's scale.</summary>
    public static void Pulse(GameObject go, float scale, float half)
    {
        var anim = go.AddComponent<Animation>();
        anim.clip = new AnimationClip("pulse") { wrapMode = WrapMode.Loop }
            .AddScaleKey(0f, Vector3.One).AddScaleKey(half, new Vector3(scale, scale, 1f)).AddScaleKey(half * 2f, Vector3.One);
    }
}
