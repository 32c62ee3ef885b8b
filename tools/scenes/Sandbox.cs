using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Tools.Scenes;

/// <summary>
/// A test ground for driving: a flat checkered field with a big ramp straight ahead, a kicker, a long jump over a gap
/// between two raised decks, a banked turn, a step and a kerb, a sun, the chase camera and the on-screen controls.
/// </summary>
public static class Sandbox
{
    /// <summary>Where the car starts, facing +Z.</summary>
    public static readonly Vector3 Start = new(0f, 0.1f, 0f);
    /// <summary>The big ramp: 10 m wide, rising 4 m over 15 m, its low edge at this point, facing +Z.</summary>
    public static readonly Vector3 BigRampFoot = new(0f, 0f, 90f);
    public const float BigRampLength = 15f, BigRampHeight = 4f, BigRampWidth = 10f;
    /// <summary>The long jump: its take-off ramp's foot, the raised deck's height and the gap's length.</summary>
    public static readonly Vector3 LongJumpFoot = new(-45f, 0f, 0f);
    public const float LongJumpDeckHeight = 4f, LongJumpGap = 22f, LongJumpLandingHeight = 2.5f;
    /// <summary>A kerb along the runway behind the start: 1 m wide, <see cref="KerbHeight"/> high, running along +Z
    /// from <see cref="KerbFrom"/> for <see cref="KerbLength"/>.</summary>
    public static readonly Vector3 KerbFrom = new(20f, 0f, -260f);
    public const float KerbLength = 180f, KerbHeight = 0.15f, KerbWidth = 1f;
    /// <summary>Distance from the long jump's foot to the near edge of its landing deck.</summary>
    public const float LongJumpLandingStart = 26f + 30f + LongJumpGap;

    /// <summary>Builds the sandbox. With <paramref name="demoDrive"/> the car drives itself straight at the big ramp
    /// (for pictures and a look without touching anything); any key or touch hands it back to the player.</summary>
    public static CarController Build(GameEngine engine, CarDescription? car = null, bool demoDrive = false)
    {
        CarController result = null!;
        engine.BuildDeferred(() =>
        {
            result = BuildNow(car ?? new CarDescription { name = "sandbox car" });
            if (demoDrive) result.gameObject.AddComponent<SandboxDemoDriver>();
        });
        return result;
    }

    static Material Mat(Color c, string name) => new(c, name: name);

    static CarController BuildNow(CarDescription car)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathf.Euler(50f, -35f, 0f);
        sun.AddComponent<Light>();

        // Ground: a big checkered field.
        var checker = new Texture2D(64, 64, "sandbox checker") { filter = TextureFilter.Point };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? new Color(0.42f, 0.62f, 0.36f) : new Color(0.36f, 0.55f, 0.31f));
        checker.Apply();
        var groundMat = new Material(Color.white, checker, "sandbox ground");
        Solid("Ground", MeshGen.Plane(800f, 800f, 8, 100f), groundMat, Vector3.Zero, Quaternion.Identity);

        // Ramps: orange with white chevrons pointing up the slope.
        var chevrons = new Texture2D(64, 64, "sandbox chevrons");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float u = MathF.Abs(x - 31.5f) / 32f; // 0 in the middle, 1 at the sides
                float v = y / 64f;                     // down the slope: the chevrons point up it
                bool stripe = ((v - u * 0.5f) % 0.5f + 0.5f) % 0.5f < 0.16f;
                chevrons.SetPixel(x, y, stripe ? new Color(0.97f, 0.95f, 0.9f) : new Color(0.93f, 0.45f, 0.1f));
            }
        chevrons.Apply();
        var ramp = new Material(Color.white, chevrons, "ramp");
        var deck = Mat(new Color(0.55f, 0.57f, 0.62f), "deck");
        var kerb = Mat(new Color(0.85f, 0.15f, 0.15f), "kerb");

        // Big ramp straight ahead.
        Solid("Big ramp", MeshGen.Wedge(new Vector3(BigRampWidth, BigRampHeight, BigRampLength)), ramp,
            BigRampFoot + new Vector3(0, BigRampHeight / 2f, BigRampLength / 2f), Quaternion.Identity);

        // A kicker: short and steep, to the right of the start.
        Solid("Kicker", MeshGen.Wedge(new Vector3(6f, 0.9f, 3f)), ramp, new Vector3(25f, 0.45f, 40f), Quaternion.Identity);

        // A step across a lane on the right.
        Solid("Step", MeshGen.Box(new Vector3(10f, 0.25f, 12f)), deck, new Vector3(45f, 0.125f, 30f), Quaternion.Identity);

        // Long jump on the left: a ramp up onto a deck that ends in a lip, a gap, and a lower landing deck with a
        // ramp down at its far end.
        float h = LongJumpDeckHeight, rampLen = 26f, deckLen = 30f, landLen = 50f, lip = 0.9f, lipLen = 6f, landH = LongJumpLandingHeight;
        var foot = LongJumpFoot;
        Solid("Jump ramp up", MeshGen.Wedge(new Vector3(10f, h, rampLen)), ramp, foot + new Vector3(0, h / 2f, rampLen / 2f), Quaternion.Identity);
        Solid("Take-off deck", MeshGen.Box(new Vector3(10f, h, deckLen)), deck, foot + new Vector3(0, h / 2f, rampLen + deckLen / 2f), Quaternion.Identity);
        Solid("Take-off lip", MeshGen.Wedge(new Vector3(10f, lip, lipLen)), ramp, foot + new Vector3(0, h + lip / 2f, rampLen + deckLen - lipLen / 2f), Quaternion.Identity);
        float landStart = LongJumpLandingStart;
        Solid("Landing deck", MeshGen.Box(new Vector3(14f, landH, landLen)), deck, foot + new Vector3(0, landH / 2f, landStart + landLen / 2f), Quaternion.Identity);
        Solid("Jump ramp down", MeshGen.Wedge(new Vector3(14f, landH, rampLen)), ramp, foot + new Vector3(0, landH / 2f, landStart + landLen + rampLen / 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        foreach (var s in new[] { -1f, 1f })
            Solid("Gap marker", MeshGen.Box(new Vector3(0.6f, 1.2f, 0.6f)), kerb, foot + new Vector3(s * 5.6f, h + 0.6f, rampLen + deckLen - lipLen - 0.4f), Quaternion.Identity);

        // A red kerb along the runway behind the start.
        Solid("Kerb", MeshGen.Box(new Vector3(KerbWidth, KerbHeight, KerbLength)), kerb,
            KerbFrom + new Vector3(0, KerbHeight / 2f, KerbLength / 2f), Quaternion.Identity);

        // Banked turn: a half circle to the right of the field, its outer edge raised.
        BankedTurn(new Vector3(80f, 0f, 60f), 30f, 12f, 24f, deck);

        // Camera rig and controls.
        var rig = new GameObject("Main Camera Rig");
        var chase = rig.AddComponent<ChaseCamera>();
        var camGo = new GameObject("Camera", rig.transform);
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 900f;
        cam.fieldOfView = 62f;
        camGo.AddComponent<AudioListener>();
        var controls = new GameObject("Driving Controls");
        controls.AddComponent<Canvas>().sortingOrder = 5;
        controls.AddComponent<DrivingControls>();

        var c = CarBuilder.Build(car, Start, Quaternion.Identity, "Car");
        c.gameObject.tag = "Player";
        c.NitrousRequested += k => k.Boost(1f, 2f);
        chase.setPlayerCar(c);
        return c;
    }

    /// <summary>A static solid: drawn, and collidable by its triangles.</summary>
    static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = rotation;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        r.isStatic = true;
        go.AddComponent<MeshCollider>().SetMesh(mesh);
        return go;
    }

    /// <summary>A half-circle road turning right around <paramref name="centre"/>, rising to <paramref name="bankDegrees"/> at the outer edge.</summary>
    static void BankedTurn(Vector3 centre, float radius, float width, float bankDegrees, Material mat)
    {
        var b = new MeshBuilder();
        var left = new List<Vector3>(); var right = new List<Vector3>();
        float rise = width * MathF.Tan(bankDegrees * Mathf.Deg2Rad);
        for (int i = 0; i <= 24; i++)
        {
            float a = MathF.PI * i / 24f; // from the start of the turn, heading +Z, curving right (towards +X) around the centre
            var dirOut = new Vector3(-MathF.Cos(a), 0, MathF.Sin(a));
            left.Add(centre + dirOut * (radius + width / 2f) + new Vector3(0, rise, 0));
            right.Add(centre + dirOut * (radius - width / 2f) + new Vector3(0, 0.02f, 0));
        }
        b.AddStrip(left, right, 0.1f, 1f);
        // Underside so the bank looks solid from outside, and the outer wall down to the ground.
        var outerTop = left; var outerFoot = left.Select(p => new Vector3(p.X, 0, p.Z)).ToList();
        b.AddStrip(outerTop, outerFoot, 0.1f, 1f);
        var mesh = b.ToMesh("banked turn");
        var go = new GameObject("Banked turn");
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(mat) { doubleSided = true };
        r.isStatic = true;
        go.AddComponent<MeshCollider>().SetMesh(mesh);
    }
}

/// <summary>Drives the sandbox car straight up the big ramp at full throttle until the player touches a control.</summary>
public sealed class SandboxDemoDriver : Behaviour
{
    CarController? car;

    bool flying;

    protected override void Start() => car = GetComponent<CarController>();

    protected override void LateUpdate()
    {
        // The flight is shown by the cinematic camera, the rest from behind.
        if (car == null) return;
        bool now = flying ? car.isAirborne : car.airborneTime > 0.3f;
        if (now == flying) return;
        flying = now;
        FindObjectOfType<ChaseCamera>()?.setCameraMode(flying ? ChaseCamera.Cinematic : ChaseCamera.ThirdPerson);
    }

    protected override void FixedUpdate()
    {
        if (car == null) return;
        var p = car.transform.position;
        var f = car.transform.forward;
        // Steer back onto the line x = 0, heading +Z.
        float heading = MathF.Atan2(f.X, f.Z);
        float steer = Math.Clamp(-p.X * 0.15f - heading * 2.5f, -1f, 1f);
        bool past = p.Z > Sandbox.BigRampFoot.Z + 120f;
        car.inputOverride = new DriveInput { throttle = past ? 0f : 1f, brake = past ? 1f : 0f, steer = car.isAirborne ? 0f : steer };
    }

    protected override void Update()
    {
        var s = gameObject.engine.Input;
        bool touched = s.touchCount > 0 || s.GetKeyDown(Key.Up) || s.GetKeyDown(Key.Down) || s.GetKeyDown(Key.Left) || s.GetKeyDown(Key.Right)
                       || s.GetKeyDown(Key.W) || s.GetKeyDown(Key.A) || s.GetKeyDown(Key.S) || s.GetKeyDown(Key.D);
        if (touched && car != null)
        {
            car.inputOverride = null;
            FindObjectOfType<ChaseCamera>()?.setCameraMode(ChaseCamera.ThirdPerson);
            enabled = false;
        }
    }
}
