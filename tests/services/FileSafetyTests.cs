/*
 * Tests file handling from two sides: FileSafetyTests calls the readers and writers inside the
 * test process, while FileSafetyAppTests and FullDiskAppTests start stuntway.dll through dotnet
 * and judge it by exit code, standard output and standard error. The usual pattern is to prepare a
 * folder with one thing wrong in it, run the reader or writer, and check both the reported reason
 * and what is left on disk. Run and MakeFifo are internal because the process tests use them too.
 * FullDiskFactAttribute tries a mount beforehand to decide whether the full-disk test can run at
 * all.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Stuntway.App;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Desktop;

namespace Stuntway.Tests.Services;

/// <summary>
/// Every file the game reads or writes, met as a hostile file would have it: values out of range behind a valid
/// checksum, pipes and devices where a file should be, links planted where a temporary file is written, text that is
/// not text, names that lead out of the data folder, a disk that is full.
/// </summary>
/// <remarks>In the engine collection: the analytics sink falls back on the data folder of the process.</remarks>
[Collection("engine")]
public sealed class FileSafetyTests
{
    // ---- Run files: every value is checked when the file is read ----

    static CarState Pose(float z) => new(new Vector3(0f, 1f, z), Quaternion.Identity, new Vector3(0f, 0f, 10f), Vector3.Zero);

    /// <summary>A small run that reads back as it is: 200 steps, "GO!" at 10, the finish at 150.</summary>
    internal static RunRecording Run()
    {
        // goStep and finishStep are indexes into the 200 steps added below; the last value of each
        // step turns true at step 10 to agree with goStep.
        var r = new RunRecording { gameVersion = "test", mode = 0, level = 5, courseFile = "racing-05.json", courseHash = "c0", carName = "car", carHash = "d0", goStep = 10, finishStep = 150 };
        for (int i = 0; i < 200; i++) r.steps.Add(new StepInput(0.25f, 1f, 0f, false, true, i >= 10));
        r.events.Add(new RunEvent(9, LevelCommandKind.EngineStarted));
        r.events.Add(new RunEvent(60, LevelCommandKind.Moved, 0f, 0f, Pose(40f)));
        // Spoil changes samples 1 to 3, so at least four are needed; with 200 steps that holds
        // while SampleEvery is at most 66.
        for (int k = 0; k < 200; k += RunRecording.SampleEvery) r.samples.Add(new RunSample(k, Pose(k * 0.1f)));
        r.splits.Add(new Split(0, 70));
        return r;
    }

    /// <summary>
    /// A with expression leaves its source unchanged, so it is the write back into the list that
    /// alters the run.
    /// </summary>
    static void Step(RunRecording r, int i, Func<StepInput, StepInput> change) => r.steps[i] = change(r.steps[i]);
    static void Sample(RunRecording r, int i, Func<CarState, CarState> change) => r.samples[i] = r.samples[i] with { state = change(r.samples[i].state) };

    /// <summary>
    /// The cases are names, not runs, which keeps them readable in the test list. A name added here
    /// needs a case in Spoil, whose default branch throws.
    /// </summary>
    public static TheoryData<string> OutOfRange => new()
    {
        "steer -4.9e37", "steer NaN", "steer 1.5", "throttle 2", "throttle Infinity", "brake -0.5",
        "moved far away", "moved to NaN", "event value Infinity", "event after the run", "events out of order",
        "sample at 3e38", "sample moving at Infinity", "sample rotation NaN", "sample after the run", "samples out of order",
        "GO after the run", "finish before GO", "split after the run",
    };

    /// <summary>
    /// Changes one thing in a fresh run from Run and relies on its layout: events[1] is the Moved
    /// event that carries a pose, and the last event is at step 60. The ordering cases append a
    /// step that lies within the run but before the last entry, so just the order is wrong.
    /// </summary>
    static void Spoil(RunRecording r, string how)
    {
        switch (how)
        {
            case "steer -4.9e37": Step(r, 5, s => s with { steer = -4.9e37f }); break;
            case "steer NaN": Step(r, 50, s => s with { steer = float.NaN }); break;
            // Step 199 is the last of the 200, so a check that stopped one short would miss it.
            case "steer 1.5": Step(r, 199, s => s with { steer = 1.5f }); break;
            case "throttle 2": Step(r, 0, s => s with { throttle = 2f }); break;
            case "throttle Infinity": Step(r, 80, s => s with { throttle = float.PositiveInfinity }); break;
            case "brake -0.5": Step(r, 80, s => s with { brake = -0.5f }); break;
            // This value is finite, so it takes a limit on distance to refuse it; a test for NaN
            // and infinity would let it pass.
            case "moved far away": r.events[1] = r.events[1] with { state = Pose(4e6f) }; break;
            case "moved to NaN": r.events[1] = r.events[1] with { state = Pose(float.NaN) }; break;
            case "event value Infinity": r.events[0] = r.events[0] with { a = float.PositiveInfinity }; break;
            // Step 5000 comes after step 60, so the order holds and just the range is broken: the
            // run has 200 steps.
            case "event after the run": r.events.Add(new RunEvent(5000, LevelCommandKind.Boost)); break;
            case "events out of order": r.events.Add(new RunEvent(20, LevelCommandKind.Boost)); break;
            // Still a finite float, as the largest is about 3.4e38, but far enough out that
            // squaring it overflows to infinity.
            case "sample at 3e38": Sample(r, 1, c => c with { position = new Vector3(3e38f, 0f, 0f) }); break;
            case "sample moving at Infinity": Sample(r, 2, c => c with { velocity = new Vector3(0f, float.PositiveInfinity, 0f) }); break;
            case "sample rotation NaN": Sample(r, 3, c => c with { rotation = new Quaternion(float.NaN, 0f, 0f, 1f) }); break;
            case "sample after the run": r.samples.Add(new RunSample(100_000, Pose(1f))); break;
            case "samples out of order": r.samples.Add(new RunSample(20, Pose(1f))); break;
            case "GO after the run": r.goStep = 1000; break;
            case "finish before GO": r.finishStep = 5; break;
            case "split after the run": r.splits.Add(new Split(1, 9999)); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_run_file_whose_checksum_matches_but_whose_values_are_out_of_range_is_refused(string how)
    {
        // The unspoiled run must load first, or the refusal below could have some other cause in
        // the sample run.
        Assert.NotNull(RunRecording.FromBytes(Run().ToBytes(), out var fine));
        Assert.Equal("", fine);
        var r = Run();
        Spoil(r, how);
        // ToBytes writes the checksum of what it holds: the file is checksum-valid.
        Assert.Null(RunRecording.FromBytes(r.ToBytes(), out var problem));
        Assert.StartsWith("it is damaged (", problem);
    }

    [Fact]
    public void A_string_length_with_too_many_continuation_bytes_refuses_the_file_instead_of_throwing()
    {
        var body = new List<byte>(Encoding.ASCII.GetBytes("STWYRUN")) { RunRecording.FormatVersion };
        // In a 7-bit encoded length a set high bit means that another byte follows. A 32-bit
        // length takes at most five bytes, and here six in a row ask for more.
        body.AddRange(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 });
        body.AddRange(new byte[64]);
        // The matching SHA-256 at the end gets the reader past the checksum, so that it meets the
        // bad length.
        var bytes = body.Concat(System.Security.Cryptography.SHA256.HashData(body.ToArray())).ToArray();
        Assert.Null(RunRecording.FromBytes(bytes, out var problem));
        Assert.StartsWith("it is damaged (", problem);
    }

    // ---- Special files: refused at once, never waited on ----

    internal static void MakeFifo(string path)
    {
        // Waiting for mkfifo makes sure the pipe exists before the test goes on, and the exit code
        // tells a failed setup from a failed test.
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="read"/> and fails if it does not return within 10 seconds; a pipe it waits on is
    /// then opened from the other side, so the test process is not left with a thread stuck on it.</summary>
    static T Bounded<T>(string fifo, Func<T> read)
    {
        // Opening a pipe that has no writer blocks and cannot be cancelled from outside, so the
        // read gets a thread of its own and the test waits for it with a limit.
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(10))) return task.Result;
        using (var writer = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite)) { } // lets a waiting open go on
        Assert.Fail($"the game waited on the pipe {fifo}");
        return default!;
    }

    [LinuxTheory("named pipes are made with mkfifo")]
    [InlineData("replay")]
    [InlineData("ghost")]
    [InlineData("settings")]
    [InlineData("analytics")]
    [InlineData("log")]
    [InlineData("course")]
    [InlineData("sound cache")]
    [InlineData("lock")]
    public void A_pipe_where_a_file_should_be_is_refused_at_once_and_left_as_it_is(string kind)
    {
        using var dir = new TempFolder();
        var ghosts = Directory.CreateDirectory(dir.File(RunFiles.FolderName)).FullName;
        // The default arm stands for "log", here and in the switch below, so a new kind needs an
        // arm in both. Each pipe is put under the name its reader looks for.
        string path = kind switch
        {
            "replay" => dir.File("run.run"),
            "ghost" => Path.Combine(ghosts, RunFiles.FileName(0, 5)),
            "settings" => dir.File(DesktopServices.SettingsFileName),
            "analytics" => dir.File(DataFolder.AnalyticsFileName),
            "course" => dir.File("racing-09.json"),
            "sound cache" => Stuntway.Game.Content.Sound.SoundCache.FileIn(dir.Path),
            "lock" => dir.File(InstanceLock.FileName),
            _ => dir.File(DataFolder.LogFileName),
        };
        MakeFifo(path);
        string said = Bounded(path, () =>
        {
            switch (kind)
            {
                case "replay":
                    Assert.Null(RunRecording.Load(path, out var problem));
                    return problem;
                case "ghost":
                    // The store's path tells RunFiles where to look: the ghosts folder lies beside
                    // prefs.json. A refused ghost gives null with no message, so there is no text
                    // to hand back.
                    Assert.Null(RunFiles.LoadBest(new FilePrefsStore(dir.File("prefs.json")), 0, 5));
                    return "";
                case "settings":
                    var s = DesktopServices.Load(path);
                    // The banner is on by default, so true means the defaults are in use.
                    Assert.True(s.ads.banner);
                    return Assert.Single(s.problems);
                case "course":
                    Assert.Null(Stuntway.Game.Content.CourseKit.CourseLimits.ReadFile(path, "racing-09.json", out var error));
                    return error!.message;
                case "lock":
                    Assert.Equal(InstanceLock.Outcome.Unavailable, InstanceLock.TryTake(dir.Path, out var held, out var why));
                    Assert.Null(held);
                    return why;
                case "sound cache":
                    Assert.Null(Stuntway.Game.Content.Sound.SoundCache.TryLoad(path));
                    return "";
                case "analytics":
                    using (var sink = new JsonLinesAnalytics(new AnalyticsSettings(), dir.Path)) sink.Record("First_Open");
                    return "";
                default:
                    // The refusal is itself a warning entry in the book, which goes on taking
                    // lines in memory. Single also makes sure that it is reported once and not for
                    // each line.
                    using (var book = new LogBook { console = false })
                    {
                        book.OpenFile(path);
                        book.Write(LogLevel.Info, "a line");
                        return Assert.Single(book.Entries, e => e.Level == LogLevel.Warning).Message;
                    }
            }
        });
        // The other kinds, ghost, analytics and sound cache, return an empty string above, so
        // there is no wording of theirs to check.
        if (kind is "replay" or "settings" or "log" or "course" or "lock") Assert.Contains("not a regular file", said);
        Assert.Equal(FileKind.Other, FileKinds.Of(path)); // still the pipe: not moved, not replaced
    }

    [Fact]
    public void Oversized_settings_and_replay_files_are_refused_without_being_used()
    {
        using var dir = new TempFolder();
        var settings = dir.File(DesktopServices.SettingsFileName);
        // Valid JSON that turns the banner off, padded past the cap.
        File.WriteAllText(settings, "{ \"banner\": false, \"pad\": \"" + new string('a', 3 << 20) + "\" }");
        var s = DesktopServices.Load(settings);
        // The file says false, so true shows that nothing in it was used. Its padding alone is 3
        // << 20, or 3,145,728, characters.
        Assert.True(s.ads.banner);
        Assert.Contains("too large", Assert.Single(s.problems));

        var replay = dir.File("big.run");
        using (var fs = File.Create(replay))
        {
            fs.Write(Encoding.ASCII.GetBytes("STWYRUN"));
            fs.WriteByte(RunRecording.FormatVersion);
            // SetLength takes the file one byte past the limit without writing that much data. The
            // opening bytes are right, so the reader cannot turn it away for those.
            fs.SetLength(RunRecording.MaxFileBytes + 1);
        }
        Assert.Null(RunRecording.Load(replay, out var problem));
        Assert.Contains("too large", problem);
    }

    // ---- Temporary files: made exclusively, under a name of their own ----

    [UnixFact]
    public void A_link_planted_at_a_temporary_name_never_redirects_a_ghost_or_preferences_write()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        // The victim lies in another folder, and its text is the evidence: a write that followed
        // either link would replace it.
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var prefsPath = dir.File("prefs.json");
        var ghost = Path.Combine(dir.File(RunFiles.FolderName), RunFiles.FileName(0, 5));
        Directory.CreateDirectory(Path.GetDirectoryName(ghost)!);
        // The names older builds wrote to, and this process's own prefs name.
        File.CreateSymbolicLink(ghost + ".tmp", victim);
        File.CreateSymbolicLink($"{prefsPath}.{Environment.ProcessId}.tmp", victim);

        var prefs = new FilePrefsStore(prefsPath);
        RunFiles.SaveBest(prefs, Run());
        prefs.SetInt("coins", 5);
        prefs.Save();

        Assert.Equal("keep me", File.ReadAllText(victim));
        // The writes must also have worked. Giving up because a name was taken would leave the
        // victim whole but lose the run and the coins.
        Assert.True(RunRecording.Load(ghost, out var unread) != null, unread);
        Assert.Equal(5, FilePrefsStore.Open(prefsPath).GetInt("coins"));
    }

    [UnixFact]
    public void Stale_ghost_temporary_files_are_removed_when_the_ghost_is_read_and_a_running_copys_file_is_kept()
    {
        using var dir = new TempFolder();
        var ghost = Path.Combine(dir.File(RunFiles.FolderName), RunFiles.FileName(0, 5));
        Directory.CreateDirectory(Path.GetDirectoryName(ghost)!);
        // A temporary name carries the id of the process that made it, and clean-up goes by
        // whether that process still runs. The test therefore needs the id of one that has ended,
        // next to its own id for one that is alive.
        int dead = DeadProcessId();
        var stale = new[] { ghost + ".tmp", $"{ghost}.{dead}.00000000ab.tmp" };
        foreach (var f in stale) File.WriteAllText(f, "half a run");
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("victim"), "keep me");
        // A stale link has to go as a link; the file it points to must stay.
        File.CreateSymbolicLink($"{ghost}.{dead}.00000000cd.tmp", outside.File("victim"));
        var running = $"{ghost}.{Environment.ProcessId}.00000000ef.tmp";
        File.WriteAllText(running, "being written");

        // Reading the ghost is what sets off the clean-up. No finished ghost was saved here, so
        // null is the expected answer.
        Assert.Null(RunFiles.LoadBest(new FilePrefsStore(dir.File("prefs.json")), 0, 5));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        // File.Exists would follow a link to its target. LinkTarget looks at the name itself and
        // is null once no link is there.
        Assert.Null(new FileInfo($"{ghost}.{dead}.00000000cd.tmp").LinkTarget);
        Assert.Equal("keep me", File.ReadAllText(outside.File("victim")));
        Assert.True(File.Exists(running));
    }

    /// <summary>
    /// Runs a program that ends at once and returns its id after the exit. The system may give the
    /// id out again later, so a test should fetch it right before use and not keep it.
    /// </summary>
    static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    // ---- settings.json ----

    [Theory]
    [InlineData("{ \"moreGamesUrl\": \"\\ud800\" }")]
    [InlineData("{ \"\\udfff\": true }")]
    [InlineData("{ \"banner\": false, \"analyticsFile\": \"a\\ud800b.jsonl\" }")]
    [InlineData("{ \"banner\": false, \"x\": [ { \"y\": \"\\ud83d\" } ] }")]
    public void A_settings_file_with_a_lone_surrogate_is_set_aside_with_one_warning_and_the_defaults_apply(string text)
    {
        // Each row follows the JSON grammar but escapes one half of a surrogate pair, which is not
        // valid Unicode text: in a value, in a key, or deep inside an entry named x.
        using var dir = new TempFolder();
        var path = dir.File(DesktopServices.SettingsFileName);
        File.WriteAllText(path, text);
        var s = DesktopServices.Load(path);
        // Two of the rows set the banner to false before the bad string, so true shows that
        // entries ahead of it are dropped as well.
        Assert.True(s.ads.banner);
        Assert.Null(s.analytics.file);
        var line = Assert.Single(s.problems);
        Assert.Contains("cannot be read", line);
        Assert.False(File.Exists(path));
        // The file is renamed, not deleted: its old name is free and the exact text survives under
        // the new one, where the user can still recover it.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"))));
    }

    [Fact]
    public void A_settings_file_that_is_not_utf8_is_set_aside_and_the_defaults_apply()
    {
        using var dir = new TempFolder();
        var path = dir.File(DesktopServices.SettingsFileName);
        // 0xC3 starts a two-byte UTF-8 sequence, but the quote behind it cannot be its second
        // byte. WriteAllText would have encoded the text properly, hence the raw bytes.
        File.WriteAllBytes(path, new byte[] { (byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}' });
        var s = DesktopServices.Load(path);
        Assert.Contains("not valid UTF-8", Assert.Single(s.problems));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
    }

    /// <summary>
    /// The rows fall into three groups: paths that lead out of or below the data folder, names the
    /// game uses itself, and a name with a line break. "PREFS.JSON" is refused too, since on a file
    /// system that ignores case it is the same file as prefs.json.
    /// </summary>
    [Theory]
    [InlineData("../../../escape.jsonl")]
    [InlineData("/tmp/stuntway-analytics.jsonl")]
    [InlineData("sub/events.jsonl")]
    [InlineData("..")]
    [InlineData("prefs.json")]
    [InlineData("PREFS.JSON")]
    [InlineData("prefs.json.1234.tmp")]
    [InlineData("stuntway.log")]
    [InlineData("settings.json")]
    [InlineData("stuntway.lock")]
    [InlineData("ghosts")]
    [InlineData("a\nb.jsonl")]
    public void AnalyticsFile_is_refused_unless_it_is_a_plain_name_in_the_data_folder_that_is_not_the_games_own(string name)
    {
        using var dir = new TempFolder();
        var path = dir.File(DesktopServices.SettingsFileName);
        // The serializer escapes the name, so the line break in the last row arrives as part of
        // the string and does not spoil the JSON around it.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["analyticsFile"] = name }));
        var s = DesktopServices.Load(path);
        Assert.Null(s.analytics.file);
        Assert.Contains("entry \"analyticsFile\" ignored", Assert.Single(s.problems));
        using var sink = new JsonLinesAnalytics(s.analytics, dir.Path);
        // A refused name leaves file null, and the sink then falls back on its standard name in
        // the folder it was given.
        Assert.Equal(dir.File(DataFolder.AnalyticsFileName), sink.Path);
    }

    [Fact]
    public void AnalyticsFile_with_a_plain_name_writes_there_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var path = dir.File(DesktopServices.SettingsFileName);
        File.WriteAllText(path, "{ \"analyticsFile\": \"events.jsonl\" }");
        var s = DesktopServices.Load(path);
        Assert.Empty(s.problems);
        using (var sink = new JsonLinesAnalytics(s.analytics, dir.Path)) sink.Record("First_Open");
        Assert.Contains("\"First_Open\"", File.ReadAllText(dir.File("events.jsonl")));
    }

    // ---- The log ----

    /// <summary>A disk that is full: every write fails.</summary>
    sealed class FullDisk : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { } // nothing is held back: every write goes to the disk and fails there
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// A real file stream reports a full disk with an IOException as well, so the log meets the
        /// same type here.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [LinuxFact]
    public void A_log_that_cannot_be_written_is_dropped_and_logging_never_throws()
    {
        // The disk full at start: the device that is always full, where the log file would be.
        using (var book = new LogBook { console = false })
        {
            // This device can be opened, but each write to it fails for lack of space, so the
            // trouble shows at writing and not at opening.
            book.OpenFile("/dev/full");
            for (int i = 0; i < 3; i++) book.Write(LogLevel.Info, $"line {i}");
            // The three lines and one entry that the book adds itself: losing the file does not
            // lose what is kept in memory.
            Assert.Equal(4, book.Entries.Count);
        }
        // The disk fills while the game runs.
        var stderr = Console.Error;
        // Console.Error belongs to the whole process, so it is swapped for this part and put back
        // in the finally block even if an assertion fails.
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            using var book = new LogBook { console = false };
            book.UseFile(new FullDisk());
            for (int i = 0; i < 3; i++) book.Write(LogLevel.Warning, $"line {i}");
            Assert.Equal(3, book.Entries.Count);
        }
        finally { Console.SetError(stderr); }
        // Three writes but one notice: after the first failure the book does not complain again
        // for each line.
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("log file cannot be written"));
    }

    [Fact]
    public void A_value_with_a_newline_and_escape_codes_is_written_as_one_escaped_log_line()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        using (var book = new LogBook { console = false })
        {
            book.OpenFile(path);
            // The middle of this message is shaped like a log line of its own. Written raw, it
            // would read as a separate ERROR entry, and the escape code would act on a terminal.
            book.Write(LogLevel.Info, "Ghost of evil.json\n[    0.000] ERROR   forged\u001b[2J is not used");
        }
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains("evil.json\\n[    0.000] ERROR   forged\\u001b[2J is not used", line);
    }
}

/// <summary>The app in processes of its own: a refused replay, and two copies on one preferences file.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class FileSafetyAppTests
{
    /// <summary>
    /// The app is looked for beside the test assembly, so it has to be built into the same output
    /// folder.
    /// </summary>
    static string AppDll => Path.Combine(AppContext.BaseDirectory, "stuntway.dll");

    /// <summary>
    /// Both streams are redirected, so a caller has to read both, or the app may block on a full
    /// pipe. The caller also owns the process and disposes it.
    /// </summary>
    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static (int code, string stderr) Run(params string[] args)
    {
        var (code, _, stderr) = RunWithOutput(args);
        return (code, stderr);
    }

    static (int code, string stdout, string stderr) RunWithOutput(params string[] args)
    {
        using var p = Start(args);
        // Both reads start before the wait. Waiting first, or reading one stream to its end first,
        // could hang once the app has filled the other.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail($"the app did not end within a minute: {string.Join(' ', args)}"); }
        return (p.ExitCode, output.Result, errors.Result);
    }

    [WindowedFact]
    public void A_refused_replay_ends_with_the_same_code_in_a_window_and_headless()
    {
        using var dir = new TempFolder();
        var bad = dir.File("bad.run");
        File.WriteAllBytes(bad, Encoding.ASCII.GetBytes("STWYRUN\u0004 damaged"));
        // Each run gets a data folder of its own, so the second does not meet files or a lock left
        // by the first.
        var headless = Run("--headless", "--replay", bad, "--data", dir.File("h"));
        var window = Run("--replay", bad, "--data", dir.File("w"), "--screenshot", dir.File("w.png"), "--after", "0.5");
        Assert.Equal(ExitCode.Failed, headless.code);
        Assert.Equal(ExitCode.Failed, window.code);
        Assert.Single(headless.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be replayed"));
        Assert.Contains("cannot be replayed", window.stderr);
    }

    [Fact]
    public void A_folder_where_the_log_file_should_be_is_said_on_standard_error_and_standard_output_stays_one_line_of_json()
    {
        using var dir = new TempFolder();
        // A folder under this name cannot be opened as a file whatever rights the user has, so the
        // case also works for root.
        Directory.CreateDirectory(dir.File(DataFolder.LogFileName));
        var (code, stdout, stderr) = RunWithOutput("--headless", "--seconds", "1", "--data", dir.Path);
        Assert.Equal(ExitCode.Ok, code);
        var line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Parse throws unless the line is one complete JSON value, so the empty block is the whole
        // check.
        using (System.Text.Json.JsonDocument.Parse(line)) { }
        Assert.Contains("Log file", stderr);
        Assert.True(Directory.Exists(dir.File(DataFolder.LogFileName)), "the folder is left as it is");
    }

    [WindowedFact]
    public void A_screenshot_over_a_planted_link_replaces_the_link_and_one_at_a_pipe_is_refused_at_once()
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var link = dir.File("shot.png");
        File.CreateSymbolicLink(link, victim);
        var (code, stderr) = Run("--data", dir.File("a"), "--screenshot", link, "--after", "0.5");
        Assert.True(code == ExitCode.Ok, stderr);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // No link target means the name now holds an ordinary file: the picture took the link's
        // place and was not written through it.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(link)[..4]);

        // The second half needs mkfifo; on other systems the test passes with the link half alone.
        if (!OperatingSystem.IsLinux()) return;
        var pipe = dir.File("pipe.png");
        FileSafetyTests.MakeFifo(pipe);
        (code, stderr) = Run("--data", dir.File("b"), "--screenshot", pipe, "--after", "0.5");
        Assert.Equal(ExitCode.Failed, code);
        Assert.Contains("not a regular file", stderr);
    }

    [Fact]
    public void A_replay_made_on_a_build_named_with_a_newline_and_escape_codes_is_refused_in_one_escaped_line()
    {
        using var dir = new TempFolder();
        var run = FileSafetyTests.Run();
        run.level = 1;
        // The build name is read from the file and repeated in the refusal, which makes it a way
        // for text in a file to reach the terminal. ToBytes writes a matching checksum, so the
        // file is not turned away as damaged.
        run.gameVersion = "0.1\n[    0.000] ERROR   forged\u001b[2J";
        var path = dir.File("forged.run");
        File.WriteAllBytes(path, run.ToBytes());
        var (code, stderr) = Run("--headless", "--replay", path, "--data", dir.File("d"));
        Assert.Equal(ExitCode.Failed, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be replayed"));
        Assert.Contains("game build 0.1\\n[    0.000] ERROR   forged\\u001b[2J", line);
        // A raw line break would have put the forged text at the start of a line, which is what
        // this looks for.
        Assert.DoesNotContain(stderr.Split('\n'), l => l.StartsWith("[    0.000] ERROR   forged", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', stderr);
    }

    [LinuxFact]
    public void A_replay_path_that_is_a_pipe_ends_at_once_with_code_1()
    {
        using var dir = new TempFolder();
        var fifo = dir.File("pipe.run");
        FileSafetyTests.MakeFifo(fifo);
        using var p = Start("--headless", "--replay", fifo, "--data", dir.File("d"));
        var errors = p.StandardError.ReadToEndAsync();
        // The output is of no interest but still has to be drained, so that a full pipe cannot
        // hold up the app.
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the replay waited on the pipe");
        }
        Assert.Equal(ExitCode.Failed, p.ExitCode);
        Assert.Contains("not a regular file", errors.Result);
    }

    [Fact]
    public void A_second_copy_on_a_running_games_preferences_file_is_refused_whatever_its_data_folder()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        var prefs = Path.Combine(first.Path, "prefs.json");
        File.WriteAllText(prefs, "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"totalCoins_Earned\":{\"int\":900}}}");
        // The long time asked for keeps this copy alive during the test; the finally block ends
        // it.
        using var running = Start("--headless", "--seconds", "100000", "--data", first.Path);
        _ = running.StandardOutput.ReadToEndAsync();
        _ = running.StandardError.ReadToEndAsync();
        try
        {
            // The first copy is running once its log is there.
            var sw = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(first.Path, DataFolder.LogFileName)) && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            // The log file shows that start-up is under way; the extra half second gives the copy
            // time to claim its preferences file.
            Thread.Sleep(500);
            Assert.False(running.HasExited, "the first copy ended early");
            // The data folders differ, so a lock on the folder would not stop this copy. What both
            // share is the preferences file: the first finds it in its data folder, the second is
            // pointed at it.
            var (code, stderr) = Run("--headless", "--seconds", "1", "--data", second.Path, "--prefs", prefs);
            Assert.Equal(ExitCode.Failed, code);
            Assert.Contains("preferences file", stderr);
        }
        finally
        {
            // Waiting after the kill lets the files be released before the temporary folders are
            // disposed.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
    }
}

/// <summary>A test on a disk that is really full: a small memory-backed file system mounted for it (Linux, as root);
/// skipped, with the reason, where no file system can be mounted.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit builds the attribute when it looks for tests, and a Skip text set here skips the test
    /// with that reason.
    /// </summary>
    public FullDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "needs Linux"; return; }
        var probe = Directory.CreateTempSubdirectory("stuntway-mount-probe-").FullName;
        try
        {
            // A real mount, undone at once, answers for rights, kernel support and a missing mount
            // program together.
            if (FullDisk.Mount(probe, out var why)) FullDisk.Unmount(probe);
            else Skip = $"cannot mount a small file system here: {why}";
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    }
}

/// <summary>A small memory-backed file system, mounted and filled to the last byte.</summary>
static class FullDisk
{
    /// <summary>
    /// Returns true if the program ran and ended with code 0. The output puts standard error first,
    /// so a failure leads with its reason. A program that cannot be started raises Win32Exception,
    /// which is turned into false and its message, so callers have one kind of failure to handle.
    /// </summary>
    static bool Command(string name, out string output, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex) { output = ex.Message; return false; }
    }

    public static bool Mount(string folder, out string why) => Command("mount", out why, "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder);
    /// <summary>
    /// The result is ignored: this runs during clean-up, where a failure should not cover the
    /// outcome of the test.
    /// </summary>
    public static void Unmount(string folder) => Command("umount", out _, folder);

    /// <summary>Fills the file system of <paramref name="folder"/> until a write fails.</summary>
    public static void Fill(string folder)
    {
        try
        {
            // A buffer size of 0 sends each write straight to the file system, so the failure
            // comes from the write itself. The filler file stays behind and keeps the space taken.
            using var fs = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            // The 256k that Mount asks for holds at most 64 blocks of this size, so the endless
            // loop soon ends with the exception.
            var block = new byte[4096];
            while (true) fs.Write(block);
        }
        catch (IOException) { }
    }
}

/// <summary>
/// Shares its collection with FileSafetyAppTests, so the two classes do not start their copies of
/// the app at the same time.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class FullDiskAppTests
{
    [FullDiskFact]
    public void A_full_disk_at_start_leaves_the_game_running_its_level_and_the_preferences_as_they_were()
    {
        var mount = Directory.CreateTempSubdirectory("stuntway-full-").FullName;
        Assert.True(FullDisk.Mount(mount, out var why), why);
        try
        {
            var data = Path.Combine(mount, "data");
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, "prefs.json");
            File.WriteAllText(prefs, "{\"format\":\"stuntway-prefs\",\"version\":1,\"values\":{\"totalCoins_Earned\":{\"int\":900}}}");
            var before = File.ReadAllBytes(prefs);
            // The order matters: the preferences are written and remembered while there is room,
            // then the disk is filled, so a save that cut the file short would show.
            FullDisk.Fill(mount);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "stuntway.dll"), "--headless", "--seconds", "3", "--mode", "0", "--level", "1", "--autopilot", "--data", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the game did not end within a minute"); }
            Assert.True(p.ExitCode == ExitCode.Ok, $"exit code {p.ExitCode}: {stderr.Result}");
            // A full disk may cost the log but not the play: the summary counts no errors and
            // still has the 900 coins read from the preferences.
            Assert.Contains("\"errors\":0", stdout.Result);
            Assert.Contains("\"coins\":900", stdout.Result);
            Assert.Single(stderr.Result.Split('\n'), l => l.Contains("the log file cannot be written"));
            Assert.Equal(before, File.ReadAllBytes(prefs));
        }
        finally
        {
            // The mount has to go first, as a folder cannot be removed while a file system is
            // mounted on it.
            FullDisk.Unmount(mount);
            try { Directory.Delete(mount, recursive: true); } catch (IOException) { }
        }
    }
}
