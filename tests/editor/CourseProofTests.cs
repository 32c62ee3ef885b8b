/*
 * Exercises CourseProof from start to end: Start launches the check on a course, the test polls
 * Progress and Done or calls Wait, and then reads State, Status and Result. ApplyTo hands the
 * figures to a document only after a win, and only while the document still holds the course that
 * was proven. The command-line tests start the process themselves through CheckCourse and pick the
 * figures out of its printed lines with ProofLines. Real processes are involved, so waiting is
 * measured in wall-clock time.
 */
using System.Diagnostics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Editor;
using Stuntway.Tests.Services;
using Xunit.Abstractions;

namespace Stuntway.Tests.Editor;

/// <summary>
/// The proof of a course: the game itself, started with --check-course as a process of its own, drives the course
/// with the autopilot and reports its progress; a course it wins gets its reference time and the time limit the
/// shipped courses' rule gives; one it cannot win, or that does not load, says why.
/// </summary>
[Collection(AppWindowCollection.Name)]
public sealed class CourseProofTests(ITestOutputHelper output)
{
    const int Minute = 60_000;

    [Fact]
    public void A_short_course_is_proven_with_its_reference_time_and_the_suggested_limit()
    {
        var doc = CourseDocument.Starter("Short");
        using var proof = CourseProof.Start(doc.Course);
        var seen = new List<double>();
        var sw = Stopwatch.StartNew();
        // Samples the progress every 10 ms until the proof ends. A timeout only leaves the loop;
        // the check of the state below then fails.
        while (!proof.Done && sw.ElapsedMilliseconds < Minute) { seen.Add(proof.Progress); Thread.Sleep(10); }
        output.WriteLine(proof.Status);
        Assert.Equal(ProofState.Proven, proof.State);
        var r = proof.Result!;
        Assert.InRange(r.referenceTime, 5f, 40f);
        Assert.Equal(CourseTimes.LimitFor(r.referenceTime), r.suggestedLimit);
        Assert.Equal(1.0, proof.Progress);
        // A sample strictly between 0 and 1 shows that progress was reported during the drive and
        // not just at its end.
        Assert.Contains(seen, p => p > 0 && p < 1);
        // Zipping the list with itself shifted by one pairs neighbours: 0, 0.2, 0.5 gives (0, 0.2)
        // and (0.2, 0.5). Equal neighbours pass, because polling can read one value twice.
        Assert.True(seen.Zip(seen.Skip(1)).All(x => x.Second >= x.First), "progress never goes back");

        Assert.True(proof.ApplyTo(doc));
        Assert.True(doc.Proven);
        Assert.Equal((r.referenceTime, r.suggestedLimit), (doc.Course.referenceTime, doc.Course.timeLimit));
        Assert.True(doc.AppendPiece(PieceKind.Straight).applied);
        Assert.False(doc.Proven);
        Assert.False(proof.ApplyTo(doc)); // the proof was of the course before the change
    }

    [Fact]
    public void A_gap_too_long_to_jump_is_not_winnable_and_a_course_without_a_finish_is_refused()
    {
        var doc = CourseDocument.Starter("Too far");
        // Index 1 puts the 150 m gap straight after the first piece, in the middle of the road.
        Assert.True(doc.InsertPiece(1, new PieceData { kind = PieceKind.Gap, length = 150f }).applied);
        using var proof = CourseProof.Start(doc.Course);
        Assert.True(proof.Wait(Minute), "the proof did not end within a minute");
        output.WriteLine(proof.Status);
        Assert.Equal(ProofState.NotWinnable, proof.State);
        Assert.Contains("not winnable", proof.Status);
        Assert.False(proof.ApplyTo(doc));
        Assert.False(doc.Proven);

        var c = CourseDocument.Starter().Course;
        // The object list is edited directly, so the course reaches the proof without a finish.
        // That ends as Refused with the loader's errors in Result, a different outcome from a
        // course that is driven and not won.
        c.objects.RemoveAll(o => o.kind == "finish");
        using var refused = CourseProof.Start(c);
        Assert.True(refused.Wait(Minute));
        Assert.Equal(ProofState.Refused, refused.State);
        Assert.Contains(refused.Result!.errors, e => e.Contains("needs a \"finish\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_proof_can_be_cancelled_while_it_drives()
    {
        var doc = CourseDocument.Starter("Long");
        // Six straights of 400 m add 2400 m of road, which leaves time to cancel before the car
        // can reach the finish.
        for (int i = 0; i < 6; i++) doc.InsertPiece(1, new PieceData { kind = PieceKind.Straight, length = 400f });
        using var proof = CourseProof.Start(doc.Course);
        var sw = Stopwatch.StartNew();
        while (proof.Progress <= 0 && !proof.Done && sw.ElapsedMilliseconds < Minute) Thread.Sleep(10);
        Assert.False(proof.Done, proof.Status);
        proof.Cancel();
        Assert.Equal(ProofState.Cancelled, proof.State);
        // Gives the ended process 300 ms in which late output or its exit could arrive; neither
        // may change the state from Cancelled.
        Thread.Sleep(300);
        Assert.Equal(ProofState.Cancelled, proof.State);
        Assert.Equal(0f, proof.Result!.referenceTime);
    }

    /// <summary>The command line on shipped courses: the reference time it prints is the one the file keeps.</summary>
    [Theory]
    [InlineData("racing-01.json")]
    [InlineData("dodu-03.json")]
    public void Check_course_on_a_shipped_course_prints_its_reference_time_and_limit(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "courses", name);
        var (course, _) = CourseParser.Parse(name, File.ReadAllText(file));
        var (code, stdout) = CheckCourse(file);
        output.WriteLine(stdout);
        Assert.Equal(0, code);
        // Number gives null for a line that is not the reference line, and Single fails unless
        // exactly one line yields a value.
        var reference = stdout.Split('\n').Select(l => ProofLines.Number(l.Trim(), ProofLines.Reference)).Single(x => x != null)!.Value;
        Assert.InRange(reference, course!.referenceTime - 1f, course.referenceTime + 1f);
        var limit = stdout.Split('\n').Select(l => ProofLines.Number(l.Trim(), ProofLines.Limit)).Single(x => x != null)!.Value;
        // The expected limit comes from the printed reference and not from the file's, as the two
        // may differ by up to a second.
        Assert.Equal(CourseTimes.LimitFor(reference), limit);
    }

    [Fact]
    public void Check_course_on_a_broken_file_prints_the_loaders_errors_and_fails()
    {
        using var dir = new TempFolder();
        var path = dir.File("broken.json");
        // Plants two faults by replacing text, so it depends on how Save writes the starter: its
        // only fall zone becomes a tree, and a length of 60 becomes -4.
        File.WriteAllText(path, CourseDocument.Starter().Save().Replace("\"fall\"", "\"tree\"").Replace("\"length\": 60", "\"length\": -4"));
        var (code, stdout) = CheckCourse(path);
        Assert.Equal(1, code);
        Assert.Contains("error broken.json:", stdout);
        Assert.Contains("$.pieces[0].length: must be between 1 and 2000 (found -4)", stdout);
    }

    static (int code, string stdout) CheckCourse(string file)
    {
        var start = CourseProof.GameCommand()!;
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.ArgumentList.Add("--check-course");
        start.ArgumentList.Add(file);
        using var p = Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could block for ever once the process fills the pipe that
        // nobody is emptying.
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Minute)) { p.Kill(entireProcessTree: true); Assert.Fail("--check-course did not end within a minute"); }
        // Standard error is appended to standard output, so the callers find a message whichever
        // stream it was printed on.
        return (p.ExitCode, text + err.Result);
    }
}
