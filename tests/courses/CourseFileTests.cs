/*
 * Feeds short JSON texts to CourseParser.Parse and hands the good ones to CoursePath, without
 * making an engine. Parse returns a course and a list of errors: a good text gives a course and an
 * empty list, a faulty one gives null and at least one error. The geometry tests rest on a road
 * that begins at the origin heading +Z, with positive angles turning right, towards +X.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Tests.Courses;

public class CourseFileTests
{
    /// <summary>
    /// A small course that the parser accepts, with a start, a finish and a fall zone. The expected
    /// end point in the joining test follows from the length of 50 and the radius of 20, so a
    /// change here must be carried over there.
    /// </summary>
    const string Minimal = """
    {
      "mode": 0, "level": 1,
      "pieces": [ { "kind": "straight", "length": 50 }, { "kind": "curve", "angle": 90, "radius": 20 } ],
      "objects": [
        { "kind": "start", "piece": 0, "along": 0.1 },
        { "kind": "finish", "piece": 1, "along": 1 },
        { "kind": "fall" }
      ]
    }
    """;

    [Fact]
    public void A_good_file_loads_with_defaults()
    {
        var (course, errors) = CourseParser.Parse("good.json", Minimal);
        Assert.Empty(errors);
        Assert.NotNull(course);
        Assert.Equal(2, course!.pieces.Count);
        Assert.Equal(PieceKind.Curve, course.pieces[1].kind);
        // The file gives neither a time limit nor a reference time, so 120 is the default.
        Assert.Equal(120f, course.timeLimit);
    }

    [Theory]
    [InlineData("{ \"mode\": 0, \"level\": 1, \"pieces\": [ { \"kind\": \"straight\", \"length\": 50 } ", 1, "not valid JSON")]
    [InlineData("{\n \"mode\": 0,\n \"level\": 1,\n \"pieces\": [\n  { \"kind\": \"rammp\", \"length\": 5 }\n ]\n}", 5, "unknown piece kind \"rammp\"")]
    [InlineData("{\n \"mode\": 0,\n \"level\": 1,\n \"pieces\": [\n  { \"kind\": \"straight\",\n    \"length\": -3 }\n ]\n}", 6, "$.pieces[0].length: must be between 1")]
    [InlineData("{\n \"mode\": 3,\n \"level\": 1,\n \"pieces\": [ { \"kind\": \"straight\", \"length\": 5 } ] }", 2, "$.mode: must be between 0 and 1")]
    [InlineData("{ \"mode\": 0, \"level\": 1, \"pieces\": [ { \"kind\": \"straight\", \"length\": 5 } ],\n \"objects\": [\n { \"kind\": \"zone\", \"tag\": \"levelcomplete\", \"piece\": 0 } ] }", 3, "unknown zone tag \"levelcomplete\"")]
    [InlineData("{ \"mode\": 0, \"level\": 1, \"pieces\": [ { \"kind\": \"straight\", \"length\": 5 } ],\n \"objects\": [\n { \"kind\": \"nos\", \"piece\": 4 } ] }", 3, "$.objects[0].piece: must be between 0 and 0")]
    [InlineData("{ \"mode\": 0, \"level\": 1, \"pieces\": [ { \"kind\": \"straight\", \"length\": 5, \"lenght\": 3 } ] }", 1, "unknown field \"lenght\"")]
    [InlineData("[1, 2]", 0, "a course file holds one JSON object")]
    public void A_faulty_file_names_the_file_the_line_and_the_fault(string json, int line, string fault)
    {
        var (course, errors) = CourseParser.Parse("courses/broken.json", json);
        Assert.Null(course);
        Assert.NotEmpty(errors);
        var text = string.Join("\n", errors);
        Assert.Contains(fault, text);
        Assert.StartsWith("courses/broken.json", errors[0].ToString());
        // Line and fault must belong to the same error. Other errors may stand beside it, since
        // several of these texts also lack a start, a finish and a fall zone.
        if (line > 0) Assert.Contains(errors, e => e.line == line && e.ToString().Contains(fault));
    }

    [Fact]
    public void A_course_without_start_finish_or_fall_zone_is_refused()
    {
        var (_, errors) = CourseParser.Parse("c.json", """{ "mode": 1, "level": 2, "pieces": [ { "kind": "straight", "length": 40 } ] }""");
        Assert.Contains(errors, e => e.message.Contains("exactly one \"start\""));
    }

    [Fact]
    public void Pieces_join_end_to_end_and_curves_turn_the_right_way()
    {
        var (course, _) = CourseParser.Parse("good.json", Minimal);
        var path = new CoursePath(course!);
        // Sample takes a piece index and a fraction of that piece, 0 at its beginning and 1 at its
        // end, so these two samples are the same joint seen from either side.
        var endOfStraight = path.Sample(0, 1f).position;
        var startOfCurve = path.Sample(1, 0f).position;
        Assert.True(Vector3.Distance(endOfStraight, startOfCurve) < 1e-3f);
        // A right turn of 90 degrees and radius 20 from (0,0,50) heading +Z ends at (20,0,70) heading +X.
        Assert.True(Vector3.Distance(new Vector3(20, 0, 70), path.EndPosition) < 1e-3f, path.EndPosition.ToString());
        // Headings are in degrees, turning from +Z towards +X, so 90 means +X.
        Assert.Equal(90f, path.EndHeading, 3);
        // Taken at fraction 1, the end of the curve, where the road must head along +X.
        var mid = path.Sample(1, 1f);
        Assert.True(Vector3.Distance(Vector3.UnitX, mid.forward) < 1e-3f);
    }

    [Fact]
    public void A_ramp_rises_to_its_lip_and_a_banked_curve_lifts_its_outer_edge()
    {
        var json = """
        { "mode": 0, "level": 1,
          "pieces": [ { "kind": "ramp", "length": 20, "rise": 5 }, { "kind": "gap", "length": 10, "drop": -5 },
                      { "kind": "curve", "angle": 90, "radius": 30, "bank": 15 } ],
          "objects": [ { "kind": "start", "piece": 0, "along": 0 }, { "kind": "finish", "piece": 2, "along": 1 }, { "kind": "fall" } ] }
        """;
        var (course, errors) = CourseParser.Parse("r.json", json);
        Assert.Empty(errors);
        var path = new CoursePath(course!);
        var lip = path.Sample(0, 1f);
        Assert.Equal(5f, lip.position.Y, 3);
        // A straight slope of 5 m over 20 m would give a forward Y of about 0.24, so a value above
        // 0.4 shows that the ramp steepens towards its lip.
        Assert.True(lip.forward.Y > 0.4f, "the lip points upwards");
        // A gap is a piece of the path like the others and can be sampled, but it reports no road.
        Assert.False(path.Sample(1, 0.5f).hasRoad);
        var middle = path.Sample(2, 0.5f);
        // At takes a sideways offset from the centre line, negative to the left.
        Assert.True(middle.At(-5).Y > middle.At(5).Y, "right turn: the left (outer) edge is higher");
    }
}
