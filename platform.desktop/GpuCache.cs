using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Stuntway.Platform.Engine.Mesh;
using ETexture = Stuntway.Platform.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Stuntway.Platform.Desktop;

/// <summary>One engine mesh on the GPU: one Raylib mesh, or several for a mesh too large for 16-bit indices (at
/// most 65535 vertices a part). Kept by value in the cache's table, so a mesh first drawn in play costs no object.</summary>
internal struct GpuMesh
{
    /// <summary>The only part of a mesh that fits in one (nearly all of them).</summary>
    public RMesh single;
    /// <summary>The parts of a larger mesh (null otherwise).</summary>
    public RMesh[]? split;
    public int count;
    public int version;
    public bool uploaded;
    public long lastUsed;

    public readonly RMesh Part(int i) => split != null ? split[i] : single;

    public void Unload()
    {
        if (split != null) foreach (var p in split) Raylib.UnloadMesh(p);
        else if (count > 0) Raylib.UnloadMesh(single);
        split = null; single = default; count = 0;
    }
}

internal struct GpuTexture
{
    public RTexture texture;
    public int version;
    public bool uploaded;
    public long lastUsed;
}

/// <summary>
/// Uploads engine meshes and textures when first drawn and again when their version changes; frees those not
/// drawn for a while. Positions and normals are converted to the GL frame (Z negated) here, and each triangle's
/// corners are reordered so that our clockwise fronts stay fronts for GL.
/// The tables keep their entries by value and have room for a whole level from the start, so that what is first
/// drawn in play (a panel of the result screen, a prop switched on at the finish) makes no garbage; a mesh is
/// uploaded into native memory only.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Room in the tables from the start (they grow past it only for a larger scene).</summary>
    public const int MeshRoom = 2048, TextureRoom = 512;
    readonly Dictionary<EMesh, GpuMesh> meshes = new(MeshRoom, ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(TextureRoom, ReferenceEqualityComparer.Instance);
    public RTexture white;
    public long frame;
    public int uploads;

    public GpuCache()
    {
        byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
        white = new RTexture { Id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The mesh on the GPU, uploaded now when it is new or changed. The reference is valid until the next
    /// call of <see cref="Get(EMesh)"/> or <see cref="Sweep"/>.</summary>
    public ref readonly GpuMesh Get(EMesh mesh)
    {
        ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(meshes, mesh, out _);
        if (!g.uploaded || g.version != mesh.version)
        {
            g.Unload();
            Upload(mesh, ref g);
            g.version = mesh.version; g.uploaded = true;
            uploads++;
        }
        g.lastUsed = frame;
        return ref g;
    }

    public RTexture Get(ETexture? tex)
    {
        if (tex == null) return white;
        ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, tex, out _);
        if (!g.uploaded || g.version != tex.version)
        {
            if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
            g.texture = UploadTexture(tex);
            g.version = tex.version; g.uploaded = true;
            uploads++;
        }
        g.lastUsed = frame;
        return g.texture;
    }

    /// <summary>Frees what has not been drawn for <paramref name="frames"/> frames (entries are taken out while the
    /// tables are walked, which a dictionary allows, so no list of them is made).</summary>
    public void Sweep(long frames)
    {
        foreach (var kv in meshes)
            if (frame - kv.Value.lastUsed > frames) { kv.Value.Unload(); meshes.Remove(kv.Key); }
        foreach (var kv in textures)
            if (frame - kv.Value.lastUsed > frames) { Raylib.UnloadTexture(kv.Value.texture); textures.Remove(kv.Key); }
    }

    /// <summary>Meshes and textures held now.</summary>
    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>Uploads the mesh into <paramref name="g"/>: one part without any managed object when it fits.</summary>
    static void Upload(EMesh mesh, ref GpuMesh g)
    {
        var v = mesh.vertices; var t = mesh.triangles;
        if (v.Length == 0 || t.Length == 0) { g.count = 0; return; }
        if (v.Length <= 65535) { g.single = UploadPart(mesh, null, 0, t.Length); g.count = 1; return; }
        g.split = Upload(mesh);
        g.count = g.split.Length;
    }

    public static RMesh[] Upload(EMesh mesh)
    {
        var v = mesh.vertices; var t = mesh.triangles;
        if (v.Length == 0 || t.Length == 0) return Array.Empty<RMesh>();
        if (v.Length <= 65535) return new[] { UploadPart(mesh, null, 0, t.Length) };
        // Too many vertices for 16-bit indices: split into runs of triangles, each with its own vertices.
        var parts = new List<RMesh>();
        const int trianglesPerPart = 21845;
        for (int start = 0; start < t.Length; start += trianglesPerPart * 3)
            parts.Add(UploadPart(mesh, t, start, Math.Min(trianglesPerPart * 3, t.Length - start)));
        return parts.ToArray();
    }

    static RMesh UploadPart(EMesh mesh, int[]? expand, int start, int count)
    {
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors; var t = mesh.triangles;
        int vc = expand == null ? v.Length : count;
        var r = new RMesh(vc, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocTexCoords();
        if (c != null) r.AllocColors();
        if (expand == null) r.AllocIndices();
        var pv = r.VerticesAs<Vector3>(); var pn = r.NormalsAs<Vector3>(); var pt = r.TexCoordsAs<Vector2>();
        var pc = c != null ? r.ColorsAs<byte>() : default;
        for (int i = 0; i < vc; i++)
        {
            // Mirroring Z keeps each triangle's on-screen winding, so our clockwise fronts would be GL's backs:
            // the corners of each triangle are taken in reverse order (a, c, b).
            int s = expand == null ? i : expand[start + Reorder(i)];
            var p = v[s]; pv[i] = new Vector3(p.X, p.Y, -p.Z);
            var q = s < n.Length ? n[s] : Vector3.UnitY; pn[i] = new Vector3(q.X, q.Y, -q.Z);
            pt[i] = s < uv.Length ? uv[s] : Vector2.Zero;
            if (c != null)
            {
                var col = c[s];
                pc[i * 4] = ToByte(col.r); pc[i * 4 + 1] = ToByte(col.g); pc[i * 4 + 2] = ToByte(col.b); pc[i * 4 + 3] = ToByte(col.a);
            }
        }
        if (expand == null)
        {
            var pi = r.IndicesAs<ushort>();
            for (int i = 0; i < count; i++) pi[i] = (ushort)t[start + Reorder(i)];
        }
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    internal static RTexture UploadTexture(ETexture tex)
    {
        RTexture rt;
        bool pow2 = (tex.width & (tex.width - 1)) == 0 && (tex.height & (tex.height - 1)) == 0;
        bool mipmapped = tex.filter == Stuntway.Platform.Engine.TextureFilter.Bilinear && pow2;
        fixed (byte* p = tex.pixels)
        {
            // A smoothed texture whose sides are powers of two gets its smaller copies, made here (see MipChain).
            int levels = 1;
            byte* chain = mipmapped ? MipChain.Make(p, tex.width, tex.height, 4, out levels) : p;
            uint id = Rlgl.LoadTexture(chain, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, levels);
            if (mipmapped) Raylib.MemFree(chain);
            rt = new RTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (mipmapped) Raylib.SetTextureFilter(rt, Raylib_cs.TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(rt, tex.filter == Stuntway.Platform.Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt, tex.wrap == Stuntway.Platform.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return rt;
    }

    /// <summary>Index i of a triangle list with the second and third corner of every triangle swapped.</summary>
    internal static int Reorder(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var kv in meshes) kv.Value.Unload();
        foreach (var kv in textures) if (kv.Value.texture.Id != 0) Raylib.UnloadTexture(kv.Value.texture);
        meshes.Clear(); textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
    }
}
