using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using EMaterial = Stuntway.Platform.Engine.Material;
using EMesh = Stuntway.Platform.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Stuntway.Platform.Desktop;

// Static geometry merged per material, rebuilt when the scenery changes.
public sealed unsafe partial class Renderer
{
    // Kept for the next rebuild: a change of the scenery with nothing to merge (no static renderer) makes nothing.
    readonly Dictionary<(EMaterial, bool), List<(EMesh, Matrix4x4)>> staticGroups = new();
    readonly List<(EMaterial, bool)> staticOrder = new();

    void RebuildStatic(RenderWorld world)
    {
        foreach (var b in staticBatches) foreach (var p in b.parts) Raylib.UnloadMesh(p);
        staticBatches.Clear();
        staticGroups.Clear();
        staticOrder.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null) continue;
            var key = (r.sharedMaterial, r.castShadows);
            if (!staticGroups.TryGetValue(key, out var list)) { list = new(); staticGroups[key] = list; staticOrder.Add(key); }
            list.Add((r.mesh, r.transform.localToWorldMatrix));
        }
        foreach (var key in staticOrder)
        {
            var merged = MeshGen.Merge(staticGroups[key], 65535, key.Item1.name);
            var parts = new List<RMesh>();
            foreach (var m in merged) parts.AddRange(GpuCache.Upload(m));
            staticBatches.Add(new StaticBatch { material = key.Item1, castShadows = key.Item2, parts = parts.ToArray() });
        }
        // The lists hold meshes and materials of the scenery: not kept past the rebuild.
        staticGroups.Clear(); staticOrder.Clear();
        builtStaticVersion = world.staticVersion;
        builtFor = world;
    }

    /// <summary>Number of merged static meshes (draw calls the static scenery costs).</summary>
    public int StaticDrawCalls { get { int n = 0; foreach (var b in staticBatches) n += b.parts.Length; return n; } }
}
