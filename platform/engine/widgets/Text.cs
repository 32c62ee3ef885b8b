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
    /// <see cref="shrinkToFit"/> needs it (at the interface's text size of 1).</summary>
    public float FittedSize(float width, ITextMeasurer measurer)
    {
        if (!shrinkToFit || wordWrap || _text.Length == 0 || width <= 0) return fontSize;
        float w = measurer.Measure(_text, 0, _text.Length, fontSize, bold);
        return w <= width ? fontSize : fontSize * width / w;
    }

    /// <summary>The interface's text size in force for this text (<see cref="WidgetSystem.textScale"/>; 1 off an engine).</summary>
    public float interfaceScale => GameEngine.TryCurrent?.GetService<WidgetSystem>()?.textScale ?? 1f;

    /// <summary>
    /// The size the text is drawn at in a box of <paramref name="width"/> by <paramref name="height"/>: its own size
    /// times the interface's text size, as far as the box has room for it. A single line grows until it fills the
    /// box's width, wrapped text until its lines fill the box's height; it never draws smaller than it would at a
    /// text size of 1, so a larger text size never cuts a text that fitted before.
    /// </summary>
    public float DrawnSize(float width, float height, ITextMeasurer measurer)
    {
        float baseSize = FittedSize(width, measurer);
        float scale = interfaceScale;
        if (scale <= 1.001f || _text.Length == 0 || width <= 0) return baseSize;
        // Worked out again only when something it depends on changed (a wrapped text measures its lines).
        if (ReferenceEquals(drawnText, _text) && drawnWidth == width && drawnHeight == height && drawnBase == baseSize
            && drawnScale == scale && drawnWrap == wordWrap && drawnBold == bold && drawnSpacing == lineSpacing && drawnMeasurer == measurer) return drawnSize;
        drawnSize = Grown(baseSize, scale, width, height, measurer);
        drawnText = _text; drawnWidth = width; drawnHeight = height; drawnBase = baseSize; drawnScale = scale;
        drawnWrap = wordWrap; drawnBold = bold; drawnSpacing = lineSpacing; drawnMeasurer = measurer;
        return drawnSize;
    }

    string? drawnText;
    float drawnWidth, drawnHeight, drawnBase, drawnScale, drawnSize, drawnSpacing;
    bool drawnWrap, drawnBold;
    ITextMeasurer? drawnMeasurer;

    float Grown(float baseSize, float scale, float width, float height, ITextMeasurer measurer)
    {
        float want = baseSize * scale;
        if (!wordWrap)
        {
            float w = Widest(want, measurer);
            if (w > width) want = Math.Max(baseSize, want * width / w);
            return want;
        }
        // Wrapped: fewer steps than a search, enough to find a size whose lines still fit the box's height.
        float fitsBefore = TextHeight(baseSize, width, measurer);
        float room = Math.Max(height, fitsBefore);
        for (int i = 0; i < 6 && want > baseSize; i++)
        {
            if (TextHeight(want, width, measurer) <= room + 0.5f) return want;
            want = Math.Max(baseSize, want - (baseSize * scale - baseSize) / 5f);
        }
        return baseSize;
    }

    float Widest(float size, ITextMeasurer m)
    {
        float widest = 0f;
        int start = 0;
        while (start <= _text.Length)
        {
            int nl = _text.IndexOf('\n', start);
            int end = nl < 0 ? _text.Length : nl;
            widest = Math.Max(widest, m.Measure(_text, start, end - start, size, bold));
            if (nl < 0) break;
            start = nl + 1;
        }
        return widest;
    }

    // Room for a few lines from the start, so a text first drawn in play (the result screen's) grows no list.
    readonly List<TextLine> scratch = new(LinesRoom);
    const int LinesRoom = 8;

    float TextHeight(float size, float width, ITextMeasurer m)
    {
        TextLayout.WrapRanges(_text, width, size, bold, true, m, scratch);
        return scratch.Count == 0 ? 0f : (scratch.Count - 1) * size * lineSpacing + size;
    }

    readonly List<string> lines = new();
    string? linesText;
    float linesWidth = -1, linesSize, linesKey;
    ITextMeasurer? linesMeasurer;

    /// <summary>The lines to draw in a rectangle of <paramref name="width"/> at the text's own size; recomputed only
    /// when something changed.</summary>
    public IReadOnlyList<string> GetLines(float width, ITextMeasurer measurer) => GetLines(width, fontSize, measurer);

    /// <summary>The lines to draw in a rectangle of <paramref name="width"/> at <paramref name="size"/> (the drawn
    /// size, <see cref="DrawnSize"/>); recomputed only when something changed.</summary>
    public IReadOnlyList<string> GetLines(float width, float size, ITextMeasurer measurer)
    {
        float key = (bold ? 1 : 0) + (wordWrap ? 2 : 0);
        if (!ReferenceEquals(linesText, _text) || linesWidth != width || linesSize != size || linesKey != key || linesMeasurer != measurer)
        {
            TextLayout.Wrap(_text, width, size, bold, wordWrap, measurer, lines);
            linesText = _text; linesWidth = width; linesSize = size; linesKey = key; linesMeasurer = measurer;
        }
        return lines;
    }

    readonly List<TextLine> lineRanges = new(LinesRoom);
    string? rangesText;
    float rangesWidth = -1, rangesSize, rangesKey;
    ITextMeasurer? rangesMeasurer;

    /// <summary>The same lines as ranges of <see cref="text"/> (what the window draws: a text that changes is laid out
    /// again without making strings); recomputed only when something changed.</summary>
    public IReadOnlyList<TextLine> GetLineRanges(float width, float size, ITextMeasurer measurer)
    {
        float key = (bold ? 1 : 0) + (wordWrap ? 2 : 0);
        if (!ReferenceEquals(rangesText, _text) || rangesWidth != width || rangesSize != size || rangesKey != key || rangesMeasurer != measurer)
        {
            TextLayout.WrapRanges(_text, width, size, bold, wordWrap, measurer, lineRanges);
            rangesText = _text; rangesWidth = width; rangesSize = size; rangesKey = key; rangesMeasurer = measurer;
        }
        return lineRanges;
    }
}
