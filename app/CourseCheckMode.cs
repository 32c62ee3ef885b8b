using System.Globalization;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.App;

/// <summary>
/// --check-course FILE: the course file read and checked as the game reads its courses (size, text, the loader's
/// every rule, then the checks of the built course), then driven by the autopilot on a headless engine from its
/// start to the game's result, as fast as the machine allows. Standard output has one fact a line
/// (<see cref="ProofLines"/>): "progress P" while it drives, then "reference S" and "limit S" for a course the
/// autopilot won inside its time limit (exit code 0), "not winnable: WHY" for one it did not, "error ..." for each
/// fault of a file that does not load (exit code 1). The player's preferences and data are not touched: the engine
/// keeps its preferences in memory, and the course is driven from a copy in a folder of its own.
/// </summary>
internal static class CourseCheckMode
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var path = o.CheckCourse!;
        var name = Path.GetFileName(path);
        var text = CourseLimits.ReadFile(path, name, out var unreadable);
        if (text == null) return Errors(stdout, new[] { unreadable!.ToString() });
        var (course, errors) = CourseParser.Parse(name, text);
        if (course == null) return Errors(stdout, errors.Select(e => e.ToString()));

        GameSetup.Prewarm();
        var folder = Path.Combine(Path.GetTempPath(), $"stuntway-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            var copy = CourseDocument.Clone(course);
            copy.file = "course.json";
            if (!SafeFile.TryWriteAtomic(Path.Combine(folder, copy.file), CourseWriter.Bytes(copy), out var problem))
                return Program.Fail(stderr, $"--check-course: the course cannot be copied for the drive: {problem}", ExitCode.Failed);
            var shelf = new CourseShelf(folder);
            var data = shelf.Get(course.mode, course.level);
            if (data == null) return Errors(stdout, shelf.Faults.Select(f => f.ToString()).DefaultIfEmpty("the course does not load"));
            // The checks of the built course (a start point to revive at, doors over their zones, pickups to see),
            // on an engine of their own: the drive then starts on a fresh one, as every course check drives.
            List<string> faults;
            using (var checking = new HeadlessHost(new HeadlessOptions { logToConsole = false }))
            {
                CourseLibrary.Use(checking.Engine, shelf);
                faults = CourseBuilder.Build(data).faults;
            }
            if (faults.Count > 0) return Errors(stdout, faults);

            using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
            stdout.WriteLine(ProofLines.ProgressLine(0));
            stdout.Flush();
            double shown = 0;
            var result = CourseTrial.Run(host.Engine, data.mode, data.level, courses: shelf, progress: p =>
            {
                // A line for each hundredth of the way, not for every report: a person reading the output at a
                // terminal sees about a hundred lines at most, and the editor's progress bar moves as smoothly.
                if (p < shown + 0.01) return;
                shown = p;
                stdout.WriteLine(ProofLines.ProgressLine(p));
                stdout.Flush();
            });
            var c = CultureInfo.InvariantCulture;
            if (result.finished && result.driveSeconds is double drive)
            {
                float reference = (float)Math.Round(drive, 2);
                stdout.WriteLine(ProofLines.ProgressLine(1));
                stdout.WriteLine(ProofLines.Reference + reference.ToString("0.00", c));
                stdout.WriteLine(ProofLines.Limit + CourseTimes.LimitFor(reference).ToString("0", c));
                stdout.WriteLine(string.Create(c, $"the autopilot won \"{course.name}\" in {reference:0.00} s (level clock {result.clockSeconds:0.00} s of {result.timeLimit:0} s; {result.falls} falls, {result.resets} resets)"));
                return ExitCode.Ok;
            }
            stdout.WriteLine(ProofLines.NotWinnable + " " + LogBook.OneLine(result.failure ?? "the autopilot did not finish"));
            return ExitCode.Failed;
        }
        finally
        {
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static int Errors(TextWriter stdout, IEnumerable<string> errors)
    {
        foreach (var e in errors) stdout.WriteLine(ProofLines.Error + LogBook.OneLine(e));
        return ExitCode.Failed;
    }
}
