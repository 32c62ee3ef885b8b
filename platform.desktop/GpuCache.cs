using System.Numerics;
using Raylib_cs;
using EMesh = Stuntway.Platform.Engine.Mesh;
using ETexture = Stuntway.Platform.Engine.Texture2D;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Stuntway.Platform.Desktop;

/// <summary>One engine mesh on the GPU: one or more Raylib meshes (16-bit indices hold at most 65535 vertices).</summary>
internal sealed class GpuMesh
{
    public RMesh[] parts = Array.Empty<RMesh>();
    public int version = -1;
    public long lastUsed;
    public void Unload() { foreach (var p in parts) Raylib.UnloadMesh(p); parts = Array.Empty<RMesh>(); }
}

internal sealed class GpuTexture
{
    public RTexture texture;
    public int version = -1;
    public long lastUsed;
}

/// <summary>
/// Uploads engine meshes and textures when first drawn and again when their version changes; frees those not
/// drawn for a while. Positions and normals are converted to the GL frame (Z negated) here, and each triangle's
/// corners are reordered so that our clockwise fronts stay fronts for GL.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> staleMeshes = new();
    readonly List<ETexture> staleTextures = new();
    public RTexture white;
    public long frame;
    public int uploads;

    public GpuCache()
    {
        byte* px = stackalloc byte[4] { 255, 255, 255, 255 };
        white = new RTexture { Id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public GpuMesh Get(EMesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); meshes[mesh] = g; }
        if (g.version != mesh.version) { g.Unload(); g.parts = Upload(mesh); g.version = mesh.version; uploads++; }
        g.lastUsed = frame;
        return g;
    }

    public RTexture Get(ETexture? tex)
    {
        if (tex == null) return white;
        if (!textures.TryGetValue(tex, out var g)) { g = new GpuTexture(); textures[tex] = g; }
        if (g.version != tex.version)
        {
            if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
            g.texture = UploadTexture(tex);
            g.version = tex.version;
            uploads++;
        }
        g.lastUsed = frame;
        return g.texture;
    }

    /// <summary>Frees what has not been drawn for <paramref name="frames"/> frames.</summary>
    public void Sweep(long frames)
    {
        staleMeshes.Clear(); staleTextures.Clear();
        foreach (var kv in meshes) if (frame - kv.Value.lastUsed > frames) staleMeshes.Add(kv.Key);
        foreach (var kv in textures) if (frame - kv.Value.lastUsed > frames) staleTextures.Add(kv.Key);
        foreach (var m in staleMeshes) { meshes[m].Unload(); meshes.Remove(m); }
        foreach (var t in staleTextures) { Raylib.UnloadTexture(textures[t].texture); textures.Remove(t); }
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
        foreach (var g in meshes.Values) g.Unload();
        foreach (var g in textures.Values) if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
        meshes.Clear(); textures.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
    }
}
