/*
 * Checks how preferences are stored, from the exact bytes of the file to the memory a save uses.
 * The first class writes tables of values through FilePrefsStore and compares the result with a
 * reference built by Utf8JsonWriter. The second reserves a level's keys, offers records and saves
 * while counting allocated bytes, then makes single steps of the direct write fail through the
 * replacer's failAt hook. The last checks that ReplayPrefs treats span and string keys alike and
 * keeps its writes from the store beneath it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Stuntway.Game.State;
using Stuntway.Game.Stunts;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Services;

/// <summary>The preferences file as this build writes it: the same bytes as the runtime's JSON writer gave earlier
/// builds, a save that makes nothing once the level's keys have room, and a direct write that fails.</summary>
[Collection("engine")]
public class PrefsFileBytesTests
{
    /// <summary>The file as earlier builds wrote it, through the runtime's indented JSON writer.</summary>
    static byte[] EarlierBuildsFile(IEnumerable<KeyValuePair<string, object>> values)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it has to be disposed before ToArray reads the stream, or the end
        // of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FilePrefsStore.FormatName);
            w.WriteNumber("version", FilePrefsStore.FormatVersion);
            w.WriteStartObject("values");
            // Ordinal order makes the file independent of insertion order and culture, so the
            // store has to sort its keys the same way.
            foreach (var (key, value) in values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                // JSON has no number for NaN or the infinities and WriteNumber throws on them, so
                // they go out as text under the same "float" name.
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static string EveryBmpCharacter()
    {
        var sb = new StringBuilder();
        // The counter is an int because a char would wrap round after 0xFFFF and the loop would
        // never end. Surrogates are left out, since one on its own has no valid UTF-8 form and
        // could not be read back equal.
        for (int c = 0; c <= 0xFFFF; c++) if (!char.IsSurrogate((char)c)) sb.Append((char)c);
        return sb.ToString();
    }

    /// <summary>
    /// Each row is a label, used in the failure message, and the pairs to store. Some floats sit on
    /// edges: 16777217f is already rounded to 16777216, and for -0f only the byte comparison can
    /// notice a lost minus sign, because -0f equals 0f.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object>[]> Tables() => new()
    {
        { "none", [] },
        { "one int", [new("coins", 500)] },
        { "ints", [new("min", int.MinValue), new("max", int.MaxValue), new("zero", 0), new("minus", -7), new("LEVEL_STATUS_0_12", 1)] },
        { "awkward floats", [new("a", 0.1f), new("b", 1f / 3f), new("c", 1e20f), new("d", 1e-7f), new("e", float.MaxValue), new("f", float.Epsilon),
                             new("g", -0f), new("h", 3f), new("i", -123456.79f), new("j", float.NaN), new("k", float.PositiveInfinity),
                             new("l", float.NegativeInfinity), new("m", 16777217f), new("n", 1.17549435E-38f)] },
        { "strings", [new("quotes", "Ann \"the\" driver"), new("slashes", @"C:\games\a/b"), new("controls", "\0\a\b\t\n\v\f\r\u001b\u007f"),
                      new("html", "<a href='x'>&amp; +1 `q`</a>"), new("accents", "\u00e9\u00df\u2713\u20ac"), new("emoji", "\U0001F600 ok"),
                      new("empty", ""), new("splits", "1:345;2:1020;3:2210")] },
        { "keys that need escaping", [new("k\"ey", 1), new("\u00e9t\u00e9", 2), new("tab\tkey", "v"), new("a+b<c>", 0.5f)] },
        { "every character of the basic plane", [new("all", EveryBmpCharacter()), new(EveryBmpCharacter()[..300], 1)] },
    };

    /// <summary>
    /// The boxed value's runtime type picks the setter. A value of another type would be skipped
    /// silently and show up later as a wrong count.
    /// </summary>
    static void Put(FilePrefsStore store, KeyValuePair<string, object>[] table)
    {
        foreach (var (key, value) in table)
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                case string s: store.SetString(key, s); break;
            }
    }

    /// <summary>
    /// Stores the table twice, once with string keys and once mostly with span keys, and expects
    /// identical files; then reopens the first and reads each value back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void A_saved_file_is_byte_for_byte_what_earlier_builds_wrote_and_reads_back_the_same(string name, KeyValuePair<string, object>[] table)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = FilePrefsStore.Open(path);
        // Reserved keys that never got a value are not written.
        store.Reserve("reserved_but_empty", 16);
        Put(store, table);
        // Set and deleted before the save, so the key must leave no trace in the bytes; the
        // expected file is built from the table alone.
        store.SetInt("deleted", 4);
        store.DeleteKey("deleted");
        store.Save();
        var expected = EarlierBuildsFile(table);
        var written = File.ReadAllBytes(path);
        Assert.True(expected.AsSpan().SequenceEqual(written), $"{name}: written\n{Encoding.UTF8.GetString(written)}\nexpected\n{Encoding.UTF8.GetString(expected)}");

        // The same file written from span keys and span texts.
        var spans = FilePrefsStore.Open(dir.File("spans.json"));
        foreach (var (key, value) in table)
            if (value is string s) spans.SetString(key.AsSpan(), s.AsSpan());
            else if (value is int i) spans.SetInt(key.AsSpan(), i);
            else spans.SetFloat(key, (float)value);
        spans.SetInt("deleted".AsSpan(), 4);
        spans.DeleteKey("deleted");
        spans.Save();
        Assert.Equal(written, File.ReadAllBytes(dir.File("spans.json")));

        var back = FilePrefsStore.Open(path);
        Assert.Null(back.BackupPath);
        Assert.Equal(table.Length, back.Count);
        foreach (var (key, value) in table)
            switch (value)
            {
                // Each fallback differs from the stored value, so an absent key cannot pass: 500
                // is read with fallback 1, and 1 with fallback 2. NaN passes as well, since
                // Assert.Equal compares with Equals, under which NaN equals itself.
                case int i: Assert.Equal(i, back.GetInt(key, i == 1 ? 2 : 1)); break;
                case float f: Assert.Equal(f, back.GetFloat(key, 42f)); break;
                case string s: Assert.Equal(s, back.GetString(key, "absent")); break;
            }
        Assert.False(back.HasKey("reserved_but_empty"));
        Assert.False(back.HasKey("deleted"));
    }
}

/// <summary>What the finish of a won level writes: once the level's keys have room, keeping the records and saving
/// them makes nothing; a direct write that fails leaves the old file whole and the save goes the managed way.</summary>
[Collection("engine")]
public class PrefsFinishSaveTests
{
    const int Mode = 1, Level = 4, Checkpoints = 12;

    /// <summary>
    /// Plays three finishes on a memory store and on a new file store, then one on an existing
    /// player's file, and requires zero allocated bytes from the third finish and from the one on
    /// the player's file.
    /// </summary>
    [Fact]
    public void Keeping_a_won_level_and_saving_it_makes_nothing_once_the_level_keys_have_room()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // An existing player's file from an earlier session, larger than a save's buffer starts, with a best time to beat.
        var earlier = FilePrefsStore.Open(path);
        // Even numbers go to mode 0 and odd ones to mode 1, so the status of mode 1, level 4 is
        // not in the file and depends on the room that Load reserves.
        for (int i = 0; i < 300; i++) earlier.SetInt(PrefKeys.LevelStatus(i % 2, i), 1);
        earlier.SetInt(PrefKeys.totalCoins_Earned, 2500);
        earlier.SetInt(PrefKeys.BestTime(Mode, Level), 100_000);
        earlier.SetString("name", "Ann \"the\" driver \u00e9");
        earlier.Save();
        Assert.True(new FileInfo(path).Length > 3 * 4096);

        var splits = new List<Split>();
        // The list gets its full length here, so Finish only overwrites its entries.
        for (int i = 0; i < Checkpoints; i++) splits.Add(new Split(i, 0));
        var slot = new RecordSlot(Mode, Level);
        // As the level loads.
        void Load(IPrefsStore store)
        {
            // Load has to reserve the keys that Finish writes; a key without room would make the
            // store grow inside the measured part.
            TimeTrialRecords.Reserve(store, slot, Checkpoints);
            StuntRecords.Reserve(store, Mode, Level);
            store.Reserve(PrefKeys.LevelStatus(Mode, Level));
            store.Reserve(PrefKeys.totalCoins_Earned);
        }
        // Returns the bytes this thread allocated while keeping the records and saving. A higher
        // round gives a lower time and higher stunt figures, so each call beats the one before and
        // both offers return true: round 2 offers 89,998, 5002 and a chain of 5.
        long Finish(IPrefsStore store, int round)
        {
            for (int i = 0; i < splits.Count; i++) splits[i] = new Split(i, 1000 * (i + 1) - round);
            // The count starts after the splits are filled in, and it covers the current thread
            // only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(TimeTrialRecords.Offer(store, slot, 90_000 - round, splits));
            Assert.True(StuntRecords.Offer(store, Mode, Level, 5000 + round, 3 + round));
            // The key is formed on the stack, because building it as a string would itself be
            // counted.
            Span<char> key = stackalloc char[PrefKeys.KeyChars];
            store.SetInt(PrefKeys.Status(key, PrefKeys.LevelStatusPrefix, Mode, Level), round);
            store.SetInt(PrefKeys.totalCoins_Earned, 2500 + round);
            store.Save();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        foreach (var store in new IPrefsStore[] { new MemoryPrefsStore(), FilePrefsStore.Open(dir.File("other.json")) })
        {
            Load(store);
            // Room is not a value: a reserved key reads as absent.
            Assert.False(store.HasKey(PrefKeys.LevelStatus(Mode, Level)));
            Assert.Equal(-1, store.GetInt(PrefKeys.BestStunt(Mode, Level), -1));
            // What the first two rounds allocate is not checked; they let the store settle before
            // the third is measured.
            Finish(store, 0);
            Finish(store, 1);
            Assert.Equal(0, Finish(store, 2));
            Assert.Equal(90_000 - 2, store.GetInt(PrefKeys.BestTime(Mode, Level)));
            Assert.Equal(TimeTrialRecords.FormatSplits(splits), store.GetString(PrefKeys.BestSplits(Mode, Level)));
            Assert.Equal(5002, StuntRecords.Best(store, Mode, Level));
            Assert.Equal(5, StuntRecords.BestChain(store, Mode, Level));
        }

        // A new session on the player's file whose first save is the finish's.
        var file = FilePrefsStore.Open(path);
        // No warm-up finish on this store: the room made by Load must be enough for its very first
        // save, although the file is already over 12,288 bytes.
        Load(file);
        Assert.Equal(2500, file.GetInt(PrefKeys.totalCoins_Earned, 7)); // a reserved key that held a value keeps it
        Assert.Equal(0, Finish(file, 3));
        // Compared with FileReplacer.Direct and not with true, because this test is not limited to
        // Linux.
        Assert.Equal(FileReplacer.Direct, file.replacer.LastWasDirect);
        Assert.False(file.HasUnsavedChanges);

        var back = FilePrefsStore.Open(path);
        Assert.Equal(90_000 - 3, back.GetInt(PrefKeys.BestTime(Mode, Level)));
        // Each entry is the checkpoint's index and its time: in round 3 the first is 1000 - 3 =
        // 997 and the last 12,000 - 3 = 11,997.
        Assert.Equal("0:997;1:1997;2:2997;3:3997;4:4997;5:5997;6:6997;7:7997;8:8997;9:9997;10:10997;11:11997", back.GetString(PrefKeys.BestSplits(Mode, Level)));
        Assert.Equal(3, back.GetInt(PrefKeys.LevelStatus(Mode, Level)));
        Assert.Equal(1, back.GetInt(PrefKeys.LevelStatus(0, 298)));
        Assert.Equal(2503, back.GetInt(PrefKeys.totalCoins_Earned));
        Assert.Equal(5003, StuntRecords.Best(back, Mode, Level));
        Assert.Equal("Ann \"the\" driver \u00e9", back.GetString("name"));
    }

    [LinuxTheory("the direct write is made of Linux calls")]
    [InlineData("ghosts/prefs.json", true)]
    [InlineData("a/b/prefs.json", false)]
    public void A_missing_folder_of_the_file_is_made_directly_and_a_deeper_one_the_managed_way(string name, bool direct)
    {
        using var dir = new TempFolder();
        var store = FilePrefsStore.Open(dir.File(name));
        store.SetInt("coins", 3);
        store.Save();
        // Both cases must save the value; only the way taken differs, with one folder missing in
        // the first and two in the second.
        Assert.Equal(direct, store.replacer.LastWasDirect);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, FilePrefsStore.Open(dir.File(name)).GetInt("coins"));
    }

    [LinuxTheory("the direct write is made of Linux calls")]
    [InlineData("Create")]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Rename")]
    public void A_direct_write_that_fails_leaves_the_old_file_whole_and_the_save_goes_the_managed_way(string failing)
    {
        // The step comes in as text, and Enum.Parse throws if no step has that name.
        var step = Enum.Parse<FileReplacer.Step>(failing);
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = FilePrefsStore.Open(path);
        store.SetInt("coins", 1);
        store.SetString("name", "Ann");
        store.Save();
        // The first save must have gone the direct way, or the hook set below might not be
        // reached.
        Assert.True(store.replacer.LastWasDirect);
        var old = File.ReadAllBytes(path);

        byte[]? atFailure = null;
        string[]? tempsAtFailure = null;
        // The hook is asked at each step, and true makes that step fail. It notes the folder's
        // state at that moment, before the managed way replaces the file and the evidence is gone.
        store.replacer.failAt = s =>
        {
            if (s != step) return false;
            atFailure = File.ReadAllBytes(path);
            tempsAtFailure = Directory.GetFiles(dir.Path, "*.tmp");
            return true;
        };
        store.SetInt("coins", 2);
        store.Save();

        // The variable stays null if the hook never met the chosen step, so this also proves that
        // the failure took place.
        Assert.Equal(old, atFailure);
        // From the write on, the direct way had its own temporary file; it is gone after the failure.
        Assert.Equal(step == FileReplacer.Step.Create ? 0 : 1, tempsAtFailure!.Length);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.False(store.replacer.LastWasDirect);
        Assert.False(store.HasUnsavedChanges);
        var back = FilePrefsStore.Open(path);
        Assert.Equal(2, back.GetInt("coins"));
        Assert.Equal("Ann", back.GetString("name"));
    }
}

/// <summary>A replay's preferences answer a key formed in a span as they answer its string.</summary>
public class ReplayPrefsSpanTests
{
    /// <summary>
    /// Changes, deletes, adds and reserves keys through the replay, compares both key forms for
    /// each, and then looks at the saved store for side effects.
    /// </summary>
    [Fact]
    public void Span_keys_read_and_write_as_string_keys_do_and_nothing_reaches_the_saved_store()
    {
        var saved = new MemoryPrefsStore();
        saved.SetInt("kept", 1);
        saved.SetInt("changed", 2);
        saved.SetInt("deleted", 3);
        // Saving first clears the store's own unsaved changes, so Dirty at the end can only come
        // from the replay.
        saved.Save();
        var replay = new Stuntway.App.ReplayPrefs(saved);
        replay.Reserve("new", 8);
        replay.SetInt("changed".AsSpan(), 20);
        replay.DeleteKey("deleted");
        replay.SetString("text".AsSpan(), "a;b".AsSpan());
        // The list covers an untouched key, a changed one, a deleted one, one only reserved, one
        // holding text and one never set. GetInt on the text key need only give the same answer in
        // both forms.
        foreach (var key in new[] { "kept", "changed", "deleted", "new", "text", "absent" })
        {
            Assert.Equal(replay.HasKey(key), replay.HasKey(key.AsSpan()));
            Assert.Equal(replay.GetInt(key, -1), replay.GetInt(key.AsSpan(), -1));
        }
        Assert.Equal(20, replay.GetInt("changed"));
        Assert.False(replay.HasKey("deleted".AsSpan()));
        Assert.False(replay.HasKey("new".AsSpan()));
        Assert.Equal("a;b", replay.GetString("text"));
        Assert.Equal(2, saved.GetInt("changed"));
        Assert.Equal(3, saved.GetInt("deleted"));
        // The deletion in the replay must not pass through either, which is why "deleted" still
        // reads 3 above.
        Assert.False(saved.HasKey("text") || saved.HasKey("new") || saved.Dirty);
    }
}
