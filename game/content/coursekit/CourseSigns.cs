using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// Bend warning signs: boards of yellow chevrons on black on the outside of a bend, facing the oncoming car and
/// pointing the way the road turns, so a newcomer sees the bend coming.
/// </summary>
public static class CourseSigns
{
    /// <summary>What this class has made, kept by the course shelf of the running engine (never changed once made).</summary>
    internal sealed class Kept
    {
        public Material? right, left, back;
        public Mesh? face, board;
    }

    static Kept K => CourseLibrary.Shelf.Keep<Kept>();


    const float Width = 2.6f, Height = 1.3f, PostHeight = 1.1f;

    /// <summary>Places <paramref name="count"/> signs along piece <paramref name="piece"/>'s outer edge (the left edge
    /// of a right-hand bend and the other way round), from its start to two thirds of the way round.</summary>
    public static void Chevrons(Transform root, CourseData c, CoursePath path, int piece, int count)
    {
        var p = c.pieces[piece];
        bool turnsRight = p.angle >= 0f;
        float side = (turnsRight ? -1f : 1f) * (path.WidthOf(piece) / 2f + 1.6f);
        count = Math.Clamp(count, 1, 12);
        for (int k = 0; k < count; k++)
        {
            float along = count == 1 ? 0.3f : 0.05f + 0.62f * k / (count - 1);
            var (pos, rot) = path.Place(new Placement { piece = piece, along = along, side = side });
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) continue;
            // The sign faces back down the road, toward the car that comes.
            var facing = Mathf.LookRotation(-Vector3.Normalize(f), Vector3.UnitY);
            var sign = new GameObject("Bend sign", root);
            sign.transform.localPosition = pos;
            sign.transform.localRotation = facing;
            Add(sign, K.board ??= Board(), K.back ??= new Material(new Color(0.2f, 0.2f, 0.22f), null, "sign back"));
            var front = new GameObject("Chevrons", sign.transform);
            front.transform.localPosition = new Vector3(0, PostHeight + Height / 2f, 0.09f);
            Add(front, K.face ??= Face(), turnsRight ? (K.right ??= Arrows(true)) : (K.left ??= Arrows(false)));
        }
    }

    static void Add(GameObject go, Mesh mesh, Material mat)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        r.isStatic = true;
    }

    /// <summary>The board and its two posts, standing on the ground at the origin, facing +Z.</summary>
    static Mesh Board()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(Width + 0.1f, Height + 0.1f, 0.12f), new Vector3(0, PostHeight + Height / 2f, 0), Vector2.One);
        foreach (var x in new[] { -Width * 0.35f, Width * 0.35f })
            MeshGen.AddBox(b, new Vector3(0.12f, PostHeight, 0.12f), new Vector3(x, PostHeight / 2f, 0), Vector2.One);
        return b.ToMesh("bend sign board");
    }

    /// <summary>The picture's quad, facing +Z, seen from the front with u growing to the viewer's right.</summary>
    static Mesh Face()
    {
        var b = new MeshBuilder();
        float w = Width / 2f, h = Height / 2f;
        // Seen from +Z looking back toward -Z, the viewer's right is -X.
        b.AddQuad(new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), new Vector3(-w, -h, 0), Vector3.UnitZ,
            new(0, 1), new(0, 0), new(1, 0), new(1, 1));
        return b.ToMesh("bend sign face");
    }

    /// <summary>Three chevrons pointing right (or left), yellow on black.</summary>
    static Material Arrows(bool pointRight)
    {
        const int w = 128, h = 64;
        var t = new Texture2D(w, h, pointRight ? "chevrons right" : "chevrons left");
        var yellow = new Color(1f, 0.82f, 0.08f); var black = new Color(0.06f, 0.06f, 0.07f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                if (!pointRight) u = 1f - u;
                // A chevron ">" every third of the width: distance along u from a V whose tip is at mid-height.
                float cell = (u * 3f) % 1f;
                float tipOffset = MathF.Abs(v - 0.5f) * 0.9f;
                float d = cell + tipOffset;
                bool on = d % 1f is > 0.25f and < 0.6f && v > 0.1f && v < 0.9f;
                bool border = x < 3 || x >= w - 3 || y < 3 || y >= h - 3;
                t.SetPixel(x, y, on || border ? yellow : black);
            }
        t.Apply();
        return new Material(Color.white, t, t.name) { kind = MaterialKind.Unlit };
    }
}
