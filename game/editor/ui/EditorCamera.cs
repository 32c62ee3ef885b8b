using System.Numerics;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>
/// The editor's camera: orbiting a point (W/S tilt, A/D turn, R/F nearer and further, Q/E lower and raise the
/// point), straight down over it, or flying free (W/S/A/D move along the view, Q/E down and up). A drag on the view
/// turns it (top-down: slides it). The pose lives in the editor's state, so it outlasts a drive.
/// </summary>
public sealed class EditorCamera : Behaviour
{
    public CameraPose pose = new();
    public Camera cam = null!;

    const float TurnSpeed = 70f, MoveSpeed = 40f;

    public static Vector3 Forward(float yaw, float pitch)
    {
        float y = yaw * Mathf.Deg2Rad, p = pitch * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>The next camera mode: orbit, top-down, fly; the view stays where it is.</summary>
    public void NextMode()
    {
        var at = transform.position;
        pose.mode = (EditorCameraMode)(((int)pose.mode + 1) % 3);
        if (pose.mode == EditorCameraMode.Fly) pose.flyPosition = at;
        if (pose.mode == EditorCameraMode.Orbit) pose.pitch = 35f;
        Apply();
    }

    /// <summary>Looks at <paramref name="point"/> from a fair distance (a check's place, a new selection).</summary>
    public void Frame(Vector3 point, float distance = 45f)
    {
        pose.target = point;
        pose.distance = distance;
        if (pose.mode == EditorCameraMode.Fly) pose.flyPosition = point - Forward(pose.yaw, pose.pitch) * distance;
        Apply();
    }

    /// <summary>A drag on the view by <paramref name="delta"/> canvas units.</summary>
    public void Drag(Vector2 delta)
    {
        if (pose.mode == EditorCameraMode.TopDown)
        {
            float scale = pose.distance / 500f;
            var f = new Vector3(MathF.Sin(pose.yaw * Mathf.Deg2Rad), 0, MathF.Cos(pose.yaw * Mathf.Deg2Rad));
            var r = new Vector3(f.Z, 0, -f.X);
            pose.target += (-r * delta.X + f * delta.Y) * scale;
        }
        else
        {
            pose.yaw += delta.X * 0.3f;
            pose.pitch = Math.Clamp(pose.pitch + delta.Y * 0.3f, -80f, 88f);
        }
        Apply();
    }

    public void Zoom(float steps)
    {
        if (pose.mode == EditorCameraMode.Fly) pose.flyPosition += Forward(pose.yaw, pose.pitch) * steps * 6f;
        else pose.distance = Math.Clamp(pose.distance * MathF.Pow(0.88f, steps), 4f, 2500f);
        Apply();
    }

    /// <summary>True while the keys are taken by something else (a name being typed, a dialog).</summary>
    public Func<bool>? keysTaken;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (keysTaken?.Invoke() == true) return;
        if (Input.Held(GameActions.EditorModifier)) { Apply(); return; }
        float fwd = Amount(GameActions.EditorForward) - Amount(GameActions.EditorBack);
        float side = Amount(GameActions.EditorRight) - Amount(GameActions.EditorLeft);
        float up = Amount(GameActions.EditorUp) - Amount(GameActions.EditorDown);
        float zoom = Amount(GameActions.EditorNearer) - Amount(GameActions.EditorFurther);
        var wheel = GameEngine.Current.Input.wheel;
        switch (pose.mode)
        {
            case EditorCameraMode.Orbit:
                pose.pitch = Math.Clamp(pose.pitch + fwd * TurnSpeed * dt, -80f, 88f);
                pose.yaw += side * TurnSpeed * dt;
                pose.target.Y += up * MoveSpeed * dt;
                break;
            case EditorCameraMode.TopDown:
                var f = new Vector3(MathF.Sin(pose.yaw * Mathf.Deg2Rad), 0, MathF.Cos(pose.yaw * Mathf.Deg2Rad));
                var r = new Vector3(f.Z, 0, -f.X);
                pose.target += (f * fwd + r * side) * MoveSpeed * dt * MathF.Max(1f, pose.distance / 80f);
                break;
            case EditorCameraMode.Fly:
                var look = Forward(pose.yaw, pose.pitch);
                var right = Vector3.Normalize(new Vector3(look.Z, 0, -look.X));
                pose.flyPosition += (look * fwd + right * side + Vector3.UnitY * up) * MoveSpeed * 1.5f * dt;
                break;
        }
        if (zoom != 0f) Zoom(zoom * dt * 6f);
        if (wheel != 0f) Zoom(wheel);
        Apply();
    }

    static float Amount(InputAction a)
    {
        var s = GameEngine.Current.Input;
        var b = s.bindings[a];
        return b.KeyHeld(s) ? 1f : b.PadAmount(s);
    }

    /// <summary>Puts the camera where the pose says.</summary>
    public void Apply()
    {
        Vector3 pos; Quaternion rot;
        switch (pose.mode)
        {
            case EditorCameraMode.TopDown:
                pos = pose.target + Vector3.UnitY * pose.distance;
                rot = Mathf.Euler(90f, pose.yaw, 0f);
                break;
            case EditorCameraMode.Fly:
                pos = pose.flyPosition;
                rot = Mathf.LookRotation(Forward(pose.yaw, pose.pitch), Vector3.UnitY);
                break;
            default:
                pos = pose.target - Forward(pose.yaw, pose.pitch) * pose.distance;
                rot = Mathf.LookRotation(Forward(pose.yaw, pose.pitch), Vector3.UnitY);
                break;
        }
        transform.position = pos;
        transform.rotation = rot;
    }

    /// <summary>The ray through a point of the canvas (canvas units, top-left origin).</summary>
    public (Vector3 origin, Vector3 direction) Ray(Vector2 canvasPoint, float canvasWidth, float canvasHeight)
    {
        float vx = canvasPoint.X / canvasWidth * 2f - 1f, vy = 1f - canvasPoint.Y / canvasHeight * 2f;
        float t = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = canvasWidth / canvasHeight;
        var local = Vector3.Normalize(new Vector3(vx * t * aspect, vy * t, 1f));
        return (transform.position, Vector3.Normalize(Vector3.Transform(local, transform.rotation)));
    }
}
