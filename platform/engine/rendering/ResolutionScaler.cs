namespace Stuntway.Platform.Engine;

/// <summary>
/// The 3D view's resolution as a share of the window (the interface is always drawn at the window's own
/// resolution). Fixed when the player set a percentage (50 to 100), else automatic: it follows how long the
/// window's frames take to make (their work, without the wait for the frame cap) against the budget of a frame at
/// 60 a second.
/// </summary>
/// <remarks>
/// The automatic rule looks at windows of <see cref="WindowFrames"/> frames and at their 95th percentile, so one
/// hitch in a window moves nothing. Over the budget: down one step (two when far over), never below the floor.
/// Under it with room to spare, for <see cref="WindowsBeforeUp"/> windows in a row, even counting the step's extra
/// pixels as if the whole frame were pixel work: up one step. A share that proved too slow is not tried again for
/// a while, and for twice as long each time it fails again, so a steady load settles on one share and stays there.
/// This is the only writer of <see cref="scale"/>; the setting is read through <see cref="readSetting"/> every
/// <see cref="ReadEveryFrames"/> frames, so a change in the settings takes effect within a moment.
/// Nothing here allocates per frame.
/// </remarks>
public sealed class ResolutionScaler
{
    /// <summary>The frame budget, ms: 60 frames a second.</summary>
    public const float BudgetMs = 1000f / 60f;
    /// <summary>A step of the automatic scale, in percent of the window.</summary>
    public const int StepPercent = 5;
    /// <summary>The lowest floor and the highest scale that can be set, in percent.</summary>
    public const int MinPercent = 50, MaxPercent = 100;
    public const int DefaultFloorPercent = 50;
    /// <summary>Frames in each measured window, and the frames skipped after a change (the first ones at a new size
    /// are not a fair measure).</summary>
    public const int WindowFrames = 40, SettleFrames = 8;
    /// <summary>Measured windows in a row with room to spare before a step up.</summary>
    public const int WindowsBeforeUp = 2;
    /// <summary>The share of the budget that the next step up must fit in (its extra pixels counted in).</summary>
    public const float UpFits = 0.9f;
    /// <summary>Over this many budgets the scale comes down two steps at once.</summary>
    public const float FarOver = 1.35f;
    /// <summary>Frames a share that proved too slow is not tried again (doubled at each new failure, up to the most).</summary>
    public const int BlockFrames = 600, BlockFramesMost = 9600;
    public const int ReadEveryFrames = 15;

    int percent = MaxPercent;
    int setting = -1, floor = DefaultFloorPercent;
    readonly float[] window = new float[WindowFrames];
    readonly float[] sorted = new float[WindowFrames];
    int filled, settle, goodWindows;
    long frame;
    // Per share (index = percent): the frame until which it is not tried again, and how long its last block was.
    readonly long[] blockedUntil = new long[MaxPercent + 1];
    readonly int[] blockLength = new int[MaxPercent + 1];
    int sinceRead = ReadEveryFrames; // read on the first frame

    /// <summary>The share of the window the 3D view is drawn at now (0.5 to 1).</summary>
    public float scale => percent / 100f;
    /// <summary>The same in percent.</summary>
    public int scalePercent => percent;
    /// <summary>The setting: -1 automatic, else the fixed percentage.</summary>
    public int settingPercent => setting;
    public bool automatic => setting < 0;
    /// <summary>The lowest percentage the automatic scale goes down to.</summary>
    public int floorPercent => floor;
    /// <summary>Times the scale changed.</summary>
    public int changes { get; private set; }
    /// <summary>The 95th percentile of the last measured window, ms (0 before the first).</summary>
    public float lastWindowP95 { get; private set; }

    /// <summary>Frames wait for the screen (vertical sync): a frame that waited counts its wait as work, so only a
    /// window over <see cref="ScreenWaitMargin"/> budgets counts as over (a missed refresh is far over it), and the
    /// scale seldom finds room to climb back.</summary>
    public bool waitsForScreen;
    public const float ScreenWaitMargin = 1.06f;

    /// <summary>Reads the player's setting (percent, -1 automatic; floor percent). Null: automatic, default floor.</summary>
    public Func<(int percent, int floorPercent)>? readSetting;

    /// <summary>Takes a setting: -1 (or anything outside 50..100) automatic, else that fixed percentage; the floor
    /// is kept within 50..100. A fixed setting takes effect at once; in automatic the scale is brought up to the
    /// floor if it is under it.</summary>
    public void Apply(int settingPercent, int floorPercent)
    {
        int s = settingPercent is >= MinPercent and <= MaxPercent ? settingPercent : -1;
        int f = Math.Clamp(floorPercent, MinPercent, MaxPercent);
        if (s == setting && f == floor) return;
        bool wasAutomatic = setting < 0;
        setting = s; floor = f;
        if (s >= 0) Set(s);
        else
        {
            if (!wasAutomatic) Array.Clear(blockedUntil);
            if (percent < f) Set(f);
            Restart();
        }
    }

    /// <summary>Called once a frame with the milliseconds the frame's work took (not the wait for the frame cap).</summary>
    public void Frame(double workMs)
    {
        frame++;
        if (readSetting != null && ++sinceRead >= ReadEveryFrames)
        {
            sinceRead = 0;
            var (s, f) = readSetting();
            Apply(s, f);
        }
        if (setting >= 0) return;
        if (settle > 0) { settle--; return; }
        window[filled++] = (float)workMs;
        if (filled < WindowFrames) return;
        filled = 0;
        Array.Copy(window, sorted, WindowFrames);
        SortSmall(sorted);
        float p95 = sorted[(int)(WindowFrames * 0.95f) - 1];
        lastWindowP95 = p95;
        if (p95 > (waitsForScreen ? BudgetMs * ScreenWaitMargin : BudgetMs))
        {
            goodWindows = 0;
            if (percent <= floor) return;
            Block(percent);
            int steps = p95 > BudgetMs * FarOver ? 2 : 1;
            Set(Math.Max(floor, percent - steps * StepPercent));
            return;
        }
        int up = Math.Min(MaxPercent, percent + StepPercent);
        float grow = (float)up / percent;
        if (up > percent && p95 * grow * grow <= BudgetMs * UpFits && frame >= blockedUntil[up])
        {
            if (++goodWindows >= WindowsBeforeUp) { goodWindows = 0; Set(up); }
        }
        else goodWindows = 0;
    }

    /// <summary>Sorts the window's few times in place, by insertion: the library's sort makes its sorter the first
    /// time it sorts floats, which may be in play.</summary>
    static void SortSmall(float[] a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            float v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
            a[j + 1] = v;
        }
    }

    void Block(int p)
    {
        int length = blockLength[p] == 0 ? BlockFrames : Math.Min(BlockFramesMost, blockLength[p] * 2);
        blockLength[p] = length;
        blockedUntil[p] = frame + length;
    }

    void Set(int p)
    {
        p = Math.Clamp(p, MinPercent, MaxPercent);
        if (p == percent) return;
        percent = p;
        changes++;
        Restart();
    }

    void Restart() { filled = 0; goodWindows = 0; settle = SettleFrames; }
}
