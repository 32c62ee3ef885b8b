using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Tests.Support;

namespace Stuntway.Tests.Engine;

/// <summary>
/// Test classes run in parallel; the ones that make an engine run one at a time in the "engine" collection, as the
/// engine is one a process. A class that makes one and is not in it would now and then run beside another engine
/// test and corrupt it. This finds such a class before that happens: it follows the calls of every test class
/// (its methods, lambdas, local functions, async bodies, the helpers and fixtures they call, and the game and app
/// code they reach) and names each class that reaches what only the engine collection may use. A call through an
/// interface or a virtual method is followed to the method it names, not to every override.
/// </summary>
public class EngineCollectionTests
{
    /// <summary>What only the engine collection may reach: making an engine, and the process-wide statics beside it
    /// (the course library and its folder, the data folder override read by an in-process run of the app).</summary>
    static bool MakesOrShares(MethodBase m) =>
        m.DeclaringType == typeof(GameEngine) && m.IsConstructor && !m.IsStatic
        || m.DeclaringType == typeof(CourseLibrary)
        || m.DeclaringType == typeof(DataFolder) && m.Name is "set_Override" or "get_Override" or "get_Path";

    /// <summary>The current engine, behind every facade (Time, Log, Prefs, Input, GameObject, ...): beside an engine
    /// test it is that test's engine.</summary>
    static bool UsesCurrent(MethodBase m) => m.DeclaringType == typeof(GameEngine) && m.Name is "get_Current" or "get_TryCurrent";

    /// <summary>Classes outside the collection that reach the current engine only where it is safe beside an engine test.</summary>
    static readonly Dictionary<Type, string> SafeBeside = new()
    {
        [typeof(Audio.SoundBankTests)] = "the bank is built without a cache; only a failed cache write logs (a warning, to the current engine's log)",
        [typeof(Audio.SoundCacheTests)] = "only a failed cache write logs (a warning, to the current engine's log)",
        [typeof(Services.PrefsKillTests)] = "opens and reads preference files: a warning only for an unreadable file, and the save clock is never read",
    };

    [Fact]
    public void Every_test_class_that_makes_an_engine_or_touches_its_statics_is_in_the_engine_collection()
    {
        var graph = new CallGraph(OurAssemblies());
        var making = graph.Reaching(MakesOrShares);
        var onCurrent = graph.Reaching(UsesCurrent);
        // The check sees what it must: a host, the app run in this process, a fixture's host and a course trial make
        // engines; a tween and a new object use the current one.
        Assert.Contains(making, m => m.DeclaringType == typeof(Stuntway.Platform.Headless.HeadlessHost) && m.IsConstructor);
        Assert.Contains(making, m => m.DeclaringType == typeof(Stuntway.App.Program) && m.Name == "Run");
        Assert.Contains(making, m => m.DeclaringType == typeof(Gameplay.GameplayFixture) && m.Name == "Host");
        Assert.Contains(making, m => m.DeclaringType == typeof(Stuntway.Game.AutoDrive.CourseTrial) && m.Name == "Run");
        Assert.Contains(onCurrent, m => m.DeclaringType == typeof(GameObject) && m.IsConstructor);
        Assert.Contains(onCurrent, m => m.DeclaringType == typeof(Log) && m.Name == "Error");

        var testClasses = typeof(EngineCollectionTests).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                .Any(m => m.GetCustomAttributes<FactAttribute>(true).Any()))
            .ToList();
        Assert.Contains(typeof(Soak.SoakTests), testClasses);

        var missing = new List<string>();
        foreach (var t in testClasses.Where(t => !InEngineCollection(t)))
        {
            if (CallGraph.MethodsOf(t).FirstOrDefault(making.Contains) is { } made)
                missing.Add($"{t.FullName} (through {made.DeclaringType!.Name}.{made.Name}: {graph.PathTo(made, MakesOrShares)})");
            else if (!SafeBeside.ContainsKey(t) && CallGraph.MethodsOf(t).FirstOrDefault(onCurrent.Contains) is { } used)
                missing.Add($"{t.FullName} (through {used.DeclaringType!.Name}.{used.Name}: {graph.PathTo(used, UsesCurrent)})");
        }
        Assert.True(missing.Count == 0,
            "these classes make an engine, use the current one or touch its statics but are not in [Collection(\"engine\")], so they run beside engine tests:\n  "
            + string.Join("\n  ", missing));
    }

    /// <summary>The tests' assembly and the game's, the platform's and the app's that it loads.</summary>
    static List<Assembly> OurAssemblies()
    {
        var found = new Dictionary<string, Assembly>();
        var work = new Queue<Assembly>(new[] { typeof(EngineCollectionTests).Assembly });
        while (work.TryDequeue(out var a))
        {
            if (!found.TryAdd(a.GetName().Name!, a)) continue;
            foreach (var r in a.GetReferencedAssemblies())
                if (r.Name!.StartsWith("Stuntway", StringComparison.OrdinalIgnoreCase) && !found.ContainsKey(r.Name)) work.Enqueue(Assembly.Load(r));
        }
        Assert.Contains("Stuntway.Platform.Engine", found.Keys);
        Assert.Contains("stuntway", found.Keys);
        return found.Values.ToList();
    }

    static bool InEngineCollection(Type t) => t.GetCustomAttributesData().Any(a =>
        a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments.Count == 1 && (string?)a.ConstructorArguments[0].Value == EngineCollection.Name);

    /// <summary>Who calls whom among the methods of some assemblies, read from their code: calls, object creations and
    /// delegates made of methods; making a compiler-made class (a lambda's closure, an async or iterator body) counts
    /// as calling all its methods.</summary>
    sealed class CallGraph
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

        readonly HashSet<Assembly> ours;
        readonly Dictionary<MethodBase, List<MethodBase>> calls = new(Same.Methods);

        public CallGraph(IEnumerable<Assembly> assemblies)
        {
            ours = assemblies.ToHashSet();
            foreach (var a in ours)
                foreach (var t in a.GetTypes())
                    foreach (var m in MethodsOf(t, nested: false))
                        calls[m] = Callees(m).ToList();
        }

        /// <summary>The methods of a type, its constructors and accessors, and those of the types nested in it.</summary>
        public static IEnumerable<MethodBase> MethodsOf(Type t, bool nested = true)
        {
            foreach (var m in t.GetMethods(All)) yield return m;
            foreach (var c in t.GetConstructors(All)) yield return c;
            if (nested) foreach (var n in t.GetNestedTypes(All)) foreach (var m in MethodsOf(n)) yield return m;
        }

        /// <summary>Every method that reaches, through calls, one for which <paramref name="target"/> holds.</summary>
        public HashSet<MethodBase> Reaching(Func<MethodBase, bool> target)
        {
            var callers = new Dictionary<MethodBase, List<MethodBase>>(Same.Methods);
            foreach (var (m, cs) in calls)
                foreach (var c in cs)
                {
                    if (!callers.TryGetValue(c, out var l)) callers[c] = l = new();
                    l.Add(m);
                }
            var found = calls.Keys.Concat(callers.Keys).Where(target).ToHashSet(Same.Methods);
            var work = new Queue<MethodBase>(found);
            while (work.TryDequeue(out var m))
                foreach (var caller in callers.GetValueOrDefault(m) ?? new())
                    if (found.Add(caller)) work.Enqueue(caller);
            return found;
        }

        /// <summary>One chain of calls from <paramref name="from"/> to a target, for the message.</summary>
        public string PathTo(MethodBase from, Func<MethodBase, bool> target)
        {
            var back = new Dictionary<MethodBase, MethodBase?>(Same.Methods) { [from] = null };
            var work = new Queue<MethodBase>(new[] { from });
            while (work.TryDequeue(out var m))
            {
                if (target(m))
                {
                    var chain = new List<string>();
                    for (MethodBase? s = m; s != null; s = back[s]) chain.Add($"{s.DeclaringType?.Name}.{s.Name}");
                    chain.Reverse();
                    return string.Join(" -> ", chain);
                }
                foreach (var c in calls.GetValueOrDefault(m) ?? new())
                    if (back.TryAdd(c, m)) work.Enqueue(c);
            }
            return "?";
        }

        IEnumerable<MethodBase> Callees(MethodBase m) => MethodBodies.Calls(m).SelectMany(Expand);

        /// <summary>A called method as the graph keys it (its generic definition), and what making a compiler-made
        /// class or starting a compiler-made async body runs.</summary>
        IEnumerable<MethodBase> Expand(MethodBase callee)
        {
            var def = Definition(callee);
            yield return def;
            var made = new List<Type>();
            if (callee.IsConstructor && callee.DeclaringType != null) made.Add(callee.DeclaringType);
            if (callee is MethodInfo { IsGenericMethod: true } g) made.AddRange(g.GetGenericArguments());
            foreach (var t in made)
            {
                var td = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
                if (!ours.Contains(td.Assembly) || !td.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                foreach (var x in MethodsOf(td, nested: false)) yield return x;
            }
        }

        /// <summary>One method however reflection handed it over (from its type, or from a call in some code).</summary>
        sealed class Same : IEqualityComparer<MethodBase>
        {
            public static readonly Same Methods = new();
            public bool Equals(MethodBase? a, MethodBase? b) => a == null ? b == null : b != null && a.MetadataToken == b.MetadataToken && a.Module == b.Module;
            public int GetHashCode(MethodBase m) => HashCode.Combine(m.MetadataToken, m.Module);
        }

        static MethodBase Definition(MethodBase m)
        {
            if (m is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } g) m = g.GetGenericMethodDefinition();
            if (m.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false })
                m = m.Module.ResolveMethod(m.MetadataToken) ?? m;
            return m;
        }
    }
}
