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

/// <summary>Breaks text into lines that fit a width: at line breaks, then between words, then inside over-long words.</summary>
public static class TextLayout
{
    public static void Wrap(string text, float width, float fontSize, bool bold, bool wordWrap, ITextMeasurer m, List<string> lines)
    {
        lines.Clear();
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            if (!wordWrap || m.Measure(text, paraStart, paraEnd - paraStart, fontSize, bold) <= width)
                lines.Add(text.Substring(paraStart, paraEnd - paraStart).TrimEnd('\r'));
            else
                WrapParagraph(text, paraStart, paraEnd, width, fontSize, bold, m, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    static void WrapParagraph(string text, int start, int end, float width, float fontSize, bool bold, ITextMeasurer m, List<string> lines)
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
            lines.Add(text.Substring(lineStart, lineEnd - lineStart).TrimEnd());
            lineStart = lineEnd;
        }
    }
}
