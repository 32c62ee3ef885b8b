using System.Globalization;
using System.Text.Json;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The preferences store kept in one JSON file. Every value is written with its type, so an integer never
/// reads back as a float. Saving writes a temporary file beside the real one, flushes it to the disk and
/// renames it over the old file, so a crash or a kill at any moment leaves either the old or the new file,
/// never half of one. A file that cannot be read is kept beside it as a backup; the game then starts from
/// defaults and says so with one warning.
/// </summary>
/// <remarks>
/// The file is read on first use, so the warning about an unreadable file reaches the log of the engine
/// that uses the store.
/// The engine saves at the end of a frame that changed something, but a save costs a millisecond or more
/// (it waits for the disk), so a burst of changes (coins counting up) is saved at most once every
/// <see cref="minSecondsBetweenSaves"/> real seconds; a lone change is saved at the end of its frame.
/// <see cref="Save"/> called directly (quitting, closing the engine) always writes what is pending.
/// A save makes no object once the keys it writes have their slots (see <see cref="MemoryPrefsStore.Reserve"/>): the
/// text is written into a buffer the store keeps, and the file is replaced by a <see cref="FileReplacer"/> made with
/// the store (direct system calls on Linux, the runtime's files elsewhere or when a call fails).
/// </remarks>
public sealed class FilePrefsStore : MemoryPrefsStore
{
    /// <summary>The name of the format, written at the top of the file.</summary>
    public const string FormatName = "stuntway-prefs";
    public const int FormatVersion = 1;
    /// <summary>The largest preferences file read (a real one is a few kilobytes); a larger one is set aside.</summary>
    public const long MaxFileBytes = 4L << 20;

    bool loaded, saveFailing, cannotSave;
    double lastSaveAt = double.NaN;

    /// <summary>Shortest real time between two saves at the ends of frames. A failed save is retried after it too.</summary>
    public double minSecondsBetweenSaves = 0.5;
    /// <summary>Real seconds now: the current engine's real clock (the headless clock in tests), else the machine's.</summary>
    public Func<double> realSeconds = static () => GameEngine.TryCurrent?.Clock.realTime ?? System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public string FilePath { get; }
    /// <summary>The start of the names of the temporary files a save writes before renaming one over the real file:
    /// "prefs.json.PID.RANDOM.tmp", made exclusively and new for every save (see <see cref="SafeFile"/>), so a second
    /// copy of the game on the same file never publishes this one's half-written file and a planted link never
    /// redirects a save.</summary>
    public string TempPrefix => $"{FilePath}.{Environment.ProcessId}.";
    /// <summary>Where the unreadable file was kept, when the last load found one.</summary>
    public string? BackupPath { get; private set; }
    /// <summary>Why nothing is written to the file (it is read-only, or not a regular file); null when saves go ahead.</summary>
    public string? NotSaving { get; private set; }

    public FilePrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        replacer = new FileReplacer(FilePath);
    }

    /// <summary>Writes the file (on Linux with direct calls and no new object; see <see cref="FileReplacer"/>).</summary>
    internal readonly FileReplacer replacer;
    /// <summary>The file's text, written again into the same buffer at every save.</summary>
    readonly JsonBytes text = new(4096);

    /// <summary>A store for the file, read now.</summary>
    public static FilePrefsStore Open(string path)
    {
        var s = new FilePrefsStore(path);
        s.Load();
        return s;
    }

    public override int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return base.GetInt(key, defaultValue); }
    public override float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return base.GetFloat(key, defaultValue); }
    public override string GetString(string key, string defaultValue = "") { EnsureLoaded(); return base.GetString(key, defaultValue); }
    public override void SetInt(string key, int value) { EnsureLoaded(); base.SetInt(key, value); }
    public override void SetFloat(string key, float value) { EnsureLoaded(); base.SetFloat(key, value); }
    public override void SetString(string key, string value) { EnsureLoaded(); base.SetString(key, value); }
    public override bool HasKey(string key) { EnsureLoaded(); return base.HasKey(key); }
    public override void DeleteKey(string key) { EnsureLoaded(); base.DeleteKey(key); }
    public override void DeleteAll() { EnsureLoaded(); base.DeleteAll(); }
    public override int GetInt(ReadOnlySpan<char> key, int defaultValue = 0) { EnsureLoaded(); return base.GetInt(key, defaultValue); }
    public override void SetInt(ReadOnlySpan<char> key, int value) { EnsureLoaded(); base.SetInt(key, value); }
    public override bool HasKey(ReadOnlySpan<char> key) { EnsureLoaded(); return base.HasKey(key); }
    public override void SetString(ReadOnlySpan<char> key, ReadOnlySpan<char> value) { EnsureLoaded(); base.SetString(key, value); }
    /// <summary>Makes the key's slot (see <see cref="MemoryPrefsStore.Reserve"/>) and room in the file's text buffer for
    /// every key with the longest value its slot holds, so that a save after it makes nothing either.</summary>
    public override void Reserve(string key, int textChars = 0)
    {
        EnsureLoaded();
        base.Reserve(key, textChars);
        int bound = Head.Length + 16;
        foreach (var s in ordered) bound += 48 + JsonBytes.StringBound(s.Key.Length) + Math.Max(32, JsonBytes.StringBound(s.TextRoom));
        text.EnsureCapacity(bound);
    }
    public int Count { get { EnsureLoaded(); return PresentCount; } }
    /// <summary>True while something is changed but not yet on disk (before the next save, or after a failed one).</summary>
    public bool HasUnsavedChanges => changed;

    /// <summary>A save is due at the end of this frame: something changed and the last save is long enough ago.</summary>
    public override bool Dirty
    {
        get
        {
            if (!changed) return false;
            double now = realSeconds();
            return double.IsNaN(lastSaveAt) || now < lastSaveAt || now - lastSaveAt >= minSecondsBetweenSaves;
        }
    }

    void EnsureLoaded() { if (!loaded) Load(); }

    /// <summary>Reads the file, replacing what is in memory. A missing file gives an empty store. A path that is
    /// not a regular file (a folder, a device, a pipe) is neither read nor moved nor replaced; a read-only file is
    /// read but never replaced. Both say once that progress cannot be saved.</summary>
    public void Load()
    {
        loaded = true;
        Forget();
        changed = false;
        BackupPath = null;
        NotSaving = null;
        cannotSave = false;
        byte[] bytes;
        try
        {
            switch (FileKinds.OfLink(FilePath))
            {
                case FileKind.Missing: RemoveStaleTempFiles(); return;
                case FileKind.Other:
                    RefuseSaving($"it is not a regular file (a folder, device or pipe); it is left as it is");
                    return;
            }
            if (new FileInfo(FilePath).LinkTarget != null)
            {
                RefuseSaving("it is a link to another file, which is not followed; it is left as it is");
                return;
            }
            if (FileKinds.IsReadOnly(FilePath)) RefuseSaving("the file is read-only");
            bytes = SafeFile.TryRead(FilePath, MaxFileBytes, out var unread, out _) ?? throw new IOException(unread);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (NotSaving != null) return; // a read-only file that cannot be read either: left alone, already said
            KeepUnreadable($"it cannot be read ({ex.Message})");
            return;
        }
        var read = new Dictionary<string, object>(StringComparer.Ordinal);
        var problem = Parse(bytes, read);
        if (problem == null) Fill(read);
        else
        {
            if (NotSaving != null)
            {
                // Read-only: it cannot be replaced, so it is not moved away either.
                Log.Warning($"Preferences file {FilePath} is unreadable: {problem}; it is left as it is; starting from defaults");
                return;
            }
            KeepUnreadable(problem);
        }
        RemoveStaleTempFiles();
    }

    void RefuseSaving(string why)
    {
        NotSaving = why;
        cannotSave = true;
        Log.Warning($"Preferences file {FilePath}: {why}; progress cannot be saved in this run");
    }

    /// <summary>Removes temporary files left by copies of the game that were stopped in the middle of a save
    /// (their process is gone). Another running copy's file is left alone.</summary>
    void RemoveStaleTempFiles() => SafeFile.RemoveStaleTemps(FilePath);

    /// <summary>Writes the values to the file now if anything changed since the last save. Never throws:
    /// a failure is logged once and retried later.</summary>
    public override void Save()
    {
        if (!loaded || !changed) return;
        lastSaveAt = realSeconds();
        if (cannotSave) return; // said once when the file was read
        try
        {
            Write();
            if (!replacer.TryReplace(text.Written, out var problem)) throw new IOException(problem);
            changed = false;
            if (saveFailing) Log.Info($"Preferences saved to {FilePath} again");
            saveFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing) Log.Warning($"Preferences could not be saved to {FilePath}: {ex.Message}");
            saveFailing = true; // still changed: retried after minSecondsBetweenSaves, and on quitting
        }
    }

    void KeepUnreadable(string problem)
    {
        string? backup = null;
        string kept;
        try
        {
            backup = FreeBackupName();
            File.Move(FilePath, backup);
            kept = $"it was kept as {backup}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            backup = null;
            kept = $"it could not be kept aside ({ex.Message})";
        }
        BackupPath = backup;
        Log.Warning($"Preferences file {FilePath} is unreadable: {problem}; {kept}; starting from defaults");
    }

    string FreeBackupName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"{FilePath}.unreadable-{stamp}";
        for (int n = 2; File.Exists(name); n++) name = $"{FilePath}.unreadable-{stamp}-{n}";
        return name;
    }

    // ---- The file format ----
    // { "format": "stuntway-prefs", "version": 1,
    //   "values": { "coins": { "int": 500 }, "volume": { "float": 0.75 }, "name": { "string": "Ann" } } }

    static readonly byte[] Head = System.Text.Encoding.UTF8.GetBytes(
        "{" + Environment.NewLine + "  \"format\": \"" + FormatName + "\"," + Environment.NewLine +
        "  \"version\": " + FormatVersion.ToString(CultureInfo.InvariantCulture) + "," + Environment.NewLine + "  \"values\": {");

    /// <summary>Writes the file's text into <see cref="text"/>: two-space indents, the keys in ordinal order, every
    /// value an object naming its type, the layout the runtime's indented JSON writer gives it (a lone surrogate,
    /// which no UTF-8 file can hold, is written as U+FFFD).</summary>
    void Write()
    {
        var t = text;
        t.Clear();
        t.Raw(Head);
        bool any = false;
        foreach (var slot in ordered)
        {
            if (slot.Kind == PrefKind.None) continue;
            if (any) t.Raw((byte)',');
            any = true;
            t.Raw(JsonBytes.NewLine);
            t.Spaces(4);
            t.String(slot.Key, replaceLoneSurrogates: true);
            t.Raw(": {"u8);
            t.Raw(JsonBytes.NewLine);
            t.Spaces(6);
            switch (slot.Kind)
            {
                case PrefKind.Int: t.Raw("\"int\": "u8); t.Int(slot.IntValue); break;
                case PrefKind.Float when float.IsFinite(slot.FloatValue): t.Raw("\"float\": "u8); t.Float(slot.FloatValue); break;
                case PrefKind.Float:
                    t.Raw("\"float\": "u8);
                    t.Raw(float.IsNaN(slot.FloatValue) ? "\"NaN\""u8 : slot.FloatValue > 0 ? "\"Infinity\""u8 : "\"-Infinity\""u8);
                    break;
                default: t.Raw("\"string\": "u8); t.String(slot.Text, replaceLoneSurrogates: true); break;
            }
            t.Raw(JsonBytes.NewLine);
            t.Spaces(4);
            t.Raw((byte)'}');
        }
        if (any)
        {
            t.Raw(JsonBytes.NewLine);
            t.Spaces(2);
        }
        t.Raw((byte)'}');
        t.Raw(JsonBytes.NewLine);
        t.Raw((byte)'}');
    }

    /// <summary>Reads the file's bytes into <paramref name="into"/>; returns what is wrong, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        if (bytes.Length == 0) return "the file is empty";
        // A byte-order mark at the start is allowed (some editors write one); the text must be valid UTF-8.
        ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) return "it is not valid UTF-8 text";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { return $"it is not valid JSON ({ex.Message})"; }
        using (doc)
        {
            try { return ReadValues(doc, into); }
            // A string escape that makes no text (a lone surrogate such as \ud800) cannot be read as a string.
            catch (InvalidOperationException) { return "it holds a string that is not valid Unicode text"; }
        }
    }

    static string? ReadValues(JsonDocument doc, Dictionary<string, object> into)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            return $"\"format\" is not \"{FormatName}\"";
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FormatVersion)
            return $"\"version\" is not {FormatVersion}";
        if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            return "\"values\" is missing or not an object";
        foreach (var entry in list.EnumerateObject())
        {
            var e = entry.Value;
            if (e.ValueKind != JsonValueKind.Object) return $"the value of \"{entry.Name}\" is not an object";
            using var props = e.EnumerateObject();
            if (!props.MoveNext()) return $"the value of \"{entry.Name}\" has no type";
            var typed = props.Current;
            if (props.MoveNext()) return $"the value of \"{entry.Name}\" has more than one type";
            object? value = typed.Name switch
            {
                "int" => typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i) ? i : null,
                "float" => ReadFloat(typed.Value),
                "string" => typed.Value.ValueKind == JsonValueKind.String ? typed.Value.GetString() : null,
                _ => null,
            };
            if (value == null) return $"the value of \"{entry.Name}\" is not a valid {typed.Name}";
            into[entry.Name] = value;
        }
        return null;
    }

    static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => null };
        return null;
    }
}
