/*
 * Checks the course options at two levels: the argument parser alone, and a whole run of the app
 * on a course file. The parser rows split a line into arguments, parse it and compare the error
 * text, where null means the line is accepted. The run test saves a starter course into a
 * temporary folder, plays it with the autopilot, then reads the printed result and the prefs.json
 * left in that folder.
 */
using Stuntway.App;
using Stuntway.Game.Editor;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Editor;

/// <summary>The command line's course options: how they combine, and --course played headless to its result.</summary>
[Collection("engine")]
public class CourseOptionsTests
{
    /// <summary>
    /// Splits at each single space and knows no quotes, so a row cannot hold a path with a space in
    /// it.
    /// </summary>
    static string[] Split(string line) => line.Split(' ');

    [Theory]
    [InlineData("--check-course c.json", null)]
    [InlineData("--check-course c.json --data /tmp/d", null)]
    [InlineData("--check-course c.json --mode 0 --level 1", "--check-course runs on its own (with --data at most)")]
    [InlineData("--check-course c.json --headless --seconds 3", "--check-course runs on its own (with --data at most)")]
    [InlineData("--course c.json", null)]
    [InlineData("--course c.json --car 2 --autopilot", null)]
    [InlineData("--course c.json --headless", null)]
    [InlineData("--course c.json --headless --seconds 5", null)]
    [InlineData("--course c.json --mode 0 --level 1", "--course plays that file; it cannot go with --mode/--level, --replay, --demo, --sandbox or --bench")]
    [InlineData("--course c.json --replay r.run", "--course plays that file; it cannot go with --mode/--level, --replay, --demo, --sandbox or --bench")]
    [InlineData("--course", "--course needs a value")]
    public void The_course_options_combine_as_documented(string line, string? error)
    {
        var r = Arguments.Parse(Split(line));
        Assert.Equal(error, r.Error);
        // Options is read only where no error is expected; either of the two course options may
        // hold the file.
        if (error == null) Assert.True(r.Options!.CheckCourse == "c.json" || r.Options.Course == "c.json");
    }

    [Fact]
    public void Help_lists_both_options()
    {
        Assert.Contains("--check-course FILE", Arguments.HelpText);
        Assert.Contains("--course FILE", Arguments.HelpText);
        Assert.Contains("--check-course FILE", Arguments.Usage);
    }

    [Fact]
    public void A_course_file_played_headless_with_the_autopilot_runs_to_its_win_and_keeps_its_best_time_under_its_key()
    {
        using var dir = new TempFolder();
        var course = dir.File("mine.json");
        var doc = CourseDocument.Starter("Command line");
        File.WriteAllText(course, doc.Save());
        var output = AppProcess.Run(dir, "--course", course, "--headless", "--autopilot");
        // Spaces are stripped first, so the match does not depend on how the JSON is laid out.
        Assert.Contains("\"levelResult\":\"complete\"", output.Replace(" ", ""));
        var prefs = File.ReadAllText(Path.Combine(dir.Path, "prefs.json"));
        Assert.Contains(Stuntway.Game.State.PrefKeys.MyCourseBestTime(doc.Key), prefs);
        // The quotes make this match a whole key, so a longer key that merely contains the text
        // does not count. The course is played in the slot of mode 0, level 1, whose campaign
        // records must stay unwritten.
        Assert.DoesNotContain("\"" + Stuntway.Game.State.PrefKeys.BestTime(0, 1) + "\"", prefs);
        Assert.DoesNotContain("\"" + Stuntway.Game.State.PrefKeys.LevelStatus(0, 1) + "\"", prefs);
    }
}
