using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// Follows the player car with the camera rig it sits on (the camera itself may be on a child or deeper).
/// Modes (<see cref="CameraMode"/>): third-person behind and above (<see cref="distance"/>, <see cref="height"/>),
/// bumper, far and high, orbiting at the side, cinematic (slow sweeping shots). <see cref="nextCameraMode"/> cycles
/// the first four. The camera is moved on real time, so it keeps framing the car in slow motion.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The modes under the camera's own name, as callers wrote them before the modes were an enum.</summary>
    public const CameraMode ThirdPerson = CameraMode.ThirdPerson, Bumper = CameraMode.Bumper, Far = CameraMode.Far,
        Orbit = CameraMode.Orbit, Cinematic = CameraMode.Cinematic;

    /// <summary>Third-person distance behind the car, m.</summary>
    public float distance = 7.2f;
    /// <summary>Third-person height above the car, m.</summary>
    public float height = 2.5f;
    /// <summary>How quickly the camera catches up (higher is tighter).</summary>
    public float followSharpness = 6f;

    /// <summary>Degrees the view widens while the car's nitrous burns (the rush of speed), and at top speed.</summary>
    public float boostWidening = 13f, speedWidening = 5f;
    /// <summary>How fast the cinematic shots sweep round the car (1 as made; less for a calmer view).</summary>
    public float cinematicPace = 1f;

    /// <summary>The camera keeps at least this far from the car's middle, and as far as the car's size needs
    /// (<see cref="NearRoom"/> beyond the ball that holds the car), except in the bumper view.</summary>
    public const float MinDistance = 3.2f, NearRoom = 0.9f;

    public CameraMode cameraMode { get; private set; }
    /// <summary>The drawing camera's field of view when the car is still (taken from the camera when first seen).</summary>
    public float baseFieldOfView { get; private set; }

    /// <summary>Sets the field of view the view has with the car still (the player's setting); it widens from there.</summary>
    public void SetBaseFieldOfView(float degrees)
    {
        if (float.IsFinite(degrees) && degrees > 1f) baseFieldOfView = degrees;
    }
    Camera? view;
    float reverseBlend;
    public GameObject? target { get; private set; }
    RigidBody? targetBody;
    CarController? targetCar;

    Vector3 pos, lookAt, heading = Vector3.UnitZ;
    bool placed;
    float modeTime, cinematicSeed;
    Vector3 lastTargetPos;

    /// <summary>Follows this car from now on (its object, or any object under the car).</summary>
    public void setPlayerCar(GameObject car)
    {
        targetCar = car.GetComponentInParent<CarController>() ?? car.GetComponentInChildren<CarController>();
        target = targetCar?.gameObject ?? car;
        targetBody = target.GetComponent<RigidBody>();
        placed = false;
    }

    public void setPlayerCar(CarController car) => setPlayerCar(car.gameObject);

    /// <summary>Sets any mode (a number outside the modes is taken as the nearest one).</summary>
    public void setCameraMode(CameraMode mode)
    {
        mode = (CameraMode)Math.Clamp((int)mode, (int)CameraMode.ThirdPerson, (int)CameraMode.Cinematic);
        if (mode != cameraMode) { cameraMode = mode; modeTime = 0f; cinematicSeed += 1.7f; }
    }

    /// <summary>Raised when the player asks for the next view; with no one listening the camera switches itself.</summary>
    public event Action? ModeChangeRequested;

    /// <summary>The next of the player's four modes (from orbit or cinematic it goes back to third-person).</summary>
    public void nextCameraMode() => setCameraMode(cameraMode >= Orbit ? ThirdPerson : cameraMode + 1);

    /// <summary>Widens the view with speed, and more while the nitrous burns.</summary>
    void Widen(float dt)
    {
        view ??= GetComponentInChildren<Camera>();
        if (view == null) return;
        if (baseFieldOfView <= 0f) baseFieldOfView = view.fieldOfView;
        float want = baseFieldOfView;
        if (targetCar != null && cameraMode != Cinematic)
        {
            float top = Math.Max(1f, targetCar.description.topSpeed);
            want += speedWidening * Math.Clamp(targetCar.speed / top, 0f, 1f) + (targetCar.boosting ? boostWidening : 0f);
        }
        // A tall window shows as much across as a 16:9 one instead of zooming in on the car.
        want = Camera.FieldOfViewKeepingWidth(want, view.aspect);
        view.fieldOfView = Mathf.MoveTowards(view.fieldOfView, want, dt * (want > view.fieldOfView ? 40f : 18f));
    }

    protected override void Update()
    {
        if (DriverInput.CameraPressed(gameObject.engine.Input))
        {
            if (ModeChangeRequested != null) ModeChangeRequested(); else nextCameraMode();
        }
    }

    protected override void LateUpdate()
    {
        if (target == null || target.destroyed)
        {
            var found = CarController.FindPlayerCar();
            if (found == null) return;
            setPlayerCar(found);
        }
        var t = target!.transform;
        Vector3 carPos = targetBody != null ? targetBody.InterpolatedPosition : t.position;
        Quaternion carRot = targetBody != null ? targetBody.InterpolatedRotation : t.rotation;
        float dt = Math.Min(Time.unscaledDeltaTime, 0.1f);
        modeTime += dt;

        // The heading follows where the car points (and where it goes when moving fast), flattened, smoothly.
        var fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        var vel = targetBody?.velocity ?? Vector3.Zero;
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        if (flatVel.Length() > 8f && Vector3.Dot(flatVel, flatFwd) > 0f) flatFwd = Vector3.Lerp(flatFwd, Vector3.Normalize(flatVel), 0.35f);
        if (flatFwd.LengthSquared() > 1e-4f) heading = Vector3.Normalize(Vector3.Lerp(heading, Vector3.Normalize(flatFwd), 1f - MathF.Exp(-3f * dt)));

        // A jump of the car (reset, teleport) snaps the camera instead of sweeping across the course.
        if (placed && Vector3.Distance(carPos, lastTargetPos) > 25f) placed = false;
        lastTargetPos = carPos;

        Vector3 desiredPos, desiredLook;
        float sharp = followSharpness;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        var centre = carPos + Vector3.UnitY * 0.9f;
        switch (cameraMode)
        {
            case Bumper:
            {
                var up = Vector3.Transform(Vector3.UnitY, carRot);
                // (Patterns, not the record's != operator: that calls its generated Equals, whose optimised form the
                // runtime compiles in play, and makes the record's type object for it then.)
                var desc = targetCar?.description;
                float nose = desc is not null ? desc.size.Z / 2f : 2f, roof = desc is not null ? desc.waistHeight : 0.9f;
                desiredPos = carPos + fwd * (nose + 0.15f) + up * (roof + 0.05f);
                desiredLook = desiredPos + fwd * 20f;
                sharp = 40f;
                break;
            }
            case Far:
                desiredPos = centre - heading * 14f + Vector3.UnitY * 7.5f;
                desiredLook = centre + heading * 4f;
                break;
            case Orbit:
            {
                float a = modeTime * 0.35f;
                var dir = heading * MathF.Cos(a) + side * MathF.Sin(a);
                desiredPos = centre + dir * 7.5f + Vector3.UnitY * 2.2f;
                desiredLook = centre;
                sharp = 8f;
                break;
            }
            case Cinematic:
            {
                // Slow sweeps: a wide arc around the car that drifts, with the height rising and falling.
                float paced = modeTime * cinematicPace;
                float a = cinematicSeed + paced * 0.22f;
                var dir = heading * MathF.Cos(a) + side * MathF.Sin(a);
                float r = 9f + 3f * MathF.Sin(paced * 0.3f + cinematicSeed);
                desiredPos = centre + dir * r + Vector3.UnitY * (1.5f + 2.5f * (0.5f + 0.5f * MathF.Sin(paced * 0.17f + cinematicSeed * 2f)));
                desiredLook = centre;
                sharp = 3f;
                break;
            }
            default:
            {
                // Reversing: pull out and up, and look at the car, so it stays framed as it backs toward the camera.
                float backing = Math.Clamp((-(targetCar?.forwardSpeed ?? 0f) - 1f) / 4f, 0f, 1f);
                reverseBlend = Mathf.MoveTowards(reverseBlend, backing, dt * 2.5f);
                desiredPos = centre - heading * (distance + 3.5f * reverseBlend) + Vector3.UnitY * (height - 0.9f + 2.2f * reverseBlend);
                desiredLook = centre + heading * (2f * (1f - reverseBlend));
                sharp = followSharpness + 6f * reverseBlend;
                break;
            }
        }

        // Keep a wall or the ground between the car and the camera from hiding the car: come in front of it.
        if (cameraMode != Bumper)
        {
            var toCam = desiredPos - centre;
            float len = toCam.Length();
            if (len > 0.1f && Physics.Raycast(centre, toCam / len, len, out var hit, targetBody))
                desiredPos = hit.point - toCam / len * 0.3f + hit.normal * 0.2f;
        }

        if (!placed) { pos = desiredPos; lookAt = desiredLook; placed = true; }
        else
        {
            float k = 1f - MathF.Exp(-sharp * dt);
            pos = Vector3.Lerp(pos, desiredPos, k);
            lookAt = Vector3.Lerp(lookAt, desiredLook, Math.Min(1f, k * 1.6f));
        }
        // Never fall far behind (a long jump at speed) nor sit inside the car.
        float maxLag = cameraMode == Far ? 30f : 18f;
        var off = pos - centre;
        if (off.Length() > maxLag) pos = centre + Vector3.Normalize(off) * maxLag;
        if (cameraMode != Bumper)
        {
            // Outside a ball round the car's middle that holds its whole body, with room for the view's near edge,
            // so the picture never cuts into the car (a long car against a wall, a tumble in the air). Patterns, not
            // the record's != operator, as above.
            var desc = targetCar?.description;
            var middle = desc is not null ? carPos + Vector3.Transform(Vector3.UnitY, carRot) * (desc.size.Y * 0.5f) : centre;
            float keep = desc is not null ? MathF.Max(MinDistance, (desc.size * 0.5f).Length() + NearRoom) : MinDistance;
            var fromMiddle = pos - middle;
            if (fromMiddle.Length() < keep)
            {
                var away = fromMiddle.LengthSquared() > 1e-6f ? Vector3.Normalize(fromMiddle) : -heading;
                pos = middle + away * keep;
            }
        }

        Widen(dt);
        transform.position = pos;
        var look = lookAt - pos;
        if (look.LengthSquared() > 1e-6f) transform.rotation = Mathf.LookRotation(look, Vector3.UnitY);
    }
}
