using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// The courses of one folder: the files read once, on first use (one that does not load is reported in the log with
/// its faults and left out, and the rest still work), the road meshes of each course, made the first time the
/// course is built and shared by its later loads, and the course look (materials, meshes, pictures) shared by all. A shelf is made by whoever chooses the folder (the game for the
/// files shipped beside it, <see cref="Shipped"/>; a test for a folder of its own) and handed to an engine through
/// <see cref="CourseLibrary.Use"/> or <see cref="GameScenes.Install(GameEngine, CourseShelf?)"/>; a new shelf starts
/// empty, so nothing needs forgetting. What a shelf keeps never changes a run: a course built from its meshes drives
/// bit for bit as one built fresh.
/// </summary>
public sealed class CourseShelf
{
    static readonly Lazy<CourseShelf> shipped = new(() => new CourseShelf(Path.Combine(AppContext.BaseDirectory, "courses")));

    /// <summary>The course files shipped beside the game ("courses/"), for every engine not handed another shelf.</summary>
    public static CourseShelf Shipped => shipped.Value;

    readonly object gate = new();
    Dictionary<(int mode, int level), CourseData>? courses;
    readonly List<CourseError> faults = new();
    readonly Dictionary<CourseData, CourseGeometry.Meshes> meshes = new(ReferenceEqualityComparer.Instance);

    public CourseShelf(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The folder the course files are read from.</summary>
    public string Folder { get; }

    /// <summary>Faults of the files that did not load.</summary>
    public IReadOnlyList<CourseError> Faults { get { Ensure(); return faults; } }

    public CourseData? Get(int mode, int level) => Ensure().TryGetValue((mode, level), out var c) ? c : null;

    /// <summary>Level numbers of the mode that have a course, in order.</summary>
    public List<int> Levels(int mode) => Ensure().Keys.Where(k => k.mode == mode).Select(k => k.level).OrderBy(l => l).ToList();

    /// <summary>The highest level number of a mode with a course (0 when none).</summary>
    public int MaxLevel(int mode) { var l = Levels(mode); return l.Count == 0 ? 0 : l[^1]; }

    readonly Dictionary<Type, object> kept = new();

    /// <summary>What a part of the course kit makes once and shares (materials, meshes, pictures of the course
    /// look): one <typeparamref name="T"/> for this shelf, made on first use. Nothing kept is changed once made.</summary>
    internal T Keep<T>() where T : class, new()
    {
        lock (gate)
        {
            if (!kept.TryGetValue(typeof(T), out var k)) kept[typeof(T)] = k = new T();
            return (T)k;
        }
    }

    /// <summary>The road meshes of a course: kept for a course of this shelf, made afresh for any other.</summary>
    internal CourseGeometry.Meshes MeshesFor(CourseData data, CoursePath path)
    {
        if (!ReferenceEquals(Get(data.mode, data.level), data)) return CourseGeometry.Make(data, path);
        lock (gate)
        {
            if (!meshes.TryGetValue(data, out var m)) meshes[data] = m = CourseGeometry.Make(data, path);
            return m;
        }
    }

    Dictionary<(int mode, int level), CourseData> Ensure()
    {
        lock (gate)
        {
            if (courses != null) return courses;
            var read = new Dictionary<(int mode, int level), CourseData>();
            if (!Directory.Exists(Folder))
            {
                Log.Error($"Course folder {Folder} is missing: no course can be played");
                return courses = read;
            }
            foreach (var file in Directory.GetFiles(Folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                var text = CourseLimits.ReadFile(file, name, out var unreadable);
                if (text == null) { Report(unreadable!); continue; }
                var (course, errors) = CourseParser.Parse(name, text);
                if (course == null) { foreach (var e in errors) Report(e); continue; }
                if (read.TryGetValue((course.mode, course.level), out var other))
                {
                    Report(new CourseError(name, 0, "$.level", $"mode {course.mode} level {course.level} is already taken by {other.file}"));
                    continue;
                }
                read[(course.mode, course.level)] = course;
            }
            return courses = read;
        }
    }

    void Report(CourseError e)
    {
        faults.Add(e);
        Log.Error($"Course file does not load: {e}");
    }
}
