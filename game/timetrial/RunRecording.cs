using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Timetrial;

/// <summary>What the car was asked to do in one physics step: the driver's input, whether it could be driven, and
/// whether the level clock ran (it stands while an offer is open; a run's time counts only the steps it ran).</summary>
public readonly record struct StepInput(float steer, float throttle, float brake, bool handbrake, bool canControl, bool clockRunning = true)
{
    public DriveInput Drive => new() { steer = steer, throttle = throttle, brake = brake, handbrake = handbrake };

    public static StepInput From(in DriveInput d, bool canControl, bool clockRunning) => new(d.steer, d.throttle, d.brake, d.handbrake, canControl, clockRunning);
}


/// <summary>A command the level was given, kept with the step it took effect before (see <see cref="LevelCommand"/>;
/// <c>state</c> holds its pose).</summary>
public readonly record struct RunEvent(int step, LevelCommandKind kind, float a = 0f, float b = 0f, CarState state = default)
{
    public RunEvent(int step, in LevelCommand c) : this(step, c.kind, c.a, c.b, c.pose) { }

    public LevelCommand Command => new(kind, a, b, state);
}

/// <summary>The car's state after a step, kept every <see cref="RunRecording.SampleEvery"/> steps and at the finish.</summary>
public readonly record struct RunSample(int step, CarState state);

/// <summary>The time of a checkpoint pass: the checkpoint's number on the course and steps since "GO!".</summary>
public readonly record struct Split(int checkpoint, int steps);

/// <summary>
/// One recorded run of a course: what it was made on (game build, course file, car description), the driver's
/// input for every physics step from the moment the car was placed, the commands the level was given (player and
/// offer actions, whatever their kind), samples of the car's state (to tell where a replay leaves the run), the step of "GO!", the checkpoint splits and the finish. Step 0 is the first
/// physics step with the car in the world. Times are whole physics steps of <see cref="StepSeconds"/> game seconds.
/// </summary>
public sealed class RunRecording
{
    public const float StepSeconds = 0.01f;
    public const int SampleEvery = 50;
    public const string FileExtension = ".run";

    // ---- What it was made on ----
    public string gameVersion = "";
    public int mode, level;
    public string courseFile = "", courseHash = "";
    public int car;
    public string carName = "", carHash = "";

    // ---- The run ----
    public readonly List<StepInput> steps = new();
    public readonly List<RunEvent> events = new();
    public readonly List<RunSample> samples = new();
    public readonly List<Split> splits = new();
    /// <summary>The first step after "GO!" (-1 before it).</summary>
    public int goStep = -1;
    /// <summary>The step in which the car crossed the finish line (-1 when it did not).</summary>
    public int finishStep = -1;

    public bool Finished => finishStep >= 0 && goStep >= 0;
    /// <summary>Steps of the level clock from "GO!" to the finish line, the finishing step included.</summary>
    public int FinishSteps => Finished ? StepsSinceGo(finishStep) : -1;
    /// <summary>Steps from "GO!" to the end of step <paramref name="step"/> in which the level clock ran.</summary>
    public int StepsSinceGo(int step)
    {
        int n = 0;
        for (int k = Math.Max(0, goStep); k <= step && k < steps.Count; k++) if (steps[k].clockRunning) n++;
        return n;
    }
    public float FinishSeconds => FinishSteps * StepSeconds;

    /// <summary>Whether this run was made on the same game build, course file and car description as <paramref name="now"/>;
    /// when not, <paramref name="why"/> says what differs.</summary>
    public bool SameMakingAs(RunRecording now, out string why)
    {
        if (gameVersion != now.gameVersion) { why = $"it was made by game build {gameVersion}, this is {now.gameVersion}"; return false; }
        if (mode != now.mode || level != now.level || courseHash != now.courseHash)
        { why = $"it was made on another version of the course file {courseFile}"; return false; }
        if (car != now.car || carHash != now.carHash) { why = $"it was made with another car description ({carName})"; return false; }
        why = "";
        return true;
    }

    /// <summary>A recording that holds only what it is made on.</summary>
    public RunRecording CopyMaking() => new()
    {
        gameVersion = gameVersion, mode = mode, level = level, courseFile = courseFile, courseHash = courseHash,
        car = car, carName = carName, carHash = carHash,
    };

    // ---- File format ----
    // "STWYRUN" + format byte, then the fields below in order (little-endian, strings length-prefixed UTF-8),
    // then the SHA-256 of everything before it. Step inputs are stored as runs of equal steps.

    static readonly byte[] Magic = Encoding.ASCII.GetBytes("STWYRUN");
    /// <summary>Format 4 keeps the level's commands; an older file holds what the car went through instead, which
    /// this game cannot give again, so it is refused.</summary>
    public const byte FormatVersion = 4;
    /// <summary>No run is longer than an hour of steps; a file claiming more is damaged.</summary>
    const int MaxSteps = 360_000, MaxItems = 100_000;

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(gameVersion); w.Write(mode); w.Write(level); w.Write(courseFile); w.Write(courseHash);
            w.Write(car); w.Write(carName); w.Write(carHash);
            w.Write(goStep); w.Write(finishStep);
            w.Write(splits.Count);
            foreach (var s in splits) { w.Write(s.checkpoint); w.Write(s.steps); }
            w.Write(steps.Count);
            // Runs of equal steps.
            var runs = new List<(int count, StepInput input)>();
            foreach (var s in steps)
            {
                if (runs.Count > 0 && runs[^1].input == s) runs[^1] = (runs[^1].count + 1, s);
                else runs.Add((1, s));
            }
            w.Write(runs.Count);
            foreach (var (count, s) in runs)
            {
                w.Write(count);
                w.Write(s.steer); w.Write(s.throttle); w.Write(s.brake);
                w.Write((byte)((s.handbrake ? 1 : 0) | (s.canControl ? 2 : 0) | (s.clockRunning ? 4 : 0)));
            }
            w.Write(events.Count);
            foreach (var e in events) { w.Write(e.step); w.Write((byte)e.kind); w.Write(e.a); w.Write(e.b); Write(w, e.state); }
            w.Write(samples.Count);
            foreach (var s in samples) { w.Write(s.step); Write(w, s.state); }
        }
        var body = ms.ToArray();
        var hash = SHA256.HashData(body);
        var all = new byte[body.Length + hash.Length];
        body.CopyTo(all, 0);
        hash.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>Reads a recording; null with <paramref name="problem"/> saying what is wrong when the bytes are not one.</summary>
    public static RunRecording? FromBytes(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < Magic.Length + 1 + 32 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        { problem = "it is not a recorded run"; return null; }
        if (bytes[Magic.Length] != FormatVersion) { problem = $"it has format {bytes[Magic.Length]}, this game reads format {FormatVersion}"; return null; }
        var body = bytes.AsSpan(0, bytes.Length - 32);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32))) { problem = "it is damaged (its checksum does not match)"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length + 1, body.Length - Magic.Length - 1), Encoding.UTF8);
            var rec = new RunRecording
            {
                gameVersion = r.ReadString(), mode = r.ReadInt32(), level = r.ReadInt32(), courseFile = r.ReadString(), courseHash = r.ReadString(),
                car = r.ReadInt32(), carName = r.ReadString(), carHash = r.ReadString(),
                goStep = r.ReadInt32(), finishStep = r.ReadInt32(),
            };
            int n = Count(r.ReadInt32(), MaxItems);
            for (int i = 0; i < n; i++) rec.splits.Add(new Split(r.ReadInt32(), r.ReadInt32()));
            int total = Count(r.ReadInt32(), MaxSteps);
            int runs = Count(r.ReadInt32(), MaxSteps);
            for (int i = 0; i < runs; i++)
            {
                int count = Count(r.ReadInt32(), MaxSteps);
                float steer = r.ReadSingle(), throttle = r.ReadSingle(), brake = r.ReadSingle();
                byte flags = r.ReadByte();
                if (rec.steps.Count + count > total) throw new InvalidDataException("more steps than the header says");
                var s = new StepInput(steer, throttle, brake, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0);
                for (int k = 0; k < count; k++) rec.steps.Add(s);
            }
            if (rec.steps.Count != total) throw new InvalidDataException("fewer steps than the header says");
            n = Count(r.ReadInt32(), MaxItems);
            for (int i = 0; i < n; i++)
            {
                int step = r.ReadInt32();
                var kind = (LevelCommandKind)r.ReadByte();
                if (!Enum.IsDefined(kind)) throw new InvalidDataException($"an event of unknown kind {(byte)kind}");
                float a = r.ReadSingle(), b = r.ReadSingle();
                rec.events.Add(new RunEvent(step, kind, a, b, ReadState(r)));
            }
            n = Count(r.ReadInt32(), MaxItems);
            for (int i = 0; i < n; i++) rec.samples.Add(new RunSample(r.ReadInt32(), ReadState(r)));
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("there is more after the run");
            return rec;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or ArgumentException)
        {
            problem = $"it is damaged ({ex.Message})";
            return null;
        }
    }

    static int Count(int n, int max) => n < 0 || n > max ? throw new InvalidDataException($"a count of {n} is out of range") : n;

    static void Write(BinaryWriter w, in CarState s)
    {
        w.Write(s.position.X); w.Write(s.position.Y); w.Write(s.position.Z);
        w.Write(s.rotation.X); w.Write(s.rotation.Y); w.Write(s.rotation.Z); w.Write(s.rotation.W);
        w.Write(s.velocity.X); w.Write(s.velocity.Y); w.Write(s.velocity.Z);
        w.Write(s.angularVelocity.X); w.Write(s.angularVelocity.Y); w.Write(s.angularVelocity.Z);
    }

    static CarState ReadState(BinaryReader r) => new(
        new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));

    /// <summary>Writes the recording to <paramref name="path"/> so that a crash leaves the old file or the new one:
    /// a temporary file beside it, flushed to the disk, renamed over the old one.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(ToBytes());
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>Reads a recording file; null with the reason when it is missing or is not a readable run.</summary>
    public static RunRecording? Load(string path, out string problem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : $"it cannot be read ({ex.Message})";
            return null;
        }
        return FromBytes(bytes, out problem);
    }
}
