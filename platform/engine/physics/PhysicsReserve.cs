using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Grows what Jitter2 grows on its own while a course is driven, before play, so that driving allocates nothing:
/// its pool of contact records (one is made whenever the car touches more triangles at once than ever before), the
/// tables those records are kept in, a moving body's set of contacts, the contact solver each thread makes on its
/// first deep contact, and what it needs when loose props heap up and fall apart (the islands of touching bodies,
/// their pool and the search lists that split them) or when the fast car sweeps ahead of itself (its swept-contact
/// queries). Jitter2 2.13 keeps these private; what is not found where this version has it is left to grow as before
/// (nothing else changes: the records are the library's own, made by its public constructors), and
/// <see cref="Missing"/> names it, so that a test fails when a new version moves it.
/// </summary>
internal static class PhysicsReserve
{
    /// <summary>Contacts the car may have at once (each touched triangle of a mesh road is one).</summary>
    public const int Contacts = 128;

    /// <summary>Bodies one island of touching bodies may hold without growing: the car in a heap of loose crates.</summary>
    public const int IslandBodies = 32;

    /// <summary>Islands kept ready in the world's pool for heaps that fall apart.</summary>
    public const int Islands = 32;

    /// <summary>Swept-contact queries of the fast bodies of one step, and the candidates each may meet (triangles of a
    /// mesh road ahead of the car).</summary>
    public const int CcdQueries = 8, CcdHits = 64;

    /// <summary>Shapes that may move, and new or broken contacts, in one step.</summary>
    public const int StepChanges = 256;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
    static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Fields);
    static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Fields);
    static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Fields);
    static readonly FieldInfo? CcdQueryList = typeof(World).GetField("ccdQueries", Fields);
    static readonly Type? CcdQuery = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic | BindingFlags.Public);
    static readonly FieldInfo? CcdQueryHits = CcdQuery?.GetField("Hits", Fields);
    static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Fields);
    static readonly FieldInfo? Contacts_ = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Fields);
    static readonly FieldInfo? Connections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Fields);
    static readonly FieldInfo? IslandMembers = typeof(Island).GetField("InternalBodies", Fields);
    static readonly Type? IslandHelper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");

    static readonly string[] Lists = { "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts", "ccdPairs", "dispatchArbiters", "retiredArbiters", "islandRanges", "sortedContacts" };
    /// <summary>The world's bags of the step's new and broken contacts.</summary>
    static readonly string[] Bags = { "deferredArbiters", "brokenArbiters" };
    /// <summary>The island helper's search lists, made per thread on first use: two queues and two lists of bodies.</summary>
    static readonly string[] SearchQueues = { "leftSearchQueue", "rightSearchQueue" }, SearchLists = { "visitedBodiesLeft", "visitedBodiesRight" };

    /// <summary>Fills the world's pools (contact records, islands, swept-contact queries), makes room in its tables,
    /// lists and bags, and makes this thread's contact solver and island search lists (call it on the thread that
    /// steps the world). The physics layer does it with the world's first moving body (the car, placed before play),
    /// not when the world is made: the reflection and the solver's code cost tens of milliseconds, which a start-up
    /// would otherwise wait for before its first frame.</summary>
    public static void World(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> pool)
            while (pool.Count < Contacts) pool.Push(new Arbiter());
        if (Arbiters?.GetValue(world) is { } table && table.GetType().GetField("dictionaries", Fields)?.GetValue(table) is Array shards)
            foreach (var shard in shards)
                EnsureCapacity(shard, Math.Max(8, 2 * Contacts / shards.Length));
        // Its lists of the step's contacts and of the fast bodies' swept contacts.
        foreach (var name in Lists) EnsureCapacity(typeof(World).GetField(name, Fields)?.GetValue(world), Contacts);
        foreach (var name in Bags) EnsureCapacity(typeof(World).GetField(name, Fields)?.GetValue(world), StepChanges);
        EnsureCapacity(MovedProxies?.GetValue(world.DynamicTree), StepChanges);
        // Islands ready for a heap that falls apart, each with room for a heap's bodies.
        if (IslandPool?.GetValue(world) is Stack<Island> islands)
            while (islands.Count < Islands)
            {
                var island = new Island();
                IslandRoom(island);
                islands.Push(island);
            }
        PoolRoom(world);
        // The swept-contact queries are kept and reused by the world; made ahead, with room for their candidates.
        if (CcdQuery != null && CcdQueryHits != null && CcdQueryList?.GetValue(world) is IList queries)
            while (queries.Count < CcdQueries)
            {
                var query = Activator.CreateInstance(CcdQuery, world);
                EnsureCapacity(CcdQueryHits.GetValue(query), CcdHits);
                queries.Add(query);
            }
        ThreadSolver();
        ThreadSearchLists();
        // The manifold builder's table of directions is made on the first contact of two solid shapes (a crate on the
        // road), and the comparer of the world's table of swept pairs on the first swept contact: both may first come
        // in play.
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        _ = EqualityComparer<ArbiterKey>.Default;
    }

    /// <summary>Makes room in a moving body's set of contacts, its list of bodies it touches and its island, and in
    /// the world's pool of islands for its island too.</summary>
    public static void Body(Jitter2.Dynamics.RigidBody body)
    {
        if (Contacts_?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(Contacts);
        if (Connections?.GetValue(body) is List<Jitter2.Dynamics.RigidBody> touching) touching.EnsureCapacity(IslandBodies);
        if (body.Island is { } island) IslandRoom(island);
        PoolRoom(body.World);
    }

    /// <summary>Makes room in a static body's set of contacts (one for each shape of the car or of a loose prop that
    /// rests on it; a mesh road's many triangles may each touch the car), and in the world's pool of islands.</summary>
    public static void StaticBody(Jitter2.Dynamics.RigidBody body)
    {
        if (Contacts_?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(Math.Min(Contacts, Math.Max(8, body.Shapes.Count)));
        PoolRoom(body.World);
    }

    /// <summary>The pool gets an island back whenever two heaps merge or a body leaves the world: room for every
    /// island there is, so that it never grows.</summary>
    static void PoolRoom(World world)
    {
        if (IslandPool?.GetValue(world) is Stack<Island> pool) pool.EnsureCapacity(pool.Count + world.Islands.Count + 1);
    }

    static void IslandRoom(Island island)
    {
        if (IslandMembers?.GetValue(island) is HashSet<Jitter2.Dynamics.RigidBody> members) members.EnsureCapacity(IslandBodies);
    }

    /// <summary>The island helper's search lists of this thread, made with room for a heap's bodies (it makes them on
    /// the first split of an island, small, and grows them).</summary>
    static void ThreadSearchLists()
    {
        if (IslandHelper == null) return;
        foreach (var name in SearchQueues)
            if (IslandHelper.GetField(name, Statics) is { } f)
            {
                if (f.GetValue(null) is Queue<Jitter2.Dynamics.RigidBody> q) q.EnsureCapacity(IslandBodies);
                else f.SetValue(null, new Queue<Jitter2.Dynamics.RigidBody>(IslandBodies));
            }
        foreach (var name in SearchLists)
            if (IslandHelper.GetField(name, Statics) is { } f)
            {
                if (f.GetValue(null) is List<Jitter2.Dynamics.RigidBody> l) l.EnsureCapacity(IslandBodies);
                else f.SetValue(null, new List<Jitter2.Dynamics.RigidBody>(IslandBodies));
            }
    }

    const BindingFlags Methods = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    static void EnsureCapacity(object? collection, int capacity)
        => collection?.GetType().GetMethod("EnsureCapacity", Methods, new[] { typeof(int) })?.Invoke(collection, new object[] { capacity });

    /// <summary>What this reserve looks for and the library does not have where version 2.13 has it (empty when all is
    /// found): a library upgrade that moves any of it must come with this class brought in line.</summary>
    public static IEnumerable<string> Missing()
    {
        static bool Grows(Type? t) => t?.GetMethod("EnsureCapacity", Methods, new[] { typeof(int) }) != null;
        if (ArbiterPool?.FieldType != typeof(Stack<Arbiter>)) yield return "World.arbiterPool";
        var shards = Arbiters?.FieldType.GetField("dictionaries", Fields)?.FieldType.GetElementType();
        if (!Grows(shards)) yield return "World.arbiters.dictionaries";
        foreach (var name in Lists) if (!Grows(typeof(World).GetField(name, Fields)?.FieldType)) yield return "World." + name;
        foreach (var name in Bags) if (!Grows(typeof(World).GetField(name, Fields)?.FieldType)) yield return "World." + name;
        if (!Grows(MovedProxies?.FieldType)) yield return "DynamicTree.movedProxies";
        if (IslandPool?.FieldType != typeof(Stack<Island>)) yield return "World.islandPool";
        if (CcdQueryList?.FieldType is not { } ql || CcdQuery == null || !ql.IsAssignableTo(typeof(IList)) || CcdQuery.GetConstructor(new[] { typeof(World) }) == null
            || !Grows(CcdQueryHits?.FieldType)) yield return "World.ccdQueries";
        if (Contacts_?.FieldType != typeof(HashSet<Arbiter>)) yield return "RigidBody.InternalContacts";
        if (Connections?.FieldType != typeof(List<Jitter2.Dynamics.RigidBody>)) yield return "RigidBody.InternalConnections";
        if (IslandMembers?.FieldType != typeof(HashSet<Jitter2.Dynamics.RigidBody>)) yield return "Island.InternalBodies";
        foreach (var name in SearchQueues)
            if (IslandHelper?.GetField(name, Statics) is not { } f || f.FieldType != typeof(Queue<Jitter2.Dynamics.RigidBody>) || !f.IsDefined(typeof(ThreadStaticAttribute)))
                yield return "IslandHelper." + name;
        foreach (var name in SearchLists)
            if (IslandHelper?.GetField(name, Statics) is not { } f || f.FieldType != typeof(List<Jitter2.Dynamics.RigidBody>) || !f.IsDefined(typeof(ThreadStaticAttribute)))
                yield return "IslandHelper." + name;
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
