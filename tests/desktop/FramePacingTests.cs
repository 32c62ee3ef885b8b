using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Desktop;

/// <summary>The host's own frame cap, which reads the pad while it waits, and the latch that keeps the presses
/// those reads saw for the next frame.</summary>
public class FramePacingTests
{
    /// <summary>Per frame: the pad reads while the last frame waited ('1' down, '0' up), then the frame's own read;
    /// and what the frame must show: pressed this frame, held.</summary>
    public static TheoryData<string, string, string> LatchCases => new()
    {
        // frames separated by spaces: "<reads between>|<frame's read>"
        { "000|0 010|0 000|0", "F T F", "F F F" },    // a tap inside the wait: pressed on the next frame, never held
        { "011|1 111|1 110|0 000|0", "T F F F", "T T F F" },   // pressed in the wait and still down: one press, held
        { "000|1 111|1", "T F", "T T" },               // a press the frame's own read sees: one press, not two
        { "101|1", "T", "T" },                         // held at start, let go and pressed again in the wait (first frame starts up)
        { "000|1 101|1", "T T", "T T" },               // held, let go and pressed again between frames: a second press
        { "111|1 111|1", "T F", "T T" },               // held through: one press
        { "0101|0", "T", "F" },                        // two taps in one wait: the frame gets one press
        { "|0 |1 |0", "F T F", "F T F" },              // no reads between (no cap): as the frame's read alone
    };

    [Theory, MemberData(nameof(LatchCases))]
    public void A_pad_press_seen_only_between_frames_counts_once_on_the_next_frame(string frames, string pressed, string held)
    {
        var latch = new PadLatch();
        var s = new InputState();
        var want = pressed.Split(' ');
        var wantHeld = held.Split(' ');
        var f = frames.Split(' ');
        for (int i = 0; i < f.Length; i++)
        {
            var parts = f[i].Split('|');
            foreach (char c in parts[0]) latch.Sample(GamepadButton.South, c == '1');
            s.BeginFrame();
            latch.Apply(s, GamepadButton.South, parts[1] == "1");
            Assert.True(want[i] == "T" == s.GetPadButtonDown(GamepadButton.South), $"frame {i} of \"{frames}\": pressed should be {want[i]}");
            Assert.True(wantHeld[i] == "T" == s.GetPadButton(GamepadButton.South), $"frame {i} of \"{frames}\": held should be {wantHeld[i]}");
            // Another button sampled alongside is not touched.
            Assert.False(s.GetPadButtonDown(GamepadButton.North));
        }
    }

    [Fact]
    public void After_the_pad_goes_away_a_press_seen_before_is_not_reported()
    {
        var latch = new PadLatch();
        var s = new InputState();
        latch.Sample(GamepadButton.Start, true);
        latch.Clear();
        s.BeginFrame();
        latch.Apply(s, GamepadButton.Start, false);
        Assert.False(s.GetPadButtonDown(GamepadButton.Start));
    }

    /// <summary>A clock that only sleeps move, by the slept time plus a fixed overrun per sleep.</summary>
    sealed class FakeClock
    {
        public double now;
        public double overrun;
        public int sleeps;
        public void Sleep(double s) { sleeps++; now += s + overrun; }
        public void Spin() => now += 0.00001;
    }

    [Theory]
    [InlineData(60, 0.004, 0.0)]      // a 4 ms frame at a 60 cap
    [InlineData(60, 0.004, 0.0004)]   // sleeps that run 0.4 ms over
    [InlineData(30, 0.010, 0.0002)]
    [InlineData(120, 0.002, 0.0)]
    public void The_frames_keep_the_cap_on_average_and_the_input_is_read_through_the_wait_and_last_at_its_end(int fps, double work, double overrun)
    {
        var clock = new FakeClock { overrun = overrun };
        var pacer = new FramePacer(fps, () => clock.now, clock.Sleep, clock.Spin);
        double period = 1.0 / fps;
        var ends = new List<double>();
        double lastSampleAt = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            clock.now += work;
            int before = 0;
            pacer.Wait(() => { before++; lastSampleAt = clock.now; });
            ends.Add(clock.now);
            Assert.Equal(before, pacer.lastSamples);
            if (frame > 0)
            {
                // Reads about every slice of the wait (a read every 1 ms, give or take the spin at the end).
                double wait = period - work;
                Assert.InRange(before, (int)(wait / (pacer.sliceSeconds + overrun)) - 2, (int)(wait / pacer.sliceSeconds) + 1);
                Assert.Equal(clock.now, lastSampleAt);   // the last read is at the very end
            }
        }
        // Each frame within a sleep's overrun and a spin step (10 µs here) of the period: a frame that ends a little late
        // makes the next one that much shorter, so the average holds exactly.
        for (int i = 1; i < ends.Count; i++) Assert.InRange(ends[i] - ends[i - 1], period - overrun - 2e-5, period + overrun + 2e-5);
        Assert.InRange((ends[^1] - ends[0]) / (ends.Count - 1), period - 1e-7, period + 1e-7);
    }

    [Fact]
    public void A_late_frame_is_not_waited_for_and_the_next_one_gets_a_whole_period_not_a_hurried_one()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(60, () => clock.now, clock.Sleep, clock.Spin);
        pacer.Wait(null);
        double start = clock.now;
        clock.now += 0.050;                 // a 50 ms hitch
        int samples = 0;
        pacer.Wait(() => samples++);
        Assert.Equal(0, samples);
        Assert.Equal(start + 0.050, clock.now);
        clock.now += 0.002;
        pacer.Wait(null);
        Assert.InRange(clock.now, start + 0.050 + 1.0 / 60, start + 0.050 + 1.0 / 60 + 2e-5);

        // No cap: never waits, never reads.
        pacer.targetFps = 0;
        double t = clock.now;
        pacer.Wait(() => samples++);
        Assert.Equal(t, clock.now);
        Assert.Equal(0, samples);
    }
}
