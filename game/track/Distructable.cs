using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// A breakable prop: a root with a trigger volume and loose pieces as its direct children, each on a kinematic
/// rigid body so the prop stands frozen. The first car that drives into the volume releases every piece to the
/// physics; nothing makes the prop whole again in the level. Only the entering collider's own object counts as a car,
/// so a loose piece of another prop, or a collider on a child of a car, breaks nothing.
/// </summary>
public sealed class Distructable : Behaviour
{
    /// <summary>The pieces' bodies, one entry per direct child in child order (null where a child has none); rebuilt
    /// whenever the prop is enabled.</summary>
    public RigidBody?[] parts = Array.Empty<RigidBody?>();

    protected override void OnEnable()
    {
        var t = transform;
        parts = new RigidBody?[t.childCount];
        for (int i = 0; i < parts.Length; i++) parts[i] = t.GetChild(i).gameObject.GetComponent<RigidBody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!VehicleKit.IsCar(other.gameObject)) return;
        foreach (var p in parts)
            if (p != null) p.isKinematic = false;
    }
}
