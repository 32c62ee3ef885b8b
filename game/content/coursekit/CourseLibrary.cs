using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// Finds and reads the course files (shipped beside the game in "courses/"). Files are read once per run;
/// one that does not load is reported in the log with its faults and is left out, and the rest still work.
/// </summary>
public static class CourseLibrary
{
    static Dictionary<(int mode, int level), CourseData>? courses;
    static readonly List<CourseError> faults = new();
    static string? folderOverride;

    /// <summary>The folder the course files are read from.</summary>
    public static string Folder => folderOverride ?? Path.Combine(AppContext.BaseDirectory, "courses");

    /// <summary>Reads courses from another folder (tests, modding); forgets what was read before.</summary>
    public static void UseFolder(string? folder) { folderOverride = folder; courses = null; faults.Clear(); }

    /// <summary>Faults of the files that did not load.</summary>
    public static IReadOnlyList<CourseError> Faults { get { Ensure(); return faults; } }

    public static CourseData? Get(int mode, int level)
    {
        Ensure();
        return courses!.TryGetValue((mode, level), out var c) ? c : null;
    }

    /// <summary>Level numbers of the mode that have a course, in order.</summary>
    public static List<int> Levels(int mode)
    {
        Ensure();
        return courses!.Keys.Where(k => k.mode == mode).Select(k => k.level).OrderBy(l => l).ToList();
    }

    /// <summary>The highest level number of a mode with a course (0 when none).</summary>
    public static int MaxLevel(int mode) { var l = Levels(mode); return l.Count == 0 ? 0 : l[^1]; }

    static void Ensure()
    {
        if (courses != null) return;
        courses = new();
        faults.Clear();
        if (!Directory.Exists(Folder))
        {
            Log.Error($"Course folder {Folder} is missing: no course can be played");
            return;
        }
        foreach (var file in Directory.GetFiles(Folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            var text = CourseLimits.ReadFile(file, name, out var unreadable);
            if (text == null) { Report(unreadable!); continue; }
            var (course, errors) = CourseParser.Parse(name, text);
            if (course == null) { foreach (var e in errors) Report(e); continue; }
            if (courses.TryGetValue((course.mode, course.level), out var other))
            {
                Report(new CourseError(name, 0, "$.level", $"mode {course.mode} level {course.level} is already taken by {other.file}"));
                continue;
            }
            courses[(course.mode, course.level)] = course;
        }
    }

    static void Report(CourseError e)
    {
        faults.Add(e);
        Log.Error($"Course file does not load: {e}");
    }
}
