using System.Globalization;
using System.Runtime.CompilerServices;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timetrial;

/// <summary>Medals of a finished run, from the course's reference time.</summary>
public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }

/// <summary>Where a course's best time, checkpoint times and ghost are kept: a level of the campaign by its mode and
/// level, a player's own course by its content key (then mode and level only say which rules it is played by).</summary>
public readonly record struct RecordSlot(int mode, int level, string? courseKey = null)
{
    public string BestTimeKey => courseKey == null ? PrefKeys.BestTime(mode, level) : PrefKeys.MyCourseBestTime(courseKey);
    public string BestSplitsKey => courseKey == null ? PrefKeys.BestSplits(mode, level) : PrefKeys.MyCourseBestSplits(courseKey);
    /// <summary><see cref="BestTimeKey"/> and <see cref="BestSplitsKey"/> written into a buffer of <see cref="PrefKeys.KeyChars"/>.</summary>
    public ReadOnlySpan<char> BestTimeKeyIn(Span<char> into)
        => courseKey == null ? PrefKeys.Status(into, PrefKeys.BestTimePrefix, mode, level) : PrefKeys.MyCourseKey(into, PrefKeys.BestTimePrefix, courseKey);
    public ReadOnlySpan<char> BestSplitsKeyIn(Span<char> into)
        => courseKey == null ? PrefKeys.Status(into, PrefKeys.BestSplitsPrefix, mode, level) : PrefKeys.MyCourseKey(into, PrefKeys.BestSplitsPrefix, courseKey);
    /// <summary>The ghost's file name in "ghosts/".</summary>
    public string GhostFile => courseKey == null ? RunFiles.FileName(mode, level) : $"best-my-{courseKey}{RunRecording.FileExtension}";
}

/// <summary>
/// The best time and checkpoint times of every course, kept in the preferences beside the progress (same file, same
/// atomic save), for any car; the medal ratios; and how times are written on screen. Times are whole hundredths of a
/// game second, which is one physics step.
/// </summary>
public static class TimeTrialRecords
{
    /// <summary>A run within these multiples of the course's reference time earns gold, silver, bronze.</summary>
    public const float GoldRatio = 1.0f, SilverRatio = 1.15f, BronzeRatio = 1.35f;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The best time of the course in hundredths of a second, or 0 when it was never finished.</summary>
    public static int BestHundredths(int mode, int level) => BestHundredths(new RecordSlot(mode, level));

    public static int BestHundredths(RecordSlot slot)
    {
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        return Math.Max(0, Prefs.GetInt(slot.BestTimeKeyIn(key), PrefKeys.BestTimeDefault));
    }

    /// <summary>The checkpoint times of the best run (empty when none, or when the stored text is damaged).</summary>
    public static List<Split> BestSplits(int mode, int level) => BestSplits(new RecordSlot(mode, level));

    public static List<Split> BestSplits(RecordSlot slot) => ParseSplits(Prefs.GetString(slot.BestSplitsKey, PrefKeys.BestSplitsDefault));

    /// <summary>Whether a run of <paramref name="hundredths"/> beats the course's stored best (or there is none).</summary>
    public static bool IsBest(int mode, int level, int hundredths) => IsBest(new RecordSlot(mode, level), hundredths);

    public static bool IsBest(RecordSlot slot, int hundredths)
    {
        int best = BestHundredths(slot);
        return hundredths > 0 && (best <= 0 || hundredths < best);
    }

    /// <summary>Stores the run as the course's best when it is faster than the stored best (or there is none).
    /// Returns true when it became the best.</summary>
    public static bool Offer(int mode, int level, int hundredths, IReadOnlyList<Split> splits)
        => Offer(GameEngine.Current.Prefs, mode, level, hundredths, splits);

    /// <summary><see cref="Offer(int, int, int, IReadOnlyList{Split})"/> in the given preferences (an engine that is closing).</summary>
    public static bool Offer(IPrefsStore prefs, int mode, int level, int hundredths, IReadOnlyList<Split> splits)
        => Offer(prefs, new RecordSlot(mode, level), hundredths, splits);

    public static bool Offer(IPrefsStore prefs, RecordSlot slot, int hundredths, IReadOnlyList<Split> splits)
    {
        if (hundredths <= 0) return false;
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        var timeKey = slot.BestTimeKeyIn(key);
        int best = Math.Max(0, prefs.GetInt(timeKey, PrefKeys.BestTimeDefault));
        if (best > 0 && hundredths >= best) return false;
        prefs.SetInt(timeKey, hundredths);
        Span<char> text = splits.Count <= SplitsOnStack ? stackalloc char[SplitsChars(SplitsOnStack)] : new char[SplitsChars(splits.Count)];
        prefs.SetString(slot.BestSplitsKeyIn(key), FormatSplits(splits, text));
        return true;
    }

    /// <summary>Makes room in the store for the course's best time and for checkpoint times of up to
    /// <paramref name="checkpoints"/> checkpoints (a level does it as it loads, so a new best makes nothing new).</summary>
    public static void Reserve(IPrefsStore prefs, RecordSlot slot, int checkpoints)
    {
        prefs.Reserve(slot.BestTimeKey);
        prefs.Reserve(slot.BestSplitsKey, SplitsChars(checkpoints));
    }

    /// <summary>The most characters the checkpoint times of <paramref name="count"/> checkpoints take: two numbers of at
    /// most 11 characters, ':' and ';' each.</summary>
    static int SplitsChars(int count) => count * 24;
    const int SplitsOnStack = 64;

    /// <summary>The ghost setting.</summary>
    public static bool GhostEnabled
    {
        get => Prefs.GetInt(PrefKeys.ghostEnabled, PrefKeys.ghostEnabledDefault) != 0;
        set => Prefs.SetInt(PrefKeys.ghostEnabled, value ? 1 : 0);
    }

    /// <summary>The medal of a time against a reference time (both in seconds); none without a reference.</summary>
    public static Medal MedalFor(float seconds, float referenceSeconds)
    {
        if (!(referenceSeconds > 0f) || !(seconds > 0f)) return Medal.None;
        // A hundredth of slack: the times on screen are rounded to hundredths.
        const float Slack = 0.005f;
        if (seconds <= referenceSeconds * GoldRatio + Slack) return Medal.Gold;
        if (seconds <= referenceSeconds * SilverRatio + Slack) return Medal.Silver;
        if (seconds <= referenceSeconds * BronzeRatio + Slack) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The medal of the course's best time (for the level list): none without a best or a reference time.</summary>
    public static Medal MedalOf(int mode, int level)
    {
        int best = BestHundredths(mode, level);
        var course = best > 0 ? Stuntway.Game.Content.CourseKit.CourseLibrary.Get(mode, level) : null;
        return course == null ? Medal.None : MedalFor(best * RunRecording.StepSeconds, LevelTimeTrial.ReferenceSeconds(course));
    }

    /// <summary>The course's best time as "m:ss.hh", or "" when it was never finished (for the level list).</summary>
    public static string BestTimeText(int mode, int level)
    {
        int best = BestHundredths(mode, level);
        return best > 0 ? TimeText(best) : "";
    }

    public static string MedalName(Medal m) => m switch { Medal.Gold => "GOLD", Medal.Silver => "SILVER", Medal.Bronze => "BRONZE", _ => "" };

    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Gold => new Color(1f, 0.8f, 0.2f),
        Medal.Silver => new Color(0.8f, 0.84f, 0.9f),
        Medal.Bronze => new Color(0.85f, 0.52f, 0.27f),
        _ => new Color(0.5f, 0.52f, 0.58f),
    };

    // ---- Text ----

    /// <summary>"m:ss.hh", e.g. 83.45 s is "1:23.45".</summary>
    public static string TimeText(int hundredths) => new RunTime(hundredths).ToString();

    /// <summary>A difference with its sign: "-0.42" ahead, "+1.05" behind, "0.00" level.</summary>
    public static string DeltaText(int hundredths) => new RunDelta(hundredths).ToString();

    internal static string FormatSplits(IReadOnlyList<Split> splits) => new(FormatSplits(splits, new char[SplitsChars(splits.Count)]));

    /// <summary>"checkpoint:steps" pairs joined by ";", written into <paramref name="into"/> (room for
    /// <see cref="SplitsChars"/> of the count).</summary>
    internal static ReadOnlySpan<char> FormatSplits(IReadOnlyList<Split> splits, Span<char> into)
    {
        int n = 0;
        for (int i = 0; i < splits.Count; i++)
        {
            var s = splits[i];
            if (i > 0) into[n++] = ';';
            s.checkpoint.TryFormat(into[n..], out int w, default, Inv);
            n += w;
            into[n++] = ':';
            s.steps.TryFormat(into[n..], out w, default, Inv);
            n += w;
        }
        return into[..n];
    }

    internal static List<Split> ParseSplits(string text)
    {
        var list = new List<Split>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var part in text.Split(';'))
        {
            var kv = part.Split(':');
            if (kv.Length != 2 || !int.TryParse(kv[0], NumberStyles.None, Inv, out int cp) || !int.TryParse(kv[1], NumberStyles.None, Inv, out int t))
            {
                Log.Warning($"Best checkpoint times \"{text}\" are damaged: they are ignored");
                return new List<Split>();
            }
            list.Add(new Split(cp, t));
        }
        return list;
    }
}

/// <summary>
/// Where the best run of each course is kept for its ghost: a file per course in "ghosts/" beside the preferences file
/// (written atomically). A preferences store without a file (tests) keeps them in memory with the store, so a new
/// engine on the same store finds them.
/// </summary>
public static class RunFiles
{
    public const string FolderName = "ghosts";

    /// <summary>What a store keeps of its ghosts: the runs of a store without a file, and the writers of a store's
    /// ghost files (made when a level loads, so that keeping a new best at the finish makes nothing new).</summary>
    sealed class Places
    {
        public readonly Dictionary<string, ArraySegment<byte>> memory = new(StringComparer.Ordinal);
        public readonly Dictionary<string, FileReplacer> files = new(StringComparer.Ordinal);
    }

    static readonly ConditionalWeakTable<IPrefsStore, Places> places = new();

    public static string FileName(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"best-{mode}-{level}{RunRecording.FileExtension}");

    /// <summary>The folder of the ghosts of this store, or null when the store has no file.</summary>
    public static string? Folder(IPrefsStore prefs)
        => prefs is FilePrefsStore f ? Path.Combine(Path.GetDirectoryName(f.FilePath)!, FolderName) : null;

    public static void SaveBest(IPrefsStore prefs, RunRecording run) => SaveBest(prefs, run, new RecordSlot(run.mode, run.level));

    /// <summary>Makes ready, as a level loads, what keeping the course's best run needs: the writer of its ghost file,
    /// or room for it in memory for a store without a file. Returns the ghost's file name, for <see cref="SaveBest(IPrefsStore, RunRecording, string)"/>.</summary>
    public static string Prepare(IPrefsStore prefs, RecordSlot slot)
    {
        var place = places.GetOrCreateValue(prefs);
        var name = slot.GhostFile;
        var folder = Folder(prefs);
        if (folder == null) place.memory.EnsureCapacity(place.memory.Count + 1);
        else if (!place.files.ContainsKey(name)) place.files.Add(name, new FileReplacer(Path.Combine(folder, name)));
        return name;
    }

    public static void SaveBest(IPrefsStore prefs, RunRecording run, RecordSlot slot) => SaveBest(prefs, run, slot.GhostFile);

    /// <summary>Keeps the run as the ghost in <paramref name="name"/> (its slot's <see cref="RecordSlot.GhostFile"/>).</summary>
    public static void SaveBest(IPrefsStore prefs, RunRecording run, string name)
    {
        var place = places.GetOrCreateValue(prefs);
        if (prefs is not FilePrefsStore) { place.memory[name] = run.FileBytes(); return; }
        if (!place.files.TryGetValue(name, out var file)) place.files.Add(name, file = new FileReplacer(Path.Combine(Folder(prefs)!, name)));
        if (!file.TryReplace(run.FileBytes(), out var problem))
            Log.Warning($"The best run could not be kept in {Folder(prefs)}: {problem}");
    }

    /// <summary>The best run of the course, or null (a file that is not a readable run is reported once and ignored).
    /// Temporary files that a stopped copy of the game left beside it are removed first.</summary>
    public static RunRecording? LoadBest(IPrefsStore prefs, int mode, int level) => LoadBest(prefs, new RecordSlot(mode, level));

    public static RunRecording? LoadBest(IPrefsStore prefs, RecordSlot slot)
    {
        var name = slot.GhostFile;
        var folder = Folder(prefs);
        if (folder == null)
            return places.TryGetValue(prefs, out var p) && p.memory.TryGetValue(name, out var bytes) ? RunRecording.FromBytes(bytes.ToArray(), out _) : null;
        var path = Path.Combine(folder, name);
        SafeFile.RemoveStaleTemps(path);
        var read = SafeFile.TryRead(path, RunRecording.MaxFileBytes, out var problem, out bool missing);
        if (read == null)
        {
            if (!missing) Log.Warning($"Ghost file {path} is not used: {problem}");
            return null;
        }
        var run = RunRecording.FromBytes(read, out problem);
        if (run == null) Log.Warning($"Ghost file {path} is not used: {problem}");
        return run;
    }
}

/// <summary>A run's time, "m:ss.hh" (83.45 s is "1:23.45"; below zero, "0:00.00"), that writes itself into a span:
/// a log line or a text on screen takes it without a string being made.</summary>
public readonly struct RunTime(int hundredths) : ISpanFormattable
{
    public int hundredths { get; } = hundredths;

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
    {
        int h = Math.Max(hundredths, 0);
        charsWritten = 0;
        if (!(h / 6000).TryFormat(destination, out int n, default, CultureInfo.InvariantCulture) || destination.Length < n + 6) return false;
        int s = h / 100 % 60, c = h % 100;
        destination[n] = ':';
        destination[n + 1] = (char)('0' + s / 10);
        destination[n + 2] = (char)('0' + s % 10);
        destination[n + 3] = '.';
        destination[n + 4] = (char)('0' + c / 10);
        destination[n + 5] = (char)('0' + c % 10);
        charsWritten = n + 6;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    public override string ToString() => RunTexts.Of(this);
}

/// <summary>A difference to the best run with its sign, "-0.42" ahead, "+1.05" behind, "0.00" level (a minute or more
/// as a time, "+1:02.50"), that writes itself into a span.</summary>
public readonly struct RunDelta(int hundredths) : ISpanFormattable
{
    public int hundredths { get; } = hundredths;

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
    {
        charsWritten = 0;
        int a = Math.Abs(hundredths), n = 0;
        if (hundredths != 0)
        {
            if (destination.Length < 1) return false;
            destination[n++] = hundredths < 0 ? '-' : '+';
        }
        int w;
        if (a >= 6000) { if (!new RunTime(a).TryFormat(destination[n..], out w)) return false; }
        else
        {
            if (!(a / 100).TryFormat(destination[n..], out w, default, CultureInfo.InvariantCulture) || destination.Length < n + w + 3) return false;
            destination[n + w] = '.';
            destination[n + w + 1] = (char)('0' + a % 100 / 10);
            destination[n + w + 2] = (char)('0' + a % 10);
            w += 3;
        }
        charsWritten = n + w;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    public override string ToString() => RunTexts.Of(this);
}

static class RunTexts
{
    /// <summary>A run's time or difference as a string (for the readers that want one; play formats into spans).</summary>
    public static string Of<T>(T value) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[24];
        value.TryFormat(text, out int n, default, null);
        return new string(text[..n]);
    }
}
