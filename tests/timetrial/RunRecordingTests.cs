using Stuntway.Game.Gameplay;
using System.Numerics;
using Stuntway.Game.Timetrial;
using Stuntway.Tests.Services;

namespace Stuntway.Tests.Timetrial;

public class RunRecordingTests
{
    static RunRecording Sample()
    {
        var r = new RunRecording
        {
            gameVersion = "1.0/abc.def", mode = 1, level = 3, courseFile = "dodu-03.json", courseHash = "AB12",
            car = 4, carName = "Bolt", carHash = "CD34", goStep = 600, finishStep = 2345,
        };
        for (int i = 0; i < 3000; i++)
            r.steps.Add(new StepInput(i % 700 < 20 ? -0.5f : 0f, i > 600 ? 1f : 0f, 0f, i % 900 == 5, i > 620));
        r.events.Add(new RunEvent(700, LevelCommandKind.Boost, 1f, 2.5f));
        r.events.Add(new RunEvent(900, LevelCommandKind.Moved, state: new CarState(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), Vector3.UnitZ * 9f, Vector3.UnitY)));
        r.samples.Add(new RunSample(0, new CarState(new Vector3(0.1f, 0.2f, float.Epsilon), Quaternion.Identity, default, default)));
        r.splits.Add(new Split(0, 812));
        r.splits.Add(new Split(1, 1402));
        return r;
    }

    [Fact]
    public void A_run_reads_back_exactly_and_its_equal_steps_are_stored_as_runs()
    {
        var r = Sample();
        var bytes = r.ToBytes();
        var back = RunRecording.FromBytes(bytes, out var problem);
        Assert.NotNull(back);
        Assert.Equal("", problem);
        Assert.Equal(r.steps, back!.steps);
        Assert.Equal(r.events, back.events);
        Assert.Equal(r.samples, back.samples);
        Assert.Equal(r.splits, back.splits);
        Assert.True(back.SameMakingAs(r, out _));
        Assert.Equal((2345 - 600 + 1) * 0.01f, back.FinishSeconds, 4);
        Assert.True(bytes.Length < 3000 * 14 / 4, $"{bytes.Length} bytes for 3000 steps");
    }

    [Theory]
    [InlineData(3000, 0)]    // room for exactly the sample's counts: the worst case of every step its own run
    [InlineData(4000, 0)]    // room to spare (the level reserves for its time limit)
    [InlineData(3000, 2000)] // the run outgrew its room (time added on the clock): a new array, the same bytes
    public void The_file_written_into_the_room_made_at_level_start_is_the_same_file(int roomSteps, int moreSteps)
    {
        var r = Sample();
        r.ReserveFile(roomSteps, r.events.Count, r.samples.Count, r.splits.Count);
        for (int i = 0; i < moreSteps; i++) r.steps.Add(new StepInput(i * 0.001f, 1f, 0f, false, true));
        var expected = r.ToBytes();
        var written = r.FileBytes();
        Assert.Equal(expected, written.ToArray());
        // Written into the room (larger than the file) while it fits; a new array of the file's size once outgrown.
        Assert.Equal(moreSteps == 0, written.Array!.Length > written.Count);
        // Every step a run of its own fills the room to its last byte, and still fits.
        var worst = Sample();
        worst.steps.Clear();
        for (int i = 0; i < roomSteps; i++) worst.steps.Add(new StepInput(i * 0.0001f, 0f, 0f, false, true));
        worst.ReserveFile(roomSteps, worst.events.Count, worst.samples.Count, worst.splits.Count);
        Assert.Equal(worst.ToBytes(), worst.FileBytes().ToArray());
    }

    [Theory]
    [InlineData("flip", "damaged")]
    [InlineData("truncate", "damaged")]
    [InlineData("magic", "not a recorded run")]
    [InlineData("format", "format 9")]
    [InlineData("format 1", "it has format 1, this game reads format 4")]
    [InlineData("format 2", "it has format 2, this game reads format 4")]
    [InlineData("format 3", "it has format 3, this game reads format 4")]
    [InlineData("unknown event", "an event of unknown kind 99")]
    [InlineData("empty", "not a recorded run")]
    public void A_damaged_or_foreign_file_is_refused_with_the_reason(string damage, string reason)
    {
        var sample = Sample();
        if (damage == "unknown event") sample.events.Add(new RunEvent(10, (LevelCommandKind)99));
        var bytes = sample.ToBytes();
        bytes = damage switch
        {
            "flip" => Flip(bytes, bytes.Length / 2),
            "truncate" => bytes[..(bytes.Length - 40)],
            "magic" => Flip(bytes, 0),
            "format" => Set(bytes, 7, 9),
            // A run of the format before revives were recorded: it may hold a revive it does not show.
            "format 1" => Set(bytes, 7, 1),
            // A run of the format before the nitrous offer and extra time were recorded: it may hold a payment it does not show.
            "format 2" => Set(bytes, 7, 2),
            // A run of the format that kept what the car went through instead of the commands the level was given.
            "format 3" => Set(bytes, 7, 3),
            "unknown event" => bytes,
            _ => Array.Empty<byte>(),
        };
        Assert.Null(RunRecording.FromBytes(bytes, out var problem));
        Assert.Contains(reason, problem);
    }

    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }
    static byte[] Set(byte[] b, int at, byte v) { var c = (byte[])b.Clone(); c[at] = v; return c; }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("ghosts/best-1-3.run");
        var r = Sample();
        r.Save(path);
        r.finishStep = 2000;
        r.Save(path);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(2000, RunRecording.Load(path, out _)!.finishStep);
        Assert.Null(RunRecording.Load(dir.File("none.run"), out var problem));
        Assert.Equal("there is no such file", problem);
    }

    [Theory]
    [InlineData("version", "game build")]
    [InlineData("course", "course file")]
    [InlineData("car", "car description")]
    public void A_run_made_on_something_else_says_what(string change, string says)
    {
        var a = Sample();
        var b = a.CopyMaking();
        Assert.True(a.SameMakingAs(b, out _));
        if (change == "version") b.gameVersion = "2.0/x.y";
        else if (change == "course") b.courseHash = "FF";
        else b.carHash = "00";
        Assert.False(a.SameMakingAs(b, out var why));
        Assert.Contains(says, why);
    }
}
