using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p, float tolerance = 1e-4f)
    {
        var lo = center - size * 0.5f; var hi = center + size * 0.5f;
        return p.X >= lo.X - tolerance && p.Y >= lo.Y - tolerance && p.Z >= lo.Z - tolerance
            && p.X <= hi.X + tolerance && p.Y <= hi.Y + tolerance && p.Z <= hi.Z + tolerance;
    }

    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f; size = hi - lo;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    /// <summary>The box around this one after transforming its eight corners.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        var a = center - size * 0.5f; var b = center + size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z), m);
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        return FromMinMax(lo, hi);
    }

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>
/// Triangles to draw: vertices with normals, texture coordinates and optional colours, and indices three per
/// triangle. A triangle faces the viewer when its corners run clockwise as seen from the front (our frame:
/// +X right, +Y up, +Z forward); normals point outward. <see cref="version"/> changes on every edit so the
/// backend uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[]? _colors;
    int[] _triangles = Array.Empty<int>();
    Bounds _bounds;

    public string name;
    public int version { get; private set; }

    public Mesh(string name = "mesh") { this.name = name; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? colors { get => _colors; set { _colors = value; Changed(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices must come in threes", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Changed();
        }
    }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;
    public Bounds bounds => _bounds;

    /// <summary>Sets every array at once (one version bump), checking that they agree.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors != null && colors.Length != vertices.Length))
            throw new ArgumentException("normals, uvs and colours need one entry per vertex");
        _vertices = vertices; _normals = normals; _uv = uv; _colors = colors; _triangles = Array.Empty<int>();
        this.triangles = triangles;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (shared vertices average their faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var fn = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    /// <summary>Tells the backend the arrays were edited in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>The (unnormalised) normal of a triangle whose corners run clockwise seen from its front.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    void Changed() => version++;

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {triangleCount} triangles)";
}
