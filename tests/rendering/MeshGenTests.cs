/*
 * Tests the mesh generators by measuring the meshes they return, with no stored vertex data to
 * compare against. Make turns a shape name into a mesh, and the shape theories run every name
 * through the same winding, bounds and normal checks. The other tests cover what one basic shape
 * cannot show: the wedge's direction, strips built by MeshBuilder, merging under transforms, and
 * the setters of Mesh.
 */
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Rendering;

public class MeshGenTests
{
    /// <summary>
    /// A name added here needs its own arm in Make, where an unknown name falls through to the
    /// plane, and an entry in expectedSize, where a missing key throws.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "wedge", "cylinder", "plane" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshGen.Box(new Vector3(2, 1, 4)),
        "wedge" => MeshGen.Wedge(new Vector3(3, 1.5f, 6)),
        "cylinder" => MeshGen.Cylinder(0.35f, 0.25f, 12),
        _ => MeshGen.Plane(10, 20, 4, 2),
    };

    /// <summary>
    /// The sizes repeat the arguments in Make. The cylinder lies along X: its length 0.25 is the X
    /// size, and its radius 0.35 gives 2 x 0.35 = 0.7 in Y and Z.
    /// </summary>
    static readonly Dictionary<string, Vector3> expectedSize = new()
    {
        ["box"] = new(2, 1, 4), ["wedge"] = new(3, 1.5f, 6), ["cylinder"] = new(0.25f, 0.7f, 0.7f), ["plane"] = new(10, 0, 20),
    };

    /// <summary>Each triangle runs clockwise seen from the side its vertex normals point to, and (for these convex
    /// shapes) that side is the outside.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void Triangles_face_outward_and_agree_with_their_normals(string shape)
    {
        var m = Make(shape);
        Assert.True(m.triangleCount > 0);
        AssertWindingMatchesNormals(m);
        var v = m.vertices; var t = m.triangles;
        // The mean of a convex solid's corners lies inside it.
        var centre = v.Aggregate(Vector3.Zero, (s, p) => s + p) / v.Length;
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The plane needs a check of its own because its centre and its centroids lie on one
            // flat surface, so the dot product with the upward normal would be about 0 for a good
            // triangle as well.
            if (shape == "plane") Assert.True(fn.Y > 0, "a plane faces up");
            else Assert.True(Vector3.Dot(fn, centroid - centre) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Bounds_are_the_requested_size_around_the_origin(string shape)
    {
        var m = Make(shape);
        AssertClose(expectedSize[shape], m.bounds.size);
        AssertClose(Vector3.Zero, m.bounds.center);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Wedge_rises_from_the_front_edge_to_full_height_at_the_back()
    {
        var m = MeshGen.Wedge(new Vector3(2, 1, 4));
        // The top is reached only at +Z; at the low edge (-Z) every vertex is on the floor.
        foreach (var p in m.vertices)
        {
            if (p.Z < -1.99f) Assert.Equal(-0.5f, p.Y, 3);
            if (p.Y > 0.49f) Assert.Equal(2f, p.Z, 3);
        }
        // The slope's normal leans towards -Z (a car coming from -Z drives up it).
        var slope = m.normals.First(n => n.Y > 0.1f);
        // The Y > 0.1 filter skips the floor (Y = -1) and the upright faces (Y = 0). A rise of 1
        // over 4 gives a slope normal of about (0, 0.97, -0.24).
        Assert.True(slope.Z < 0);
    }

    [Fact]
    public void Strip_along_forward_with_left_at_minus_x_faces_up_and_tiles_along_its_length()
    {
        var left = new List<Vector3>(); var right = new List<Vector3>();
        // Eleven point pairs 2 m apart make 10 quads over 20 m, hence the 20 triangles below.
        for (int i = 0; i <= 10; i++) { left.Add(new Vector3(-4, 0, i * 2)); right.Add(new Vector3(4, 0, i * 2)); }
        var b = new MeshBuilder();
        b.AddStrip(left, right, vPerMetre: 0.25f);
        var m = b.ToMesh("road");
        Assert.Equal(20, m.triangleCount);
        AssertWindingMatchesNormals(m);
        foreach (var n in m.normals) AssertClose(Vector3.UnitY, n);
        Assert.Equal(5f, m.uv.Max(u => u.Y), 3);   // 20 m at 0.25 per metre
    }

    [Fact]
    public void Merge_places_parts_keeps_mirrored_parts_facing_out_and_splits_at_the_vertex_limit()
    {
        var box = MeshGen.Box(Vector3.One);
        // The second part is mirrored: a negative scale on one axis reverses the turn of each
        // triangle, so Merge has to swap the order back. Products apply from left to right, so
        // scale and rotation act before the part is moved.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
            (box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 5, 0)),
        };
        var merged = MeshGen.Merge(parts);
        var m = Assert.Single(merged);
        Assert.Equal(3 * box.vertexCount, m.vertexCount);
        Assert.Equal(3 * box.triangleCount, m.triangleCount);
        AssertWindingMatchesNormals(m);
        Assert.True(m.bounds.Contains(new Vector3(10.5f, 0.5f, 0.5f)) && m.bounds.Contains(new Vector3(-10.5f, 0, 0)));
        // Every triangle faces away from the centre of the box it came from.
        var centres = new[] { new Vector3(10, 0, 0), new Vector3(-10, 0, 0), new Vector3(0, 5, 0) };
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Merge keeps the parts in order with their vertices in equal runs, so whole division
            // finds the part: with 24 vertices to a box, index 50 would give 50 / 24 = 2.
            var c = centres[t[i] / box.vertexCount];
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]), centroid - c) > 0);
        }

        var split = MeshGen.Merge(parts, maxVertices: 2 * box.vertexCount);
        Assert.Equal(new[] { 2 * box.vertexCount, box.vertexCount }, split.Select(s => s.vertexCount));
    }

    [Fact]
    public void Editing_a_mesh_changes_its_version_and_bad_indices_are_refused()
    {
        var m = MeshGen.Box(Vector3.One);
        int v0 = m.version;
        m.vertices = m.vertices.Select(p => p * 2).ToArray();
        Assert.NotEqual(v0, m.version);
        AssertClose(new Vector3(2), m.bounds.size);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = new[] { 0, 1, 999 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
    }

    internal static void AssertWindingMatchesNormals(Mesh m)
    {
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Zero area is ruled out first, because such a triangle has no facing and would
            // otherwise be reported as a winding error.
            Assert.True(fn.LengthSquared() > 1e-10f, $"triangle {i / 3} is degenerate");
            var avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(fn, avg) > 0, $"triangle {i / 3} winds against its normals");
        }
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
