/*
 * Turns the argument list into either a filled LaunchOptions record or a single error message;
 * nothing is printed or thrown for a bad option, the caller reads the Result. Parse walks the list
 * once, and each option replaces the immutable record with a changed copy. The value readers share
 * one error variable by reference, and the first error ends the walk. Rules about a single value
 * are settled during the walk; rules about options together wait for CheckCombination, which runs
 * after it.
 */
using System.Globalization;

namespace Stuntway.App;

/// <summary>Parses the app's options. Every problem gives one line that names the option.</summary>
public static class Arguments
{
    public const string Usage = "usage: stuntway [--mode M --level L [--car C]] [--prefs PATH] [--data DIR] [--quality 0-2] [--fullscreen]\n" +
                                "                [--screenshot PATH [--after S]] [--headless --seconds S] [--autopilot] [--telemetry] [--replay FILE]\n" +
                                "                [--course FILE] [--demo | --sandbox | --bench NAME | --check-course FILE | --version | --help]";

    /// <summary>
    /// Written by hand, like Usage and the switch in Parse: a new option has to be added to all
    /// three, since none is derived from another.
    /// </summary>
    public const string HelpText =
        Usage + "\n\n" +
        "Stuntway, an arcade stunt-driving game.\n\n" +
        "  --mode M --level L     start straight in that level, skipping the splash and the menu;\n" +
        "                         M is 0 or racing, 1 or doduzoro; levels count from 1\n" +
        "  --car C                the car to drive in that level (0 is the free car)\n" +
        "  --prefs PATH           keep the preferences (progress, coins, settings) in this file\n" +
        "  --data DIR             keep preferences, the log, screenshots and analytics in this folder\n" +
        "                         (default: $STUNTWAY_DATA, else the per-user config folder)\n" +
        "  --quality N            picture quality 0 (cheapest) to 2 (shadows, anti-aliasing), kept as your choice\n" +
        "  --fullscreen           start in full screen (F11 switches while playing)\n" +
        "  --screenshot PATH      save a PNG of the window, then quit\n" +
        "  --after S              ... S real seconds after start (default 3)\n" +
        "  --headless             run without a window, as fast as the machine allows\n" +
        "  --seconds S            ... for S game seconds, then print one line of JSON about the run\n" +
        "  --autopilot            the car drives itself along the course\n" +
        "  --telemetry            print the car's place, heading and speed against the road to stdout\n" +
        "                         20 times a second (for scripts that drive the game, tools/drive-racing-1.sh)\n" +
        "  --replay FILE          play a recorded run (a best run is kept in ghosts/ beside the preferences);\n" +
        "                         with --headless it runs to the end of the run (or for --seconds) and the\n" +
        "                         summary says whether the car kept to the recording; progress is not saved\n" +
        "  --course FILE          play that course file straight away (with --headless: without a window,\n" +
        "                         until the level's result or for --seconds); it is not added to MY COURSES\n" +
        "  --check-course FILE    check a course file as the game loads it, then let the autopilot drive it\n" +
        "                         without a window; prints the faults, or the reference time and the time\n" +
        "                         limit it suggests; exit code 0 when the autopilot won it, 1 when not\n" +
        "  --demo                 a short scene showing what the renderer draws\n" +
        "  --sandbox              a test ground for driving and physics\n" +
        "  --bench NAME           run a named benchmark and print its figures (--bench list names them)\n" +
        "  --version              print the game's version (release+commit) and stop\n" +
        "  --help                 show this text\n";

    /// <summary>
    /// Parse fills one side only: Options on success, Error on failure. Ok looks at Error alone.
    /// </summary>
    public readonly record struct Result(LaunchOptions? Options, string? Error)
    {
        public bool Ok => Error == null;
    }

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Also passed to CheckCombination, which needs to know what was typed, not just what the
        // record holds. Matching is case-sensitive, so "--Mode" is an unknown option.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Refuses stray words, single-dash forms such as "-h", and a bare "--", which has
            // length 2.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                return Fail($"unexpected argument '{a}'");
            // A repeat is an error instead of the last one winning, so seen.Count equals the
            // number of options given.
            if (!seen.Add(a)) return Fail($"{a} is given more than once");

            // Reads the value that follows an option.
            string? error = null;
            // Moves the loop's own index on to the value, so the loop's i++ then steps past it to
            // the next option.
            string Value()
            {
                // A following word that starts with "--" counts as the next option: "--prefs
                // --headless" reports that --prefs needs a value. "-1" does pass here and is left
                // to the number readers to refuse.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{a} needs a value";
                    return "";
                }
                return args[++i];
            }

            switch (a)
            {
                case "--mode":
                {
                    var v = Value();
                    // The else branch also runs when the value was missing; ??= then keeps the
                    // "needs a value" message.
                    if (error == null && ParseMode(v) is int m) o = o with { Mode = m };
                    else error ??= $"--mode must be 0 (racing) or 1 (doduzoro), not '{v}'";
                    break;
                }
                // Arguments are evaluated left to right, so Value() has already set error when Int
                // starts and sees it through the reference. The same holds for the other readers
                // below.
                case "--level": o = o with { Level = Int(a, Value(), 1, 999, ref error) }; break;
                // Cars count from 0, so the highest index is one below the lineup's count and
                // follows the lineup when it changes.
                case "--car": o = o with { Car = Int(a, Value(), 0, Stuntway.Game.Content.Cars.CarLineup.Count - 1, ref error) }; break;
                case "--quality": o = o with { Quality = Int(a, Value(), 0, 2, ref error) }; break;
                case "--prefs": o = o with { PrefsPath = PathValue(a, Value(), ref error) }; break;
                case "--replay": o = o with { Replay = PathValue(a, Value(), ref error) }; break;
                case "--data": o = o with { DataDir = PathValue(a, Value(), ref error) }; break;
                case "--course": o = o with { Course = PathValue(a, Value(), ref error) }; break;
                case "--check-course": o = o with { CheckCourse = PathValue(a, Value(), ref error) }; break;
                case "--screenshot": o = o with { ScreenshotPath = PathValue(a, Value(), ref error) }; break;
                case "--after": o = o with { ScreenshotAfter = Seconds(a, Value(), allowZero: true, ref error) }; break;
                case "--seconds": o = o with { Seconds = Seconds(a, Value(), allowZero: false, ref error) }; break;
                case "--bench":
                {
                    var v = Value();
                    // Only a blank name is refused; whether such a benchmark exists is not checked
                    // here.
                    if (error == null && string.IsNullOrWhiteSpace(v)) error = "--bench needs a benchmark name";
                    o = o with { Bench = v };
                    break;
                }
                case "--headless": o = o with { Headless = true }; break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--telemetry": o = o with { Telemetry = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--sandbox": o = o with { Sandbox = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--help": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                default: return Fail($"unknown option '{a}'");
            }
            // After an error the record may hold a filler value such as 0 or ""; returning here
            // discards it.
            if (error != null) return Fail(error);
        }
        // Help and version skip the combination rules but not the value checks: "--help --mode 0"
        // succeeds, "--help --mode 7" fails.
        if (o.Help || o.Version) return new Result(o, null);
        var combination = CheckCombination(o, seen);
        return combination == null ? new Result(o, null) : Fail(combination);
    }

    /// <summary>
    /// Returns the first broken rule, or null. Order matters: once the first rule has passed, Mode
    /// being set implies Level is set, so later rules test Mode alone, and GameSetup reads both
    /// without a null check.
    /// </summary>
    static string? CheckCombination(LaunchOptions o, HashSet<string> seen)
    {
        if (o.Mode.HasValue != o.Level.HasValue) return "--mode and --level go together";
        if (o.Car.HasValue && !o.Mode.HasValue && o.Course == null) return "--car needs --mode and --level";
        // Tested through seen because ScreenshotAfter has a default of 3 and cannot show whether
        // the option was typed.
        if (seen.Contains("--after") && o.ScreenshotPath == null) return "--after needs --screenshot";
        // --check-course itself counts as one. Adding --autopilot makes 2 > 1, an error; adding
        // --data instead gives 2 > 2, which passes.
        if (o.CheckCourse != null && seen.Count > (seen.Contains("--data") ? 2 : 1)) return "--check-course runs on its own (with --data at most)";
        if (o.Course != null && (o.Mode.HasValue || o.Replay != null || o.Demo || o.Sandbox || o.Bench != null))
            return "--course plays that file; it cannot go with --mode/--level, --replay, --demo, --sandbox or --bench";
        // Both or neither, except that a headless replay or course may omit --seconds because it
        // has an end of its own. HeadlessMode relies on this: without Seconds it expects one of
        // those two.
        if (o.Headless != o.Seconds.HasValue && !(o.Headless && (o.Replay != null || o.Course != null))) return "--headless and --seconds go together";
        if (o.Replay != null && (o.Mode.HasValue || o.Autopilot || o.Demo || o.Sandbox || o.Bench != null))
            return "--replay plays the level and car it was recorded on; it cannot go with --mode/--level, --autopilot, --demo, --sandbox or --bench";
        if (o.Headless && o.ScreenshotPath != null) return "--screenshot needs a window; it cannot go with --headless";
        if (o.Headless && o.Fullscreen) return "--fullscreen needs a window; it cannot go with --headless";
        if (o.Headless && o.Telemetry) return "--telemetry needs a window; it cannot go with --headless (its summary has stdout)";
        if (o.Headless && (o.Demo || o.Sandbox)) return $"{(o.Demo ? "--demo" : "--sandbox")} needs a window; it cannot go with --headless";
        // --replay and --course are not counted, as the rules above already refuse them beside any
        // of these four.
        int exclusive = (o.Demo ? 1 : 0) + (o.Sandbox ? 1 : 0) + (o.Bench != null ? 1 : 0) + (o.Mode.HasValue ? 1 : 0);
        if (exclusive > 1) return "choose one of --demo, --sandbox, --bench and --mode/--level";
        if (o.Bench != null && (o.Headless || o.ScreenshotPath != null || o.Autopilot))
            return "--bench runs on its own; it cannot go with --headless, --screenshot or --autopilot";
        if (o.Autopilot && (o.Demo || o.Sandbox)) return "--autopilot cannot go with --demo or --sandbox";
        return null;
    }

    static Result Fail(string message) => new(null, message);

    /// <summary>
    /// Lower-cased without regard to culture, so "Racing" works under every system language.
    /// </summary>
    static int? ParseMode(string v) => v.ToLowerInvariant() switch
    {
        "0" or "racing" => 0,
        "1" or "doduzoro" => 1,
        _ => null,
    };

    /// <summary>
    /// NumberStyles.None admits digits only: "+1", "-1" and " 1" fail, and a number too large for
    /// int fails the parse with the same message.
    /// </summary>
    static int Int(string option, string v, int min, int max, ref string? error)
    {
        // Keeps an earlier "needs a value" from being overwritten by a complaint about the empty
        // text.
        if (error != null) return 0;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            error = $"{option} must be a whole number from {min} to {max}, not '{v}'";
        return n;
    }

    /// <summary>
    /// Takes digits with an optional point: "2.5" passes, while "2,5", "1e3" and signed numbers
    /// fail. Zero is accepted for --after but not for --seconds, and anything above 1,000,000 is
    /// refused.
    /// </summary>
    static double Seconds(string option, string v, bool allowZero, ref string? error)
    {
        if (error != null) return 0;
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
            || !double.IsFinite(s) || s > 1e6 || (allowZero ? s < 0 : s <= 0))
            error = $"{option} must be a number of seconds{(allowZero ? "" : " above 0")}, not '{v}'";
        return s;
    }

    /// <summary>
    /// Judges the text only: blank, or holding characters the platform forbids in paths. Whether
    /// the file or folder exists is not looked at, and the path is returned unchanged, still
    /// relative if it was typed so.
    /// </summary>
    static string PathValue(string option, string v, ref string? error)
    {
        if (error != null) return v;
        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            error = $"{option} needs a usable path, not '{v}'";
        return v;
    }
}
