using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Stuntway.Tests.Architecture;

/// <summary>
/// The layers' boundaries, read from the compiled assemblies. The engine layer is a project of its own
/// (platform/engine/engine.csproj) that references no other project, so the compiler already refuses engine code
/// that names the vehicle package, the adverts, analytics, tweening or the headless host; these tests keep the project
/// references and the internals access from drifting back.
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
    [InlineData("Stuntway.Platform.Engine", new[] { "Stuntway.Platform", "Stuntway.Game", "Stuntway.Platform.Desktop", "stuntway", "Stuntway.Bench", "Raylib-cs" })]
    // The desktop backend draws the engine's model: it does not see the services above the engine, nor the game.
    [InlineData("Stuntway.Platform.Desktop", new[] { "Stuntway.Platform", "Stuntway.Game", "stuntway", "Stuntway.Bench", "Jitter2" })]
    // The services and packages on top of the engine know nothing of the desktop or the game.
    [InlineData("Stuntway.Platform", new[] { "Stuntway.Platform.Desktop", "Stuntway.Game", "stuntway", "Stuntway.Bench", "Raylib-cs" })]
    // The game reaches Raylib and Jitter2 only through the engine layer.
    [InlineData("Stuntway.Game", new[] { "Stuntway.Platform.Desktop", "stuntway", "Stuntway.Bench", "Raylib-cs", "Jitter2" })]
    // The shipped game carries no benchmarks.
    [InlineData("stuntway", new[] { "Stuntway.Bench", "BenchmarkDotNet" })]
    public void An_assembly_refers_to_none_of_the_layers_it_must_not_see(string assembly, string[] forbidden)
    {
        var refs = References(assembly);
        Assert.Contains("System.Runtime", refs);   // the metadata was read
        var seen = refs.Intersect(forbidden).ToList();
        Assert.True(seen.Count == 0, $"{assembly} refers to {string.Join(", ", seen)}, which it must not see");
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

    [Fact]
    public void Namespaces_follow_folders_and_no_type_is_named_like_its_namespace()
    {
        var root = RepoRoot();
        var wrong = new List<string>();
        foreach (var (folder, ns) in new[] { ("app", "Stuntway.App"), ("game", "Stuntway.Game"), ("platform", "Stuntway.Platform"),
                                             ("platform.desktop", "Stuntway.Platform.Desktop"), ("bench", "Stuntway.Bench") })
        {
            var top = Path.Combine(root, folder);
            foreach (var file in Directory.EnumerateFiles(top, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(top, Path.GetDirectoryName(file)!);
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
                if (folder == "platform" && rel.StartsWith("platform.desktop", StringComparison.Ordinal)) continue;
                var parts = rel == "." ? Array.Empty<string>() : rel.Split(Path.DirectorySeparatorChar);
                // The engine layer is one namespace over its subfolders (audio, physics, rendering, widgets).
                if (folder == "platform" && parts.Length > 1 && parts[0] == "engine") parts = new[] { "engine" };
                var expected = string.Join('.', new[] { ns }.Concat(parts));
                var declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal))?[10..].TrimEnd(';', ' ');
                if (declared != null && !string.Equals(declared, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{Path.GetRelativePath(root, file)}: namespace {declared}, folder says {expected}");
            }
        }
        foreach (var name in new[] { "Stuntway.Platform.Engine", "Stuntway.Platform", "Stuntway.Platform.Desktop", "Stuntway.Game", "stuntway" })
            foreach (var t in Assembly.LoadFrom(Path.Combine(Bin, name + ".dll")).GetTypes())
                if (t.Namespace != null && t.DeclaringType == null && t.Name == t.Namespace[(t.Namespace.LastIndexOf('.') + 1)..])
                    wrong.Add($"{t.FullName}: a type named like its namespace");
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
