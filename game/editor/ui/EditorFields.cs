/*
 * Builds the rows an editor panel shows for a piece, an object or the look of the course, each row
 * pairing a getter over the course with a setter over its document. The builders choose the rows
 * from the kind and placement passed in, but the rows hold only an index and read the course
 * afresh on each call. A list therefore goes stale when pieces or objects are reordered or
 * removed, or when a kind or placement changes, and has to be built again. Setters hand back the
 * document's EditResult, so an edit can be refused. Separate helpers turn numbers, pieces and
 * objects into display text.
 */
using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>One editable field of a panel: a number within the format's range (a slider and -/+ buttons), a choice
/// among a few (a button that steps through them), or an action. Each changes the course through its document.</summary>
public abstract record EditorField(string label);

/// <summary>
/// The getter reads a plain course, while the setter goes through the document and reports its
/// result. The format affects only how the number is shown, not what is stored.
/// </summary>
public sealed record NumberField(string label, Func<CourseData, float> get, Func<CourseDocument, float, EditResult> set, FieldRange range, string format = "0.##")
    : EditorField(label);

/// <summary>
/// Both delegates speak in positions within options, so the order of that array is part of the
/// meaning. The getter can give -1 when the stored value matches no option, as the SKY row does for
/// a sky with its own colours.
/// </summary>
public sealed record ChoiceField(string label, string[] options, Func<CourseData, int> get, Func<CourseDocument, int, EditResult> set) : EditorField(label);

/// <summary>
/// Unlike the other two, this gets no document and returns no result, so whatever it runs must
/// reach its own target.
/// </summary>
public sealed record ActionField(string label, Action run) : EditorField(label);

/// <summary>The fields of each piece kind, object kind and of the course's look, with the ranges the course format allows.</summary>
public static class EditorFields
{
    /// <summary>
    /// The KIND row casts between a position here and a PieceKind, which holds only while the
    /// enum's values run from 0 without gaps.
    /// </summary>
    public static readonly string[] PieceKinds = Enum.GetNames<PieceKind>().Select(n => n.ToUpperInvariant()).ToArray();

    public static List<EditorField> ForPiece(int i, PieceKind kind)
    {
        var list = new List<EditorField>
        {
            new ChoiceField("KIND", PieceKinds, c => (int)c.pieces[i].kind, (d, v) => d.SetPieceKind(i, (PieceKind)v)),
        };
        // The kind decides which numbers a piece offers, and the same table supplies their ranges,
        // so a new field for a kind appears here without a change to this method.
        foreach (var (field, range) in FieldRanges.Of(kind))
        {
            var f = field;
            // On ramps and kickers the rise is labelled LIP, the word Describe uses for them too;
            // other kinds keep the field's own name.
            string label = f == PieceField.Rise && kind is PieceKind.Ramp or PieceKind.Kicker ? "LIP" : f.ToString().ToUpperInvariant();
            list.Add(new NumberField(label, c => CourseDocument.Get(c.pieces[i], f), (d, v) => d.SetPiece(i, f, v), range));
        }
        list.Add(new ChoiceField("RAILS", OffOn, c => c.pieces[i].rails ? 1 : 0, (d, v) => d.SetRails(i, v == 1)));
        return list;
    }

    public static readonly string[] ObjectKinds = CourseParser.ObjectKinds;
    /// <summary>
    /// Must stay below ObjectKinds, because static fields are initialised in textual order.
    /// Positions match that array, so a choice made by its upper-case name maps straight back to
    /// the kind the parser knows.
    /// </summary>
    static readonly string[] KindNames = ObjectKinds.Select(k => k.ToUpperInvariant()).ToArray();
    /// <summary>
    /// Scrolls, the style lists and Turns are written into the course as they stand, so changing
    /// their text changes the stored data. The others are labels only, and Modes and Openings must
    /// follow the order of the mode numbers and of CutSceneKind.
    /// </summary>
    static readonly string[] OffOn = { "OFF", "ON" }, RoadOrWorld = { "ON ROAD", "IN WORLD" }, Scrolls = { "v", "u" }, Modes = { "RACING", "DODUZORO" },
        Openings = { "NONE", "FOUR SHOTS", "ONE SHOT" }, FromView = { "FROM VIEW" }, SpinnerStyles = { "windmill", "sign" },
        EffectStyles = { "fire", "sparks", "smoke", "confetti" }, Turns = { "y", "x", "z", "xy", "xz", "yz", "xyz" };

    /// <summary>
    /// Kinds listed here get the three SIZE rows; the next list does the same for the COLOUR row.
    /// </summary>
    static readonly string[] Sized = { "fall", "zone", "block", "waterfall", "surface" };
    static readonly string[] Coloured = { "zone", "block", "billboard", "arch", "spinner", "surface", "effect" };

    /// <summary>
    /// The first entry is also what an object without a colour shows as, so reordering changes that
    /// default.
    /// </summary>
    public static readonly (string name, Color color)[] Palette =
    {
        ("WHITE", new Color(1f, 1f, 1f)), ("RED", new Color(0.9f, 0.2f, 0.15f)), ("ORANGE", new Color(1f, 0.55f, 0.1f)),
        ("GOLD", new Color(1f, 0.82f, 0.2f)), ("GREEN", new Color(0.25f, 0.8f, 0.3f)), ("CYAN", new Color(0.2f, 0.85f, 0.95f)),
        ("BLUE", new Color(0.2f, 0.45f, 0.95f)), ("PURPLE", new Color(0.6f, 0.3f, 0.9f)), ("GREY", new Color(0.42f, 0.46f, 0.56f)),
        ("ASPHALT", new Color(0.28f, 0.29f, 0.32f)), ("GRASS", new Color(0.35f, 0.55f, 0.3f)), ("SAND", new Color(0.78f, 0.68f, 0.45f)),
        ("BLACK", new Color(0.08f, 0.08f, 0.1f)),
    };

    /// <summary>
    /// Finds the nearest palette entry by squared distance in red, green and blue, ignoring alpha;
    /// a tie goes to the earlier entry. For example (1, 0.5, 0.1) is 0.0025 from ORANGE and 0.1025
    /// from RED, so it gives 2.
    /// </summary>
    static int PaletteIndex(Color? c)
    {
        if (c is not Color k) return 0;
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < Palette.Length; i++)
        {
            var p = Palette[i].color;
            float d = (p.r - k.r) * (p.r - k.r) + (p.g - k.g) * (p.g - k.g) + (p.b - k.b) * (p.b - k.b);
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The row shows the nearest palette name for a colour that may not be in the palette. The
    /// stored colour stays exact until a choice is made, which then replaces it with the palette's.
    /// </summary>
    static ChoiceField Colour(string label, Func<CourseData, Color?> get, Func<CourseDocument, Color, EditResult> set) =>
        new(label, Palette.Select(p => p.name).ToArray(), c => PaletteIndex(get(c)), (d, v) => set(d, Palette[v].color));

    static NumberField Num(string label, Func<CourseData, float> get, Func<CourseDocument, float, EditResult> set, float min, float max, float step, string format = "0.##") =>
        new(label, get, set, new FieldRange(min, max, step), format);

    /// <summary>
    /// The object passed in serves only to decide which rows exist; values come from the course at
    /// index i.
    /// </summary>
    public static List<EditorField> ForObject(int i, ObjectData o, int pieceCount)
    {
        ObjectData O(CourseData c) => c.objects[i];
        var list = new List<EditorField>
        {
            new ChoiceField("KIND", KindNames, c => Array.IndexOf(ObjectKinds, O(c).kind), (d, v) => d.SetObjectKind(i, ObjectKinds[v])),
        };
        void Field(string label, ObjectField f, Func<ObjectData, float> get) =>
            list.Add(new NumberField(label, c => get(O(c)), (d, v) => d.SetObject(i, f, v), FieldRanges.Of(f)));
        // A world position takes precedence: without one the object gets the road rows, even if it
        // names no piece.
        bool onRoad = o.at.position == null;
        list.Add(new ChoiceField("PLACE", RoadOrWorld, c => O(c).at.position == null ? 0 : 1, (d, v) =>
        {
            var c = d.Course;
            var ob = O(c);
            if (v == 1 && ob.at.position == null)
            {
                // Works out where the road placement lies in the world, so the object stays put
                // when it leaves the road. With no piece, or one past the end of the path, it goes
                // to the course's origin.
                var path = new CoursePath(c);
                var pos = ob.at.piece is int p && p < path.PieceCount ? path.Place(ob.at).position : c.origin;
                return d.MoveObject(i, new Placement { position = pos, yaw = ob.at.yaw });
            }
            // Going to the road does not search for the nearest piece: the object lands on piece 0
            // at 0.5 along, keeping only its yaw.
            return d.MoveObject(i, new Placement { piece = 0, along = 0.5f, yaw = ob.at.yaw });
        }));
        if (onRoad)
        {
            // The upper limit is held at 0 so a course without pieces does not get a range ending
            // at -1. The cast drops any fraction, and the rest of the placement is kept.
            list.Add(Num("PIECE", c => O(c).at.piece ?? 0, (d, v) => d.MoveObject(i, O(d.Course).at with { piece = (int)v }), 0, Math.Max(0, pieceCount - 1), 1));
            Field("ALONG", ObjectField.Along, x => x.at.along);
            Field("SIDE", ObjectField.Side, x => x.at.side);
            Field("UP", ObjectField.Up, x => x.at.up);
        }
        else
        {
            // Changes one axis of the position as it is now, not as it was when the row was built:
            // setting X to 5 on (3, 1, 7) gives (5, 1, 7).
            EditResult At(CourseDocument d, Func<Vector3, Vector3> move) { var at = O(d.Course).at; return d.MoveObject(i, at with { position = move(at.position ?? Vector3.Zero) }); }
            list.Add(Num("X", c => O(c).at.position?.X ?? 0, (d, v) => At(d, p => p with { X = v }), -10000, 10000, 1));
            list.Add(Num("Y", c => O(c).at.position?.Y ?? 0, (d, v) => At(d, p => p with { Y = v }), -2000, 2000, 1));
            list.Add(Num("Z", c => O(c).at.position?.Z ?? 0, (d, v) => At(d, p => p with { Z = v }), -10000, 10000, 1));
        }
        Field("YAW", ObjectField.Yaw, x => x.at.yaw);
        if (o.kind == "zone")
            list.Add(new ChoiceField("TAG", ZoneTags, c => Math.Max(0, Array.IndexOf(ZoneTags, O(c).tag)), (d, v) => d.SetTag(i, ZoneTags[v])));
        if (Array.IndexOf(Sized, o.kind) >= 0)
        {
            list.Add(Num("SIZE X", c => O(c).size.X, (d, v) => d.SetSize(i, O(d.Course).size with { X = v }), 0, 200, 0.5f));
            list.Add(Num("SIZE Y", c => O(c).size.Y, (d, v) => d.SetSize(i, O(d.Course).size with { Y = v }), 0, 200, 0.5f));
            list.Add(Num("SIZE Z", c => O(c).size.Z, (d, v) => d.SetSize(i, O(d.Course).size with { Z = v }), 0, 200, 0.5f));
        }
        if (Array.IndexOf(Coloured, o.kind) >= 0) list.Add(Colour("COLOUR", c => O(c).color, (d, v) => d.SetColor(i, v)));
        // The general value field appears only for this kind, under its own label and with a range
        // set here.
        if (o.kind == "breakable") list.Add(new NumberField("LAYERS", c => O(c).value, (d, v) => d.SetObject(i, ObjectField.Value, v), new FieldRange(0, 12, 1)));
        if (o.kind == "waterfall") Field("SPEED", ObjectField.Speed, x => x.speed);
        if (o.kind == "surface") list.Add(new ChoiceField("SCROLL", Scrolls, c => O(c).scroll == "u" ? 1 : 0, (d, v) => d.SetScroll(i, Scrolls[v])));
        if (o.kind is "spinner" or "effect")
        {
            // The setter stores text from the array chosen here, so each kind can only be given
            // its own styles. An unknown style shows as the first one.
            var styles = o.kind == "spinner" ? SpinnerStyles : EffectStyles;
            list.Add(new ChoiceField("STYLE", styles, c => Math.Max(0, Array.IndexOf(styles, O(c).style)), (d, v) => d.SetStyle(i, styles[v])));
        }
        if (o.kind == "spinner")
        {
            // Spin is limited equally both ways. An object without spin counts as zero, so the
            // first edit of one axis leaves the other two at 0.
            float m = FieldRanges.MaxSpin;
            list.Add(Num("SPIN X", c => O(c).spin?.X ?? 0, (d, v) => d.SetSpin(i, (O(d.Course).spin ?? Vector3.Zero) with { X = v }), -m, m, 0.5f));
            list.Add(Num("SPIN Y", c => O(c).spin?.Y ?? 0, (d, v) => d.SetSpin(i, (O(d.Course).spin ?? Vector3.Zero) with { Y = v }), -m, m, 0.5f));
            list.Add(Num("SPIN Z", c => O(c).spin?.Z ?? 0, (d, v) => d.SetSpin(i, (O(d.Course).spin ?? Vector3.Zero) with { Z = v }), -m, m, 0.5f));
        }
        if (o.kind == "effect")
            list.Add(new ChoiceField("TURN", Turns, c => Math.Max(0, Array.IndexOf(Turns, O(c).turn)), (d, v) => d.SetTurn(i, Turns[v])));
        return list;
    }

    /// <summary>Zone tags a bare zone may carry (the door and pickup tags come with their own objects).</summary>
    public static readonly string[] ZoneTags = GameTags.Zones.Where(t => t != GameTags.door && t != GameTags.NosPickUp && t != GameTags.TimePick).ToArray();

    static readonly TimeOfDay[] Times = Enum.GetValues<TimeOfDay>();

    /// <summary>The time of day whose sky the course has (-1: its own colours).</summary>
    static int TimeIndex(CourseRecord r)
    {
        for (int i = 0; i < Times.Length; i++)
        {
            // Each time of day is applied to a fresh record and only the two sky colours are
            // compared, so changing fog or sun afterwards does not lose the match.
            var probe = new CourseRecord();
            TimesOfDay.Apply(Times[i], probe);
            if (Close(probe.skyTop, r.skyTop) && Close(probe.skyHorizon, r.skyHorizon)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Sums the three channel differences and ignores alpha: 0.005 off in each gives 0.015 and
    /// matches, 0.01 in each gives 0.03 and does not.
    /// </summary>
    static bool Close(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;

    /// <summary>
    /// The two camera functions are called when a SHOT row is used, not while the list is built, so
    /// a shot takes the view of that moment.
    /// </summary>
    public static List<EditorField> ForLook(Func<Vector3> cameraPosition, Func<Vector3> cameraTarget)
    {
        static EditResult Shots(CourseDocument d, CutSceneKind kind)
        {
            var c = d.Course;
            // Fits the shot list to the opening: extra shots are cut from the end and missing ones
            // are added. Going from four shots to one and back keeps the first and adds three
            // identical defaults, each 22 above the origin and looking at it.
            int want = kind == CutSceneKind.FourShot ? 4 : kind == CutSceneKind.Single ? 1 : 0;
            var shots = c.record.shots.Take(want).ToList();
            var start = c.origin + Vector3.UnitY * 12f;
            while (shots.Count < want) shots.Add(new ShotData(start + new Vector3(-30, 10, -30), start + new Vector3(30, 10, -30), c.origin));
            return d.SetCutScene(kind, shots);
        }
        // Setters that take a group, such as the sun's or the road's colours, read the other
        // members from the document at that moment, so changing one leaves the rest alone.
        var list = new List<EditorField>
        {
            new ChoiceField("MODE", Modes, c => c.mode, (d, v) => d.SetMode(v)),
            Num("LEVEL", c => c.level, (d, v) => d.EditLook("Level", c => c.level = (int)v), 1, FieldRanges.MaxLevel, 1),
            new NumberField("TIME", c => c.timeLimit, (d, v) => d.SetCourse(CourseField.TimeLimit, v), FieldRanges.Of(CourseField.TimeLimit)),
            new ChoiceField("SKY", Times.Select(t => t.ToString().ToUpperInvariant()).ToArray(), c => TimeIndex(c.record), (d, v) => d.SetTimeOfDay(Times[v])),
            new NumberField("FOG", c => c.record.fogDensity, (d, v) => d.SetFog(d.Course.record.fogColor, v), FieldRanges.Of(CourseField.FogDensity), "0.###"),
            new ChoiceField("RAIN", OffOn, c => c.record.rain ? 1 : 0, (d, v) => d.SetRain(v == 1)),
            new NumberField("SUN", c => c.record.sunIntensity, (d, v) => { var r = d.Course.record; return d.SetSun(r.sunColor, v, r.sunEuler); }, FieldRanges.Of(CourseField.SunIntensity)),
            Num("SUN HIGH", c => c.record.sunEuler.X, (d, v) => { var r = d.Course.record; return d.SetSun(r.sunColor, r.sunIntensity, r.sunEuler with { X = v }); }, 5, 90, 5),
            Num("SUN TURN", c => c.record.sunEuler.Y, (d, v) => { var r = d.Course.record; return d.SetSun(r.sunColor, r.sunIntensity, r.sunEuler with { Y = v }); }, -180, 180, 10),
            Colour("GROUND", c => c.groundColor, (d, v) => { var c = d.Course; return d.SetRoadColors(c.roadColor, c.edgeColor, v); }),
            new NumberField("GROUND AT", c => c.groundHeight, (d, v) => d.SetCourse(CourseField.GroundHeight, v), FieldRanges.Of(CourseField.GroundHeight)),
            new NumberField("ROAD W", c => c.roadWidth, (d, v) => d.SetCourse(CourseField.RoadWidth, v), FieldRanges.Of(CourseField.RoadWidth)),
            Colour("ROAD", c => c.roadColor, (d, v) => { var c = d.Course; return d.SetRoadColors(v, c.edgeColor, c.groundColor); }),
            Colour("EDGES", c => c.edgeColor, (d, v) => { var c = d.Course; return d.SetRoadColors(c.roadColor, v, c.groundColor); }),
            new ChoiceField("OPENING", Openings, c => (int)c.record.cutScene, (d, v) => Shots(d, (CutSceneKind)v)),
            new NumberField("SHOT SECS", c => c.record.cutSceneDelay, (d, v) => d.SetCourse(CourseField.CutSceneDelay, v), FieldRanges.Of(CourseField.CutSceneDelay)),
        };
        for (int s = 0; s < 4; s++)
        {
            // A for loop shares one variable among its lambdas; without this copy every row would
            // see 4 once the loop had ended.
            int shot = s;
            list.Add(new ChoiceField($"SHOT {s + 1}", FromView, _ => 0, (d, _) =>
            {
                var c = d.Course;
                // All four rows exist whatever the opening is, so the check happens on use: with
                // ONE SHOT, SHOT 2 has index 1 against a count of 1 and is refused.
                if (shot >= c.record.shots.Count) return EditResult.Refused($"the opening has no shot {shot + 1}: choose FOUR SHOTS or ONE SHOT first");
                var from = cameraPosition();
                var target = cameraTarget();
                // A level vector across the view, 12 long, so the shot slides 24 units centred on
                // the present camera. From (0, 10, -50) looking at the origin, it runs from x =
                // -12 to x = 12.
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, target - from)) * 12f;
                var shots = c.record.shots.ToList();
                shots[shot] = new ShotData(from - side, from + side, target);
                return d.SetCutScene(c.record.cutScene, shots);
            }));
        }
        return list;
    }

    /// <summary>A number as a field shows it (never "-0").</summary>
    public static string Show(float v, string format)
    {
        // A small negative rounds to "-0": -0.3 with format "0" does, and is shown as "0".
        var t = v.ToString(format, CultureInfo.InvariantCulture);
        return t == "-0" ? "0" : t;
    }

    /// <summary>A piece in a line: "3 CURVE 90 R40".</summary>
    public static string Describe(int i, PieceData p) => p.kind switch
    {
        PieceKind.Curve => $"{i}  CURVE {Show(p.angle, "0.#")}°  R{Show(p.radius, "0")}",
        PieceKind.Gap => $"{i}  GAP {Show(p.length, "0.#")} m",
        PieceKind.Ramp or PieceKind.Kicker => $"{i}  {p.kind.ToString().ToUpperInvariant()} {Show(p.length, "0.#")} m  LIP {Show(p.rise, "0.#")}",
        _ => $"{i}  {p.kind.ToString().ToUpperInvariant()} {Show(p.length, "0.#")} m" + (p.rise != 0 ? $"  {(p.rise > 0 ? "+" : "")}{Show(p.rise, "0.#")}" : ""),
    };

    public static string Describe(int i, ObjectData o)
    {
        var what = o.kind == "zone" ? "zone " + o.tag : o.kind;
        var where = o.at.position is Vector3 p ? $"at {Show(p.X, "0")},{Show(p.Z, "0")}" : o.at.piece is int k ? $"on {k} @{Show(o.at.along, "0.##")}" : "everywhere";
        return $"{i}  {what.ToUpperInvariant()}  {where}";
    }
}
