using System.Numerics;

namespace Stuntway.Platform.Engine;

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

    /// <summary>A single-line text (no word wrap) wider than its box is drawn smaller until it fits, instead of
    /// running out of the box (under the next button).</summary>
    public bool shrinkToFit;

    public Text() { raycastTarget = false; }

    /// <summary>The size the text is drawn at in a box of <paramref name="width"/>: its own, or smaller where
    /// <see cref="shrinkToFit"/> needs it.</summary>
    public float FittedSize(float width, ITextMeasurer measurer)
    {
        if (!shrinkToFit || wordWrap || _text.Length == 0 || width <= 0) return fontSize;
        float w = measurer.Measure(_text, 0, _text.Length, fontSize, bold);
        return w <= width ? fontSize : fontSize * width / w;
    }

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
