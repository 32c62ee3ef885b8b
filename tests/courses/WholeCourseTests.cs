using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;
using Xunit.Abstractions;

namespace Stuntway.Tests.Courses;

/// <summary>
/// The whole-course check: the autopilot drives every course of both modes from its start to the game's result on
/// the headless host, one after another as fast as the machine allows (the engine is one per process, so not in
/// parallel). Every course must be won inside its time limit, most without a reset, and each course's reference
/// time must still be what the autopilot drives. The drives are made once a run (<see cref="CourseDrives"/>) and
/// also give CourseRunTests its course-by-course results.
/// </summary>
[Collection("engine")]
public sealed class WholeCourseTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_course_of_both_modes_is_won_by_the_autopilot_inside_its_time_limit()
    {
        var results = CourseDrives.All;
        output.WriteLine(CourseTrial.Table(results, CourseDrives.WallSeconds));

        Assert.All(results, r => Assert.True(r.finished, r.failure));
        foreach (var mode in new[] { 0, 1 })
        {
            var ofMode = results.Where(r => r.mode == mode).ToList();
            int clean = ofMode.Count(r => r.resets == 0);
            Assert.True(clean * 10 >= ofMode.Count * 8, $"mode {mode}: only {clean} of {ofMode.Count} courses won without a reset");
        }
        // The reference time in each file is what the autopilot drives there (re-measure with --bench courses when a course or the car changes).
        Assert.All(results, r => Assert.True(Math.Abs(r.driveSeconds!.Value - r.referenceTime) <= Math.Max(2.0, 0.06 * r.referenceTime),
            $"{r.Label} \"{r.name}\": the autopilot drove it in {r.driveSeconds:0.0} s, the file says {r.referenceTime:0.0} s"));
    }
}
