/*
 * Turns the JSON text of a course into a CourseData, or into a list of faults that name the line
 * and the path. Parse checks the size, parses the text, checks strings and list lengths, and then
 * walks the same bytes again with LineMap to learn where each value starts. Reader next fills the
 * course, replacing bad values with defaults so that reading can go on. All steps add to one error
 * list, and a course is returned only when that list is empty. The road's extent is checked last,
 * since it needs a course without faults.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Stuntway.Platform.Engine;
using Stuntway.Game.State;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>A fault in a course file: the file, the line, the place in the document and what is wrong.</summary>
public sealed record CourseError(string file, int line, string path, string message)
{
    /// <summary>
    /// A line of 0 means the place is unknown, and the number is then left out of the text.
    /// </summary>
    public override string ToString() => line > 0 ? $"{file}:{line}: {path}: {message}" : $"{file}: {path}: {message}";
}

/// <summary>Reads course files and checks them, collecting every fault it finds with its place in the file.</summary>
public static class CourseParser
{
    /// <summary>The zone tags a course may use (<see cref="GameTags.Zones"/>).</summary>
    public static readonly string[] ZoneTags = GameTags.Zones;

    /// <summary>Object kinds a course may place.</summary>
    public static readonly string[] ObjectKinds =
    {
        "start", "nos", "time", "zone", "finish", "checkpoint", "fall", "door", "breakable",
        "block", "tree", "spinner", "arch", "waterfall", "billboard", "lookcamera", "spawn", "chevrons", "surface", "effect",
    };

    /// <summary>
    /// Either the course is null and the list holds at least one fault, or the list is empty and
    /// the course is complete; a partly read course does not leave this method.
    /// </summary>
    public static (CourseData? course, List<CourseError> errors) Parse(string file, string json)
    {
        var errors = new List<CourseError>();
        if (!CourseLimits.CheckText(file, json, errors)) return (null, errors);
        // The document and the line map both read these bytes, so the offsets found by the map fit
        // the text that was parsed.
        var bytes = Encoding.UTF8.GetBytes(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // The exception counts lines from 0, so 1 is added; with no line number, -1 becomes 0,
            // which CourseError treats as unknown.
            errors.Add(new CourseError(file, (int)(ex.LineNumber ?? -1) + 1, ex.Path ?? "$", "not valid JSON: " + FirstSentence(ex.Message)));
            return (null, errors);
        }
        // The elements read below belong to the document and are valid only until it is disposed,
        // so the course must hold plain values and no JsonElement.
        using (doc)
        {
            // Must come before the line map and the reader: both fetch names and strings, which
            // throws on an escape that is not valid Unicode.
            if (!CourseLimits.CheckDocument(file, doc.RootElement, errors)) return (null, errors);
            var lines = LineMap.Build(bytes);
            var r = new Reader(file, lines, errors);
            var course = r.Course(doc.RootElement);
            // Laying out the road from fields that failed would measure defaults, such as a length
            // of 0, and report misleading places.
            if (errors.Count == 0) CourseLimits.CheckExtent(course, errors);
            return (errors.Count == 0 ? course : null, errors);
        }
    }

    /// <summary>
    /// Cuts the parser's message at the first full stop followed by a space, which drops the
    /// "LineNumber: ..." tail that CourseError already shows in its own form. A message without
    /// such a stop only loses its final dots.
    /// </summary>
    static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..i] : m.TrimEnd('.');
    }

    /// <summary>Maps JSON paths to the line where their value starts.</summary>
    sealed class LineMap
    {
        /// <summary>
        /// Keys look like "$.pieces[2].length" and must be spelled exactly as Reader builds its
        /// paths, or faults lose their line. When a field is repeated, the later one replaces the
        /// earlier, which matches the value TryGetProperty returns.
        /// </summary>
        readonly Dictionary<string, int> lines = new();
        /// <summary>
        /// Gives 0 for a path that is not in the file, as with a fault about a missing field.
        /// </summary>
        public int LineOf(string path) => lines.TryGetValue(path, out var l) ? l : 0;

        public static LineMap Build(byte[] bytes)
        {
            var map = new LineMap();
            // The options must match those Parse gave to JsonDocument; otherwise text that was
            // accepted there could throw here.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // One entry for each open object or array: its path, the index of its next item, and
            // whether it is an array.
            var stack = new Stack<(string path, int index, bool isArray)>();
            string? pendingProperty = null;
            int line = 1; long scanned = 0;
            // Counts line breaks onward from where the last call stopped, so the whole file is
            // scanned once. This relies on offsets that do not go back, which holds because tokens
            // are read in order.
            int LineAt(long offset)
            {
                for (; scanned < offset && scanned < bytes.Length; scanned++) if (bytes[scanned] == '\n') line++;
                return line;
            }
            // Names the value about to be recorded: "$" at the root, "$.pieces[1]" for the second
            // item of a list, "$.name" for a field. One pending name is enough, since a field's
            // name comes directly before its value.
            string CurrentValuePath()
            {
                if (stack.Count == 0) return "$";
                var (p, idx, isArray) = stack.Peek();
                return isArray ? $"{p}[{idx}]" : $"{p}.{pendingProperty}";
            }
            // Moves an enclosing array on to its next item. The entry is a value tuple, so it is
            // taken off and pushed back changed; an enclosing object needs nothing, because its
            // next name token sets the path.
            void Advance()
            {
                if (stack.Count > 0 && stack.Peek().isArray)
                {
                    var top = stack.Pop();
                    stack.Push((top.path, top.index + 1, true));
                }
            }
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingProperty = reader.GetString();
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        {
                            // The path is taken before the push, while the parent is still on top
                            // of the stack.
                            var p = CurrentValuePath();
                            map.lines[p] = LineAt(reader.TokenStartIndex);
                            stack.Push((p, 0, reader.TokenType == JsonTokenType.StartArray));
                            break;
                        }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        // The closed container must be removed first, so that Advance counts it in
                        // its parent. In [{}, 5] the object is item 0, and after its end the index
                        // is 1 for the 5.
                        stack.Pop();
                        Advance();
                        break;
                    // Comments are skipped by the reader, so what remains here is strings,
                    // numbers, true, false and null.
                    default:
                        map.lines[CurrentValuePath()] = LineAt(reader.TokenStartIndex);
                        Advance();
                        break;
                }
            }
            return map;
        }
    }

    /// <summary>Typed reading with the place of every fault.</summary>
    sealed class Reader(string file, LineMap lines, List<CourseError> errors)
    {
        /// <summary>
        /// Records the fault and returns without throwing, which lets one run report many faults.
        /// </summary>
        void Fail(string path, string message) => errors.Add(new CourseError(file, lines.LineOf(path), path, message));

        public CourseData Course(JsonElement root)
        {
            var c = new CourseData { file = file };
            if (root.ValueKind != JsonValueKind.Object) { Fail("$", "a course file holds one JSON object"); return c; }
            // A new field has to be added to this list as well as read below, or files that use it
            // are refused.
            Known(root, "$", "name", "mode", "level", "timeLimit", "referenceTime", "roadWidth", "roadColor", "edgeColor", "groundColor", "groundHeight", "origin", "heading", "record", "pieces", "objects");
            c.name = Str(root, "$", "name", "") ?? "";
            // When missing or out of range this yields 0 along with a fault; the value does not
            // matter then, because Parse drops the course.
            c.mode = Int(root, "$", "mode", required: true, min: 0, max: 1);
            c.level = Int(root, "$", "level", required: true, min: 1, max: 99);
            c.timeLimit = Num(root, "$", "timeLimit", 120f, min: 10f, max: 3600f);
            c.referenceTime = Num(root, "$", "referenceTime", 0f, min: 0f, max: 3600f);
            c.roadWidth = Num(root, "$", "roadWidth", 12f, min: 4f, max: 60f);
            // The colours pass the course's own initial values as defaults, so an absent field
            // leaves them as CourseData set them.
            c.roadColor = Col(root, "$", "roadColor", c.roadColor);
            c.edgeColor = Col(root, "$", "edgeColor", c.edgeColor);
            c.groundColor = Col(root, "$", "groundColor", c.groundColor);
            c.groundHeight = Num(root, "$", "groundHeight", -30f, min: -500f, max: 0f);
            c.origin = Vec(root, "$", "origin", Vector3.Zero);
            c.heading = Num(root, "$", "heading", 0f, min: -360f, max: 360f);
            if (root.TryGetProperty("record", out var rec)) c.record = Record(rec, "$.record");
            if (!root.TryGetProperty("pieces", out var pieces) || pieces.ValueKind != JsonValueKind.Array || pieces.GetArrayLength() == 0)
                Fail("$.pieces", "a course needs a list of at least one track piece");
            else
            {
                int i = 0;
                // Piece returns an entry even for a faulty one, so positions in the list match the
                // positions in the file.
                foreach (var p in pieces.EnumerateArray()) c.pieces.Add(Piece(p, $"$.pieces[{i++}]"));
            }
            if (root.TryGetProperty("objects", out var objs))
            {
                if (objs.ValueKind != JsonValueKind.Array) Fail("$.objects", "must be a list");
                else
                {
                    int i = 0;
                    // Objects are read after the pieces because the allowed range of "piece"
                    // depends on how many there are.
                    foreach (var o in objs.EnumerateArray()) c.objects.Add(Obj(o, $"$.objects[{i++}]", c.pieces.Count));
                }
            }
            // The next three checks look at the course as a whole and run only while there are no
            // faults. An object that failed may have no kind, and counting it would add misleading
            // faults. Since each check also stops the ones after it, a course with neither a start
            // nor a finish first reports the start alone.
            int starts = c.objects.Count(o => o.kind == "start");
            if (starts != 1 && errors.Count == 0) Fail("$.objects", $"a course needs exactly one \"start\" object (found {starts})");
            if (!c.objects.Any(o => o.kind == "finish" || (o.kind == "zone" && o.tag == GameTags.Levelcomplete)) && errors.Count == 0)
                Fail("$.objects", "a course needs a \"finish\" (or a \"Levelcomplete\" zone)");
            if (!c.objects.Any(o => o.kind == "fall") && errors.Count == 0)
                Fail("$.objects", "a course needs at least one \"fall\" zone below it");
            // Shots that were not objects are left out of the list, so they count as missing here
            // too. This check and the next run even when other faults exist.
            if (c.record.cutScene == CutSceneKind.FourShot && c.record.shots.Count != 4)
                Fail("$.record.shots", $"a four-shot cut scene needs exactly 4 shots (found {c.record.shots.Count})");
            if (c.record.cutScene == CutSceneKind.Single && c.record.shots.Count < 1)
                Fail("$.record.shots", "a single-shot cut scene needs a shot");
            return c;
        }

        CourseRecord Record(JsonElement e, string at)
        {
            var r = new CourseRecord();
            if (e.ValueKind != JsonValueKind.Object) { Fail(at, "must be an object"); return r; }
            Known(e, at, "skyColor", "equatorColor", "groundColor", "fogColor", "fogDensity", "skyTop", "skyHorizon", "sunColor", "sunIntensity", "sunEuler", "rain", "cutScene", "cutSceneDelay", "shots");
            r.skyColor = Col(e, at, "skyColor", r.skyColor);
            r.equatorColor = Col(e, at, "equatorColor", r.equatorColor);
            r.groundColor = Col(e, at, "groundColor", r.groundColor);
            r.fogColor = Col(e, at, "fogColor", r.fogColor);
            r.fogDensity = Num(e, at, "fogDensity", r.fogDensity, min: 0f, max: 0.2f);
            r.skyTop = Col(e, at, "skyTop", r.skyTop);
            r.skyHorizon = Col(e, at, "skyHorizon", r.skyHorizon);
            r.sunColor = Col(e, at, "sunColor", r.sunColor);
            r.sunIntensity = Num(e, at, "sunIntensity", r.sunIntensity, min: 0f, max: 4f);
            r.sunEuler = Vec(e, at, "sunEuler", r.sunEuler);
            r.rain = Bool(e, at, "rain", false);
            // A missing or non-string value reads as "none", so the switch reports only strings it
            // does not know. The names are case-sensitive.
            var cs = Str(e, at, "cutScene", "none");
            r.cutScene = cs switch
            {
                "none" => CutSceneKind.None,
                "fourShot" => CutSceneKind.FourShot,
                "single" => CutSceneKind.Single,
                _ => Bad(at + ".cutScene", $"unknown cut scene \"{cs}\" (expected none, fourShot or single)", CutSceneKind.None),
            };
            r.cutSceneDelay = Num(e, at, "cutSceneDelay", 5f, min: 0.5f, max: 60f);
            if (e.TryGetProperty("shots", out var shots))
            {
                if (shots.ValueKind != JsonValueKind.Array) Fail(at + ".shots", "must be a list");
                else
                {
                    int i = 0;
                    foreach (var s in shots.EnumerateArray())
                    {
                        var sp = $"{at}.shots[{i++}]";
                        // The faulty shot is skipped, but the index has already moved on, so later
                        // shots keep their right place in messages.
                        if (s.ValueKind != JsonValueKind.Object) { Fail(sp, "a shot is an object with from, to and lookAt"); continue; }
                        Known(s, sp, "from", "to", "lookAt");
                        var from = Vec(s, sp, "from", Vector3.Zero, required: true);
                        // Without "to" the shot ends where it starts, which gives a still camera.
                        r.shots.Add(new ShotData(from, Vec(s, sp, "to", from), Vec(s, sp, "lookAt", Vector3.Zero, required: true)));
                    }
                }
            }
            return r;
        }

        PieceData Piece(JsonElement e, string at)
        {
            // Written as "file:line" so that CourseLimits can take the line back out when it
            // reports the road's extent.
            var p = new PieceData { where = $"{file}:{lines.LineOf(at)}" };
            if (e.ValueKind != JsonValueKind.Object) { Fail(at, "a piece is an object with a \"kind\""); return p; }
            var kind = Str(e, at, "kind", null);
            if (kind == null) { Fail(at, "a piece needs a \"kind\""); return p; }
            // Compares with the enum's names, ignoring case, so "ramp" and "Ramp" both match but a
            // number in quotes does not. The default of -1 marks no match; the usual default, 0,
            // could be mistaken for a kind.
            var k = Enum.GetValues<PieceKind>().FirstOrDefault(x => string.Equals(x.ToString(), kind, StringComparison.OrdinalIgnoreCase), (PieceKind)(-1));
            if ((int)k < 0)
            {
                Fail(at + ".kind", $"unknown piece kind \"{kind}\" (expected {string.Join(", ", Enum.GetNames<PieceKind>().Select(n => n.ToLowerInvariant()))})");
                return p;
            }
            p.kind = k;
            // Holds the fields of all kinds together; the switch below reads just those that the
            // given kind uses.
            Known(e, at, "kind", "length", "rise", "angle", "radius", "bank", "width", "drop", "rails");
            p.width = Num(e, at, "width", 0f, min: 0f, max: 120f);
            p.rails = Bool(e, at, "rails", false);
            switch (k)
            {
                case PieceKind.Straight:
                    p.length = Num(e, at, "length", 0f, required: true, min: 1f, max: 2000f);
                    p.rise = Num(e, at, "rise", 0f, min: -200f, max: 200f);
                    // A length of 10 allows a rise from -6 to 6. A length that failed reads as 0,
                    // so any slope then adds this fault as well.
                    if (MathF.Abs(p.rise) > p.length * 0.6f) Fail(at + ".rise", "too steep: rise must be at most 0.6 of the length");
                    break;
                case PieceKind.Curve:
                    p.angle = Num(e, at, "angle", 0f, required: true, min: -360f, max: 360f);
                    // A missing or refused angle also reads as 0 and gets this fault in addition
                    // to its own.
                    if (p.angle == 0f) Fail(at + ".angle", "a curve must turn (angle is 0)");
                    p.radius = Num(e, at, "radius", 0f, required: true, min: 8f, max: 2000f);
                    p.bank = Num(e, at, "bank", 0f, min: -45f, max: 45f);
                    p.rise = Num(e, at, "rise", 0f, min: -200f, max: 200f);
                    break;
                case PieceKind.Ramp:
                    p.length = Num(e, at, "length", 0f, required: true, min: 2f, max: 300f);
                    p.rise = Num(e, at, "rise", 0f, required: true, min: 0.2f, max: 100f);
                    if (p.rise > p.length) Fail(at + ".rise", "too steep: a ramp's rise must not exceed its length");
                    break;
                case PieceKind.Kicker:
                    // Both fields have defaults, so a bare kicker is valid: 1.2 up over 4. The
                    // defaults count in the check below, so a length of 1 with no rise is refused,
                    // because 1.2 exceeds 1.
                    p.length = Num(e, at, "length", 4f, min: 1f, max: 30f);
                    p.rise = Num(e, at, "rise", 1.2f, min: 0.2f, max: 10f);
                    if (p.rise > p.length) Fail(at + ".rise", "too steep: a kicker's rise must not exceed its length");
                    break;
                case PieceKind.Gap:
                    p.length = Num(e, at, "length", 0f, required: true, min: 1f, max: 500f);
                    p.drop = Num(e, at, "drop", 0f, min: -200f, max: 50f);
                    break;
                case PieceKind.Landing:
                    p.length = Num(e, at, "length", 0f, required: true, min: 4f, max: 400f);
                    // A landing's rise is negative, at least 0.2 downward. It is negated for the
                    // check below: with a length of 10 it may fall 7.
                    p.rise = Num(e, at, "rise", 0f, required: true, min: -150f, max: -0.2f);
                    if (-p.rise > p.length * 0.7f) Fail(at + ".rise", "too steep: a landing may fall at most 0.7 of its length");
                    break;
                case PieceKind.Platform:
                    p.length = Num(e, at, "length", 0f, required: true, min: 2f, max: 1000f);
                    break;
            }
            return p;
        }

        /// <summary>
        /// Returns an entry even when faulty, with the kind set only once it is known to be valid.
        /// The piece count bounds the "piece" field.
        /// </summary>
        ObjectData Obj(JsonElement e, string at, int pieceCount)
        {
            var o = new ObjectData { where = $"{file}:{lines.LineOf(at)}" };
            if (e.ValueKind != JsonValueKind.Object) { Fail(at, "an object entry is a JSON object with a \"kind\""); return o; }
            var kind = Str(e, at, "kind", null);
            if (kind == null) { Fail(at, "an object needs a \"kind\""); return o; }
            // Unlike piece kinds, object kinds must match exactly, including case.
            if (Array.IndexOf(ObjectKinds, kind) < 0) { Fail(at + ".kind", $"unknown object kind \"{kind}\" (expected {string.Join(", ", ObjectKinds)})"); return o; }
            o.kind = kind;
            Known(e, at, "kind", "piece", "along", "side", "up", "position", "yaw", "tag", "size", "color", "value", "speed", "spin", "scroll", "style", "turn");
            if (e.TryGetProperty("position", out _))
            {
                // When both "position" and "piece" are given, the position is used and the pair is
                // reported as a fault.
                o.at = new Placement { position = Vec(e, at, "position", Vector3.Zero), yaw = Num(e, at, "yaw", 0f, min: -360f, max: 360f) };
                if (e.TryGetProperty("piece", out _)) Fail(at, "give either \"piece\" or \"position\", not both");
            }
            else if (e.TryGetProperty("piece", out _))
            {
                // With no pieces the upper bound would be -1, so it is held at 0 to keep the range
                // valid; the empty list has already been reported.
                int piece = Int(e, at, "piece", required: true, min: 0, max: Math.Max(0, pieceCount - 1));
                o.at = new Placement
                {
                    piece = piece,
                    along = Num(e, at, "along", 0.5f, min: 0f, max: 1f),
                    side = Num(e, at, "side", 0f, min: -200f, max: 200f),
                    up = Num(e, at, "up", 0f, min: -100f, max: 200f),
                    yaw = Num(e, at, "yaw", 0f, min: -360f, max: 360f),
                };
            }
            else if (kind != "fall") Fail(at, "an object needs a \"piece\" (with along/side/up) or a \"position\"");
            o.size = Vec(e, at, "size", Vector3.Zero);
            if (o.size.X < 0 || o.size.Y < 0 || o.size.Z < 0) Fail(at + ".size", "sizes must not be negative");
            // Set only when the field is present, so an object without a colour keeps the initial
            // value and is not turned white.
            if (e.TryGetProperty("color", out _)) o.color = Col(e, at, "color", Color.white);
            o.value = Num(e, at, "value", 0f, min: -1000f, max: 1000f);
            o.tag = Str(e, at, "tag", null);
            if (kind == "zone")
            {
                if (o.tag == null) Fail(at, "a zone needs a \"tag\"");
                else if (Array.IndexOf(ZoneTags, o.tag) < 0) Fail(at + ".tag", $"unknown zone tag \"{o.tag}\" (tags are exact and case-sensitive: {string.Join(", ", ZoneTags)})");
            }
            else if (o.tag != null) Fail(at + ".tag", $"only zones carry a tag (this is a \"{kind}\")");
            // These tags pass the list of known tags and are still refused, because a zone alone
            // lacks the visible or moving part they depend on. The dictionary holds the message
            // for each.
            if (kind == "zone" && o.tag != null && ZoneStandIns.TryGetValue(o.tag, out var standIn)) Fail(at + ".tag", standIn);
            AnimatorFields(e, at, o);
            return o;
        }

        /// <summary>Zone tags that only work on the object built for them, and why.</summary>
        static readonly Dictionary<string, string> ZoneStandIns = new()
        {
            [GameTags.door] = "a bare \"door\" zone has no door to open (its parent must carry the door's animation): place a \"door\" object, which builds the door with its zone",
            [GameTags.NosPickUp] = "a bare \"NosPickUp\" zone is a pickup nobody can see: place a \"nos\" object, which has a visible bottle",
            [GameTags.TimePick] = "a bare \"TimePick\" zone is a pickup nobody can see: place a \"time\" object, which has a visible clock",
        };

        /// <summary>
        /// The first style in each list is the default, so the order matters: "windmill" for
        /// spinners and "fire" for effects.
        /// </summary>
        static readonly string[] SpinnerStyles = { "windmill", "sign" };
        static readonly string[] EffectStyles = { "fire", "sparks", "smoke", "confetti" };

        /// <summary>The fields of the scenery animators, each allowed only on its own kind.</summary>
        void AnimatorFields(JsonElement e, string at, ObjectData o)
        {
            // Reports a field that is present on a kind it does not belong to. Without this it
            // would pass Known, which accepts the fields of all object kinds, and then be ignored
            // silently.
            void Only(string field, params string[] kinds)
            {
                if (e.TryGetProperty(field, out _) && Array.IndexOf(kinds, o.kind) < 0)
                    Fail($"{at}.{field}", $"\"{field}\" belongs to {string.Join(" and ", kinds.Select(k => $"\"{k}\""))} objects (this is a \"{o.kind}\")");
            }
            Only("speed", "waterfall");
            Only("spin", "spinner");
            Only("scroll", "surface");
            Only("style", "spinner", "effect");
            Only("turn", "effect");
            if (o.kind == "waterfall") o.speed = Num(e, at, "speed", 0.6f, min: -20f, max: 20f);
            // The spin is left as ObjectData set it when the file gives none, so no default is
            // written here.
            if (o.kind == "spinner" && e.TryGetProperty("spin", out _))
            {
                var spin = Vec(e, at, "spin", Vector3.Zero);
                // The limit applies to each axis separately and in both directions: [45, -45, 0]
                // passes and [46, 0, 0] does not.
                if (MathF.Abs(spin.X) > 45f || MathF.Abs(spin.Y) > 45f || MathF.Abs(spin.Z) > 45f) Fail(at + ".spin", "each step may turn at most 45 degrees");
                o.spin = spin;
            }
            if (o.kind == "surface")
            {
                o.scroll = Str(e, at, "scroll", "v") ?? "v";
                if (o.scroll is not ("u" or "v")) Fail(at + ".scroll", $"a surface scrolls \"u\" (across) or \"v\" (along), not \"{o.scroll}\"");
            }
            if (o.kind is "spinner" or "effect")
            {
                var styles = o.kind == "spinner" ? SpinnerStyles : EffectStyles;
                o.style = Str(e, at, "style", styles[0]) ?? styles[0];
                if (Array.IndexOf(styles, o.style) < 0) Fail(at + ".style", $"unknown {o.kind} style \"{o.style}\" (expected {string.Join(", ", styles)})");
            }
            if (o.kind == "effect")
            {
                o.turn = Str(e, at, "turn", "y") ?? "y";
                // Two rules: only the letters x, y and z, and no repeats. "xz" passes; "xx" fails
                // because its one distinct letter does not match its length of 2.
                if (o.turn.Any(c => c is not ('x' or 'y' or 'z')) || o.turn.Distinct().Count() != o.turn.Length)
                    Fail(at + ".turn", $"\"turn\" lists the axes that get a random turn, each at most once, from x, y and z (found \"{o.turn}\")");
            }
        }

        // ---- Typed fields ----

        void Known(JsonElement e, string at, params string[] names)
        {
            // Names are compared exactly, so "Length" is unknown where "length" is expected. The
            // element must be an object, since enumerating anything else throws; callers check
            // that first.
            foreach (var prop in e.EnumerateObject())
                if (Array.IndexOf(names, prop.Name) < 0) Fail($"{at}.{prop.Name}", $"unknown field \"{prop.Name}\"");
        }

        /// <summary>
        /// Reports a fault and hands back the value to go on with, so a reader can do both in one
        /// return or switch arm.
        /// </summary>
        T Bad<T>(string path, string message, T value) { Fail(path, message); return value; }

        /// <summary>
        /// Only an absent field takes the default quietly. A field written as null is present with
        /// the wrong type, so it is a fault; the readers below behave the same way.
        /// </summary>
        string? Str(JsonElement e, string at, string name, string? def)
        {
            if (!e.TryGetProperty(name, out var v)) return def;
            if (v.ValueKind != JsonValueKind.String) return Bad(at + "." + name, "must be a string", def);
            return v.GetString();
        }

        bool Bool(JsonElement e, string at, string name, bool def)
        {
            if (!e.TryGetProperty(name, out var v)) return def;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => Bad(at + "." + name, "must be true or false", def),
            };
        }

        /// <summary>
        /// The default is returned without a range check: a missing level gives 0 although its
        /// minimum is 1, together with the fault for the missing field.
        /// </summary>
        int Int(JsonElement e, string at, string name, bool required = false, int def = 0, int min = int.MinValue, int max = int.MaxValue)
        {
            var path = at + "." + name;
            if (!e.TryGetProperty(name, out var v)) return required ? Bad(path, "is missing", def) : def;
            // Fractions such as 1.5 and numbers too large for 32 bits fail here, before the range
            // check.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return Bad(path, "must be a whole number", def);
            if (i < min || i > max) return Bad(path, $"must be between {min} and {max} (found {i})", def);
            return i;
        }

        float Num(JsonElement e, string at, string name, float def, bool required = false, float min = float.MinValue, float max = float.MaxValue)
        {
            var path = at + "." + name;
            if (!e.TryGetProperty(name, out var v)) return required ? Bad(path, "is missing", def) : def;
            if (v.ValueKind != JsonValueKind.Number) return Bad(path, "must be a number", def);
            var f = (float)v.GetDouble();
            // The value is checked after it is narrowed to float: 1e39 is a valid double but
            // becomes infinity and is refused. The bounds are inclusive and printed with a point
            // as decimal sign whatever the system's language; the found value is shown as written
            // in the file.
            if (!float.IsFinite(f) || f < min || f > max)
                return Bad(path, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)} (found {v.GetRawText()})", def);
            return f;
        }

        Vector3 Vec(JsonElement e, string at, string name, Vector3 def, bool required = false)
        {
            var path = at + "." + name;
            if (!e.TryGetProperty(name, out var v)) return required ? Bad(path, "is missing", def) : def;
            // The kind is tested first because asking a non-array for its length throws; checking
            // that all three items are numbers keeps GetDouble below from throwing.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                return Bad(path, "must be a list of three numbers [x, y, z]", def);
            var a = v.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            // A coarse bound shared by positions, sizes and angles. Positions of objects are held
            // to the tighter course limits later, in CheckExtent.
            if (a.Any(x => !float.IsFinite(x) || MathF.Abs(x) > 100000f)) return Bad(path, "coordinates must be finite and within 100 km", def);
            return new Vector3(a[0], a[1], a[2]);
        }

        Color Col(JsonElement e, string at, string name, Color def)
        {
            var path = at + "." + name;
            if (!e.TryGetProperty(name, out var v)) return def;
            // The text is parsed only when the value is a string; other types and unreadable
            // colours both fall through to the fault below.
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
            return Bad(path, "must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"", def);
        }
    }
}
