/*
 * Schedule finds a parameterless method by reflection, caches it for all invokers, binds it to its
 * owner and appends an entry with a due time. Run fires the entries that are due and is the only
 * place they are removed. Cancel just marks them, so a running call can cancel or schedule without
 * shifting the indices Run is walking.
 */
using System.Reflection;

namespace Stuntway.Platform.Engine;

/// <summary>Delayed and repeating calls of a behaviour's operation by name, on game time.</summary>
public sealed class Invoker
{
    sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action call = null!;
        public double due;
        /// <summary>
        /// Game time between calls; zero or less makes the entry fire once.
        /// </summary>
        public float rate;
        public bool cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo> methods = new();
    readonly GameEngine engine;
    readonly List<Entry> entries = new();
    internal Invoker(GameEngine e) { engine = e; }

    /// <summary>
    /// Includes cancelled entries until the next Run sweeps them out.
    /// </summary>
    public int Count => entries.Count;

    static MethodInfo Lookup(Type t, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((t, name), out var m)) return m;
            // Reflection does not return private methods inherited from a base class, so those end
            // in the exception.
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException($"{t.Name} has no operation '{name}' without arguments");
            methods[(t, name)] = m;
            return m;
        }
    }

    internal void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        var m = Lookup(owner.GetType(), name);
        entries.Add(new Entry
        {
            owner = owner,
            name = name,
            call = (Action)Delegate.CreateDelegate(typeof(Action), owner, m),
            due = engine.Clock.gameTime + Math.Max(0f, delay),
            rate = rate,
        });
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.owner == owner && (name == null || e.name == name)) e.cancelled = true;
    }

    internal bool IsScheduled(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.cancelled && e.owner == owner && (name == null || e.name == name)) return true;
        return false;
    }

    internal void Run()
    {
        double now = engine.Clock.gameTime + 1e-6;
        // Entries added by a call during this pass lie beyond n and wait for the next Run.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            int guard = 0;
            // Catches up on missed repeats: due 1.0, rate 0.5 and now 2.1 gives three calls and
            // leaves due at 2.5. After 64 calls the rest wait for the next Run.
            while (!e.cancelled && e.due <= now && guard++ < 64)
            {
                // Updated before the call, so a throwing one-shot is not retried and a call may
                // cancel or reschedule its own name.
                if (e.rate > 0f) e.due += e.rate; else e.cancelled = true;
                try { e.call(); }
                catch (Exception ex) { Log.Exception(ex, $"{e.owner.GetType().Name}.{e.name}"); }
            }
        }
        entries.RemoveAll(static e => e.cancelled);
    }
}
