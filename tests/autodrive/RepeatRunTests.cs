using System.Text.Json.Nodes;
using Stuntway.App;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.AutoDrive;

/// <summary>
/// A course run again in the same process is the same run: the autopilot drives each course once on a course read
/// and built afresh and three times more on one shared shelf of courses (its road meshes made once), and each run
/// must end at the same step with the car's body bit for bit where it was in the fresh run; and
/// the game's own headless run of the course must print the same summary in this process, three times over, as in a
/// process of its own started for it. Anything that carries over from one run to the next (a static, a cache, a pool,
/// a random generator, physics ids, the order of a dictionary) shows here as a different step or a different car.
/// </summary>
[Collection("engine")]
public sealed class RepeatRunTests
{
    const int Runs = 3;
    /// <summary>Game seconds of the headless runs: each of the three courses is finished and its result shown by then.</summary>
    const string Seconds = "70";

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(0, 5)]
    public void The_autopilot_drives_a_course_the_same_way_every_time_it_is_run_in_one_process(int mode, int level)
    {
        // The test run's own drive of the course (on the shipped shelf), then three on a shelf of their own: the
        // first of them reads the course and makes its road afresh, the second and third drive on the road meshes
        // it made.
        var shelf = new CourseShelf(CourseShelf.Shipped.Folder);
        var runs = new[] { Courses.CourseDrives.Of(mode, level) }.Concat(Enumerable.Range(0, Runs).Select(_ => Drive(mode, level, shelf))).ToList();
        var first = runs[0];
        Assert.True(first.finished, first.failure);
        Assert.NotNull(first.finishFrame);
        for (int i = 1; i < runs.Count; i++)
        {
            Assert.True(runs[i].finished, $"run {i + 1}: {runs[i].failure}");
            Assert.True(first.finishFrame == runs[i].finishFrame && first.finishCar == runs[i].finishCar,
                $"run {i + 1} of {first.Label} finished at frame {runs[i].finishFrame} with the car {runs[i].finishCar}; " +
                $"run 1 at frame {first.finishFrame} with the car {first.finishCar}");
        }
    }

    static TrialResult Drive(int mode, int level, CourseShelf courses)
    {
        using var host = new HeadlessHost();
        return CourseTrial.Run(host.Engine, mode, level, courses: courses);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(0, 5)]
    public async Task The_headless_run_of_a_course_in_a_used_process_prints_what_a_fresh_process_prints(int mode, int level)
    {
        var args = HeadlessArgs(mode, level);
        var freshProcess = FreshProcessSummaries.Value[(mode, level)];
        var here = new List<string>();
        for (int i = 0; i < Runs; i++)
        {
            using var dir = new TempFolder();
            var output = new StringWriter();
            try { Assert.Equal(ExitCode.Ok, Program.Run(args.Concat(new[] { "--data", dir.Path }).ToArray(), output, new StringWriter())); }
            finally { DataFolder.Override = null; }
            here.Add(Summary(output.ToString()));
        }
        string fresh = await freshProcess;
        Assert.Contains("\"levelResult\":\"complete\"", fresh);
        Assert.All(here, summary => Assert.Equal(fresh, summary));
    }

    static string[] HeadlessArgs(int mode, int level) =>
        ["--headless", "--autopilot", "--mode", mode.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", Seconds];

    /// <summary>The three courses' runs in processes of their own, started together on first use (they run beside
    /// the tests of this process).</summary>
    static readonly Lazy<Dictionary<(int, int), Task<string>>> FreshProcessSummaries = new(() =>
        new[] { (0, 1), (1, 3), (0, 5) }.ToDictionary(c => c, c => Task.Run(() =>
        {
            using var dir = new TempFolder();
            return Summary(AppProcess.Run(dir, HeadlessArgs(c.Item1, c.Item2)));
        })));

    /// <summary>The summary line of a headless run without its wall-clock time, the one figure a run may change.</summary>
    static string Summary(string printed)
    {
        var line = printed.Split('\n').Select(l => l.Trim()).Last(l => l.StartsWith('{'));
        var json = JsonNode.Parse(line)!.AsObject();
        json.Remove("wallSeconds");
        return json.ToJsonString();
    }
}
