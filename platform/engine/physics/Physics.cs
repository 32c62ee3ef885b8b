/*
 * Gives game code static access to the physics queries and gravity of whichever engine is current,
 * forwarding each call to that engine's PhysicsWorld, which applies pending body and collider
 * changes before it casts and reports hits as RaycastHit values.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Platform.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly float distance;
    public readonly Collider collider;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; this.collider = collider;
    }

    public RigidBody? rigidbody => collider?.attachedRigidbody;
    /// <summary>
    /// Needs a real hit: after a failed cast the struct is default and collider is null, so this
    /// throws where rigidbody gives null.
    /// </summary>
    public Transform transform => collider.transform;
}

/// <summary>Physics queries against the current engine's world.</summary>
public static class Physics
{
    static PhysicsWorld W => GameEngine.Current.Physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>
    /// The direction is normalised first, so (0, 0, 5) with maxDistance 10 reaches 10 units, not
    /// 50.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
        => W.Raycast(origin, direction, maxDistance, out hit, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => W.Raycast(origin, direction, maxDistance, out hit, null);

    /// <summary>
    /// Clears results first, then keeps one hit per collider, its nearest.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results, RigidBody? ignore = null)
        => W.RaycastAll(origin, direction, maxDistance, results, ignore);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
        => W.SphereCast(origin, radius, direction, maxDistance, out hit, ignore);
}
