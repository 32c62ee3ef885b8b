using System.Numerics;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>
/// Turns a course file into objects: the course root with its record, the sun, the cut scene, the start point,
/// pickups, zones, checkpoints, fall zones and props. The road and scenery meshes are made when the course is
/// first switched on (see <see cref="CourseGeometry"/>), so a scene can hold every course and pay only for the one played.
/// </summary>
public static class CourseBuilder
{
    /// <summary>Objects of a built course that the gameplay scene wires up.</summary>
    public sealed class Built
    {
        public GameObject root = null!;
        public LevelArchitechture record = null!;
        public GameObject startPoint = null!;
        public GameObject? spawn;
        public CoursePath path = null!;
    }

    public static Built Build(CourseData c, Transform? parent = null)
    {
        Built? built = null;
        // Components wake only after the whole course is wired.
        GameEngine.Current.BuildDeferred(() => built = BuildNow(c, parent));
        return built!;
    }

    static Built BuildNow(CourseData c, Transform? parent)
    {
        var path = new CoursePath(c);
        var root = new GameObject($"Course {c.mode}-{c.level}", parent);
        // Respawn points take their local pose as a world pose, so the course root stays at the origin, unturned.
        root.transform.localPosition = Vector3.Zero;
        var built = new Built { root = root, path = path };

        var rec = root.AddComponent<LevelArchitechture>();
        built.record = rec;
        var r = c.record;
        rec.skycolor = r.skyColor;
        rec.equatorcolr = r.equatorColor;
        rec.groundcolor = r.groundColor;
        rec.fog_Color = r.fogColor;
        rec.skyBox = Material.Sky(r.skyTop, r.skyHorizon, Color.Lerp(r.fogColor, c.groundColor, 0.5f));
        rec.isRain = r.rain;
        rec.containsCutScene = r.cutScene != CutSceneKind.None;
        rec.isFirstLevel = r.cutScene == CutSceneKind.FourShot;
        rec.delay = r.cutSceneDelay;
        rec.isNosAvailable = c.objects.Any(o => o.kind == "nos");

        var sun = new GameObject("Sun", root.transform);
        sun.transform.localEulerAngles = r.sunEuler;
        var light = sun.AddComponent<Light>();
        light.color = r.sunColor;
        light.intensity = r.sunIntensity;
        sun.SetActive(false);
        rec.directional_light = sun;

        if (rec.containsCutScene)
        {
            var cut = new GameObject("CutScene", root.transform);
            float[] lengths = rec.isFirstLevel ? new[] { 3f, 5f, 3f, 5f } : new[] { rec.delay };
            for (int i = 0; i < r.shots.Count && i < lengths.Length; i++)
            {
                var shot = new GameObject($"Shot {i}", cut.transform);
                var cam = shot.AddComponent<Camera>();
                cam.depth = 10f;
                cam.fieldOfView = 55f;
                cam.farClipPlane = 900f;
                var mover = shot.AddComponent<ShotMover>();
                mover.from = r.shots[i].from;
                mover.to = r.shots[i].to;
                mover.lookAt = r.shots[i].lookAt;
                mover.duration = lengths[i];
                mover.Place(0f);
                if (i > 0) shot.SetActive(false);
            }
            cut.SetActive(false);
            rec.cutscene = cut;
        }

        var geometry = new GameObject("Geometry", root.transform);
        geometry.AddComponent<CourseGeometry>().Set(c, path);

        foreach (var o in c.objects) PlaceObject(c, path, root.transform, o, built);
        rec.spawnPoint = built.startPoint;
        return built;
    }

    static GameObject Marker(string name, Transform parent, Vector3 pos, Quaternion rot)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        return go;
    }

    static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 center)
    {
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = true;
        return box;
    }

    static void Visual(GameObject go, Mesh mesh, Material mat, Vector3 localPos = default, bool isStatic = false)
    {
        var v = localPos == default ? go : new GameObject(go.name + " look", go.transform) { };
        if (v != go) v.transform.localPosition = localPos;
        var mr = v.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        mr.isStatic = isStatic;
    }

    static void PlaceObject(CourseData c, CoursePath path, Transform root, ObjectData o, Built built)
    {
        var (pos, rot) = o.kind == "fall" && o.at.piece == null && o.at.position == null ? (Vector3.Zero, Quaternion.Identity) : path.Place(o.at);
        float width = o.at.piece is int pi ? path.WidthOf(pi) : c.roadWidth;
        switch (o.kind)
        {
            case "start":
                {
                    var sp = Marker("StartPoint", root, pos + Vector3.UnitY * 0.8f, YawOnly(rot));
                    sp.tag = "StartPoint";
                    built.startPoint = sp;
                    var gantry = Marker("Start gantry", root, pos, YawOnly(rot));
                    BuildArch(gantry, width, CourseMaterials.StartBanner);
                    break;
                }
            case "spawn":
                built.spawn = Marker("SpawnPoint", root, pos + Vector3.UnitY * 0.8f, YawOnly(rot));
                break;
            case "nos":
                Pickup(root, "Nitrous", "NosPickUp", "Bottle", CourseMeshes.NitrousBottle, CourseMaterials.Nitrous, pos, rot);
                break;
            case "time":
                Pickup(root, "Time bonus", "TimePick", "Clock", CourseMeshes.ClockDisc, CourseMaterials.TimeBonus, pos, rot);
                break;
            case "zone":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(width + 2f, 6f, 3f) : o.size;
                    var z = Marker($"Zone {o.tag}", root, pos, YawOnly(rot));
                    z.tag = o.tag!;
                    Trigger(z, size, new Vector3(0, size.Y / 2f, 0));
                    if (o.tag is "Stunt" or "Gravity" or "cameraadjust")
                        Visual(z, CourseMeshes.Gate(width + 1f), CourseMaterials.For(o.color ?? new Color(0.2f, 0.8f, 1f), emissive: true));
                    break;
                }
            case "finish":
                {
                    var f = Marker("Finish", root, pos, YawOnly(rot));
                    BuildArch(f, width, CourseMaterials.FinishBanner);
                    var cheer = new GameObject("Crowd zone", f.transform) { tag = "FinishTrigger" };
                    cheer.transform.localPosition = new Vector3(0, 0, -25f);
                    Trigger(cheer, new Vector3(width + 6f, 10f, 3f), new Vector3(0, 5f, 0));
                    var line = new GameObject("Finish line", f.transform) { tag = "Levelcomplete" };
                    Trigger(line, new Vector3(width + 6f, 10f, 3f), new Vector3(0, 5f, 1f));
                    break;
                }
            case "checkpoint":
                {
                    // The checkpoint's own object is the respawn point: just above the road, facing along it.
                    var cp = Marker("Checkpoint", root, pos + Vector3.UnitY * 0.8f, YawOnly(rot));
                    cp.tag = "Checkpoint";
                    Trigger(cp, new Vector3(width + 4f, 8f, 3f), new Vector3(0, 3.2f, 0));
                    var flags = new GameObject("Flags", cp.transform);
                    flags.transform.localPosition = new Vector3(0, -0.8f, 0);
                    Visual(flags, CourseMeshes.CheckpointPosts(width), CourseMaterials.Checkpoint);
                    break;
                }
            case "fall":
                {
                    Vector3 size, centre;
                    if (o.size != Vector3.Zero) { size = o.size; centre = pos; }
                    else
                    {
                        // The whole ground and past its edges: from just above the ground to far below it, 200 m
                        // wider than the ground on every side, so no car ever falls without end.
                        var (mid, ground) = CourseGeometry.GroundArea(c, path);
                        const float Above = 9f, Below = 300f, Margin = 200f;
                        size = new Vector3(ground + 2f * Margin, Above + Below, ground + 2f * Margin);
                        centre = new Vector3(mid.X, c.groundHeight + (Above - Below) / 2f, mid.Z);
                    }
                    var fz = Marker("Fall zone", root, centre, Quaternion.Identity);
                    fz.tag = "FallZone";
                    Trigger(fz, size, Vector3.Zero);
                    break;
                }
            case "door":
                {
                    var door = Marker("Door", root, pos, YawOnly(rot));
                    BuildDoor(door, width);
                    break;
                }
            case "breakable":
                {
                    var prop = Marker("Crates", root, pos, YawOnly(rot));
                    BuildCrates(prop, o.value > 0 ? (int)o.value : 3);
                    break;
                }
            case "block":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(4, 4, 4) : o.size;
                    var b = Marker("Block", root, pos, YawOnly(rot));
                    Visual(b, MeshGen.Box(size, new Vector3(0, size.Y / 2f, 0)), CourseMaterials.For(o.color ?? new Color(0.75f, 0.72f, 0.68f)), isStatic: true);
                    var box = b.AddComponent<BoxCollider>();
                    box.size = size;
                    box.center = new Vector3(0, size.Y / 2f, 0);
                    break;
                }
            case "chevrons":
                // Bend signs on the outside of a curve piece; "value" is how many (5 when not given).
                if (o.at.piece is int bend && bend >= 0 && bend < c.pieces.Count)
                    CourseSigns.Chevrons(root, c, path, bend, o.value > 0 ? (int)o.value : 5);
                break;
            case "tree":
                {
                    var t = Marker("Tree", root, pos, YawOnly(rot));
                    Visual(t, CourseMeshes.Tree, CourseMaterials.Tree, isStatic: true);
                    break;
                }
            case "billboard":
                {
                    var b = Marker("Billboard", root, pos, YawOnly(rot));
                    Visual(b, CourseMeshes.Billboard, CourseMaterials.For(o.color ?? new Color(0.95f, 0.55f, 0.1f)), isStatic: true);
                    break;
                }
            case "spinner":
                {
                    var s = Marker("Windmill", root, pos, YawOnly(rot));
                    Visual(s, CourseMeshes.WindmillTower, CourseMaterials.For(new Color(0.9f, 0.9f, 0.92f)), isStatic: true);
                    var blades = new GameObject("Blades", s.transform);
                    blades.transform.localPosition = new Vector3(0, 14f, -1.2f);
                    Visual(blades, CourseMeshes.WindmillBlades, CourseMaterials.For(new Color(0.95f, 0.3f, 0.25f)));
                    var anim = blades.AddComponent<Animation>();
                    anim.clip = new AnimationClip("spin") { wrapMode = WrapMode.Loop }
                        .AddRotationKey(0f, Vector3.Zero).AddRotationKey(4f, new Vector3(0, 0, 180f)).AddRotationKey(8f, new Vector3(0, 0, 360f));
                    break;
                }
            case "waterfall":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(12, 20, 0) : o.size;
                    var wf = Marker("Waterfall", root, pos, YawOnly(rot));
                    var b = new MeshBuilder();
                    b.AddRect(new Vector3(0, size.Y / 2f, 0), -Vector3.UnitZ, new Vector3(size.X / 2f, 0, 0), new Vector3(0, size.Y / 2f, 0), new Vector2(1, size.Y / size.X));
                    Visual(wf, b.ToMesh("waterfall"), CourseMaterials.Water);
                    break;
                }
            case "lookcamera":
                {
                    var lc = Marker("Look camera", root, pos + Vector3.UnitY * Math.Max(2f, o.at.up), Quaternion.Identity);
                    var cam = lc.AddComponent<Camera>();
                    cam.enabled = false;
                    break;
                }
        }
    }

    /// <summary>A pickup: a tagged trigger sphere floating over the road with a bobbing, turning look.</summary>
    static void Pickup(Transform root, string name, string tag, string lookName, Mesh mesh, Material mat, Vector3 pos, Quaternion rot)
    {
        var p = Marker(name, root, pos + Vector3.UnitY * 1.3f, YawOnly(rot));
        p.tag = tag;
        var s = p.AddComponent<SphereCollider>();
        s.radius = 1.6f;
        s.isTrigger = true;
        var look = new GameObject(lookName, p.transform);
        Visual(look, mesh, mat);
        Bob(look);
    }

    static Quaternion YawOnly(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : Mathf.LookRotation(f, Vector3.UnitY);
    }

    static void Bob(GameObject look)
    {
        var anim = look.AddComponent<Animation>();
        anim.clip = new AnimationClip("bob") { wrapMode = WrapMode.Loop }
            .AddPositionKey(0f, Vector3.Zero).AddPositionKey(0.8f, new Vector3(0, 0.35f, 0)).AddPositionKey(1.6f, Vector3.Zero)
            .AddRotationKey(0f, Vector3.Zero).AddRotationKey(0.8f, new Vector3(0, 180f, 0)).AddRotationKey(1.6f, new Vector3(0, 360f, 0));
    }

    static void BuildArch(GameObject at, float width, Material banner)
    {
        float half = width / 2f + 1.2f;
        var b = new MeshBuilder();
        MeshGen.AddBox(b, new Vector3(0.8f, 7f, 0.8f), new Vector3(-half, 3.5f, 0), new Vector2(1, 4));
        MeshGen.AddBox(b, new Vector3(0.8f, 7f, 0.8f), new Vector3(half, 3.5f, 0), new Vector2(1, 4));
        Visual(at, b.ToMesh("arch posts"), CourseMaterials.Posts, isStatic: true);
        // Solid posts: a car that leaves the road hits them, and the chase camera sees them as walls to keep in front of.
        foreach (var x in new[] { -half, half })
        {
            var post = at.AddComponent<BoxCollider>();
            post.size = new Vector3(0.8f, 7f, 0.8f);
            post.center = new Vector3(x, 3.5f, 0);
        }
        var top = new GameObject("Banner", at.transform);
        top.transform.localPosition = new Vector3(0, 6.4f, 0);
        Visual(top, MeshGen.Box(new Vector3(half * 2f + 0.8f, 1.6f, 0.5f)), banner, isStatic: true);
    }

    static void BuildDoor(GameObject door, float width)
    {
        float half = width / 2f;
        var frame = new MeshBuilder();
        MeshGen.AddBox(frame, new Vector3(1f, 8f, 1f), new Vector3(-half - 0.5f, 4f, 0), new Vector2(1, 4));
        MeshGen.AddBox(frame, new Vector3(1f, 8f, 1f), new Vector3(half + 0.5f, 4f, 0), new Vector2(1, 4));
        MeshGen.AddBox(frame, new Vector3(width + 2f, 1f, 1f), new Vector3(0, 8.5f, 0), new Vector2(4, 1));
        Visual(door, frame.ToMesh("door frame"), CourseMaterials.Posts, isStatic: true);
        // The panel swings up out of the way when its animation plays.
        var panel = new GameObject("Panel", door.transform);
        panel.transform.localPosition = new Vector3(0, 8f, 0);
        Visual(panel, MeshGen.Box(new Vector3(width, 7.6f, 0.4f), new Vector3(0, -3.8f, 0)), CourseMaterials.DoorPanel);
        var panelBox = panel.AddComponent<BoxCollider>();
        panelBox.size = new Vector3(width, 7.6f, 0.4f);
        panelBox.center = new Vector3(0, -3.8f, 0);
        var anim = door.AddComponent<Animation>();
        anim.clip = new AnimationClip("open") { wrapMode = WrapMode.Once }
            .AddRotationKey(0f, Vector3.Zero, "Panel").AddRotationKey(1.2f, new Vector3(-100f, 0, 0), "Panel");
        anim.enabled = false;
        // Driving into the zone in front of the door opens it.
        var zone = new GameObject("Door zone", door.transform) { tag = "door" };
        zone.transform.localPosition = new Vector3(0, 0, -18f);
        Trigger(zone, new Vector3(width + 4f, 8f, 3f), new Vector3(0, 4f, 0));
    }

    static void BuildCrates(GameObject prop, int layers)
    {
        Trigger(prop, new Vector3(layers * 1.6f + 1f, layers * 1.5f, 3f), new Vector3(0, layers * 0.75f, 0));
        int n = 0;
        for (int row = 0; row < layers; row++)
            for (int i = 0; i < layers - row; i++)
            {
                var crate = new GameObject($"Crate {n++}", prop.transform);
                crate.transform.localPosition = new Vector3((i - (layers - row - 1) / 2f) * 1.55f, 0.75f + row * 1.5f, 0);
                Visual(crate, CourseMeshes.Crate, CourseMaterials.Crate);
                var box = crate.AddComponent<BoxCollider>();
                box.size = new Vector3(1.5f, 1.5f, 1.5f);
                var body = crate.AddComponent<RigidBody>();
                body.mass = 40f;
                body.isKinematic = true;
            }
    }
}
