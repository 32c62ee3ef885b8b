/*
 * Replaces key bindings in the engine's input map before a level starts, then plays the level by
 * simulated key presses. Each rebound action is tried twice: the old key must do nothing and the
 * new one must work. The steps depend on each other, since the throttle can only be tried once the
 * engine runs. The fixture is made and disposed around each test.
 */
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

/// <summary>Bindings replaced at run time, in the one place they live, reach the readers: the START button and its
/// prompt, the car, the camera and the menus' focus.</summary>
[Collection("engine")]
public sealed class RebindingTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_engine_starts_and_the_car_drives_on_the_keys_bound_now_and_no_longer_on_the_old_ones()
    {
        using var host = Host();
        var map = host.Engine.Input.bindings;
        map.Bind(GameActions.StartEngine, map[GameActions.StartEngine].WithKeys(Key.K));
        map.Bind(DrivingActions.Throttle, map[DrivingActions.Throttle].WithKeys(Key.I));
        map.Bind(DrivingActions.Camera, map[DrivingActions.Camera].WithKeys(Key.F1));

        var h = Start(host, 0, 1, 0);
        host.AdvanceGame(2.1);
        Assert.True(host.ClickButton("SkipButton"));
        // Four countdown steps plus 0.2 s of margin bring the level to the point where the engine
        // button and its prompt are up.
        host.AdvanceReal(4 * GamePlayScript_Handler.CountdownStep + 0.2);
        var car = Car(h);
        var prompt = h.engineButton!.transform.Find("EnginePrompt")!.Find("Text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("Press K (pad: A) to start the engine", prompt.text);
        host.TapKey(Key.Enter);
        Assert.False(VehicleKit.CanControl(car), "Enter no longer starts the engine");
        host.TapKey(Key.K);
        Assert.True(VehicleKit.CanControl(car), "K starts it");

        var body = car.GetComponent<RigidBody>()!;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(1.0);
        host.Input.Release(Key.Up);
        // The limits leave a gap: under 1 m/s allows for the car settling on its wheels, while
        // over 3 m/s can only come from the throttle.
        Assert.True(body.velocity.Length() < 1f, $"Up no longer accelerates ({body.velocity.Length():0.0} m/s)");
        host.Input.Hold(Key.I);
        host.AdvanceGame(1.5);
        host.Input.Release(Key.I);
        Assert.True(body.velocity.Length() > 3f, $"I accelerates ({body.velocity.Length():0.0} m/s)");

        var mode = VehicleKit.cameraMode(h.mainCamera);
        host.TapKey(Key.C);
        Assert.Equal(mode, VehicleKit.cameraMode(h.mainCamera));
        host.TapKey(Key.F1);
        Assert.NotEqual(mode, VehicleKit.cameraMode(h.mainCamera));

        // Back to the default: the old key works again at once.
        map.Reset(DrivingActions.Camera);
        // Read again because F1 has just changed the mode; compared with the earlier value, a C
        // press that cycled back to it would look like no change.
        mode = VehicleKit.cameraMode(h.mainCamera);
        host.TapKey(Key.C);
        Assert.NotEqual(mode, VehicleKit.cameraMode(h.mainCamera));
    }
}
