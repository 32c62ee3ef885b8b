using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;
using Stuntway.Game.State;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Every call the game makes on the vehicle package (car, chase camera, on-screen driving controls) goes through
/// here, by the objects the gameplay scene wires: the car's main object, the chase camera rig and the object that
/// carries the on-screen controls. Camera modes are <see cref="CameraMode"/>s (the game uses third-person and
/// cinematic), control schemes <see cref="ControlScheme"/>s.
/// </summary>
public static class VehicleKit
{
    public const CameraMode ThirdPerson = CameraMode.ThirdPerson, Cinematic = CameraMode.Cinematic;
    public const ControlScheme Arrows = ControlScheme.Arrows, Tilt = ControlScheme.Tilt, SteeringWheel = ControlScheme.SteeringWheel;

    static ChaseCamera? Chase(GameObject? rig) => rig?.GetComponent<ChaseCamera>();
    static CarController? Car(GameObject? car) => car?.GetComponent<CarController>();
    static DrivingControls? Controls(GameObject? vek) => vek?.GetComponent<DrivingControls>();

    public static void setPlayerCar(GameObject? rig, GameObject? car) { if (car != null) Chase(rig)?.setPlayerCar(car); }
    public static void setCameraMode(GameObject? rig, CameraMode mode) => Chase(rig)?.setCameraMode(mode);
    public static void nextCameraMode(GameObject? rig) => Chase(rig)?.nextCameraMode();
    /// <summary>The rig's camera mode, or null when it has no chase camera.</summary>
    public static CameraMode? cameraMode(GameObject? rig) => Chase(rig)?.cameraMode;
    public static Transform? cameraTarget(GameObject? rig) => Chase(rig)?.target?.transform;
    /// <summary>The chase camera's field of view with the car still, degrees (the player's setting).</summary>
    public static void SetFieldOfView(GameObject? rig, float degrees) => Chase(rig)?.SetBaseFieldOfView(degrees);
    public static float? FieldOfView(GameObject? rig) => Chase(rig)?.baseFieldOfView;

    /// <summary>Third-person distance behind and height above the car, metres.</summary>
    public static float GetThirdPersonDistance(GameObject? rig) => Chase(rig)?.distance ?? 0f;
    public static void SetThirdPersonDistance(GameObject? rig, float v) { if (Chase(rig) is { } c) c.distance = v; }
    public static float GetThirdPersonHeight(GameObject? rig) => Chase(rig)?.height ?? 0f;
    public static void SetThirdPersonHeight(GameObject? rig, float v) { if (Chase(rig) is { } c) c.height = v; }

    public static void setControls(GameObject? vekCanvas, ControlScheme scheme) => Controls(vekCanvas)?.setControls(scheme);
    /// <summary>The on-screen controls' scheme, or null when the object carries none.</summary>
    public static ControlScheme? controlScheme(GameObject? vekCanvas) => Controls(vekCanvas)?.scheme;

    /// <summary>Lets the player drive the car, or holds it still with its brakes.</summary>
    public static void SetCanControl(GameObject? car, bool on) { if (Car(car) is { } c) c.canControl = on; }
    public static bool CanControl(GameObject? car) => Car(car)?.canControl ?? false;
    /// <summary>Puts the car back on its wheels where it is, facing the way it was heading.</summary>
    public static void resetCar(GameObject? car) => Car(car)?.resetCar();

    /// <summary>Calls <paramref name="onRequest"/> whenever the driver asks for nitrous (button, key or gamepad); once per car.</summary>
    public static void OnNitrousRequested(GameObject? car, Action onRequest)
    {
        if (Car(car) is { } c) c.NitrousRequested += _ => onRequest();
    }

    /// <summary>Calls <paramref name="onRequest"/> whenever the driver asks for the car to be put back on its wheels
    /// (key or gamepad), instead of the car doing it itself; once per car.</summary>
    public static void OnResetRequested(GameObject? car, Action onRequest)
    {
        if (Car(car) is { } c) c.ResetRequested += _ => onRequest();
    }

    /// <summary>Calls <paramref name="onRequest"/> whenever the player asks the chase camera for the next view,
    /// instead of the camera switching itself; once per rig.</summary>
    public static void OnCameraChangeRequested(GameObject? rig, Action onRequest)
    {
        if (Chase(rig) is { } c) c.ModeChangeRequested += onRequest;
    }

    /// <summary>The gravity finale's float: gravity off and the car's lift on, or the other way back.</summary>
    public static void SetFloating(GameObject? car, bool floating)
    {
        if (car?.GetComponent<RigidBody>() is { } body) body.useGravity = !floating;
        if (car?.GetComponent<ConstantForce>() is { } lift) lift.enabled = floating;
    }

    /// <summary>Calls <paramref name="onStuck"/> whenever the car has been stuck for a few seconds (on its roof or side,
    /// or going nowhere under throttle); the car then waits for the game to put it back. Once per car.</summary>
    public static void OnStuck(GameObject? car, Action onStuck)
    {
        if (Car(car) is { } c) c.Stuck += _ => onStuck();
    }

    /// <summary>Calls <paramref name="onLanded"/> with the seconds in the air each time the car touches down after a jump.</summary>
    public static void OnLanded(GameObject? car, Action<float> onLanded)
    {
        if (Car(car) is { } c) c.Landed += (k, _) => onLanded(k.lastFlightSeconds);
    }

    /// <summary>Puts the car upright and at rest on the road under <paramref name="position"/>, heading as <paramref name="rotation"/>.</summary>
    public static void PlaceOnGround(GameObject? car, Vector3 position, Quaternion rotation) => Car(car)?.PlaceOnGround(position, rotation);

    /// <summary>Seconds the car has counted as stuck so far.</summary>
    public static float StuckSeconds(GameObject? car) => Car(car)?.stuckSeconds ?? 0f;

    /// <summary>Gives the car a nitrous push of <paramref name="strength"/> for <paramref name="seconds"/> game seconds.</summary>
    public static void Boost(GameObject? car, float strength, float seconds) => Car(car)?.Boost(strength, seconds);

    /// <summary>Whether the object itself (not a parent of it) carries the car controller.</summary>
    public static bool IsCar(GameObject? go) => go?.GetComponent<CarController>() != null;
    /// <summary>The player car: the first active object carrying the car controller.</summary>
    public static GameObject? FindPlayerCar() => CarController.FindPlayerCar()?.gameObject;
    /// <summary>The car's top speed on the flat without nitrous, m/s.</summary>
    public static float TopSpeed(GameObject? car) => Car(car)?.description.topSpeed ?? 0f;
    /// <summary>Whether a nitrous push is running.</summary>
    public static bool Boosting(GameObject? car) => Car(car)?.boosting ?? false;
    /// <summary>Speed of the car, metres a second.</summary>
    public static float Speed(GameObject? car) => Car(car)?.speed ?? car?.GetComponent<RigidBody>()?.velocity.Length() ?? 0f;

    // ---- Building (used by the scene builder) ----

    /// <summary>
    /// Builds a car from its description, its main object tagged <see cref="GameTags.Player"/>, painted with <paramref name="paint"/>:
    /// the description's body colour should be white, so the material's colour is the body colour.
    /// </summary>
    public static GameObject BuildCar(CarDescription d, Material paint, string name, Vector3 position, Quaternion rotation)
    {
        var car = CarBuilder.Build(d, position, rotation, name);
        car.gameObject.tag = GameTags.Player;
        var body = car.transform.Find("Body")?.gameObject.GetComponent<MeshRenderer>();
        if (body != null) body.sharedMaterial = paint;
        return car.gameObject;
    }

    public static void MakeChaseCamera(GameObject rig) => rig.AddComponent<ChaseCamera>();

    /// <summary>The on-screen controls on a canvas of their own under the interface, below its dialogs.</summary>
    public static void MakeDrivingControls(GameObject vekCanvas)
    {
        var canvas = vekCanvas.AddComponent<Canvas>();
        canvas.sortingOrder = 5;
        canvas.navigation = false;
        // The gameplay interface has its own reset button beside the clock; the controls keep their nitrous button.
        vekCanvas.AddComponent<DrivingControls>().ShowButtons(nitrousButton: true, resetButton: false);
    }
}
