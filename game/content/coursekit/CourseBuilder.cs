using System.Numerics;
using Stuntway.Game.Track;
using Stuntway.Platform.Engine;
using Stuntway.Game.State;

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
        /// <summary>Set-up faults found once it was built (also logged as errors).</summary>
        public List<string> faults = new();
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
        built.faults = CourseChecks.Check(c, root);
        return built;
    }

    /// <summary>Metres from the start point forward to the start arch.</summary>
    public const float StartArchAhead = 12f;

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
                    sp.tag = GameTags.StartPoint;
                    built.startPoint = sp;
                    // The arch stands a few car lengths ahead of the start, so during the countdown the chase
                    // camera frames the car with the arch ahead of it rather than a post filling the view beside it.
                    var ahead = Vector3.Transform(Vector3.UnitZ, YawOnly(rot)) * StartArchAhead;
                    var gantry = Marker("Start gantry", root, pos + ahead, YawOnly(rot));
                    BuildArch(gantry, width, CourseMaterials.StartBanner);
                    break;
                }
            case "spawn":
                built.spawn = Marker("SpawnPoint", root, pos + Vector3.UnitY * 0.8f, YawOnly(rot));
                break;
            case "nos":
                Pickup(root, "Nitrous", GameTags.NosPickUp, "Bottle", CourseMeshes.NitrousBottle, CourseMaterials.Nitrous, pos, rot);
                break;
            case "time":
                Pickup(root, "Time bonus", GameTags.TimePick, "Clock", CourseMeshes.ClockDisc, CourseMaterials.TimeBonus, pos, rot);
                break;
            case "zone":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(width + 2f, 6f, 3f) : o.size;
                    var z = Marker($"Zone {o.tag}", root, pos, YawOnly(rot));
                    z.tag = o.tag!;
                    Trigger(z, size, new Vector3(0, size.Y / 2f, 0));
                    if (o.tag is GameTags.Stunt or GameTags.Gravity or GameTags.cameraadjust)
                        Visual(z, CourseMeshes.Gate(width + 1f), CourseMaterials.For(o.color ?? new Color(0.2f, 0.8f, 1f), emissive: true));
                    break;
                }
            case "finish":
                {
                    var f = Marker("Finish", root, pos, YawOnly(rot));
                    BuildArch(f, width, CourseMaterials.FinishBanner);
                    var cheer = new GameObject("Crowd zone", f.transform) { tag = GameTags.FinishTrigger };
                    cheer.transform.localPosition = new Vector3(0, 0, -25f);
                    Trigger(cheer, new Vector3(width + 6f, 10f, 3f), new Vector3(0, 5f, 0));
                    var line = new GameObject("Finish line", f.transform) { tag = GameTags.Levelcomplete };
                    Trigger(line, new Vector3(width + 6f, 10f, 3f), new Vector3(0, 5f, 1f));
                    break;
                }
            case "checkpoint":
                {
                    // The checkpoint's own object is the respawn point: just above the road, facing along it.
                    var cp = Marker("Checkpoint", root, pos + Vector3.UnitY * 0.8f, YawOnly(rot));
                    cp.tag = GameTags.Checkpoint;
                    Trigger(cp, new Vector3(width + 4f, 8f, 3f), new Vector3(0, 3.2f, 0));
                    cp.AddComponent<GetCheckPoint>();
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
                    fz.tag = GameTags.FallZone;
                    Trigger(fz, size, Vector3.Zero);
                    fz.AddComponent<CheckPoint_Respawn>();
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
                BuildSpinner(root, o, pos, YawOnly(rot));
                break;
            case "arch":
                {
                    var a = Marker("Arch", root, pos, YawOnly(rot));
                    BuildArch(a, width, CourseMaterials.For(o.color ?? new Color(0.95f, 0.55f, 0.1f), emissive: true));
                    break;
                }
            case "waterfall":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(12, 20, 0) : o.size;
                    var wf = Marker("Waterfall", root, pos, YawOnly(rot));
                    var b = new MeshBuilder();
                    // One texture repeat per width across, as many down as the fall is tall: the streaks keep their shape.
                    b.AddRect(new Vector3(0, size.Y / 2f, 0), -Vector3.UnitZ, new Vector3(size.X / 2f, 0, 0), new Vector3(0, size.Y / 2f, 0), new Vector2(1, size.Y / size.X));
                    Visual(wf, b.ToMesh("waterfall"), CourseMaterials.Water);
                    wf.AddComponent<WaterFall_Texture>().speed = o.speed;
                    var pool = new GameObject("Spray", wf.transform);
                    pool.transform.localPosition = new Vector3(0, 0.3f, -0.6f);
                    // The mist drifts out of the front (the side the water faces) and a little up.
                    pool.transform.localRotation = Mathf.LookRotation(new Vector3(0, 0.6f, -1f), Vector3.UnitY);
                    Spray(pool, size.X);
                    break;
                }
            case "surface":
                {
                    var size = o.size == Vector3.Zero ? new Vector3(Math.Max(2f, width * 0.3f), 0f, 12f) : o.size;
                    var sf = Marker("Scrolling surface", root, pos, rot);
                    var b = new MeshBuilder();
                    // Lies just over the road; one texture repeat per width across, square tiles along.
                    b.AddRect(new Vector3(0, 0.04f, 0), Vector3.UnitY, new Vector3(size.X / 2f, 0, 0), new Vector3(0, 0, size.Z / 2f), new Vector2(1, size.Z / size.X));
                    var mat = new Material(o.color ?? Color.white, CourseTextures.Chevrons, "scrolling surface") { emission = (o.color ?? new Color(0.3f, 0.9f, 0.9f)) * 0.35f };
                    Visual(sf, b.ToMesh("surface"), mat);
                    if (o.scroll == "u") sf.AddComponent<TextureOffSet>(); else sf.AddComponent<SciFiOffSet>();
                    break;
                }
            case "effect":
                {
                    var fx = Marker("Effect " + o.style, root, pos, YawOnly(rot));
                    var emitter = new GameObject("Emitter", fx.transform);
                    // Emits upward; sparks and confetti lean out, so the random turn sends each its own way.
                    emitter.transform.localEulerAngles = new Vector3(o.style is "sparks" or "confetti" ? -70f : -90f, 0, 0);
                    Effect(emitter, o.style ?? "fire", o.color);
                    var turn = fx.AddComponent<randomParticleRotation>();
                    turn.x = o.turn.Contains('x'); turn.y = o.turn.Contains('y'); turn.z = o.turn.Contains('z');
                    break;
                }
            case "lookcamera":
                BuildTvCamera(root, pos, YawOnly(rot));
                break;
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
        anim.animatePhysics = true; // the panel is solid: a car meets it where the physics step has it
        anim.enabled = false;
        // Driving into the zone in front of the door opens it.
        var zone = new GameObject("Door zone", door.transform) { tag = GameTags.door };
        zone.transform.localPosition = new Vector3(0, 0, -18f);
        Trigger(zone, new Vector3(width + 4f, 8f, 3f), new Vector3(0, 4f, 0));
    }

    /// <summary>A windmill whose blades turn, or a sign on a pole that spins about its post.</summary>
    static void BuildSpinner(Transform root, ObjectData o, Vector3 pos, Quaternion rot)
    {
        GameObject turning;
        if (o.style == "sign")
        {
            var s = Marker("Spinning sign", root, pos, rot);
            Visual(s, CourseMeshes.SignPole, CourseMaterials.Posts, isStatic: true);
            turning = new GameObject("Board", s.transform);
            turning.transform.localPosition = new Vector3(0, 7f, 0);
            Visual(turning, CourseMeshes.SignBoard, CourseMaterials.For(o.color ?? new Color(1f, 0.8f, 0.15f), emissive: true));
        }
        else
        {
            var s = Marker("Windmill", root, pos, rot);
            Visual(s, CourseMeshes.WindmillTower, CourseMaterials.For(new Color(0.9f, 0.9f, 0.92f)), isStatic: true);
            turning = new GameObject("Blades", s.transform);
            turning.transform.localPosition = new Vector3(0, 14f, -1.2f);
            Visual(turning, CourseMeshes.WindmillBlades, CourseMaterials.For(o.color ?? new Color(0.95f, 0.3f, 0.25f)));
        }
        var spin = o.spin ?? (o.style == "sign" ? new Vector3(0, 1.5f, 0) : new Vector3(0, 0, 1.5f));
        var r = turning.AddComponent<rotation>();
        r.xRotation = spin.X; r.yRotation = spin.Y; r.zRotation = spin.Z;
    }

    /// <summary>A roadside television camera on a pole; its head turns to follow the car.</summary>
    static void BuildTvCamera(Transform root, Vector3 pos, Quaternion rot)
    {
        var stand = Marker("Look camera", root, pos, rot);
        Visual(stand, CourseMeshes.CameraStand, CourseMaterials.Posts, isStatic: true);
        var head = new GameObject("Camera head", stand.transform);
        head.transform.localPosition = new Vector3(0, 4.2f, 0);
        Visual(head, CourseMeshes.CameraHead, CourseMaterials.For(new Color(0.15f, 0.16f, 0.2f)));
        head.AddComponent<LookCamera>();
    }

    /// <summary>Mist where a waterfall meets the ground.</summary>
    static void Spray(GameObject at, float width)
    {
        var ps = at.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(width, 0.5f, 0.5f);
        ps.emissionRate = 40f * Math.Max(1f, width / 6f);
        ps.maxParticles = 400;
        ps.startLifetime = new FloatRange(0.8f, 1.6f);
        ps.startSpeed = new FloatRange(1f, 2.5f);
        ps.startSize = new FloatRange(0.6f, 1.2f);
        ps.endSizeScale = 2f;
        ps.startColor = new Color(0.9f, 0.96f, 1f, 0.45f);
        ps.endColor = new Color(0.9f, 0.96f, 1f, 0f);
        ps.gravity = new Vector3(0, -1f, 0);
    }

    /// <summary>A looping particle effect: a brazier fire, a fountain of sparks, a smoke column or confetti.</summary>
    static void Effect(GameObject at, string style, Color? color)
    {
        var ps = at.AddComponent<ParticleSystem>();
        ps.maxParticles = 300;
        switch (style)
        {
            case "sparks":
                ps.shape = ParticleShape.Cone; ps.coneAngle = 25f;
                ps.emissionRate = 60f;
                ps.startLifetime = new FloatRange(0.5f, 1f);
                ps.startSpeed = new FloatRange(6f, 10f);
                ps.startSize = new FloatRange(0.08f, 0.15f);
                ps.gravity = new Vector3(0, -9.8f, 0);
                ps.look = ParticleLook.Stretched; ps.stretch = 0.05f;
                ps.blend = ParticleBlend.Additive;
                ps.startColor = color ?? new Color(1f, 0.85f, 0.4f); ps.endColor = new Color(1f, 0.3f, 0.05f, 0f);
                break;
            case "smoke":
                ps.shape = ParticleShape.Cone; ps.coneAngle = 10f;
                ps.emissionRate = 12f;
                ps.startLifetime = new FloatRange(3f, 5f);
                ps.startSpeed = new FloatRange(1.5f, 2.5f);
                ps.startSize = new FloatRange(1f, 1.6f); ps.endSizeScale = 3f;
                ps.startColor = color ?? new Color(0.35f, 0.35f, 0.38f, 0.6f); ps.endColor = new Color(0.5f, 0.5f, 0.52f, 0f);
                break;
            case "confetti":
                ps.shape = ParticleShape.Cone; ps.coneAngle = 35f;
                ps.emissionRate = 50f;
                ps.startLifetime = new FloatRange(2f, 3f);
                ps.startSpeed = new FloatRange(7f, 11f);
                ps.startSize = new FloatRange(0.15f, 0.25f);
                ps.gravity = new Vector3(0, -4f, 0); ps.drag = 1.2f;
                ps.startColor = color ?? new Color(1f, 0.3f, 0.5f); ps.endColor = new Color(0.3f, 0.8f, 1f, 0.8f);
                break;
            default:
                ps.shape = ParticleShape.Cone; ps.coneAngle = 12f;
                ps.emissionRate = 45f;
                ps.startLifetime = new FloatRange(0.6f, 1.1f);
                ps.startSpeed = new FloatRange(2f, 3.5f);
                ps.startSize = new FloatRange(0.5f, 0.9f); ps.endSizeScale = 0.3f;
                ps.blend = ParticleBlend.Additive;
                ps.startColor = color ?? new Color(1f, 0.65f, 0.15f); ps.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
                break;
        }
    }

    static void BuildCrates(GameObject prop, int layers)
    {
        // The volume reaches well out in front of and behind the stack, so the pieces are loose before a fast car
        // gets to them (a frozen piece would stop it like a wall).
        Trigger(prop, new Vector3(layers * 1.6f + 3f, layers * 1.5f + 1f, 14f), new Vector3(0, layers * 0.75f, 0));
        int n = 0;
        for (int row = 0; row < layers; row++)
            for (int i = 0; i < layers - row; i++)
            {
                var crate = new GameObject($"Crate {n++}", prop.transform);
                crate.transform.localPosition = new Vector3((i - (layers - row - 1) / 2f) * 1.51f, 0.75f + row * 1.5f, 0);
                Visual(crate, CourseMeshes.Crate, CourseMaterials.Crate);
                var box = crate.AddComponent<BoxCollider>();
                box.size = new Vector3(1.5f, 1.5f, 1.5f);
                var body = crate.AddComponent<RigidBody>();
                body.mass = CrateMass;
                body.isKinematic = true;
                // Knocked loose, a crate tumbles, slides to a stop and then sleeps.
                body.sleepWhenResting = true;
                body.drag = 0.3f;
                body.angularDrag = 0.6f;
                box.friction = 0.7f;
            }
        prop.AddComponent<Distructable>();
    }

    /// <summary>Mass of one crate, kg: light beside a car (800 to 1900 kg), so a hit sends the stack flying.</summary>
    public const float CrateMass = 25f;
}
