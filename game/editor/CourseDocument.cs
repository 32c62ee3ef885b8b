using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor;

/// <summary>What a change touched, for a view that redraws only that: the pieces (the road), the objects, or the
/// course's look; <see cref="index"/> is the piece or object changed, -1 when several or all were.</summary>
public enum ChangeKind { Pieces, Objects, Look, Everything }

/// <summary>One change of a document (an edit, an undo or a redo), with its label ("Insert curve", "Undo Move nos").</summary>
public readonly record struct DocumentChange(ChangeKind kind, int index, string label);

/// <summary>What came of an edit: applied (with the value it got after clamping and the index of what it added), or
/// refused with the reason (the loader's own words where the loader would refuse the result).</summary>
public readonly record struct EditResult(bool applied, string? refused = null, int index = -1, float? value = null)
{
    public static EditResult Refused(string why) => new(false, why);
}

/// <summary>A run of pieces copied from a course, with the objects placed on them (their piece index counted from
/// the run's first piece). The start and the DoduZoro spawn are left out: a course has one of each.</summary>
public sealed record PieceRun(IReadOnlyList<PieceData> pieces, IReadOnlyList<ObjectData> objects);

/// <summary>
/// A course being edited: the chain of road pieces, the objects and zones, and the look, with every change going
/// through one undo history. Read it through <see cref="Course"/> (a copy made once per change, free to keep or to
/// draw from; changing it changes nothing here); change it only through the methods below, each of which either
/// applies in full as one undo step or is refused and changes nothing. An edit whose result the course loader would
/// refuse for the thing edited (a field out of range, a ramp steeper than its length, a zone without a tag) is
/// refused with the loader's message; what is wrong with the course as a whole (no finish yet, the road too long)
/// does not block editing and is listed by <see cref="Problems"/>. <see cref="Changed"/> is raised after every
/// change, undo and redo.
/// </summary>
public sealed class CourseDocument
{
    /// <summary>Undo steps kept; the oldest is dropped past this.</summary>
    public const int HistoryDepth = 200;

    CourseData data;
    readonly List<(CourseData before, string label)> undo = new(), redo = new();
    CourseData? view;
    IReadOnlyList<CourseProblem>? problems;
    int groupDepth;
    string? groupLabel;
    bool groupOpened;
    int savedVersion;

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action<DocumentChange>? Changed;

    CourseDocument(CourseData data) => this.data = Clone(data);

    /// <summary>A document of <paramref name="course"/> (a copy: the course is not changed).</summary>
    public static CourseDocument FromCourse(CourseData course) => new(course);

    /// <summary>A document of a course file's text; null with the loader's errors when it does not load.</summary>
    public static CourseDocument? Load(string file, string json, out List<CourseError> errors)
    {
        var (course, e) = CourseParser.Parse(file, json);
        errors = e;
        return course == null ? null : new CourseDocument(course);
    }

    /// <summary>A new course that loads and can be driven: a straight with the start, a curve, a straight with the
    /// finish and room to stop behind it, and a fall zone under it all.</summary>
    public static CourseDocument Starter(string name = "My course", int mode = 0)
    {
        var c = new CourseData
        {
            file = "new.json", name = name, mode = Math.Clamp(mode, 0, 1), level = 1, timeLimit = 60f,
            pieces =
            {
                new PieceData { kind = PieceKind.Straight, length = 60f },
                new PieceData { kind = PieceKind.Curve, angle = 60f, radius = 60f },
                new PieceData { kind = PieceKind.Straight, length = 250f },
            },
            objects =
            {
                new ObjectData { kind = "start", at = new Placement { piece = 0, along = 0.15f } },
                new ObjectData { kind = "finish", at = new Placement { piece = 2, along = 0.3f } },
                new ObjectData { kind = "fall" },
            },
        };
        return new CourseDocument(c);
    }

    // ---- Reading ----

    /// <summary>The course as it stands (a copy, made once per change).</summary>
    public CourseData Course => view ??= Clone(data);

    /// <summary>Counts up by one at every change, undo and redo.</summary>
    public int Version { get; private set; }

    public int PieceCount => data.pieces.Count;
    public int ObjectCount => data.objects.Count;

    /// <summary>True when the course differs from what was last saved (<see cref="MarkSaved"/>).</summary>
    public bool Dirty => Version != savedVersion;

    /// <summary>Notes that the course as it stands was saved.</summary>
    public void MarkSaved() => savedVersion = Version;

    /// <summary>The course file's JSON (<see cref="CourseWriter"/>).</summary>
    public string Save() => CourseWriter.Write(data);

    /// <summary>The key of the course's content (<see cref="CourseKey"/>): its best times, medals and ghosts are kept under it.</summary>
    public string Key => CourseKey.Of(data);

    /// <summary>True when the course as it stands was proven winnable (<see cref="CourseProof.ApplyTo"/>, or kept as
    /// proven by the store); any change of the road, the objects or the look makes it not proven.</summary>
    public bool Proven => provenKey != null && data.referenceTime > 0f && provenKey == Key;
    string? provenKey;

    /// <summary>Notes that the course as it stands is proven.</summary>
    internal void MarkProven() => provenKey = Key;

    /// <summary>What the loader would refuse about the course as a whole, each with the place to look at.</summary>
    public IReadOnlyList<CourseProblem> Problems => problems ??= LiveChecks.Check(data);

    // ---- History ----

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    /// <summary>The label of the step an undo (redo) would take back (make again); null when there is none.</summary>
    public string? UndoLabel => undo.Count > 0 ? undo[^1].label : null;
    public string? RedoLabel => redo.Count > 0 ? redo[^1].label : null;
    public int UndoSteps => undo.Count;

    public bool Undo()
    {
        if (undo.Count == 0 || groupDepth > 0) return false;
        var (before, label) = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add((Clone(data), label));
        data = before;
        Raise(new DocumentChange(ChangeKind.Everything, -1, "Undo " + label));
        return true;
    }

    public bool Redo()
    {
        if (redo.Count == 0 || groupDepth > 0) return false;
        var (after, label) = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add((Clone(data), label));
        data = after;
        Raise(new DocumentChange(ChangeKind.Everything, -1, "Redo " + label));
        return true;
    }

    /// <summary>Makes the edits until the returned handle is disposed one undo step (a drag of an object, a slider
    /// moved): <c>using (doc.Group("Move start")) { ... }</c>. Groups may nest; the outermost names the step.</summary>
    public IDisposable Group(string label)
    {
        if (groupDepth++ == 0) { groupLabel = label; groupOpened = false; }
        return new GroupEnd(this);
    }

    sealed class GroupEnd(CourseDocument doc) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--doc.groupDepth == 0) doc.groupLabel = null;
        }
    }

    // ---- Pieces ----

    /// <summary>A piece of <paramref name="kind"/> with the editor's first values (a fair size to drive).</summary>
    public static PieceData NewPiece(PieceKind kind) => kind switch
    {
        PieceKind.Straight => new PieceData { kind = kind, length = 40f },
        PieceKind.Curve => new PieceData { kind = kind, angle = 45f, radius = 50f },
        PieceKind.Ramp => new PieceData { kind = kind, length = 20f, rise = 4f },
        PieceKind.Kicker => new PieceData { kind = kind, length = 4f, rise = 1.2f },
        PieceKind.Gap => new PieceData { kind = kind, length = 12f },
        PieceKind.Landing => new PieceData { kind = kind, length = 30f, rise = -4f },
        PieceKind.Platform => new PieceData { kind = kind, length = 20f },
        _ => new PieceData { kind = PieceKind.Straight, length = 40f },
    };

    public EditResult AppendPiece(PieceKind kind) => InsertPiece(data.pieces.Count, NewPiece(kind));

    public EditResult InsertPiece(int index, PieceKind kind) => InsertPiece(index, NewPiece(kind));

    /// <summary>Puts <paramref name="piece"/> before the piece at <paramref name="index"/> (at the end when it is the
    /// count); the objects on later pieces stay where they were on their piece.</summary>
    public EditResult InsertPiece(int index, PieceData piece)
    {
        if (index < 0 || index > data.pieces.Count) return EditResult.Refused($"no place {index} in a road of {data.pieces.Count} pieces");
        if (data.pieces.Count >= CourseLimits.MaxPieces) return EditResult.Refused($"a course may have at most {CourseLimits.MaxPieces} track pieces");
        return Edit($"Insert {Name(piece.kind)}", ChangeKind.Pieces, index, $"$.pieces[{index}]", c =>
        {
            c.pieces.Insert(index, piece with { where = "" });
            foreach (var o in c.objects) if (o.at.piece is int p && p >= index) o.at = o.at with { piece = p + 1 };
        }) with { index = index };
    }

    /// <summary>Takes out the piece at <paramref name="index"/>; the objects on it move to the piece that takes its
    /// place (the one before it when it was the last). The only piece cannot be taken out.</summary>
    public EditResult DeletePiece(int index)
    {
        if (index < 0 || index >= data.pieces.Count) return EditResult.Refused($"there is no piece {index}");
        if (data.pieces.Count == 1) return EditResult.Refused("a course needs at least one track piece");
        return Edit($"Delete {Name(data.pieces[index].kind)}", ChangeKind.Pieces, index, null, c =>
        {
            c.pieces.RemoveAt(index);
            bool last = index >= c.pieces.Count;
            foreach (var o in c.objects)
            {
                if (o.at.piece is not int p) continue;
                if (p > index) o.at = o.at with { piece = p - 1 };
                else if (p == index) o.at = last ? o.at with { piece = index - 1, along = 1f } : o.at with { along = 0f };
            }
        });
    }

    /// <summary>Makes the piece at <paramref name="index"/> one of <paramref name="kind"/> with that kind's first
    /// values, keeping its width and rails.</summary>
    public EditResult SetPieceKind(int index, PieceKind kind)
    {
        if (index < 0 || index >= data.pieces.Count) return EditResult.Refused($"there is no piece {index}");
        var old = data.pieces[index];
        if (old.kind == kind) return new EditResult(true, index: index);
        return Edit($"Make piece {index + 1} a {Name(kind)}", ChangeKind.Pieces, index, $"$.pieces[{index}]",
            c => c.pieces[index] = NewPiece(kind) with { width = old.width, rails = old.rails }) with { index = index };
    }

    /// <summary>Sets one number of a piece, clamped to the field's range. Refused when the piece's kind has no such
    /// field, or when the loader would refuse the piece with it (too steep, a curve that does not turn).</summary>
    public EditResult SetPiece(int index, PieceField field, float value)
    {
        if (index < 0 || index >= data.pieces.Count) return EditResult.Refused($"there is no piece {index}");
        var kind = data.pieces[index].kind;
        if (FieldRanges.Of(kind, field) is not FieldRange range) return EditResult.Refused($"a {Name(kind)} has no {field.ToString().ToLowerInvariant()}");
        float v = range.Clamp(value);
        var r = Edit($"Change {field.ToString().ToLowerInvariant()} of piece {index + 1}", ChangeKind.Pieces, index, $"$.pieces[{index}]", c =>
        {
            var p = c.pieces[index];
            c.pieces[index] = field switch
            {
                PieceField.Length => p with { length = v },
                PieceField.Rise => p with { rise = v },
                PieceField.Angle => p with { angle = v },
                PieceField.Radius => p with { radius = v },
                PieceField.Bank => p with { bank = v },
                PieceField.Width => p with { width = v },
                PieceField.Drop => p with { drop = v },
                _ => p,
            };
        });
        return r with { index = index, value = r.applied ? v : null };
    }

    /// <summary>One number of a piece (0 for a field its kind does not have).</summary>
    public static float Get(PieceData p, PieceField field) => field switch
    {
        PieceField.Length => p.length,
        PieceField.Rise => p.rise,
        PieceField.Angle => p.angle,
        PieceField.Radius => p.radius,
        PieceField.Bank => p.bank,
        PieceField.Width => p.width,
        PieceField.Drop => p.drop,
        _ => 0f,
    };

    public EditResult SetRails(int index, bool rails)
    {
        if (index < 0 || index >= data.pieces.Count) return EditResult.Refused($"there is no piece {index}");
        return Edit($"{(rails ? "Rails on" : "No rails on")} piece {index + 1}", ChangeKind.Pieces, index, $"$.pieces[{index}]",
            c => c.pieces[index] = c.pieces[index] with { rails = rails }) with { index = index };
    }

    /// <summary>The pieces <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> - 1 and the
    /// objects on them (not the start or the spawn), for <see cref="PastePieces"/>. Changes nothing.</summary>
    public PieceRun? CopyPieces(int first, int count)
    {
        if (first < 0 || count <= 0 || first + count > data.pieces.Count) return null;
        var pieces = data.pieces.GetRange(first, count).Select(p => p with { where = "" }).ToList();
        var objects = data.objects
            .Where(o => o.at.piece is int p && p >= first && p < first + count && o.kind is not ("start" or "spawn"))
            .Select(o => CloneObject(o) with { at = o.at with { piece = o.at.piece - first }, where = "" })
            .ToList();
        return new PieceRun(pieces, objects);
    }

    /// <summary>Puts a copied run of pieces before the piece at <paramref name="index"/>, with its objects.</summary>
    public EditResult PastePieces(int index, PieceRun run)
    {
        if (index < 0 || index > data.pieces.Count) return EditResult.Refused($"no place {index} in a road of {data.pieces.Count} pieces");
        if (run.pieces.Count == 0) return EditResult.Refused("nothing was copied");
        if (data.pieces.Count + run.pieces.Count > CourseLimits.MaxPieces) return EditResult.Refused($"a course may have at most {CourseLimits.MaxPieces} track pieces");
        if (data.objects.Count + run.objects.Count > CourseLimits.MaxObjects) return EditResult.Refused($"a course may have at most {CourseLimits.MaxObjects} objects");
        int n = run.pieces.Count;
        return Edit($"Paste {n} piece{(n == 1 ? "" : "s")}", ChangeKind.Everything, -1, null, c =>
        {
            foreach (var o in c.objects) if (o.at.piece is int p && p >= index) o.at = o.at with { piece = p + n };
            c.pieces.InsertRange(index, run.pieces.Select(p => p with { }));
            c.objects.AddRange(run.objects.Select(o => CloneObject(o) with { at = o.at with { piece = o.at.piece + index } }));
        }) with { index = index };
    }

    // ---- Objects ----

    /// <summary>Adds an object of <paramref name="kind"/> (one of <see cref="CourseParser.ObjectKinds"/>) at
    /// <paramref name="at"/> with the kind's first values (a zone gets the tag "Stunt", a fall zone without a place
    /// covers the ground). The index of the new object is in the result.</summary>
    public EditResult AddObject(string kind, Placement? at)
    {
        if (Array.IndexOf(CourseParser.ObjectKinds, kind) < 0) return EditResult.Refused($"unknown object kind \"{kind}\"");
        if (data.objects.Count >= CourseLimits.MaxObjects) return EditResult.Refused($"a course may have at most {CourseLimits.MaxObjects} objects");
        if (kind == "start" && data.objects.Any(o => o.kind == "start")) return EditResult.Refused("a course has one start: move the one it has");
        var o = NewObject(kind, at);
        int index = data.objects.Count;
        return Edit($"Add {kind}", ChangeKind.Objects, index, $"$.objects[{index}]", c => c.objects.Add(o)) with { index = index };
    }

    /// <summary>An object of <paramref name="kind"/> with the editor's first values.</summary>
    public static ObjectData NewObject(string kind, Placement? at)
    {
        var o = new ObjectData { kind = kind, at = at ?? (kind == "fall" ? new Placement() : new Placement { piece = 0 }) };
        switch (kind)
        {
            case "zone": o.tag = GameTags.Stunt; break;
            case "spinner": o.style = "windmill"; break;
            case "effect": o.style = "fire"; break;
        }
        return o;
    }

    /// <summary>Puts the object at a new place (on a piece, or at a world position; a fall zone also nowhere).</summary>
    public EditResult MoveObject(int index, Placement at)
    {
        if (index < 0 || index >= data.objects.Count) return EditResult.Refused($"there is no object {index}");
        var place = at with { };
        if (place.piece is int p && place.position == null)
        {
            place = place with
            {
                along = FieldRanges.Of(ObjectField.Along).Clamp(place.along),
                side = FieldRanges.Of(ObjectField.Side).Clamp(place.side),
                up = FieldRanges.Of(ObjectField.Up).Clamp(place.up),
            };
            if (p < 0 || p >= data.pieces.Count) return EditResult.Refused($"there is no piece {p}");
        }
        place = place with { yaw = FieldRanges.Of(ObjectField.Yaw).Clamp(place.yaw) };
        return Edit($"Move {data.objects[index].kind}", ChangeKind.Objects, index, $"$.objects[{index}]", c => c.objects[index].at = place) with { index = index };
    }

    public EditResult DeleteObject(int index)
    {
        if (index < 0 || index >= data.objects.Count) return EditResult.Refused($"there is no object {index}");
        return Edit($"Delete {data.objects[index].kind}", ChangeKind.Objects, -1, null, c => c.objects.RemoveAt(index));
    }

    /// <summary>Sets one number of an object, clamped to its range: its place on the piece (along, side, up, yaw),
    /// a breakable stack's layers (value) or a waterfall's speed. Refused where the kind has no such field.</summary>
    public EditResult SetObject(int index, ObjectField field, float value)
    {
        if (index < 0 || index >= data.objects.Count) return EditResult.Refused($"there is no object {index}");
        var o = data.objects[index];
        if (field is ObjectField.Along or ObjectField.Side or ObjectField.Up && o.at.piece == null)
            return EditResult.Refused($"\"{field.ToString().ToLowerInvariant()}\" is a place on a piece; this {o.kind} is not on one");
        if (field == ObjectField.Speed && o.kind != "waterfall") return EditResult.Refused("only a waterfall has a speed");
        float v = FieldRanges.Of(field).Clamp(value);
        var r = Edit($"Change {field.ToString().ToLowerInvariant()} of {o.kind}", ChangeKind.Objects, index, $"$.objects[{index}]", c =>
        {
            var x = c.objects[index];
            switch (field)
            {
                case ObjectField.Along: x.at = x.at with { along = v }; break;
                case ObjectField.Side: x.at = x.at with { side = v }; break;
                case ObjectField.Up: x.at = x.at with { up = v }; break;
                case ObjectField.Yaw: x.at = x.at with { yaw = v }; break;
                case ObjectField.Value: x.value = v; break;
                case ObjectField.Speed: x.speed = v; break;
            }
        });
        return r with { index = index, value = r.applied ? v : null };
    }

    /// <summary>Changes an object's kind, keeping its place (the fields the new kind does not use are cleared).</summary>
    public EditResult SetObjectKind(int index, string kind)
    {
        if (index < 0 || index >= data.objects.Count) return EditResult.Refused($"there is no object {index}");
        if (Array.IndexOf(CourseParser.ObjectKinds, kind) < 0) return EditResult.Refused($"unknown object kind \"{kind}\"");
        var o = data.objects[index];
        if (kind == "start" && data.objects.Where((x, i) => i != index).Any(x => x.kind == "start")) return EditResult.Refused("a course has one start: move the one it has");
        return Edit($"Make {o.kind} a {kind}", ChangeKind.Objects, index, $"$.objects[{index}]",
            c => c.objects[index] = NewObject(kind, o.at with { })) with { index = index };
    }

    /// <summary>Sets a zone's tag (one of <see cref="CourseParser.ZoneTags"/>, exact; "door", "NosPickUp" and "TimePick"
    /// are refused on a bare zone, as the loader refuses them).</summary>
    public EditResult SetTag(int index, string tag) => ChangeObject(index, $"Tag {tag}", o => o.tag = tag);

    /// <summary>Sets the size of a zone, block, fall box, waterfall or surface (metres; zero takes the kind's own size).</summary>
    public EditResult SetSize(int index, Vector3 size)
    {
        var s = Vector3.Clamp(size, Vector3.Zero, new Vector3(FieldRanges.MaxCoordinate));
        if (!float.IsFinite(s.X + s.Y + s.Z)) return EditResult.Refused("a size is three finite numbers");
        return ChangeObject(index, "Resize", o => o.size = s);
    }

    /// <summary>Sets an object's colour (null: the kind's own).</summary>
    public EditResult SetColor(int index, Color? color) => ChangeObject(index, "Recolour", o => o.color = color is Color c ? Quantise(c) : null);

    /// <summary>Sets a spinner's turn per step (null: its style's own), each axis at most 45 degrees.</summary>
    public EditResult SetSpin(int index, Vector3? spin)
    {
        if (index >= 0 && index < data.objects.Count && data.objects[index].kind != "spinner") return EditResult.Refused("only a spinner spins");
        var s = spin is Vector3 v ? Vector3.Clamp(v, new Vector3(-FieldRanges.MaxSpin), new Vector3(FieldRanges.MaxSpin)) : (Vector3?)null;
        return ChangeObject(index, "Change spin", o => o.spin = s);
    }

    /// <summary>Sets a spinner's or an effect's style ("windmill", "sign"; "fire", "sparks", "smoke", "confetti").</summary>
    public EditResult SetStyle(int index, string style) => ChangeObject(index, $"Style {style}", o => o.style = style);

    /// <summary>Sets the way a surface's pattern scrolls: "v" along the road, "u" across.</summary>
    public EditResult SetScroll(int index, string scroll) => ChangeObject(index, "Change scroll", o => o.scroll = scroll);

    /// <summary>Sets the axes an effect gets a random turn about ("x", "y", "z", any mix, each once).</summary>
    public EditResult SetTurn(int index, string turn) => ChangeObject(index, "Change turn", o => o.turn = turn);

    /// <summary>Any change of one object, refused (changing nothing) when the loader would refuse the object after it.</summary>
    public EditResult ChangeObject(int index, string label, Action<ObjectData> edit)
    {
        if (index < 0 || index >= data.objects.Count) return EditResult.Refused($"there is no object {index}");
        return Edit(label, ChangeKind.Objects, index, $"$.objects[{index}]", c => edit(c.objects[index])) with { index = index };
    }

    // ---- The look ----

    /// <summary>Sets the course's name (shown on the loading cover and in MY COURSES), one line of at most 60 characters.</summary>
    public EditResult SetName(string name)
    {
        var clean = CourseKey.CleanName(name);
        return EditLook("Rename", c => c.name = clean);
    }

    /// <summary>Sets the mode whose rules the course is played by: 0 Racing, 1 DoduZoro.</summary>
    public EditResult SetMode(int mode)
    {
        if (mode is not (0 or 1)) return EditResult.Refused("the mode is 0 (Racing) or 1 (DoduZoro)");
        return EditLook("Change mode", c => c.mode = mode);
    }

    /// <summary>Sets one of the course's numbers, clamped to its range.</summary>
    public EditResult SetCourse(CourseField field, float value)
    {
        float v = FieldRanges.Of(field).Clamp(value);
        var r = EditLook($"Change {field}", c =>
        {
            switch (field)
            {
                case CourseField.TimeLimit: c.timeLimit = v; break;
                case CourseField.RoadWidth: c.roadWidth = v; break;
                case CourseField.GroundHeight: c.groundHeight = v; break;
                case CourseField.Heading: c.heading = v; break;
                case CourseField.FogDensity: c.record.fogDensity = v; break;
                case CourseField.SunIntensity: c.record.sunIntensity = v; break;
                case CourseField.CutSceneDelay: c.record.cutSceneDelay = v; break;
            }
        });
        return r with { value = r.applied ? v : null };
    }

    /// <summary>Where the first piece starts.</summary>
    public EditResult SetOrigin(Vector3 origin) => EditLook("Move the start of the road", c => c.origin = origin);

    /// <summary>The colours of the road, its edges and the ground.</summary>
    public EditResult SetRoadColors(Color road, Color edge, Color ground)
        => EditLook("Road colours", c => { c.roadColor = Quantise(road); c.edgeColor = Quantise(edge); c.groundColor = Quantise(ground); });

    public EditResult SetSky(Color top, Color horizon) => EditLook("Sky", c => { c.record.skyTop = Quantise(top); c.record.skyHorizon = Quantise(horizon); });

    public EditResult SetFog(Color color, float density)
        => EditLook("Fog", c => { c.record.fogColor = Quantise(color); c.record.fogDensity = FieldRanges.Of(CourseField.FogDensity).Clamp(density); });

    /// <summary>The sun's colour, strength (0 to 4) and direction (pitch down, yaw, degrees).</summary>
    public EditResult SetSun(Color color, float intensity, Vector3 euler)
        => EditLook("Sun", c => { c.record.sunColor = Quantise(color); c.record.sunIntensity = FieldRanges.Of(CourseField.SunIntensity).Clamp(intensity); c.record.sunEuler = euler; });

    public EditResult SetRain(bool rain) => EditLook(rain ? "Rain" : "No rain", c => c.record.rain = rain);

    /// <summary>Sets the sky, sun, fog and ambient light of a time of day at once (<see cref="TimesOfDay"/>).</summary>
    public EditResult SetTimeOfDay(TimeOfDay time) => EditLook($"Time of day: {time}", c => TimesOfDay.Apply(time, c.record));

    /// <summary>The opening cut scene: none, four shots (exactly four) or a single shot lasting <paramref name="delay"/> game seconds.</summary>
    public EditResult SetCutScene(CutSceneKind kind, IReadOnlyList<ShotData> shots, float? delay = null)
        => EditLook("Cut scene", c =>
        {
            c.record.cutScene = kind;
            c.record.shots = shots.ToList();
            if (delay is float d) c.record.cutSceneDelay = FieldRanges.Of(CourseField.CutSceneDelay).Clamp(d);
        });

    /// <summary>Any change of the course's own fields (not its pieces or objects), refused when the loader would refuse them.</summary>
    public EditResult EditLook(string label, Action<CourseData> edit) => Edit(label, ChangeKind.Look, -1, "$", edit, lookOnly: true);

    /// <summary>Sets the reference time (the autopilot's) and the time limit a proof found.</summary>
    public EditResult SetProof(float referenceTime, float timeLimit)
        => EditLook("Proof", c => { c.referenceTime = Math.Clamp(referenceTime, 0f, 3600f); c.timeLimit = FieldRanges.Of(CourseField.TimeLimit).Clamp(timeLimit); });

    // ---- The one way a change is made ----

    /// <summary>Applies <paramref name="change"/> to a copy of the course; keeps it (one undo step) unless the loader
    /// finds a fault in what was changed (the errors whose place is <paramref name="scope"/> or inside it; with
    /// <paramref name="lookOnly"/>, the errors outside the pieces and objects), which refuses it with that fault.</summary>
    EditResult Edit(string label, ChangeKind kind, int index, string? scope, Action<CourseData> change, bool lookOnly = false)
    {
        var next = Clone(data);
        change(next);
        if (scope != null)
        {
            var (_, errors) = CourseParser.Parse(data.file.Length > 0 ? data.file : "course.json", CourseWriter.Write(next));
            var fault = errors.FirstOrDefault(e => lookOnly ? !e.path.StartsWith("$.pieces", StringComparison.Ordinal) && !e.path.StartsWith("$.objects", StringComparison.Ordinal) && !IsCourseLevel(e)
                                                            : Inside(e.path, scope));
            if (fault != null) return EditResult.Refused($"{fault.path[2..]}: {fault.message}".TrimStart(':', ' '));
        }
        if (groupDepth == 0 || !groupOpened)
        {
            undo.Add((data, groupDepth > 0 ? groupLabel ?? label : label));
            if (undo.Count > HistoryDepth) undo.RemoveAt(0);
            if (groupDepth > 0) groupOpened = true;
        }
        redo.Clear();
        data = next;
        Raise(new DocumentChange(kind, index, label));
        return new EditResult(true);
    }

    /// <summary>The loader's faults of the course as a whole (what is missing), which never block an edit.</summary>
    static bool IsCourseLevel(CourseError e) => e.path is "$.objects" or "$.pieces" or "$.record.shots" || e.message.StartsWith("the road", StringComparison.Ordinal);

    static bool Inside(string path, string scope)
        => path == scope || path.StartsWith(scope + ".", StringComparison.Ordinal) || path.StartsWith(scope + "[", StringComparison.Ordinal);

    void Raise(DocumentChange change)
    {
        Version++;
        view = null;
        problems = null;
        Changed?.Invoke(change);
    }

    static string Name(PieceKind k) => k.ToString().ToLowerInvariant();

    /// <summary>A colour as a course file keeps it (each channel one of 256 steps), so what is shown is what is saved.</summary>
    public static Color Quantise(Color c)
    {
        static byte B(float x) => (byte)MathF.Round(Math.Clamp(float.IsFinite(x) ? x : 0f, 0f, 1f) * 255f);
        return Color.FromBytes(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    // ---- Copies ----

    /// <summary>A deep copy of a course (nothing shared with the original).</summary>
    public static CourseData Clone(CourseData c) => c with
    {
        record = c.record with { shots = c.record.shots.ToList() },
        pieces = c.pieces.Select(p => p with { }).ToList(),
        objects = c.objects.Select(CloneObject).ToList(),
    };

    static ObjectData CloneObject(ObjectData o) => o with { at = o.at with { } };
}
