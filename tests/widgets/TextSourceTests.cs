/*
 * Checks that Text gives the same result whether it is fed a string, a span or a number. The first
 * test sets two Text components to the same content and compares their lines, fitted size and
 * characters over several widths. The second checks SetNumber against the invariant string form
 * and then measures that counting up allocates nothing.
 */
using System.Globalization;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Widgets;

/// <summary>A text fed from a span or a number shows, lays out and sizes exactly as the same text set as a string,
/// and a number text updated every frame makes no garbage.</summary>
[Collection("engine")]
public sealed class TextSourceTests
{
    /// <summary>
    /// Edge cases for line breaking: empty text, a word too long for a narrow width, both kinds of
    /// line ending, a break at the end, and runs of spaces.
    /// </summary>
    static readonly string[] Texts =
    {
        "", "0", "12,345", "tap to start now\nok", "a very-long-word-that-does-not-fit here", "line\r\nnext\r", "  spaced   out  ",
        "\n\n", "BEST CHAIN x4\n1,200 POINTS",
    };

    [Fact]
    public void A_text_from_a_span_reads_lays_out_and_sizes_as_the_string()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var fromString = new GameObject("s", canvas.transform).AddComponent<Text>();
        var fromSpan = new GameObject("c", canvas.transform).AddComponent<Text>();
        var m = ApproximateTextMeasurer.Instance;
        foreach (bool wrap in new[] { true, false })
            foreach (var s in Texts)
            {
                // The same two objects serve every case, so anything left over from a longer text
                // before would show up as a difference.
                fromString.wordWrap = fromSpan.wordWrap = wrap;
                fromString.shrinkToFit = fromSpan.shrinkToFit = true;
                fromString.text = s;
                fromSpan.SetText(s.AsSpan());
                foreach (float width in new[] { 40f, 99f, 400f })
                {
                    Assert.Equal(fromString.GetLines(width, m), fromSpan.GetLines(width, m));
                    Assert.Equal(fromString.FittedSize(width, m), fromSpan.FittedSize(width, m));
                    // LayOut returns the line count and Line(i) reads the lines of that layout, so
                    // the spans are copied to strings before comparing.
                    int n = fromSpan.LayOut(width, 20f, m);
                    Assert.Equal(fromString.GetLines(width, 20f, m), Enumerable.Range(0, n).Select(i => new string(fromSpan.Line(i))));
                }
                Assert.Equal(s, fromSpan.text);
                Assert.Equal(s, new string(fromSpan.chars));
            }
        // Set as a string again after characters: the string wins, and the lines follow it.
        fromSpan.SetText("one two three".AsSpan());
        Assert.Equal(new[] { "one two three" }, fromSpan.GetLines(400f, m));
        fromSpan.text = "four";
        Assert.Equal(new[] { "four" }, fromSpan.GetLines(400f, m));
    }

    [Fact]
    public void A_number_text_reads_as_the_number_and_counting_up_makes_no_garbage()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("coins", Ui.Canvas().transform).AddComponent<Text>();
        var m = ApproximateTextMeasurer.Instance;
        // int.MinValue is the hard one, as its positive counterpart does not fit in an int.
        foreach (int n in new[] { 0, 7, -12, 2000, 123456789, int.MinValue, int.MaxValue })
        {
            t.SetNumber(n);
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), t.text);
        }
        void CountUp(int from, int to)
        {
            for (int n = from; n < to; n++)
            {
                t.SetNumber(n);
                t.DrawnSize(200f, 40f, m);
                for (int i = 0, lines = t.LayOut(200f, 24f, m); i < lines; i++) m.Measure(t.Line(i), 24f, false);
            }
        }
        // A warm-up, so that one-off costs such as compiling the methods fall before the
        // measurement.
        CountUp(0, 100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        CountUp(100_000, 102_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The upper bound is not included, so the last number set is 101,999.
        Assert.Equal("101999", t.text);
    }
}
