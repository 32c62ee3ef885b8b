using System.Numerics;

namespace Stuntway.Platform.Engine;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A view of the scene: looks along its object's forward (+Z). Of the enabled cameras on active objects, the one
/// with the highest <see cref="depth"/> draws.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    /// <summary>Nothing further than this is drawn.</summary>
    public float farClipPlane = 1000f;
    /// <summary>Priority: the highest-depth enabled camera draws.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Width over height of the view; the backend keeps it equal to the window's.</summary>
    public float aspect = 16f / 9f;

    /// <summary>Windows at least this wide (width over height) keep a camera's vertical field of view as it is.</summary>
    public const float WideAspect = 16f / 9f;

    /// <summary>The vertical field of view that shows as much across as <paramref name="fovAt16x9"/> does at 16:9: the
    /// same in a window as wide or wider, larger in a narrower (tall) one, so a tall window does not zoom in.</summary>
    public static float FieldOfViewKeepingWidth(float fovAt16x9, float aspect)
    {
        if (aspect >= WideAspect || aspect <= 0f) return fovAt16x9;
        float half = fovAt16x9 * 0.5f * MathF.PI / 180f;
        return Math.Min(150f, 2f * MathF.Atan(MathF.Tan(half) * WideAspect / aspect) * 180f / MathF.PI);
    }

    /// <summary>The tag that marks the camera <see cref="main"/> prefers.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The camera tagged "MainCamera" that is enabled, else the one that draws.</summary>
    public static Camera? main
    {
        get
        {
            var w = RenderWorld.Current;
            Camera? best = null;
            foreach (var c in w.cameras)
                if (c.isActiveAndEnabled && c.CompareTag(MainCameraTag) && (best == null || c.depth > best.depth)) best = c;
            return best ?? w.ActiveCamera;
        }
    }

    /// <summary>The camera that draws now (highest depth).</summary>
    public static Camera? current => RenderWorld.Current.ActiveCamera;

    /// <summary>
    /// Where a world point appears: x and y from 0 to 1 across the view from its bottom-left corner, z the distance
    /// in front of the camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X / (z * t * aspect), ny = local.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, local.Z);
    }

    /// <summary>As <see cref="WorldToViewportPoint"/>, in pixels of a view of the given size from its top-left corner.</summary>
    public Vector2 WorldToPixel(Vector3 world, int width, int height)
    {
        var v = WorldToViewportPoint(world);
        return new Vector2(v.X * width, (1f - v.Y) * height);
    }

    protected override void OnEnable() => RenderWorld.For(gameObject.engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(gameObject.engine).Remove(this);
}
