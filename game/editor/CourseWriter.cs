/*
 * Turns a CourseData into JSON text by hand. Write collects finished fragments from Record, Piece
 * and Object, and the nested Json builder joins them into the outer object. The value helpers at
 * the end return complete JSON tokens, with quotes where needed, so callers only concatenate. Each
 * call uses its own builder, and the two shared default instances are only read. LiveChecks parses
 * this text to find faults and MyCourses loads its bytes to play a course, so a field that is not
 * written here reaches neither.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor;

/// <summary>
/// Writes a course as the course format's JSON, in one canonical form: the fields in a fixed order, each written
/// only when it differs from what the loader takes when it is left out, a piece or an object with only the fields
/// its kind uses, numbers in their shortest form that reads back to the same value, colours as "#RRGGBB" (or
/// "#RRGGBBAA" when not opaque). A file written here and loaded again writes the same bytes.
/// </summary>
public static class CourseWriter
{
    /// <summary>
    /// The baseline for leaving fields out: a value equal to a fresh CourseData's is not written.
    /// Reading back is exact only while the loader falls back to these same values, so a changed
    /// initialiser there must be matched in the loader.
    /// </summary>
    static readonly CourseData Defaults = new();
    static readonly CourseRecord RecordDefaults = new();

    public static string Write(CourseData c)
    {
        var w = new Json();
        w.Open('{');
        if (c.name.Length > 0) w.Field("name", Text(c.name));
        w.Field("mode", Int(c.mode));
        w.Field("level", Int(c.level));
        if (c.timeLimit != Defaults.timeLimit) w.Field("timeLimit", Num(c.timeLimit));
        // Zero means no reference time. MyCourses.Prepare zeroes it for a course that is not
        // proven, so the field is absent from the file that is played.
        if (c.referenceTime != 0f) w.Field("referenceTime", Num(c.referenceTime));
        if (c.roadWidth != Defaults.roadWidth) w.Field("roadWidth", Num(c.roadWidth));
        if (c.roadColor != Defaults.roadColor) w.Field("roadColor", Col(c.roadColor));
        if (c.edgeColor != Defaults.edgeColor) w.Field("edgeColor", Col(c.edgeColor));
        if (c.groundColor != Defaults.groundColor) w.Field("groundColor", Col(c.groundColor));
        if (c.groundHeight != Defaults.groundHeight) w.Field("groundHeight", Num(c.groundHeight));
        if (c.origin != Vector3.Zero) w.Field("origin", Vec(c.origin));
        if (c.heading != 0f) w.Field("heading", Num(c.heading));
        var record = Record(c.record);
        if (record != null) w.Field("record", record);
        // Written even when empty, unlike objects, which are left out when there are none.
        w.List("pieces", c.pieces.Select(Piece));
        if (c.objects.Count > 0) w.List("objects", c.objects.Select(Object));
        w.Close('}');
        return w.ToString();
    }

    /// <summary>The UTF-8 bytes of <see cref="Write"/> (no byte-order mark).</summary>
    public static byte[] Bytes(CourseData c) => new UTF8Encoding(false).GetBytes(Write(c));

    /// <summary>
    /// Returns null when nothing differs from the defaults, so that Write omits the whole key
    /// rather than writing an empty object. The indentation in the strings assumes one level of
    /// nesting.
    /// </summary>
    static string? Record(CourseRecord r)
    {
        var d = RecordDefaults;
        var parts = new List<string>();
        void Add(string name, string value) => parts.Add($"\"{name}\": {value}");
        if (r.skyColor != d.skyColor) Add("skyColor", Col(r.skyColor));
        if (r.equatorColor != d.equatorColor) Add("equatorColor", Col(r.equatorColor));
        if (r.groundColor != d.groundColor) Add("groundColor", Col(r.groundColor));
        if (r.fogColor != d.fogColor) Add("fogColor", Col(r.fogColor));
        if (r.fogDensity != d.fogDensity) Add("fogDensity", Num(r.fogDensity));
        if (r.skyTop != d.skyTop) Add("skyTop", Col(r.skyTop));
        if (r.skyHorizon != d.skyHorizon) Add("skyHorizon", Col(r.skyHorizon));
        if (r.sunColor != d.sunColor) Add("sunColor", Col(r.sunColor));
        if (r.sunIntensity != d.sunIntensity) Add("sunIntensity", Num(r.sunIntensity));
        if (r.sunEuler != d.sunEuler) Add("sunEuler", Vec(r.sunEuler));
        if (r.rain) Add("rain", "true");
        // None is left out, FourShot gets its own word and any other kind becomes "single", so a
        // new enum value needs its own case here.
        if (r.cutScene != CutSceneKind.None) Add("cutScene", Text(r.cutScene == CutSceneKind.FourShot ? "fourShot" : "single"));
        if (r.cutSceneDelay != d.cutSceneDelay) Add("cutSceneDelay", Num(r.cutSceneDelay));
        if (r.shots.Count > 0)
            Add("shots", "[\n      " + string.Join(",\n      ", r.shots.Select(s => $"{{ \"from\": {Vec(s.from)}, \"to\": {Vec(s.to)}, \"lookAt\": {Vec(s.lookAt)} }}")) + "\n    ]");
        return parts.Count == 0 ? null : "{\n    " + string.Join(",\n    ", parts) + "\n  }";
    }

    static string Piece(PieceData p)
    {
        // The enum member's name in lower case is the word in the file, so renaming a PieceKind
        // member changes the format.
        var parts = new List<string> { $"\"kind\": {Text(p.kind.ToString().ToLowerInvariant())}" };
        void Add(string name, float v) => parts.Add($"\"{name}\": {Num(v)}");
        // Only the fields of the piece's kind are written: a radius left on a straight is dropped.
        // Fields added without a test are written even at zero, so the loader gets to judge them.
        switch (p.kind)
        {
            case PieceKind.Straight: Add("length", p.length); if (p.rise != 0f) Add("rise", p.rise); break;
            case PieceKind.Curve:
                Add("angle", p.angle); Add("radius", p.radius);
                if (p.bank != 0f) Add("bank", p.bank);
                if (p.rise != 0f) Add("rise", p.rise);
                break;
            case PieceKind.Ramp: Add("length", p.length); Add("rise", p.rise); break;
            // A kicker's omitted values are not zero: length 4 with rise 1.5 gives { "kind":
            // "kicker", "rise": 1.5 }.
            case PieceKind.Kicker: if (p.length != 4f) Add("length", p.length); if (p.rise != 1.2f) Add("rise", p.rise); break;
            case PieceKind.Gap: Add("length", p.length); if (p.drop != 0f) Add("drop", p.drop); break;
            case PieceKind.Landing: Add("length", p.length); Add("rise", p.rise); break;
            case PieceKind.Platform: Add("length", p.length); break;
        }
        if (p.width != 0f) Add("width", p.width);
        if (p.rails) parts.Add("\"rails\": true");
        return "{ " + string.Join(", ", parts) + " }";
    }

    static string Object(ObjectData o)
    {
        var parts = new List<string> { $"\"kind\": {Text(o.kind)}" };
        void Add(string name, string v) => parts.Add($"\"{name}\": {v}");
        var at = o.at;
        // A world position wins over a piece: when both are set, piece, along, side and up are not
        // written. With neither set no place is written, and yaw is dropped too.
        if (at.position is Vector3 pos)
        {
            Add("position", Vec(pos));
            if (at.yaw != 0f) Add("yaw", Num(at.yaw));
        }
        else if (at.piece is int piece)
        {
            // Written even when 0, which is the index of the first piece.
            Add("piece", Int(piece));
            if (at.along != 0.5f) Add("along", Num(at.along));
            if (at.side != 0f) Add("side", Num(at.side));
            if (at.up != 0f) Add("up", Num(at.up));
            if (at.yaw != 0f) Add("yaw", Num(at.yaw));
        }
        if (o.tag != null) Add("tag", Text(o.tag));
        if (o.size != Vector3.Zero) Add("size", Vec(o.size));
        // Only null is left out; black or a fully transparent colour is still written.
        if (o.color is Color c) Add("color", Col(c));
        if (o.value != 0f) Add("value", Num(o.value));
        if (o.kind == "waterfall" && o.speed != 0.6f) Add("speed", Num(o.speed));
        if (o.kind == "spinner" && o.spin is Vector3 spin) Add("spin", Vec(spin));
        if (o.kind == "surface" && o.scroll != "v") Add("scroll", Text(o.scroll));
        // The style left out depends on the kind, "windmill" for a spinner and "fire" for an
        // effect; other kinds never write one.
        if (o.kind == "spinner" && o.style != null && o.style != "windmill") Add("style", Text(o.style));
        if (o.kind == "effect" && o.style != null && o.style != "fire") Add("style", Text(o.style));
        if (o.kind == "effect" && o.turn != "y") Add("turn", Text(o.turn));
        return "{ " + string.Join(", ", parts) + " }";
    }

    // ---- Values ----

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest text that reads back (as the loader reads it: a double made a float) to the same float.</summary>
    public static string Num(float v)
    {
        if (v == 0f) return "0"; // -0 too
        // The invariant culture keeps the decimal point; a decimal comma would split one number
        // into two inside a Vec array. Very small or large values may use an exponent, as in
        // 1E-05, which JSON allows.
        return v.ToString("R", CultureInfo.InvariantCulture);
    }

    static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when not opaque: each channel rounded to the nearest of 256 steps.</summary>
    public static string Col(Color c)
    {
        // Clamping keeps each channel to two hex digits. Halves round to the even number: 0.5
        // gives 127.5, then 128, written 80.
        static int B(float x) => (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
        var s = $"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}";
        // Opacity is judged after rounding, so an alpha of 0.999 becomes 255 and is not written.
        return "\"" + (B(c.a) == 255 ? s : s + $"{B(c.a):X2}") + "\"";
    }

    /// <summary>A JSON string: quotes, backslashes and control characters escaped; everything else as it is.</summary>
    static string Text(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Both halves of a pair are copied together and the index skips the second,
                    // which the next pass would otherwise replace as a lone half.
                    if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) sb.Append(ch).Append(s[++i]);
                    else if (char.IsSurrogate(ch)) sb.Append('\uFFFD'); // half a character: the loader refuses it
                    else if (ch < 0x20) sb.Append($"\\u{(int)ch:x4}");
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>The object of a course: one field a line, lists of one entry a line.</summary>
    sealed class Json
    {
        readonly StringBuilder sb = new();
        bool first = true;
        public void Open(char c) { sb.Append(c).Append('\n'); first = true; }
        public void Close(char c) { sb.Append('\n').Append(c).Append('\n'); }
        /// <summary>
        /// The comma goes before every field but the first, so none trails after the last. Name is
        /// not escaped, and value must already be JSON.
        /// </summary>
        public void Field(string name, string value)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  \"").Append(name).Append("\": ").Append(value);
        }
        /// <summary>
        /// The items are produced here, while Join walks them. An empty sequence leaves only white
        /// space between the brackets, still a valid array.
        /// </summary>
        public void List(string name, IEnumerable<string> items) => Field(name, "[\n    " + string.Join(",\n    ", items) + "\n  ]");
        public override string ToString() => sb.ToString();
    }
}
