/*
 * Checks the courses of modes 0 and 1 as a set, loaded through CourseLibrary by Shipped, which
 * first insists that nothing failed to load. Most tests compare plain course data; the zone tag
 * check builds the courses, because some tags exist only on built objects. RoadFault walks sampled
 * points of a road and serves two tests: one expects no fault for a shipped course, the other
 * feeds it a crossing road to prove that it can report one.
 */
using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Courses;

/// <summary>The shipped campaign as a whole: the level lists, each course's own look, every kind of course object in use,
/// and roads that neither run into themselves nor sink into the ground.</summary>
[Collection("engine")]
public class CampaignTests
{
    /// <summary>
    /// Faults are ruled out first, since a course that failed to load could otherwise be missing
    /// from the comparisons unnoticed. ShippedFiles calls this too, so a fault there strikes while
    /// the cases are being listed.
    /// </summary>
    static List<CourseData> Shipped()
    {
        Assert.Empty(CourseLibrary.Faults);
        return new[] { 0, 1 }.SelectMany(m => CourseLibrary.Levels(m).Select(l => CourseLibrary.Get(m, l)!)).ToList();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_mode_has_ten_or_more_levels_numbered_from_one_without_gaps(int mode)
    {
        var levels = CourseLibrary.Levels(mode);
        Assert.True(levels.Count >= 10, $"mode {mode} has {levels.Count} levels");
        // Compared in order: levels 1, 2, 4 fail against the expected 1, 2, 3, and so would 2, 1,
        // 3.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels);
        Assert.Contains(4, levels); // level 4 carries the rating dialog
    }

    [Fact]
    public void Every_course_has_its_own_name_and_look_and_the_weather_varies()
    {
        var all = Shipped();
        Assert.Equal(all.Count, all.Select(c => c.name).Distinct().Count());
        Assert.All(all, c => Assert.False(string.IsNullOrWhiteSpace(c.name), c.file));
        // The sky, the sun and the ground together make a course's look: no two alike.
        var looks = all.Select(c => (c.record.skyTop, c.record.skyHorizon, c.record.sunColor, c.groundColor)).ToList();
        // Tuples are equal when all four colours are equal, so two courses may share a sky as long
        // as another colour differs.
        Assert.Equal(all.Count, looks.Distinct().Count());
        Assert.True(all.Count(c => c.record.rain) >= 2, "at least two rainy courses");
        // The weights add up to 1, so a grey of 0.05 gives 0.05 and counts as dark below.
        static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        bool Night(CourseData c) => Luma(c.record.skyTop) < 0.06f && c.record.sunIntensity <= 0.7f;
        // Night is ruled out first, so a dark course with a low sun counts once, as night.
        bool Dusk(CourseData c) => !Night(c) && c.record.sunEuler.X <= 20f;
        Assert.True(all.Count(Night) >= 2, "some night courses: " + string.Join(", ", all.Where(Night).Select(c => c.name)));
        Assert.True(all.Count(Dusk) >= 2, "some dusk courses: " + string.Join(", ", all.Where(Dusk).Select(c => c.name)));
        // The totals above could be met by one mode alone; this asks for rain and night in both.
        foreach (var mode in new[] { 0, 1 })
        {
            var ofMode = all.Where(c => c.mode == mode).ToList();
            Assert.True(ofMode.Any(c => c.record.rain), $"mode {mode} has a rainy course");
            Assert.True(ofMode.Any(Night), $"mode {mode} has a night course");
        }
    }

    [Fact]
    public void Every_zone_tag_object_kind_and_piece_kind_is_used_on_some_course()
    {
        var all = Shipped();
        var kinds = all.SelectMany(c => c.objects.Select(o => o.kind)).ToHashSet();
        // The difference runs one way: it finds listed kinds that no course uses, not used kinds
        // missing from the list.
        Assert.Empty(CourseParser.ObjectKinds.Except(kinds));
        var pieces = all.SelectMany(c => c.pieces.Select(p => p.kind)).ToHashSet();
        Assert.Empty(Enum.GetValues<PieceKind>().Except(pieces));

        // Zone tags as built: finish lines, door zones and pickups carry theirs without a "zone" entry.
        var tags = new HashSet<string>();
        // A fresh host for each course, disposed before the next is built, so no objects carry
        // over. A tag counts when it sits on an object with a trigger collider; one on a solid
        // object does not.
        foreach (var c in all)
        {
            using var host = new HeadlessHost();
            CourseBuilder.Build(c);
            foreach (var go in host.Engine.Objects)
                if (go.GetComponent<Collider>() is { isTrigger: true }) tags.Add(go.tag);
        }
        Assert.Empty(CourseParser.ZoneTags.Except(tags));
    }

    [Fact]
    public void Every_course_has_a_reference_time_and_the_time_limit_it_gives()
    {
        Assert.All(Shipped(), c =>
        {
            Assert.True(c.referenceTime > 0f, $"{c.file} has no reference time");
            // The limit is worked out again from the reference time, so the test fails when the
            // formula and the loaded limit drift apart.
            Assert.Equal(CourseTimes.LimitFor(c.referenceTime), c.timeLimit);
        });
    }

    /// <summary>
    /// The cases carry file names instead of course objects, so the test below loads the list again
    /// and picks its course with Single, which needs the names to be unique.
    /// </summary>
    public static IEnumerable<object[]> ShippedFiles() => Shipped().Select(c => new object[] { c.file });

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_course_road_neither_runs_into_itself_nor_sinks_into_the_ground(string file)
    {
        var c = Shipped().Single(x => x.file == file);
        Assert.Null(RoadFault(c));
    }

    [Fact]
    public void The_road_check_catches_a_road_that_crosses_itself()
    {
        // The first straight runs along +Z from (0, 0) to (0, 80). The 270 degree right turn ends
        // at (25, 55) heading -X, so the last straight crosses the first at (0, 55). The two
        // passes lie about 168 m apart along the road, well past the 50 m that RoadFault skips.
        var (course, errors) = CourseParser.Parse("crossing.json", """
        { "mode": 0, "level": 1,
          "pieces": [ { "kind": "straight", "length": 80 }, { "kind": "curve", "angle": 270, "radius": 25 }, { "kind": "straight", "length": 80 } ],
          "objects": [ { "kind": "start", "piece": 0, "along": 0 }, { "kind": "finish", "piece": 2, "along": 1 }, { "kind": "fall" } ] }
        """);
        Assert.Empty(errors);
        Assert.Contains("runs into itself", RoadFault(course!));
    }

    /// <summary>The first fault of a course's road: two parts of it more than 50 m apart along the road that meet
    /// (closer than their half widths, within 7 m of height), or road less than 3 m above the ground.</summary>
    static string? RoadFault(CourseData c)
    {
        var route = new CourseRoute(c, new CoursePath(c), CarLineup.Cars[0].description);
        var pts = route.points;
        for (int i = 0; i < pts.Length; i++)
        {
            if (pts[i].road && pts[i].position.Y - c.groundHeight < 3f) return $"{c.file}: the road at {route.Describe(i)} is at the ground";
            for (int k = i + 1; k < pts.Length; k++)
            {
                // Neighbouring points overlap by nature, so pairs under 50 m apart along the road
                // are skipped, as are points without road. The subtraction relies on the distance
                // growing with the index.
                if (pts[k].distance - pts[i].distance < 50f || !pts[i].road || !pts[k].road) continue;
                var d = pts[k].position - pts[i].position;
                float plan = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                // The code adds 2 m to the half widths: two roads 10 m wide meet when their centre
                // lines are less than 12 m apart in plan. With 7 m or more between their heights,
                // one may pass over the other.
                if (plan < (pts[i].width + pts[k].width) / 2f + 2f && MathF.Abs(d.Y) < 7f)
                    return $"{c.file}: the road runs into itself at {route.Describe(i)} and {route.Describe(k)}";
            }
        }
        return null;
    }
}
