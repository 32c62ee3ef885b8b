using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.AutoDrive;

/// <summary>How one course went for the autopilot.</summary>
public sealed record TrialResult
{
    public int mode, level;
    public string name = "";
    public string file = "";
    /// <summary>Crossed the finish line inside the time limit (and the game called the level won, where it says).</summary>
    public bool finished;
    /// <summary>Game seconds from the car being let go to the finish line (the course's reference time is this).</summary>
    public double? driveSeconds;
    /// <summary>Game seconds of the level clock used: from its start ("GO!" of the countdown) to the finish line.</summary>
    public double? clockSeconds;
    public float referenceTime, timeLimit;
    public int falls, resets, nitrous;
    public double wallSeconds;
    /// <summary>Game seconds the run lasted in all.</summary>
    public double gameSeconds;
    /// <summary>What the game's own result was ("complete", "fail"), if it reported one.</summary>
    public string? levelResult;
    /// <summary>The furthest the car got, in words.</summary>
    public string reached = "";
    /// <summary>Why the course does not count as won; null when it does.</summary>
    public string? failure;
    /// <summary>Frames of the run (from the level's start) at which the autopilot saw the car cross the finish line.</summary>
    public int? finishFrame;
    /// <summary>The car's body as it was in that frame (null when it never finished).</summary>
    public CarState? finishCar;
    /// <summary>The car's body when the run ended, and how far it then was from the road's centre line (metres
    /// sideways, and how far below the road), with the half width of the road there.</summary>
    public CarState? endCar;
    public float endOffCentre, endBelowRoad, endHalfWidth;
    /// <summary>Metres of road the car covered after the finish line, and the most the course has there.</summary>
    public float pastFinish, roadPastFinish;
    /// <summary>Whether the car fell off the course after crossing the finish line.</summary>
    public bool fellAfterFinish;

    public string Label => $"{(mode == 0 ? "Racing" : "DoduZoro")} {level}";
}

/// <summary>
/// Runs a course from start to finish with the autopilot on an engine without a window (the caller makes it: the
/// tests and the benchmarks use a fresh headless host for each trial), as fast as the machine allows: the level
/// starts as the menu hands it over, the autopilot presses what a player presses and drives, and the run ends at the
/// game's result, or when the time limit (plus the finish sequence) has passed.
/// </summary>
public static class CourseTrial
{
    /// <summary>Frames of a trial: 1/60 s, as on a player's screen.</summary>
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Game seconds the finish sequence takes before the game shows its result (6 real seconds, and a little).</summary>
    public const double FinishSequence = 8.0;
    /// <summary>Game seconds after a fall after which, with the car still off the course, the trial gives up.</summary>
    public const double FallGiveUp = 12.0;

    /// <summary>System memory, in MB, of the device a trial plays on: a desktop's, whatever machine runs it.</summary>
    public const int DeviceMemoryMB = 8192;

    /// <summary>Plays the course from <paramref name="courses"/> (the app's or shipped courses when null) on
    /// <paramref name="engine"/>, a fresh engine that runs only when the trial steps it (a headless host's); the
    /// engine is left as the run ended, for the caller to dispose.</summary>
    /// <param name="throttleThroughFinish">The autopilot keeps the accelerator down across the finish line (see
    /// <see cref="Autopilot.throttleThroughFinish"/>).</param>
    /// <param name="progress">Told now and then how far the car has got, 0 to 1 of the road to the last finish line.</param>
    public static TrialResult Run(GameEngine engine, int mode, int level, int car = 0, float? timeLimitOverride = null, CourseShelf? courses = null,
        bool throttleThroughFinish = false, Action<double>? progress = null)
    {
        var wall = Stopwatch.StartNew();
        courses ??= CourseLibrary.Shelf;
        var course = courses.Get(mode, level);
        var result = new TrialResult { mode = mode, level = level };
        if (course == null)
        {
            result.failure = $"no course for mode {mode} level {level}";
            return result;
        }
        result.name = course.name;
        result.file = course.file;
        result.referenceTime = course.referenceTime;
        result.timeLimit = timeLimitOverride ?? course.timeLimit;

        engine.Device.systemMemoryMB = DeviceMemoryMB;
        GameScenes.Install(engine, courses);
        var pilot = Autopilot.Install(engine);
        pilot.throttleThroughFinish = throttleThroughFinish;
        GameScenes.StartLevel(engine, mode, level, car);
        if (timeLimitOverride is float limit && GamePlayScript_Handler.gph is { } h) h.totalTime = limit;
        var clock = engine.Clock;
        double start = clock.gameTime;
        double give = result.timeLimit + FinishSequence + 2.0;
        double? finishSeen = null, clockStarted = null;
        string? levelResult = null;
        int frames = 0, fallsAtFinish = 0;
        while (clock.gameTime - start < give)
        {
            engine.Frame(FrameSeconds);
            frames++;
            if (progress != null && frames % 30 == 0) progress(Progress(pilot));
            if (pilot.finishedAt != null && result.finishFrame == null)
            {
                result.finishFrame = frames;
                if (CarBody() is { } body) result.finishCar = CarState.Of(body);
                fallsAtFinish = pilot.falls;
            }
            if (clockStarted == null && GamePlayScript_Handler.gph is { IsGameStarted: true }) clockStarted = clock.gameTime;
            levelResult = GameScenes.LevelResult(engine);
            if (levelResult != null) break;
            if (pilot.finishedAt != null)
            {
                finishSeen ??= clock.gameTime;
                // The game's result follows the finish sequence; a build without results ends the trial there.
                if (clock.gameTime - finishSeen.Value > FinishSequence) break;
            }
            if (engine.Scenes.activeSceneIndex != GameplayScene.BuildIndex) break;
            // Off the course and nothing brought it back (a revive, a respawn): the run is over.
            if (pilot.falling && clock.gameTime - pilot.fellAt > FallGiveUp) break;
        }
        result.gameSeconds = clock.gameTime - start;
        result.levelResult = levelResult;
        result.falls = pilot.falls;
        // Resets: the autopilot's presses of the reset button and the game's put-backs of a stuck car.
        result.resets = pilot.resets + (GamePlayScript_Handler.gph?.recoveries ?? 0);
        result.nitrous = pilot.nitrousTaken;
        if (pilot.finishedAt != null && pilot.route is { } route && CarBody() is { } end)
        {
            result.endCar = CarState.Of(end);
            result.fellAfterFinish = pilot.falls > fallsAtFinish || pilot.falling;
            int line = route.finishes.Count > 0 ? route.finishes[^1] : route.points.Length - 1;
            int at = route.Nearest(end.position, -1);
            var p = route.points[at];
            var rel = end.position - p.position;
            result.endOffCentre = MathF.Abs(System.Numerics.Vector3.Dot(rel, p.right));
            result.endBelowRoad = -System.Numerics.Vector3.Dot(rel, p.up);
            result.endHalfWidth = p.width / 2f;
            result.pastFinish = p.distance - route.points[line].distance;
            result.roadPastFinish = route.length - route.points[line].distance;
        }
        result.reached = pilot.route is { } reachedRoute ? reachedRoute.Describe(pilot.furthest).ToString() : "the car was never placed";
        if (pilot.finishedAt is double f)
        {
            result.clockSeconds = f - (clockStarted ?? start);
            if (pilot.drivingSince is double d) result.driveSeconds = f - d;
        }
        result.failure = Verdict(result, pilot);
        result.finished = result.failure == null;
        result.wallSeconds = wall.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>How far along the road to the last finish line the car has got, 0 to 1.</summary>
    static double Progress(Autopilot pilot)
    {
        if (pilot.finishedAt != null) return 1.0;
        if (pilot.route is not { } route || pilot.furthest < 0) return 0.0;
        float end = route.finishes.Count > 0 ? route.points[route.finishes[^1]].distance : route.length;
        return end > 0f ? Math.Clamp(route.points[Math.Min(pilot.furthest, route.points.Length - 1)].distance / end, 0.0, 0.99) : 0.0;
    }

    /// <summary>The body of the player's car in the running level.</summary>
    static RigidBody? CarBody()
    {
        var h = GamePlayScript_Handler.gph;
        int car = Stuntway.Game.State.GameConstant.vehicleNo;
        return h != null && car >= 0 && car < h.buses.Length ? h.buses[car].GetComponent<RigidBody>() : null;
    }

    static string? Verdict(TrialResult r, Autopilot pilot)
    {
        string who = $"{r.Label} \"{r.name}\" ({r.file})";
        if (pilot.drivingSince == null) return $"{who}: the car was never let go (buttons pressed: {string.Join(", ", pilot.pressed)})";
        if (r.levelResult is string res && res != "complete")
            return $"{who}: the game's result was \"{res}\"; the car got to {r.reached}";
        if (r.clockSeconds == null && pilot.falling)
            return $"{who}: the car fell off the course and was not brought back; it got to {r.reached}";
        if (r.clockSeconds is not double used)
            return $"{who}: not finished within the time limit of {r.timeLimit:0} s; the car got to {r.reached}";
        if (used > r.timeLimit)
            return $"{who}: reached the finish after {used:0.0} s of the level clock, over the time limit of {r.timeLimit:0} s";
        return null;
    }

    /// <summary>The table of a set of trials, one line a course, and a total line.</summary>
    public static string Table(IReadOnlyList<TrialResult> results, double? totalWall = null)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.AppendLine("course        name                      finished  result    drive s  clock s  ref s  limit s  falls  resets  nitrous  wall s");
        foreach (var r in results)
        {
            sb.AppendLine(string.Format(c, "{0,-13} {1,-25} {2,-9} {11,-8} {3,8} {4,8} {5,6:0.0} {6,8:0} {7,6} {8,7} {9,8} {10,7:0.00}",
                r.Label, Trim(r.name, 25), r.finished ? "yes" : "NO", Num(r.driveSeconds), Num(r.clockSeconds), r.referenceTime, r.timeLimit,
                r.falls, r.resets, r.nitrous, r.wallSeconds, r.levelResult ?? "-"));
            if (r.failure != null) sb.AppendLine("    " + r.failure);
        }
        double game = results.Sum(r => r.gameSeconds), wall = totalWall ?? results.Sum(r => r.wallSeconds);
        sb.AppendLine(string.Format(c, "{0} courses, {1} finished; {2:0} game seconds in {3:0.0} wall seconds ({4:0}x real time)",
            results.Count, results.Count(r => r.finished), game, wall, wall > 0 ? game / wall : 0));
        return sb.ToString();
    }

    static string Num(double? v) => v is double d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "-";
    static string Trim(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + ".";
}
