/*
 * Exercises the course document that the editor changes: piece and object edits, clamping and
 * refusals, undo and redo, grouping, and copy and paste. Most tests begin with the starter course,
 * make edits through the document and then read the course, its saved text or its change events to
 * see the effect. Saved text serves as a snapshot, so two states are equal when their text is
 * equal. The two theories at the end go round the document and hand JSON straight to the parser,
 * to hold the editor's field ranges against the loader's checks.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;

namespace Stuntway.Tests.Editor;

/// <summary>The edits of a course document, its one undo history, and copy and paste of a run of pieces.</summary>
public class CourseDocumentTests
{
    [Fact]
    public void Inserting_and_deleting_pieces_keeps_every_object_on_the_piece_it_stood_on()
    {
        var doc = CourseDocument.Starter();
        var before = doc.Course;
        // The finish is on piece 2 (the last straight), the start on piece 0.
        Assert.Equal(2, before.objects.Single(o => o.kind == "finish").at.piece);

        // The starter has three pieces. Inserting at 1 pushes the later ones up by one, so the
        // finish goes from piece 2 to 3 while the start, before the insertion, stays on 0.
        var r = doc.InsertPiece(1, PieceKind.Ramp);
        Assert.True(r.applied, r.refused);
        var c = doc.Course;
        Assert.Equal(4, c.pieces.Count);
        Assert.Equal(PieceKind.Ramp, c.pieces[1].kind);
        Assert.Equal(0, c.objects.Single(o => o.kind == "start").at.piece);
        Assert.Equal(3, c.objects.Single(o => o.kind == "finish").at.piece);

        // The platform lands at index 4, right behind the finish's piece, and so becomes piece 3
        // once that piece is deleted.
        Assert.True(doc.AppendPiece(PieceKind.Platform).applied);
        Assert.Equal(PieceKind.Platform, doc.Course.pieces[^1].kind);

        // Deleting the finish's piece moves the finish to the piece that takes its place.
        Assert.True(doc.DeletePiece(3).applied);
        var finish = doc.Course.objects.Single(o => o.kind == "finish");
        Assert.Equal(3, finish.at.piece);
        Assert.Equal(PieceKind.Platform, doc.Course.pieces[3].kind);
        Assert.Equal(0f, finish.at.along);
        Assert.Empty(doc.Problems);

        // The last piece: its objects go to the one before it, at its end.
        Assert.True(doc.DeletePiece(3).applied);
        finish = doc.Course.objects.Single(o => o.kind == "finish");
        Assert.Equal((2, 1f), (finish.at.piece!.Value, finish.at.along));

        // A course with a single piece refuses to lose it, as there is no neighbour left to take
        // its objects.
        var single = CourseDocument.FromCourse(new CourseData { mode = 0, level = 1, pieces = { new PieceData { kind = PieceKind.Straight, length = 10 } } });
        Assert.False(single.DeletePiece(0).applied);
    }

    [Fact]
    public void A_field_is_clamped_to_its_range_and_a_change_the_loader_would_refuse_is_refused_with_its_words()
    {
        var doc = CourseDocument.Starter();
        // An out-of-range value is not refused: it is clamped, the edit counts as applied, and the
        // result's value tells the caller what was really stored.
        var r = doc.SetPiece(0, PieceField.Length, 99999f);
        Assert.True(r.applied);
        Assert.Equal(2000f, r.value);
        Assert.Equal(2000f, doc.Course.pieces[0].length);

        // Taken after the first edit, so the check below expects exactly one more: the shortening
        // to 10 counts and the refused rise does not.
        int v = doc.Version;
        // A straight rising more than 0.6 of its length: the loader's rule, in its words.
        var steep = doc.SetPiece(0, PieceField.Length, 10f);
        Assert.True(steep.applied);
        // With a length of 10 the rise may reach 6, so 9 is refused, and the piece must keep its
        // old rise of 0.
        var refused = doc.SetPiece(0, PieceField.Rise, 9f);
        Assert.False(refused.applied);
        Assert.Contains("too steep", refused.refused);
        Assert.Equal(0f, doc.Course.pieces[0].rise);
        Assert.Equal(v + 1, doc.Version);

        Assert.False(doc.SetPiece(0, PieceField.Angle, 30f).applied); // a straight has no angle
        Assert.False(doc.SetPiece(1, PieceField.Angle, 0f).applied);   // a curve must turn
        Assert.Contains("must turn", doc.SetPiece(1, PieceField.Angle, 0f).refused);
        Assert.True(doc.SetPieceKind(1, PieceKind.Kicker).applied);
        Assert.Equal(PieceKind.Kicker, doc.Course.pieces[1].kind);

        // Objects: a bare door zone is refused as the loader refuses it; a second start is refused.
        int zone = doc.AddObject("zone", new Placement { piece = 2, along = 0.5f }).index;
        Assert.Contains("door", doc.SetTag(zone, "door").refused);
        Assert.Equal("Stunt", doc.Course.objects[zone].tag);
        Assert.False(doc.AddObject("start", null).applied);
        // A zone has no speed to set, so this is refused, whereas an along of 7 is a valid field
        // with too large a value and is clamped to 1.
        Assert.False(doc.SetObject(zone, ObjectField.Speed, 2f).applied);
        Assert.Equal(1f, doc.SetObject(zone, ObjectField.Along, 7f).value);
    }

    [Fact]
    public void Undo_takes_back_every_kind_of_edit_in_turn_and_redo_makes_them_again()
    {
        // The entry states[i] holds the saved text after i edits, with the untouched starter at 0,
        // so the list is always one longer than the number of edits made.
        var doc = CourseDocument.Starter();
        var states = new List<string> { doc.Save() };
        var changes = new List<DocumentChange>();
        doc.Changed += changes.Add;
        // A refused edit would leave a repeated state behind, so each step asserts that it was
        // applied before recording the text.
        void Step(EditResult r) { Assert.True(r.applied, r.refused); states.Add(doc.Save()); }

        Step(doc.AppendPiece(PieceKind.Gap));
        Step(doc.InsertPiece(0, PieceKind.Platform));
        Step(doc.SetPiece(2, PieceField.Radius, 75f));
        Step(doc.DeletePiece(4));
        int nos = doc.AddObject("nos", new Placement { piece = 3, along = 0.4f }).index;
        // Recorded by hand, since the call above is used for the new object's index and does not
        // go through Step.
        states.Add(doc.Save());
        Step(doc.MoveObject(nos, new Placement { piece = 2, along = 0.8f, side = 3f, up = 1f }));
        Step(doc.SetColor(nos, new Stuntway.Platform.Engine.Color(1f, 0f, 0f)));
        Step(doc.SetTimeOfDay(TimeOfDay.Night));
        Step(doc.SetName("Night run"));
        Step(doc.DeleteObject(nos));
        Step(doc.PastePieces(1, doc.CopyPieces(2, 2)!));
        // Each of the eleven edits must raise exactly one change event. Index 7 is the time of
        // day, the eighth edit.
        Assert.Equal(states.Count - 1, changes.Count);
        Assert.Equal(ChangeKind.Pieces, changes[0].kind);
        Assert.Equal(ChangeKind.Look, changes[7].kind);
        // All states must differ, otherwise an undo that did nothing could pass the comparisons
        // below.
        Assert.Equal(states.Count, states.Distinct().Count());

        // The last state is the current one, so the walk back starts at the one before it and ends
        // at the starter; the redo walk then goes from 1 up to the last.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i], doc.Save());
        }
        Assert.False(doc.CanUndo);
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(doc.Redo());
            Assert.Equal(states[i], doc.Save());
        }
        Assert.False(doc.CanRedo);

        // An edit after an undo drops what could have been redone.
        doc.Undo();
        doc.Undo();
        Assert.True(doc.CanRedo);
        Assert.True(doc.SetRain(true).applied);
        Assert.False(doc.CanRedo);
        // Undo raises a change event too. The last three events are undo, undo and the rain edit,
        // so the third from the end is the first of the two undos.
        Assert.Equal(ChangeKind.Everything, changes[^3].kind);
        Assert.StartsWith("Undo ", changes[^3].label);
    }

    [Fact]
    public void The_history_keeps_the_last_two_hundred_steps_and_a_group_is_one_step()
    {
        var doc = CourseDocument.Starter();
        string first = doc.Save();
        // Repeated edits of the same field are not merged: each of the 250 lengths, 40 to 289, is
        // a step of its own until the depth limit drops the oldest.
        for (int i = 0; i < 250; i++) Assert.True(doc.SetPiece(0, PieceField.Length, 40 + i).applied);
        Assert.Equal(CourseDocument.HistoryDepth, doc.UndoSteps);
        while (doc.Undo()) { }
        // Of 250 edits the last 200 can be undone, so the first 50 (i from 0 to 49) remain and the
        // length stops at 89 instead of going back to the starter's.
        Assert.Equal(40f + 49f, doc.Course.pieces[0].length);
        Assert.NotEqual(first, doc.Save());

        var drag = CourseDocument.Starter();
        string before = drag.Save();
        // Disposing the group closes it, so the step count is read only after the using statement.
        // The twenty moves, along 0.025 to 0.5, then count as one step under the group's label.
        using (drag.Group("Move start"))
            for (int i = 1; i <= 20; i++) Assert.True(drag.MoveObject(0, new Placement { piece = 0, along = i / 40f }).applied);
        Assert.Equal(1, drag.UndoSteps);
        Assert.Equal("Move start", drag.UndoLabel);
        Assert.True(drag.Undo());
        Assert.Equal(before, drag.Save());
    }

    [Fact]
    public void A_pasted_run_brings_its_pieces_and_objects_but_not_a_second_start()
    {
        var doc = CourseDocument.Starter();
        doc.AddObject("checkpoint", new Placement { piece = 0, along = 0.7f });
        doc.AddObject("tree", new Placement { piece = 1, along = 0.2f, side = 12f });
        // The arguments are the first piece and a count. The start stands on piece 0 but is left
        // out of the run, so only the two added objects come along.
        var run = doc.CopyPieces(0, 2)!;
        Assert.Equal(2, run.pieces.Count);
        Assert.Equal(new[] { "checkpoint", "tree" }, run.objects.Select(o => o.kind).OrderBy(k => k));
        int objects = doc.ObjectCount;
        Assert.True(doc.PastePieces(3, run).applied);
        var c = doc.Course;
        Assert.Equal(5, c.pieces.Count);
        // The two pieces are compared as records with "where" blanked on both sides, because it
        // may differ between otherwise equal pieces.
        Assert.Equal(c.pieces[0] with { where = "" }, c.pieces[3] with { where = "" });
        Assert.Equal(PieceKind.Curve, c.pieces[4].kind);
        Assert.Equal(objects + 2, c.objects.Count);
        Assert.Single(c.objects, o => o.kind == "start");
        // Pasted objects are moved by the insertion index: the checkpoint from piece 0 to 3 and
        // the tree from 1 to 4, with their other placement values kept.
        Assert.Contains(c.objects, o => o.kind == "checkpoint" && o.at.piece == 3 && o.at.along == 0.7f);
        Assert.Contains(c.objects, o => o.kind == "tree" && o.at.piece == 4 && o.at.side == 12f);
        // The copy is the document's no longer: changing the document leaves the run as it was.
        doc.SetPiece(0, PieceField.Length, 77f);
        Assert.Equal(60f, run.pieces[0].length);
        // Three pieces from index 4 would run past the end of a five-piece course, so there is
        // nothing to copy and the result is null.
        Assert.Null(doc.CopyPieces(4, 3));
    }

    public static IEnumerable<object[]> Ranges()
    {
        // Yields one case for each field that a kind of piece lists, so a new kind or field is
        // tested without a change here.
        foreach (var kind in Enum.GetValues<PieceKind>())
            foreach (var (field, range) in FieldRanges.Of(kind)) yield return new object[] { kind, field, range.min, range.max };
    }

    /// <summary>The editor's ranges are the loader's: both ends load, a step past either is refused.</summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void Each_range_of_a_piece_field_is_the_one_the_loader_checks(PieceKind kind, PieceField field, float min, float max)
    {
        // The piece is written as JSON text because the document clamps its values, so an
        // out-of-range number could not reach the loader through it.
        string Piece(float v)
        {
            var p = CourseDocument.NewPiece(kind);
            // Room for the far ends of a rise (the steepness rules are the loader's, tested apart).
            p = p with { length = kind == PieceKind.Kicker ? 30f : FieldRanges.Of(kind, PieceField.Length)?.max ?? p.length, radius = kind == PieceKind.Curve ? 100f : 0f };
            var json = "{ \"kind\": \"" + kind.ToString().ToLowerInvariant() + "\"";
            foreach (var (f, _) in FieldRanges.Of(kind))
            {
                // Only the field under test takes the given value; the others keep the piece's
                // own. Invariant formatting keeps a decimal point whatever the machine's language.
                float x = f == field ? v : CourseDocument.Get(p, f);
                json += $", \"{f.ToString().ToLowerInvariant()}\": {x.ToString("R", CultureInfo.InvariantCulture)}";
            }
            return json + " }";
        }
        string Course(float v) => $$"""{ "mode": 0, "level": 1, "pieces": [ {{Piece(v)}} ], "objects": [ { "kind": "start", "piece": 0 }, { "kind": "finish", "piece": 0, "along": 1 }, { "kind": "fall" } ] }""";
        // Each error is its path, a colon and the message, so searching for ".length:" finds
        // complaints about that field alone, and errors about other parts of the course do not
        // decide the result.
        string Errors(float v) => string.Join("; ", CourseParser.Parse("r.json", Course(v)).errors.Select(e => e.path + ": " + e.message));
        string name = field.ToString().ToLowerInvariant();
        // The lower end is not tried for an angle whose range starts at 0; the value just below it
        // is still checked further down.
        if (!(field == PieceField.Angle && min == 0f)) Assert.DoesNotContain("." + name + ":", Errors(min));
        Assert.DoesNotContain("." + name + ":", Errors(max));
        // The step past an end is one hundredth of that end, but at least 0.01: a maximum of 2000
        // is tested with 2020, and a minimum of 0 with -0.01.
        float below = min - MathF.Max(0.01f, MathF.Abs(min) * 0.01f), above = max + MathF.Max(0.01f, MathF.Abs(max) * 0.01f);
        Assert.Contains("." + name + ": must be between", Errors(below));
        Assert.Contains("." + name + ": must be between", Errors(above));
    }

    public static IEnumerable<object[]> OtherRanges()
    {
        // Fields are passed by name, so that one theory can take members of two different enums,
        // with the owner telling them apart.
        foreach (var f in Enum.GetValues<ObjectField>()) yield return new object[] { "object", f.ToString(), FieldRanges.Of(f).min, FieldRanges.Of(f).max };
        foreach (var f in Enum.GetValues<CourseField>()) yield return new object[] { "course", f.ToString(), FieldRanges.Of(f).min, FieldRanges.Of(f).max };
    }

    /// <summary>The same for the numbers of an object (a waterfall on the first piece) and of the course.</summary>
    [Theory]
    [MemberData(nameof(OtherRanges))]
    public void Each_range_of_an_object_or_course_field_is_the_one_the_loader_checks(string owner, string field, float min, float max)
    {
        // Only the first letter is lowered, so "FogDensity" becomes "fogDensity", the spelling
        // that both the JSON and the error path use.
        string name = char.ToLowerInvariant(field[0]) + field[1..];
        string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        string Course(float v)
        {
            // Exactly one of the three strings is filled: the number goes on the waterfall, inside
            // the nested "record" object, or at the top level of the course.
            string top = "", record = "", obj = "";
            if (owner == "object") obj = $", \"{name}\": {N(v)}";
            else if (field is "FogDensity" or "SunIntensity" or "CutSceneDelay") record = $", \"record\": {{ \"{name}\": {N(v)} }}";
            else top = $", \"{name}\": {N(v)}";
            return $$"""{ "mode": 0, "level": 1{{top}}{{record}}, "pieces": [ { "kind": "straight", "length": 100 } ], "objects": [ { "kind": "start", "piece": 0 }, { "kind": "finish", "piece": 0, "along": 1 }, { "kind": "fall" }, { "kind": "waterfall", "piece": 0{{obj}} } ] }""";
        }
        string Errors(float v) => string.Join("; ", CourseParser.Parse("r.json", Course(v)).errors.Select(e => e.path + ": " + e.message));
        Assert.DoesNotContain("." + name + ":", Errors(min));
        Assert.DoesNotContain("." + name + ":", Errors(max));
        // The smallest step here is 0.001, finer than for pieces; an upper end of 1 is still
        // tested with 1.01.
        float below = min - MathF.Max(0.001f, MathF.Abs(min) * 0.01f), above = max + MathF.Max(0.001f, MathF.Abs(max) * 0.01f);
        Assert.Contains("." + name + ": must be between", Errors(below));
        Assert.Contains("." + name + ": must be between", Errors(above));
    }
}
