using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// The road, its kerbs, sides and supports, the ground and the scenery of a course. Built when the course is
/// first switched on; the meshes of a course of the engine's <see cref="CourseShelf"/> are made once and shared by its
/// later loads (they are never changed after they are made).
/// </summary>
public sealed class CourseGeometry : Behaviour
{
    CourseData? data;
    CoursePath? path;

    internal sealed class Meshes
    {
        public Mesh road = null!, kerbs = null!, sides = null!, supports = null!, ground = null!, trees = null!;
        public Vector3[] colliderVertices = null!;
        public int[] colliderIndices = null!;
    }

    /// <summary>The road's materials, kept by the course shelf of the running engine (never changed once made).</summary>
    internal sealed class Kept { public Material? roadMat, kerbMat, sideMat, groundMat; }

    public void Set(CourseData d, CoursePath p) { data = d; path = p; }

    public bool built { get; private set; }

    protected override void Awake()
    {
        if (data == null || path == null) return;
        var m = CourseLibrary.Shelf.MeshesFor(data, path);
        var kept = CourseLibrary.Shelf.Keep<Kept>();
        var roadMat = kept.roadMat ??= new Material(Color.white, CourseTextures.Asphalt, "road");
        var kerbMat = kept.kerbMat ??= new Material(Color.white, null, "kerbs");
        var sideMat = kept.sideMat ??= new Material(new Color(0.62f, 0.6f, 0.58f), CourseTextures.Concrete, "road sides");
        var groundMat = kept.groundMat ??= new Material(Color.white, CourseTextures.Grass, "ground") { mainTextureScale = new Vector2(1, 1) };

        var road = Part("Road", m.road, new Material(roadMat) { color = data.roadColor * 1.9f });
        var col = road.AddComponent<MeshCollider>();
        col.SetMesh(m.colliderVertices, m.colliderIndices);
        col.friction = 1f;
        Part("Kerbs", m.kerbs, kerbMat);
        Part("Road sides", m.sides, sideMat);
        Part("Supports", m.supports, sideMat);
        var ground = Part("Ground", m.ground, new Material(groundMat) { color = data.groundColor * 0.8f });
        // The ground is as big as it looks; past its edges the course's fall zone reaches down and out (see GroundArea).
        var (groundMid, groundSize) = GroundArea(data, path);
        var gb = ground.AddComponent<BoxCollider>();
        gb.size = new Vector3(groundSize, 2f, groundSize);
        gb.center = new Vector3(groundMid.X, data.groundHeight - 1f, groundMid.Z);
        Part("Trees", m.trees, CourseMaterials.Tree);

        RenderSettings.fog = data.record.fogDensity > 0f;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = data.record.fogDensity;
        built = true;
    }

    GameObject Part(string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        mr.isStatic = true;
        return go;
    }

    /// <summary>The course's extent in plan view (min and max corners).</summary>
    public static (Vector3 min, Vector3 max) Extent(CourseData c, CoursePath p)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var f in p.CentreLine(8f)) { min = Vector3.Min(min, f.position); max = Vector3.Max(max, f.position); }
        return (min - new Vector3(c.roadWidth), max + new Vector3(c.roadWidth));
    }

    const float Thickness = 1.2f, KerbWidth = 0.9f, KerbHeight = 0.08f, RailWallHeight = 3f;

    /// <summary>Side of the square ground under a course, metres.</summary>
    public const float GroundSize = 3000f;

    /// <summary>The ground's centre (at ground height) and side: a square of <see cref="GroundSize"/> under the
    /// middle of the course. The course's whole-ground fall zone covers it and reaches past its edges.</summary>
    public static (Vector3 centre, float size) GroundArea(CourseData c, CoursePath p)
    {
        var (min, max) = Extent(c, p);
        var mid = (min + max) / 2f;
        return (new Vector3(mid.X, c.groundHeight, mid.Z), GroundSize);
    }

    internal static Meshes Make(CourseData c, CoursePath p)
    {
        var road = new MeshBuilder(); var kerbs = new MeshBuilder(); var sides = new MeshBuilder(); var supports = new MeshBuilder();
        var colV = new List<Vector3>(); var colI = new List<int>();
        var red = new Color(0.85f, 0.12f, 0.1f) * 1f; var white = new Color(0.95f, 0.95f, 0.95f);
        var edge = c.edgeColor;

        for (int i = 0; i < p.PieceCount; i++)
        {
            var piece = c.pieces[i];
            if (piece.kind == PieceKind.Gap) continue;
            float len = p.LengthOf(i);
            int n = Math.Max(2, (int)MathF.Ceiling(len / (piece.kind == PieceKind.Straight && piece.rise == 0 ? 20f : 1.5f)));
            var frames = new RoadFrame[n + 1];
            for (int k = 0; k <= n; k++) frames[k] = p.Sample(i, k / (float)n);
            float half = p.WidthOf(i) / 2f;
            bool solid = piece.kind is PieceKind.Ramp or PieceKind.Kicker or PieceKind.Landing;
            float baseY = Math.Min(frames[0].position.Y, frames[n].position.Y) - Thickness;

            var left = new Vector3[n + 1]; var right = new Vector3[n + 1];
            for (int k = 0; k <= n; k++) { left[k] = frames[k].At(-half + KerbWidth); right[k] = frames[k].At(half - KerbWidth); }
            road.AddStrip(left, right, 1f / 16f, 1f);

            // Kerbs: short red and white blocks along both edges.
            for (int side = -1; side <= 1; side += 2)
            {
                for (int k = 0; k < n; k++)
                {
                    float along = p.LengthOf(i) * k / n;
                    int stripes = Math.Max(1, (int)MathF.Round(len / n / 2f));
                    for (int s = 0; s < stripes; s++)
                    {
                        float t0 = (k + s / (float)stripes) / n, t1 = (k + (s + 1) / (float)stripes) / n;
                        var f0 = p.Sample(i, t0); var f1 = p.Sample(i, t1);
                        float inner = side * (half - KerbWidth), outer = side * half;
                        var a = new[] { f0.At(Math.Min(inner, outer), KerbHeight), f1.At(Math.Min(inner, outer), KerbHeight) };
                        var b = new[] { f0.At(Math.Max(inner, outer), KerbHeight), f1.At(Math.Max(inner, outer), KerbHeight) };
                        int stripe = (int)((along + s * 2f) / 2f) + (side > 0 ? 1 : 0);
                        var colour = piece.kind is PieceKind.Ramp or PieceKind.Kicker ? (stripe % 2 == 0 ? new Color(1f, 0.78f, 0.1f) : new Color(0.1f, 0.1f, 0.1f)) : (stripe % 2 == 0 ? red : white);
                        kerbs.AddStrip(a, b, 0f, 1f, colour);
                    }
                }
            }

            // Sides and underside of the slab (down to the base for ramps and landings, so they look solid).
            var lTop = new Vector3[n + 1]; var lBot = new Vector3[n + 1]; var rTop = new Vector3[n + 1]; var rBot = new Vector3[n + 1];
            for (int k = 0; k <= n; k++)
            {
                var f = frames[k];
                lTop[k] = f.At(-half, KerbHeight); rTop[k] = f.At(half, KerbHeight);
                float drop = solid ? f.position.Y - baseY : Thickness;
                lBot[k] = lTop[k] - Vector3.UnitY * (drop + KerbHeight);
                rBot[k] = rTop[k] - Vector3.UnitY * (drop + KerbHeight);
            }
            sides.AddStrip(lBot, lTop, 0.25f, 1f);   // left wall faces left
            sides.AddStrip(rTop, rBot, 0.25f, 1f);   // right wall faces right
            sides.AddStrip(rBot, lBot, 0.1f, 1f);    // underside faces down
            // Caps only where the slab really ends (the course's ends, a gap): at a joint with the next piece a cap
            // would stand a kerb's height above the road and show as a light line across it.
            if (EndsOpen(c, i - 1))
                sides.AddQuad(lTop[0], rTop[0], rBot[0], lBot[0], -frames[0].forward, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            if (EndsOpen(c, i + 1))
                sides.AddQuad(lTop[n], rTop[n], rBot[n], lBot[n], frames[n].forward, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

            if (piece.rails)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    var bottom = new Vector3[n + 1]; var top = new Vector3[n + 1]; var wall = new Vector3[n + 1];
                    for (int k = 0; k <= n; k++)
                    {
                        bottom[k] = frames[k].At(side * half, KerbHeight); top[k] = frames[k].At(side * half, 1.0f);
                        wall[k] = frames[k].At(side * half, RailWallHeight);
                    }
                    if (side < 0) { sides.AddStrip(top, bottom, 0.25f); sides.AddStrip(bottom, top, 0.25f); }
                    else { sides.AddStrip(bottom, top, 0.25f); sides.AddStrip(top, bottom, 0.25f); }
                    // The barrier stops more than it shows: its wall stands higher than the rail, so a car that meets
                    // it at speed slides along it instead of climbing over. Both faces: a triangle stops what comes
                    // at its front only.
                    AddColliderStrip(colV, colI, bottom, wall);
                    AddColliderStrip(colV, colI, wall, bottom);
                }
            }

            // Collision: the driving surface including kerbs, and the slab's sides.
            var cl = new Vector3[n + 1]; var cr = new Vector3[n + 1];
            for (int k = 0; k <= n; k++) { cl[k] = frames[k].At(-half); cr[k] = frames[k].At(half); }
            AddColliderStrip(colV, colI, cl, cr);
            AddColliderStrip(colV, colI, lBot, lTop);
            AddColliderStrip(colV, colI, rTop, rBot);

            // Supports under raised flat road, every 24 m.
            if (!solid)
            {
                float step = 24f;
                int count = (int)(len / step);
                for (int s = 0; s <= count; s++)
                {
                    var f = p.Sample(i, count == 0 ? 0.5f : s / (float)Math.Max(1, count));
                    float h = f.position.Y - Thickness - c.groundHeight;
                    if (h < 1.5f) continue;
                    var centre = new Vector3(f.position.X, c.groundHeight + h / 2f, f.position.Z);
                    MeshGen.AddBox(supports, new Vector3(1.6f, h, 1.6f), centre, new Vector2(1, h / 4f));
                }
            }
        }

        var (mid, size) = GroundArea(c, p);
        var ground = MeshGen.Plane(size, size, 1, 150f, "ground");
        var groundB = new MeshBuilder();
        groundB.Append(ground, Matrix4x4.CreateTranslation(mid.X, c.groundHeight, mid.Z));

        // Trees scattered on the ground beside the course, kept clear of the road.
        var trees = new MeshBuilder();
        var line = p.CentreLine(6f);
        var rng = new Random(c.mode * 1000 + c.level);
        for (int k = 0; k < 140; k++)
        {
            var f = line[rng.Next(line.Count)];
            float side = (rng.NextSingle() < 0.5f ? -1 : 1) * (c.roadWidth + 8f + rng.NextSingle() * 60f);
            var at = f.position + f.right * side;
            bool clear = true;
            foreach (var g in line) if (Vector3.DistanceSquared(new Vector3(g.position.X, 0, g.position.Z), new Vector3(at.X, 0, at.Z)) < MathF.Pow(c.roadWidth + 5f, 2)) { clear = false; break; }
            if (!clear) continue;
            float s = 0.8f + rng.NextSingle() * 0.7f;
            trees.Append(CourseMeshes.Tree, Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(at.X, c.groundHeight, at.Z));
        }

        return new Meshes
        {
            road = road.ToMesh("road"), kerbs = kerbs.ToMesh("kerbs"), sides = sides.ToMesh("road sides"),
            supports = supports.ToMesh("supports"), ground = groundB.ToMesh("ground"), trees = trees.ToMesh("trees"),
            colliderVertices = colV.ToArray(), colliderIndices = colI.ToArray(),
        };
    }

    /// <summary>Whether the road is open toward piece <paramref name="neighbour"/>: there is none, or it is a gap.</summary>
    static bool EndsOpen(CourseData c, int neighbour) => neighbour < 0 || neighbour >= c.pieces.Count || c.pieces[neighbour].kind == PieceKind.Gap;

    static void AddColliderStrip(List<Vector3> v, List<int> idx, Vector3[] left, Vector3[] right)
    {
        int first = v.Count;
        for (int k = 0; k < left.Length; k++) { v.Add(left[k]); v.Add(right[k]); }
        for (int k = 0; k < left.Length - 1; k++)
        {
            int l0 = first + 2 * k, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            idx.Add(l0); idx.Add(l1); idx.Add(r1);
            idx.Add(l0); idx.Add(r1); idx.Add(r0);
        }
    }
}
