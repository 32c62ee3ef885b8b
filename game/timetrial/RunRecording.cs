using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Timetrial;

/// <summary>What the car was asked to do in one physics step: the driver's input, whether it could be driven, and
/// whether the level clock ran (it stands while an offer is open; a run's time counts only the steps it ran), and
/// whether the trick key was held.</summary>
public readonly record struct StepInput(float steer, float throttle, float brake, bool handbrake, bool canControl, bool clockRunning = true, bool trick = false)
{
    public DriveInput Drive => new() { steer = steer, throttle = throttle, brake = brake, handbrake = handbrake, trick = trick };

    public static StepInput From(in DriveInput d, bool canControl, bool clockRunning) => new(d.steer, d.throttle, d.brake, d.handbrake, canControl, clockRunning, d.trick);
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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Its writer and stream are over an array of its own: nothing to release")]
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

    /// <summary>The run as a file's bytes. Made once into an array of the exact size (the body is measured first,
    /// then written), as the best run is stored in the frame its car crosses the finish line.</summary>
    public byte[] ToBytes()
    {
        var counter = new CountingStream();
        using (var w = new BinaryWriter(counter, Encoding.UTF8, leaveOpen: true)) WriteBody(w);
        int length = checked((int)counter.Length);
        var all = new byte[length + SHA256.HashSizeInBytes];
        using (var ms = new MemoryStream(all, 0, length, writable: true))
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) WriteBody(w);
        SHA256.HashData(all.AsSpan(0, length), all.AsSpan(length));
        return all;
    }

    // Room for the file made when the level starts (see ReserveFile): the new best is kept in the frame its car
    // crosses the finish line, and a file's array made then was most of what that frame allocated.
    byte[]? room;
    MemoryStream? roomStream;
    BinaryWriter? roomWriter;

    // Bytes in the file of one run of steps, one event, one sample (the car state is 13 floats).
    const int StepRunBytes = 4 + 3 * 4 + 1, StateBytes = 13 * 4, EventBytes = 4 + 1 + 2 * 4 + StateBytes, SampleBytes = 4 + StateBytes;

    static int StringBytes(string s) => Encoding.UTF8.GetByteCount(s) + 5;

    /// <summary>The most the body can take with these counts: every step a run of its own.</summary>
    int BodyBound(int stepCount, int eventCount, int sampleCount, int splitCount)
        => Magic.Length + 1 + StringBytes(gameVersion) + StringBytes(courseFile) + StringBytes(courseHash) + StringBytes(carName) + StringBytes(carHash)
           + 5 * 4 + 4 + splitCount * 8 + 8 + stepCount * StepRunBytes + 4 + eventCount * EventBytes + 4 + sampleCount * SampleBytes;

    /// <summary>Makes room, now, for the file of this run when it holds up to these counts (its making must be set);
    /// <see cref="FileBytes"/> then writes into it.</summary>
    public void ReserveFile(int maxSteps, int maxEvents, int maxSamples, int maxSplits)
    {
        int body = BodyBound(maxSteps, maxEvents, maxSamples, maxSplits);
        room = new byte[body + SHA256.HashSizeInBytes];
        roomStream = new MemoryStream(room, 0, body, writable: true);
        roomWriter = new BinaryWriter(roomStream, Encoding.UTF8, leaveOpen: true);
        // A longer text's first write rents the runtime's shared byte buffer of its size, which is made on first use:
        // the run's texts are written once here, before play, so writing the file at the finish makes nothing.
        roomWriter.Write(gameVersion); roomWriter.Write(courseFile); roomWriter.Write(courseHash); roomWriter.Write(carName); roomWriter.Write(carHash);
        roomWriter.Flush();
        roomStream.Position = 0;
    }

    /// <summary>The run as a file's bytes (the same as <see cref="ToBytes"/>), written into the room made by
    /// <see cref="ReserveFile"/> when the run fits it, which is handed over with them; else a new array.</summary>
    public ArraySegment<byte> FileBytes()
    {
        if (room == null || roomStream == null || roomWriter == null || BodyBound(steps.Count, events.Count, samples.Count, splits.Count) > roomStream.Capacity)
            return ToBytes();
        roomStream.Position = 0;
        WriteBody(roomWriter);
        roomWriter.Flush();
        int length = (int)roomStream.Position;
        SHA256.HashData(room.AsSpan(0, length), room.AsSpan(length, SHA256.HashSizeInBytes));
        var bytes = new ArraySegment<byte>(room, 0, length + SHA256.HashSizeInBytes);
        room = null; roomStream = null; roomWriter = null;
        return bytes;
    }

    void WriteBody(BinaryWriter w)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(gameVersion); w.Write(mode); w.Write(level); w.Write(courseFile); w.Write(courseHash);
        w.Write(car); w.Write(carName); w.Write(carHash);
        w.Write(goStep); w.Write(finishStep);
        w.Write(splits.Count);
        foreach (var s in splits) { w.Write(s.checkpoint); w.Write(s.steps); }
        w.Write(steps.Count);
        // Runs of equal steps: their number, then each run's length and step.
        int runs = 0;
        for (int i = 0; i < steps.Count; i++) if (i == 0 || steps[i] != steps[i - 1]) runs++;
        w.Write(runs);
        for (int i = 0; i < steps.Count;)
        {
            var s = steps[i];
            int count = 1;
            while (i + count < steps.Count && steps[i + count] == s) count++;
            i += count;
            w.Write(count);
            w.Write(s.steer); w.Write(s.throttle); w.Write(s.brake);
            w.Write((byte)((s.handbrake ? 1 : 0) | (s.canControl ? 2 : 0) | (s.clockRunning ? 4 : 0) | (s.trick ? 8 : 0)));
        }
        w.Write(events.Count);
        foreach (var e in events) { w.Write(e.step); w.Write((byte)e.kind); w.Write(e.a); w.Write(e.b); Write(w, e.state); }
        w.Write(samples.Count);
        foreach (var s in samples) { w.Write(s.step); Write(w, s.state); }
    }

    /// <summary>Counts the bytes written to it and keeps none (the body's size before it is written).</summary>
    sealed class CountingStream : Stream
    {
        long length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => length;
        public override long Position { get => length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => length += buffer.Length;
        public override void WriteByte(byte value) => length++;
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
                var s = new StepInput(steer, throttle, brake, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0);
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
            if (rec.Fault() is string fault) throw new InvalidDataException(fault);
            return rec;
        }
        // Whatever the reader meets (a string whose length has too many bytes, a value out of range) refuses the file.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = $"it is damaged ({ex.Message})";
            return null;
        }
    }

    /// <summary>How far from the course's origin a pose may be, metres: every course fits well within it.</summary>
    public const float MaxDistance = 5000f;
    /// <summary>The fastest a recorded car may move, metres and radians a second.</summary>
    const float MaxSpeed = 1000f, MaxSpin = 1000f;

    /// <summary>What makes a read run unfit to drive a car (null when nothing): every input within its range, every
    /// pose finite and near the course, events and samples in step order within the run, the times inside it.</summary>
    internal string? Fault()
    {
        int n = steps.Count;
        for (int i = 0; i < n; i++)
        {
            var s = steps[i];
            if (!(s.steer >= -1f && s.steer <= 1f)) return $"step {i} steers {s.steer}, outside -1 to 1";
            if (!(s.throttle >= 0f && s.throttle <= 1f)) return $"step {i} has throttle {s.throttle}, outside 0 to 1";
            if (!(s.brake >= 0f && s.brake <= 1f)) return $"step {i} brakes {s.brake}, outside 0 to 1";
        }
        if (goStep < -1 || goStep >= Math.Max(n, 1)) return $"\"GO!\" at step {goStep} is outside the run of {n} steps";
        if (finishStep < -1 || finishStep >= Math.Max(n, 1) || (finishStep >= 0 && finishStep < goStep))
            return $"the finish at step {finishStep} is outside the run";
        int last = -1;
        foreach (var sp in splits)
        {
            if (sp.checkpoint < 0 || sp.checkpoint >= MaxItems || sp.steps < 0 || sp.steps > n) return $"a checkpoint time ({sp.checkpoint}: {sp.steps}) is outside the run";
        }
        foreach (var e in events)
        {
            if (e.step < 0 || e.step > n || e.step < last) return $"an event at step {e.step} is out of order or outside the run";
            last = e.step;
            if (!float.IsFinite(e.a) || !float.IsFinite(e.b)) return $"an event at step {e.step} has a value that is not a number";
            if (StateFault(e.state) is string why) return $"an event at step {e.step} {why}";
        }
        last = -1;
        foreach (var s in samples)
        {
            if (s.step < 0 || s.step > n || s.step < last) return $"a sample at step {s.step} is out of order or outside the run";
            last = s.step;
            if (StateFault(s.state) is string why) return $"a sample at step {s.step} {why}";
        }
        return null;
    }

    static string? StateFault(in CarState c)
    {
        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        var q = c.rotation;
        if (!Finite(c.position) || !Finite(c.velocity) || !Finite(c.angularVelocity) ||
            !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
            return "has a pose that is not a number";
        if (c.position.Length() > MaxDistance) return $"is {c.position.Length():0} m from the course";
        if (q.Length() > 1.01f) return "has a rotation that is not one";
        if (c.velocity.Length() > MaxSpeed || c.angularVelocity.Length() > MaxSpin) return "moves faster than any car";
        return null;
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
    /// <remarks>The temporary file is made exclusively under a name of its own (see <see cref="SafeFile"/>), so a link
    /// planted beside the file never redirects the write. Throws <see cref="IOException"/> when nothing was written.</remarks>
    public void Save(string path)
    {
        if (!SafeFile.TryWriteAtomic(path, FileBytes(), out var problem)) throw new IOException(problem);
    }

    /// <summary>The largest run file read: far above the longest run's, far below what would strain the memory.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>Reads a recording file; null with the reason when it is missing or is not a readable run (a folder, pipe,
    /// device or link at the path is refused without waiting on it, and so is a file larger than <see cref="MaxFileBytes"/>).</summary>
    public static RunRecording? Load(string path, out string problem)
    {
        var bytes = SafeFile.TryRead(path, MaxFileBytes, out problem, out _);
        return bytes == null ? null : FromBytes(bytes, out problem);
    }
}
