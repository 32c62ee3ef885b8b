using Stuntway.Game.Content;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.State;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>Where the app meets the game: registering its scenes in a new engine, and starting what the command
/// line asked for.</summary>
internal static class GameSetup
{
    /// <summary>Registers the game's scenes and applies the options the game keeps.</summary>
    public static void Install(GameEngine engine, LaunchOptions o)
    {
        GameScenes.Install(engine);
        // --quality is the player's choice, kept with the other settings; it wins over the device's memory.
        if (o.Quality is int quality) PictureQuality.Choose(quality);
    }

    /// <summary>The first scene of a normal start (the splash).</summary>
    public const int FirstScene = 0;

    /// <summary>Starts the level of --mode/--level/--car (after <see cref="Install"/>).</summary>
    public static void StartLevel(GameEngine engine, LaunchOptions o) => GameScenes.StartLevel(engine, o.Mode!.Value, o.Level!.Value, o.Car);

    /// <summary>Starts the level of the recorded run of --replay, driven from the recording. Returns the reason when the
    /// file cannot be replayed (not a readable run, a course this game does not have, or made on another build, course
    /// file or car: such a run would not replay as it was driven).</summary>
    public static string? StartReplay(GameEngine engine, LaunchOptions o)
    {
        var path = o.Replay!;
        var run = RunRecording.Load(path, out var problem);
        if (run == null) return $"--replay: {path} cannot be replayed: {problem}";
        var course = CourseLibrary.Get(run.mode, run.level);
        if (course == null) return $"--replay: {path} is a run of mode {run.mode} level {run.level}, which this game has no course for";
        if (run.car < 0 || run.car >= CarLineup.Count) return $"--replay: {path} was driven with car {run.car}, which this game does not have";
        var now = RunMaking.NewRun(run.mode, run.level, course, run.car, CarLineup.Cars[run.car].description);
        if (!run.SameMakingAs(now, out var why)) return $"--replay: {path} cannot be replayed as it was driven: {why}";
        TimeTrialRun.pendingReplay = run;
        GameScenes.StartLevel(engine, run.mode, run.level, run.car);
        return null;
    }

    /// <summary>Starts the course file of --course (after <see cref="Install"/>): read and checked as the game reads
    /// every course file, then played as a course of MY COURSES is (proven when the player's courses have it proven).
    /// Returns the reason when it cannot be played.</summary>
    public static string? StartCourse(GameEngine engine, LaunchOptions o)
    {
        var path = o.Course!;
        var text = CourseLimits.ReadFile(path, Path.GetFileName(path), out var unreadable);
        if (text == null) return $"--course: {unreadable}";
        var (course, errors) = CourseParser.Parse(Path.GetFileName(path), text);
        if (course == null) return $"--course: {path} does not load: {string.Join("; ", errors.Take(3))}{(errors.Count > 3 ? " ..." : "")}";
        var store = Stuntway.Game.Editor.CourseStore.ForDataFolder();
        var key = Stuntway.Game.Editor.CourseKey.Of(course);
        bool proven = store.List().Any(s => s.key == key && s.proven);
        var problem = Stuntway.Game.Editor.MyCourses.PlayNow(engine, course, proven, Path.Combine(store.Folder, Stuntway.Game.Editor.MyCourses.PlayFolderName), o.Car);
        return problem == null ? null : $"--course: {path} cannot be played: {problem}";
    }

    /// <summary>Hands the car to the autopilot (after the level started).</summary>
    public static void StartAutopilot(GameEngine engine) => Stuntway.Game.AutoDrive.Autopilot.Install(engine);

    /// <summary>Starts the start-up work that needs neither the window nor the engine on worker threads, so it runs
    /// while the window opens: the sound bank (read from its disk cache after the first start), the interface
    /// pictures, and a run of the physics code on a world of its own (so the first course loads with that code
    /// already compiled). Whatever is not finished when the game asks for it is waited for then.</summary>
    public static void Prewarm()
    {
        GameSounds.Prewarm(GameSounds.DefaultCacheFolder);
        _ = Task.Run(Stuntway.Platform.Engine.PhysicsWarmUp.Run);
        _ = Task.Run(static () => Stuntway.Game.Content.Art.GameplaySprites.Get());
        _ = Task.Run(static () => Stuntway.Game.Content.Art.MenuSprites.Get());
    }

    /// <summary>Why the level of --mode/--level cannot be played (no course for it, or its file does not load);
    /// null when it can, or when no level was asked for. Reads the course files (once per run).</summary>
    public static string? CourseProblem(LaunchOptions o)
    {
        if (!o.StartsLevel) return null;
        int mode = o.Mode!.Value, level = o.Level!.Value;
        if (CourseLibrary.Get(mode, level) != null) return null;
        var modeName = mode == 0 ? "Racing" : "DoduZoro";
        var faults = CourseLibrary.Faults;
        var why = faults.Count == 0 ? "" : $"; course files that do not load: {string.Join("; ", faults.Select(f => f.ToString()).Distinct().Take(3))}{(faults.Count > 3 ? " ..." : "")}";
        return $"--mode {mode} --level {level}: {modeName} level {level} has no course that loads{why}";
    }
}
