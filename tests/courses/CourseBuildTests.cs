/*
 * Loads course files and builds them in a headless engine, to see that what the builder returns
 * works in the running game. The cases of the drop test come from CourseLibrary, so a newly listed
 * level is covered without an edit here. The other tests look at how a broken file beside a good
 * one is reported, and at the cut scene of the first level.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Courses;

[Collection("engine")]
public class CourseBuildTests
{
    public static IEnumerable<object[]> ShippedCourses()
    {
        foreach (var mode in new[] { 0, 1 })
            foreach (var level in CourseLibrary.Levels(mode)) yield return new object[] { mode, level };
    }

    [Fact]
    public void Every_shipped_course_file_loads()
    {
        Assert.Empty(CourseLibrary.Faults);
        Assert.NotNull(CourseLibrary.Get(0, 1));
        Assert.NotNull(CourseLibrary.Get(1, 1));
        Assert.NotNull(CourseLibrary.Get(1, 3));
    }

    [Theory]
    [MemberData(nameof(ShippedCourses))]
    public void A_shipped_course_builds_and_a_dropped_box_lands_on_its_road(int mode, int level)
    {
        using var host = new HeadlessHost();
        var built = CourseBuilder.Build(CourseLibrary.Get(mode, level)!);
        host.Frame();
        Assert.True(built.root.GetComponentInChildren<CourseGeometry>()!.built);
        Assert.Same(built.startPoint, GameObject.FindWithTag("StartPoint"));
        // The root has to stay at the origin: respawn points under a moved parent are reported as
        // faults, as CourseObjectTests shows.
        Assert.Equal(Vector3.Zero, built.root.transform.position);
        // Read after a frame has run, so errors logged by the build and by that first frame both
        // count.
        Assert.Equal(0, host.Engine.Log.ErrorCount);

        // A box dropped just above the start point comes to rest on the road, not in the fall zone.
        var box = new GameObject("probe");
        box.transform.position = built.startPoint.transform.position + Vector3.UnitY * 2f;
        box.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 3f);
        box.AddComponent<RigidBody>().mass = 100f;
        host.AdvanceReal(3);
        var y = box.transform.position.Y;
        // The box is 1 m high, so its centre rests about half a metre above the road; the range
        // leaves room for slopes and for the height of the start point itself. Had it missed the
        // road, three seconds of falling would have taken it far below.
        Assert.InRange(y, built.startPoint.transform.position.Y - 1.5f, built.startPoint.transform.position.Y + 1f);
    }

    [Fact]
    public void A_course_that_does_not_load_is_reported_and_the_others_still_load()
    {
        var dir = Directory.CreateTempSubdirectory("courses");
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "courses", "racing-01.json"), Path.Combine(dir.FullName, "racing-01.json"));
            // Valid JSON with an unknown piece kind and no objects list; even so, exactly one
            // fault is expected for the file.
            File.WriteAllText(Path.Combine(dir.FullName, "broken.json"), "{ \"mode\": 1, \"level\": 2, \"pieces\": [ { \"kind\": \"loop\" } ] }");
            using var host = new HeadlessHost();
            CourseLibrary.Use(host.Engine, new CourseShelf(dir.FullName));
            Assert.NotNull(CourseLibrary.Get(0, 1));
            Assert.Null(CourseLibrary.Get(1, 2));
            var fault = Assert.Single(CourseLibrary.Faults);
            Assert.Equal("broken.json", fault.file);
            Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.json") && e.Message.Contains("unknown piece kind \"loop\""));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the folder is
            // deleted.
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_four_shot_cut_scene_has_four_cameras_with_only_the_first_shown()
    {
        using var host = new HeadlessHost();
        var built = CourseBuilder.Build(CourseLibrary.Get(0, 1)!);
        var rec = built.record;
        Assert.True(rec.containsCutScene && rec.isFirstLevel);
        var cut = rec.cutscene!.transform;
        Assert.Equal(4, cut.childCount);
        Assert.True(cut.GetChild(0).gameObject.activeSelf);
        // The shots are the children of the cut scene object, in order. The last one is inactive
        // at this point, yet it must already carry its camera.
        Assert.False(cut.GetChild(1).gameObject.activeSelf || cut.GetChild(2).gameObject.activeSelf || cut.GetChild(3).gameObject.activeSelf);
        Assert.NotNull(cut.GetChild(3).gameObject.GetComponent<Camera>());
    }
}
