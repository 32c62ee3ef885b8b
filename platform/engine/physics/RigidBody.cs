using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Makes its object a physics body: it falls, collides and is pushed; the colliders on the object and its
/// children (down to the next body) are its shape. The body writes its pose into the transform after every
/// physics step; setting the transform's pose moves (teleports) the body.
/// </summary>
public sealed class RigidBody : Component
{
    internal JBody? body;
    /// <summary>The Jitter2 body kept, parked, while the object is switched off (see PhysicsWorld.Park); null otherwise.
    /// While it is parked <see cref="body"/> is null, so the component reads and writes its stored state as it does
    /// with no body at all.</summary>
    internal JBody? parkedBody;
    internal readonly List<Collider> attached = new();
    internal bool pendingSync, shapesDirty;

    float _mass = 1f, _drag = 0.02f, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic, _enableCcd, _sleepWhenResting;
    Vector3 _centerOfMass;
    Vector3 storedVelocity, storedAngularVelocity;

    // Forces gathered until the next step, applied as velocity changes over it.
    Vector3 forceSum, torqueSum;
    bool hasForces;
    // Kinematic moves for the next step.
    Vector3? moveTarget;
    Quaternion? rotateTarget;

    // Transform poses after the last two steps, for drawing between them.
    Vector3 prevPosition, curPosition, syncedPosition;
    Quaternion prevRotation = Quaternion.Identity, curRotation = Quaternion.Identity, syncedRotation = Quaternion.Identity;
    float appliedDrag = -1f, appliedAngularDrag = -1f;

    PhysicsWorld World => gameObject.engine.Physics;
    internal new bool IsLive => !destroyed && gameObject.activeInHierarchy;

    /// <summary>Mass in kg (positive).</summary>
    public float mass
    {
        get => _mass;
        set { if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(mass), "mass must be positive"); _mass = value; shapesDirty = true; }
    }

    /// <summary>A dynamic body that may doze off once it has come to rest (loose debris): it then costs nothing until
    /// something touches it. Off by default: a resting car must keep its trigger overlaps and answer input at once.</summary>
    public bool sleepWhenResting { get => _sleepWhenResting; set { _sleepWhenResting = value; if (body != null) ApplyMotionType(); } }

    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.AffectedByGravity = value; } }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; it pushes dynamic bodies.
    /// Making a body kinematic stops it where it is (it keeps no speed), so it is held still until released.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { storedVelocity = storedAngularVelocity = Vector3.Zero; }
            if (body != null)
            {
                ApplyMotionType();
                if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            }
        }
    }

    /// <summary>Fraction of linear speed lost per second (1 - e^-drag after one second). Default 0.02.</summary>
    public float drag { get => _drag; set => _drag = Math.Max(0f, value); }
    /// <summary>Fraction of spin lost per second, like <see cref="drag"/>. Default 0.05.</summary>
    public float angularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0f, value); }

    /// <summary>Centre of mass in object-local coordinates (default: the object's origin).</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (body != null) { shapesDirty = true; Teleport(); }
        }
    }

    /// <summary>
    /// A phantom body collides with static colliders only: other bodies pass through it and it through them, it enters
    /// no trigger, and ray casts pass through it unless it casts them itself (its own casts see static colliders only).
    /// A ghost car drives on the course this way without touching anything that moves.
    /// </summary>
    public bool phantom { get; set; }

    /// <summary>How many times the body was moved other than by physics (its pose set from outside).</summary>
    public int teleports { get; private set; }

    /// <summary>Continuous collision detection, for fast bodies that must not pass through thin geometry.</summary>
    public bool enableCcd { get => _enableCcd; set { _enableCcd = value; if (body != null) body.EnableCcd = value; } }

    public Vector3 velocity
    {
        get => body != null ? (Vector3)body.Velocity : storedVelocity;
        set { storedVelocity = value; if (body != null && body.MotionType != MotionType.Static) body.Velocity = value; }
    }

    /// <summary>Angular velocity in radians a second (world axes).</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : storedAngularVelocity;
        set { storedAngularVelocity = value; if (body != null && body.MotionType != MotionType.Static) body.AngularVelocity = value; }
    }

    public Vector3 position { get => transform.position; set { transform.position = value; Teleport(); } }
    public Quaternion rotation { get => transform.rotation; set { transform.rotation = value; Teleport(); } }
    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(_centerOfMass, transform.rotation);

    /// <summary>The pose to draw: between the last two physics states by the clock's interpolation factor.</summary>
    public Vector3 InterpolatedPosition => body == null ? transform.position : Vector3.Lerp(prevPosition, curPosition, gameObject.engine.Clock.fixedAlpha);
    public Quaternion InterpolatedRotation => body == null ? transform.rotation : Quaternion.Slerp(prevRotation, curRotation, gameObject.engine.Clock.fixedAlpha);

    /// <summary>The Jitter2 body while the component is active (null otherwise), for the vehicle package.</summary>
    public JBody? JitterBody { get { World.Sync(); return body; } }

    public bool IsSleeping => body != null && !body.IsActive;
    public void Sleep() => body?.SetActivationState(false);
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    // ---- Forces ----

    /// <summary>Adds a force (newtons, world axes) at the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force) { forceSum += force; hasForces = true; }
    public void AddRelativeForce(Vector3 force) => AddForce(Vector3.Transform(force, transform.rotation));

    /// <summary>Adds a force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        forceSum += force;
        torqueSum += Vector3.Cross(worldPoint - worldCenterOfMass, force);
        hasForces = true;
    }

    /// <summary>Adds a torque (newton-metres, world axes) for the next step.</summary>
    public void AddTorque(Vector3 torque) { torqueSum += torque; hasForces = true; }
    public void AddRelativeTorque(Vector3 torque) => AddTorque(Vector3.Transform(torque, transform.rotation));

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        JVector j = impulse;
        body.ApplyImpulse(in j);
    }

    /// <summary>An impulse at a world point: changes velocity and spin at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        JVector j = impulse, p = worldPoint;
        body.ApplyImpulse(in j, in p);
    }

    /// <summary>Moves the body to a position over the next step: a kinematic body sweeps there and pushes what is in the way; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (body != null && _isKinematic) moveTarget = target;
        else position = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (body != null && _isKinematic) rotateTarget = Quaternion.Normalize(target);
        else rotation = target;
    }

    // ---- Lifecycle ----

    internal override void InternalEnable() => World.BodyChanged(this);
    internal override void InternalDisable() => World.BodyChanged(this);
    internal override void InternalDestroy() { if (awoken) World.BodyChanged(this); }

    internal void OnBodyCreated()
    {
        var b = body!;
        ApplyMotionType();
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _enableCcd;
        appliedDrag = appliedAngularDrag = -1f;
        PlaceBody();
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = storedVelocity;
            b.AngularVelocity = storedAngularVelocity;
        }
        forceSum = torqueSum = Vector3.Zero; hasForces = false;
        moveTarget = null; rotateTarget = null;
    }

    void ApplyMotionType()
    {
        var b = body!;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Dynamic bodies never doze off (a resting car keeps its trigger overlaps and answers input at once);
        // kinematic ones left standing (frozen pieces of a prop) sleep after a moment and cost nothing.
        b.DeactivationTime = _isKinematic ? TimeSpan.FromSeconds(0.5) : _sleepWhenResting ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(3650);
        b.SetActivationState(true);
    }

    /// <summary>Puts the Jitter2 body at the transform's pose and forgets the drawing history.</summary>
    void PlaceBody()
    {
        var t = transform;
        var p = t.position; var r = t.rotation;
        body!.Orientation = r;
        body.Position = p + Vector3.Transform(_centerOfMass, r);
        prevPosition = curPosition = syncedPosition = p;
        prevRotation = curRotation = syncedRotation = r;
    }

    void Teleport() { if (body != null) { PlaceBody(); teleports++; } }

    internal void RebuildShapes(PhysicsWorld w)
    {
        shapesDirty = false;
        var b = body!;
        foreach (var s in b.Shapes) w.shapeOwners.Remove(s);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = transform;
        // Body frame: the transform's rotation and position, moved to the centre of mass; no scale.
        var frame = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        Matrix4x4.Invert(frame, out var toFrame);
        var toCom = Matrix4x4.CreateTranslation(-_centerOfMass);

        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f, friction = 0f, restitution = 0f;
        int solid = 0;
        foreach (var c in attached)
        {
            var m = c.transform.localToWorldMatrix * toFrame * toCom;
            var shapes = c.SafeShapes(m);
            c.shapes = shapes;
            foreach (var s in shapes)
            {
                w.shapeOwners[s] = c;
                if (c.isTrigger || s is TriangleShape) continue;
                s.CalculateMassInertia(out var I, out _, out var sm);
                inertia = JSymmetricMatrix.Add(in inertia, in I);
                shapeMass += sm;
            }
            if (shapes.Count > 0) b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            if (!c.isTrigger) { friction += c.friction; restitution = Math.Max(restitution, c.bounciness); solid++; }
        }
        if (solid > 0) { b.Friction = friction / solid; b.Restitution = restitution; }

        bool set = false;
        if (shapeMass > 0f && inertia.Determinant() > 0f)
        {
            var scaled = JSymmetricMatrix.Multiply(in inertia, _mass / shapeMass);
            try { b.SetMassInertia(in scaled, _mass); set = true; }
            catch (ArgumentException) { } // shapes too thin to turn: fall back to a unit-sized body's inertia
        }
        if (!set) b.SetMassInertia(_mass);
    }

    internal void BeforeStep(float dt)
    {
        var b = body!;
        var t = transform;
        // A pose set on the transform since the last step moves the body there.
        if (t.position != syncedPosition || t.rotation != syncedRotation) { PlaceBody(); teleports++; }

        if (appliedDrag != _drag || appliedAngularDrag != _angularDrag)
        {
            appliedDrag = _drag; appliedAngularDrag = _angularDrag;
            // Jitter2 damps once per step (not per sub-step).
            b.Damping = (1f - MathF.Exp(-_drag * dt), 1f - MathF.Exp(-_angularDrag * dt));
        }

        if (b.MotionType == MotionType.Kinematic)
        {
            if ((moveTarget.HasValue || rotateTarget.HasValue) && !b.IsActive) b.SetActivationState(true);
            if (moveTarget is Vector3 mt)
            {
                b.Velocity = (mt - (Vector3)b.Position + Vector3.Transform(_centerOfMass, b.Orientation)) / dt;
            }
            if (rotateTarget is Quaternion rt)
            {
                var q = rt * Quaternion.Inverse(b.Orientation);
                if (q.W < 0) q = -q;
                float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                var axis = new Vector3(q.X, q.Y, q.Z);
                float len = axis.Length();
                b.AngularVelocity = len > 1e-9f ? axis / len * (angle / dt) : Vector3.Zero;
            }
        }
        else if (hasForces && b.MotionType == MotionType.Dynamic)
        {
            b.Velocity += forceSum * (dt / _mass);
            JVector dL = torqueSum * dt;
            var invI = b.Data.InverseInertiaWorld;
            b.AngularVelocity += JVector.Transform(in dL, in invI);
        }
        forceSum = torqueSum = Vector3.Zero;
        hasForces = false;
    }

    internal void AfterStep()
    {
        var b = body!;
        if (b.MotionType == MotionType.Kinematic)
        {
            if (moveTarget.HasValue) { b.Velocity = JVector.Zero; moveTarget = null; }
            if (rotateTarget.HasValue) { b.AngularVelocity = JVector.Zero; rotateTarget = null; }
        }
        Quaternion r = b.Orientation;
        Vector3 p = (Vector3)b.Position - Vector3.Transform(_centerOfMass, r);
        var t = transform;
        t.rotation = r;
        t.position = p;
        prevPosition = curPosition; prevRotation = curRotation;
        curPosition = syncedPosition = t.position;
        curRotation = syncedRotation = t.rotation;
    }
}
