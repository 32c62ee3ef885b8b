using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Collects vertices and triangles and turns them into a <see cref="Mesh"/>. Quads and triangles are given
/// with the direction they face; the builder orders their corners so they run clockwise seen from that side.
/// Texture coordinates have their origin at the bottom-left of the picture.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    readonly List<int> tris = new();
    bool anyColor;

    public int vertexCount => pos.Count;
    public int indexCount => tris.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv) => AddVertex(p, n, uv, Color.white, false);

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c) => AddVertex(p, n, uv, c, true);

    int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c, bool coloured)
    {
        if (coloured && c != Color.white) anyColor = true;
        pos.Add(p); nrm.Add(n); uvs.Add(uv); cols.Add(c);
        return pos.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

    /// <summary>Adds the triangle a, b, c in the order that makes it face <paramref name="facing"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 facing)
    {
        if (Vector3.Dot(Mesh.FaceNormal(pos[a], pos[b], pos[c]), facing) >= 0f) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>
    /// A flat quad facing <paramref name="normal"/>: corners p0..p3 go around its edge in either direction;
    /// uv0..uv3 are theirs.
    /// </summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color? color = null)
    {
        var n = Vector3.Normalize(normal);
        var c = color ?? Color.white;
        int i0 = AddVertex(p0, n, uv0, c, color.HasValue), i1 = AddVertex(p1, n, uv1, c, color.HasValue);
        int i2 = AddVertex(p2, n, uv2, c, color.HasValue), i3 = AddVertex(p3, n, uv3, c, color.HasValue);
        AddTriangleFacing(i0, i1, i2, n);
        AddTriangleFacing(i0, i2, i3, n);
    }

    /// <summary>A rectangle centred at <paramref name="center"/>, facing <paramref name="normal"/>, spanning
    /// ±<paramref name="halfRight"/> and ±<paramref name="halfUp"/>. The picture is upright with <paramref name="halfUp"/> up.</summary>
    public void AddRect(Vector3 center, Vector3 normal, Vector3 halfRight, Vector3 halfUp, Vector2 uvScale, Color? color = null)
        => AddQuad(center - halfRight - halfUp, center - halfRight + halfUp, center + halfRight + halfUp, center + halfRight - halfUp, normal,
            new Vector2(0, 0), new Vector2(0, uvScale.Y), uvScale, new Vector2(uvScale.X, 0), color);

    /// <summary>
    /// A ribbon between two edges (a road surface, a kerb, a wall): quads join left[i], left[i+1], right[i+1],
    /// right[i]. Seen with the edges running away from the viewer and left on the left, the ribbon faces the viewer
    /// (for a road laid along +Z with left at -X, it faces up). Normals are smooth along the ribbon. V runs along
    /// the ribbon at <paramref name="vPerMetre"/>, U across it from 0 (left) to <paramref name="uAcross"/> (right).
    /// </summary>
    public void AddStrip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, float vPerMetre = 0.1f, float uAcross = 1f, Color? color = null)
    {
        if (left.Count != right.Count) throw new ArgumentException("both edges need the same number of points");
        if (left.Count < 2) throw new ArgumentException("a strip needs at least two points a side");
        var c = color ?? Color.white;
        int n = left.Count;
        int first = pos.Count;
        float v = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) v += Vector3.Distance((left[i] + right[i]) * 0.5f, (left[i - 1] + right[i - 1]) * 0.5f) * vPerMetre;
            var mid = (left[i] + right[i]) * 0.5f;
            var prev = i > 0 ? (left[i - 1] + right[i - 1]) * 0.5f : mid;
            var next = i < n - 1 ? (left[i + 1] + right[i + 1]) * 0.5f : mid;
            var normal = Vector3.Cross(next - prev, right[i] - left[i]);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            AddVertex(left[i], normal, new Vector2(0, v), c, color.HasValue);
            AddVertex(right[i], normal, new Vector2(uAcross, v), c, color.HasValue);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int l0 = first + 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            // left[i], left[i+1], right[i+1] runs clockwise seen from the front side described above.
            AddTriangle(l0, l1, r1);
            AddTriangle(l0, r1, r0);
        }
    }

    /// <summary>Adds a whole mesh, moved by <paramref name="transform"/> (row-vector convention, as Transform uses)
    /// and coloured by <paramref name="tint"/>. A mirroring transform keeps the triangles facing outward.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int baseIndex = pos.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0f;
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var col = mesh.colors;
        var t = tint ?? Color.white;
        if (tint.HasValue && t != Color.white) anyColor = true;
        if (col != null) anyColor = true;
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(Vector3.Transform(v[i], transform));
            var tn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            nrm.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            cols.Add(col != null ? col[i] * t : t);
        }
        var tr = mesh.triangles;
        for (int i = 0; i < tr.Length; i += 3)
        {
            if (mirrored) { tris.Add(baseIndex + tr[i]); tris.Add(baseIndex + tr[i + 2]); tris.Add(baseIndex + tr[i + 1]); }
            else { tris.Add(baseIndex + tr[i]); tris.Add(baseIndex + tr[i + 1]); tris.Add(baseIndex + tr[i + 2]); }
        }
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name);
        m.Set(pos.ToArray(), nrm.ToArray(), uvs.ToArray(), tris.ToArray(), anyColor ? cols.ToArray() : null);
        return m;
    }

    public void Clear() { pos.Clear(); nrm.Clear(); uvs.Clear(); cols.Clear(); tris.Clear(); anyColor = false; }
}
