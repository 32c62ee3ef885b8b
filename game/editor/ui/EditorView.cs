using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Editor.Ui;

/// <summary>Where a ray from the camera meets the road: the piece, the fraction along it, metres to the right, and the point.</summary>
public readonly record struct RoadHit(int piece, float along, float side, Vector3 point);

/// <summary>
/// The 3D side of the editor: the course built by the game's own course builder (rebuilt whenever the course
/// changes, so the road is drawn as it will be driven), the course's sky, fog and sun, the grid, the highlight of the
/// selection, and picking through the camera ray against the road.
/// </summary>
public sealed class EditorView : Behaviour
{
    public GameObject? courseRoot;
    public CoursePath? path;
    public CourseData? shown;
    /// <summary>The builder's faults of the course in view.</summary>
    public List<string> builderFaults = new();
    /// <summary>How many times the course was built (a test sees the road being redrawn).</summary>
    public int builds;
    GameObject? highlight;
    GameObject? grid;
    Selection highlighted = new(SelectionKind.None, -2);
    int highlightedBuild = -1;

    readonly Material Gold = new(new Color(1f, 0.82f, 0.2f), null, "editor selection") { kind = MaterialKind.Unlit };
    readonly Material GridLine = new(new Color(0.75f, 0.85f, 1f, 1f), null, "editor grid") { kind = MaterialKind.Unlit };

    /// <summary>Builds <paramref name="course"/> in place of the course in view.</summary>
    public void Show(CourseData course)
    {
        if (courseRoot != null) Destroy(courseRoot);
        courseRoot = null;
        shown = course;
        builderFaults = new List<string>();
        try
        {
            path = new CoursePath(course);
            var built = CourseBuilder.Build(course, transform);
            courseRoot = built.root;
            builderFaults = built.faults;
            // The course's own look: its sky, fog and ambient light and its sun.
            var rec = built.record;
            if (rec.skyBox != null) RenderSettings.skybox = rec.skyBox;
            RenderSettings.fogColor = rec.fog_Color;
            RenderSettings.ambientSkyColor = rec.skycolor;
            RenderSettings.ambientEquatorColor = rec.equatorcolr;
            RenderSettings.ambientGroundColor = rec.groundcolor;
            RenderSettings.fog = RenderSettings.fogDensity > 0f;
            rec.directional_light?.SetActive(true);
        }
        catch (Exception e)
        {
            path = null;
            builderFaults.Add("the course cannot be built: " + e.Message);
        }
        builds++;
    }

    /// <summary>Draws the selection in gold: markers along a selected piece, a beam over a selected object.</summary>
    public void Highlight(Selection sel)
    {
        if (sel == highlighted && highlightedBuild == builds) return;
        highlighted = sel;
        highlightedBuild = builds;
        if (highlight != null) Destroy(highlight);
        highlight = null;
        if (path == null || shown == null) return;
        highlight = new GameObject("Selection", transform);
        if (sel.kind == SelectionKind.Piece && sel.index >= 0 && sel.index < path.PieceCount)
        {
            float len = path.LengthOf(sel.index);
            int n = Math.Max(2, (int)MathF.Ceiling(len / 4f));
            for (int k = 0; k <= n; k++)
            {
                var f = path.Sample(sel.index, k / (float)n);
                float w = f.width;
                foreach (var s in new[] { -0.5f, 0.5f })
                    Block(highlight.transform, f.At(s * (w + 1.2f), 0.6f), Mathf.LookRotation(f.forward, f.up), new Vector3(0.7f, 0.7f, 2.6f));
            }
        }
        else if (sel.kind == SelectionKind.Object && sel.index >= 0 && sel.index < shown.objects.Count)
        {
            var at = shown.objects[sel.index].at;
            if (at.piece is int p && (p < 0 || p >= path.PieceCount)) return;
            var (pos, rot) = shown.objects[sel.index].at.piece == null && shown.objects[sel.index].at.position == null
                ? (path.Sample(0, 0f).position, Quaternion.Identity) : path.Place(at);
            Block(highlight.transform, pos + Vector3.UnitY * 9f, rot, new Vector3(0.35f, 14f, 0.35f));
            Block(highlight.transform, pos + Vector3.UnitY * 0.1f, rot, new Vector3(5f, 0.12f, 0.35f));
            Block(highlight.transform, pos + Vector3.UnitY * 0.1f, rot, new Vector3(0.35f, 0.12f, 5f));
        }
    }

    /// <summary>Shows or hides the grid: lines every 10 m at the height of the course's start, round the point in view.</summary>
    public void Grid(bool on, Vector3 around)
    {
        if (!on) { grid?.SetActive(false); return; }
        if (grid == null)
        {
            grid = new GameObject("Grid", transform);
            const int lines = 41; const float step = 10f, extent = (lines - 1) * step;
            var along = MeshGen.Box(new Vector3(0.18f, 0.02f, extent));
            var across = MeshGen.Box(new Vector3(extent, 0.02f, 0.18f));
            for (int i = 0; i < lines; i++)
            {
                float o = -extent / 2 + i * step;
                Line(grid.transform, along, new Vector3(o, 0, 0));
                Line(grid.transform, across, new Vector3(0, 0, o));
            }
        }
        grid.SetActive(true);
        float y = shown?.origin.Y ?? 0f;
        grid.transform.position = new Vector3(MathF.Round(around.X / 10f) * 10f, y - 0.05f, MathF.Round(around.Z / 10f) * 10f);
    }

    void Line(Transform parent, Mesh mesh, Vector3 at)
    {
        var go = new GameObject("Line", parent);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = GridLine;
        r.castShadows = false;
    }

    void Block(Transform parent, Vector3 at, Quaternion rot, Vector3 size)
    {
        var go = new GameObject("Marker", parent);
        go.transform.position = at;
        go.transform.rotation = rot;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshGen.Box(size);
        r.sharedMaterial = Gold;
        r.castShadows = false;
    }

    /// <summary>The nearest place where the ray meets the road's surface (gaps have none), or null.</summary>
    public RoadHit? PickRoad(Vector3 origin, Vector3 dir)
    {
        if (path == null) return null;
        RoadHit? best = null;
        float bestT = float.MaxValue;
        for (int i = 0; i < path.PieceCount; i++)
        {
            float len = path.LengthOf(i);
            int n = Math.Max(2, (int)MathF.Ceiling(len / 2f));
            for (int k = 0; k < n; k++)
            {
                float tm = (k + 0.5f) / n;
                var f = path.Sample(i, tm);
                if (!f.hasRoad) continue;
                float denom = Vector3.Dot(dir, f.up);
                if (MathF.Abs(denom) < 1e-5f) continue;
                float t = Vector3.Dot(f.position - origin, f.up) / denom;
                if (t <= 0f || t >= bestT) continue;
                var q = origin + dir * t;
                float a = Vector3.Dot(q - f.position, f.forward), s = Vector3.Dot(q - f.position, f.right);
                if (MathF.Abs(a) > len / n * 0.5f + 0.05f || MathF.Abs(s) > f.width * 0.5f + 0.5f) continue;
                bestT = t;
                best = new RoadHit(i, Math.Clamp(tm + a / len, 0f, 1f), s, q);
            }
        }
        return best;
    }

    /// <summary>Where the ray meets the level of the course's start (for objects placed in the world), or null.</summary>
    public Vector3? PickGround(Vector3 origin, Vector3 dir)
    {
        float y = shown?.origin.Y ?? 0f;
        if (MathF.Abs(dir.Y) < 1e-5f) return null;
        float t = (y - origin.Y) / dir.Y;
        return t > 0f ? origin + dir * t : null;
    }

    /// <summary>The world place of an object of the course in view.</summary>
    public Vector3? PlaceOf(int objectIndex)
    {
        if (path == null || shown == null || objectIndex < 0 || objectIndex >= shown.objects.Count) return null;
        var at = shown.objects[objectIndex].at;
        if (at.position is Vector3 p) return p;
        if (at.piece is int i && i >= 0 && i < path.PieceCount) return path.Place(at).position;
        return null;
    }

    /// <summary>The middle of a piece of the course in view.</summary>
    public Vector3? MiddleOf(int piece) => path != null && piece >= 0 && piece < path.PieceCount ? path.Sample(piece, 0.5f).position : null;
}
