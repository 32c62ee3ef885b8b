/*
 * Tests the file-backed preferences store on its own, by saving through one FilePrefsStore and
 * opening another on the same path, and behind an engine, where a HeadlessHost is given the store
 * and the static Prefs calls reach it. In the engine tests the order of changes, frames and clock
 * steps matters, because a save comes at the end of a frame, after a delay, or when the host quits
 * or is disposed. Damaged, read-only and non-regular files are made by hand before the store is
 * opened. The outcome is read from the disk, the log and the store's BackupPath, HasUnsavedChanges
 * and NotSaving.
 */
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Services;

/// <summary>
/// Prefs is static, and xUnit runs the classes of one collection one after another, so no other
/// engine test of the collection runs in between.
/// </summary>
[Collection("engine")]
public class PrefsStoreTests
{
    [Fact]
    public void Values_keep_their_types_and_exact_values_across_a_reload()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = FilePrefsStore.Open(path);
        a.SetInt("coins", 2500);
        // The keys whole and round hold the same number as an int and as a float. The file has to
        // record the type as well, or the reads with the wrong type below could not tell them
        // apart.
        a.SetInt("whole", 3);
        a.SetFloat("volume", 0.1f);
        a.SetFloat("round", 3f);
        // The ends of the float range catch rounding in the text form; NaN and the infinities have
        // no JSON number at all, so they need a form of their own.
        a.SetFloat("huge", float.MaxValue);
        a.SetFloat("tiny", float.Epsilon);
        a.SetFloat("nan", float.NaN);
        a.SetFloat("inf", float.NegativeInfinity);
        a.SetString("name", "Ann \"the\" driver\n\u00e9\u2713");
        a.SetString("Name", "other case");
        a.SetString("empty", "");
        a.Save();

        var b = FilePrefsStore.Open(path);
        Assert.Null(b.BackupPath);
        Assert.Equal(2500, b.GetInt("coins"));
        Assert.Equal(3, b.GetInt("whole"));
        Assert.Equal(0.1f, b.GetFloat("volume"));
        Assert.Equal(3f, b.GetFloat("round"));
        Assert.Equal(float.MaxValue, b.GetFloat("huge"));
        Assert.Equal(float.Epsilon, b.GetFloat("tiny"));
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, b.GetFloat("inf"));
        Assert.Equal("Ann \"the\" driver\n\u00e9\u2713", b.GetString("name"));
        Assert.Equal("other case", b.GetString("Name"));
        // GetString could give an empty text for a missing key too, so HasKey shows that the empty
        // value was really stored.
        Assert.True(b.HasKey("empty"));

        // A read with another type than the stored one gives the caller's default, after a reload too.
        Assert.Equal(-1f, b.GetFloat("whole", -1f));
        Assert.Equal(-1, b.GetInt("round", -1));
        Assert.Equal("none", b.GetString("coins", "none"));
        Assert.Equal(7, b.GetInt("absent", 7));
        Assert.False(b.HasKey("NAME"));
    }

    [Fact]
    public void Engine_saves_a_change_at_the_end_of_its_frame_and_a_burst_of_changes_half_a_second_apart()
    {
        using var dir = new TempFolder();
        // The folder sub does not exist yet, so the first save has to create it.
        var path = dir.File("sub/prefs.json");
        var store = new FilePrefsStore(path);
        // Opens a new store each time, so the answer comes from the file and not from the memory
        // of the store under test.
        int OnDisk() => FilePrefsStore.Open(path).GetInt("coins", -1);
        using (var host = new HeadlessHost(new HeadlessOptions { prefs = store }))
        {
            host.Frame();
            Assert.False(File.Exists(path)); // nothing changed, nothing written

            Stuntway.Platform.Engine.Prefs.SetInt("coins", 500);
            Stuntway.Platform.Engine.Prefs.SetString("gone", "x");
            Assert.False(File.Exists(path));
            host.Frame();
            Assert.Equal(500, OnDisk());
            Assert.True(FilePrefsStore.Open(path).HasKey("gone"));

            // Coins counting up on every frame: held back, then saved once the half second is over.
            for (int i = 1; i <= 20; i++)
            {
                Stuntway.Platform.Engine.Prefs.SetInt("coins", 500 + i);
                host.Frame();
            }
            // The file still holds the first save although the value is now 520. This relies on
            // the 20 frames taking less than the half second between saves.
            Assert.Equal(500, OnDisk());
            Stuntway.Platform.Engine.Prefs.DeleteKey("gone");
            host.AdvanceReal(0.5);
            // The one delayed save carries the newest state: 500 + 20 coins, and the key deleted
            // during the wait is gone with it.
            Assert.Equal(520, OnDisk());
            Assert.False(FilePrefsStore.Open(path).HasKey("gone"));
            Assert.False(store.HasUnsavedChanges);

            Stuntway.Platform.Engine.Prefs.SetInt("coins", 750); // changed but no frame ended: saved on dispose
        }
        Assert.Equal(750, OnDisk());
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Each row is a label for the failure message and the raw bytes of a file that has to be
    /// refused as a whole. Some are broken JSON, others are valid JSON with a wrong format,
    /// version, value type or range, such as 99999999999, which does not fit an int.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var good = "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":900},\"volume\":{\"float\":0.5}}}"u8.ToArray();
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "empty", Array.Empty<byte>() },
            { "garbage", new byte[] { 0x00, 0xff, 0x13, 0x37, 0x80, 0x7b, 0x0a } },
            { "not an object", "[1, 2, 3]"u8.ToArray() },
            { "another format", "{\"format\":\"other\",\"version\":1,\"values\":{}}"u8.ToArray() },
            { "newer version", "{\"format\":\"stuntway-prefs\",\"version\":2,\"values\":{}}"u8.ToArray() },
            { "untyped value", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":900}}"u8.ToArray() },
            { "int with a fraction", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":9.5}}}"u8.ToArray() },
            { "int out of range", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":99999999999}}}"u8.ToArray() },
            { "unknown type", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"long\":9}}}"u8.ToArray() },
            { "string as int", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":\"9\"}}}"u8.ToArray() },
            // Text that is not Unicode: a lone surrogate escape in a value or a key, a raw 0xFF byte inside a string.
            { "lone surrogate in a value", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"name\":{\"string\":\"\\ud800\"}}}"u8.ToArray() },
            { "lone surrogate in a key", "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"a\\udc00\":{\"int\":1}}}"u8.ToArray() },
            { "raw 0xFF in a string", [.. "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"name\":{\"string\":\"A"u8, 0xff, .. "\"}}}"u8] },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_kept_as_a_backup_and_the_game_starts_from_defaults_with_one_warning(string kind, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var store = new FilePrefsStore(path);
        using var host = new HeadlessHost(new HeadlessOptions { prefs = store });

        // The defaults 42 and 0.25 differ from the numbers in the rows, so a value taken over from
        // a refused file would show.
        Assert.Equal(42, Stuntway.Platform.Engine.Prefs.GetInt("coins", 42));
        Assert.Equal(0.25f, Stuntway.Platform.Engine.Prefs.GetFloat("volume", 0.25f));
        Assert.False(Stuntway.Platform.Engine.Prefs.HasKey("coins"));
        host.Frame();

        Assert.True(store.BackupPath != null, kind);
        // The backup has to be the same byte for byte, and in the same folder, so that a player's
        // data can still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(store.BackupPath!));
        Assert.Equal(dir.Path, Path.GetDirectoryName(store.BackupPath));
        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("unreadable", warning.Message);
        Assert.Contains(store.BackupPath!, warning.Message);

        // The game goes on: the next change writes a good file, the backup stays.
        Stuntway.Platform.Engine.Prefs.SetInt("coins", 1);
        host.Frame();
        // Opened afresh, so a file that is still unreadable would give the int default here
        // instead of 1.
        Assert.Equal(1, FilePrefsStore.Open(path).GetInt("coins"));
        Assert.True(File.Exists(store.BackupPath));
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Second_unreadable_file_gets_its_own_backup()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "first");
        // Opening alone makes the backup; no save or frame is needed. The second opening follows
        // at once, so the two names must differ even when made in quick succession, or the text of
        // the first would be lost.
        var first = FilePrefsStore.Open(path).BackupPath;
        File.WriteAllText(path, "second");
        var second = FilePrefsStore.Open(path).BackupPath;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void Failed_save_warns_once_keeps_the_values_and_succeeds_later()
    {
        using var dir = new TempFolder();
        // A plain file stands where the parent folder belongs, so the folder cannot be created and
        // the save fails whatever rights the user has.
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "prefs.json");
        var store = new FilePrefsStore(path);
        using var host = new HeadlessHost(new HeadlessOptions { prefs = store });

        for (int i = 0; i < 3; i++)
        {
            // Each round changes the value, so there is something new to save in each frame; the
            // values run 100, 101, 102, and the last is the one that must survive.
            Stuntway.Platform.Engine.Prefs.SetInt("coins", 100 + i);
            host.Frame(); // must not throw out of the frame
        }
        Assert.True(store.HasUnsavedChanges);
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be saved"));
        Assert.Equal(102, Stuntway.Platform.Engine.Prefs.GetInt("coins"));

        // With the blocker gone the folder can be created, and the value that was only in memory
        // reaches the disk.
        File.Delete(blocker);
        host.Engine.Device.Quit(); // quitting retries the save
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(102, FilePrefsStore.Open(path).GetInt("coins"));
    }

    [Fact]
    public void A_valid_file_that_begins_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The three bytes EF BB BF are the UTF-8 byte order mark, which some editors put in front
        // of the text. They are not part of the JSON and must not get a good file refused.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":900}}}"u8]);
        var store = FilePrefsStore.Open(path);
        Assert.Null(store.BackupPath);
        Assert.Equal(900, store.GetInt("coins"));
    }

    [Fact]
    public void A_string_with_a_lone_surrogate_is_saved_as_readable_text()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = FilePrefsStore.Open(path);
        // A lone surrogate has no UTF-8 form. Written as an escape it would make the file one that
        // the store itself refuses, as the rows above show, and the coins would be lost with it;
        // so it is saved as U+FFFD.
        a.SetString("name", "Ann\ud800!");
        a.SetInt("coins", 5);
        a.Save();
        Assert.False(a.HasUnsavedChanges);
        var b = FilePrefsStore.Open(path);
        Assert.Null(b.BackupPath);
        Assert.Equal("Ann\uFFFD!", b.GetString("name"));
        Assert.Equal(5, b.GetInt("coins"));
    }

    /// <summary>Makes a named pipe (no managed call exists for it).</summary>
    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        // Without this check a failed mkfifo would leave no file at the path, and the test would
        // run on an ordinary missing file.
        Assert.Equal(0, p.ExitCode);
    }

    [LinuxTheory("named pipes and file types are checked with Linux calls")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_path_that_is_not_a_regular_file_is_never_read_moved_or_replaced(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        if (kind == "pipe") MakeFifo(path); else Directory.CreateDirectory(path);
        var store = new FilePrefsStore(path);
        // Opening a pipe for reading waits for a writer: today's start hung here. Bounded, so a fault fails instead.
        var run = Task.Run(() =>
        {
            // The host is created and disposed inside the task, so the save attempt on dispose
            // falls under the time limit as well.
            using var host = new HeadlessHost(new HeadlessOptions { prefs = store });
            Assert.Equal(42, Stuntway.Platform.Engine.Prefs.GetInt("coins", 42));
            Stuntway.Platform.Engine.Prefs.SetInt("coins", 7);
            host.Frame();
            // Two seconds are well past the half second between saves, so a delayed save would
            // have had its chance.
            host.AdvanceReal(2);
            Stuntway.Platform.Engine.Prefs.SetInt("coins", 8);
            host.Frame();
            Assert.Equal(8, Stuntway.Platform.Engine.Prefs.GetInt("coins"));
            return host.LogEntries.ToList();
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the start hung on the preferences path");
        var log = run.Result;

        Assert.Null(store.BackupPath);
        Assert.NotNull(store.NotSaving);
        // Counts errors as well as warnings, so a failure logged at a higher level would break the
        // test too.
        var warning = Assert.Single(log, e => e.Level >= LogLevel.Warning);
        Assert.Contains("not a regular file", warning.Message);
        Assert.Contains("cannot be saved", warning.Message);
        // Still there, still what it was, and nothing else beside it.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
        // On Unix File.Exists can be true for a pipe, so the length decides: a file saved in its
        // place would have content.
        if (kind == "folder") Assert.True(Directory.Exists(path));
        else Assert.False(File.Exists(path) && new FileInfo(path).Length > 0);
        Assert.Equal(FileKind.Other, FileKinds.Of(path));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_file_is_read_but_never_replaced_and_says_once_that_progress_cannot_be_saved()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var content = "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"coins\":{\"int\":900}}}"u8.ToArray();
        File.WriteAllBytes(path, content);
        // Only the file is read-only, not its folder. On Unix a rename over it would therefore
        // succeed, so the store has to hold back by itself.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var store = new FilePrefsStore(path);
        using (var host = new HeadlessHost(new HeadlessOptions { prefs = store }))
        {
            Assert.Equal(900, Stuntway.Platform.Engine.Prefs.GetInt("coins"));
            // Each change gets a full second, so five separate saves would fall due; still only
            // one warning may appear, and the last value in memory is 1004.
            for (int i = 0; i < 5; i++)
            {
                Stuntway.Platform.Engine.Prefs.SetInt("coins", 1000 + i);
                host.Frame();
                host.AdvanceReal(1);
            }
            Assert.Equal(1004, Stuntway.Platform.Engine.Prefs.GetInt("coins"));
            var warning = Assert.Single(host.LogEntries, e => e.Level >= LogLevel.Warning);
            Assert.Contains("read-only", warning.Message);
            Assert.Contains("cannot be saved", warning.Message);
        }
        // Checked after the host is disposed, so a save on dispose is covered too; the folder
        // listing below rules out a stray temporary file or backup.
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(path));
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
    }
}
