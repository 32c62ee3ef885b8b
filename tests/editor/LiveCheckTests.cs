/*
 * Compares the problems an edited course reports with what the loader says about the same course
 * once saved. Each entry in Cases takes a fresh starter course, breaks it in one way and names the
 * expected message, piece index and object index. The other tests check the exact world point of a
 * problem, and that problems are worked out again after an edit and after an undo. Starter's
 * layout matters throughout: pieces 0 to 2, and three objects, so an added object has index 3.
 */
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;

namespace Stuntway.Tests.Editor;

/// <summary>The live checks of a course being edited: each broken course gives the loader's own error, placed on
/// the piece or object it is about and at a point of the world where the camera can look.</summary>
public class LiveCheckTests
{
    /// <summary>
    /// Gives each caller a course of its own to break; a shared one would carry one case's fault
    /// into the next.
    /// </summary>
    static CourseData Good() => CourseDocument.Starter().Course;

    /// <summary>
    /// A null piece or obj means the problem must not name one. For example, the bare door zone is
    /// added as the fourth object on piece 1, so it expects piece 1 and object 3, while a missing
    /// start has nothing to point to and expects null for both.
    /// </summary>
    static readonly Dictionary<string, (Action<CourseData> breakIt, string error, int? piece, int? obj)> Cases = new()
    {
        ["no start"] = (c => c.objects.RemoveAll(o => o.kind == "start"), "exactly one \"start\"", null, null),
        ["two starts"] = (c => c.objects.Add(new ObjectData { kind = "start", at = new Placement { piece = 1 } }), "exactly one \"start\" object (found 2)", null, null),
        ["no finish"] = (c => c.objects.RemoveAll(o => o.kind == "finish"), "needs a \"finish\"", null, null),
        ["no fall zone"] = (c => c.objects.RemoveAll(o => o.kind == "fall"), "at least one \"fall\" zone", null, null),
        ["bare door zone"] = (c => c.objects.Add(new ObjectData { kind = "zone", tag = "door", at = new Placement { piece = 1, along = 0.5f } }), "has no door to open", 1, 3),
        ["unknown zone tag"] = (c => c.objects.Add(new ObjectData { kind = "zone", tag = "levelcomplete", at = new Placement { piece = 2 } }), "unknown zone tag", 2, 3),
        ["ramp steeper than long"] = (c => c.pieces[1] = new PieceData { kind = PieceKind.Ramp, length = 5, rise = 8 }, "too steep", 1, null),
        ["road out of bounds"] = (c => { c.origin = new Vector3(9900, 0, 0); c.heading = 90; }, "the road reaches", 1, null),
        ["road too long"] = (c =>
        {
            // 26 straights of 2000 m make 52000 m, over the 50000 m limit even before the curves
            // are counted. The 180 degree curves turn the road back on itself, so it does not run
            // out of bounds as one long line would.
            c.pieces.Clear();
            for (int i = 0; i < 26; i++) { c.pieces.Add(new PieceData { kind = PieceKind.Straight, length = 2000 }); c.pieces.Add(new PieceData { kind = PieceKind.Curve, angle = 180, radius = 20 }); }
        }, "a course may be at most 50000 m", null, null),
        ["object outside the bounds"] = (c => c.objects.Add(new ObjectData { kind = "tree", at = new Placement { position = new Vector3(0, 0, 12000) } }), "outside the course's bounds", null, 3),
        ["too many pieces"] = (c => { for (int i = 0; i < 1000; i++) c.pieces.Add(new PieceData { kind = PieceKind.Straight, length = 1 }); }, "a course may have at most 1000", null, null),
        ["four-shot cut scene with two shots"] = (c => { c.record.cutScene = CutSceneKind.FourShot; c.record.shots = new() { new(Vector3.One, Vector3.One, Vector3.Zero), new(Vector3.One, Vector3.One, Vector3.Zero) }; }, "exactly 4 shots", null, null),
        ["object on a piece that is not there"] = (c => c.objects.Add(new ObjectData { kind = "nos", at = new Placement { piece = 9 } }), "must be between 0 and 2", null, 3),
    };

    /// <summary>
    /// Rows carry only the case's name, and the test looks up the action and the expected values by
    /// it.
    /// </summary>
    public static IEnumerable<object[]> CaseNames() => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_broken_course_gives_the_loaders_error_with_its_place(string name)
    {
        var (breakIt, error, piece, obj) = Cases[name];
        var c = Good();
        breakIt(c);
        var doc = CourseDocument.FromCourse(c);
        var problems = doc.Problems;
        // Exactly what the loader says of the file.
        var (_, loader) = CourseParser.Parse(c.file, doc.Save());
        // Path, message, number and order must all agree, so the editor cannot show a fault the
        // loader would not report, or hide one that it would.
        Assert.Equal(loader.Select(e => (e.path, e.message)), problems.Select(p => (p.path, p.message)));
        // Other problems may appear beside the expected one, but exactly one message may contain
        // the expected text.
        var p = Assert.Single(problems, x => x.message.Contains(error, StringComparison.Ordinal));
        Assert.Equal(piece, p.piece);
        Assert.Equal(obj, p.obj);
        // A fault of the whole course or of an object with no place in the world has no point to look at; every other has one.
        bool placeless = name is "too many pieces" or "road too long" or "four-shot cut scene with two shots" or "object on a piece that is not there";
        Assert.Equal(!placeless, p.position.HasValue);
        // An unbroken starter has no problems, so those found above come from breakIt. This also
        // fails if breaking one course altered what Good returns next.
        Assert.Empty(CourseDocument.FromCourse(Good()).Problems);
    }

    [Fact]
    public void A_missing_finish_points_at_the_end_of_the_road_and_a_fault_on_a_piece_at_that_piece()
    {
        var c = Good();
        c.objects.RemoveAll(o => o.kind == "finish");
        var path = new CoursePath(c);
        var missing = Assert.Single(CourseDocument.FromCourse(c).Problems);
        // The end is computed from the broken course itself and compared within 1e-3, which allows
        // for rounding only.
        Assert.True(Vector3.Distance(path.EndPosition, missing.position!.Value) < 1e-3f);

        var d = Good();
        d.objects.Add(new ObjectData { kind = "zone", tag = "door", at = new Placement { piece = 1, along = 0.25f } });
        var door = Assert.Single(CourseDocument.FromCourse(d).Problems);
        // The zone has no side offset, so its point is the middle line of piece 1, a quarter of
        // the way along.
        Assert.True(Vector3.Distance(new CoursePath(d).Sample(1, 0.25f).position, door.position!.Value) < 1e-3f);
    }

    [Fact]
    public void Fixing_the_fault_in_the_editor_clears_it()
    {
        var c = Good();
        c.objects.RemoveAll(o => o.kind == "finish");
        var doc = CourseDocument.FromCourse(c);
        Assert.Single(doc.Problems);
        // Piece 2 is the last one of the starter. The edit goes through the document, so it enters
        // the history and Undo below can take the finish away again.
        Assert.True(doc.AddObject("finish", new Placement { piece = 2, along = 0.3f }).applied);
        Assert.Empty(doc.Problems);
        doc.Undo();
        Assert.Single(doc.Problems);
    }
}
