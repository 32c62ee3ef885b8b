using Raylib_cs;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// The window's frame times: the last few seconds for an on-screen graph (F3 shows and hides it), and every frame
/// of the session in a histogram of 0.1 ms steps, so the percentiles can go to the log when the window closes.
/// Nothing here allocates per frame.
/// </summary>
public sealed class FrameTimes
{
    const int Recent = 240;
    const double BinMs = 0.1;
    const int Bins = 2000; // up to 200 ms; slower frames count in the last bin
    readonly float[] recent = new float[Recent];
    readonly int[] histogram = new int[Bins];
    int next;
    // The 3D view's resolution scale of each frame, in percent (its histogram), and whether it was automatic.
    readonly int[] scales = new int[101];
    long scaleCount;
    int scaleNow = 100;
    bool scaleAutomatic = true;
    public long count { get; private set; }
    public double worstMs { get; private set; }
    public bool graphShown;

    public void Add(double ms)
    {
        recent[next] = (float)ms;
        next = (next + 1) % Recent;
        histogram[Math.Clamp((int)Math.Floor(ms / BinMs + 1e-6), 0, Bins - 1)]++;
        count++;
        if (ms > worstMs) worstMs = ms;
    }

    /// <summary>Counts a frame's 3D view drawn at <paramref name="percent"/> of the window.</summary>
    public void AddScale(int percent, bool automatic)
    {
        percent = Math.Clamp(percent, 0, 100);
        scales[percent]++;
        scaleCount++;
        scaleNow = percent;
        scaleAutomatic = automatic;
    }

    /// <summary>The scale (percent) at or below which <paramref name="fraction"/> of the frames were drawn (100 before any).</summary>
    public int ScalePercentile(double fraction)
    {
        if (scaleCount == 0) return 100;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * scaleCount)), seen = 0;
        for (int i = 0; i < scales.Length; i++)
        {
            seen += scales[i];
            if (seen >= rank) return i;
        }
        return 100;
    }

    /// <summary>The lowest scale a frame was drawn at (percent; 100 before any).</summary>
    public int ScaleLowest
    {
        get
        {
            for (int i = 0; i < scales.Length; i++) if (scales[i] > 0) return i;
            return 100;
        }
    }

    /// <summary>The frame time below which <paramref name="fraction"/> of the session's frames lie, ms (to 0.1 ms).</summary>
    public double Percentile(double fraction)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(fraction * count)), seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += histogram[i];
            if (seen >= rank) return (i + 1) * BinMs;
        }
        return Bins * BinMs;
    }

    /// <summary>One line for the log: how many frames and their median, 95th, 99th percentile and worst.</summary>
    public string Summary()
        => $"Frame times over {count} frames: median {Percentile(0.5):0.0} ms ({1000 / Math.Max(0.1, Percentile(0.5)):0} fps), " +
           $"95% under {Percentile(0.95):0.0} ms, 99% under {Percentile(0.99):0.0} ms, worst {worstMs:0.0} ms" +
           (scaleCount == 0 ? "" : $"; 3D view at {ScalePercentile(0.5)}% of the window at the median, lowest {ScaleLowest}% ({(scaleAutomatic ? "automatic" : "fixed")})");

    /// <summary>Draws the graph at the bottom of the window, above the banner strip and between the driving
    /// buttons: one bar a frame, lines at 60 and 30 frames a second.</summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        if (!graphShown) return;
        const int h = 100, scale = 2; // 2 pixels a millisecond: the graph's top is 50 ms
        int x0 = (screenWidth - (Recent * 2 + 8)) / 2, y0 = screenHeight - screenHeight / 9 - h - 40;
        Raylib.DrawRectangle(x0, y0, Recent * 2 + 8, h + 30, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < Recent; i++)
        {
            float ms = recent[(next + i) % Recent];
            int bar = Math.Min(h, (int)(ms * scale));
            var c = ms <= 16.8f ? new Raylib_cs.Color(80, 220, 120, 255) : ms <= 33.4f ? new Raylib_cs.Color(240, 200, 60, 255) : new Raylib_cs.Color(240, 80, 60, 255);
            Raylib.DrawRectangle(x0 + 4 + i * 2, y0 + h - bar, 2, bar, c);
        }
        Raylib.DrawLine(x0, y0 + h - (int)(16.7 * scale), x0 + Recent * 2 + 8, y0 + h - (int)(16.7 * scale), new Raylib_cs.Color(255, 255, 255, 140));
        Raylib.DrawLine(x0, y0 + h - (int)(33.3 * scale), x0 + Recent * 2 + 8, y0 + h - (int)(33.3 * scale), new Raylib_cs.Color(255, 255, 255, 90));
        unsafe { fixed (byte* text = FormattedLine()) Raylib.DrawText((sbyte*)text, x0 + 4, y0 + h + 8, 16, new Raylib_cs.Color(255, 255, 255, 255)); }
    }

    // The on-screen line is written twice a second, not every frame, as UTF-8 into a buffer kept for it (what the
    // window library reads): showing the graph makes no strings.
    readonly byte[] line = new byte[160];
    long lineAt = -1000;

    /// <summary>The graph's line of figures, zero-terminated UTF-8.</summary>
    internal ReadOnlySpan<byte> FormattedLine()
    {
        if (count - lineAt >= 30)
        {
            lineAt = count;
            // Piece by piece: the numbers format straight into the buffer (an interpolated write would make garbage).
            var to = line.AsSpan(0, line.Length - 1);
            int n = 0;
            bool ok = Put(to, ref n, "frame ms  p50 "u8) && Put(to, ref n, Percentile(0.5))
                && Put(to, ref n, "  p95 "u8) && Put(to, ref n, Percentile(0.95))
                && Put(to, ref n, "  p99 "u8) && Put(to, ref n, Percentile(0.99))
                && Put(to, ref n, "   3D "u8) && Put(to, ref n, scaleNow)
                && Put(to, ref n, "% "u8) && Put(to, ref n, scaleAutomatic ? "auto"u8 : "fixed"u8) && Put(to, ref n, "   (F3 hides)"u8);
            line[ok ? n : 0] = 0;
        }
        return line;
    }

    static bool Put(Span<byte> to, ref int n, ReadOnlySpan<byte> text)
    {
        if (!text.TryCopyTo(to[n..])) return false;
        n += text.Length;
        return true;
    }

    static bool Put(Span<byte> to, ref int n, int v)
    {
        if (!v.TryFormat(to[n..], out int w, default, System.Globalization.CultureInfo.InvariantCulture)) return false;
        n += w;
        return true;
    }

    static bool Put(Span<byte> to, ref int n, double ms)
    {
        if (!ms.TryFormat(to[n..], out int w, "0.0", null)) return false;
        n += w;
        return true;
    }

    public void Log(LogBook log) { if (count > 0) log.Write(LogLevel.Info, Summary()); }
}
