using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor;

/// <summary>A player's course kept in the store: its file's id (the name without ".json"), its name, content key,
/// the course as loaded, and whether this game proved it winnable.</summary>
public sealed record StoredCourse(string id, string file, string name, string key, CourseData course, bool proven)
{
    /// <summary>The name to show: the course's own, else its id.</summary>
    public string Title => name.Length > 0 ? name : id;
}

/// <summary>
/// The player's own courses: one course file each in "courses/" of the data folder, written through
/// <see cref="SafeFile"/> (a temporary file renamed over the old, so a crash leaves one or the other; only regular
/// files read, links not followed; every file read is bounded by the course format's size limit and goes through the
/// real course loader, so a file put into the folder by hand is checked like any other). A file that does not load
/// is listed in <see cref="Refused"/> with the loader's reason and is not offered. The store chooses every file
/// name itself; nothing read from a course file names a path, runs anything or opens a link (the format has no such
/// field, the loader refuses any field it does not know, and a name is only ever shown as text). Which courses this
/// game proved winnable is kept beside them in "proven.txt", by content key.
/// </summary>
public sealed partial class CourseStore
{
    public const string FolderName = "courses";
    public const string ProvenFile = "proven.txt";
    /// <summary>Most course files read from the folder (by name order); the rest are listed as refused.</summary>
    public const int MaxCourses = 500;
    /// <summary>Largest proven list read, bytes.</summary>
    const long MaxProvenBytes = 256 * 1024;

    readonly List<CourseError> refused = new();

    public CourseStore(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The store in the data folder in use ("courses/" there).</summary>
    public static CourseStore ForDataFolder() => new(Path.Combine(DataFolder.Path, FolderName));

    public string Folder { get; }

    /// <summary>The files of the folder that did not load at the last <see cref="List"/>, each with its reason.</summary>
    public IReadOnlyList<CourseError> Refused => refused;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex IdPattern();

    /// <summary>True for an id the store could have made or read: letters, digits, '.', '_' and '-', not starting
    /// with a dot, at most 64 characters (so an id never leaves the folder).</summary>
    public static bool IsId(string id) => IdPattern().IsMatch(id) && !id.Contains("..", StringComparison.Ordinal);

    /// <summary>Every course of the folder that loads, by name; read afresh each time.</summary>
    public IReadOnlyList<StoredCourse> List()
    {
        refused.Clear();
        var list = new List<StoredCourse>();
        if (!Directory.Exists(Folder)) return list;
        var proven = ReadProven();
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(Folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return list; }
        int n = 0;
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            var id = name[..^5];
            if (!IsId(id)) { refused.Add(new CourseError(name, 0, "$", "the file name is not one the game uses (letters, digits, '.', '_' and '-')")); continue; }
            if (++n > MaxCourses) { refused.Add(new CourseError(name, 0, "$", $"more than {MaxCourses} courses in the folder: this one is not read")); continue; }
            var c = Read(path, name, out var error);
            if (c == null) { refused.Add(error!); continue; }
            list.Add(Stored(id, name, c, proven));
        }
        return list.OrderBy(c => c.Title, StringComparer.CurrentCultureIgnoreCase).ThenBy(c => c.id, StringComparer.Ordinal).ToList();
    }

    /// <summary>The stored course <paramref name="id"/>, or null (with the reason) when it is not there or does not load.</summary>
    public StoredCourse? Get(string id, out string problem)
    {
        problem = "";
        if (!IsId(id)) { problem = $"\"{id}\" is not a course of the store"; return null; }
        var name = id + ".json";
        var c = Read(Path.Combine(Folder, name), name, out var error);
        if (c == null) { problem = error!.ToString(); return null; }
        return Stored(id, name, c, ReadProven());
    }

    /// <summary>A document of the stored course <paramref name="id"/> (proven when the store has it proven).</summary>
    public CourseDocument? Open(string id, out string problem)
    {
        var s = Get(id, out problem);
        if (s == null) return null;
        var doc = CourseDocument.FromCourse(s.course);
        if (s.proven) doc.MarkProven();
        return doc;
    }

    /// <summary>Writes the document as the course <paramref name="id"/> (a new course, with an id of its own, when
    /// null) and notes it proven when the document is. Returns what was stored, or null with the reason.</summary>
    public StoredCourse? Save(CourseDocument doc, string? id, out string problem)
    {
        id ??= NewId();
        if (!IsId(id)) { problem = $"\"{id}\" is not an id the store uses"; return null; }
        var course = doc.Course;
        course.file = id + ".json";
        if (!Write(id, course, out problem)) return null;
        if (doc.Proven) SetProven(doc.Key, course.referenceTime);
        doc.MarkSaved();
        return Stored(id, id + ".json", course, ReadProven());
    }

    /// <summary>Gives the stored course a new name (its best times stay: the name is not part of its key).</summary>
    public bool Rename(string id, string name, out string problem)
    {
        var s = Get(id, out problem);
        if (s == null) return false;
        var clean = CourseKey.CleanName(name);
        if (clean.Length == 0) { problem = "a course needs a name"; return false; }
        return Write(id, s.course with { name = clean }, out problem);
    }

    /// <summary>A copy of the stored course under a new id, named "NAME copy". Same content, same key: the copy
    /// shares its best times until one of them is changed.</summary>
    public StoredCourse? Duplicate(string id, out string problem)
    {
        var s = Get(id, out problem);
        if (s == null) return null;
        var copy = s.course with { name = CourseKey.CleanName(s.Title + " copy") };
        var newId = NewId();
        copy.file = newId + ".json";
        if (!Write(newId, copy, out problem)) return null;
        return Stored(newId, copy.file, copy, ReadProven());
    }

    /// <summary>Takes the course out of the store (its file removed; best times stay under its key, so the same
    /// course made again finds them).</summary>
    public bool Delete(string id, out string problem)
    {
        problem = "";
        if (!IsId(id)) { problem = $"\"{id}\" is not a course of the store"; return false; }
        var path = Path.Combine(Folder, id + ".json");
        try
        {
            if (FileKinds.OfLink(path) == FileKind.Missing) { problem = "there is no such course"; return false; }
            if (FileKinds.OfLink(path) == FileKind.Other) { problem = "it is not a regular file; it is left as it is"; return false; }
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Adds the course file at <paramref name="path"/> (dropped onto the window, or named on the command
    /// line) after the checks every course gets: a regular file within the size limit, UTF-8 text, and a course the
    /// loader takes. The store keeps its own canonical copy under a new id, not proven (whatever reference time the
    /// file names) until this game proves it. Refused, with the reason, when it does not load or the store already
    /// has the same course.</summary>
    public StoredCourse? Import(string path, out string problem)
    {
        problem = "";
        string shown = Path.GetFileName(path);
        if (!shown.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) { problem = $"{shown} is not a course file (a course file ends in .json)"; return null; }
        var c = Read(path, shown, out var error);
        if (c == null) { problem = error!.ToString(); return null; }
        var key = CourseKey.Of(c);
        if (List().FirstOrDefault(s => s.key == key) is { } same) { problem = $"{shown} is the same course as \"{same.Title}\", already in MY COURSES"; return null; }
        var id = NewId();
        c.name = CourseKey.CleanName(c.name.Length > 0 ? c.name : Path.GetFileNameWithoutExtension(shown));
        c.file = id + ".json";
        if (!Write(id, c, out problem)) return null;
        return Stored(id, c.file, c, ReadProven());
    }

    // ---- Files ----

    static CourseData? Read(string path, string name, out CourseError? error)
    {
        var text = CourseLimits.ReadFile(path, name, out error);
        if (text == null) return null;
        var (c, errors) = CourseParser.Parse(name, text);
        if (c == null) { error = errors.Count > 0 ? errors[0] : new CourseError(name, 0, "$", "does not load"); return null; }
        c.name = CourseKey.CleanName(c.name);
        return c;
    }

    bool Write(string id, CourseData c, out string problem)
    {
        var bytes = CourseWriter.Bytes(c);
        if (bytes.Length > CourseLimits.MaxFileBytes) { problem = $"the course is {bytes.Length} bytes; a course file may be at most {CourseLimits.MaxFileBytes}"; return false; }
        var path = Path.Combine(Folder, id + ".json");
        SafeFile.RemoveStaleTemps(path);
        return SafeFile.TryWriteAtomic(path, bytes, out problem);
    }

    StoredCourse Stored(string id, string file, CourseData c, Dictionary<string, float> proven)
    {
        var key = CourseKey.Of(c);
        bool isProven = c.referenceTime > 0f && proven.ContainsKey(key);
        return new StoredCourse(id, file, c.name, key, c, isProven);
    }

    /// <summary>A new id: "course-" and twelve random hex digits.</summary>
    string NewId()
    {
        for (; ; )
        {
            var id = "course-" + Random.Shared.NextInt64(1L << 48).ToString("x12", CultureInfo.InvariantCulture);
            if (!File.Exists(Path.Combine(Folder, id + ".json"))) return id;
        }
    }

    // ---- The proven list: "KEY REFERENCE" lines ----

    Dictionary<string, float> ReadProven()
    {
        var d = new Dictionary<string, float>(StringComparer.Ordinal);
        var bytes = SafeFile.TryRead(Path.Combine(Folder, ProvenFile), MaxProvenBytes, out _, out _);
        if (bytes == null) return d;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && CourseKey.IsKey(parts[0]) && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && float.IsFinite(r) && r > 0f)
                d[parts[0]] = r;
        }
        return d;
    }

    void SetProven(string key, float reference)
    {
        var d = ReadProven();
        d[key] = reference;
        var text = string.Concat(d.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {CourseWriter.Num(kv.Value)}\n"));
        if (!SafeFile.TryWriteAtomic(Path.Combine(Folder, ProvenFile), Encoding.UTF8.GetBytes(text), out var problem))
            Log.Warning($"The proven courses could not be kept in {Folder}: {problem}");
    }
}
