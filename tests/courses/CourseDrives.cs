using Stuntway.Platform.Headless;
using System.Diagnostics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Tests.Courses;

/// <summary>
/// Every shipped course of both modes driven from its start to the game's result by the autopilot, once a test run:
/// the drives take seconds, and the whole-course check (won in time, mostly without a reset, at the reference time)
/// and the course-by-course check (the game's result is "complete") read the same drives. Only tests of the
/// "engine" collection may ask for them (each drive makes an engine). The autopilot keeps the accelerator down
/// across the finish line, as a player may: what stops the car there is the game's own.
/// </summary>
static class CourseDrives
{
    static readonly Lazy<(IReadOnlyList<TrialResult> results, double wallSeconds)> drives = new(Drive, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One result a course, in the order of the modes and their levels.</summary>
    public static IReadOnlyList<TrialResult> All => drives.Value.results;

    /// <summary>Wall seconds all the drives took.</summary>
    public static double WallSeconds => drives.Value.wallSeconds;

    /// <summary>The drive of one course.</summary>
    public static TrialResult Of(int mode, int level) => Assert.Single(All, r => r.mode == mode && r.level == level);

    static (IReadOnlyList<TrialResult>, double) Drive()
    {
        CourseLibrary.UseFolder(null);
        var results = new List<TrialResult>();
        var wall = Stopwatch.StartNew();
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode))
            {
                using var host = new HeadlessHost();
                results.Add(CourseTrial.Run(host.Engine, mode, level, throttleThroughFinish: true));
            }
        return (results, wall.Elapsed.TotalSeconds);
    }
}
