/*
 * Proves that saving a course from the editor loses nothing. Each test builds a document, saves
 * it, parses the text with the loader and lets a reflective comparison collect every difference by
 * path, so that a failure names the fields. A second save must then give identical text. One test
 * runs over the course files beside the test binaries, the other over a course built to hold every
 * kind of piece and object.
 */
using System.Numerics;
using System.Reflection;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;

namespace Stuntway.Tests.Editor;

/// <summary>
/// The editor's course files: every shipped course read into a document and saved loads (through the real loader)
/// to the same course, field by field; a saved file read and saved again is the same bytes.
/// </summary>
public class CourseFileRoundTripTests
{
    /// <summary>
    /// Only the file name is passed on, and Shipped joins it to the same folder again. Ordinal
    /// sorting keeps the order of cases the same on every machine.
    /// </summary>
    public static IEnumerable<object[]> ShippedCourses()
        => Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "courses"), "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    static CourseData Shipped(string name)
    {
        // A null course is what marks a failed parse; the errors are then used as the assertion's
        // message.
        var (course, errors) = CourseParser.Parse(name, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "courses", name)));
        Assert.True(course != null, string.Join("\n", errors));
        return course!;
    }

    [Theory]
    [MemberData(nameof(ShippedCourses))]
    public void A_shipped_course_saved_by_the_editor_loads_to_the_same_course_and_saves_to_the_same_bytes(string name)
    {
        var original = Shipped(name);
        var doc = CourseDocument.FromCourse(original);
        var saved = doc.Save();
        var (again, errors) = CourseParser.Parse(name, saved);
        Assert.True(again != null, string.Join("\n", errors) + "\n" + saved);
        var differences = new List<string>();
        Compare("$", original, again!, differences);
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));

        // The comparison above shows that the loader reads the saved text correctly; this part
        // shows that the editor can open its own file, without errors, and write it back unchanged
        // under the same key.
        var reloaded = CourseDocument.Load(name, saved, out var e2);
        Assert.NotNull(reloaded);
        Assert.Empty(e2);
        Assert.Equal(saved, reloaded!.Save());
        Assert.Equal(doc.Key, reloaded.Key);
    }

    [Fact]
    public void A_course_with_every_kind_of_piece_and_object_round_trips_with_its_fields()
    {
        var doc = CourseDocument.Starter("Every kind");
        foreach (var k in Enum.GetValues<PieceKind>()) Assert.True(doc.AppendPiece(k).applied, k.ToString());
        Assert.True(doc.AppendPiece(PieceKind.Straight).applied);
        // The start is skipped because the starter already has one and a second would be refused.
        // A fall is placed by a world position, the other kinds on a piece.
        foreach (var kind in CourseParser.ObjectKinds.Where(k => k != "start"))
            Assert.True(doc.AddObject(kind, kind == "fall" ? new Placement { position = new Vector3(0, -20, 0) } : new Placement { piece = 4, along = 0.3f, side = -2.5f, up = 1.25f, yaw = 15f }).applied, kind);
        // Indexes looked up from here on stay valid, as none of the later edits adds or removes an
        // object.
        int spinner = doc.Course.objects.FindIndex(o => o.kind == "spinner");
        Assert.True(doc.SetSpin(spinner, new Vector3(0, 2.5f, 0)).applied);
        Assert.True(doc.SetStyle(spinner, "sign").applied);
        Assert.True(doc.SetColor(spinner, new Stuntway.Platform.Engine.Color(0.1f, 0.5f, 0.9f, 0.5f)).applied);
        int effect = doc.Course.objects.FindIndex(o => o.kind == "effect");
        Assert.True(doc.SetTurn(effect, "xz").applied);
        Assert.True(doc.SetStyle(effect, "confetti").applied);
        int fall = doc.Course.objects.FindIndex(o => o.kind == "fall" && o.at.position != null);
        Assert.True(doc.SetSize(fall, new Vector3(100, 5, 100)).applied);
        Assert.True(doc.SetObject(doc.Course.objects.FindIndex(o => o.kind == "waterfall"), ObjectField.Speed, -1.5f).applied);
        Assert.True(doc.SetScroll(doc.Course.objects.FindIndex(o => o.kind == "surface"), "u").applied);
        Assert.True(doc.SetObject(doc.Course.objects.FindIndex(o => o.kind == "breakable"), ObjectField.Value, 5).applied);
        Assert.True(doc.SetTag(doc.Course.objects.FindIndex(o => o.kind == "zone"), "Gravity").applied);
        Assert.True(doc.SetTimeOfDay(TimeOfDay.Evening).applied);
        Assert.True(doc.SetRain(true).applied);
        Assert.True(doc.SetCutScene(CutSceneKind.Single, new[] { new ShotData(new Vector3(10, 20, -30), new Vector3(5, 10, 0), Vector3.Zero) }, 4.5f).applied);
        Assert.True(doc.SetPiece(1, PieceField.Bank, 12.5f).applied);
        Assert.True(doc.SetRails(2, true).applied);
        Assert.True(doc.SetPiece(2, PieceField.Width, 18).applied);
        Assert.True(doc.SetCourse(CourseField.RoadWidth, 14.5f).applied);
        // The quotes and the backslash must be escaped by the writer, or the saved text would not
        // parse back to this name.
        Assert.True(doc.SetName("Every \"kind\" \\ of thing").applied);
        Assert.Empty(doc.Problems);

        var saved = doc.Save();
        var (loaded, errors) = CourseParser.Parse("every.json", saved);
        Assert.True(loaded != null, string.Join("\n", errors) + "\n" + saved);
        var differences = new List<string>();
        Compare("$", doc.Course, loaded!, differences);
        Assert.True(differences.Count == 0, string.Join("\n", differences));
        // Writing the parsed course directly must give the same text as the document's own save,
        // so the document adds nothing that the course data lacks.
        Assert.Equal(saved, CourseWriter.Write(loaded!));
    }

    /// <summary>Every public field of the course and of what it holds, by value (the "where" and "file" of a
    /// place in a file excepted).</summary>
    internal static void Compare(string at, object? a, object? b, List<string> differences)
    {
        // Two nulls count as equal; a single null is one difference, and nothing below it is
        // visited.
        if (a == null || b == null)
        {
            if (!(a == null && b == null)) differences.Add($"{at}: {a ?? "null"} against {b ?? "null"}");
            return;
        }
        var t = a.GetType();
        if (t != b.GetType()) { differences.Add($"{at}: {t.Name} against {b.GetType().Name}"); return; }
        // These types are compared whole with Equals, so floats must match exactly, with no
        // tolerance. A nullable value arrives boxed, as null or as its plain value, and so ends up
        // here as well.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector3) || t == typeof(Stuntway.Platform.Engine.Color) || Nullable.GetUnderlyingType(t) != null)
        {
            if (!a.Equals(b)) differences.Add($"{at}: {a} against {b}");
            return;
        }
        // Lists and arrays are compared by position, and a different count is reported once
        // without looking at the entries. Reflecting over a List instead would compare its
        // capacity and never its contents.
        if (a is System.Collections.IList la && b is System.Collections.IList lb)
        {
            if (la.Count != lb.Count) { differences.Add($"{at}: {la.Count} entries against {lb.Count}"); return; }
            for (int i = 0; i < la.Count; i++) Compare($"{at}[{i}]", la[i], lb[i], differences);
            return;
        }
        // Anything else is walked member by member, and the path grows on the way, as in
        // "$.pieces[0].length". Visited objects are not tracked, so the data must not refer back
        // to itself.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.Name is "where" or "file") continue;
            Compare($"{at}.{f.Name}", f.GetValue(a), f.GetValue(b), differences);
        }
        // Properties are needed too, since a record's positional parameters are properties.
        // Indexers are left out because they cannot be read without an argument.
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0 && p.DeclaringType == t && p.Name != "EqualityContract"))
            Compare($"{at}.{p.Name}", p.GetValue(a), p.GetValue(b), differences);
    }
}
