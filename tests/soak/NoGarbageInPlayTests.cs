using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Soak;

/// <summary>
/// A level played whole makes no garbage from the first frame after GO until its result screen has settled: the
/// finish, its celebration, the result, the coin count-up, the saves and every zone on the way make nothing in play
/// (what they need is made as the level loads). The game's own autopilot drives, as the course trials use it. Counted
/// on the game's thread, since the suite runs other tests beside this one, and on the second play of the course in
/// the process: the runtime sets up a class the first time the process uses it, on whichever thread gets there first
/// (the game's, or its compiler's thread while it optimises), so a first play's count depends on timing. The bench's
/// played-level figure counts every thread in a fresh process per course.
/// </summary>
[Collection("engine")]
public sealed class NoGarbageInPlayTests
{
    const double Settle = 2.0;

    /// <summary>What goes wrong in the run, on top of the autopilot's own driving.</summary>
    public enum Trouble { None, Fall, ClockRunsOut }

    [Theory]
    [InlineData(0, 1, Trouble.None)] // jumps, nitrous, checkpoints, a time trial best, the rating question
    [InlineData(1, 1, Trouble.None)] // the rain, stunts and their records
    [InlineData(1, 9, Trouble.None)] // the longest stunt course
    // A fall 15 s in: the revive offer and its countdown, the house video and its count, the car put back at the
    // start; then the clock's hurry plate, shown for the first time, as the lost time runs short.
    [InlineData(0, 1, Trouble.Fall)]
    [InlineData(1, 3, Trouble.Fall)]
    // The clock set to 12 s 15 s in: the hurry plate, the extra-time offer and its countdown, declined, the fail screen.
    [InlineData(0, 2, Trouble.ClockRunsOut)]
    public void A_level_played_by_the_autopilot_allocates_nothing_from_go_to_the_settled_result(int mode, int level, Trouble trouble)
    {
        Play(mode, level, trouble);
        var (result, frames, bytes, firstFrame, falls) = Play(mode, level, trouble);
        Assert.Equal(trouble == Trouble.ClockRunsOut ? "fail" : "complete", result);
        // The dropped car falls (and a revived one may fall again at a jump it now takes slower).
        Assert.True(trouble == Trouble.Fall ? falls >= 1 : falls == 0, $"{falls} falls");
        Assert.True(frames > 1000, $"only {frames} frames were played after GO");
        Assert.True(bytes == 0, $"{bytes} B allocated in {frames} frames after GO, the first in frame {firstFrame}");
    }

    static (string? result, int frames, long bytes, int firstFrame, int falls) Play(int mode, int level, Trouble trouble)
    {
        using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        var engine = host.Engine;
        var course = CourseLibrary.Shelf.Get(mode, level)!;
        engine.Device.systemMemoryMB = CourseTrial.DeviceMemoryMB;
        // The desktop's house adverts, as a player has them (the banner, the card at the finish, the revive's video).
        var services = Directory.CreateTempSubdirectory("stuntway-no-garbage-");
        File.WriteAllText(Path.Combine(services.FullName, Stuntway.Platform.Ads.DesktopServices.SettingsFileName), "{ \"analytics\": false }");
        Stuntway.Platform.Ads.DesktopServices.Install(engine, dataFolder: services.FullName);
        GameScenes.Install(engine);
        var pilot = Autopilot.Install(engine);
        pilot.throttleThroughFinish = true;
        if (trouble == Trouble.Fall) pilot.dropAfter = 15.0;
        GameScenes.StartLevel(engine, mode, level, 0);

        var clock = engine.Clock;
        double start = clock.gameTime, give = course.timeLimit + CourseTrial.FinishSequence + 2.0 + Settle + (trouble == Trouble.Fall ? 60.0 : 0.0);
        double? resultAt = null;
        bool going = false, clockSet = false;
        long bytes = 0;
        int frames = 0, firstFrame = -1;
        string? result = null;
        while (clock.gameTime - start < give && !(resultAt is double at && clock.gameTime - at >= Settle))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(CourseTrial.FrameSeconds);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (going)
            {
                frames++;
                if (made > 0 && firstFrame < 0) firstFrame = frames;
                bytes += made;
            }
            going |= GamePlayScript_Handler.gph is { IsGameStarted: true };
            if (trouble == Trouble.ClockRunsOut && !clockSet && pilot.drivingSince is double since && clock.gameTime - since >= 15.0)
            {
                clockSet = true;
                GamePlayScript_Handler.gph!.clock.timeLeft = 12f;
            }
            if (resultAt == null && GameScenes.LevelResult(engine) is string r) { result = r; resultAt = clock.gameTime; }
        }

        try { services.Delete(true); } catch (IOException) { }
        return (result, frames, bytes, firstFrame, pilot.falls);
    }
}
