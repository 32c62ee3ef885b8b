using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A collision shape on an object. Without a <see cref="RigidBody"/> on its object or an ancestor it is static;
/// otherwise it is part of the nearest such body (offset by its pose relative to the body, scale included).
/// A trigger collides with nothing; overlaps are reported as <c>OnTriggerEnter</c>.
/// </summary>
public abstract class Collider : Component
{
    static long ids;
    internal readonly long id = Interlocked.Increment(ref ids);

    bool _enabled = true, _isTrigger;
    float _friction = 0.5f, _bounciness;

    // Physics bookkeeping (owned by PhysicsWorld).
    internal RigidBody? owner;
    internal JBody? staticBody;
    internal List<RigidBodyShape>? shapes;
    internal bool pendingSync, shapeDirty;
    /// <summary>A static collider switched off (its object deactivated or it disabled) keeps its Jitter2 body, parked:
    /// nothing meets it and no cast sees it until it is switched on again (see PhysicsWorld.Attach). A collider on a
    /// parked body is parked with it.</summary>
    internal bool parked;
    internal Vector3 syncedPosition, syncedScale;
    internal Quaternion syncedRotation;

    PhysicsWorld World => gameObject.engine.Physics;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; if (awoken) World.ColliderChanged(this); }
    }

    /// <summary>A trigger only reports overlaps; nothing bounces off it and ray casts pass through it.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Surface friction (0 ice .. 1 rubber and above).</summary>
    public float friction { get => _friction; set { _friction = Math.Max(0f, value); ApplyMaterial(); } }

    /// <summary>How much of an impact speed bounces back (0 none .. 1 all).</summary>
    public float bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); ApplyMaterial(); } }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? attachedRigidbody { get { if (awoken) World.Sync(); return parked ? null : owner; } }

    internal bool IsLiveCollider => _enabled && !destroyed && gameObject.activeInHierarchy;

    internal RigidBody? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>World axis-aligned box around this collider (empty at the object's position when not in the world).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (awoken) World.Sync();
        if (shapes == null || shapes.Count == 0 || parked) { min = max = transform.position; return; }
        JVector lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var s in shapes)
        {
            var b = s.WorldBoundingBox;
            lo = JVector.Min(lo, b.Min);
            hi = JVector.Max(hi, b.Max);
        }
        min = lo; max = hi;
    }

    /// <summary>World axis-aligned box around this collider.</summary>
    public Bounds bounds { get { GetWorldBounds(out var lo, out var hi); return Bounds.FromMinMax(lo, hi); } }

    /// <summary>Call after changing the shape's parameters so the physics world rebuilds it.</summary>
    protected void ShapeChanged()
    {
        if (!awoken) return;
        shapeDirty = true;
        World.ColliderChanged(this);
    }

    void ApplyMaterial()
    {
        if (staticBody != null) { staticBody.Friction = _friction; staticBody.Restitution = _bounciness; }
        else if (owner != null) owner.shapesDirty = true;
    }

    /// <summary>The Jitter2 shapes of this collider, with points mapped by <paramref name="toBody"/> (object-local to body frame).</summary>
    internal abstract List<RigidBodyShape> BuildShapes(Matrix4x4 toBody);

    /// <summary>The shapes, or none (with one logged error) when the collider's data cannot make a shape.</summary>
    internal List<RigidBodyShape> SafeShapes(Matrix4x4 toBody)
    {
        try { return BuildShapes(toBody); }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} on '{gameObject.name}' has no shape: {ex.Message}");
            return new List<RigidBodyShape>();
        }
    }

    internal override void InternalEnable() => World.ColliderChanged(this);
    internal override void InternalDisable() => World.ColliderChanged(this);
    internal override void InternalDestroy() { if (awoken) World.ColliderChanged(this); }

    /// <summary>A static collider follows its object when a script moves it.</summary>
    internal void FollowTransform(PhysicsWorld w)
    {
        var t = transform;
        var p = t.position; var r = t.rotation;
        if (p == syncedPosition && r == syncedRotation) return;
        if (t.lossyScale != syncedScale) { shapeDirty = true; w.ColliderChanged(this); return; }
        syncedPosition = p; syncedRotation = r;
        staticBody!.Position = p;
        staticBody.Orientation = r;
    }

    // ---- helpers for the shapes ----

    internal static JMatrix Linear(in Matrix4x4 m)
        => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    internal static bool IsIdentityLinear(in Matrix4x4 m)
    {
        const float e = 1e-6f;
        return MathF.Abs(m.M11 - 1) < e && MathF.Abs(m.M22 - 1) < e && MathF.Abs(m.M33 - 1) < e
            && MathF.Abs(m.M12) < e && MathF.Abs(m.M13) < e && MathF.Abs(m.M21) < e
            && MathF.Abs(m.M23) < e && MathF.Abs(m.M31) < e && MathF.Abs(m.M32) < e;
    }

    /// <summary>Places a shape defined around the origin at <paramref name="localCenter"/> under <paramref name="toBody"/>.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, in Matrix4x4 toBody)
    {
        var translation = Vector3.Transform(localCenter, toBody);
        if (IsIdentityLinear(toBody))
            return translation.LengthSquared() < 1e-14f ? shape : new TransformedShape(shape, translation);
        JVector jt = translation;
        var lin = Linear(toBody);
        return new TransformedShape(shape, in jt, in lin);
    }
}

/// <summary>A box of <see cref="size"/> centred at <see cref="center"/> (object-local).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = Vector3.Max(value, new Vector3(1e-4f)); ShapeChanged(); } }

    internal override List<RigidBodyShape> BuildShapes(Matrix4x4 toBody)
        => new() { Place(new BoxShape(_size.X, _size.Y, _size.Z), _center, toBody) };
}

/// <summary>A sphere of <see cref="radius"/> centred at <see cref="center"/>.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = Math.Max(1e-4f, value); ShapeChanged(); } }

    internal override List<RigidBodyShape> BuildShapes(Matrix4x4 toBody)
    {
        // A uniformly scaled sphere stays a sphere; anything else becomes an ellipsoid.
        var sx = new Vector3(toBody.M11, toBody.M12, toBody.M13).Length();
        var sy = new Vector3(toBody.M21, toBody.M22, toBody.M23).Length();
        var sz = new Vector3(toBody.M31, toBody.M32, toBody.M33).Length();
        if (MathF.Abs(sx - sy) < 1e-5f && MathF.Abs(sx - sz) < 1e-5f)
        {
            var c = Vector3.Transform(_center, toBody);
            RigidBodyShape s = new SphereShape(_radius * sx);
            return new() { c.LengthSquared() < 1e-14f ? s : new TransformedShape(s, c) };
        }
        return new() { Place(new SphereShape(_radius), _center, toBody) };
    }
}

/// <summary>A capsule: total <see cref="height"/> including the caps, along axis <see cref="direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = Math.Max(1e-4f, value); ShapeChanged(); } }
    public float height { get => _height; set { _height = Math.Max(0f, value); ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override List<RigidBodyShape> BuildShapes(Matrix4x4 toBody)
    {
        var shape = new CapsuleShape(_radius, Math.Max(0f, _height - 2f * _radius));
        // The capsule's own axis is Y; turn it onto the chosen axis.
        var axis = _direction switch
        {
            0 => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        var m = axis * Matrix4x4.CreateTranslation(_center) * toBody;
        return new() { Place(shape, Vector3.Zero, m) };
    }
}

/// <summary>The convex hull of a set of object-local points.</summary>
public sealed class ConvexHullCollider : Collider
{
    Vector3[] _points = Array.Empty<Vector3>();
    public Vector3[] points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); ShapeChanged(); } }

    internal override List<RigidBodyShape> BuildShapes(Matrix4x4 toBody)
    {
        if (_points.Length < 4) throw new InvalidOperationException($"Convex hull on '{gameObject.name}' needs at least 4 points");
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(_points[i], toBody);
        return new() { new PointCloudShape(pts) };
    }
}

/// <summary>A triangle mesh (object-local vertices, three indices a triangle), for static track pieces.</summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();

    public Vector3[] vertices => _vertices;
    public int[] indices => _indices;
    public int triangleCount { get; private set; }

    /// <summary>Sets the triangles; degenerate ones are dropped.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {vertices.Length} vertices");
        _vertices = vertices; _indices = indices;
        ShapeChanged();
    }

    /// <summary>Takes the triangles of a rendering mesh (copied now; later changes to the mesh are not seen).</summary>
    public void SetMesh(Mesh mesh) => SetMesh((Vector3[])mesh.vertices.Clone(), (int[])mesh.triangles.Clone());

    internal override List<RigidBodyShape> BuildShapes(Matrix4x4 toBody)
    {
        var list = new List<RigidBodyShape>();
        if (_indices.Length == 0) { triangleCount = 0; return list; }
        var v = new JVector[_vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(_vertices[i], toBody);
        // Drop degenerate triangles ourselves: the mesh builder rejects them.
        var kept = new List<int>(_indices.Length);
        for (int i = 0; i < _indices.Length; i += 3)
        {
            JVector a = v[_indices[i]], b = v[_indices[i + 1]], c = v[_indices[i + 2]];
            if (((Vector3)((b - a) % (c - a))).LengthSquared() < 1e-12f) continue;
            kept.Add(_indices[i]); kept.Add(_indices[i + 1]); kept.Add(_indices[i + 2]);
        }
        triangleCount = kept.Count / 3;
        if (kept.Count == 0) return list;
        var mesh = new TriangleMesh(v, kept.ToArray(), true);
        list.AddRange(TriangleShape.CreateAllShapes(mesh));
        return list;
    }
}
