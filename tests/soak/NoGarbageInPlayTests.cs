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
    [InlineData(0, 1)] // jumps, nitrous, checkpoints, a time trial best, the rating question
    [InlineData(1, 1)] // the rain, stunts and their records
    [InlineData(1, 9)] // the longest stunt course
    public void A_level_played_by_the_autopilot_allocates_nothing_from_go_to_the_settled_result(int mode, int level)
    {
        Play(mode, level);
        var (result, frames, bytes, firstFrame) = Play(mode, level);
        Assert.Equal("complete", result);
        Assert.True(frames > 1000, $"only {frames} frames were played after GO");
        Assert.True(bytes == 0, $"{bytes} B allocated in {frames} frames after GO, the first in frame {firstFrame}");
    }

    static (string? result, int frames, long bytes, int firstFrame) Play(int mode, int level)
    {
        using var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        var engine = host.Engine;
        var course = CourseLibrary.Shelf.Get(mode, level)!;
        engine.Device.systemMemoryMB = CourseTrial.DeviceMemoryMB;
        GameScenes.Install(engine);
        var pilot = Autopilot.Install(engine);
        pilot.throttleThroughFinish = true;
        GameScenes.StartLevel(engine, mode, level, 0);

        var clock = engine.Clock;
        double start = clock.gameTime, give = course.timeLimit + CourseTrial.FinishSequence + 2.0 + Settle;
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

        return (result, frames, bytes, firstFrame);
    }
}
