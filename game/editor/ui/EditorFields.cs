using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>One editable field of a panel: a number within the format's range (a slider and -/+ buttons), a choice
/// among a few (a button that steps through them), or an action.</summary>
public abstract record EditorField(string label);

public sealed record NumberField(string label, Func<CourseData, float> get, Action<CourseData, float> set, float min, float max, float step, string format = "0.##")
    : EditorField(label);

public sealed record ChoiceField(string label, string[] options, Func<CourseData, int> get, Action<CourseData, int> set) : EditorField(label);

public sealed record ActionField(string label, Action run) : EditorField(label);

/// <summary>The fields of each piece kind, object kind and of the course's look, with the ranges the course format allows.</summary>
public static class EditorFields
{
    public static readonly string[] PieceKinds = Enum.GetNames<PieceKind>().Select(n => n.ToUpperInvariant()).ToArray();

    /// <summary>A new piece of a kind, with values the format accepts.</summary>
    public static PieceData NewPiece(PieceKind kind) => kind switch
    {
        PieceKind.Curve => new PieceData { kind = kind, angle = 45f, radius = 40f },
        PieceKind.Ramp => new PieceData { kind = kind, length = 20f, rise = 3f },
        PieceKind.Kicker => new PieceData { kind = kind, length = 4f, rise = 1.2f },
        PieceKind.Gap => new PieceData { kind = kind, length = 16f, drop = -2f },
        PieceKind.Landing => new PieceData { kind = kind, length = 24f, rise = -3f },
        PieceKind.Platform => new PieceData { kind = kind, length = 30f },
        _ => new PieceData { kind = kind, length = 40f },
    };

    /// <summary>The piece changed to another kind, its width and rails kept.</summary>
    public static PieceData Rekind(PieceData p, PieceKind kind) => NewPiece(kind) with { width = p.width, rails = p.rails };

    public static List<EditorField> ForPiece(int i, PieceKind kind)
    {
        PieceData P(CourseData c) => c.pieces[i];
        var list = new List<EditorField>
        {
            new ChoiceField("KIND", PieceKinds, c => (int)P(c).kind, (c, v) => c.pieces[i] = Rekind(P(c), (PieceKind)v)),
        };
        void Num(string label, Func<PieceData, float> get, Action<PieceData, float> set, float min, float max, float step) =>
            list.Add(new NumberField(label, c => get(P(c)), (c, v) => set(P(c), v), min, max, step));
        switch (kind)
        {
            case PieceKind.Straight: Num("LENGTH", p => p.length, (p, v) => p.length = v, 1, 2000, 5); Num("RISE", p => p.rise, (p, v) => p.rise = v, -200, 200, 0.5f); break;
            case PieceKind.Curve:
                Num("ANGLE", p => p.angle, (p, v) => p.angle = v, -360, 360, 5);
                Num("RADIUS", p => p.radius, (p, v) => p.radius = v, 8, 2000, 5);
                Num("BANK", p => p.bank, (p, v) => p.bank = v, -45, 45, 1);
                Num("RISE", p => p.rise, (p, v) => p.rise = v, -200, 200, 0.5f);
                break;
            case PieceKind.Ramp: Num("LENGTH", p => p.length, (p, v) => p.length = v, 2, 300, 1); Num("LIP", p => p.rise, (p, v) => p.rise = v, 0.2f, 100, 0.2f); break;
            case PieceKind.Kicker: Num("LENGTH", p => p.length, (p, v) => p.length = v, 1, 30, 0.5f); Num("LIP", p => p.rise, (p, v) => p.rise = v, 0.2f, 10, 0.1f); break;
            case PieceKind.Gap: Num("LENGTH", p => p.length, (p, v) => p.length = v, 1, 500, 1); Num("DROP", p => p.drop, (p, v) => p.drop = v, -200, 50, 0.5f); break;
            case PieceKind.Landing: Num("LENGTH", p => p.length, (p, v) => p.length = v, 4, 400, 1); Num("RISE", p => p.rise, (p, v) => p.rise = v, -150, -0.2f, 0.2f); break;
            case PieceKind.Platform: Num("LENGTH", p => p.length, (p, v) => p.length = v, 2, 1000, 5); break;
        }
        Num("WIDTH", p => p.width, (p, v) => p.width = v, 0, 120, 1);
        list.Add(new ChoiceField("RAILS", OffOn, c => P(c).rails ? 1 : 0, (c, v) => P(c).rails = v == 1));
        return list;
    }

    public static readonly string[] ObjectKinds = CourseParser.ObjectKinds;
    static readonly string[] OffOn = { "OFF", "ON" }, RoadOrWorld = { "ON ROAD", "IN WORLD" }, Scrolls = { "v", "u" }, Modes = { "RACING", "DODUZORO" },
        Openings = { "NONE", "FOUR SHOTS", "ONE SHOT" }, FromView = { "FROM VIEW" }, SpinnerStyles = { "windmill", "sign" },
        EffectStyles = { "fire", "sparks", "smoke", "confetti" }, Turns = { "y", "x", "z", "xy", "xz", "yz", "xyz" };

    static readonly string[] Sized = { "fall", "zone", "block", "waterfall", "surface" };
    static readonly string[] Coloured = { "zone", "block", "billboard", "arch", "spinner", "surface", "effect" };

    public static readonly (string name, Color color)[] Palette =
    {
        ("WHITE", new Color(1f, 1f, 1f)), ("RED", new Color(0.9f, 0.2f, 0.15f)), ("ORANGE", new Color(1f, 0.55f, 0.1f)),
        ("GOLD", new Color(1f, 0.82f, 0.2f)), ("GREEN", new Color(0.25f, 0.8f, 0.3f)), ("CYAN", new Color(0.2f, 0.85f, 0.95f)),
        ("BLUE", new Color(0.2f, 0.45f, 0.95f)), ("PURPLE", new Color(0.6f, 0.3f, 0.9f)), ("GREY", new Color(0.42f, 0.46f, 0.56f)),
        ("ASPHALT", new Color(0.28f, 0.29f, 0.32f)), ("GRASS", new Color(0.35f, 0.55f, 0.3f)), ("SAND", new Color(0.78f, 0.68f, 0.45f)),
        ("BLACK", new Color(0.08f, 0.08f, 0.1f)),
    };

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

    static ChoiceField Colour(string label, Func<CourseData, Color?> get, Action<CourseData, Color> set) =>
        new(label, Palette.Select(p => p.name).ToArray(), c => PaletteIndex(get(c)), (c, v) => set(c, Palette[v].color));

    /// <summary>A new object of a kind at a placement, with the fields its kind needs.</summary>
    public static ObjectData NewObject(string kind, Placement at)
    {
        var o = new ObjectData { kind = kind, at = at };
        if (kind == "zone") { o.tag = GameTags.Stunt; o.size = new Vector3(14, 6, 4); }
        if (kind == "fall" && at.position != null) o.size = new Vector3(60, 10, 60);
        if (kind == "breakable") o.value = 3;
        if (kind == "spinner") o.style = "windmill";
        if (kind == "effect") o.style = "fire";
        return o;
    }

    public static List<EditorField> ForObject(int i, ObjectData o, int pieceCount)
    {
        ObjectData O(CourseData c) => c.objects[i];
        var list = new List<EditorField>
        {
            new ChoiceField("KIND", ObjectKinds, c => Array.IndexOf(ObjectKinds, O(c).kind),
                (c, v) => { var old = O(c); c.objects[i] = NewObject(ObjectKinds[v], old.at with { }); }),
        };
        void Num(string label, Func<ObjectData, float> get, Action<ObjectData, float> set, float min, float max, float step) =>
            list.Add(new NumberField(label, c => get(O(c)), (c, v) => set(O(c), v), min, max, step));
        bool onRoad = o.at.position == null;
        list.Add(new ChoiceField("PLACE", RoadOrWorld, c => O(c).at.position == null ? 0 : 1, (c, v) =>
        {
            var ob = O(c);
            if (v == 1 && ob.at.position == null)
            {
                var path = new CoursePath(c);
                var pos = ob.at.piece is int p && p < path.PieceCount ? path.Place(ob.at).position : c.origin;
                ob.at = new Placement { position = pos, yaw = ob.at.yaw };
            }
            else if (v == 0 && ob.at.position != null) ob.at = new Placement { piece = 0, along = 0.5f, yaw = ob.at.yaw };
        }));
        if (onRoad)
        {
            Num("PIECE", x => x.at.piece ?? 0, (x, v) => x.at.piece = (int)v, 0, Math.Max(0, pieceCount - 1), 1);
            Num("ALONG", x => x.at.along, (x, v) => x.at.along = v, 0, 1, 0.05f);
            Num("SIDE", x => x.at.side, (x, v) => x.at.side = v, -200, 200, 0.5f);
            Num("UP", x => x.at.up, (x, v) => x.at.up = v, -100, 200, 0.5f);
        }
        else
        {
            Num("X", x => x.at.position!.Value.X, (x, v) => x.at.position = x.at.position!.Value with { X = v }, -10000, 10000, 1);
            Num("Y", x => x.at.position!.Value.Y, (x, v) => x.at.position = x.at.position!.Value with { Y = v }, -2000, 2000, 1);
            Num("Z", x => x.at.position!.Value.Z, (x, v) => x.at.position = x.at.position!.Value with { Z = v }, -10000, 10000, 1);
        }
        Num("YAW", x => x.at.yaw, (x, v) => x.at.yaw = v, -360, 360, 15);
        if (o.kind == "zone")
            list.Add(new ChoiceField("TAG", ZoneTags, c => Math.Max(0, Array.IndexOf(ZoneTags, O(c).tag)), (c, v) => O(c).tag = ZoneTags[v]));
        if (Array.IndexOf(Sized, o.kind) >= 0)
        {
            Num("SIZE X", x => x.size.X, (x, v) => x.size = x.size with { X = v }, 0, 200, 0.5f);
            Num("SIZE Y", x => x.size.Y, (x, v) => x.size = x.size with { Y = v }, 0, 200, 0.5f);
            Num("SIZE Z", x => x.size.Z, (x, v) => x.size = x.size with { Z = v }, 0, 200, 0.5f);
        }
        if (Array.IndexOf(Coloured, o.kind) >= 0) list.Add(Colour("COLOUR", c => O(c).color, (c, v) => O(c).color = v));
        if (o.kind == "breakable") Num("LAYERS", x => x.value, (x, v) => x.value = v, 1, 12, 1);
        if (o.kind == "waterfall") Num("SPEED", x => x.speed, (x, v) => x.speed = v, -20, 20, 0.1f);
        if (o.kind == "surface") list.Add(new ChoiceField("SCROLL", Scrolls, c => O(c).scroll == "u" ? 1 : 0, (c, v) => O(c).scroll = v == 1 ? "u" : "v"));
        if (o.kind is "spinner" or "effect")
        {
            var styles = o.kind == "spinner" ? SpinnerStyles : EffectStyles;
            list.Add(new ChoiceField("STYLE", styles, c => Math.Max(0, Array.IndexOf(styles, O(c).style)), (c, v) => O(c).style = styles[v]));
        }
        if (o.kind == "spinner")
        {
            Num("SPIN X", x => x.spin?.X ?? 0, (x, v) => x.spin = (x.spin ?? Vector3.Zero) with { X = v }, -45, 45, 0.5f);
            Num("SPIN Y", x => x.spin?.Y ?? 0, (x, v) => x.spin = (x.spin ?? Vector3.Zero) with { Y = v }, -45, 45, 0.5f);
            Num("SPIN Z", x => x.spin?.Z ?? 0, (x, v) => x.spin = (x.spin ?? Vector3.Zero) with { Z = v }, -45, 45, 0.5f);
        }
        if (o.kind == "effect")
        {
            var turns = Turns;
            list.Add(new ChoiceField("TURN", turns, c => Math.Max(0, Array.IndexOf(turns, O(c).turn)), (c, v) => O(c).turn = turns[v]));
        }
        return list;
    }

    /// <summary>Zone tags a bare zone may carry (the door and pickup tags come with their own objects).</summary>
    public static readonly string[] ZoneTags = GameTags.Zones.Where(t => t != GameTags.door && t != GameTags.NosPickUp && t != GameTags.TimePick).ToArray();

    /// <summary>Times of day: the sky, fog, sun and ambient colours together.</summary>
    public static readonly (string name, Action<CourseRecord> apply)[] Skies =
    {
        ("DAY", r => { r.skyTop = new Color(0.25f, 0.45f, 0.85f); r.skyHorizon = new Color(0.78f, 0.86f, 0.95f); r.fogColor = new Color(0.7f, 0.78f, 0.86f);
            r.sunColor = new Color(1f, 0.96f, 0.88f); r.sunIntensity = 1.1f; r.skyColor = new Color(0.55f, 0.65f, 0.8f); r.equatorColor = new Color(0.5f, 0.5f, 0.5f); }),
        ("DUSK", r => { r.skyTop = new Color(0.22f, 0.2f, 0.45f); r.skyHorizon = new Color(1f, 0.55f, 0.3f); r.fogColor = new Color(0.85f, 0.55f, 0.4f);
            r.sunColor = new Color(1f, 0.65f, 0.4f); r.sunIntensity = 0.9f; r.skyColor = new Color(0.55f, 0.45f, 0.55f); r.equatorColor = new Color(0.6f, 0.42f, 0.35f); }),
        ("NIGHT", r => { r.skyTop = new Color(0.02f, 0.03f, 0.1f); r.skyHorizon = new Color(0.1f, 0.14f, 0.3f); r.fogColor = new Color(0.08f, 0.1f, 0.2f);
            r.sunColor = new Color(0.6f, 0.7f, 1f); r.sunIntensity = 0.45f; r.skyColor = new Color(0.2f, 0.24f, 0.4f); r.equatorColor = new Color(0.15f, 0.16f, 0.25f); }),
        ("OVERCAST", r => { r.skyTop = new Color(0.5f, 0.53f, 0.58f); r.skyHorizon = new Color(0.72f, 0.74f, 0.77f); r.fogColor = new Color(0.65f, 0.67f, 0.7f);
            r.sunColor = new Color(0.9f, 0.9f, 0.92f); r.sunIntensity = 0.7f; r.skyColor = new Color(0.55f, 0.57f, 0.6f); r.equatorColor = new Color(0.5f, 0.5f, 0.52f); }),
    };

    static int SkyIndex(CourseRecord r)
    {
        for (int i = 0; i < Skies.Length; i++)
        {
            var probe = new CourseRecord();
            Skies[i].apply(probe);
            if (probe.skyTop == r.skyTop && probe.skyHorizon == r.skyHorizon) return i;
        }
        return 0;
    }

    public static List<EditorField> ForLook(Func<Vector3> cameraPosition, Func<Vector3> cameraTarget)
    {
        var list = new List<EditorField>
        {
            new ChoiceField("MODE", Modes, c => c.mode, (c, v) => c.mode = v),
            new NumberField("LEVEL", c => c.level, (c, v) => c.level = (int)v, 1, 99, 1),
            new NumberField("TIME", c => c.timeLimit, (c, v) => c.timeLimit = v, 10, 3600, 5),
            new ChoiceField("SKY", Skies.Select(s => s.name).ToArray(), c => SkyIndex(c.record), (c, v) => Skies[v].apply(c.record)),
            new NumberField("FOG", c => c.record.fogDensity, (c, v) => c.record.fogDensity = v, 0, 0.2f, 0.001f, "0.###"),
            new ChoiceField("RAIN", OffOn, c => c.record.rain ? 1 : 0, (c, v) => c.record.rain = v == 1),
            new NumberField("SUN", c => c.record.sunIntensity, (c, v) => c.record.sunIntensity = v, 0, 4, 0.05f),
            new NumberField("SUN HIGH", c => c.record.sunEuler.X, (c, v) => c.record.sunEuler = c.record.sunEuler with { X = v }, 5, 90, 5),
            new NumberField("SUN TURN", c => c.record.sunEuler.Y, (c, v) => c.record.sunEuler = c.record.sunEuler with { Y = v }, -180, 180, 10),
            Colour("GROUND", c => c.groundColor, (c, v) => c.groundColor = v),
            new NumberField("GROUND AT", c => c.groundHeight, (c, v) => c.groundHeight = v, -500, 0, 1),
            new NumberField("ROAD W", c => c.roadWidth, (c, v) => c.roadWidth = v, 4, 60, 1),
            Colour("ROAD", c => c.roadColor, (c, v) => c.roadColor = v),
            Colour("EDGES", c => c.edgeColor, (c, v) => c.edgeColor = v),
            new ChoiceField("OPENING", Openings, c => (int)c.record.cutScene, (c, v) =>
            {
                c.record.cutScene = (CutSceneKind)v;
                int want = v == 1 ? 4 : v == 2 ? 1 : 0;
                var start = c.origin + Vector3.UnitY * 12f;
                while (c.record.shots.Count < want) c.record.shots.Add(new ShotData(start + new Vector3(-30, 10, -30), start + new Vector3(30, 10, -30), c.origin));
                while (c.record.shots.Count > want) c.record.shots.RemoveAt(c.record.shots.Count - 1);
            }),
            new NumberField("SHOT SECS", c => c.record.cutSceneDelay, (c, v) => c.record.cutSceneDelay = v, 0.5f, 60, 0.5f),
        };
        for (int s = 0; s < 4; s++)
        {
            int shot = s;
            list.Add(new ChoiceField($"SHOT {s + 1}", FromView, _ => 0, (c, _) =>
            {
                if (shot >= c.record.shots.Count) return;
                var from = cameraPosition();
                var target = cameraTarget();
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, target - from)) * 12f;
                c.record.shots[shot] = new ShotData(from - side, from + side, target);
            }));
        }
        return list;
    }

    public static string Show(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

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
