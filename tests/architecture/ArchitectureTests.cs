using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Stuntway.Tests.Architecture;

/// <summary>
/// The layers' boundaries, read from the compiled assemblies and the project files. Each layer is a project of its
/// own, so the compiler refuses code that names a layer its project does not reference: the engine layer
/// (platform/engine/engine.csproj) references no other project; Stuntway.Platform (platform/platform.csproj: the
/// vehicle package, adverts, analytics, tweening, the run summary's sources) the engine; the headless host
/// (platform/headless/headless.csproj, Stuntway.Platform.Headless) Stuntway.Platform, and only the app, the tests and
/// the benchmarks reference it; the developers' scenes (tools/scenes/scenes.csproj: the renderer's demo and the
/// driving sandbox) sit on the desktop backend and the vehicle package. These tests keep the project references and
/// the internals access from drifting back.
/// <para>
/// The namespace rule: a file's namespace is Stuntway followed by its folders from the repository root, each folder
/// a part written in PascalCase (folder names are matched without regard to case, and a dot in a folder name parts
/// it: platform.desktop is Stuntway.Platform.Desktop, game/autodrive Stuntway.Game.AutoDrive, tests/engine
/// Stuntway.Tests.Engine). The one exception is the engine layer: a single namespace, Stuntway.Platform.Engine, over
/// platform/engine and all its subfolders (audio, physics, rendering, widgets). Only a file that declares no type (a
/// program of top-level statements, assembly attributes) has no namespace. Each namespace belongs to one assembly,
/// no type is named like its namespace.
/// </para>
/// </summary>
public class ArchitectureTests
{
    static readonly string Bin = AppContext.BaseDirectory;

    /// <summary>The names of the assemblies <paramref name="assembly"/> refers to, read from its metadata.</summary>
    static List<string> References(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(Bin, assembly + ".dll")));
        var md = pe.GetMetadataReader();
        return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
    }

    static List<string> FriendsOf(string assembly) =>
        Assembly.LoadFrom(Path.Combine(Bin, assembly + ".dll")).GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName.Split(',')[0]).ToList();

    [Theory]
    // The engine layer sees only the libraries it is built on.
    [InlineData("Stuntway.Platform.Engine", new[] { "Stuntway.Platform", "Stuntway.Game", "Stuntway.Platform.Desktop", "Stuntway.Platform.Headless", "Stuntway.Tools.Scenes", "stuntway", "Stuntway.Bench", "Raylib-cs" })]
    // The desktop backend draws the engine's model: it does not see the services above the engine, the headless host, nor the game.
    [InlineData("Stuntway.Platform.Desktop", new[] { "Stuntway.Platform", "Stuntway.Game", "Stuntway.Platform.Headless", "Stuntway.Tools.Scenes", "stuntway", "Stuntway.Bench", "Jitter2" })]
    // The services and packages on top of the engine know nothing of the desktop, the headless host or the game.
    [InlineData("Stuntway.Platform", new[] { "Stuntway.Platform.Desktop", "Stuntway.Platform.Headless", "Stuntway.Tools.Scenes", "Stuntway.Game", "stuntway", "Stuntway.Bench", "Raylib-cs" })]
    // The headless host runs the engine and the platform's services, and nothing of the desktop or the game.
    [InlineData("Stuntway.Platform.Headless", new[] { "Stuntway.Platform.Desktop", "Stuntway.Tools.Scenes", "Stuntway.Game", "stuntway", "Stuntway.Bench", "Raylib-cs" })]
    // The game reaches Raylib and Jitter2 only through the engine layer, and gives its run summary without seeing the headless host.
    [InlineData("Stuntway.Game", new[] { "Stuntway.Platform.Desktop", "Stuntway.Platform.Headless", "Stuntway.Tools.Scenes", "stuntway", "Stuntway.Bench", "Raylib-cs", "Jitter2" })]
    // The developers' scenes are made of the engine, the vehicle package and the desktop backend, not of the game.
    [InlineData("Stuntway.Tools.Scenes", new[] { "Stuntway.Game", "Stuntway.Platform.Headless", "stuntway", "Stuntway.Bench" })]
    // The shipped game carries no benchmarks.
    [InlineData("stuntway", new[] { "Stuntway.Bench", "BenchmarkDotNet" })]
    public void An_assembly_refers_to_none_of_the_layers_it_must_not_see(string assembly, string[] forbidden)
    {
        var refs = References(assembly);
        Assert.Contains("System.Runtime", refs);   // the metadata was read
        var seen = refs.Intersect(forbidden).ToList();
        Assert.True(seen.Count == 0, $"{assembly} refers to {string.Join(", ", seen)}, which it must not see");
    }

    /// <summary>The project files of the solution, each with the projects it references directly (full paths).</summary>
    static Dictionary<string, List<string>> ProjectGraph()
    {
        var root = RepoRoot();
        var graph = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Path.Combine(root, "Stuntway.sln")))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^Project\(""[^""]*""\) = ""[^""]*"", ""([^""]+\.csproj)""");
            if (!m.Success) continue;
            var project = Path.GetFullPath(Path.Combine(root, m.Groups[1].Value.Replace('\\', Path.DirectorySeparatorChar)));
            var doc = System.Xml.Linq.XDocument.Load(project);
            graph[project] = doc.Descendants("ProjectReference")
                .Select(r => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, r.Attribute("Include")!.Value.Replace('\\', Path.DirectorySeparatorChar))))
                .ToList();
        }
        return graph;
    }

    static string ProjectPath(string relative) => Path.GetFullPath(Path.Combine(RepoRoot(), relative));

    /// <summary>Every project <paramref name="project"/> builds on, directly or through others.</summary>
    static HashSet<string> ReachedFrom(Dictionary<string, List<string>> graph, string project)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>(graph[project]);
        while (todo.Count > 0)
        {
            var p = todo.Pop();
            if (seen.Add(p) && graph.TryGetValue(p, out var next)) foreach (var n in next) todo.Push(n);
        }
        return seen;
    }

    [Theory]
    [InlineData("platform/engine/engine.csproj")]
    [InlineData("platform/platform.csproj")]
    [InlineData("platform.desktop/platform.desktop.csproj")]
    [InlineData("game/game.csproj")]
    public void The_headless_host_and_the_developers_scenes_are_out_of_reach_of_the_layers_below_the_app(string project)
    {
        var graph = ProjectGraph();
        Assert.True(graph.ContainsKey(ProjectPath(project)), $"{project} is not in the solution");
        var reached = ReachedFrom(graph, ProjectPath(project));
        Assert.DoesNotContain(ProjectPath("platform/headless/headless.csproj"), reached);
        Assert.DoesNotContain(ProjectPath("tools/scenes/scenes.csproj"), reached);
    }

    [Fact]
    public void Only_the_app_the_tests_and_the_benchmarks_reference_the_headless_host()
    {
        var graph = ProjectGraph();
        var headless = ProjectPath("platform/headless/headless.csproj");
        Assert.Contains(headless, graph.Keys);   // it is built with the solution
        var users = graph.Where(p => p.Value.Contains(headless)).Select(p => Path.GetRelativePath(RepoRoot(), p.Key).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "app/app.csproj", "bench/bench.csproj", "tests/tests.csproj" }, users);
    }

    [Fact]
    public void The_app_ships_without_benchmark_libraries()
    {
        // The app's dependency file lists every library that goes out with it, used in code or not.
        var deps = File.ReadAllText(Path.Combine(AppFolder(), "stuntway.deps.json"));
        Assert.Contains("Stuntway.Platform.Engine", deps);
        Assert.DoesNotContain("BenchmarkDotNet", deps);
        Assert.DoesNotContain("Stuntway.Bench", deps);
    }

    [Theory]
    [InlineData("Stuntway.Platform.Engine")]
    [InlineData("Stuntway.Platform")]
    public void The_desktop_backend_gets_no_access_to_engine_internals(string assembly)
    {
        var friends = FriendsOf(assembly);
        Assert.Contains("Stuntway.Tests", friends);   // the attributes were read
        Assert.DoesNotContain("Stuntway.Platform.Desktop", friends);
        Assert.DoesNotContain("stuntway", friends);
    }

    [Fact]
    public void Every_engine_type_lives_in_the_engine_namespace()
    {
        var outside = Assembly.LoadFrom(Path.Combine(Bin, "Stuntway.Platform.Engine.dll")).GetTypes()
            .Where(t => t.Namespace != null && t.Namespace != "Stuntway.Platform.Engine" && !t.Namespace.StartsWith("System", StringComparison.Ordinal)
                        && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
            .Select(t => t.FullName).ToList();
        Assert.True(outside.Count == 0, "engine types outside Stuntway.Platform.Engine: " + string.Join(", ", outside));
    }

    /// <summary>The namespace a source file in <paramref name="folder"/> (relative to the repository root) declares.</summary>
    static string NamespaceOfFolder(string folder)
    {
        var parts = folder.Split('/', '\\').Where(p => p.Length > 0 && p != ".").SelectMany(p => p.Split('.')).ToList();
        // The engine layer is one namespace over its subfolders (audio, physics, rendering, widgets).
        if (parts.Count > 2 && parts[0] == "platform" && parts[1] == "engine") parts = parts.Take(2).ToList();
        return string.Join('.', new[] { "Stuntway" }.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..])));
    }

    [Theory]
    [InlineData("app", "Stuntway.App")]
    [InlineData("game/autodrive", "Stuntway.Game.AutoDrive")]
    [InlineData("game/content/coursekit", "Stuntway.Game.Content.CourseKit")]
    [InlineData("platform", "Stuntway.Platform")]
    [InlineData("platform/engine", "Stuntway.Platform.Engine")]
    [InlineData("platform/engine/physics", "Stuntway.Platform.Engine")]
    [InlineData("platform/headless", "Stuntway.Platform.Headless")]
    [InlineData("platform.desktop", "Stuntway.Platform.Desktop")]
    [InlineData("tools/scenes", "Stuntway.Tools.Scenes")]
    [InlineData("tests/engine", "Stuntway.Tests.Engine")]
    public void A_folder_gives_its_namespace(string folder, string expected) =>
        Assert.Equal(expected, NamespaceOfFolder(folder), StringComparer.OrdinalIgnoreCase);

    [Fact]
    public void Namespaces_follow_folders_and_no_type_is_named_like_its_namespace()
    {
        var root = RepoRoot();
        var wrong = new List<string>();
        var declaration = new System.Text.RegularExpressions.Regex(@"^namespace\s+([\w.]+)", System.Text.RegularExpressions.RegexOptions.Multiline);
        var type = new System.Text.RegularExpressions.Regex(@"^\s*(?:(?:public|internal|private|protected|sealed|static|abstract|partial|readonly|ref|unsafe|file)\s+)*(?:class|struct|record|interface|enum|delegate)\s",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
            if (folder.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj" || p.StartsWith('.'))) continue;
            files++;
            var text = File.ReadAllText(file);
            var expected = NamespaceOfFolder(folder);
            var declared = declaration.Matches(text).Select(m => m.Groups[1].Value).ToList();
            var where = Path.GetRelativePath(root, file);
            if (declared.Count == 0 && type.IsMatch(text)) wrong.Add($"{where}: types outside any namespace, folder says {expected}");
            foreach (var ns in declared)
            {
                if (!string.Equals(ns, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{where}: namespace {ns}, folder says {expected}");
                else if (ns.Split('.').Any(part => !char.IsUpper(part[0])))
                    wrong.Add($"{where}: namespace {ns} is not written in PascalCase");
            }
        }
        Assert.True(files > 300, $"only {files} source files found under {root}");   // the tree was walked
        foreach (var name in OurAssemblies.Keys)
            foreach (var t in Assembly.LoadFrom(Path.Combine(Bin, name + ".dll")).GetTypes())
                if (t.Namespace != null && t.DeclaringType == null && t.Name == t.Namespace[(t.Namespace.LastIndexOf('.') + 1)..])
                    wrong.Add($"{t.FullName}: a type named like its namespace");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The game's assemblies in the tests' build output, each with the namespace its types live under.</summary>
    static readonly Dictionary<string, string> OurAssemblies = new()
    {
        ["Stuntway.Platform.Engine"] = "Stuntway.Platform.Engine",
        ["Stuntway.Platform"] = "Stuntway.Platform",
        ["Stuntway.Platform.Headless"] = "Stuntway.Platform.Headless",
        ["Stuntway.Platform.Desktop"] = "Stuntway.Platform.Desktop",
        ["Stuntway.Tools.Scenes"] = "Stuntway.Tools.Scenes",
        ["Stuntway.Game"] = "Stuntway.Game",
        ["stuntway"] = "Stuntway.App",
        ["Stuntway.Tests"] = "Stuntway.Tests",
    };

    static bool Under(string ns, string root) => ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    [Fact]
    public void Each_namespace_belongs_to_one_assembly()
    {
        var wrong = new List<string>();
        foreach (var (name, root) in OurAssemblies)
            foreach (var t in Assembly.LoadFrom(Path.Combine(Bin, name + ".dll")).GetTypes())
            {
                if (t.Namespace == null || Under(t.Namespace, "System") || Under(t.Namespace, "Microsoft") || Under(t.Namespace, "Coverlet")) continue;
                // The assembly whose namespace is the longest that holds this type's (Stuntway.Platform.Engine over Stuntway.Platform).
                var owner = OurAssemblies.Where(a => Under(t.Namespace, a.Value)).OrderByDescending(a => a.Value.Length).Select(a => a.Key).FirstOrDefault();
                if (owner != name) wrong.Add($"{t.FullName} is in {name}, its namespace says {owner ?? "none of ours"}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(Bin); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) return dir.FullName;
        throw new InvalidOperationException("the source tree is not above " + Bin);
    }

    /// <summary>The app's build output of the same configuration as these tests, found from the source tree.</summary>
    static string AppFolder()
    {
        // tests/bin/CONFIG/TFM/ -> app/bin/CONFIG/TFM/
        var tfm = new DirectoryInfo(Bin.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        var root = config.Parent!.Parent!.Parent!;
        var folder = Path.Combine(root.FullName, "app", "bin", config.Name, tfm.Name);
        Assert.True(Directory.Exists(folder), $"no app build at {folder}");
        return folder;
    }
}
