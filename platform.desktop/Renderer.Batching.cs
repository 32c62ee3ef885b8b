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
    void RebuildStatic(RenderWorld world)
    {
        foreach (var b in staticBatches) foreach (var p in b.parts) Raylib.UnloadMesh(p);
        staticBatches.Clear();
        var groups = new Dictionary<(EMaterial, bool), List<(EMesh, Matrix4x4)>>();
        var order = new List<(EMaterial, bool)>();
        foreach (var r in world.Renderers)
        {
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null) continue;
            var key = (r.sharedMaterial, r.castShadows);
            if (!groups.TryGetValue(key, out var list)) { list = new(); groups[key] = list; order.Add(key); }
            list.Add((r.mesh, r.transform.localToWorldMatrix));
        }
        foreach (var key in order)
        {
            var merged = MeshGen.Merge(groups[key], 65535, key.Item1.name);
            var parts = new List<RMesh>();
            foreach (var m in merged) parts.AddRange(GpuCache.Upload(m));
            staticBatches.Add(new StaticBatch { material = key.Item1, castShadows = key.Item2, parts = parts.ToArray() });
        }
        builtStaticVersion = world.staticVersion;
        builtFor = world;
    }

    /// <summary>Number of merged static meshes (draw calls the static scenery costs).</summary>
    public int StaticDrawCalls { get { int n = 0; foreach (var b in staticBatches) n += b.parts.Length; return n; } }
}
