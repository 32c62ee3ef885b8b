namespace Stuntway.Platform.Engine;

/// <summary>Measures text in canvas units. The desktop backend installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="fontSize"/> canvas units.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Width of <c>text[start..start+length]</c> at <paramref name="fontSize"/> canvas units.</summary>
    float Measure(string text, int start, int length, float fontSize, bool bold) => Measure(text.AsSpan(start, length), fontSize, bold);
}

/// <summary>Without a font: every character is a fixed fraction of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float Measure(string text, int start, int length, float fontSize, bool bold) => Measure(text.AsSpan(start, length), fontSize, bold);
}

/// <summary>A line of a laid-out text: where it starts in the text and how many characters it has.</summary>
public readonly record struct TextLine(int start, int length);

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words, then inside over-long words.</summary>
public static class TextLayout
{
    public static void Wrap(string text, float width, float fontSize, bool bold, bool wordWrap, ITextMeasurer m, List<string> lines)
    {
        var ranges = new List<TextLine>();
        Wrap(text, width, fontSize, bold, wordWrap, m, ranges);
        lines.Clear();
        foreach (var r in ranges) lines.Add(text.Substring(r.start, r.length));
    }

    /// <summary>The lines of <paramref name="text"/> as ranges of it (no strings made): a paragraph that fits is one
    /// line without its trailing '\r'; a wrapped line ends without its trailing white space.</summary>
    public static void Wrap(ReadOnlySpan<char> text, float width, float fontSize, bool bold, bool wordWrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int nl = text[paraStart..].IndexOf('\n');
            int paraEnd = nl < 0 ? text.Length : paraStart + nl;
            if (!wordWrap || m.Measure(text[paraStart..paraEnd], fontSize, bold) <= width)
                lines.Add(new TextLine(paraStart, text[paraStart..paraEnd].TrimEnd('\r').Length));
            else
                WrapParagraph(text, paraStart, paraEnd, width, fontSize, bold, m, lines);
            if (nl < 0) break;
            paraStart = paraEnd + 1;
        }
    }

    static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, float width, float fontSize, bool bold, ITextMeasurer m, List<TextLine> lines)
    {
        int lineStart = start;
        while (lineStart < end)
        {
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) break;
            // Take words while they fit.
            int lineEnd = lineStart, scan = lineStart;
            while (scan < end)
            {
                int wordEnd = scan;
                while (wordEnd < end && text[wordEnd] == ' ') wordEnd++;
                while (wordEnd < end && text[wordEnd] != ' ') wordEnd++;
                if (m.Measure(text[lineStart..wordEnd], fontSize, bold) > width) break;
                lineEnd = scan = wordEnd;
            }
            if (lineEnd == lineStart)
            {
                // One word wider than the line: break it at the last character that fits (at least one).
                lineEnd = lineStart + 1;
                while (lineEnd < end && text[lineEnd] != ' ' && m.Measure(text[lineStart..(lineEnd + 1)], fontSize, bold) <= width) lineEnd++;
            }
            lines.Add(new TextLine(lineStart, text[lineStart..lineEnd].TrimEnd().Length));
            lineStart = lineEnd;
        }
    }
}
