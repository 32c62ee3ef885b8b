using System.Collections;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;
using Stuntway.Platform.Tweening;

namespace Stuntway.Bench;

/// <summary>Light per-frame work: moves, turns and reads the clock, as a small game script does.</summary>
sealed class Spinner : Behaviour
{
    public float speed = 1f;
    public float travelled;
    protected override void Update()
    {
        transform.localPosition += new Vector3(0f, 0f, speed * Time.deltaTime);
        transform.localRotation = Quaternion.CreateFromYawPitchRoll(Time.time * 0.1f, 0f, 0f);
        travelled += speed * Time.deltaTime;
    }
    protected override void FixedUpdate() => speed = 1f + 0.001f * (float)Math.Sin(Time.time);
    protected override void LateUpdate() { if (transform.position.Z > 1e6f) transform.localPosition = Vector3.Zero; }
}

/// <summary>Swings its body back and forth through a trigger and counts the entries.</summary>
sealed class Shuttle : Behaviour
{
    public RigidBody body = null!;
    public int entries;
    protected override void FixedUpdate() => body.velocity = new Vector3(8f * MathF.Sin(Time.time * 3f), 0f, 0f);
    protected internal override void OnTriggerEnter(Collider other) => entries++;
}

/// <summary>A routine that runs every frame and one that waits in game seconds; a repeating call by name.</summary>
sealed class Pulser : Behaviour
{
    public int frames, pulses, ticks;
    protected override void Start()
    {
        StartCoroutine(EveryFrame());
        StartCoroutine(EverySecond());
        InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
    }
    IEnumerator EveryFrame() { while (true) { frames++; yield return null; } }
    IEnumerator EverySecond()
    {
        var wait = Wait.GameSeconds(1f); // a script that keeps its wait allocates nothing per wait
        while (true) { pulses++; yield return wait; }
    }
    public void Tick() => ticks++;
}

static class EngineScenes
{
    /// <summary>A headless engine with <paramref name="behaviours"/> spinners under a few parents, some pulsers and,
    /// when asked, an interface: a canvas of buttons and labels with a touch held on one, and a running tween.</summary>
    public static HeadlessHost Build(int behaviours, int pulsers, bool withInterface = false, bool withPhysics = false)
    {
        var host = new HeadlessHost(new HeadlessOptions { logToConsole = false });
        host.Engine.Scenes.Register(0, _ =>
        {
            var parents = new GameObject[10];
            for (int p = 0; p < parents.Length; p++) parents[p] = new GameObject($"group {p}");
            for (int i = 0; i < behaviours; i++)
            {
                var go = new GameObject($"spinner {i}", parents[i % parents.Length].transform);
                go.transform.localPosition = new Vector3(i % 40, 0, i / 40);
                go.AddComponent<Spinner>().speed = 1f + i % 7;
            }
            for (int i = 0; i < pulsers; i++) new GameObject($"pulser {i}").AddComponent<Pulser>();
            if (withInterface) BuildInterface();
            if (withPhysics) BuildPhysics();
        });
        host.Load(0);
        if (withInterface) host.Input.HoldTouch(new Vector2(100, 60));
        return host;
    }

    public static int clicks;
    public static float tweened;

    /// <summary>A ground, a stack of resting boxes, and a shuttle swinging through a trigger gate.</summary>
    static void BuildPhysics()
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        for (int i = 0; i < 20; i++)
        {
            var box = new GameObject($"box {i}");
            box.transform.position = new Vector3(-20 + 2 * (i % 10), 1.01f + 1.01f * (i / 10), 30);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            box.AddComponent<RigidBody>().mass = 10;
        }
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0, 2, 0);
        var g = gate.AddComponent<BoxCollider>();
        g.size = new Vector3(1, 3, 6);
        g.isTrigger = true;
        var shuttleGo = new GameObject("shuttle");
        shuttleGo.transform.position = new Vector3(0, 2, 0);
        shuttleGo.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = shuttleGo.AddComponent<RigidBody>();
        rb.useGravity = false;
        shuttleGo.AddComponent<Shuttle>().body = rb;
    }

    static void BuildInterface()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject($"button {i}", canvas.transform);
            WidgetRect.Of(go).Place(Vector2.Zero, new Vector2(160, 60), new Vector2(20 + 170 * (i % 6), 30 + 80 * (i / 6)));
            go.AddComponent<Image>();
            go.AddComponent<Button>().onClick.AddListener(static () => clicks++);
            var label = new GameObject("label", go.transform);
            WidgetRect.Of(label).Stretch();
            label.AddComponent<Text>().text = $"Button {i}";
        }
        TweenKit.tweenFloat(canvas.gameObject, 0f, 1f, 1000f, static v => tweened = v);
    }
}

/// <summary>Frame cost of the engine core with 1,000 behaviours doing light work (no drawing).</summary>
public sealed class FrameCostBench : IBench
{
    public string Name => "frame-1000";
    public string Description => "frame cost with 1,000 behaviours doing light work (updates, fixed steps, late updates)";

    public bool Run(TextWriter output)
    {
        using var host = EngineScenes.Build(1000, 0);
        host.AdvanceReal(5); // warm up: starts, tiered compilation
        var ms = Figures.TimeEach(6000, () => host.Frame(1.0 / 60.0));
        Figures.PrintTimes(output, "frame (1/60 s, 1-2 fixed steps)", ms);
        host.TimeScale = 0f; // no fixed steps: updates, late updates and the frame's own upkeep
        host.AdvanceReal(1);
        Figures.PrintTimes(output, "frame without fixed steps (time scale 0)", Figures.TimeEach(6000, () => host.Frame(1.0 / 60.0)));
        output.WriteLine($"objects {host.Engine.Objects.Count}, components {host.Engine.ComponentCount}");
        return true;
    }
}

/// <summary>Managed bytes allocated per steady frame over 600 frames (goal: 0).</summary>
public sealed class AllocationBench : IBench
{
    public string Name => "alloc-steady";
    public string Description => "managed bytes allocated per steady frame over 600 frames (1,000 behaviours, routines, repeating calls, widgets, a tween, physics with a trigger)";

    public bool Run(TextWriter output)
    {
        using var host = EngineScenes.Build(1000, 20, withInterface: true, withPhysics: true);
        var shuttle = host.Engine.FindObjectOfType<Shuttle>()!;
        host.AdvanceReal(5);
        var pulser = host.Engine.FindObjectOfType<Pulser>()!;
        int frames0 = pulser.frames, pulses0 = pulser.pulses, ticks0 = pulser.ticks, entries0 = shuttle.entries;
        float tween0 = EngineScenes.tweened;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Frame(1.0 / 60.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {bytes} bytes over 600 frames: {bytes / 600.0:0.##} bytes a frame");
        output.WriteLine($"work done meanwhile (one pulser): {pulser.frames - frames0} routine frames, {pulser.pulses - pulses0} game-second waits, " +
                         $"{pulser.ticks - ticks0} repeating calls; tween moved {EngineScenes.tweened - tween0:0.####}; " +
                         $"{host.Engine.Routines.Count} routines running; {shuttle.entries - entries0} trigger entries, " +
                         $"{host.Engine.Clock.fixedStepCount} physics steps so far");
        return true;
    }
}
