using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// The courses of the running engine: the <see cref="CourseShelf"/> it was handed (<see cref="Use"/>, or
/// <see cref="GameScenes.Install(GameEngine, CourseShelf?)"/>), else the app's shelf (<see cref="UseFolder"/>), else
/// the files shipped beside the game. The game reads its courses through these names.
/// </summary>
public static class CourseLibrary
{
    static volatile CourseShelf? appShelf;

    /// <summary>The shelf of one engine.</summary>
    public sealed class Choice { public CourseShelf? shelf; public PlayerCourse? playing; }

    /// <summary>A player's own course chosen to play: a shelf of that one course, which the gameplay scene reads
    /// instead of the engine's own (the menu and its level lists still read the campaign's), and the course's
    /// content key, under which its best time and ghost are kept. Not proven: played without medals.</summary>
    public sealed record PlayerCourse(CourseShelf shelf, CourseData course, string key, bool proven);

    /// <summary>The shelf the running engine reads (the app's or the shipped one without an engine); while the
    /// gameplay scene plays a player's course, that course's.</summary>
    public static CourseShelf Shelf
    {
        get
        {
            var engine = GameEngine.TryCurrent;
            var choice = engine?.LocalIfMade<Choice>();
            if (choice?.playing is { } p && engine!.Scenes.activeSceneIndex == GameplayScene.BuildIndex) return p.shelf;
            return choice?.shelf ?? appShelf ?? CourseShelf.Shipped;
        }
    }

    /// <summary>The player's course the gameplay scene plays, or null for a level of the campaign.</summary>
    public static PlayerCourse? Playing
    {
        get
        {
            var engine = GameEngine.TryCurrent;
            return engine != null && engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex ? engine.LocalIfMade<Choice>()?.playing : null;
        }
    }

    /// <summary>Chooses the player's course the next gameplay scenes play (null: the campaign's levels again).</summary>
    public static void Play(GameEngine engine, PlayerCourse? course) => engine.Local<Choice>().playing = course;

    /// <summary>Hands <paramref name="engine"/> the courses of <paramref name="shelf"/> for its whole life.</summary>
    public static void Use(GameEngine engine, CourseShelf shelf) => engine.Local<Choice>().shelf = shelf;

    /// <summary>The app's course folder, for engines not handed a shelf of their own (the command line's choice);
    /// null: the shipped files. A fresh shelf each time, so nothing read before is kept.</summary>
    public static void UseFolder(string? folder) => appShelf = folder == null ? null : new CourseShelf(folder);

    /// <summary>The folder the course files are read from.</summary>
    public static string Folder => Shelf.Folder;

    /// <summary>Faults of the files that did not load.</summary>
    public static IReadOnlyList<CourseError> Faults => Shelf.Faults;

    public static CourseData? Get(int mode, int level) => Shelf.Get(mode, level);

    /// <summary>Level numbers of the mode that have a course, in order.</summary>
    public static List<int> Levels(int mode) => Shelf.Levels(mode);

    /// <summary>The highest level number of a mode with a course (0 when none).</summary>
    public static int MaxLevel(int mode) => Shelf.MaxLevel(mode);
}
