namespace Stuntway.Platform.Engine;

/// <summary>Measures text in canvas units. The desktop backend installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <c>text[start..start+length]</c> at <paramref name="fontSize"/> canvas units.</summary>
    float Measure(string text, int start, int length, float fontSize, bool bold);
}

/// <summary>Without a font: every character is a fixed fraction of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float Measure(string text, int start, int length, float fontSize, bool bold) => length * fontSize * (bold ? 0.6f : 0.55f);
}

/// <summary>One line of a laid-out text: <see cref="length"/> characters of the text from <see cref="start"/>.</summary>
public readonly record struct TextLine(int start, int length);

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words, then inside over-long words.
/// The lines are ranges of the text (<see cref="WrapRanges"/>), so laying out a text that changes makes no strings;
/// <see cref="Wrap"/> gives them as strings.</summary>
public static class TextLayout
{
    public static void Wrap(string text, float width, float fontSize, bool bold, bool wordWrap, ITextMeasurer m, List<string> lines)
    {
        lines.Clear();
        var ranges = new List<TextLine>();
        WrapRanges(text, width, fontSize, bold, wordWrap, m, ranges);
        foreach (var r in ranges) lines.Add(text.Substring(r.start, r.length));
    }

    public static void WrapRanges(string text, float width, float fontSize, bool bold, bool wordWrap, ITextMeasurer m, List<TextLine> lines)
    {
        lines.Clear();
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            if (!wordWrap || m.Measure(text, paraStart, paraEnd - paraStart, fontSize, bold) <= width)
            {
                int e = paraEnd;
                while (e > paraStart && text[e - 1] == '\r') e--;
                lines.Add(new TextLine(paraStart, e - paraStart));
            }
            else
                WrapParagraph(text, paraStart, paraEnd, width, fontSize, bold, m, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void WrapParagraph(string text, int start, int end, float width, float fontSize, bool bold, ITextMeasurer m, List<TextLine> lines)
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
                if (m.Measure(text, lineStart, wordEnd - lineStart, fontSize, bold) > width) break;
                lineEnd = scan = wordEnd;
            }
            if (lineEnd == lineStart)
            {
                // One word wider than the line: break it at the last character that fits (at least one).
                lineEnd = lineStart + 1;
                while (lineEnd < end && text[lineEnd] != ' ' && m.Measure(text, lineStart, lineEnd + 1 - lineStart, fontSize, bold) <= width) lineEnd++;
            }
            int e = lineEnd;
            while (e > lineStart && char.IsWhiteSpace(text[e - 1])) e--;
            lines.Add(new TextLine(lineStart, e - lineStart));
            lineStart = lineEnd;
        }
    }
}
