/*
 * Compares the span-writing time and difference formatters with plain string versions kept here as
 * the yardstick. OldTime and OldDelta give the expected text for each entry in Values, and the
 * tests hold the string helpers, TryFormat, interpolation and a Text label to it.
 */
using System.Globalization;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Timetrial;

/// <summary>Times and differences written into a span read exactly as the strings the game has always shown.</summary>
[Collection("engine")]
public sealed class TimeTextTests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // The texts as they were made before times formatted themselves.
    static string OldTime(int hundredths)
    {
        if (hundredths < 0) hundredths = 0;
        // 8345 hundredths gives 1 minute, 83 % 60 = 23 seconds and 45 hundredths, so "1:23.45".
        // Minutes are not capped or padded.
        int m = hundredths / 6000, s = hundredths / 100 % 60, h = hundredths % 100;
        return string.Create(Inv, $"{m}:{s:00}.{h:00}");
    }

    /// <summary>
    /// Below a minute the minutes are left out: -42 reads "-0.42" and 5999 reads "+59.99", while
    /// 6000 switches to "+1:00.00". Zero carries no sign.
    /// </summary>
    static string OldDelta(int hundredths)
    {
        int a = Math.Abs(hundredths);
        string sign = hundredths < 0 ? "-" : hundredths > 0 ? "+" : "";
        return sign + (a >= 6000 ? OldTime(a) : string.Create(Inv, $"{a / 100}.{a % 100:00}"));
    }

    /// <summary>
    /// Values crowd around the places where a digit, the sign or the form changes. The lowest is
    /// int.MinValue + 1 because Math.Abs throws on int.MinValue itself.
    /// </summary>
    static readonly int[] Values =
    {
        int.MinValue + 1, -360000, -6001, -6000, -5999, -101, -100, -42, -1, 0, 1, 9, 10, 99, 100, 101, 999, 5999, 6000,
        6001, 6099, 8345, 59999, 60000, 359999, 360000, 123456789, int.MaxValue,
    };

    [Fact]
    public void Times_and_differences_read_as_the_old_texts_in_a_span_and_as_strings()
    {
        // The longest text here is the difference for int.MaxValue, "+357913:56.47", 13
        // characters, so 32 leaves ample room.
        Span<char> room = stackalloc char[32];
        foreach (int v in Values)
        {
            Assert.Equal(OldTime(v), TimeTrialRecords.TimeText(v));
            Assert.Equal(OldDelta(v), TimeTrialRecords.DeltaText(v));
            Assert.True(new RunTime(v).TryFormat(room, out int n));
            Assert.Equal(OldTime(v), new string(room[..n]));
            Assert.True(new RunDelta(v).TryFormat(room, out n));
            Assert.Equal(OldDelta(v), new string(room[..n]));
            // One character short of the text: nothing is claimed written.
            Assert.False(new RunTime(v).TryFormat(room[..(OldTime(v).Length - 1)], out n));
            Assert.False(new RunDelta(v).TryFormat(room[..(OldDelta(v).Length - 1)], out n));
            Assert.Equal(0, n);
            Assert.Equal($"at {OldTime(v)} ({OldDelta(v)})", string.Create(Inv, $"at {new RunTime(v)} ({new RunDelta(v)})"));
        }
    }

    [Fact]
    public void A_text_fed_a_time_shows_the_same_text()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("split").AddComponent<Text>();
        foreach (int v in Values)
        {
            // One label takes both kinds in turn, so each SetText must replace the whole of the
            // text before it, even a longer one.
            t.SetText(new RunDelta(v));
            Assert.Equal(OldDelta(v), t.text);
            t.SetText(new RunTime(v));
            Assert.Equal(OldTime(v), t.text);
        }
    }
}
