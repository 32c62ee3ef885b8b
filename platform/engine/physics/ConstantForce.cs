using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stuntway.Platform.Engine;

/// <summary>Pushes its object's rigid body every physics step while enabled.</summary>
public sealed class ConstantForce : Behaviour
{
    /// <summary>Force in world axes (newtons).</summary>
    public Vector3 force;
    /// <summary>Force in the object's own axes.</summary>
    public Vector3 relativeForce;
    /// <summary>Torque in world axes (newton-metres).</summary>
    public Vector3 torque;
    /// <summary>Torque in the object's own axes.</summary>
    public Vector3 relativeTorque;

    RigidBody? rb;

    protected override void FixedUpdate()
    {
        rb ??= GetComponent<RigidBody>();
        if (rb == null || rb.destroyed) { rb = null; return; }
        if (force != Vector3.Zero) rb.AddForce(force);
        if (relativeForce != Vector3.Zero) rb.AddRelativeForce(relativeForce);
        if (torque != Vector3.Zero) rb.AddTorque(torque);
        if (relativeTorque != Vector3.Zero) rb.AddRelativeTorque(relativeTorque);
    }
}
