/*
 * Builds the materials and meshes that course objects use and moves the cut-scene camera.
 * CourseMaterials and CourseMeshes make an item on first request and store it in a Kept object
 * obtained from CourseLibrary.Shelf, so later requests under the same shelf get the same instance.
 * That shelf is looked up on each request and can change with the running engine, or when the
 * gameplay scene plays a player's course. The Make methods assemble boxes and cylinders in one
 * MeshBuilder and turn it into a single mesh. ShotMover stands apart from these caches and keeps
 * its own clock.
 */
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>Shared materials of course objects (made once for each course shelf).</summary>
public static class CourseMaterials
{
    /// <summary>What this class has made, kept by the course shelf of the running engine (never changed once made).</summary>
    internal sealed class Kept
    {
        /// <summary>
        /// Keyed by colour and glow flag together, so the glowing and the plain material of one
        /// colour are two entries.
        /// </summary>
        public readonly Dictionary<(Color, bool), Material> plain = new();
        public Material? startBanner, finishBanner, nitrous, timeBonus, checkpoint, posts, doorPanel, crate, tree, water;
    }

    /// <summary>
    /// Looked up on each access because the current shelf can differ between engines and scenes; a
    /// copy held in a static field would keep handing out items that belong to an earlier shelf.
    /// </summary>
    static Kept K => CourseLibrary.Shelf.Keep<Kept>();

    /// <summary>
    /// The returned material is shared by all callers that ask for the same colour and flag, so
    /// changing it afterwards would change their objects too.
    /// </summary>
    public static Material For(Color c, bool emissive = false)
    {
        if (K.plain.TryGetValue((c, emissive), out var m)) return m;
        m = new Material(c, null, "course colour");
        // The glow is the colour scaled to 60 percent: a channel of 0.5 emits 0.3.
        if (emissive) m.emission = c * 0.6f;
        K.plain[(c, emissive)] = m;
        return m;
    }

    /// <summary>
    /// Like the properties below, this creates its material on the first read and returns the
    /// stored one afterwards; the emission is set in the initialiser, before the material is
    /// stored.
    /// </summary>
    public static Material StartBanner => K.startBanner ??= new Material(new Color(0.2f, 0.45f, 0.95f), null, "start banner") { emission = new Color(0.05f, 0.1f, 0.25f) };
    public static Material FinishBanner => K.finishBanner ??= new Material(Color.white, CourseTextures.Checker, "finish banner") { emission = new Color(0.15f, 0.15f, 0.15f) };
    public static Material Nitrous => K.nitrous ??= new Material(new Color(0.2f, 0.55f, 1f), null, "nitrous") { emission = new Color(0.1f, 0.35f, 0.9f) };
    public static Material TimeBonus => K.timeBonus ??= new Material(new Color(1f, 0.85f, 0.2f), null, "time bonus") { emission = new Color(0.6f, 0.45f, 0.05f) };
    public static Material Checkpoint => K.checkpoint ??= new Material(new Color(0.25f, 0.95f, 0.45f), null, "checkpoint") { emission = new Color(0.05f, 0.4f, 0.12f) };
    public static Material Posts => K.posts ??= new Material(new Color(0.85f, 0.86f, 0.9f), CourseTextures.Concrete, "posts");
    public static Material DoorPanel => K.doorPanel ??= new Material(Color.white, CourseTextures.Stripes, "door panel");
    public static Material Crate => K.crate ??= new Material(new Color(0.72f, 0.5f, 0.28f), CourseTextures.Concrete, "crate");
    public static Material Tree => K.tree ??= new Material(Color.white, null, "tree");
    public static Material Water => K.water ??= new Material(new Color(0.55f, 0.8f, 1f, 0.8f), CourseTextures.Concrete, "water") { emission = new Color(0.1f, 0.2f, 0.3f) };
}

/// <summary>Shared meshes of course objects (made once for each course shelf).</summary>
public static class CourseMeshes
{
    /// <summary>What this class has made, kept by the course shelf of the running engine (never changed once made).</summary>
    internal sealed class Kept
    {
        /// <summary>
        /// Null until the matching property is first read, which then fills it.
        /// </summary>
        public Mesh? bottle, clock, tree, crate, billboard, tower, blades, signPole, signBoard, cameraStand, cameraHead;
        /// <summary>
        /// Keyed by the exact float width, so courses with many slightly different widths get one
        /// mesh for each.
        /// </summary>
        public readonly Dictionary<float, Mesh> gates = new(), posts = new();
    }

    static Kept K => CourseLibrary.Shelf.Keep<Kept>();

    public static Mesh NitrousBottle => K.bottle ??= MakeBottle();
    public static Mesh ClockDisc => K.clock ??= MakeClock();
    public static Mesh Tree => K.tree ??= MakeTree();
    public static Mesh Crate => K.crate ??= MeshGen.Box(new Vector3(1.5f, 1.5f, 1.5f));
    public static Mesh Billboard => K.billboard ??= MakeBillboard();
    public static Mesh WindmillTower => K.tower ??= MakeTower();
    public static Mesh WindmillBlades => K.blades ??= MakeBlades();

    public static Mesh SignPole => K.signPole ??= MakeSignPole();
    public static Mesh SignBoard => K.signBoard ??= MakeSignBoard();
    public static Mesh CameraStand => K.cameraStand ??= MakeCameraStand();
    /// <summary>A television camera looking along +Z: body, lens and hood.</summary>
    public static Mesh CameraHead => K.cameraHead ??= MakeCameraHead();

    /// <summary>
    /// Heights are chosen so the parts stand on y = 0: the 7 high pole is centred at 3.5 and the
    /// 0.3 high foot at 0.15.
    /// </summary>
    static Mesh MakeSignPole()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(0.35f, 7f, 0.35f), new Vector3(0, 3.5f, 0), new Vector2(1, 4));
        MeshGen.AddBox(b, new Vector3(1.4f, 0.3f, 1.4f), new Vector3(0, 0.15f, 0), Vector2.One);
        return b.ToMesh("sign pole");
    }

    static Mesh MakeSignBoard()
    {
        var b = new MeshBuilder();
        // A diamond board on both faces, with a dark rim, turning about the pole.
        MeshGen.AddBox(b, new Vector3(3.4f, 3.4f, 0.18f), new Vector3(0, 0, 0), Vector2.One);
        // The rims are centred at 1.8 above and below the middle and reach in to 1.675, just
        // inside the board's edge at 1.7, so no gap shows. Their depth of 0.22 against 0.18 makes
        // them stand out on both faces. The board is centred on its own origin, so whoever places
        // it must supply the height.
        MeshGen.AddBox(b, new Vector3(3.8f, 0.25f, 0.22f), new Vector3(0, 1.8f, 0), Vector2.One, new Color(0.15f, 0.15f, 0.18f));
        MeshGen.AddBox(b, new Vector3(3.8f, 0.25f, 0.22f), new Vector3(0, -1.8f, 0), Vector2.One, new Color(0.15f, 0.15f, 0.18f));
        return b.ToMesh("sign board");
    }

    static Mesh MakeCameraStand()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(0.2f, 4f, 0.2f), new Vector3(0, 2f, 0), new Vector2(1, 3));
        // Three legs about a third of a turn apart; the offsets are halved below, so the first leg
        // stands at x = 0.35.
        foreach (var (x, z) in new[] { (0.7f, 0f), (-0.35f, 0.6f), (-0.35f, -0.6f) })
            MeshGen.AddBox(b, new Vector3(0.12f, 1.4f, 0.12f), new Vector3(x * 0.5f, 0.7f, z * 0.5f), Vector2.One);
        // The plate spans 3.95 to 4.15 and so overlaps the top of the 4 high pole.
        MeshGen.AddBox(b, new Vector3(0.6f, 0.2f, 0.6f), new Vector3(0, 4.05f, 0), Vector2.One);
        return b.ToMesh("camera stand");
    }

    static Mesh MakeCameraHead()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(0.7f, 0.75f, 1.3f), new Vector3(0, 0.4f, -0.1f), Vector2.One);
        // The quarter turn about Y brings the cylinder's axis from X to Z, the way the camera
        // looks; the lens is then moved forward out of the body, whose front is at z = 0.55.
        b.Append(MeshGen.Cylinder(0.24f, 0.6f, 14), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.42f, 0.8f), new Color(0.05f, 0.05f, 0.06f));
        MeshGen.AddBox(b, new Vector3(0.5f, 0.06f, 0.3f), new Vector3(0, 0.7f, 1.05f), Vector2.One, new Color(0.05f, 0.05f, 0.06f));
        // A small red box that sticks out 0.035 from the front of the body, which keeps it from
        // being hidden inside.
        MeshGen.AddBox(b, new Vector3(0.18f, 0.18f, 0.05f), new Vector3(0.22f, 0.62f, 0.56f), Vector2.One, new Color(1f, 0.1f, 0.1f));
        return b.ToMesh("camera head");
    }

    static Mesh MakeBottle()
    {
        var b = new MeshBuilder();
        // The quarter turn about Z stands the cylinder upright, taking its axis from X to Y.
        b.Append(MeshGen.Cylinder(0.45f, 1.5f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        // System.Numerics applies the left matrix first, so the neck is turned and then lifted by
        // 0.95. In the other order the lift would be turned as well and the neck would end up
        // beside the bottle at x = -0.95.
        b.Append(MeshGen.Cylinder(0.18f, 0.5f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.95f, 0), new Color(0.85f, 0.85f, 0.9f));
        return b.ToMesh("nitrous bottle");
    }

    static Mesh MakeClock()
    {
        var b = new MeshBuilder();
        // A disc facing the road (its axis along Z) with two hands.
        b.Append(MeshGen.Cylinder(0.9f, 0.25f, 20), Matrix4x4.CreateRotationY(MathF.PI / 2f));
        // Both hands are centred at z = -0.16 so that they sink slightly into the disc's face at
        // -0.125 and stand out from it; they are on the -Z side only.
        MeshGen.AddBox(b, new Vector3(0.12f, 0.6f, 0.1f), new Vector3(0, 0.25f, -0.16f), Vector2.One, new Color(0.15f, 0.1f, 0.05f));
        MeshGen.AddBox(b, new Vector3(0.45f, 0.12f, 0.1f), new Vector3(0.2f, 0, -0.16f), Vector2.One, new Color(0.15f, 0.1f, 0.05f));
        return b.ToMesh("clock");
    }

    static Mesh MakeTree()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(0.6f, 3f, 0.6f), new Vector3(0, 1.5f, 0), Vector2.One, new Color(0.42f, 0.28f, 0.16f));
        var green = new Color(0.2f, 0.5f, 0.22f);
        // The crown boxes overlap the part beneath: this one starts at 2.7 under the trunk's top
        // at 3, the next at 4.9 under 5.3, the last at 6.7 under 6.9. Each is a little brighter
        // than the one below.
        MeshGen.AddBox(b, new Vector3(3.2f, 2.6f, 3.2f), new Vector3(0, 4.0f, 0), Vector2.One, green);
        MeshGen.AddBox(b, new Vector3(2.2f, 2.0f, 2.2f), new Vector3(0, 5.9f, 0), Vector2.One, green * 1.12f);
        MeshGen.AddBox(b, new Vector3(1.1f, 1.2f, 1.1f), new Vector3(0, 7.3f, 0), Vector2.One, green * 1.25f);
        return b.ToMesh("tree");
    }

    static Mesh MakeBillboard()
    {
        var b = new MeshBuilder();
        // The poles sit at z = 0.3, behind the panel, so its -Z face stays clear; they end at 6,
        // inside the panel's span of 4.75 to 8.25.
        MeshGen.AddBox(b, new Vector3(0.4f, 6f, 0.4f), new Vector3(-3f, 3f, 0.3f), Vector2.One, new Color(0.4f, 0.4f, 0.42f));
        MeshGen.AddBox(b, new Vector3(0.4f, 6f, 0.4f), new Vector3(3f, 3f, 0.3f), Vector2.One, new Color(0.4f, 0.4f, 0.42f));
        MeshGen.AddBox(b, new Vector3(8f, 3.5f, 0.3f), new Vector3(0, 6.5f, 0), Vector2.One);
        return b.ToMesh("billboard");
    }

    static Mesh MakeTower()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(2.4f, 15f, 2.4f), new Vector3(0, 7.5f, 0), Vector2.One);
        // The cap starts at 14.7, below the tower's top at 15, and overhangs it by 0.4 on each
        // side.
        MeshGen.AddBox(b, new Vector3(3.2f, 1.2f, 3.2f), new Vector3(0, 15.3f, 0), Vector2.One, new Color(0.6f, 0.25f, 0.2f));
        return b.ToMesh("windmill");
    }

    /// <summary>
    /// Each blade runs from the origin out to 11, so the mesh turns about its hub when it is
    /// rotated around Z.
    /// </summary>
    static Mesh MakeBlades()
    {
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(1.0f, 11f, 0.2f), new Vector3(0, 5.5f, 0), Vector2.One);
        MeshGen.AddBox(b, new Vector3(1.0f, 11f, 0.2f), new Vector3(0, -5.5f, 0), Vector2.One);
        MeshGen.AddBox(b, new Vector3(11f, 1.0f, 0.2f), new Vector3(5.5f, 0, 0), Vector2.One);
        MeshGen.AddBox(b, new Vector3(11f, 1.0f, 0.2f), new Vector3(-5.5f, 0, 0), Vector2.One);
        return b.ToMesh("blades");
    }

    /// <summary>A glowing frame over the road marking a stunt, gravity or camera zone.</summary>
    public static Mesh Gate(float width)
    {
        if (K.gates.TryGetValue(width, out var m)) return m;
        var b = new MeshBuilder();
        // The posts are centred on the road's edges. For a width of 12 they stand at x = -6 and 6,
        // and the beam, 12.35 wide, ends flush with their outer faces at 6.175.
        float h = width / 2f;
        MeshGen.AddBox(b, new Vector3(0.35f, 6.5f, 0.35f), new Vector3(-h, 3.25f, 0), Vector2.One);
        MeshGen.AddBox(b, new Vector3(0.35f, 6.5f, 0.35f), new Vector3(h, 3.25f, 0), Vector2.One);
        MeshGen.AddBox(b, new Vector3(width + 0.35f, 0.35f, 0.35f), new Vector3(0, 6.5f, 0), Vector2.One);
        return K.gates[width] = b.ToMesh("gate");
    }

    public static Mesh CheckpointPosts(float width)
    {
        if (K.posts.TryGetValue(width, out var m)) return m;
        var b = new MeshBuilder();
        // The posts stand 1.2 outside the given width: for 12 they are at x = -7.2 and 7.2.
        float h = width / 2f + 1.2f;
        foreach (var x in new[] { -h, h })
        {
            MeshGen.AddBox(b, new Vector3(0.25f, 4.5f, 0.25f), new Vector3(x, 2.25f, 0), Vector2.One, new Color(0.9f, 0.9f, 0.9f));
            // The flag starts at z = 0.05, inside the post, and reaches out to 1.65 along +Z.
            MeshGen.AddBox(b, new Vector3(0.08f, 1.2f, 1.6f), new Vector3(x, 3.8f, 0.85f), Vector2.One);
        }
        return K.posts[width] = b.ToMesh("checkpoint posts");
    }
}

/// <summary>A cut-scene camera that glides from one point to another, looking at a target, over its shot's length (game time).</summary>
public sealed class ShotMover : Behaviour
{
    /// <summary>
    /// Read again on each Place, so a change while the shot runs takes effect on the next frame.
    /// </summary>
    public Vector3 from, to, lookAt;
    public float duration = 5f;
    float t;

    /// <summary>
    /// Sets the pose for a given time and leaves the clock alone, so on an enabled mover the next
    /// LateUpdate replaces a pose placed from outside.
    /// </summary>
    public void Place(float at)
    {
        // A duration of zero or less goes straight to the end point, which also avoids dividing by
        // zero. Otherwise the time is eased: 2.5 seconds of a 5 second shot is the halfway point.
        float k = duration <= 0f ? 1f : Mathf.SmoothStep(0f, 1f, at / duration);
        var p = Vector3.Lerp(from, to, k);
        transform.position = p;
        // Within a millimetre of the target there is no usable direction to look in, so the
        // previous rotation is kept.
        if ((lookAt - p).LengthSquared() > 1e-6f) transform.rotation = Mathf.LookRotation(lookAt - p, Vector3.UnitY);
    }

    /// <summary>
    /// Enabling again restarts the shot, and placing it at once keeps a frame from showing the
    /// camera's old pose.
    /// </summary>
    protected override void OnEnable() { t = 0f; Place(0f); }
    protected override void LateUpdate() { t += Time.deltaTime; Place(t); }
}
