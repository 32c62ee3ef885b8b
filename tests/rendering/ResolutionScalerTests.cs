using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Rendering;

public class ResolutionScalerTests
{
    /// <summary>A frame's work for a load: <paramref name="fixedMs"/> whatever the size, plus <paramref name="fillMs"/>
    /// at the full window, going with the number of pixels (the square of the scale).</summary>
    static double Work(ResolutionScaler r, double fixedMs, double fillMs) => fixedMs + fillMs * r.scale * r.scale;

    static void Drive(ResolutionScaler r, int frames, double fixedMs, double fillMs, Random? noise = null, double noiseMs = 0)
    {
        for (int i = 0; i < frames; i++)
            r.Frame(Work(r, fixedMs, fillMs) + (noise != null ? (noise.NextDouble() * 2 - 1) * noiseMs : 0));
    }

    // Each row: the floor, a steady load (fixed part, full-window pixel part, ms), and the scale it settles at.
    // The settled scale is the largest 5% step whose frame fits the 16.7 ms budget, never under the floor.
    [Theory]
    [InlineData(50, 4.0, 8.0, 100)]    // fits at full size: stays there
    [InlineData(50, 5.0, 20.0, 75)]    // 25 ms at full size, 16.25 ms at 75% (80% would be 17.8)
    [InlineData(50, 8.0, 12.0, 80)]    // 15.7 ms at 80%; 85% (16.67 ms) is just over
    [InlineData(50, 14.0, 30.0, 50)]   // never fits: down to the floor and no further
    [InlineData(70, 14.0, 30.0, 70)]   // a higher floor is respected
    [InlineData(50, 2.0, 40.0, 60)]    // nearly all pixel work: 2 + 40 x 0.36 = 16.4
    public void A_steady_load_settles_on_the_largest_step_that_fits_and_stays_there(int floor, double fixedMs, double fillMs, int expected)
    {
        var r = new ResolutionScaler();
        r.Apply(-1, floor);
        Drive(r, 3000, fixedMs, fillMs);
        Assert.Equal(expected, r.scalePercent);
        // Then no oscillation: the scale does not move again over a minute and a half of the same load.
        int changes = r.changes;
        Drive(r, 6000, fixedMs, fillMs);
        Assert.Equal(changes, r.changes);
        Assert.Equal(expected, r.scalePercent);
        Assert.True(r.scalePercent >= floor);
    }

    [Fact]
    public void A_load_that_sits_on_the_budget_with_noise_is_not_chased_back_and_forth()
    {
        // 75% costs 16.25 ms and the frames vary by up to 1.5 ms either way: some windows go over, some have room.
        var r = new ResolutionScaler();
        r.Apply(-1, 50);
        var noise = new Random(7);
        Drive(r, 20000, 5.0, 20.0, noise, 1.5);
        // A few moves at most in 20000 frames (over five minutes at 60 a second), and never far from the fit.
        Assert.True(r.changes <= 8, $"{r.changes} changes");
        Assert.InRange(r.scalePercent, 65, 75);
    }

    [Fact]
    public void Hitches_in_otherwise_fast_frames_move_nothing_and_a_slow_stretch_is_left_again_when_it_ends()
    {
        var r = new ResolutionScaler();
        r.Apply(-1, 50);
        // One 60 ms hitch in every 40 frames of 8 ms: the window's 95th percentile stays at 8 ms.
        for (int i = 0; i < 4000; i++) r.Frame(i % 40 == 17 ? 60 : 8);
        Assert.Equal(100, r.scalePercent);
        Assert.Equal(0, r.changes);

        // A heavy stretch brings the scale down promptly (far over the budget: two steps at a time).
        int frames = 0;
        while (r.scalePercent > 50 && frames < 2000) { r.Frame(Work(r, 10, 40)); frames++; }
        Assert.Equal(50, r.scalePercent);
        Assert.True(frames < 400, $"{frames} frames to reach the floor");
        // The load goes: back up to the full window, a step at a time.
        Drive(r, 20000, 3.0, 8.0);
        Assert.Equal(100, r.scalePercent);
    }

    [Fact]
    public void A_fixed_setting_is_obeyed_at_once_and_whatever_the_frames_and_out_of_range_values_mean_automatic()
    {
        var r = new ResolutionScaler();
        r.Apply(60, 50);
        Assert.False(r.automatic);
        Assert.Equal(60, r.scalePercent);
        Drive(r, 2000, 20, 30);   // far too slow
        Assert.Equal(60, r.scalePercent);
        Drive(r, 2000, 1, 1);     // far too fast
        Assert.Equal(60, r.scalePercent);
        r.Apply(100, 50);
        Assert.Equal(100, r.scalePercent);

        foreach (int outside in new[] { -1, 0, 49, 101, 1000 })
        {
            r.Apply(outside, 50);
            Assert.True(r.automatic, $"{outside} is automatic");
        }
        // The floor is kept within 50..100, and an automatic scale under a raised floor comes up to it.
        r.Apply(-1, 20);
        Assert.Equal(50, r.floorPercent);
        Drive(r, 2000, 14, 30);
        Assert.Equal(50, r.scalePercent);
        r.Apply(-1, 80);
        Assert.Equal(80, r.scalePercent);
        r.Apply(-1, 150);
        Assert.Equal(100, r.floorPercent);
        Assert.Equal(100, r.scalePercent);
    }

    [Fact]
    public void A_changed_setting_is_read_within_a_few_frames()
    {
        var r = new ResolutionScaler();
        int setting = 70, floor = 50;
        r.readSetting = () => (setting, floor);
        r.Frame(10);
        Assert.Equal(70, r.scalePercent);   // read on the first frame
        setting = 55;
        for (int i = 0; i < ResolutionScaler.ReadEveryFrames; i++) r.Frame(10);
        Assert.Equal(55, r.scalePercent);
        setting = -1;
        for (int i = 0; i < ResolutionScaler.ReadEveryFrames; i++) r.Frame(10);
        Assert.True(r.automatic);
    }

    [Fact]
    public void The_controller_allocates_nothing_per_frame()
    {
        var r = new ResolutionScaler();
        r.readSetting = static () => (-1, 50);
        Drive(r, 200, 5, 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(r, 2000, 5, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class ResolutionScalerScreenWaitTests
{
    [Theory]
    [InlineData(false, 16.9, true)]   // no vertical sync: 16.9 ms is over the budget
    [InlineData(true, 16.9, false)]   // frames that wait for a 60 Hz screen take about 16.7 ms whatever their work
    [InlineData(true, 33.3, true)]    // a missed refresh is still too slow
    public void Frames_that_wait_for_the_screen_are_not_taken_for_slow_ones(bool waits, double frameMs, bool comesDown)
    {
        var r = new ResolutionScaler { waitsForScreen = waits };
        r.Apply(-1, 50);
        for (int i = 0; i < 2000; i++) r.Frame(frameMs);
        Assert.Equal(comesDown, r.scalePercent < 100);
    }
}
