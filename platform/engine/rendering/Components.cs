using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. <see cref="sharedMaterial"/> may be used by many
/// renderers; <see cref="material"/> gives this renderer its own copy on first access (and from then on
/// <see cref="sharedMaterial"/> is that copy). Static renderers never move and are merged by the backend.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    Material? _shared;
    bool ownsMaterial;
    bool registered;
    bool _isStatic;

    public Mesh? mesh;
    public bool castShadows = true;
    public bool receiveShadows = true;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; ownsMaterial = false; if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                _shared = _shared != null ? new Material(_shared) { name = _shared.name + " (instance)" } : new Material();
                ownsMaterial = true;
                if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged();
            }
            return _shared!;
        }
        set { _shared = value; ownsMaterial = true; if (_isStatic && registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>A static renderer promises not to move: the backend merges it with other static renderers
    /// of the same material into few meshes.</summary>
    public bool isStatic
    {
        get => _isStatic;
        set { if (_isStatic == value) return; _isStatic = value; if (registered) RenderWorld.For(gameObject.engine).StaticChanged(); }
    }

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    protected override void OnEnable() { RenderWorld.For(gameObject.engine).Add(this); registered = true; }
    protected override void OnDisable() { RenderWorld.For(gameObject.engine).Remove(this); registered = false; }
}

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

    /// <summary>The camera tagged "MainCamera" that is enabled, else the one that draws.</summary>
    public static Camera? main
    {
        get
        {
            var w = RenderWorld.Current;
            Camera? best = null;
            foreach (var c in w.cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera") && (best == null || c.depth > best.depth)) best = c;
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

public enum LightType { Directional }

/// <summary>A directional light (the sun): it shines along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    /// <summary>Whether this light casts shadows (drawn at quality levels that have them).</summary>
    public bool shadows = true;
    /// <summary>How dark full shadow is (0 none, 1 only ambient light remains).</summary>
    public float shadowStrength = 0.8f;

    /// <summary>The direction the light travels in, world space.</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderWorld.For(gameObject.engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(gameObject.engine).Remove(this);
}
