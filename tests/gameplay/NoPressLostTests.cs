using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// No press is lost, however slow the frames: a key, pad button or mouse press that goes down and up between two
/// frames still counts on the next one (START is the button where a lost press hurt, with the clock running), and a
/// START press in the last second of the countdown starts the engine at "GO!".
/// </summary>
[Collection("engine")]
public sealed class NoPressLostTests : IClassFixture<GameplayFixture>
{
    public enum Device { Enter, PadA, Mouse }

    /// <summary>Racing 1 at the START button (the fly-over skipped, the countdown over), at <paramref name="fps"/>.</summary>
    static GamePlayScript_Handler AtStart(HeadlessHost host, int fps)
    {
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter);
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.3, fps);
        Assert.True(h.engineButton!.activeInHierarchy);
        Assert.False(VehicleKit.CanControl(Car(h)));
        return h;
    }

    static void Press(HeadlessHost host, Device device, double at, double seconds)
    {
        switch (device)
        {
            case Device.Enter: host.Input.Press(Key.Enter, at, seconds); break;
            case Device.PadA: host.Input.PressPad(GamepadButton.South, at, seconds); break;
            case Device.Mouse: host.Input.PressTouch(host.ButtonCentre("EngineButton"), at, seconds); break;
        }
    }

    [Theory]
    [InlineData(10, 10)] [InlineData(10, 40)] [InlineData(10, 120)]
    [InlineData(15, 10)] [InlineData(15, 40)] [InlineData(15, 120)]
    [InlineData(60, 10)] [InlineData(60, 40)] [InlineData(60, 120)]
    public void A_short_press_of_START_starts_the_engine_at_any_frame_rate(int fps, int pressMs)
    {
        foreach (var device in Enum.GetValues<Device>())
        {
            using var host = Host();
            var h = AtStart(host, fps);
            // The press begins a little after a frame was read, so at a slow rate it is over before the next one.
            double at = host.Engine.Clock.realTime + 0.2 / fps;
            Press(host, device, at, pressMs / 1000.0);
            host.AdvanceReal(0.5, fps);
            Assert.True(VehicleKit.CanControl(Car(h)), $"{device}: a {pressMs} ms press at {fps} frames a second started the engine");
            Assert.Equal(1, Count(host, "Engine started"));
        }
    }

    [Theory]
    [InlineData(10, 10)] [InlineData(15, 40)] [InlineData(60, 120)]
    public void Taps_between_frames_are_pressed_but_never_held(int fps, int pressMs)
    {
        using var host = Host();
        host.Load(0);
        var s = host.Engine.Input;
        double at = host.Engine.Clock.realTime + 0.2 / fps;
        host.Input.Press(Key.N, at, pressMs / 1000.0);
        host.Input.PressPad(GamepadButton.West, at, pressMs / 1000.0);
        int keyDowns = 0, padDowns = 0, heldFrames = 0;
        for (int i = 0; i < fps; i++)
        {
            host.Frame(1.0 / fps);
            if (s.GetKeyDown(Key.N)) keyDowns++;
            if (s.GetPadButtonDown(GamepadButton.West)) padDowns++;
            if (s.GetKey(Key.N)) heldFrames++;
        }
        Assert.Equal(1, keyDowns);
        Assert.Equal(1, padDowns);
        // Held on the frames that were read while it was down, and no others.
        int expectedHeld = 0;
        for (int i = 1; i <= fps; i++) { double t = i * (1.0 / fps); if (t > 0.2 / fps && t < 0.2 / fps + pressMs / 1000.0) expectedHeld++; }
        Assert.Equal(expectedHeld, heldFrames);
    }

    [Theory]
    [InlineData(0.8, true)]   // in the last second: kept for GO
    [InlineData(0.2, true)]
    [InlineData(1.3, false)]  // earlier: the player presses again at START
    public void A_START_press_in_the_last_second_of_the_countdown_starts_the_engine_at_GO(double beforeGo, bool starts)
    {
        using var host = Host();
        var h = Start(host, 0, 1);
        host.AdvanceGame(2.1);
        host.TapKey(Key.Enter); // skips the fly-over: the countdown begins
        double go = host.Engine.Clock.realTime + 4 * GamePlayScript_Handler.CountdownStep;
        host.Input.Press(Key.Enter, go - beforeGo, 0.12);
        while (host.Engine.Clock.realTime < go - 1.0 / 15) { host.Frame(1.0 / 15); Assert.False(VehicleKit.CanControl(Car(h)), "not before GO"); }
        host.AdvanceReal(0.3, 15);
        Assert.True(h.IsGameStarted, "GO came");
        Assert.Equal(starts, VehicleKit.CanControl(Car(h)));
        Assert.Equal(starts, h.engineButton!.activeInHierarchy == false);
    }
}
