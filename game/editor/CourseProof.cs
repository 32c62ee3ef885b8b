using System.Diagnostics;
using System.Globalization;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Game.Editor;

/// <summary>Where a proof is.</summary>
public enum ProofState { Running, Proven, NotWinnable, Refused, Cancelled, Failed }

/// <summary>What a finished proof found: the autopilot's driving time and the time limit it suggests (when it won),
/// or why not, with the lines the check printed.</summary>
public sealed record ProofResult(ProofState state, float referenceTime, float suggestedLimit, string? failure, IReadOnlyList<string> errors);

/// <summary>
/// The proof of a course: whether the autopilot wins it inside its time limit, and in what time. The game has one
/// engine a process, so the drive runs in a process of its own: the game started again with
/// <c>--check-course FILE</c> on a copy of the course, which prints its progress as lines (see
/// <see cref="ProofLines"/>) while it drives as fast as the machine allows. Read <see cref="Progress"/>,
/// <see cref="State"/> and <see cref="Status"/> from any thread (the window's frame reads them); <see cref="Cancel"/>
/// ends the drive. A proven course gets its reference time from the run and the time limit
/// <see cref="CourseTimes.LimitFor"/> gives (1.5 x (reference + 2 s), rounded up to 5 s).
/// </summary>
public sealed class CourseProof : IDisposable
{
    readonly object gate = new();
    readonly Process? process;
    readonly string folder;
    readonly string key;
    readonly List<string> lines = new();
    double progress;
    ProofState state = ProofState.Running;
    string status = "starting the drive";
    ProofResult? result;
    float? reference, limit;
    string? failure;

    CourseProof(string folder, string key, Process? process, string? startProblem)
    {
        this.folder = folder;
        this.key = key;
        this.process = process;
        if (startProblem != null) Finish(ProofState.Failed, "the drive could not be started: " + startProblem);
    }

    /// <summary>Starts the proof of <paramref name="course"/> (a copy is written; the course is not kept). The
    /// check runs <paramref name="command"/> (the game itself by default, see <see cref="GameCommand"/>) with
    /// "--check-course FILE" added.</summary>
    public static CourseProof Start(CourseData course, ProcessStartInfo? command = null)
    {
        var key = CourseKey.Of(course);
        string folder = Path.Combine(Path.GetTempPath(), $"stuntway-proof-{Environment.ProcessId}-{Guid.NewGuid():N}"[..48]);
        var file = Path.Combine(folder, "course.json");
        Directory.CreateDirectory(folder);
        if (!Stuntway.Platform.Engine.SafeFile.TryWriteAtomic(file, CourseWriter.Bytes(course), out var problem))
            return new CourseProof(folder, key, null, problem);
        var start = command ?? GameCommand();
        if (start == null) return new CourseProof(folder, key, null, "the game's program was not found beside it");
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.ArgumentList.Add("--check-course");
        start.ArgumentList.Add(file);
        Process? p;
        try { p = Process.Start(start); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new CourseProof(folder, key, null, ex.Message);
        }
        if (p == null) return new CourseProof(folder, key, null, "no process was started");
        var proof = new CourseProof(folder, key, p, null);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) proof.Line(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) proof.ErrorLine(e.Data); };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => proof.Exited();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (p.HasExited) proof.Exited();
        return proof;
    }

    /// <summary>The command that starts this game: its own program beside it ("stuntway", or "dotnet stuntway.dll"
    /// where only the library is there, as beside the tests). Null when neither is found.</summary>
    public static ProcessStartInfo? GameCommand()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "stuntway.exe" : "stuntway");
        if (File.Exists(host)) return new ProcessStartInfo(host);
        var dll = Path.Combine(dir, "stuntway.dll");
        if (!File.Exists(dll)) return null;
        var dotnet = Environment.ProcessPath is { } pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
        var start = new ProcessStartInfo(dotnet);
        start.ArgumentList.Add(dll);
        return start;
    }

    /// <summary>0 to 1: how far along the road the autopilot has got.</summary>
    public double Progress { get { lock (gate) return progress; } }

    public ProofState State { get { lock (gate) return state; } }

    /// <summary>True once the proof has an answer (or was cancelled, or failed to run).</summary>
    public bool Done => State != ProofState.Running;

    /// <summary>One line in words: how far it is, or what it found.</summary>
    public string Status { get { lock (gate) return status; } }

    /// <summary>What it found; null while it runs.</summary>
    public ProofResult? Result { get { lock (gate) return result; } }

    /// <summary>The content key of the course proven (<see cref="CourseKey"/>).</summary>
    public string Key => key;

    /// <summary>Ends the drive; the proof ends as cancelled (one that has an answer keeps it).</summary>
    public void Cancel()
    {
        lock (gate) { if (state != ProofState.Running) return; }
        try { if (process is { HasExited: false }) process.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        Finish(ProofState.Cancelled, "the proof was cancelled");
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the answer; true when there is one.</summary>
    public bool Wait(int milliseconds)
    {
        var sw = Stopwatch.StartNew();
        while (!Done && sw.ElapsedMilliseconds < milliseconds) Thread.Sleep(20);
        return Done;
    }

    /// <summary>Gives a proven course its reference time and suggested time limit (one undo step) and marks the
    /// document proven as it then stands. False (changing nothing) when the proof did not prove it, or when the
    /// document's road, objects or look were changed since the proof started.</summary>
    public bool ApplyTo(CourseDocument doc)
    {
        var r = Result;
        if (r is not { state: ProofState.Proven } || doc.Key != key) return false;
        if (!doc.SetProof(r.referenceTime, r.suggestedLimit).applied) return false;
        doc.MarkProven();
        return true;
    }

    void Line(string line)
    {
        lock (gate)
        {
            if (ProofLines.Progress(line) is double p) { progress = Math.Max(progress, p); status = $"driving: {progress * 100:0}% of the road"; return; }
            lines.Add(line);
            if (ProofLines.Number(line, ProofLines.Reference) is float r) reference = r;
            else if (ProofLines.Number(line, ProofLines.Limit) is float l) limit = l;
            else if (line.StartsWith(ProofLines.NotWinnable, StringComparison.Ordinal)) failure = line[ProofLines.NotWinnable.Length..].Trim();
        }
    }

    void ErrorLine(string line) { lock (gate) lines.Add(line); }

    void Exited()
    {
        // The last lines may still be on their way: wait for the streams to close.
        try { process?.WaitForExit(); } catch (InvalidOperationException) { }
        int code;
        try { code = process?.ExitCode ?? -1; } catch (InvalidOperationException) { code = -1; }
        lock (gate) { if (state != ProofState.Running) { Tidy(); return; } }
        float? r, l; string? f; List<string> said;
        lock (gate) { r = reference; l = limit; f = failure; said = lines.ToList(); }
        if (code == 0 && r is float rf && l is float lf)
        {
            lock (gate)
            {
                progress = 1;
                result = new ProofResult(ProofState.Proven, rf, lf, null, said);
                state = ProofState.Proven;
                status = string.Create(CultureInfo.InvariantCulture, $"proven: the autopilot won in {rf:0.00} s; time limit {lf:0} s");
            }
        }
        else if (f != null) Finish(ProofState.NotWinnable, "not winnable: " + f, said);
        else
        {
            var errors = said.Where(x => x.StartsWith(ProofLines.Error, StringComparison.Ordinal)).Select(x => x[ProofLines.Error.Length..].Trim()).ToList();
            if (errors.Count > 0) Finish(ProofState.Refused, "the course does not load: " + errors[0], errors);
            else Finish(ProofState.Failed, $"the check ended without an answer (exit code {code}){(said.Count > 0 ? ": " + said[^1] : "")}", said);
        }
        Tidy();
    }

    void Finish(ProofState s, string why, IReadOnlyList<string>? said = null)
    {
        lock (gate)
        {
            if (state != ProofState.Running) return;
            state = s;
            status = why;
            result = new ProofResult(s, 0f, 0f, why, said ?? lines.ToList());
        }
        if (process == null) Tidy();
    }

    void Tidy()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Cancel();
        process?.Dispose();
    }
}

/// <summary>
/// The lines <c>stuntway --check-course FILE</c> prints on standard output, one fact a line: "progress 0.42" while it
/// drives, then "reference 23.45" and "limit 40" for a won course, "not winnable: WHY" for one the autopilot did
/// not win, "error FILE:LINE: PLACE: WHAT" for each fault of a course that does not load.
/// </summary>
public static class ProofLines
{
    public const string ProgressWord = "progress ";
    public const string Reference = "reference ";
    public const string Limit = "limit ";
    public const string NotWinnable = "not winnable:";
    public const string Error = "error ";

    public static string ProgressLine(double p) => ProgressWord + p.ToString("0.000", CultureInfo.InvariantCulture);

    public static double? Progress(string line)
        => line.StartsWith(ProgressWord, StringComparison.Ordinal) && double.TryParse(line.AsSpan(ProgressWord.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)
            && double.IsFinite(p) ? Math.Clamp(p, 0, 1) : null;

    public static float? Number(string line, string word)
        => line.StartsWith(word, StringComparison.Ordinal) && float.TryParse(line.AsSpan(word.Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            && float.IsFinite(v) ? v : null;
}
