using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Timetrial.TimeTrialFixture;

namespace Stuntway.Tests.Timetrial;

[Collection("engine")]
public sealed class RecordingRoomTests : IDisposable
{
    readonly TimeTrialFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Time_added_to_the_clock_makes_room_in_the_recording_at_once_so_it_never_grows_while_the_car_drives()
    {
        using var host = Host();
        var run = StartToGo(host);
        Assert.True(host.ClickButton("EngineButton"));
        host.Input.Hold(Key.Up);
        host.AdvanceGame(1.0);
        var steps = run.run.steps;
        // The extra-time offer and time pickups add to the clock; five minutes more than the course gives.
        GamePlayScript_Handler.gph!.AddTime(300f);
        host.AdvanceGame(0.05);
        int room = steps.Capacity;
        Assert.True(room - steps.Count >= (int)(GamePlayScript_Handler.gph.totalTime / RunRecording.StepSeconds),
            $"room for {room - steps.Count} more steps with {GamePlayScript_Handler.gph.totalTime:0} s on the clock");
        // Driving on (past the course's own limit, into the added time): the lists keep the room they were given.
        host.Input.Release(Key.Up);
        host.AdvanceGame(100.0);
        Assert.True(steps.Count > 100 / RunRecording.StepSeconds);
        Assert.Equal(room, steps.Capacity);
    }
}
