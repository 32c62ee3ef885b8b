/*
 * Feeds altered run files to the ghost and replay readers, and watches the disk while a win is
 * saved. A real best run is recorded into a temporary folder, where the preferences and the ghost
 * file lie together, and is then changed by hand or by a seeded random mutator. Refused files must
 * leave the level playable, and files that still read as runs are driven both as ghost and as
 * replay. The preferences must come out of the mutation test byte for byte as they went in.
 */
using System.Security.Cryptography;
using Stuntway.App;
using Stuntway.Game.Content;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Services;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>Ghost and replay files as a hostile file would have them, and the order in which a win is kept.</summary>
[Collection("engine")]
public sealed class RunFileSafetyTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    readonly TempFolder data = new();
    public void Dispose() { fixture.Dispose(); data.Dispose(); }

    string PrefsPath => Path.Combine(data.Path, "prefs.json");
    /// <summary>
    /// The folder and name come from RunFiles, so this is the very file the game looks for as the
    /// best run of this mode and level.
    /// </summary>
    string GhostPath => Path.Combine(data.Path, RunFiles.FolderName, RunFiles.FileName(Mode, Level));

    /// <summary>
    /// A run file ends in the SHA-256 hash of everything before it, 32 bytes long.
    /// </summary>
    static byte[] WithChecksum(ReadOnlySpan<byte> body) => [.. body, .. SHA256.HashData(body)];

    [Fact]
    public void A_checksum_valid_ghost_with_a_huge_steering_value_is_refused_with_one_line_and_the_level_plays()
    {
        ReplayTests.RecordRun(out _, FilePrefsStore.Open(PrefsPath));
        var ghost = RunRecording.Load(GhostPath, out var problem) ?? throw new InvalidOperationException(problem);
        // The value is finite, so a test for NaN or infinity would let it through. ToBytes then
        // writes a matching checksum, which leaves the steering range as the reason to refuse the
        // file.
        for (int i = 0; i < ghost.steps.Count; i++) ghost.steps[i] = ghost.steps[i] with { steer = -4.9e37f };
        File.WriteAllBytes(GhostPath, ghost.ToBytes());

        using var host = Host(FilePrefsStore.Open(PrefsPath));
        var run = StartToGo(host);
        Assert.Null(run.ghost);
        // Exactly one log line may speak of the ghost; a warning repeated on each frame would fail
        // here.
        var line = Assert.Single(host.LogEntries, e => e.Message.StartsWith("Ghost", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("steers", line.Message);
        host.AdvanceGame(3);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_ghost_whose_time_is_not_the_stored_best_is_not_used()
    {
        var prefs = new MemoryPrefsStore();
        var best = ReplayTests.RecordRun(out int time, prefs);
        // One step is one hundredth of a second, so a step count can be compared directly with the
        // stored best time. With a ghost of 1500 steps the stored best below would be 1463, and
        // the ghost is turned down.
        Assert.Equal(time, best.FinishSteps);
        // The best time a later save kept, with the ghost of the earlier one beside it.
        prefs.SetInt(PrefKeys.BestTime(Mode, Level), time - 37);

        using var host = Host(prefs);
        var run = StartToGo(host);
        Assert.Null(run.ghost);
        Assert.Contains(host.LogEntries, e => e.Message.StartsWith("Ghost of racing-05.json is not used: its time", StringComparison.Ordinal));
    }

    /// <summary>What the preferences file on the disk holds now (empty when there is none).</summary>
    Dictionary<string, object> OnDisk()
    {
        // Read afresh from the file each time, because the open store may hold values in memory
        // that are not saved yet.
        var values = new Dictionary<string, object>();
        if (File.Exists(PrefsPath)) Assert.Null(FilePrefsStore.Parse(File.ReadAllBytes(PrefsPath), values));
        return values;
    }

    [Fact]
    public void A_win_keeps_its_best_time_with_its_coins_and_unlock_in_one_save_and_the_ghost_after_it()
    {
        // The store stays open for the whole test, while OnDisk looks at the same file from
        // outside.
        var store = FilePrefsStore.Open(PrefsPath);
        using var host = Host(store);
        var run = DriveToFinish(host);
        var h = run.handler;
        // Taken after the finish but before the payment, so the win shows as exactly 2000 coins
        // more.
        int coinsBefore = MyStoreHandler.myStoreInstance!.getTotalCoins();
        string best = PrefKeys.BestTime(Mode, Level), coins = PrefKeys.totalCoins_Earned;
        // Frame by frame up to the payment: whenever the disk holds the best time, it holds the win's coins too.
        bool paid = false;
        // Gives the win 1200 frames to be paid; after that the loop ends and the assertion below
        // it reports the failure.
        for (int frame = 0; frame < 60 * 20 && !paid; frame++)
        {
            host.Frame();
            var disk = OnDisk();
            paid = disk.TryGetValue(coins, out var c) && (int)c == coinsBefore + 2000;
            // The check runs one way only: coins without a best time would pass here, and the
            // comparison after the loop catches that.
            if (disk.ContainsKey(best)) Assert.True(paid, $"frame {frame}: the best time is on the disk without the win's coins");
            // A best time without its ghost is allowed for a while, since the ghost is saved
            // second; a ghost without its best time is not.
            if (File.Exists(GhostPath)) Assert.True(disk.ContainsKey(best), $"frame {frame}: the ghost is on the disk before its best time");
        }
        Assert.True(paid, "the win was never paid");
        Assert.True(h.LevelCompleteCanvas!.activeSelf);
        var stored = OnDisk();
        Assert.Equal(run.finishHundredths, (int)stored[best]);
        Assert.Equal(1, (int)stored[PrefKeys.Status(PrefKeys.LevelStatusPrefix, GameConstant.selectedMode, h.selectedLevel_Prefs)]);
        Assert.Equal(run.finishHundredths, RunRecording.Load(GhostPath, out _)!.FinishSteps);
    }

    // ---- Fuzz: a real best-run file, mutated ----

    static readonly float[] Odd = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3e38f, -4.9e37f, 2f, -1.5f, 1e9f };

    /// <summary>
    /// Makes one to three random changes to a copy of the file. The order of the calls to rng is
    /// part of the test: adding or moving one changes every later mutation for the same seed.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] file)
    {
        // Leaves out the 32 checksum bytes, which are put back or computed anew at the end.
        var body = file.AsSpan(0, file.Length - 32).ToArray().ToList();
        int ops = rng.Next(1, 4);
        for (int o = 0; o < ops; o++)
        {
            // The first eight bytes, with the file mark and the format number, stay as they are,
            // so that changes reach the code that reads the contents.
            int at = rng.Next(8, body.Count);
            switch (rng.Next(6))
            {
                case 0: body[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1:
                    // Fewer than four bytes from the end there is no room for a float, and this
                    // change does nothing.
                    if (at + 4 <= body.Count)
                    {
                        var f = BitConverter.GetBytes(Odd[rng.Next(Odd.Length)]);
                        for (int k = 0; k < 4; k++) body[at + k] = f[k];
                    }
                    break;
                case 2: body.InsertRange(at, Enumerable.Range(0, rng.Next(1, 9)).Select(_ => (byte)rng.Next(256))); break;
                // Takes away one to eight bytes, but no more than are left after the chosen place.
                case 3: body.RemoveRange(at, Math.Min(rng.Next(1, 9), body.Count - at)); break;
                // Cuts off everything from the chosen place on, as a file written only in part
                // would be.
                case 4: body.RemoveRange(at, body.Count - at); break;
                default: body[at] = 0xFF; break;
            }
        }
        // Half the time the checksum is made to match what was changed; else the file keeps the old one.
        return rng.Next(2) == 0 ? WithChecksum(body.ToArray()) : [.. body, .. file.AsSpan(file.Length - 32)];
    }

    [Fact]
    public void Mutations_of_a_real_best_run_file_read_as_a_ghost_and_as_a_replay_never_crash_hang_or_touch_the_preferences()
    {
        // The fixed seed gives the same 300 mutations each time, so a failure can be repeated.
        const int Seed = 20261225, Mutations = 300, LevelsPlayed = 6;
        ReplayTests.RecordRun(out _, FilePrefsStore.Open(PrefsPath));
        var real = File.ReadAllBytes(GhostPath);
        var prefsBefore = File.ReadAllBytes(PrefsPath);
        var rng = new Random(Seed);
        var replayFile = Path.Combine(data.Path, "fuzz.run");
        var accepted = new List<RunRecording>();
        int refused = 0;
        using (var host = Host(new ReplayPrefs(FilePrefsStore.Open(PrefsPath))))
        {
            for (int i = 0; i < Mutations; i++)
            {
                var bytes = Mutate(rng, real);
                // As the ghost of the course, read at the start of its level.
                File.WriteAllBytes(GhostPath, bytes);
                // The reader gets a store opened on the same preferences file, whose stored best
                // time belongs to the unchanged run.
                var asGhost = RunFiles.LoadBest(FilePrefsStore.Open(PrefsPath), Mode, Level);
                // As --replay.
                File.WriteAllBytes(replayFile, bytes);
                var asReplay = RunRecording.Load(replayFile, out _);
                // Both ways of reading must agree on the same bytes: a file refused as a ghost is
                // refused as a replay too.
                Assert.Equal(asGhost == null, asReplay == null);
                if (asReplay == null) { refused++; continue; }
                // Only the first six accepted runs are kept for driving, while the rest still
                // count as read.
                if (accepted.Count < LevelsPlayed) accepted.Add(asReplay);
            }
        }
        // About half the mutations keep the old checksum, which no longer fits once a byte has
        // changed, so over 150 refusals are expected.
        Assert.True(refused > Mutations / 2, $"only {refused} of {Mutations} mutations were refused (seed {Seed})");
        output.WriteLine($"seed {Seed}: {Mutations} mutations, {refused} refused, {Mutations - refused} read as runs, {accepted.Count} of them driven");
        Assert.True(accepted.Count > 0, $"no mutation read as a run (seed {Seed}): the driving below would test nothing");

        // The mutations that read as runs are driven: as the ghost of the level, and replayed through the app's start.
        foreach (var run in accepted)
        {
            var memory = new MemoryPrefsStore();
            RunFiles.SaveBest(memory, run);
            // The stored best is made to agree with the ghost, which would otherwise be turned
            // down for its time before it drove. A mutated run may have a step count below 1, and
            // 1 is stored then.
            memory.SetInt(PrefKeys.BestTime(Mode, Level), Math.Max(1, run.FinishSteps));
            using (var host = Host(memory))
            {
                StartToGo(host);
                host.AdvanceGame(2);
            }
            // Written out again from the run that was read, so it has a fresh checksum.
            File.WriteAllBytes(replayFile, run.ToBytes());
            using (var host = Host(new ReplayPrefs(FilePrefsStore.Open(PrefsPath))))
            {
                // Null means the replay has started. A reason for refusing it is just as good an
                // outcome here, since only crashes, hangs and changed preferences count.
                if (GameSetup.StartReplay(host.Engine, new LaunchOptions { Replay = replayFile }) == null) host.AdvanceGame(2);
            }
        }
        File.WriteAllBytes(GhostPath, real);
        // Covers both the reading of all mutations and the replays, which ran over this same
        // preferences file through ReplayPrefs.
        Assert.Equal(prefsBefore, File.ReadAllBytes(PrefsPath));
    }
}
