/*
 * Follows placed objects from the course file to the built scene. Course wraps extra objects in a
 * valid one-piece course, Parse turns that into data and fails on any error, and
 * CourseBuilder.Build makes the object tree that is then searched for components. Misused fields
 * must be stopped by the parser, while faults that show up only in a tree, such as a moved parent
 * or a bare door zone, are named by the checks on the built course.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Game.State;

namespace Stuntway.Tests.Courses;

/// <summary>The placed objects of the course format: what the file may say about them, and what the builder makes.</summary>
[Collection("engine")]
public class CourseObjectTests
{
    /// <summary>
    /// With the $$ prefix, single braces are plain JSON and double braces insert a value. The comma
    /// is written only when something follows, as JSON allows no trailing one. Three objects come
    /// first, so the first extra is objects[3], the index the expected error paths use. The road is
    /// a 120 m straight along +Z.
    /// </summary>
    static string Course(string extraObjects) => $$"""
    {
      "mode": 0, "level": 1,
      "pieces": [ { "kind": "straight", "length": 120 } ],
      "objects": [
        { "kind": "start", "piece": 0, "along": 0.05 },
        { "kind": "finish", "piece": 0, "along": 0.95 },
        { "kind": "fall" }{{(extraObjects.Length > 0 ? "," : "")}}
        {{extraObjects}}
      ]
    }
    """;

    static CourseData Parse(string extraObjects)
    {
        var (course, errors) = CourseParser.Parse("objects.json", Course(extraObjects));
        // The errors go into the failure message, so a slip in a test's JSON shows its cause.
        // Tests that expect errors call the parser themselves.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return course!;
    }

    /// <summary>
    /// Each row breaks one rule in an otherwise valid course, so exactly one error is expected. The
    /// first three are zones whose tag needs a body that a bare zone does not have. Others give a
    /// field to a kind that does not own it, or a value outside its range or list: a turn of "xx"
    /// fails for repeating an axis, "w" for naming none.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "zone", "tag": "door", "piece": 0 }""", "$.objects[3].tag", "place a \"door\" object")]
    [InlineData("""{ "kind": "zone", "tag": "NosPickUp", "piece": 0 }""", "$.objects[3].tag", "a pickup nobody can see")]
    [InlineData("""{ "kind": "zone", "tag": "TimePick", "piece": 0 }""", "$.objects[3].tag", "place a \"time\" object")]
    [InlineData("""{ "kind": "tree", "piece": 0, "speed": 2 }""", "$.objects[3].speed", "\"speed\" belongs to \"waterfall\" objects")]
    [InlineData("""{ "kind": "waterfall", "piece": 0, "spin": [0, 1, 0] }""", "$.objects[3].spin", "\"spin\" belongs to \"spinner\" objects")]
    [InlineData("""{ "kind": "spinner", "piece": 0, "spin": [0, 90, 0] }""", "$.objects[3].spin", "at most 45 degrees")]
    [InlineData("""{ "kind": "surface", "piece": 0, "scroll": "w" }""", "$.objects[3].scroll", "scrolls \"u\" (across) or \"v\" (along)")]
    [InlineData("""{ "kind": "effect", "piece": 0, "style": "lava" }""", "$.objects[3].style", "unknown effect style \"lava\"")]
    [InlineData("""{ "kind": "spinner", "piece": 0, "style": "fire" }""", "$.objects[3].style", "unknown spinner style \"fire\"")]
    [InlineData("""{ "kind": "effect", "piece": 0, "turn": "xx" }""", "$.objects[3].turn", "each at most once")]
    [InlineData("""{ "kind": "effect", "piece": 0, "turn": "w" }""", "$.objects[3].turn", "from x, y and z")]
    [InlineData("""{ "kind": "block", "piece": 0, "turn": "y" }""", "$.objects[3].turn", "\"turn\" belongs to \"effect\" objects")]
    [InlineData("""{ "kind": "waterfall", "piece": 0, "speed": 50 }""", "$.objects[3].speed", "must be between -20 and 20")]
    public void A_misused_object_field_or_a_zone_without_its_body_is_a_named_error(string obj, string path, string fault)
    {
        var (course, errors) = CourseParser.Parse("objects.json", Course(obj));
        Assert.Null(course);
        var e = Assert.Single(errors);
        Assert.Equal(path, e.path);
        Assert.Contains(fault, e.message);
        Assert.True(e.line > 0, "the error names the line");
    }

    [Fact]
    public void The_animator_fields_are_read_with_their_defaults()
    {
        var c = Parse("""
            { "kind": "waterfall", "piece": 0, "speed": 1.5 },
            { "kind": "waterfall", "piece": 0 },
            { "kind": "spinner", "piece": 0, "spin": [0, 2, 0], "style": "sign" },
            { "kind": "spinner", "piece": 0 },
            { "kind": "surface", "piece": 0, "scroll": "u" },
            { "kind": "surface", "piece": 0 },
            { "kind": "effect", "piece": 0, "style": "sparks", "turn": "xz" },
            { "kind": "effect", "piece": 0 }
            """);
        // Skips the start, the finish and the fall zone that Course puts in front. The rest come
        // in pairs, one object with its fields set and one without, to show the default.
        var o = c.objects.Skip(3).ToList();
        Assert.Equal((1.5f, 0.6f), (o[0].speed, o[1].speed));
        Assert.Equal((new Vector3(0, 2, 0), "sign"), (o[2].spin!.Value, o[2].style));
        // A missing spin stays null instead of becoming a zero vector, so a later step can tell
        // "not given" from "no turning".
        Assert.Equal(((Vector3?)null, "windmill"), (o[3].spin, o[3].style));
        Assert.Equal(("u", "v"), (o[4].scroll, o[5].scroll));
        Assert.Equal(("sparks", "xz", "fire", "y"), (o[6].style, o[6].turn, o[7].style, o[7].turn));
    }

    /// <summary>
    /// The start is left out because the template already has one and the parser asks for exactly
    /// one.
    /// </summary>
    public static IEnumerable<object[]> PlaceableKinds() =>
        CourseParser.ObjectKinds.Where(k => k != "start").Select(k => new object[] { k });

    /// <summary>
    /// Counts the given transform and everything below it: a root with two childless children gives
    /// 3.
    /// </summary>
    static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    [Theory]
    [MemberData(nameof(PlaceableKinds))]
    public void Every_kind_the_file_may_place_builds_something(string kind)
    {
        using var host = new HeadlessHost();
        // The baseline is the same course without the extra object. Both are built in one host,
        // which does no harm to the counts because each starts from its own root.
        int plain = CountObjects(CourseBuilder.Build(Parse("")).root.transform);
        // A zone needs a tag, so it has its own text; the other kinds are accepted with a place
        // alone and stand 20 to the side.
        var extra = kind == "zone" ? """{ "kind": "zone", "tag": "Stunt", "piece": 0, "along": 0.5 }""" : $$"""{ "kind": "{{kind}}", "piece": 0, "along": 0.5, "side": 20 }""";
        var built = CourseBuilder.Build(Parse(extra));
        Assert.True(CountObjects(built.root.transform) > plain, $"a \"{kind}\" adds nothing to the course");
        // An object that adds something must also pass the checks on the built course.
        Assert.Empty(built.faults);
    }

    [Fact]
    public void Placed_objects_carry_their_components_as_the_file_sets_them()
    {
        using var host = new HeadlessHost();
        // Apart from the surface, each kind is placed once, so Assert.Single also catches a
        // component that is added twice.
        var built = CourseBuilder.Build(Parse("""
            { "kind": "checkpoint", "piece": 0, "along": 0.4 },
            { "kind": "breakable", "piece": 0, "along": 0.6, "value": 3 },
            { "kind": "waterfall", "piece": 0, "side": 30, "speed": 1.25 },
            { "kind": "spinner", "piece": 0, "side": -40, "spin": [0, 0, 3] },
            { "kind": "surface", "piece": 0, "scroll": "u" },
            { "kind": "surface", "piece": 0, "along": 0.3 },
            { "kind": "effect", "piece": 0, "side": 10, "turn": "xz" },
            { "kind": "lookcamera", "piece": 0, "side": 12 },
            { "kind": "door", "piece": 0, "along": 0.8 }
            """));
        host.Frame();
        var root = built.root;
        Assert.Single(root.GetComponentsInChildren<GetCheckPoint>());
        Assert.Single(root.GetComponentsInChildren<CheckPoint_Respawn>());
        var prop = Assert.Single(root.GetComponentsInChildren<Distructable>());
        Assert.Equal(6, prop.parts.Length);  // a pyramid of three layers: 3 + 2 + 1
        // Kinematic bodies are not moved by gravity or contacts, so the pyramid stands as built.
        Assert.All(prop.parts, p => Assert.True(p!.isKinematic));
        Assert.Equal(1.25f, Assert.Single(root.GetComponentsInChildren<WaterFall_Texture>()).speed);
        var spin = Assert.Single(root.GetComponentsInChildren<rotation>());
        // The spin vector from the file is split over three fields, one for each axis.
        Assert.Equal((0f, 0f, 3f), (spin.xRotation, spin.yRotation, spin.zRotation));
        // The two surfaces differ in scroll direction, "u" and the default "v", and are expected
        // to give one component of each type.
        Assert.Single(root.GetComponentsInChildren<TextureOffSet>());
        Assert.Single(root.GetComponentsInChildren<SciFiOffSet>());
        var turn = Assert.Single(root.GetComponentsInChildren<randomParticleRotation>());
        // The letters of "xz" become one flag for each axis, with y left off.
        Assert.Equal((true, false, true), (turn.x, turn.y, turn.z));
        Assert.NotNull(turn.GetComponentInChildren<ParticleSystem>());
        Assert.Single(root.GetComponentsInChildren<LookCamera>());
        // The door's zone sits under the animated door; the checkpoint faces along the road.
        var doorZone = root.GetComponentsInChildren<BoxCollider>().Single(b => b.gameObject.tag == GameTags.door).gameObject;
        // The animation sits on the zone's parent. A door zone without an animated door is
        // reported as a fault, as the last test shows.
        Assert.NotNull(doorZone.transform.parent!.gameObject.GetComponent<Animation>());
        var cp = root.GetComponentInChildren<GetCheckPoint>()!.transform;
        // Above 0.999 means within about 2.6 degrees of the road's direction, +Z.
        Assert.True(Vector3.Dot(cp.forward, Vector3.UnitZ) > 0.999f);
    }

    /// <summary>
    /// Build takes an optional parent. With that parent 50 m from the origin, the checkpoint, the
    /// fall zone and the start point must each be named, both in the returned faults and, for the
    /// checkpoint checked here, in the error log. The build still returns a course; the faults are
    /// reported, not thrown.
    /// </summary>
    [Fact]
    public void Respawn_points_under_a_parent_away_from_the_origin_are_named_faults()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Moved holder");
        holder.transform.position = new Vector3(50, 0, 0);
        var built = CourseBuilder.Build(Parse("""{ "kind": "checkpoint", "piece": 0, "along": 0.4 }"""), holder.transform);
        Assert.Contains(built.faults, f => f.StartsWith("objects.json: the checkpoint", StringComparison.Ordinal));
        Assert.Contains(built.faults, f => f.Contains("the fall zone"));
        Assert.Contains(built.faults, f => f.Contains("the start point"));
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Course set-up fault: objects.json: the checkpoint", StringComparison.Ordinal));

        // At the origin the same course has no fault.
        Assert.Empty(CourseBuilder.Build(Parse("""{ "kind": "checkpoint", "piece": 0, "along": 0.4 }""")).faults);
    }

    /// <summary>
    /// Parser and builder are passed by, since the parser refuses a bare door zone before a tree
    /// exists. The tree is made by hand and given straight to CourseChecks, with course data that
    /// holds just a file name.
    /// </summary>
    [Fact]
    public void A_built_tree_with_a_bare_door_zone_an_invisible_pickup_or_no_start_is_named()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Hand-made course");
        new GameObject("Loose door zone", root.transform) { tag = GameTags.door };
        new GameObject("Bare pickup", root.transform) { tag = GameTags.NosPickUp };
        var faults = CourseChecks.Check(new CourseData { file = "hand.json" }, root);
        // The exact count shows that the nearly empty course data brings no further faults: one
        // for the door, one for the pickup and one for the missing start.
        Assert.Equal(3, faults.Count);
        Assert.Contains(faults, f => f.Contains("door zone \"Loose door zone\" has no animated door"));
        Assert.Contains(faults, f => f.Contains("pickup \"Bare pickup\" (NosPickUp) has nothing to see"));
        Assert.Contains(faults, f => f.Contains("has no start point"));
    }
}
