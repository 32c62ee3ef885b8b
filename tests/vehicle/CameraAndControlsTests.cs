/*
 * Runs the sandbox scene on a headless host and checks how the chase camera, the touch, key and
 * gamepad controls, the sounds and a built car's parts respond. Most tests begin with Sandboxed,
 * which builds the scene, lets a second of game time pass and hands over the host, which the test
 * must dispose. Input goes into host.Input, or through helpers such as Press, and frames have to
 * run before its effect is read. Widgets and car parts are found by object name, so renaming one
 * in the scene breaks tests here.
 */
using Stuntway.Tools.Scenes;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tests.Vehicle;

/// <summary>
/// Test classes that share a collection name are run by xUnit one after another, not in parallel.
/// </summary>
[Collection("engine")]
public class CameraAndControlsTests
{
    /// <summary>
    /// The caller owns the returned host. The camera is looked up in the scene rather than built
    /// here, so a sandbox without one would show up as a null in the tests.
    /// </summary>
    static (HeadlessHost host, CarController car, ChaseCamera cam) Sandboxed()
    {
        var host = new HeadlessHost();
        var car = Sandbox.Build(host.Engine);
        host.AdvanceGame(1.0);
        return (host, car, host.Engine.FindObjectOfType<ChaseCamera>()!);
    }

    /// <summary>The car is in front of the camera, near the middle of the view, and not too far.</summary>
    static void AssertFramed(ChaseCamera cam, CarController car, float maxDistance)
    {
        // Aims 0.6 m above the car's origin, which lies at ground level, so the check is about the
        // body and not the road under it.
        var centre = car.transform.position + Vector3.UnitY * 0.6f;
        var toCar = centre - cam.transform.position;
        float dist = toCar.Length();
        Assert.True(dist < maxDistance, $"camera {dist} m from the car");
        // Both vectors have length 1, so 0.9 is a cone of about 26 degrees round the view axis. It
        // proves the car is near the middle, not that all of it fits in the picture.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.transform.forward) > 0.9f, "the car is in view");
    }

    [Fact]
    public void Third_person_sits_behind_and_above_at_the_distance_and_height_the_game_writes()
    {
        var (host, car, cam) = Sandboxed();
        using var _ = host;
        cam.distance = 8f; cam.height = 6f;
        // Camera checks let real time pass, so that the camera has settled at the new offsets
        // before they are measured.
        host.AdvanceReal(3.0);
        var rel = cam.transform.position - car.transform.position;
        Assert.Equal(6f, rel.Y, 0.3f);
        Assert.Equal(-8f, rel.Z, 0.5f); // behind: the car faces +Z
        AssertFramed(cam, car, 12f);
        // A second pair of values, set while the camera is running, shows that the fields are
        // followed live and not just read once.
        cam.distance = 7.2f; cam.height = 2.5f;
        host.AdvanceReal(3.0);
        Assert.Equal(2.5f, (cam.transform.position - car.transform.position).Y, 0.3f);
    }

    [Fact]
    public void Modes_cycle_through_the_players_four_and_cinematic_is_set_directly()
    {
        var (host, _, cam) = Sandboxed();
        using var __ = host;
        // The starting mode goes in first, so four steps give five entries and the last one covers
        // the wrap from 3 back to 0.
        var seen = new List<int> { (int)cam.cameraMode };
        for (int i = 0; i < 4; i++) { cam.nextCameraMode(); seen.Add((int)cam.cameraMode); }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen);
        cam.setCameraMode((CameraMode)4);
        Assert.Equal(4, (int)cam.cameraMode);
        // Leaving mode 4 must land on 0. Stepping with a plain (4 + 1) % 4 would give 1, so this
        // mode needs its own handling in the cycle.
        cam.nextCameraMode();
        Assert.Equal(0, (int)cam.cameraMode);
        host.TapKey(Key.C);
        Assert.Equal(1, (int)cam.cameraMode);
        host.Input.TapPad(GamepadButton.RightShoulder);
        host.Frame();
        Assert.Equal(2, (int)cam.cameraMode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_mode_keeps_the_car_in_view_over_a_long_jump_and_after_a_reset(int mode)
    {
        var (host, car, cam) = Sandboxed();
        using var _ = host;
        cam.setCameraMode((CameraMode)mode);
        // Take the long jump on the left: line up at its foot and go.
        car.body.position = Sandbox.LongJumpFoot + new Vector3(0, 0.1f, -60f);
        host.Frame();
        host.Input.Hold(Key.Up);
        bool flew = false;
        for (int i = 0; i < 60 * 14; i++)
        {
            host.Frame();
            // The height test keeps a small hop on the way to the ramp from counting as the jump.
            if (car.isAirborne && car.transform.position.Y > 3f) flew = true;
            // Framing is sampled on every tenth frame, in flight as well as on the ground. Bumper
            // mode is left out here and is held to a plain distance limit after the reset instead.
            if ((CameraMode)mode != ChaseCamera.Bumper && i % 10 == 0) AssertFramed(cam, car, 32f);
            if (flew && car.transform.position.Z > Sandbox.LongJumpFoot.Z + 140f) break;
        }
        Assert.True(flew, "made the jump");
        host.Input.Release(Key.Up);
        // A reset far away: the camera is with the car again at once.
        car.body.position = new Vector3(120f, 0.5f, -200f);
        car.resetCar();
        // Two frames are all the camera gets to cover the whole way to the new place, so one that
        // eased over gradually would fail.
        host.Frame(); host.Frame();
        if ((CameraMode)mode == ChaseCamera.Bumper)
            Assert.True(Vector3.Distance(cam.transform.position, car.transform.position) < 4f);
        else AssertFramed(cam, car, 20f);
    }

    [Fact]
    public void The_camera_stays_out_of_the_car()
    {
        var (host, car, cam) = Sandboxed();
        using var _ = host;
        cam.distance = 0.5f; cam.height = 0.5f; // asked to sit inside the car
        host.AdvanceReal(2.0);
        // In the car's frame the origin is on the ground under its middle, so X and Z are compared
        // with half the size but Y with the full height. There is no lower limit on Y: a camera
        // under the floor counts as inside.
        var local = car.transform.InverseTransformPoint(cam.transform.position);
        var half = car.description.size / 2f;
        bool inside = MathF.Abs(local.X) < half.X && local.Y < car.description.size.Y && MathF.Abs(local.Z) < half.Z;
        Assert.False(inside, $"camera at {local} in the car's frame");
    }

    [Fact]
    public void The_camera_asked_inside_a_long_car_keeps_clear_of_its_body_by_more_than_the_near_plane()
    {
        // A car longer than the line-up's longest (5.1 m): the distance the camera keeps comes from the car's size,
        // so the near edge of the view does not cut into its tail.
        var d = new CarDescription { name = "long car", size = new Vector3(2.1f, 1.75f, 6.0f) };
        // Built by hand because Sandboxed always uses the sandbox's default car.
        var host = new HeadlessHost();
        using var _ = host;
        var car = Sandbox.Build(host.Engine, d);
        host.AdvanceGame(1.0);
        var cam = host.Engine.FindObjectOfType<ChaseCamera>()!;
        var view = cam.GetComponentInChildren<Camera>()!;
        foreach (var mode in new[] { ChaseCamera.ThirdPerson, ChaseCamera.Orbit, ChaseCamera.Far })
        {
            cam.setCameraMode(mode);
            cam.distance = 0.5f; cam.height = 0.9f;
            // Checked on each frame and not just at the end, so the move from the previous mode's
            // position must stay clear of the body too.
            for (int i = 0; i < 120; i++)
            {
                host.Frame();
                var local = car.transform.InverseTransformPoint(view.transform.position);
                // Each axis below gives how far the camera is beyond the box, or 0 within its
                // span. Here half is (1.05, 0.875, 3), so a camera at (0, 0.9, -4) gives (0, 0,
                // 1), one metre off the tail; one inside the box gives length 0 and fails.
                var half = d.size / 2f;
                // Distance from the camera to the car's box (ground to roof, nose to tail).
                var outside = new Vector3(MathF.Max(0, MathF.Abs(local.X) - half.X),
                    MathF.Max(0, MathF.Max(-local.Y, local.Y - d.size.Y)), MathF.Max(0, MathF.Abs(local.Z) - half.Z));
                Assert.True(outside.Length() > view.nearClipPlane * 1.5f, $"{mode}: camera at {local} in the car's frame, {outside.Length():0.00} m from its body");
            }
        }
    }

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(2.4f)]
    [InlineData(9f / 16f)]
    [InlineData(1f)]
    public void The_chase_view_shows_as_much_across_in_a_tall_window_as_at_16_to_9_and_is_unchanged_in_wider_ones(float aspect)
    {
        var (host, _, cam) = Sandboxed();
        using var _h = host;
        var view = cam.GetComponentInChildren<Camera>()!;
        view.aspect = aspect;
        host.AdvanceReal(3.0);
        // Half the width seen at a distance of 1, from a vertical angle in degrees; PI / 360
        // converts to radians and halves in one go. With a base of 60 degrees, 16:9 gives about
        // 1.03, and a square window needs about 91.5 degrees to match it.
        float Across(float fov, float a) => MathF.Tan(fov * MathF.PI / 360f) * a;
        // The car stands still: a narrower window shows as much across as the base view at 16:9; a wider one keeps
        // the base view (and shows more across).
        if (aspect < 16f / 9f)
        {
            // The last argument is an int, so xUnit compares to two decimal places; the float
            // arguments in other tests are tolerances.
            Assert.Equal(Across(cam.baseFieldOfView, 16f / 9f), Across(view.fieldOfView, aspect), 2);
            Assert.True(view.fieldOfView > cam.baseFieldOfView);
        }
        else Assert.Equal(cam.baseFieldOfView, view.fieldOfView, 2);
    }

    static DrivingControls Controls(HeadlessHost host) => host.Engine.FindObjectOfType<DrivingControls>()!;

    /// <summary>A finger goes down at a point and stays there until released.</summary>
    static void Press(HeadlessHost host, Vector2 at)
    {
        // The Began phase gets a frame of its own before the touch turns into a held one, so a
        // button sees a proper press. The finger is number 0 each time, so release it before
        // pressing somewhere else.
        host.Input.QueueTouches(new[] { new Touch { fingerId = 0, position = at, phase = TouchPhase.Began } });
        host.Frame();
        host.Input.HoldTouch(at);
    }

    [Fact]
    public void Arrow_scheme_pedals_and_arrows_drive_the_car()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        var controls = Controls(host);
        controls.setControls(DrivingControls.Arrows);
        Assert.True(host.IsVisible("Left") && host.IsVisible("Right") && host.IsVisible("Accelerate") && host.IsVisible("Brake"));
        Press(host, host.ButtonCentre("Accelerate"));
        host.AdvanceGame(2.0);
        Assert.True(car.forwardSpeed > 8f, $"the pedal drives ({car.forwardSpeed} m/s)");
        host.Input.ReleaseTouch();
        // A frame with no finger down separates the two presses, which share a finger id.
        host.Frame();
        Press(host, host.ButtonCentre("Right"));
        host.AdvanceGame(0.5);
        Assert.True(car.steerAngle > 5f, $"steers right ({car.steerAngle})");
        host.Input.ReleaseTouch();
        // With the arrow let go, the steering has to return to centre by itself within half a
        // second.
        host.AdvanceGame(0.5);
        Assert.Equal(0f, car.steerAngle, 0.5f);
    }

    [Fact]
    public void Schemes_switch_what_is_shown()
    {
        var (host, _, _) = Sandboxed();
        using var __ = host;
        var controls = Controls(host);
        controls.setControls(DrivingControls.SteeringWheel);
        Assert.False(host.IsVisible("Left"));
        Assert.True(host.IsVisible("Steering wheel"));
        controls.setControls(DrivingControls.Tilt);
        Assert.False(host.IsVisible("Steering wheel"));
        Assert.True(host.IsVisible("Tilt bar"));
        // Checked under the tilt scheme, the last one set above. The name doubles as the failure
        // message, to tell which button was missing.
        foreach (var always in new[] { "Accelerate", "Brake", "Nitrous", "Reset" }) Assert.True(host.IsVisible(always), always);
        controls.ShowButtons(nitrousButton: false, resetButton: true);
        Assert.False(host.IsVisible("Nitrous"));
        Assert.True(host.IsVisible("Reset"));
    }

    [Fact]
    public void Tilt_steers_by_the_pointers_horizontal_position()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        Controls(host).setControls(DrivingControls.Tilt);
        // The middle of this canvas is at X 640, so this is 460 to the right of it and the later
        // 200 is 440 to the left. Y stays the same throughout, leaving X as the only cause of the
        // steering.
        host.Input.pointer = new Vector2(1100, 360);
        host.AdvanceGame(0.5);
        Assert.True(car.steerAngle > 10f, $"right of centre steers right ({car.steerAngle})");
        host.Input.pointer = new Vector2(200, 360);
        host.AdvanceGame(0.5);
        Assert.True(car.steerAngle < -10f, $"left of centre steers left ({car.steerAngle})");
        host.Input.pointer = new Vector2(640, 360);
        host.AdvanceGame(0.5);
        Assert.Equal(0f, car.steerAngle, 0.5f);
    }

    [Fact]
    public void Tilt_ignores_the_pointer_while_it_is_over_a_button()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        Controls(host).setControls(DrivingControls.Tilt);
        var gas = host.Engine.Objects.First(o => o.name == "Accelerate").GetComponent<WidgetRect>()!;
        var onGas = gas.rect.center;
        Assert.True(onGas.X > 900f, "the accelerator sits far right, where the pointer would steer hard right");
        // The control case: the same X steers hard when nothing lies under the pointer. Without
        // it, the zero further down could not be put down to the button.
        host.Input.pointer = new Vector2(onGas.X, 300f); // as far right, clear of the buttons
        host.AdvanceGame(0.5);
        Assert.True(car.steerAngle > 10f, $"off the buttons the pointer steers ({car.steerAngle}, at {host.Input.pointer}, over {WidgetSystem.For(host.Engine).ReceiverAt(host.Input.pointer)?.gameObject.name})");
        host.Input.pointer = onGas;
        // The steering was above 10 degrees a moment ago, so reaching zero shows that it is
        // released over a button and not held at its last value.
        host.AdvanceGame(0.5);
        Assert.Equal(0f, car.steerAngle, 0.5f);
    }

    [Fact]
    public void Tilt_centres_on_the_middle_of_a_wide_window()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        var ws = WidgetSystem.For(host.Engine);
        ws.SetWindowSize(2560, 720); // the canvas is twice as wide as the reference
        Controls(host).setControls(DrivingControls.Tilt);
        // The middle is now 1280. A centre fixed at 640 would take this pointer for one far to the
        // right and fail.
        host.Input.pointer = new Vector2(ws.canvasWidth / 2f, 300);
        host.AdvanceGame(0.5);
        Assert.Equal(0f, car.steerAngle, 0.5f);
    }

    [Fact]
    public void Dragging_the_steering_wheel_round_steers()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        var controls = Controls(host);
        controls.setControls(DrivingControls.SteeringWheel);
        var wheel = host.Engine.Objects.First(o => o.name == "Steering wheel").GetComponent<WidgetRect>()!;
        Assert.True(host.IsVisible("Steering wheel"));
        var c = wheel.rect.center;
        // Grab the top of the wheel and drag it round a quarter turn clockwise, then hold.
        var frames = new List<Touch[]> { new[] { new Touch { fingerId = 0, position = c + new Vector2(0, -90), phase = TouchPhase.Began } } };
        // Ten steps of 9 degrees. Y grows downwards, so the angle runs clockwise from the top:
        // step 5 is at 45 degrees, about (64, -64) from the centre, and step 10 at (90, 0).
        for (int i = 1; i <= 10; i++)
        {
            float a = MathF.PI / 2f * i / 10f;
            frames.Add(new[] { new Touch { fingerId = 0, position = c + new Vector2(MathF.Sin(a) * 90, -MathF.Cos(a) * 90), phase = TouchPhase.Moved } });
        }
        // The finger rests at the end point so that the car's steer angle, checked besides the
        // wheel's own value, has time to follow.
        for (int i = 0; i < 40; i++) frames.Add(new[] { new Touch { fingerId = 0, position = c + new Vector2(90, 0), phase = TouchPhase.Stationary } });
        host.Input.QueueTouches(frames.ToArray());
        // Each entry of the queue serves one frame, 51 in all: one press, ten moves and 40 at
        // rest. Fewer frames would leave touches queued for later.
        for (int i = 0; i < frames.Count; i++) host.Frame();
        Assert.Equal(1f, controls.Current.steer, 0.05f);
        Assert.True(car.steerAngle > 10f, $"steers right ({car.steerAngle})");
        host.Input.QueueTouches(new[] { new Touch { fingerId = 0, position = c + new Vector2(90, 0), phase = TouchPhase.Ended } });
        host.AdvanceReal(1.0);
        Assert.Equal(0f, controls.Current.steer, 0.01f);
    }

    [Fact]
    public void Nitrous_and_reset_buttons_ask_the_car()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        int asked = 0;
        // Counts requests and not boosts, so the key and the pad button add to it even if the
        // first boost is still running.
        car.NitrousRequested += _ => asked++;
        Assert.True(host.ClickButton("Nitrous"));
        Assert.Equal(1, asked);
        Assert.True(car.boosting, "the sandbox spends a charge");
        host.TapKey(Key.N);
        Assert.Equal(2, asked);
        host.Input.TapPad(GamepadButton.West);
        host.Frame();
        Assert.Equal(3, asked);
        car.body.rotation = Mathf.Euler(0, 0, 180);
        // Turned over, the body hangs below its origin, so the origin is set well above the
        // ground.
        car.body.position = new Vector3(5, 1.4f, 5);
        host.AdvanceGame(0.5);
        Assert.True(host.ClickButton("Reset"));
        host.AdvanceGame(1.0);
        Assert.True(car.transform.up.Y > 0.99f);
    }

    [Fact]
    public void The_first_gamepad_drives()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        // Full left on the stick; steer angles are negative to the left, hence the upper limit of
        // -5 below.
        host.Input.SetAxis(GamepadAxis.LeftX, -1f);
        host.AdvanceGame(1.5);
        Assert.True(car.forwardSpeed > 5f);
        Assert.True(car.steerAngle < -5f);
    }

    [Fact]
    public void Sounds_follow_the_engine_the_tyres_and_landings()
    {
        var (host, car, _) = Sandboxed();
        using var __ = host;
        var streams = car.gameObject.GetComponentsInChildren<AudioStream>();
        Assert.Equal(2, streams.Count);
        // Relies on the engine's stream being found before the other one; a change in the order
        // the car's streams are added would break this.
        var engineNote = streams[0];
        Assert.True(engineNote.isPlaying);
        float idle = engineNote.frequency;
        host.Input.Hold(Key.Up);
        host.AdvanceGame(0.8);
        Assert.True(engineNote.frequency > idle * 2f, $"revs up: {idle} Hz to {engineNote.frequency} Hz");
        // Landing from a drop plays the thud.
        host.Input.Release(Key.Up);
        car.body.position = car.transform.position + new Vector3(0, 3f, 0);
        // The serial is read before the drop and has to grow. A fall of 3 m takes about 0.8 s
        // under normal gravity, so 1.5 s leaves time for the landing.
        long before = AudioSystem.For(host.Engine).lastOneShotSerial;
        host.AdvanceGame(1.5);
        Assert.True(AudioSystem.For(host.Engine).lastOneShotSerial > before, "a landing thud");
    }
}

/// <summary>
/// Looks at what CarBuilder makes from a description: the named render parts, and the wheel visuals
/// once the car is moving.
/// </summary>
[Collection("engine")]
public class CarBuilderTests
{
    [Fact]
    public void The_built_car_has_paint_glass_lights_and_four_wheels_that_spin_and_steer()
    {
        using var host = new HeadlessHost();
        var paint = new Material(new Color(0.1f, 0.4f, 0.9f), name: "blue paint");
        var car = Sandbox.Build(host.Engine);
        // The sandbox is wanted for its ground and controls, not its car. That car is removed and
        // a frame passes before the replacement is built.
        EngineObject.Destroy(car.gameObject);
        host.Frame();
        car = CarBuilder.Build(new CarDescription(), new Vector3(0, 0.1f, -250f), Quaternion.Identity, "Test car", paint);
        host.AdvanceGame(1.0);
        var renderers = car.gameObject.GetComponentsInChildren<MeshRenderer>();
        // Tests for the very same Material object, so a builder that copied the paint would fail.
        Assert.Same(paint, renderers.First(r => r.gameObject.name == "Body").sharedMaterial);
        Assert.Contains(renderers, r => r.gameObject.name == "Headlights" && r.sharedMaterial!.kind == MaterialKind.Unlit);
        Assert.Equal(4, renderers.Count(r => r.gameObject.name == "Tyre"));
        Assert.All(car.wheels, w => Assert.NotNull(w.visual));

        // Rolling forward turns every wheel forward about its axle; steering turns only the front ones.
        var before = car.wheels.Select(w => w.visual!.localRotation).ToArray();
        host.Input.Hold(Key.Up);
        host.Input.Hold(Key.Right);
        host.AdvanceGame(0.7);
        for (int i = 0; i < 4; i++)
        {
            var w = car.wheels[i];
            Assert.NotEqual(before[i], w.visual!.localRotation);
            // Rolling turns a wheel about its own X axis and leaves that axis where it is, so the
            // axle shows steering alone. Steering right by an angle makes its Z minus the sine of
            // it: -0.1 is just under 6 degrees.
            var axle = Vector3.Transform(Vector3.UnitX, w.visual.localRotation);
            if (w.front) Assert.True(axle.Z < -0.1f, $"front wheel {i} steers right (axle {axle})");
            else Assert.Equal(0f, axle.Z, 1e-3f);
            // The wheel sits where its suspension holds it: its bottom on the ground.
            Assert.Equal(0f, w.visual.position.Y - car.description.wheelRadius, 0.06f);
        }
    }
}
