/*
 * Checks the --replay option in two ways: by parsing command lines alone, and by running the whole
 * program with its output captured. The program tests first drive a level to the finish in a host
 * whose preferences file lies in a temporary folder, which leaves the best run in a file beside
 * it. They then close that host and give the program the run file, with the same folder as its
 * data folder. The exit code, the JSON on standard output and the line on the error output are
 * what they judge.
 */
using System.Text.Json;
using Stuntway.App;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Services;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

[Collection("engine")]
public sealed class ReplayCommandTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    readonly TempFolder data = new();
    /// <summary>
    /// The override is static and would outlive the test, so it is cleared here too, for a Run that
    /// threw before its own reset.
    /// </summary>
    public void Dispose() { fixture.Dispose(); data.Dispose(); DataFolder.Override = null; }

    [Theory]
    [InlineData("--replay run.run", null)]
    [InlineData("--headless --replay run.run", null)]
    [InlineData("--headless --replay run.run --seconds 20", null)]
    [InlineData("--replay run.run --screenshot x.png --after 9", null)]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay run.run --mode 0 --level 1", "--replay plays the level and car it was recorded on")]
    [InlineData("--replay run.run --autopilot", "--replay plays the level and car it was recorded on")]
    [InlineData("--seconds 5 --replay run.run", "--headless and --seconds go together")]
    public void The_replay_option_takes_a_file_and_stands_apart_from_level_choices(string line, string? error)
    {
        // Splitting at spaces means no value in the cases can hold one. A null error asks for a
        // successful parse; otherwise only the start of the message is compared.
        var r = Arguments.Parse(line.Split(' '));
        if (error == null) { Assert.True(r.Ok, r.Error); Assert.Equal("run.run", r.Options!.Replay); }
        else Assert.StartsWith(error, r.Error);
    }

    (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args.Concat(new[] { "--data", data.Path }).ToArray(), o, e);
        DataFolder.Override = null;
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_headless_replay_of_a_kept_best_run_prints_its_summary_and_changes_no_saved_progress()
    {
        var prefsFile = Path.Combine(data.Path, "prefs.json");
        int time;
        // The time is read before the host is disposed, and the host is gone before the program
        // opens the same preferences file.
        using (var host = Host(FilePrefsStore.Open(prefsFile))) time = DriveToFinish(host).finishHundredths;
        var ghost = Path.Combine(data.Path, RunFiles.FolderName, RunFiles.FileName(Mode, Level));
        var prefsBefore = File.ReadAllBytes(prefsFile);

        var (code, stdout, stderr) = Run("--headless", "--replay", ghost);
        Assert.True(code == ExitCode.Ok, stderr);
        using var json = JsonDocument.Parse(stdout.Trim());
        var root = json.RootElement;
        // The recording counts hundredths and the summary gives seconds: 1234 becomes 12.34,
        // compared to two decimals.
        Assert.Equal(time / 100.0, root.GetProperty("finishTime").GetDouble(), 2);
        Assert.Equal(time / 100.0, root.GetProperty("replayRecordedFinishTime").GetDouble(), 2);
        Assert.True(root.GetProperty("replaySameFinish").GetBoolean());
        // A replay that kept to its recording shows JSON null here, where the run object holds -1.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("replayLeftAtStep").ValueKind);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // Comparing bytes also catches a save that wrote the same values in another form.
        Assert.Equal(prefsBefore, File.ReadAllBytes(prefsFile));
    }

    [Fact]
    public void A_replay_the_game_cannot_play_as_it_was_driven_fails_with_one_line()
    {
        var prefsFile = Path.Combine(data.Path, "prefs.json");
        using (var host = Host(FilePrefsStore.Open(prefsFile))) DriveToFinish(host);
        var ghost = Path.Combine(data.Path, RunFiles.FolderName, RunFiles.FileName(Mode, Level));
        // Changed only after the recording is kept, so the course hash in the run file no longer
        // matches the course.
        fixture.ChangeCourse();

        var (code, stdout, stderr) = Run("--headless", "--replay", ghost);
        Assert.Equal(ExitCode.Failed, code);
        Assert.Equal("", stdout);
        Assert.Contains("cannot be replayed as it was driven: it was made on another version of the course file racing-05.json", stderr);

        // The course is still the changed one, yet the message is about the file: unreadable
        // content is reported ahead of a course mismatch.
        File.WriteAllText(ghost, "not a run");
        (code, _, stderr) = Run("--headless", "--replay", ghost);
        Assert.Equal(ExitCode.Failed, code);
        Assert.Contains("cannot be replayed: it is not a recorded run", stderr);
    }
}
