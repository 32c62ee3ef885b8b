using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Grows what Jitter2 grows on its own while a course is driven, before play, so that driving allocates nothing:
/// its pool of contact records (one is made whenever the car touches more triangles at once than ever before), the
/// tables those records are kept in, a moving body's set of contacts, and the contact solver each thread makes on
/// its first deep contact. Jitter2 2.13 keeps these private; what is not found where this version has it is left
/// to grow as before (nothing else changes: the records are the library's own, made by its public constructor).
/// </summary>
internal static class PhysicsReserve
{
    /// <summary>Contacts the car may have at once (each touched triangle of a mesh road is one).</summary>
    public const int Contacts = 128;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Fields);
    static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Fields);
    static readonly FieldInfo? Contacts_ = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Fields);

    /// <summary>Fills the world's pool of contact records, makes room in its table of them and in its lists, and makes
    /// this thread's contact solver (call it on the thread that steps the world). The physics layer does it with the
    /// world's first moving body (the car, placed before play), not when the world is made: the reflection and the
    /// solver's code cost tens of milliseconds, which a start-up would otherwise wait for before its first frame.</summary>
    public static void World(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
            while (pool.Count < Contacts) pool.Push(new Arbiter());
        if (Arbiters?.GetValue(world) is { } table && table.GetType().GetField("dictionaries", Fields)?.GetValue(table) is Array shards)
            foreach (var shard in shards)
                shard?.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(shard, new object[] { Math.Max(8, 2 * Contacts / shards.Length) });
        // Its lists of the step's contacts and of the fast bodies' swept contacts.
        foreach (var name in Lists)
            if (typeof(World).GetField(name, Fields)?.GetValue(world) is { } list)
                list.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(list, new object[] { Contacts });
        ThreadSolver();
    }

    static readonly string[] Lists = { "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs", "dispatchArbiters", "retiredArbiters", "islandRanges", "sortedContacts" };

    /// <summary>Makes room in a moving body's set of contacts.</summary>
    public static void Body(Jitter2.Dynamics.RigidBody body)
    {
        if (Contacts_?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(Contacts);
    }

    /// <summary>The narrow phase makes a solver per thread on the first contact deep enough to need it: one deep and
    /// one shallow overlap of two boxes, here, on this thread.</summary>
    static void ThreadSolver()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var q = JQuaternion.Identity;
        foreach (float apart in new[] { 0.1f, 0.9f })
        {
            var pa = JVector.Zero;
            var pb = new JVector(apart, 0.05f, 0.02f);
            NarrowPhase.MprEpa(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _);
            NarrowPhase.Collision(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _);
        }
    }
}
