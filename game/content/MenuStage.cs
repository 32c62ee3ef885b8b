using System.Numerics;
using Stuntway.Game.Content.Cars;
using Stuntway.Game.Frontend;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;
using Stuntway.Game.State;

namespace Stuntway.Game.Content;

/// <summary>
/// The vehicle selection's 3D stage: a showroom floor with a turntable in the middle, the seven cars (car 0 in the
/// middle, the others waiting to the right), lights, the camera and the celebration confetti. The cars are the
/// game's own car bodies and wheels without physics: they only stand, slide and turn.
/// </summary>
internal static class MenuStage
{
    public static readonly Vector3 Center = Vector3.Zero, LeftMost = new(-9f, 0, 0), RightMost = new(9f, 0, 0);

    public sealed record Built(GameObject root, GameObject pivot, GameObject[] cars, GameObject particles, Transform left, Transform center, Transform right);

    public static Built Build()
    {
        var root = new GameObject("Vehicle Selection Stage");

        var camObject = new GameObject("Stage Camera", root.transform) { tag = GameTags.MainCamera };
        // Looking a little below the car, so it stands in the upper middle of the screen above the stats panel.
        camObject.transform.position = new Vector3(0f, 3.0f, 11.5f);
        camObject.transform.LookAt(new Vector3(0f, -0.3f, 0f));
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 33f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.07f, 0.08f, 0.17f);
        cam.farClipPlane = 200f;
        var framing = camObject.AddComponent<StageFraming>();
        framing.cam = cam;
        framing.baseFieldOfView = cam.fieldOfView;

        var sun = new GameObject("Key Light", root.transform);
        sun.transform.rotation = Mathf.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.25f;
        light.color = new Color(1f, 0.96f, 0.9f);
        light.shadowStrength = 0.6f;

        // The floor: a wide dark disc with a lit ring round the turntable.
        Solid(root.transform, "Floor", MeshGen.Cylinder(16f, 0.1f, 48), new Vector3(0, -0.06f, 0), Mathf.Euler(0, 0, 90), new Color(0.13f, 0.14f, 0.22f), isStatic: true);
        Solid(root.transform, "Ring", MeshGen.Cylinder(3.6f, 0.1f, 48), new Vector3(0, -0.03f, 0), Mathf.Euler(0, 0, 90), new Color(0.75f, 0.4f, 0.1f), isStatic: true);

        // The turntable: a disc with spokes so its turning shows.
        var pivot = new GameObject("Turntable", root.transform);
        Solid(pivot.transform, "Disc", MeshGen.Cylinder(3.4f, 0.12f, 48), new Vector3(0, 0f, 0), Mathf.Euler(0, 0, 90), new Color(0.32f, 0.34f, 0.44f));
        for (int i = 0; i < 6; i++)
        {
            var spoke = Solid(pivot.transform, "Spoke " + i, MeshGen.Box(new Vector3(0.12f, 0.02f, 3.2f)), new Vector3(0, 0.065f, 0), Mathf.Euler(0, i * 30f, 0), new Color(0.45f, 0.48f, 0.6f));
            spoke.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        // A backdrop of light panels behind the cars, light enough that a dark paint (Brute's near-black) stands out
        // against them.
        for (int i = -3; i <= 3; i++)
        {
            var panel = Solid(root.transform, "Backdrop " + i, MeshGen.Box(new Vector3(3.4f, 5f, 0.2f)), new Vector3(i * 3.6f, 2.4f, -9f - MathF.Abs(i) * 0.6f),
                Mathf.Euler(0, -i * 8f, 0), i % 2 == 0 ? new Color(0.36f, 0.44f, 0.72f) : new Color(0.44f, 0.34f, 0.66f), isStatic: true);
            panel.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        var left = new GameObject("Left Most", root.transform).transform; left.position = LeftMost;
        var center = new GameObject("Center", root.transform).transform; center.position = Center;
        var right = new GameObject("Right Most", root.transform).transform; right.position = RightMost;

        var cars = new GameObject[CarLineup.Count];
        for (int v = 0; v < cars.Length; v++)
        {
            var m = CarLineup.Cars[v];
            cars[v] = ShowCar(root.transform, m.description, m.colors[0], "Stage car " + v + " " + m.name);
            cars[v].transform.position = v == 0 ? Center : RightMost;
            cars[v].SetActive(v == 0);
        }

        root.AddComponent<LockedCarLook>().cars = cars;

        var spin = root.AddComponent<StageSpin>();
        spin.pivot = pivot.transform;
        spin.cars = cars;
        spin.baseRotation = Mathf.Euler(0f, 35f, 0f);

        var particles = new GameObject("Unlock Confetti", root.transform);
        particles.transform.position = new Vector3(0, 0.4f, 0);
        particles.transform.rotation = Mathf.Euler(-90f, 0, 0);
        var ps = particles.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 2f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 260));
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 35f;
        ps.radius = 1.2f;
        ps.startSpeed = new FloatRange(6f, 11f);
        ps.startLifetime = new FloatRange(1.4f, 2f);
        ps.startSize = new FloatRange(0.08f, 0.16f);
        ps.gravity = new Vector3(0, -9f, 0);
        ps.drag = 0.8f;
        ps.startColor = new Color(1f, 0.85f, 0.2f);
        ps.endColor = new Color(1f, 0.3f, 0.6f, 0.2f);
        particles.SetActive(false);

        root.SetActive(false);
        return new Built(root, pivot, cars, particles, left, center, right);
    }

    /// <summary>A car to look at: body, details, lights and wheels of the car's description, painted <paramref name="paint"/>.</summary>
    static GameObject ShowCar(Transform parent, CarDescription d, Color paint, string name)
    {
        var root = new GameObject(name, parent);
        var (paintMesh, details) = CarBuilder.BodyMeshes(d);
        Renderer(root.transform, "Body", paintMesh, new Material(paint, name: d.name + " paint"));
        Renderer(root.transform, "Details", details, new Material(Color.white, name: d.name + " details"));
        var wheel = CarBuilder.WheelMesh(d);
        var wheelMat = new Material(Color.white, name: d.name + " wheels");
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel " + i, root.transform);
            w.transform.localPosition = d.WheelPosition(i);
            if (i % 2 == 1) w.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Renderer(w.transform, "Tyre", wheel, wheelMat);
        }
        return root;
    }

    static void Renderer(Transform parent, string name, Mesh mesh, Material mat)
    {
        var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
    }

    static GameObject Solid(Transform parent, string name, Mesh mesh, Vector3 position, Quaternion rotation, Color color, bool isStatic = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(color, name: name);
        r.isStatic = isStatic;
        return go;
    }
}
