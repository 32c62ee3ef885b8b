using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Platform.Engine;

/// <summary>
/// The physics world of one engine: a deterministic, single-threaded Jitter2 world, the rigid bodies and
/// colliders of the scene, trigger overlaps and ray casts.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Solver sub-steps of every fixed step (two keep a fast car stable on thin ramps).</summary>
    public const int Substeps = 2;

    readonly GameEngine engine;
    internal readonly World world;
    readonly TriggerFilter filter;

    // Colliders whose owner (body or static) must be worked out again before the next step or query.
    readonly List<Collider> pendingColliders = new();
    readonly List<RigidBody> pendingBodies = new();
    internal readonly List<RigidBody> bodies = new();
    // Bodies whose object is switched off, kept parked (see Park), and the contacts of one being parked.
    readonly List<RigidBody> parkedBodies = new();
    readonly List<Jitter2.Dynamics.Arbiter> parkingContacts = new(PhysicsReserve.Contacts);
    internal readonly List<Collider> staticColliders = new();
    internal readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);

    // Trigger overlaps of this step and the last one; a pair is (trigger side, other side) with the lower id first.
    HashSet<(Collider, Collider)> overlaps = new(PairByReference.Instance), previousOverlaps = new(PairByReference.Instance);
    readonly List<(Collider, Collider)> entries = new();
    readonly List<Behaviour> receivers = new();
    bool disposed;

    public long StepCount { get; private set; }

    /// <summary>Whether the physics library's pools and this thread's contact solver have been made ahead of play (see
    /// <see cref="PhysicsReserve"/>).</summary>
    bool reserved;

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        world = PhysicsSettings.NewWorld();
        filter = new TriggerFilter(this, world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = filter;
        rayPre = RayPre;
        sweepPre = SweepPre;
        pairOrder = PairOrder;
        // Trigger overlaps of a step: room for more than a car meets at once.
        overlaps.EnsureCapacity(64); previousOverlaps.EnsureCapacity(64); entries.Capacity = 64; receivers.Capacity = 16;
    }

    /// <summary>The Jitter2 world, for the vehicle package and benchmarks.</summary>
    public World JitterWorld => world;

    public Vector3 gravity { get => world.Gravity; set => world.Gravity = value; }

    // ---- Registration ----

    internal void ColliderChanged(Collider c)
    {
        if (c.pendingSync) return;
        c.pendingSync = true;
        pendingColliders.Add(c);
    }

    internal void BodyChanged(RigidBody rb)
    {
        if (rb.pendingSync) return;
        rb.pendingSync = true;
        pendingBodies.Add(rb);
    }

    /// <summary>Brings Jitter2 in line with the components: creates and removes bodies, attaches colliders.</summary>
    internal void Sync()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        if (disposed) return;
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.pendingSync = false;
            bool live = rb.IsLive;
            if (live && rb.body == null)
            {
                if (rb.parkedBody != null) Unpark(rb);
                else CreateBody(rb);
            }
            else if (!live && rb.body != null)
            {
                if (CanPark(rb)) Park(rb);
                else RemoveBody(rb);
            }
            else if (!live && rb.parkedBody != null && rb.destroyed)
            {
                // Destroyed while parked: out of the world for good.
                rb.body = rb.parkedBody;
                rb.parkedBody = null;
                ListByReference.Remove(parkedBodies, rb);
                bodies.Add(rb);
                foreach (var c in rb.attached) c.parked = false;
                RemoveBody(rb);
            }
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pendingSync = false;
            Attach(c);
        }
        pendingColliders.Clear();
        // Room for every collider to change at once (a course hidden or shown), grown as the course is built.
        pendingColliders.EnsureCapacity(staticColliders.Count + bodies.Count + 16);
        foreach (var rb in bodies) if (rb.shapesDirty) rb.RebuildShapes(this);
    }

    void CreateBody(RigidBody rb)
    {
        rb.body = world.CreateRigidBody();
        rb.body.Tag = rb;
        if (!reserved)
        {
            reserved = true;
            PhysicsReserve.World(world);
            foreach (var c in staticColliders) if (c.staticBody != null) PhysicsReserve.StaticBody(c.staticBody);
        }
        PhysicsReserve.Body(rb.body);
        bodies.Add(rb);
        parkedBodies.EnsureCapacity(bodies.Count + parkedBodies.Count); // room for every body to be parked
        rb.OnBodyCreated();
        // Colliders under this body (and statics that now belong to it) are reattached.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>()) ColliderChanged(c);
        rb.shapesDirty = true;
    }

    void RemoveBody(RigidBody rb)
    {
        // Detach takes each collider out of the list; from the end, so nothing is skipped or copied.
        for (int i = rb.attached.Count - 1; i >= 0; i--)
        {
            if (i >= rb.attached.Count) continue;
            var c = rb.attached[i];
            Detach(c);
            if (c.IsLiveCollider) ColliderChanged(c);
        }
        rb.attached.Clear();
        world.Remove(rb.body!);
        rb.body = null;
        ListByReference.Remove(bodies, rb);
    }

    // A body whose object is switched off keeps its Jitter2 body, parked, as a static collider does (see Attach): the
    // result screen hides the course with its loose props, and taking their bodies out of the physics library and
    // putting them back allocates inside it. A parked body is not stepped and does not move; it meets nothing, no cast
    // sees it, and its colliders stay on it, parked with it. It comes back as a new body would: at its object's pose,
    // with its stored velocities, motion type and gravity.

    /// <summary>Whether <paramref name="rb"/>, no longer live, can be parked: it is not destroyed and none of its
    /// colliders is still live (they would become static colliders, as with a removed body).</summary>
    static bool CanPark(RigidBody rb)
    {
        if (rb.destroyed) return false;
        foreach (var c in rb.attached) if (c.IsLiveCollider) return false;
        return true;
    }

    void Park(RigidBody rb)
    {
        var b = rb.body!;
        rb.parkedBody = b;
        rb.body = null;
        ListByReference.Remove(bodies, rb);
        parkedBodies.Add(rb);
        foreach (var c in rb.attached) c.parked = true;
        // Its contacts go as a removed body's do (the pairs filter keeps new ones from forming), then it sleeps where
        // it is: no speed, no gravity.
        parkingContacts.Clear();
        foreach (var a in b.Contacts) parkingContacts.Add(a);
        foreach (var a in parkingContacts) world.Remove(a);
        parkingContacts.Clear();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.AffectedByGravity = false;
        b.SetActivationState(false);
    }

    void Unpark(RigidBody rb)
    {
        rb.body = rb.parkedBody;
        rb.parkedBody = null;
        ListByReference.Remove(parkedBodies, rb);
        bodies.Add(rb);
        foreach (var c in rb.attached) c.parked = false;
        rb.OnBodyCreated();
    }

    void Attach(Collider c)
    {
        // A collider switched off on a parked body stays on it, parked with it (see Park).
        if (c.owner is { parkedBody: not null } && !c.IsLiveCollider && !c.destroyed && !c.shapeDirty) { c.parked = true; return; }
        // A static collider that is only switched off keeps its body, parked (see Collider.parked): the result screen
        // hides the course's hundreds of static colliders, and taking their bodies out of the physics library
        // allocates inside it (tens of kilobytes at the finish).
        if (c.staticBody != null && !c.shapeDirty)
        {
            if (!c.IsLiveCollider && !c.destroyed) { c.parked = true; return; }
            c.parked = false;
        }
        RigidBody? owner = null;
        if (c.IsLiveCollider)
        {
            owner = c.FindBody();
            if (owner != null && owner.body == null) owner = null; // body not live (or parked): treated as static until it is
        }
        if (c.owner == owner && (owner != null || c.staticBody != null) && c.IsLiveCollider && !c.shapeDirty) return;
        Detach(c);
        if (!c.IsLiveCollider) return;
        c.shapeDirty = false;
        if (owner != null)
        {
            c.owner = owner;
            owner.attached.Add(c);
            owner.shapesDirty = true;
        }
        else
        {
            var sb = world.CreateRigidBody();
            sb.MotionType = Jitter2.Dynamics.MotionType.Static;
            sb.Tag = c;
            var t = c.transform;
            sb.Position = t.position;
            sb.Orientation = t.rotation;
            c.syncedPosition = t.position; c.syncedRotation = t.rotation; c.syncedScale = t.lossyScale;
            var shapes = c.SafeShapes(Matrix4x4.CreateScale(t.lossyScale));
            foreach (var s in shapes) shapeOwners[s] = c;
            sb.AddShapes(shapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            sb.Friction = c.friction;
            sb.Restitution = c.bounciness;
            if (reserved) PhysicsReserve.StaticBody(sb); // those made before are counted when the reserve is made
            c.staticBody = sb;
            c.shapes = shapes;
            staticColliders.Add(c);
        }
    }

    internal void Detach(Collider c)
    {
        if (c.owner != null)
        {
            var o = c.owner;
            o.attached.Remove(c);
            if ((o.body ?? o.parkedBody) != null && c.shapes != null) o.shapesDirty = true; // a parked body rebuilds when it is back
            c.owner = null;
        }
        c.parked = false;
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
            staticColliders.Remove(c);
        }
        if (c.shapes != null)
        {
            foreach (var s in c.shapes) shapeOwners.Remove(s);
            c.shapes = null;
        }
    }

    // ---- Stepping ----

    internal void Step(float dt)
    {
        if (disposed) return;
        Sync();
        // Poses set on transforms move bodies and static colliders (nothing to look at when no transform changed
        // since the bodies wrote theirs).
        if (Transform.changeCount != transformsSeen)
            for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].FollowTransform(this);
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        overlaps.Clear();
        world.Step(dt, false);
        StepCount++;
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        transformsSeen = Transform.changeCount;
    }

    long transformsSeen = -1;

    /// <summary>Delivers trigger entries of the last step: pairs that overlap now and did not in the step before.</summary>
    internal void DeliverTriggers()
    {
        entries.Clear();
        foreach (var pair in overlaps)
            if (!previousOverlaps.Contains(pair)) entries.Add(pair);
        (previousOverlaps, overlaps) = (overlaps, previousOverlaps);
        if (entries.Count == 0) return;
        // Deterministic order: by the colliders' creation ids.
        if (entries.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries).Sort(pairOrder);
        foreach (var (a, b) in entries)
        {
            // Both sides hear of it, each with the other side's collider.
            Deliver(a, b);
            Deliver(b, a);
        }
    }

    /// <summary>Tells the behaviours of <paramref name="side"/>'s object (and of its body's object) that it met <paramref name="other"/>.</summary>
    void Deliver(Collider side, Collider other)
    {
        if (!side.IsLiveCollider || !other.IsLiveCollider) return;
        var go = side.gameObject;
        CollectReceivers(go);
        var rbGo = side.attachedRigidbody?.gameObject;
        if (rbGo != null && rbGo != go) CollectReceivers(rbGo);
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            if (!r.isActiveAndEnabled) continue;
            try { r.OnTriggerEnter(other); }
            catch (Exception ex) { Log.Exception(ex, $"{r.GetType().Name}.OnTriggerEnter on '{r.gameObject.name}'"); }
        }
        receivers.Clear();
    }

    void CollectReceivers(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.hooks.triggerEnter && b.isActiveAndEnabled) receivers.Add(b);
    }

    void RecordOverlap(Collider a, Collider b)
    {
        if (a.id > b.id) (a, b) = (b, a);
        overlaps.Add((a, b));
    }

    // Made with the world (not on the first step with two entries, in play): sorting with it allocates nothing.
    readonly Comparison<(Collider, Collider)> pairOrder;

    static int PairOrder((Collider, Collider) x, (Collider, Collider) y)
    {
        int c = x.Item1.id.CompareTo(y.Item1.id);
        return c != 0 ? c : x.Item2.id.CompareTo(y.Item2.id);
    }

    sealed class TriggerFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld owner;
        readonly INarrowPhaseFilter? next;
        public TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? next) { this.owner = owner; this.next = next; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var map = owner.shapeOwners;
            map.TryGetValue(shapeA, out var ca);
            map.TryGetValue(shapeB, out var cb);
            if (ca is { parked: true } || cb is { parked: true }) return false;
            // A shape left on a parked body by a collider taken off it meets nothing either (it goes when the body is back).
            if ((ca == null && shapeA.RigidBody?.Tag is RigidBody { parkedBody: not null }) || (cb == null && shapeB.RigidBody?.Tag is RigidBody { parkedBody: not null })) return false;
            // A phantom body meets static colliders only, and no trigger.
            if ((ca?.owner is { phantom: true } && (cb == null || cb.owner != null || cb.isTrigger))
                || (cb?.owner is { phantom: true } && (ca == null || ca.owner != null || ca.isTrigger)))
                return false;
            if ((ca != null && ca.isTrigger) || (cb != null && cb.isTrigger))
            {
                if (ca != null && cb != null && penetration >= 0f) owner.RecordOverlap(ca, cb);
                return false;
            }
            return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---- Queries ----

    RigidBody? rayIgnore;
    bool rayHitTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !shapeOwners.TryGetValue(s, out var c) || c.parked) return false;
        if (c.isTrigger && !rayHitTriggers) return false;
        // Phantoms are seen only by their own casts, and see only static colliders.
        if (c.owner is { phantom: true } && c.owner != rayIgnore) return false;
        if (rayIgnore is { phantom: true } && c.owner != null) return false;
        return rayIgnore == null || c.owner != rayIgnore;
    }

    bool SweepPre(IDynamicTreeProxy proxy) => RayPre(proxy);

    /// <summary>The nearest solid collider along a ray, ignoring triggers and <paramref name="ignore"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        if (disposed) return false;
        Sync();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        rayIgnore = ignore; rayHitTriggers = false;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        bool ok = world.DynamicTree.RayCast(origin, dir, max, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!ok)
        {
            // A ray exactly along the shared edge of two mesh triangles slips between them; a second ray a
            // tenth of a millimetre aside does not.
            ok = world.DynamicTree.RayCast(origin + Aside(dir), dir, max, rayPre, null, out proxy, out normal, out lambda);
        }
        rayIgnore = null;
        if (!ok || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape, out var col)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, col);
        return true;
    }

    static Vector3 Aside(Vector3 dir)
    {
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        return Vector3.Normalize(side + 0.37f * Vector3.Cross(dir, side)) * 1e-4f;
    }

    /// <summary>Every solid collider along a ray (nearest first), ignoring triggers and <paramref name="ignore"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results, RigidBody? ignore = null)
    {
        results.Clear();
        if (disposed) return 0;
        Sync();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return 0;
        JVector dir = direction / len;
        JVector o = origin;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        // Broad phase candidates along the ray, then an exact test per shape.
        var sink = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(sink, in o, in dir);
        foreach (var p in sink)
        {
            if (p is not RigidBodyShape s || !shapeOwners.TryGetValue(s, out var c) || c.parked) continue;
            if (c.isTrigger || (ignore != null && c.owner == ignore)) continue;
            if ((c.owner is { phantom: true } && c.owner != ignore) || (ignore is { phantom: true } && c.owner != null)) continue;
            JVector o2 = origin + Aside(dir);
            if ((s.RayCast(in o, in dir, out var n, out var lambda) || s.RayCast(in o2, in dir, out n, out lambda)) && lambda <= max)
            {
                int found = results.FindIndex(r => r.collider == c);
                var h = new RaycastHit(origin + (Vector3)dir * lambda, n, lambda, c);
                if (found < 0) results.Add(h);
                else if (results[found].distance > lambda) results[found] = h;
            }
        }
        results.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        return results.Count;
    }

    /// <summary>Sweeps a sphere along a ray; the nearest solid collider it touches, ignoring triggers and <paramref name="ignore"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        if (disposed) return false;
        Sync();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        JVector dir = direction / len;
        JVector pos = origin;
        rayIgnore = ignore; rayHitTriggers = false;
        bool ok = world.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance, sweepPre, null,
            out var proxy, out var pA, out var pB, out var normal, out var lambda);
        rayIgnore = null;
        if (!ok || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape, out var col)) return false;
        // The sweep's normal points from the hit shape towards the sphere's path; report the surface normal.
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit(pB, n, lambda, col);
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var rb in bodies) rb.body = null;
        foreach (var rb in parkedBodies) rb.parkedBody = null;
        foreach (var c in staticColliders) c.staticBody = null;
        world.Dispose();
    }
}

/// <summary>Trigger pairs compared by reference. The sets' default comparer for a pair of colliders is made by the
/// runtime the first time a pair is looked up, which is the first trigger a car meets, in play.</summary>
sealed class PairByReference : IEqualityComparer<(Collider, Collider)>
{
    public static readonly PairByReference Instance = new();
    public bool Equals((Collider, Collider) x, (Collider, Collider) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);
    public int GetHashCode((Collider, Collider) p) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Item2));
}
