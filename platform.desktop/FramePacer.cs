using System.Diagnostics;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Holds each frame to the frame cap itself, instead of the window library's wait: it sleeps in short slices and
/// runs a callback between them (the window's input is read there, so a gamepad press shorter than a frame that
/// falls in the wait is still seen). The frames are timed against a running deadline, one period after the last,
/// so the rate holds on average; a frame later than its deadline starts the count afresh instead of hurrying the
/// next ones. A cap of 0 does not wait at all (vertical sync, or no cap).
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int targetFps;
    /// <summary>A cap that overrides <see cref="targetFps"/> whatever sets it (a low frame rate to try the game at).</summary>
    public int? forcedFps;
    /// <summary>Seconds of each sleep between two reads of the input (the system sleeps whole milliseconds).</summary>
    public double sliceSeconds = 0.001;
    /// <summary>What is left of the wait after the last whole slice, and this margin for a sleep that runs over, is
    /// spent yielding the processor instead of sleeping, for an accurate end.</summary>
    public double spinSeconds = 0.0003;

    readonly Func<double> clock;
    readonly Action<double> sleep;
    readonly Action spin;
    double deadline = double.NaN;

    /// <summary>Samples (callbacks between the slices) in the last wait.</summary>
    public int lastSamples { get; private set; }

    public FramePacer(int targetFps = 0)
        : this(targetFps, DefaultClock(), s => Thread.Sleep(Math.Max(1, (int)Math.Round(s * 1000.0))), () => Thread.Yield()) { }

    /// <param name="clock">Seconds on a steady clock.</param>
    /// <param name="sleep">Sleeps about the given seconds, always <see cref="sliceSeconds"/> (tests pass a fake that
    /// moves their clock).</param>
    /// <param name="spin">A moment of busy waiting (a yield of the processor).</param>
    public FramePacer(int targetFps, Func<double> clock, Action<double> sleep, Action spin)
    {
        this.targetFps = targetFps;
        this.clock = clock;
        this.sleep = sleep;
        this.spin = spin;
    }

    static Func<double> DefaultClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Waits until the frame's deadline, calling <paramref name="between"/> after every slice and once at
    /// the end (so the input is fresh when the next frame starts). Returns at once with no cap, and then calls
    /// nothing.</summary>
    public void Wait(Action? between)
    {
        lastSamples = 0;
        int fps = forcedFps ?? targetFps;
        if (fps <= 0) { deadline = double.NaN; return; }
        double period = 1.0 / fps;
        double now = clock();
        deadline = double.IsNaN(deadline) ? now + period : deadline + period;
        // Behind: this frame took longer than its share; the next one gets a whole period from now.
        if (deadline < now) { deadline = now; return; }
        while (deadline - now >= sliceSeconds + spinSeconds)
        {
            sleep(sliceSeconds);
            now = clock();
            if (between != null && deadline - now > spinSeconds) { between(); lastSamples++; now = clock(); }
        }
        while (now < deadline) { spin(); now = clock(); }
        if (between != null) { between(); lastSamples++; }
    }
}
