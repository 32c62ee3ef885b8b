/*
 * Runs a separate writer process against a preferences file and checks that the file stays
 * readable, first under kills at random moments and then with two writers at once. The kill test
 * calls RunAndKill again and again on one path, so each round goes on from the file the last one
 * left, and reads the result through FilePrefsStore. The two-writer test polls the raw bytes with
 * FilePrefsStore.Parse instead. Both need the writer's assembly to be built beforehand and find it
 * through WriterDll.
 */
using System.Diagnostics;
using System.Reflection;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Services;

/// <summary>A writer process killed at random moments while it saves never leaves a file that loses what it had saved.</summary>
public class PrefsKillTests
{
    /// <summary>
    /// Taken from this assembly's metadata; Single throws unless exactly one entry has the key
    /// PrefsWriter.
    /// </summary>
    static string WriterDll => typeof(PrefsKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "PrefsWriter").Value!;

    [Fact]
    public void Killed_writer_always_leaves_a_file_with_every_value_saved_before_the_kill()
    {
        Assert.True(File.Exists(WriterDll), $"the preferences writer was not built: {WriterDll}");
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The seed goes into the failure messages so that the same run lengths can be drawn again,
        // though not the exact point at which a kill lands.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        int rounds = 16, killedWithTempFile = 0, lastCount = 0;

        for (int round = 0; round < rounds; round++)
        {
            var (acked, sawTemp) = RunAndKill(path, rng.Next(5, 120), $"round {round}, seed {seed}");
            if (sawTemp) killedWithTempFile++;

            var store = FilePrefsStore.Open(path);
            Assert.True(store.BackupPath == null, $"round {round} (seed {seed}): the file was unreadable after the kill");
            int count = store.GetInt("count", 0);
            // The file may be ahead of the report, since a step can be saved and the process
            // killed before its line arrives: 12 reported and 13 held passes, 12 reported and 11
            // held is a lost save.
            Assert.True(count >= acked, $"round {round} (seed {seed}): {acked} steps were saved, the file holds {count}");
            Assert.True(count > lastCount, $"round {round} (seed {seed}): no progress ({count})");
            // Each value follows from its step, so no record of the writes is needed: step 3 must
            // hold 21, 0.75 and its own text. The defaults given here match none of these, so a
            // missing key fails.
            for (int k = 1; k <= count; k++)
            {
                Assert.Equal(7 * k, store.GetInt($"i{k}", -1));
                Assert.Equal(k / 4f, store.GetFloat($"f{k}", -1f));
                Assert.Equal($"step {k} \"quoted\" \u00e9\u2713\n", store.GetString($"s{k}", "missing"));
            }
            Assert.False(store.HasKey($"i{count + 1}"));
            lastCount = count;
        }
        // The kills have to land inside saves for this test to mean anything.
        Assert.True(killedWithTempFile > 0, $"no kill of {rounds} caught a save in progress (seed {seed})");
    }

    [Fact]
    public void Two_writers_on_one_file_never_publish_each_others_half_written_file()
    {
        Assert.True(File.Exists(WriterDll), $"the preferences writer was not built: {WriterDll}");
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var writers = new List<Process>();
        try
        {
            for (int w = 0; w < 2; w++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(WriterDll);
                psi.ArgumentList.Add(path);
                var p = Process.Start(psi)!;
                // The empty handlers only drain the output; with nobody reading, a full pipe would
                // block the writer.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                writers.Add(p);
            }
            // Both save as fast as they can; every version of the file seen meanwhile must be a whole one.
            var until = DateTime.UtcNow.AddSeconds(4);
            int seen = 0;
            while (DateTime.UtcNow < until)
            {
                byte[] bytes;
                // Until the first save there is no file, and such a pass is not counted in seen.
                try { bytes = File.ReadAllBytes(path); }
                catch (FileNotFoundException) { continue; }
                var into = new Dictionary<string, object>();
                var problem = FilePrefsStore.Parse(bytes, into);
                Assert.True(problem == null, $"a reader saw a broken file ({bytes.Length} bytes): {problem}");
                seen++;
                foreach (var p in writers)
                    Assert.False(p.HasExited, $"a writer stopped with code {(p.HasExited ? p.ExitCode : 0)} (3 unreadable file, 4 failed save)");
            }
            Assert.True(seen > 10, $"only {seen} versions of the file were read");
        }
        finally
        {
            foreach (var p in writers)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                // Waiting for the end lets go of the file before the folder is deleted.
                p.WaitForExit();
                p.Dispose();
            }
        }
    }

    /// <summary>Starts the writer, lets it save for a while, kills it. Returns the last step it reported as
    /// saved, and whether the temporary file was there right after the kill (a save was cut short).</summary>
    static (int acked, bool sawTemp) RunAndKill(string path, int runMs, string what)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(WriterDll);
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        int acked = 0;
        var firstSave = new ManualResetEventSlim();
        var lines = new List<string>();
        // Runs on another thread, hence the lock and the volatile write. A null line marks the end
        // of the output; lines that are not numbers are kept only for the failure message.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (int.TryParse(e.Data, out int k)) { Volatile.Write(ref acked, k); firstSave.Set(); }
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        // The run time counts from the first reported save, so a slow process start does not use
        // it up.
        bool started = firstSave.Wait(TimeSpan.FromSeconds(20));
        if (started) Thread.Sleep(runMs);
        try { p.Kill(); } catch (InvalidOperationException) { }
        // The process id in the pattern keeps leftovers of earlier rounds from counting as this
        // kill's.
        bool sawTemp = Directory.EnumerateFiles(Path.GetDirectoryName(path)!, $"{Path.GetFileName(path)}.{p.Id}.*.tmp").Any();
        // Without a time limit this also waits until the redirected output is read to its end, so
        // acked is final afterwards.
        p.WaitForExit();
        Assert.True(started, $"{what}: the writer never saved; output {string.Join(" | ", lines)}; errors {stderr.Result}");
        return (Volatile.Read(ref acked), sawTemp);
    }
}
