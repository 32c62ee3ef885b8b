using Stuntway.Platform.Headless;
using System.Diagnostics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Bench;

/// <summary>
/// Every course of both modes driven from start to finish by the autopilot on the headless host, one after
/// another as fast as the machine allows: per course whether it was finished inside its limit, the game time
/// (driving and on the level clock), the reference time, falls, resets and the wall time; then the whole run's
/// wall time and how many times faster than real time it went. Goal: all courses under 60 s of wall time.
/// </summary>
public sealed class CoursesBench : IBench
{
    public string Name => "courses";
    public string Description => "the autopilot drives every course; finished or not, game and wall time per course";

    public bool Run(TextWriter output)
    {
        CourseLibrary.UseFolder(null);
        var results = new List<TrialResult>();
        var sw = Stopwatch.StartNew();
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode))
            {
                using var host = new HeadlessHost();
                results.Add(CourseTrial.Run(host.Engine, mode, level));
            }
        output.Write(CourseTrial.Table(results, sw.Elapsed.TotalSeconds));
        return results.Count > 0;
    }
}
