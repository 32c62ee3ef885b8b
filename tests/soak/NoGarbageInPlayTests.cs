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

    [Theory]
    [InlineData(0, 1, null)] // jumps, nitrous, checkpoints, a time trial best, the rating question
    [InlineData(1, 1, null)] // the rain, stunts and their records
    [InlineData(1, 9, null)] // the longest stunt course
    // A fall 15 s in: the revive offer and its countdown, the house video and its count, the car put back at the
    // start; then the clock's hurry plate, shown for the first time, as the lost time runs short.
    [InlineData(0, 1, 15.0)]
    [InlineData(1, 3, 15.0)]
    public void A_level_played_by_the_autopilot_allocates_nothing_from_go_to_the_settled_result(int mode, int level, double? fallAfter)
    {
        Play(mode, level, fallAfter);
        var (result, frames, bytes, firstFrame, falls) = Play(mode, level, fallAfter);
        Assert.Equal("complete", result);
        // The dropped car falls (and a revived one may fall again at a jump it now takes slower).
        Assert.True(fallAfter != null ? falls >= 1 : falls == 0, $"{falls} falls");
        Assert.True(frames > 1000, $"only {frames} frames were played after GO");
        Assert.True(bytes == 0, $"{bytes} B allocated in {frames} frames after GO, the first in frame {firstFrame}");
    }

    static (string? result, int frames, long bytes, int firstFrame, int falls) Play(int mode, int level, double? fallAfter)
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
        pilot.dropAfter = fallAfter;
        GameScenes.StartLevel(engine, mode, level, 0);

        var clock = engine.Clock;
        double start = clock.gameTime, give = course.timeLimit + CourseTrial.FinishSequence + 2.0 + Settle + (fallAfter != null ? 60.0 : 0.0);
        double? resultAt = null;
        bool going = false;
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
            if (resultAt == null && GameScenes.LevelResult(engine) is string r) { result = r; resultAt = clock.gameTime; }
        }

        try { services.Delete(true); } catch (IOException) { }
        return (result, frames, bytes, firstFrame, pilot.falls);
    }
}
