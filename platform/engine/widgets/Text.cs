using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A text label. Lines break at '\n' and, with <see cref="wordWrap"/>, between words to fit the rectangle's width
/// (measured by the installed <see cref="ITextMeasurer"/>). Lines beyond the rectangle's height still draw.
/// A text changed every frame (a count-up, a clock) takes its characters from a span or a number
/// (<see cref="SetText(ReadOnlySpan{char})"/>, <see cref="SetNumber"/>) into a buffer of its own, and is laid out and
/// drawn from there: no string is made unless a reader asks for <see cref="text"/>.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The text as a string; null while the characters in <see cref="buffer"/> have not been asked for as one.</summary>
    string? _text = "";
    char[] buffer = [];
    int bufferLength;
    /// <summary>Changes whenever the text does (what the layout caches are keyed by).</summary>
    int version;

    /// <summary>The text (made as a string the first time it is read after it was set from characters).</summary>
    public string text
    {
        get => _text ??= new string(buffer, 0, bufferLength);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            _text = value;
            version++;
        }
    }

    /// <summary>The characters of the text, without making a string of them.</summary>
    public ReadOnlySpan<char> chars => _text != null ? _text.AsSpan() : new ReadOnlySpan<char>(buffer, 0, bufferLength);

    /// <summary>Shows <paramref name="value"/>: its characters are copied into the text's own buffer (which grows only
    /// for a longer text than it ever had). The same characters again change nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars)) return;
        if (buffer.Length < value.Length) buffer = new char[Math.Max(32, value.Length * 2)];
        value.CopyTo(buffer);
        bufferLength = value.Length;
        _text = null;
        version++;
    }

    /// <summary>Makes room for <paramref name="chars"/> characters now (a text that changes in play makes it as its
    /// screen is built, so its first change makes no garbage).</summary>
    public Text MakeRoom(int chars)
    {
        if (buffer.Length < chars)
        {
            var bigger = new char[chars];
            buffer.AsSpan(0, bufferLength).CopyTo(bigger);
            buffer = bigger;
        }
        return this;
    }

    /// <summary>Shows a value that writes itself as text (a time, a difference), as its invariant-culture text.</summary>
    public void SetText<T>(T value) where T : ISpanFormattable
    {
        Span<char> room = stackalloc char[128];
        if (value.TryFormat(room, out int n, default, System.Globalization.CultureInfo.InvariantCulture)) SetText(room[..n]);
        else text = value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a whole number, as <c>n.ToString(CultureInfo.InvariantCulture)</c> writes it.</summary>
    public void SetNumber(int n) => SetText(n);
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
        var t = chars;
        if (!shrinkToFit || wordWrap || t.Length == 0 || width <= 0) return fontSize;
        float w = measurer.Measure(t, fontSize, bold);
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
        if (scale <= 1.001f || chars.Length == 0 || width <= 0) return baseSize;
        // Worked out again only when something it depends on changed (a wrapped text measures its lines).
        if (drawnVersion == version && drawnWidth == width && drawnHeight == height && drawnBase == baseSize
            && drawnScale == scale && drawnWrap == wordWrap && drawnBold == bold && drawnSpacing == lineSpacing && drawnMeasurer == measurer) return drawnSize;
        drawnSize = Grown(baseSize, scale, width, height, measurer);
        drawnVersion = version; drawnWidth = width; drawnHeight = height; drawnBase = baseSize; drawnScale = scale;
        drawnWrap = wordWrap; drawnBold = bold; drawnSpacing = lineSpacing; drawnMeasurer = measurer;
        return drawnSize;
    }

    int drawnVersion = -1;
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
        var text = chars;
        while (true)
        {
            int nl = text.IndexOf('\n');
            widest = Math.Max(widest, m.Measure(nl < 0 ? text : text[..nl], size, bold));
            if (nl < 0) break;
            text = text[(nl + 1)..];
        }
        return widest;
    }

    // Room for a few lines from the start, so a text first drawn in play (the result screen's) grows no list.
    const int LinesRoom = 8;
    readonly List<TextLine> scratch = new(LinesRoom);

    float TextHeight(float size, float width, ITextMeasurer m)
    {
        TextLayout.Wrap(chars, width, size, bold, true, m, scratch);
        return scratch.Count == 0 ? 0f : (scratch.Count - 1) * size * lineSpacing + size;
    }

    readonly List<TextLine> lineRanges = new(LinesRoom);
    int linesVersion = -1;
    float linesWidth = -1, linesSize, linesKey;
    ITextMeasurer? linesMeasurer;
    readonly List<string> lineStrings = new();
    int lineStringsVersion = -1;

    /// <summary>The lines to draw in a rectangle of <paramref name="width"/> at the text's own size; recomputed only
    /// when something changed.</summary>
    public IReadOnlyList<string> GetLines(float width, ITextMeasurer measurer) => GetLines(width, fontSize, measurer);

    /// <summary>The lines to draw in a rectangle of <paramref name="width"/> at <paramref name="size"/> (the drawn
    /// size, <see cref="DrawnSize"/>), as strings; recomputed only when something changed.</summary>
    public IReadOnlyList<string> GetLines(float width, float size, ITextMeasurer measurer)
    {
        int n = LayOut(width, size, measurer);
        if (lineStringsVersion != linesVersion || lineStrings.Count != n)
        {
            lineStrings.Clear();
            for (int i = 0; i < n; i++) lineStrings.Add(new string(Line(i)));
            lineStringsVersion = linesVersion;
        }
        return lineStrings;
    }

    /// <summary>Lays the text out in a rectangle of <paramref name="width"/> at <paramref name="size"/> (recomputed only
    /// when something changed) and gives its number of lines; <see cref="Line"/> gives each (no strings made).</summary>
    public int LayOut(float width, float size, ITextMeasurer measurer)
    {
        float key = (bold ? 1 : 0) + (wordWrap ? 2 : 0);
        if (linesVersion != version || linesWidth != width || linesSize != size || linesKey != key || linesMeasurer != measurer)
        {
            TextLayout.Wrap(chars, width, size, bold, wordWrap, measurer, lineRanges);
            linesVersion = version; linesWidth = width; linesSize = size; linesKey = key; linesMeasurer = measurer;
            lineStringsVersion = -1;
        }
        return lineRanges.Count;
    }

    /// <summary>The characters of line <paramref name="i"/> of the last <see cref="LayOut"/>.</summary>
    public ReadOnlySpan<char> Line(int i)
    {
        var r = lineRanges[i];
        return chars.Slice(r.start, r.length);
    }
}
