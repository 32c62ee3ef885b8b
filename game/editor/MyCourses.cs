using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor;

/// <summary>
/// Playing a player's own course: it is written as the one file of a folder of its own and read back through the
/// course loader into a shelf of its own (<see cref="CourseLibrary.PlayerCourse"/>), which the gameplay scene plays
/// with the level rules of the course's mode; its best time and ghost are kept under its content key; a win opens
/// no level of the campaign and pays as any win does. A course not proven is played without a reference time, so
/// it earns no medal.
/// </summary>
public static class MyCourses
{
    /// <summary>The folder, inside the store's, that holds the course being played.</summary>
    public const string PlayFolderName = "playing";

    /// <summary>The course ready to play from <paramref name="folder"/> (emptied of other course files first);
    /// null with the reason when it cannot be written or does not load.</summary>
    public static CourseLibrary.PlayerCourse? Prepare(CourseData course, bool proven, string folder, out string problem)
    {
        problem = "";
        var c = CourseDocument.Clone(course);
        c.file = "course.json";
        if (!proven) c.referenceTime = 0f;
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            foreach (var old in Directory.EnumerateFiles(full, "*.json"))
                if (FileKinds.OfLink(old) == FileKind.Regular) File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the course cannot be made ready in {full}: {ex.Message}";
            return null;
        }
        if (!SafeFile.TryWriteAtomic(Path.Combine(full, c.file), CourseWriter.Bytes(c), out problem)) return null;
        var shelf = new CourseShelf(full);
        var loaded = shelf.Get(c.mode, c.level);
        if (loaded == null)
        {
            problem = shelf.Faults.Count > 0 ? shelf.Faults[0].ToString() : "the course does not load";
            return null;
        }
        return new CourseLibrary.PlayerCourse(shelf, loaded, CourseKey.Of(course), proven);
    }

    /// <summary>A stored course ready to play (made ready inside the store's folder).</summary>
    public static CourseLibrary.PlayerCourse? Prepare(StoredCourse course, CourseStore store, out string problem)
        => Prepare(course.course, course.proven, Path.Combine(store.Folder, PlayFolderName), out problem);

    /// <summary>Starts the course straight away in <paramref name="engine"/> (the command line's --course), as the
    /// menu hands a level over. Returns the reason when it cannot be played.</summary>
    public static string? PlayNow(GameEngine engine, CourseData course, bool proven, string folder, int? car)
    {
        var p = Prepare(course, proven, folder, out var problem);
        if (p == null) return problem;
        CourseLibrary.Play(engine, p);
        GameScenes.StartLevel(engine, p.course.mode, p.course.level, car);
        return null;
    }

    /// <summary>Where the best time of a player's course is kept.</summary>
    public static RecordSlot SlotOf(StoredCourse c) => new(c.course.mode, c.course.level, c.key);

    /// <summary>The best time of a stored course in hundredths (0: never finished).</summary>
    public static int BestHundredths(StoredCourse c) => TimeTrialRecords.BestHundredths(SlotOf(c));

    /// <summary>The medal of a stored course's best time: none when it is not proven or never finished.</summary>
    public static Medal MedalOf(StoredCourse c)
    {
        int best = BestHundredths(c);
        return c.proven && best > 0 ? TimeTrialRecords.MedalFor(best * RunRecording.StepSeconds, c.course.referenceTime) : Medal.None;
    }

    /// <summary>Adds the files dropped onto the window to the store; one line a file, saying what became of it
    /// (added, or refused and why).</summary>
    public static List<string> Import(CourseStore store, IReadOnlyList<string> files)
    {
        var said = new List<string>();
        foreach (var f in files)
        {
            var added = store.Import(f, out var problem);
            said.Add(added != null ? $"Added \"{added.Title}\" to MY COURSES" : $"Not added: {problem}");
            if (added != null) Log.Info($"Course file {f} added to the player's courses as {added.id}");
            else Log.Warning($"Course file {f} not added to the player's courses: {problem}");
        }
        return said;
    }
}
