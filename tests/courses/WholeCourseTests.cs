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

    [Fact]
    public void Behind_the_finish_line_the_car_brakes_to_a_stop_on_the_road_of_every_course_with_the_throttle_held()
    {
        var results = CourseDrives.All;
        Assert.Equal(20, results.Count);
        Assert.All(results, r =>
        {
            string who = $"{r.Label} \"{r.name}\"";
            Assert.True(r.endCar is not null, $"{who}: the car never crossed the finish line");
            var end = r.endCar!.Value;
            Assert.False(r.fellAfterFinish, $"{who}: the car fell off after the finish line");
            Assert.True(end.velocity.Length() < 0.5f, $"{who}: still moving at {end.velocity.Length():0.0} m/s when the result showed");
            Assert.True(r.endOffCentre < r.endHalfWidth && MathF.Abs(r.endBelowRoad) < 2.5f,
                $"{who}: stopped off the road, {r.endOffCentre:0.0} m from its centre line (half width {r.endHalfWidth:0.0}), {r.endBelowRoad:0.0} m below it");
            Assert.True(r.pastFinish < r.roadPastFinish - 5f,
                $"{who}: ran {r.pastFinish:0} m past the finish line, on {r.roadPastFinish:0} m of road");
        });
    }
}
