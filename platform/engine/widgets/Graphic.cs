using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Something a canvas draws: an image or a text. <c>enabled</c> = drawn or hidden.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether a pointer press on it is caught here (and so does not reach what lies below).</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplied into <see cref="color"/>; set by a button or slider whose target this is.</summary>
    public Color tint = Color.white;

    public WidgetRect widgetRect => WidgetRect.Of(gameObject);
    /// <summary>The colour to draw with: colour times tint.</summary>
    public Color drawColor => color * tint;
    public Canvas? canvas => GetComponentInParent<Canvas>();
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture (or a plain coloured rectangle when it has no sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Draws the picture as large as fits in the rectangle without distorting it, centred.</summary>
    public bool preserveAspect;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0: fills from the left (horizontal) or the bottom (vertical); 1: from the right or the top.</summary>
    public int fillOrigin;
    float _fillAmount = 1f;
    /// <summary>For filled images: the part shown, 0 to 1 (a progress bar).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Sizes the widget to the picture: one texture pixel is one canvas unit.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        widgetRect.SetLayoutSize(new Vector2(sprite.width, sprite.height));
    }

    /// <summary>
    /// Where to draw within the widget's rectangle <paramref name="r"/>, and which part of the sprite (u, v from the
    /// sprite's top-left, 0 to 1). Applies the preserved aspect and the fill.
    /// </summary>
    public void GetDrawArea(in Rect r, out Rect area, out float u0, out float v0, out float u1, out float v1)
    {
        area = r; u0 = 0; v0 = 0; u1 = 1; v1 = 1;
        if (preserveAspect && sprite != null && sprite.width > 0 && sprite.height > 0 && r.width > 0 && r.height > 0)
        {
            float k = MathF.Min(r.width / sprite.width, r.height / sprite.height);
            float w = sprite.width * k, h = sprite.height * k;
            area = new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
        }
        if (type != ImageType.Filled) return;
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = area.width * f;
            if (fillOrigin == 0) { area.width = w; u1 = f; }
            else { area.x += area.width - w; area.width = w; u0 = 1 - f; }
        }
        else
        {
            float h = area.height * f;
            if (fillOrigin == 0) { area.y += area.height - h; area.height = h; v0 = 1 - f; }
            else { area.height = h; v1 = f; }
        }
    }
}

/// <summary>
/// A text label. Lines break at '\n' and, with <see cref="wordWrap"/>, between words to fit the rectangle's width
/// (measured by the installed <see cref="ITextMeasurer"/>). Lines beyond the rectangle's height still draw.
/// </summary>
public sealed class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;
    public bool wordWrap = true;
    /// <summary>Distance between line tops, in multiples of the font size.</summary>
    public float lineSpacing = 1.2f;
    public bool outline;
    public Color outlineColor = Color.black;
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    public Vector2 shadowOffset = new(2f, 2f);

    public Text() { raycastTarget = false; }

    readonly List<string> lines = new();
    string? linesText;
    float linesWidth = -1, linesSize, linesKey;
    ITextMeasurer? linesMeasurer;

    /// <summary>The lines to draw in a rectangle of <paramref name="width"/>; recomputed only when something changed.</summary>
    public IReadOnlyList<string> GetLines(float width, ITextMeasurer measurer)
    {
        float key = (bold ? 1 : 0) + (wordWrap ? 2 : 0);
        if (!ReferenceEquals(linesText, _text) || linesWidth != width || linesSize != fontSize || linesKey != key || linesMeasurer != measurer)
        {
            TextLayout.Wrap(_text, width, fontSize, bold, wordWrap, measurer, lines);
            linesText = _text; linesWidth = width; linesSize = fontSize; linesKey = key; linesMeasurer = measurer;
        }
        return lines;
    }
}
