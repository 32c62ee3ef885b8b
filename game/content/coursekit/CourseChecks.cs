using System.Numerics;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Game.State;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// Checks a built course for what its objects rely on and would otherwise fail at silently in play: a start point to
/// revive at, respawn points whose parent sits at the origin (the revive takes their local pose as a world pose),
/// door zones under an animated door, pickups that can be seen. Each fault is logged as an error naming the course
/// file and the object.
/// </summary>
public static class CourseChecks
{
    public static List<string> Check(CourseData c, GameObject root)
    {
        var faults = new List<string>();
        void Fault(string what) => faults.Add($"{c.file}: {what}");

        bool start = false;
        foreach (var t in Walk(root.transform))
        {
            var go = t.gameObject;
            if (go.tag == GameTags.StartPoint)
            {
                start = true;
                if (!AtOrigin(t.parent)) Fault($"the start point \"{go.name}\" is a respawn point whose parent is not at the origin (unturned, unscaled): a revive would put the car somewhere else");
            }
            if (go.GetComponent<GetCheckPoint>() != null && !AtOrigin(t.parent))
                Fault($"the checkpoint \"{go.name}\" has a parent that is not at the origin (unturned, unscaled): a revive would put the car somewhere else");
            if (go.GetComponent<CheckPoint_Respawn>() != null && !AtOrigin(t.parent))
                Fault($"the fall zone \"{go.name}\" has a parent that is not at the origin (unturned, unscaled)");
            if (go.tag == GameTags.door && t.parent?.gameObject.GetComponent<Animation>() == null)
                Fault($"the door zone \"{go.name}\" has no animated door as its parent: driving into it would open nothing");
            if (go.tag is GameTags.NosPickUp or GameTags.TimePick && go.GetComponentInChildren<MeshRenderer>(includeInactive: true) == null)
                Fault($"the pickup \"{go.name}\" ({go.tag}) has nothing to see: a player could not find it");
        }
        if (!start) Fault("the course has no start point (an object tagged \"StartPoint\"): the car has nowhere to start or to be revived");
        foreach (var f in faults) Log.Error("Course set-up fault: " + f);
        return faults;
    }

    /// <summary>No parent, or a parent whose world pose is the identity.</summary>
    static bool AtOrigin(Transform? parent)
    {
        if (parent == null) return true;
        const float eps = 1e-4f;
        var r = parent.rotation;
        return parent.position.LengthSquared() < eps * eps
            && MathF.Abs(MathF.Abs(r.W) - 1f) < eps
            && Vector3.Distance(parent.lossyScale, Vector3.One) < eps;
    }

    static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.childCount; i++)
            foreach (var c in Walk(t.GetChild(i))) yield return c;
    }
}
