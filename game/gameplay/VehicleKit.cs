using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Every call the game makes on the vehicle package (car, chase camera, on-screen driving controls) goes through
/// here, so the rest of the game names the operations it needs and nothing else. Camera modes: 0 third-person,
/// 4 cinematic. Control schemes: 0 arrows, 1 tilt, 2 steering wheel.
/// <para>Until the vehicle package is in, the small stand-ins at the end of this file play its part: a chase
/// camera that follows the car, a control-scheme holder and a car switch.</para>
/// </summary>
public static class VehicleKit
{
    public const int ThirdPerson = 0, Cinematic = 4;
    public const int Arrows = 0, Tilt = 1, SteeringWheel = 2;

    static ChaseCameraStandIn? Chase(GameObject? rig) => rig?.GetComponent<ChaseCameraStandIn>();
    static CarStandIn? Car(GameObject? car) => car?.GetComponent<CarStandIn>();

    public static void setPlayerCar(GameObject? rig, GameObject? car) { if (Chase(rig) is { } c) c.target = car?.transform; }
    public static void setCameraMode(GameObject? rig, int mode) { if (Chase(rig) is { } c) c.mode = mode; }
    public static void nextCameraMode(GameObject? rig) { if (Chase(rig) is { } c) c.mode = c.mode >= 3 ? 0 : c.mode + 1; }
    public static int cameraMode(GameObject? rig) => Chase(rig)?.mode ?? -1;
    public static Transform? cameraTarget(GameObject? rig) => Chase(rig)?.target;

    /// <summary>Third-person distance behind and height above the car, metres.</summary>
    public static float GetThirdPersonDistance(GameObject? rig) => Chase(rig)?.distance ?? 0f;
    public static void SetThirdPersonDistance(GameObject? rig, float v) { if (Chase(rig) is { } c) c.distance = v; }
    public static float GetThirdPersonHeight(GameObject? rig) => Chase(rig)?.height ?? 0f;
    public static void SetThirdPersonHeight(GameObject? rig, float v) { if (Chase(rig) is { } c) c.height = v; }

    public static void setControls(GameObject? vekCanvas, int scheme) { if (vekCanvas?.GetComponent<DrivingControlsStandIn>() is { } d) d.scheme = scheme; }
    public static int controlScheme(GameObject? vekCanvas) => vekCanvas?.GetComponent<DrivingControlsStandIn>()?.scheme ?? -1;

    /// <summary>Lets the player drive the car (or holds it still).</summary>
    public static void SetCanControl(GameObject? car, bool on) { if (Car(car) is { } c) c.canControl = on; }
    public static bool CanControl(GameObject? car) => Car(car)?.canControl ?? false;
    /// <summary>Puts the car back on its wheels where it is, facing the way it faced.</summary>
    public static void resetCar(GameObject? car) => Car(car)?.ResetOnWheels();

    /// <summary>The player car: the first active object carrying the car controller.</summary>
    public static GameObject? FindPlayerCar() => EngineObject.FindObjectOfType<CarStandIn>()?.gameObject;
    /// <summary>Speed of the car, metres a second.</summary>
    public static float Speed(GameObject? car) => car?.GetComponent<RigidBody>()?.velocity.Length() ?? 0f;

    // ---- Building (used by the scene builder) ----

    /// <summary>Makes a car object the vehicle package drives: the controller on its main object.</summary>
    public static void MakeDrivable(GameObject car) => car.AddComponent<CarStandIn>();
    public static void MakeChaseCamera(GameObject rig) => rig.AddComponent<ChaseCameraStandIn>();
    public static void MakeDrivingControls(GameObject vekCanvas) => vekCanvas.AddComponent<DrivingControlsStandIn>();
}

/// <summary>Stand-in car controller: the can-be-driven switch and the reset.</summary>
public sealed class CarStandIn : Behaviour
{
    public bool canControl;

    public void ResetOnWheels()
    {
        var body = GetComponent<RigidBody>();
        var fwd = transform.forward;
        fwd.Y = 0;
        var rot = fwd.LengthSquared() < 1e-4f ? Quaternion.Identity : Mathf.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        var pos = transform.position + Vector3.UnitY * 1.5f;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.position = pos;
            body.rotation = rot;
        }
        else { transform.position = pos; transform.rotation = rot; }
    }
}

/// <summary>Stand-in chase camera: follows behind the car in third person, circles it slowly in cinematic mode.</summary>
public sealed class ChaseCameraStandIn : Behaviour
{
    public Transform? target;
    public int mode;
    public float distance = 7.2f, height = 2.5f;
    float orbit;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var body = target.gameObject.GetComponent<RigidBody>();
        var at = body != null ? body.InterpolatedPosition : target.position;
        var fwd = target.forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        Vector3 eye;
        if (mode == VehicleKit.Cinematic)
        {
            orbit += Time.unscaledDeltaTime * 18f;
            var side = Vector3.Transform(fwd, Mathf.Euler(0, 150f + orbit, 0));
            eye = at + side * 9f + Vector3.UnitY * 3.2f;
        }
        else
        {
            float d = mode switch { 1 => 3.5f, 2 => distance * 1.8f, _ => distance };
            float h = mode switch { 1 => 1.4f, 2 => height * 2.2f, _ => height };
            eye = at - fwd * d + Vector3.UnitY * h;
        }
        transform.position = eye;
        var look = at + Vector3.UnitY * 0.8f - eye;
        if (look.LengthSquared() > 1e-4f) transform.rotation = Mathf.LookRotation(look, Vector3.UnitY);
    }
}

/// <summary>Stand-in on-screen controls: which scheme is shown.</summary>
public sealed class DrivingControlsStandIn : Behaviour
{
    public int scheme;
}
