/*
 * Feeds FrameTimes known frame lengths and view scales, then checks its percentiles and the two
 * texts made from them. Summary reflects the session so far, while FormattedLine gives
 * zero-terminated bytes that change only after 30 more frames, so the number of Add calls before
 * each read decides what the assertions see.
 */
using Stuntway.Platform.Desktop;

namespace Stuntway.Tests.Desktop;

public class FrameTimesTests
{
    [Fact]
    public void Percentiles_of_the_session_come_from_every_frame_to_a_tenth_of_a_millisecond()
    {
        var t = new FrameTimes();
        // 90 frames at 16.6 ms, 9 at 33.3 ms and one hitch of 250 ms (past the histogram's end).
        for (int i = 0; i < 90; i++) t.Add(16.6);
        for (int i = 0; i < 9; i++) t.Add(33.3);
        t.Add(250);
        Assert.Equal(100, t.count);
        // A percentile is the upper edge of its 0.1 ms bin, so 16.6 reads as 16.7 and 33.3 as
        // 33.4; worstMs stays exact.
        Assert.Equal(16.7, t.Percentile(0.5), 3);
        Assert.Equal(16.7, t.Percentile(0.9), 3);
        Assert.Equal(33.4, t.Percentile(0.95), 3);
        Assert.Equal(200.0, t.Percentile(1.0), 3); // the last bin holds everything slower
        Assert.Equal(250, t.worstMs);
        Assert.Contains("Frame times over 100 frames: median 16.7 ms (60 fps), 95% under 33.4 ms, 99% under 33.4 ms, worst 250.0 ms", t.Summary());
    }

    static string Line(FrameTimes t)
    {
        var bytes = t.FormattedLine();
        // Cuts at the first zero byte; without one IndexOf gives -1 and the slice throws.
        return System.Text.Encoding.UTF8.GetString(bytes[..bytes.IndexOf((byte)0)]);
    }

    [Fact]
    public void The_graphs_line_is_written_as_the_window_reads_it_and_again_only_every_30_frames()
    {
        var t = new FrameTimes();
        for (int i = 0; i < 90; i++) { t.Add(16.6); t.AddScale(85, true); }
        for (int i = 0; i < 10; i++) { t.Add(33.3); t.AddScale(70, false); }
        Assert.Equal("frame ms  p50 16.7  p95 33.4  p99 33.4   3D 70% fixed   (F3 hides)", Line(t));
        for (int i = 0; i < 29; i++) t.Add(100);
        Assert.Equal("frame ms  p50 16.7  p95 33.4  p99 33.4   3D 70% fixed   (F3 hides)", Line(t));
        t.Add(100);
        // Of 130 frames 90 took 16.6 ms, so the median stays, but the 95% rank now falls among the
        // 30 slowest.
        Assert.Equal("frame ms  p50 16.7  p95 100.1  p99 100.1   3D 70% fixed   (F3 hides)", Line(t));
    }
}

public class FrameTimesScaleTests
{
    [Fact]
    public void The_3D_views_scale_of_every_frame_gives_its_median_and_lowest_in_the_summary()
    {
        var t = new FrameTimes();
        Assert.DoesNotContain("3D view", t.Summary()); // before any frame is counted
        for (int i = 0; i < 60; i++) { t.Add(16); t.AddScale(100, true); }
        for (int i = 0; i < 30; i++) { t.Add(16); t.AddScale(85, true); }
        for (int i = 0; i < 10; i++) { t.Add(16); t.AddScale(70, true); }
        Assert.Equal(100, t.ScalePercentile(0.5));
        // Counted up from the lowest, ranks 1 to 10 are 70 and 11 to 40 are 85, so rank 30 gives
        // 85.
        Assert.Equal(85, t.ScalePercentile(0.3));
        Assert.Equal(70, t.ScaleLowest);
        Assert.EndsWith("; 3D view at 100% of the window at the median, lowest 70% (automatic)", t.Summary());
        t.AddScale(60, false);
        Assert.EndsWith("lowest 60% (fixed)", t.Summary());
    }
}
