using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>Generated meshes: boxes, ramps, wheels, ground planes, and merging for static scenery.</summary>
public static class MeshGen
{
    /// <summary>A box of the given size centred at <paramref name="center"/>; each face shows the whole picture.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "box")
    {
        var b = new MeshBuilder();
        AddBox(b, size, center, Vector2.One);
        return b.ToMesh(name);
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>Adds a box's six faces; each face shows the picture <paramref name="uvScale"/> times across.</summary>
    public static void AddBox(MeshBuilder b, Vector3 size, Vector3 center, Vector2 uvScale, Color? color = null)
    {
        var h = size * 0.5f;
        var X = Vector3.UnitX; var Y = Vector3.UnitY; var Z = Vector3.UnitZ;
        b.AddRect(center + new Vector3(0, 0, -h.Z), -Z, X * h.X, Y * h.Y, uvScale, color);   // back (faces -Z)
        b.AddRect(center + new Vector3(0, 0, h.Z), Z, -X * h.X, Y * h.Y, uvScale, color);    // front (faces +Z)
        b.AddRect(center + new Vector3(h.X, 0, 0), X, Z * h.Z, Y * h.Y, uvScale, color);     // right
        b.AddRect(center + new Vector3(-h.X, 0, 0), -X, -Z * h.Z, Y * h.Y, uvScale, color);  // left
        b.AddRect(center + new Vector3(0, h.Y, 0), Y, X * h.X, Z * h.Z, uvScale, color);     // top
        b.AddRect(center + new Vector3(0, -h.Y, 0), -Y, X * h.X, -Z * h.Z, uvScale, color);  // bottom
    }

    /// <summary>
    /// A ramp filling the box of <paramref name="size"/> centred at the origin: its floor is the box's bottom, its
    /// slope rises from the low edge at -Z (height 0) to the full height at +Z, where a vertical back face closes it.
    /// </summary>
    public static Mesh Wedge(Vector3 size, string name = "wedge")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var lowL = new Vector3(-h.X, -h.Y, -h.Z); var lowR = new Vector3(h.X, -h.Y, -h.Z);
        var backBL = new Vector3(-h.X, -h.Y, h.Z); var backBR = new Vector3(h.X, -h.Y, h.Z);
        var topL = new Vector3(-h.X, h.Y, h.Z); var topR = new Vector3(h.X, h.Y, h.Z);
        float slopeLen = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        // Slope: up and towards -Z.
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.AddQuad(lowL, topL, topR, lowR, slopeN, new(0, 0), new(0, slopeLen / Math.Max(size.X, 1e-3f)), new(1, slopeLen / Math.Max(size.X, 1e-3f)), new(1, 0));
        b.AddQuad(lowL, backBL, backBR, lowR, -Vector3.UnitY, new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        b.AddQuad(backBL, topL, topR, backBR, Vector3.UnitZ, new(1, 0), new(1, 1), new(0, 1), new(0, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            var n = new Vector3(side, 0, 0);
            var p0 = new Vector3(side * h.X, -h.Y, -h.Z); var p1 = new Vector3(side * h.X, -h.Y, h.Z); var p2 = new Vector3(side * h.X, h.Y, h.Z);
            int a = b.AddVertex(p0, n, new(0, 0)), c = b.AddVertex(p1, n, new(1, 0)), d = b.AddVertex(p2, n, new(1, 1));
            b.AddTriangleFacing(a, c, d, n);
        }
        return b.ToMesh(name);
    }

    /// <summary>A cylinder along the X axis (a wheel), centred at the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float width, int segments = 16, string name = "cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least three segments");
        var b = new MeshBuilder();
        float hx = width * 0.5f;
        // Side: a ring at each end, the seam vertex doubled for the texture.
        int side = b.vertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            float u = (float)i / segments;
            b.AddVertex(new Vector3(-hx, 0, 0) + dir * radius, dir, new(u, 0));
            b.AddVertex(new Vector3(hx, 0, 0) + dir * radius, dir, new(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int l0 = side + 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            var mid = (Angle(i) + Angle(i + 1)) * 0.5f;
            var outward = new Vector3(0, MathF.Cos(mid), MathF.Sin(mid));
            b.AddTriangleFacing(l0, l1, r1, outward);
            b.AddTriangleFacing(l0, r1, r0, outward);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            var n = new Vector3(s, 0, 0);
            int centre = b.AddVertex(new Vector3(s * hx, 0, 0), n, new(0.5f, 0.5f));
            int ring = b.vertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = Angle(i);
                b.AddVertex(new Vector3(s * hx, MathF.Cos(a) * radius, MathF.Sin(a) * radius), n, new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++) b.AddTriangleFacing(centre, ring + i, ring + (i + 1) % segments, n);
        }
        return b.ToMesh(name);

        float Angle(int i) => i * MathF.Tau / segments;
    }

    /// <summary>A flat rectangle facing up (+Y), centred at the origin, <paramref name="width"/> along X and
    /// <paramref name="length"/> along Z, cut into <paramref name="divisions"/> squares a side; the picture repeats
    /// <paramref name="uvRepeat"/> times across it.</summary>
    public static Mesh Plane(float width, float length, int divisions = 1, float uvRepeat = 1f, string name = "plane")
    {
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder();
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float fx = (float)x / divisions, fz = (float)z / divisions;
                b.AddVertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * length), Vector3.UnitY, new(fx * uvRepeat, fz * uvRepeat));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x, r = a + 1, f = a + row, fr = f + 1;
                b.AddTriangleFacing(a, f, fr, Vector3.UnitY);
                b.AddTriangleFacing(a, fr, r, Vector3.UnitY);
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Merges many meshes, each placed by its transform, into as few meshes as fit under
    /// <paramref name="maxVertices"/> vertices each (16-bit indices need at most 65535).
    /// </summary>
    public static List<Mesh> Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, int maxVertices = 65535, string name = "merged")
    {
        var result = new List<Mesh>();
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts)
        {
            if (mesh.vertexCount > maxVertices) throw new ArgumentException($"mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than {maxVertices}");
            if (b.vertexCount + mesh.vertexCount > maxVertices) { result.Add(b.ToMesh($"{name} {result.Count}")); b.Clear(); }
            b.Append(mesh, transform);
        }
        if (b.vertexCount > 0) result.Add(b.ToMesh($"{name} {result.Count}"));
        return result;
    }
}
