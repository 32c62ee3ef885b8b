using System.Text;
using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// How big a course may be, and what text a course file may hold. No real course comes near these limits; they
/// are there so that a broken or hostile file gives a named error instead of running the game out of memory or
/// building a road thousands of kilometres up. The course format's documentation lists them.
/// </summary>
public static class CourseLimits
{
    /// <summary>Largest course file, bytes (the biggest shipped course is a few kilobytes).</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;
    /// <summary>Most track pieces in one course.</summary>
    public const int MaxPieces = 1000;
    /// <summary>Most placed objects (pickups, zones, props, scenery) in one course.</summary>
    public const int MaxObjects = 5000;
    /// <summary>Longest road, metres along the centre line, gaps included.</summary>
    public const float MaxRoadLength = 50_000f;
    /// <summary>Every point of the road and every placed object lies within this many metres of the world's
    /// origin on each horizontal axis ...</summary>
    public const float MaxHorizontal = 10_000f;
    /// <summary>... and within this many metres above or below it.</summary>
    public const float MaxHeight = 2_000f;

    /// <summary>Reads a course file as strict UTF-8 text (a byte-order mark is allowed), refusing one that is
    /// too big before reading it. Returns the text, or null with the error.</summary>
    public static string? ReadFile(string path, string name, out CourseError? error)
    {
        error = null;
        try
        {
            // A regular file only (a pipe is never waited on), refused past the cap before it is read.
            var bytes = SafeFile.TryRead(path, MaxFileBytes, out var unread, out _);
            if (bytes == null)
            {
                error = new CourseError(name, 0, "$", unread.StartsWith("it is too large", StringComparison.Ordinal)
                    ? $"the file is {new FileInfo(path).Length} bytes; a course file may be at most {MaxFileBytes} bytes" : $"cannot be read: {unread}");
                return null;
            }
            int skip = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, skip, bytes.Length - skip); }
            catch (DecoderFallbackException ex)
            {
                error = new CourseError(name, LineAt(bytes, ex.Index + skip), "$", $"not UTF-8 text (a bad byte at offset {ex.Index + skip})");
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = new CourseError(name, 0, "$", $"cannot be read: {ex.Message}");
            return null;
        }
    }

    static int LineAt(byte[] bytes, int offset)
    {
        int line = 1;
        for (int i = 0; i < offset && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return offset >= 0 ? line : 0;
    }

    /// <summary>The text's size, checked before it is parsed. False (with an error) when it is too big.</summary>
    public static bool CheckText(string file, string json, List<CourseError> errors)
    {
        long bytes = Encoding.UTF8.GetByteCount(json);
        if (bytes <= MaxFileBytes) return true;
        errors.Add(new CourseError(file, 0, "$", $"the course is {bytes} bytes; a course file may be at most {MaxFileBytes} bytes"));
        return false;
    }

    /// <summary>Checks the parsed document before its fields are read: every name and string is real Unicode text
    /// (an escape such as "\ud800" makes none), and the lists of pieces and objects are within their limits.
    /// False (with errors) when the course cannot be read further.</summary>
    public static bool CheckDocument(string file, JsonElement root, List<CourseError> errors)
    {
        int before = errors.Count;
        CheckStrings(file, root, "$", errors);
        if (errors.Count > before) return false;
        if (root.ValueKind != JsonValueKind.Object) return true;
        CheckCount(file, root, "pieces", MaxPieces, "track pieces", errors);
        CheckCount(file, root, "objects", MaxObjects, "objects", errors);
        return errors.Count == before;
    }

    static void CheckCount(string file, JsonElement root, string list, int max, string what, List<CourseError> errors)
    {
        if (root.TryGetProperty(list, out var e) && e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > max)
            errors.Add(new CourseError(file, 0, "$." + list, $"{e.GetArrayLength()} {what}; a course may have at most {max}"));
    }

    static void CheckStrings(string file, JsonElement e, string at, List<CourseError> errors)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                int n = 0;
                foreach (var prop in e.EnumerateObject())
                {
                    string name;
                    try { name = prop.Name; }
                    catch (InvalidOperationException)
                    {
                        errors.Add(new CourseError(file, 0, $"{at}.<field {n}>", "the field name is not valid Unicode text (a lone surrogate escape such as \\ud800?)"));
                        n++;
                        continue;
                    }
                    CheckStrings(file, prop.Value, $"{at}.{name}", errors);
                    n++;
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckStrings(file, item, $"{at}[{i++}]", errors);
                break;
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException)
                {
                    errors.Add(new CourseError(file, 0, at, "the text is not valid Unicode (a lone surrogate escape such as \\ud800?)"));
                }
                break;
        }
    }

    /// <summary>Checks where the laid road and the placed objects end up: within the box around the world's origin
    /// and no longer than the longest road. Run on a course whose fields were read without faults.</summary>
    public static void CheckExtent(CourseData course, List<CourseError> errors)
    {
        if (course.pieces.Count == 0) return;
        var path = new CoursePath(course);
        double length = 0;
        for (int i = 0; i < path.PieceCount; i++)
        {
            length += path.LengthOf(i);
            for (int k = 0; k <= 8; k++)
            {
                var p = path.Sample(i, k / 8f).position;
                if (Outside(p))
                {
                    errors.Add(new CourseError(course.file, LineOf(course.pieces[i].where), $"$.pieces[{i}]",
                        $"the road reaches ({p.X:0}, {p.Y:0}, {p.Z:0}); a course stays within {MaxHorizontal:0} m of the origin across and {MaxHeight:0} m up or down"));
                    return;
                }
            }
        }
        if (length > MaxRoadLength)
        {
            errors.Add(new CourseError(course.file, 0, "$.pieces", $"the road is {length:0} m long; a course may be at most {MaxRoadLength:0} m"));
            return;
        }
        for (int i = 0; i < course.objects.Count; i++)
        {
            var o = course.objects[i];
            if (o.at.position is not { } p || !Outside(p)) continue;
            errors.Add(new CourseError(course.file, LineOf(o.where), $"$.objects[{i}].position",
                $"({p.X:0}, {p.Y:0}, {p.Z:0}) is outside the course's bounds ({MaxHorizontal:0} m across, {MaxHeight:0} m up or down)"));
            return;
        }
    }

    static bool Outside(System.Numerics.Vector3 p)
        => !(MathF.Abs(p.X) <= MaxHorizontal && MathF.Abs(p.Z) <= MaxHorizontal && MathF.Abs(p.Y) <= MaxHeight);

    /// <summary>The line number of a "file:line" place.</summary>
    static int LineOf(string where)
    {
        int colon = where.LastIndexOf(':');
        return colon >= 0 && int.TryParse(where.AsSpan(colon + 1), out int line) ? line : 0;
    }
}
