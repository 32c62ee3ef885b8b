/*
 * Checks how time trial results are stored, compared and written as text. The longer tests drive
 * whole runs in headless hosts that open the same preferences file one after another, so what a
 * later host knows of an earlier run has come from disk. TimeTrialRecords is asked through static
 * calls without a store, and its answers follow the host that is open at that moment; each host is
 * therefore disposed before the next one starts. The theories at the end pin the medal limits, the
 * time formats and the reading of stored checkpoint times.
 */
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the records
/// and the level handler are reached through static members.
/// </summary>
[Collection("engine")]
public sealed class BestTimeTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees the preferences or run
    /// files of another.
    /// </summary>
    readonly TempFolder data = new();
    public void Dispose() { fixture.Dispose(); data.Dispose(); }

    string PrefsPath => Path.Combine(data.Path, "prefs.json");

    /// <summary>Part throttle on the gamepad: a slower run than the keyboard's full throttle.</summary>
    static void Gentle(Stuntway.Platform.Headless.ScriptedInput i) => i.SetAxis(GamepadAxis.RightTrigger, 0.55f);

    /// <summary>
    /// The three hosts build on each other: the first sets the slow best, the second beats it, the
    /// third falls short of it. Changing the throttle of one run changes what the next is compared
    /// with.
    /// </summary>
    [Fact]
    public void Best_time_and_split_deltas_carry_across_restarts_of_the_app()
    {
        int slow, fast;
        // First run, slow: no best to compare with, so the checkpoints show their times; it becomes the best.
        using (var host = Host(FilePrefsStore.Open(PrefsPath)))
        {
            var run = DriveToFinish(host, Gentle);
            slow = run.finishHundredths;
            // Null means there was nothing to compare with, which is different from a delta of 0,
            // a dead heat.
            Assert.Null(run.lastSplitDelta);
            Assert.Equal(2, run.run.splits.Count);
            Assert.True(run.newBest);
            // A previous best of 0 stands for none.
            Assert.Equal(0, run.previousBest);
            Assert.Equal(TimeTrialRecords.TimeText(slow), run.hud!.timeText!.text);
            Assert.Equal("FIRST FINISH", run.hud.deltaText!.text);
        }
        Assert.True(File.Exists(Path.Combine(data.Path, RunFiles.FolderName, RunFiles.FileName(Mode, Level))), "the best run is kept beside the preferences");

        // The app again: a faster run is ahead at every checkpoint (green) and becomes the best.
        using (var host = Host(FilePrefsStore.Open(PrefsPath)))
        {
            // Read before any driving in this host, so the value can only come from the file.
            Assert.Equal(slow, TimeTrialRecords.BestHundredths(Mode, Level));
            var run = StartToGo(host);
            Assert.Equal("BEST " + TimeTrialRecords.TimeText(slow), run.hud!.bestText!.text);
            Assert.True(host.ClickButton("EngineButton"));
            host.Input.Hold(Key.Up);
            host.RunUntil(() => run.run.splits.Count == 1, 30);
            // A comparison with null is false in C#, so this also fails when no delta was set at
            // all.
            Assert.True(run.lastSplitDelta < 0, $"delta {run.lastSplitDelta}");
            Assert.True(run.hud.splitPanel!.activeSelf);
            Assert.StartsWith("-", run.hud.splitText!.text, StringComparison.Ordinal);
            Assert.True(run.hud.splitBack!.color.g > run.hud.splitBack.color.r, "ahead shows green");
            // It goes again after a moment.
            host.AdvanceReal(TimeTrialHud.SplitSeconds + 0.1);
            Assert.False(run.hud.splitPanel.activeSelf);
            host.RunUntil(() => run.finished, 60);
            host.Input.Release(Key.Up);
            fast = run.finishHundredths;
            Assert.True(fast < slow);
            Assert.True(run.newBest);
            Assert.Equal(slow, run.previousBest);
            Assert.Equal("BEST " + TimeTrialRecords.TimeText(fast), run.hud.bestLine!.text);
            // The new time minus the old one, so an improvement is negative: 500 hundredths faster
            // reads "-5.00".
            Assert.Equal(TimeTrialRecords.DeltaText(fast - slow), run.hud.deltaText!.text);
            Assert.True(run.hud.newBestText!.gameObject.activeSelf);
        }

        // And again: the slow run is behind (red) at the checkpoints and leaves the best alone.
        using (var host = Host(FilePrefsStore.Open(PrefsPath)))
        {
            var run = StartToGo(host);
            Assert.True(host.ClickButton("EngineButton"));
            Gentle(host.Input);
            // The axis set above is not released, so the part throttle lasts until the finish.
            host.RunUntil(() => run.run.splits.Count == 1, 30);
            Assert.True(run.lastSplitDelta > 0);
            Assert.StartsWith("+", run.hud!.splitText!.text, StringComparison.Ordinal);
            Assert.True(run.hud.splitBack!.color.r > run.hud.splitBack.color.g, "behind shows red");
            host.RunUntil(() => run.finished, 60);
            Assert.False(run.newBest);
            // The best is still the second run's time, so a slower finish must not overwrite it.
            Assert.Equal(fast, TimeTrialRecords.BestHundredths(Mode, Level));
            Assert.Equal("+", run.hud.deltaText!.text[..1]);
            Assert.False(run.hud.newBestText!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void An_older_preferences_file_without_the_time_trial_keys_loads_and_keeps_everything()
    {
        // A file as the game wrote it before the time trial existed.
        File.WriteAllText(PrefsPath, """
        {
          "format": "stuntway-prefs", "version": 1,
          "values": {
            "LEVEL_STATUS_0_1": { "int": 1 },
            "Car3": { "int": 1 },
            "newDownload": { "int": 1 },
            "rateDialoug_show": { "int": 1 },
            "savedMusicVolume": { "float": 0.25 },
            "savedVolume": { "float": 0.75 },
            "selectedCar": { "int": 3 },
            "totalCoins_Earned": { "int": 4321 }
          }
        }
        """);
        var before = new Dictionary<string, object>();
        // Parse fills the dictionary passed in and returns null when it has nothing to report.
        Assert.Null(FilePrefsStore.Parse(File.ReadAllBytes(PrefsPath), before));

        using (var host = Host(FilePrefsStore.Open(PrefsPath)))
        {
            Assert.Equal(0, TimeTrialRecords.BestHundredths(Mode, Level));
            Assert.Empty(TimeTrialRecords.BestSplits(Mode, Level));
            Assert.True(TimeTrialRecords.GhostEnabled);
            // Car 3 is also the selectedCar of the file, one of the values compared afterwards.
            var run = DriveToFinish(host, car: 3);
            Assert.True(run.newBest);
        }

        // Read again once the host is disposed, so the comparison is with what reached the disk.
        var after = new Dictionary<string, object>();
        Assert.Null(FilePrefsStore.Parse(File.ReadAllBytes(PrefsPath), after));
        // Walks the old keys, so keys added by the run do no harm, while a lost or altered old
        // value fails. Coins and level status are among them: finishing a time trial must leave
        // both as they were.
        foreach (var (key, value) in before)
            if (key != PrefKeys.Selected_level) Assert.Equal(value, after[key]);
        Assert.True((int)after[PrefKeys.BestTime(Mode, Level)] > 0);
        // The stored form is index:time pairs joined by semicolons, here for checkpoints 0 and 1.
        Assert.Matches(@"^0:\d+;1:\d+$", (string)after[PrefKeys.BestSplits(Mode, Level)]);
    }

    /// <summary>
    /// The upper limits belong to the better medal. For a reference of 10 s, gold reaches to 10,
    /// silver to 11.5 (1.15 times) and bronze to 13.5 (1.35 times). A reference of 0 gives no
    /// medal, however fast the run.
    /// </summary>
    [Theory]
    [InlineData(10.0f, 10f, Medal.Gold)]
    [InlineData(9.0f, 10f, Medal.Gold)]
    [InlineData(10.01f, 10f, Medal.Silver)]
    [InlineData(11.5f, 10f, Medal.Silver)]
    [InlineData(11.51f, 10f, Medal.Bronze)]
    [InlineData(13.5f, 10f, Medal.Bronze)]
    [InlineData(13.51f, 10f, Medal.None)]
    [InlineData(8f, 0f, Medal.None)]
    public void Medals_are_fixed_multiples_of_the_reference_time(float seconds, float reference, Medal expected)
        => Assert.Equal(expected, TimeTrialRecords.MedalFor(seconds, reference));

    /// <summary>
    /// 8345 hundredths are 83.45 s, so 1 minute and 23.45 s; minutes are not padded, seconds are.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(8345, "1:23.45")]
    [InlineData(60000, "10:00.00")]
    public void Times_are_minutes_seconds_and_hundredths(int hundredths, string text) => Assert.Equal(text, TimeTrialRecords.TimeText(hundredths));

    /// <summary>
    /// Zero has no sign, and the minutes appear only when needed: 6150 is 61.50 s, written
    /// "+1:01.50".
    /// </summary>
    [Theory]
    [InlineData(-42, "-0.42")]
    [InlineData(105, "+1.05")]
    [InlineData(0, "0.00")]
    [InlineData(6150, "+1:01.50")]
    public void Differences_carry_their_sign(int hundredths, string text) => Assert.Equal(text, TimeTrialRecords.DeltaText(hundredths));

    /// <summary>
    /// Indexes may have gaps, as in 0 and 2. A damaged entry yields an empty list, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("0:120;2:340", 2)]
    [InlineData("", 0)]
    [InlineData("0:12x", 0)]
    [InlineData("garbage", 0)]
    public void Stored_checkpoint_times_are_read_back_or_ignored_when_damaged(string text, int count)
    {
        using var host = Host();
        Assert.Equal(count, TimeTrialRecords.ParseSplits(text).Count);
    }
}
