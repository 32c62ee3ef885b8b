/*
 * Measures drawing: frames a second for built scenes and real courses, our frame against a
 * hand-written Raylib loop, the sky's place in the frame, and the cost of each part of a frame.
 * RenderBench.Run starts one child process per figure through Figure; Program.Main sends the child
 * to ChildMain, which measures and reports its speed as a last "fps N" line. The comparisons open
 * one window, warm up and then alternate short runs on the same engine. DesktopHost.Run draws for
 * the runSeconds set when the host was made, so frame times come from the change in framesDrawn.
 */
using Stuntway.Tools.Scenes;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Desktop;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using EMesh = Stuntway.Platform.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;
using Material = Stuntway.Platform.Engine.Material;

namespace Stuntway.Bench;

/// <summary>Drives a box with wheels round a circle (the course scene's traffic).</summary>
sealed class Circler : Behaviour
{
    /// <summary>
    /// The angle is in radians and speed in radians a second; at 0.3 a lap takes about 21 seconds,
    /// whatever the radius.
    /// </summary>
    public Vector3 centre;
    public float radius = 30f, speed = 0.3f, angle;
    protected override void Update()
    {
        angle += speed * Time.deltaTime;
        transform.position = centre + new Vector3(MathF.Cos(angle) * radius, 0.6f, MathF.Sin(angle) * radius);
        // The negative yaw keeps the nose along the path: at angle 0 the car is on the +X side
        // moving towards +Z with yaw 0, and a quarter lap later it moves towards -X with yaw -90.
        transform.localEulerAngles = new Vector3(0, -angle * Mathf.Rad2Deg, 0);
    }
}

/// <summary>A course-sized scene: hundreds of static pieces in a handful of materials, a few moving cars, sun, sky and fog.</summary>
static class CourseScene
{
    /// <summary>
    /// Returns the number of static pieces: the ground, five per segment and the ramps. With 160
    /// segments that is 1 + 800 + 13 = 814; cars and wheels are not counted. The count is made
    /// inside the callback, so it is right only because the callback has run by the time
    /// BuildDeferred returns.
    /// </summary>
    public static int Build(Stuntway.Platform.Engine.GameEngine engine, int segments)
    {
        int pieces = 0;
        engine.BuildDeferred(() =>
        {
            var rs = RenderWorld.For(engine).settings;
            rs.fog = true; rs.fogDensity = 0.006f; rs.fogColor = new EColor(0.75f, 0.82f, 0.9f);
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.farClipPlane = 600f;
            cam.transform.position = new Vector3(0, 14, -30);
            cam.transform.LookAt(new Vector3(0, 0, 60));
            new GameObject("Sun").AddComponent<Light>().transform.localEulerAngles = new Vector3(50, -30, 0);

            var asphalt = new Material(new EColor(0.32f, 0.32f, 0.34f), Checker(), "asphalt");
            var kerb = new Material(new EColor(0.9f, 0.2f, 0.15f), name: "kerb");
            var barrier = new Material(new EColor(0.85f, 0.85f, 0.8f), name: "barrier");
            var rampM = new Material(new EColor(0.2f, 0.45f, 0.95f), name: "ramp");
            var grass = new Material(new EColor(0.4f, 0.6f, 0.3f), name: "grass");
            Place("ground", MeshGen.Plane(1200, 1200, 4, 60), grass, Vector3.Zero, Quaternion.Identity, true);
            pieces++;
            // Kerbs, barriers and ramps share one mesh per kind and differ by their transform.
            // They are 4.2 m long on 4 m segments, so neighbours overlap a little and hide the
            // gaps at bends.
            var kerbMesh = MeshGen.Box(new Vector3(0.6f, 0.3f, 4.2f));
            var barrierMesh = MeshGen.Box(new Vector3(0.4f, 1.2f, 4.2f));
            var rampMesh = MeshGen.Wedge(new Vector3(6f, 1.5f, 8f));
            // A winding course: each segment its own road mesh, with kerbs and barriers on both sides.
            var pos = Vector3.Zero; float heading = 0;
            for (int i = 0; i < segments; i++)
            {
                // The bend follows a slow sine of at most 0.035 radians (2 degrees) a segment,
                // changing side about every 63 segments, so the course winds instead of closing on
                // itself.
                float turn = MathF.Sin(i * 0.05f) * 0.035f;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
                var fwd = Vector3.Transform(Vector3.UnitZ, rot); var right = Vector3.Transform(Vector3.UnitX, rot);
                var b = new MeshBuilder();
                var next = pos + fwd * 4f;
                // The far edge uses the heading of the next segment, which is what the next pass
                // computes for its near edge. The two edges therefore meet exactly; using rot at
                // both ends would leave a crack on the outside of each bend.
                var nrot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading + turn);
                var nright = Vector3.Transform(Vector3.UnitX, nrot);
                b.AddStrip(new[] { pos - right * 5, next - nright * 5 }, new[] { pos + right * 5, next + nright * 5 }, 0.25f);
                // The strip's vertices are already in world space, so the piece stays at the
                // origin; giving it pos and rot would move it twice.
                Place($"road {i}", b.ToMesh($"road {i}"), asphalt, Vector3.Zero, Quaternion.Identity, true);
                var mid = (pos + next) * 0.5f;
                // The offsets come from the sizes: 5.3 m is the half road of 5 m plus half the 0.6
                // m kerb, and 0.15 m is half its height, so the kerb stands beside the road with
                // its foot at road level.
                Place($"kerb L {i}", kerbMesh, kerb, mid - right * 5.3f + Vector3.UnitY * 0.15f, rot, true);
                Place($"kerb R {i}", kerbMesh, kerb, mid + right * 5.3f + Vector3.UnitY * 0.15f, rot, true);
                Place($"barrier L {i}", barrierMesh, barrier, mid - right * 7f + Vector3.UnitY * 0.6f, rot, true);
                Place($"barrier R {i}", barrierMesh, barrier, mid + right * 7f + Vector3.UnitY * 0.6f, rot, true);
                pieces += 5;
                // Ramps stand on segments 6, 18, 30 and so on. The height of 0.76 m is half the
                // ramp's 1.5 m plus one centimetre.
                if (i % 12 == 6) { Place($"ramp {i}", rampMesh, rampM, mid + Vector3.UnitY * 0.76f, rot, true); pieces++; }
                pos = next; heading += turn;
            }
            // Traffic: eight cars of a body and four wheels each, moving (drawn one by one).
            var body = MeshGen.Box(new Vector3(1.8f, 0.8f, 4f));
            var wheel = MeshGen.Cylinder(0.35f, 0.3f, 16);
            var paint = new Material(new EColor(0.95f, 0.75f, 0.1f), name: "paint");
            var tyre = new Material(new EColor(0.1f, 0.1f, 0.1f), name: "tyre");
            for (int c = 0; c < 8; c++)
            {
                var car = Place($"car {c}", body, paint, Vector3.Zero, Quaternion.Identity, false);
                var circ = car.gameObject.AddComponent<Circler>();
                // Radii run from 20 to 41 m in steps of 3, so no two cars share a circle, and the
                // 0.8 radian offsets spread them round it.
                circ.centre = new Vector3(0, 0, 40); circ.angle = c * 0.8f; circ.radius = 20 + c * 3;
                for (int w = 0; w < 4; w++)
                {
                    var wr = Place($"wheel {c}.{w}", wheel, tyre, Vector3.Zero, Quaternion.Identity, false);
                    // False keeps the wheel's local values instead of its world place. The local
                    // position set next is then relative to the car, and the wheels follow as
                    // Circler moves the body. Wheels 0 and 1 are at the front, even ones at
                    // negative x.
                    wr.transform.SetParent(car.transform, false);
                    wr.transform.localPosition = new Vector3(w % 2 == 0 ? -0.95f : 0.95f, -0.3f, w < 2 ? 1.3f : -1.3f);
                }
            }
        });
        return pieces;
    }

    /// <summary>
    /// Makes one object with a renderer. The isStatic flag matters to the figures: static pieces
    /// are merged by material, while the others are tested against the view and drawn one by one. A
    /// piece that moves must therefore pass false.
    /// </summary>
    static MeshRenderer Place(string name, EMesh mesh, Material m, Vector3 p, Quaternion q, bool isStatic)
    {
        var go = new GameObject(name);
        go.transform.position = p; go.transform.rotation = q;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.sharedMaterial = m; r.isStatic = isStatic;
        return r;
    }

    static Stuntway.Platform.Engine.Texture2D Checker()
    {
        var t = new Stuntway.Platform.Engine.Texture2D(64, 64, "asphalt");
        // Columns 0 to 2 and 61 to 63 are white, which gives a line along both edges. Between them
        // are 8-pixel squares in two greys, chosen by whether the column and row of the square add
        // up to an even number: pixel (12, 0) is in square (1, 0), an odd sum, so it gets 0.8.
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++)
            t.SetPixel(x, y, x < 3 || x > 60 ? EColor.white : ((x / 8 + y / 8) & 1) == 0 ? new EColor(0.9f, 0.9f, 0.9f) : new EColor(0.8f, 0.8f, 0.8f));
        // Comes after the last SetPixel, so that the texture takes up the whole pattern.
        t.Apply();
        return t;
    }
}

/// <summary>
/// Frames a second at 1280x720 for the demo scene and a course-sized scene at quality 0 and 2; our whole frame against
/// bare Raylib drawing the same meshes with the same shader; managed bytes allocated per drawn frame.
/// </summary>
public sealed partial class RenderBench : IBench
{
    public string Name => "render";
    public string Description => "frames a second of the demo and a course scene at quality 0 and 2, overhead against bare Raylib, allocations a frame (needs a display)";

    // Each figure opens a window of its own (multisampling is chosen when a window is made). An X server resets when
    // its last client leaves and refuses connections meanwhile, so run this under a server started with -noreset:
    //   xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet run -c Release --project bench -- render

    const double Warmup = 1.0, Measure = 3.0;
    /// <summary>Game seconds driven without drawing before a window figure, past what a level makes once.</summary>
    internal const double DriveFirst = 15;
    const int Pairs = 15;
    const double PairSeconds = 0.8;

    public bool Run(TextWriter output)
    {
        // Without a display nothing can be measured, and false tells the caller so.
        if (!DisplayCheck.Available(out var why)) { output.WriteLine($"skipped: {why}"); return false; }
        output.WriteLine("window 1280x720, no vsync, no frame cap; Xvfb draws with llvmpipe (software); each figure in a fresh process");
        // A comma-separated list of course names without spaces limits the run to those courses
        // and leaves out the demo, the synthetic course and both overhead figures. Names are
        // compared exactly, with case, and the list is not trimmed.
        var only = Environment.GetEnvironmentVariable("STUNTWAY_BENCH_COURSES")?.Split(',');
        bool ok = true;
        if (only == null)
            foreach (int q in new[] { 0, 2 })
            {
                // A null from Figure means the child failed. The run goes on to the other figures
                // and only the final result turns false.
                ok &= Figure(output, "demo", q.ToString(CultureInfo.InvariantCulture)) != null;
                ok &= Figure(output, "course", q.ToString(CultureInfo.InvariantCulture)) != null;
            }
        // The game's courses while the car drives (the path follower at the wheel, after the cut scene and countdown).
        foreach (int q in new[] { 0, 2 })
        {
            var fps = new List<double>();
            foreach (var c in DriveSession.Courses())
            {
                if (only != null && !only.Contains(DriveSession.Name(c).Replace(" ", "", StringComparison.Ordinal))) continue;
                // The pattern matches any number and fails on null, so a failed course is left out
                // of the lowest, median and highest below but still makes the run fail.
                if (Figure(output, "level", q.ToString(CultureInfo.InvariantCulture), c.mode.ToString(CultureInfo.InvariantCulture), c.level.ToString(CultureInfo.InvariantCulture)) is double f) fps.Add(f);
                else ok = false;
            }
            if (fps.Count > 0) output.WriteLine($"courses while driving, quality {q}: lowest {fps.Min():0.0} fps, median {Figures.Percentile(fps.ToArray(), 0.5):0.0} fps, highest {fps.Max():0.0} fps over {fps.Count} courses (goal at quality 0: 60 on every course)");
        }
        // These two print their own ratios and send no fps line, so Figure returns 0 for them when
        // they succeed.
        if (only == null) { Figure(output, "overhead-course"); Figure(output, "overhead"); }
        return ok;
    }

    /// <summary>One figure in a fresh process (see <see cref="BenchProcess"/>); its frames a second, or null if it failed.</summary>
    static double? Figure(TextWriter output, params string[] args)
    {
        double? fps = null;
        // Program.Main recognises --render-child and passes the remaining arguments to ChildMain,
        // so both places must agree on that word. The callback sees the child's output line by
        // line: "fps 61.5" is kept as a number, everything else is passed on for the reader.
        var (code, _, errors) = BenchProcess.Run(BenchProcess.Self, args.Prepend("--render-child"), onLine: l =>
        {
            if (l.StartsWith("fps ", StringComparison.Ordinal)) fps = double.Parse(l[4..], CultureInfo.InvariantCulture);
            else output.WriteLine(l);
        });
        // A clean exit without an fps line gives 0, which keeps it apart from null, the sign of a
        // failed child.
        if (code == 0) return fps ?? 0;
        output.WriteLine($"  {string.Join(' ', args)}: failed (exit {code}): {errors.Trim()}");
        return null;
    }

    /// <summary>The child process of one figure: <c>demo Q</c>, <c>course Q</c>, <c>level Q MODE LEVEL</c> or
    /// <c>overhead</c>. Prints the figure's line, then <c>fps N</c> for the parent.</summary>
    public static int ChildMain(string[] args)
    {
        var o = Console.Out;
        int Arg(int i) => int.Parse(args[i], CultureInfo.InvariantCulture);
        double fps;
        switch (args[0])
        {
            case "demo": fps = Fps(o, $"demo scene, quality {Arg(1)}", Arg(1), (e, h) => DemoScene.Build(e, h)); break;
            case "course": fps = Fps(o, $"course scene, quality {Arg(1)}", Arg(1), (e, _) => o.WriteLine($"  ({CourseScene.Build(e, 160)} static pieces)")); break;
            case "level":
                // These are copied to locals before the lambda, which runs later inside Fps once
                // the window is open. The 15 game seconds are then driven without drawing, so the
                // figure starts with the car on its way.
                int mode = Arg(2), level = Arg(3);
                fps = Fps(o, $"  {DriveSession.Name((mode, level))} driving, quality {Arg(1)}", Arg(1), (e, _) =>
                {
                    Stuntway.Game.Content.GameScenes.Install(e);
                    Stuntway.Game.Content.GameScenes.StartLevel(e, mode, level, 0);
                    DriveSession.Drive(e, DriveFirst);
                });
                break;
            case "overhead": Overhead(o); return 0;
            case "overhead-course": OverheadCourse(o); return 0;
            default: Console.Error.WriteLine($"unknown figure {args[0]}"); return 2;
        }
        // Written in the invariant culture because the parent parses it so; a decimal comma would
        // be misread. It must keep the "fps " prefix that Figure looks for.
        o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {fps}"));
        // A window that could not be opened gives 0 frames a second, which becomes exit code 1,
        // and the parent then reports the figure as failed.
        return fps > 0 ? 0 : 1;
    }

    /// <summary>The sky drawn after the opaque meshes (skipping the pixels they cover) against drawn first, on a course
    /// while driving at quality 0: alternating pairs in one window.</summary>
    internal static void SkyOrder(TextWriter output)
    {
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        // With no frame cap and no vsync the loop runs as fast as it can; otherwise both orders
        // would wait for the same tick and the ratio would sit near 1. Here runSeconds is the
        // length of one half of a pair.
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 0, runSeconds = PairSeconds });
        if (!host.Open(engine.Log, out var error)) { output.WriteLine($"sky order: {error}"); return; }
        Stuntway.Game.Content.GameScenes.Install(engine);
        Stuntway.Game.Content.GameScenes.StartLevel(engine, 1, 3, 0);
        DriveSession.Drive(engine, DriveFirst);
        // Sets the order, draws for PairSeconds and returns the mean milliseconds a frame. The
        // frame counter keeps growing over runs, so the count before the run is subtracted.
        double Run(bool after)
        {
            host.Renderer!.skyAfterOpaque = after;
            long before = host.framesDrawn; var sw = Stopwatch.StartNew();
            host.Run(engine);
            return sw.Elapsed.TotalMilliseconds / (host.framesDrawn - before);
        }
        // One unmeasured run of each order, so that work done at the first use of either does not
        // fall into the first pair.
        Run(true); Run(false);
        var ratio = new double[Pairs]; var first = new double[Pairs]; var last = new double[Pairs];
        // The ratio is sky last over sky first, so a value below 1 means that drawing the sky
        // after the opaque meshes is faster.
        for (int i = 0; i < Pairs; i++) { first[i] = Run(false); last[i] = Run(true); ratio[i] = last[i] / first[i]; }
        host.Renderer!.skyAfterOpaque = true;
        output.WriteLine($"DoduZoro 3 driving, quality 0, {Pairs} alternating pairs: sky first {Figures.Percentile(first, 0.5):0.00} ms a frame, sky after the opaque meshes {Figures.Percentile(last, 0.5):0.00} ms; " +
                         $"ratio median {Figures.Percentile(ratio, 0.5):0.000}, quartiles {Figures.Percentile(ratio, 0.25):0.000}..{Figures.Percentile(ratio, 0.75):0.000}");
    }

    /// <summary>
    /// Opens a window, lets build fill the engine, draws for Warmup + Measure seconds and returns
    /// frames a second over the part after the warm-up, or 0 if the window does not open. The scene
    /// is built after Open, because the demo builder also takes the host.
    /// </summary>
    static double Fps(TextWriter output, string what, int quality, Action<Stuntway.Platform.Engine.GameEngine, DesktopHost> build)
    {
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = quality, runSeconds = Warmup + Measure });
        if (!host.Open(engine.Log, out var error)) { output.WriteLine($"{what}: {error}"); return 0; }
        build(engine, host);
        long f0 = 0; long a0 = 0; double t0 = 0; var sw = Stopwatch.StartNew();
        // Takes the starting values at the first frame drawn after one second. f0 doubles as the
        // flag that this has happened: it is 0 until then and a frame count afterwards, so later
        // frames leave the values alone.
        host.FrameDrawn += () =>
        {
            if (f0 == 0 && sw.Elapsed.TotalSeconds >= Warmup) { f0 = host.framesDrawn; t0 = sw.Elapsed.TotalSeconds; a0 = GC.GetAllocatedBytesForCurrentThread(); }
        };
        host.Run(engine);
        // Time, frames and bytes are all differences from that same frame, so warm-up work is in
        // none of them. For example, 180 frames in 3 seconds give 60 fps and 16.67 ms a frame.
        double secs = sw.Elapsed.TotalSeconds - t0;
        long frames = host.framesDrawn - f0;
        // Counts this thread alone, the one host.Run is called on; what worker threads allocate is
        // not included.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        var r = host.Renderer!;
        output.WriteLine($"{what}: {frames / secs:0.0} fps ({secs * 1000 / frames:0.00} ms a frame), {(Raylib.IsWindowState(ConfigFlags.Msaa4xHint) ? "4x multisampling" : "no multisampling")}, {r.drawCalls} draw calls " +
                         $"({r.StaticDrawCalls} for merged static geometry), {bytes / Math.Max(1, frames)} managed bytes allocated a frame over {frames} frames");
        return frames / secs;
    }

    /// <summary>Our frame (engine + renderer + widgets) against a bare loop of DrawMesh over the same uploaded meshes,
    /// same shader, same uniforms; quality 0, alternating runs.</summary>
    static unsafe void Overhead(TextWriter output)
    {
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 0, runSeconds = PairSeconds });
        if (!host.Open(engine.Log, out var error)) { output.WriteLine($"overhead: {error}"); return; }
        CourseScene.Build(engine, 160);
        var world = RenderWorld.For(engine);
        // Both sides clear to a colour (no sky), so they do the same work.
        world.ActiveCamera!.clearFlags = CameraClearFlags.SolidColor;

        // The bare side: the same static geometry merged the same way, the moving meshes drawn one by one.
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var mat = Raylib.LoadMaterialDefault(); mat.Shader = shader;
        // Groups the static renderers by material, since a merged mesh can be drawn with one
        // material only. The world matrix goes along because merging turns the vertices into world
        // space.
        var groups = new Dictionary<Material, List<(EMesh, Matrix4x4)>>();
        foreach (var r in world.Renderers)
            if (r.isStatic) { if (!groups.TryGetValue(r.sharedMaterial!, out var l)) groups[r.sharedMaterial!] = l = new(); l.Add((r.mesh!, r.transform.localToWorldMatrix)); }
        using var textures = new GpuCache();
        var batches = new List<(EColor colour, Raylib_cs.Texture2D texture, RMesh[] parts)>();
        foreach (var (m, list) in groups)
        {
            var parts = new List<RMesh>();
            // Merging can give several meshes, and uploading one can give several Raylib meshes,
            // so a batch holds a flat list of parts.
            foreach (var merged in MeshGen.Merge(list)) parts.AddRange(GpuCache.Upload(merged));
            batches.Add((m.color, textures.Get(m.mainTexture), parts.ToArray()));
        }
        // Uploads are keyed by mesh, not by renderer: the 8 bodies and 32 wheels need 40 draws but
        // just two uploaded meshes.
        var dynamicMeshes = new Dictionary<EMesh, RMesh[]>();
        var dynamicList = new List<MeshRenderer>();
        foreach (var r in world.Renderers)
            if (!r.isStatic) { dynamicList.Add(r); if (!dynamicMeshes.ContainsKey(r.mesh!)) dynamicMeshes[r.mesh!] = GpuCache.Upload(r.mesh!); }
        // Uniform locations are looked up once, outside the timed loop, so the bare side does not
        // pay for name lookups in each frame.
        int locLit = Raylib.GetShaderLocation(shader, "lit"), locUv = Raylib.GetShaderLocation(shader, "uvTransform");
        int locSun = Raylib.GetShaderLocation(shader, "sunDir"), locSunC = Raylib.GetShaderLocation(shader, "sunColor");
        int locAmb = Raylib.GetShaderLocation(shader, "ambSky"), locFog = Raylib.GetShaderLocation(shader, "fogColor");
        int locFogParams = Raylib.GetShaderLocation(shader, "fogParams");
        var cam = world.ActiveCamera!;

        // Draws with plain Raylib calls until the seconds have passed and returns the mean
        // milliseconds a frame. The time is checked between frames, so the last one is finished
        // and counted in full.
        double BareRun(double seconds)
        {
            var sw = Stopwatch.StartNew(); int frames = 0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                engine.Frame(1.0 / 60);   // the same game work as our side
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(190, 210, 230, 255));
                // Has to come before BeginMode3D, which builds the projection from these planes.
                Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
                Raylib.BeginMode3D(Renderer.GlCamera(cam));
                Raylib.SetShaderValue(shader, locLit, 1, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(shader, locUv, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, locSun, Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.5f)), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locSunC, Vector3.One, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmb, new Vector3(0.4f), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFog, new Vector4(0.75f, 0.82f, 0.9f, 1f), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, locFogParams, Renderer.FogParams(world.settings), ShaderUniformDataType.Vec4);
                var view = new ViewCull(cam);
                foreach (var (colour, texture, parts) in batches)
                {
                    mat.Maps[0].Texture = texture;
                    mat.Maps[0].Color = new Raylib_cs.Color((byte)(colour.r * 255), (byte)(colour.g * 255), (byte)(colour.b * 255), (byte)255);
                    // The merged vertices are in world space already, hence the identity matrix.
                    foreach (var p in parts) Raylib.DrawMesh(p, mat, Matrix4x4.Identity);
                }
                mat.Maps[0].Texture = textures.white;
                foreach (var r in dynamicList)
                {
                    var m = r.transform.localToWorldMatrix;
                    if (!view.Visible(r.mesh!.bounds, m, out _)) continue;   // the same view test as ours
                    foreach (var p in dynamicMeshes[r.mesh!]) Raylib.DrawMesh(p, mat, Renderer.GlModel(m));
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                frames++;
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // Lets the host run its normal loop for runSeconds, which is the same PairSeconds the bare
        // side is given.
        double OursRun()
        {
            long before = host.framesDrawn; var sw = Stopwatch.StartNew();
            host.Run(engine);
            return sw.Elapsed.TotalMilliseconds / (host.framesDrawn - before);
        }

        OursRun(); BareRun(1);   // warm both
        // Alternating pairs, so a change in the machine's load hits both sides alike; the ratio of each pair counts.
        var ratios = new double[Pairs]; var oursMs = new double[Pairs]; var bareMs = new double[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            // Ours goes first in each pair and the two share one engine, so the scene's cars move
            // on through both halves.
            oursMs[i] = OursRun();
            bareMs[i] = BareRun(PairSeconds);
            ratios[i] = oursMs[i] / bareMs[i];
        }
        output.WriteLine($"synthetic course scene (no sky, particles or interface), quality 0, {Pairs} alternating pairs of {PairSeconds} s: our frame median {Figures.Percentile(oursMs, 0.5):0.00} ms, " +
                         $"bare Raylib median {Figures.Percentile(bareMs, 0.5):0.00} ms for the same meshes");
        output.WriteLine($"  ratio ours/bare: median {Figures.Percentile(ratios, 0.5):0.000}, quartiles {Figures.Percentile(ratios, 0.25):0.000}..{Figures.Percentile(ratios, 0.75):0.000}, " +
                         $"range {ratios.Min():0.000}..{ratios.Max():0.000} (goal: median within 1.15)");

        // The uploaded meshes and the shader are freed by hand while the window is still open. The
        // using variables go afterwards in reverse order: the textures, then the host with its
        // window, then the engine.
        foreach (var parts in dynamicMeshes.Values) foreach (var p in parts) Raylib.UnloadMesh(p);
        foreach (var (_, _, parts) in batches) foreach (var p in parts) Raylib.UnloadMesh(p);
        Raylib.UnloadShader(shader);
    }
}

public sealed partial class RenderBench
{
    /// <summary>Our whole frame against bare Raylib on a real course while driving (DoduZoro 3, quality 0), like for
    /// like: the same merged static meshes and moving meshes, the same shaders with the same fog mode and values, the
    /// same view test for the moving meshes, the sky drawn after the opaque meshes on both sides; the particles and
    /// the interface are drawn by the same code on both sides (ours), so the ratio is what our renderer and engine
    /// add to the meshes and the sky. Alternating pairs in one window.</summary>
    static unsafe void OverheadCourse(TextWriter output)
    {
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 0, runSeconds = PairSeconds });
        if (!host.Open(engine.Log, out var error)) { output.WriteLine($"overhead-course: {error}"); return; }
        Stuntway.Game.Content.GameScenes.Install(engine);
        Stuntway.Game.Content.GameScenes.StartLevel(engine, 1, 3, 0);
        // Drives 15 game seconds without drawing first, so both sides start from a course already
        // under way.
        DriveSession.Drive(engine, DriveFirst);
        var world = RenderWorld.For(engine);
        var widgets = WidgetSystem.For(engine);
        var renderer = host.Renderer!;
        // DrawParticles is not public, so it is found by name; renaming it or changing its
        // parameters breaks this bench at run time, not at build time. Binding it to a delegate
        // once keeps the cost of a reflection call out of the timed frames.
        var particles = typeof(Renderer).GetMethod("DrawParticles", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Action<RenderWorld, Camera, RenderSettingsData>>(renderer);

        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        var mat = Raylib.LoadMaterialDefault(); mat.Shader = shader;
        var skyMat = Raylib.LoadMaterialDefault(); skyMat.Shader = skyShader;
        // A 2 m box has its faces at -1 and 1, so the scale used when the sky is drawn is also the
        // distance from the camera to each face.
        var skyBox = GpuCache.Upload(MeshGen.Box(new Vector3(2f)));
        using var textures = new GpuCache();
        // The static scenery merged as the renderer merges it: per material and shadow casting, up to 65535 vertices a mesh.
        var groups = new Dictionary<(Material, bool), List<(EMesh, Matrix4x4)>>();
        // Remembers the order in which the groups were first met, because a Dictionary promises no
        // order and the draw order should be the same in each run.
        var order = new List<(Material, bool)>();
        foreach (var r in world.Renderers)
        {
            // A renderer without mesh or material draws nothing, so it is left out here; the loop
            // over the moving meshes makes the same test.
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null) continue;
            var key = (r.sharedMaterial, r.castShadows);
            if (!groups.TryGetValue(key, out var l)) { groups[key] = l = new(); order.Add(key); }
            l.Add((r.mesh, r.transform.localToWorldMatrix));
        }
        var batches = new List<(Material m, Raylib_cs.Texture2D texture, RMesh[] parts)>();
        foreach (var key in order)
        {
            var parts = new List<RMesh>();
            foreach (var merged in MeshGen.Merge(groups[key], 65535, key.Item1.name)) parts.AddRange(GpuCache.Upload(merged));
            batches.Add((key.Item1, textures.Get(key.Item1.mainTexture), parts.ToArray()));
        }
        // Starts empty and is filled in BareRun when a moving mesh is first seen in view, so
        // objects that appear while driving are handled too. The warm-up run takes most of these
        // uploads out of the timed pairs.
        var dynamicMeshes = new Dictionary<EMesh, RMesh[]>();
        int L(Shader sh, string name) => Raylib.GetShaderLocation(sh, name);
        int locLit = L(shader, "lit"), locUv = L(shader, "uvTransform"), locSun = L(shader, "sunDir"), locSunC = L(shader, "sunColor");
        int locAmbSky = L(shader, "ambSky"), locAmbEq = L(shader, "ambEquator"), locAmbGround = L(shader, "ambGround"), locEmission = L(shader, "emission");
        int locFog = L(shader, "fogColor"), locFogParams = L(shader, "fogParams"), locTwoSided = L(shader, "twoSided");
        int skyTop = L(skyShader, "skyTop"), skyHorizon = L(skyShader, "skyHorizon"), skyBottom = L(skyShader, "skyBottom");
        int skySun = L(skyShader, "sunDir"), skySunC = L(skyShader, "sunColor"), skyFog = L(skyShader, "fogColor"), skyTex = L(skyShader, "hasTexture");
        // Clamps before scaling to a byte: a bright channel of 1.2 would become 306, which a byte
        // cannot hold, while clamped it gives 255.
        static RColor C(EColor c) => new((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)(Math.Clamp(c.a, 0f, 1f) * 255));
        static Vector3 V(EColor c) => new(c.r, c.g, c.b);
        // Puts one material's texture, colour, texture offset and scale, emission, lighting and
        // two-sidedness into the shared Raylib material and shader. The values stay until the next
        // call, so Bind has to run before the draws of each material, or they take on the look of
        // the previous one.
        void Bind(Material m, Raylib_cs.Texture2D t)
        {
            mat.Maps[0].Texture = t;
            mat.Maps[0].Color = C(m.color);
            var o = m.mainTextureOffset; var sc = m.mainTextureScale;
            Raylib.SetShaderValue(shader, locUv, new Vector4(o.X, o.Y, sc.X, sc.Y), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locEmission, V(m.emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLit, m.kind == MaterialKind.Unlit ? 0 : 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, locTwoSided, m.doubleSided ? 1 : 0, ShaderUniformDataType.Int);
        }

        int draws = 0;
        double BareRun(double seconds)
        {
            var sw = Stopwatch.StartNew(); int frames = 0;
            double last = 0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                double now = sw.Elapsed.TotalSeconds;
                // Passes the real time since the previous frame, as the course is driven on the
                // wall clock. With last starting at 0, the first frame of a run gets a step close
                // to zero, and the time our side spent in between is not played through in one
                // jump.
                engine.Frame(now - last);   // the same game work as our side, on the same real clock
                last = now;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                widgets.SetWindowSize(w, h);
                var cam = world.ActiveCamera!;
                // The aspect has to be set before the projection and the view test use the camera.
                // A window of height 0 gets 16:9 instead of a division by zero.
                cam.aspect = h > 0 ? (float)w / h : 16f / 9f;
                var st = world.settings;
                var sun = world.Sun;
                // Reset in each frame, so after a run it holds the count of the last frame, as
                // oursDraws does for the other side.
                draws = 0;
                Raylib.BeginDrawing();
                // A solid-colour camera clears to its own background. Otherwise the fog colour is
                // used when fog is on, so distant scenery fades into the same colour, and the
                // background again when it is off.
                Raylib.ClearBackground(C(cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : st.fog ? st.fogColor : cam.backgroundColor));
                Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
                var c3 = Renderer.GlCamera(cam);
                Raylib.BeginMode3D(c3);
                // Z is negated to go from the engine's axes to those the scene is drawn in.
                // Without a sun the direction is a harmless straight down, and the black colour
                // below takes away its light.
                var sunDir = sun != null ? Vector3.Normalize(new Vector3(sun.direction.X, sun.direction.Y, -sun.direction.Z)) : new Vector3(0, -1, 0);
                var sunColor = sun != null ? V(sun.color) * sun.intensity : Vector3.Zero;
                var fog = new Vector4(st.fogColor.r, st.fogColor.g, st.fogColor.b, st.fog ? 1f : 0f);
                Raylib.SetShaderValue(shader, locSun, sunDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locSunC, sunColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbSky, V(st.ambientSkyColor) * st.ambientIntensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbEq, V(st.ambientEquatorColor) * st.ambientIntensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbGround, V(st.ambientGroundColor) * st.ambientIntensity, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFog, fog, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, locFogParams, Renderer.FogParams(st), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, shader.Locs[(int)ShaderLocationIndex.VectorView], c3.Position, ShaderUniformDataType.Vec3);
                foreach (var (m, texture, parts) in batches)
                {
                    // Transparent batches wait until the sky is drawn, since they have to blend
                    // over it.
                    if (m.isTransparent) continue;
                    Bind(m, texture);
                    foreach (var p in parts) { Raylib.DrawMesh(p, mat, Matrix4x4.Identity); draws++; }
                }
                // Built anew in each frame, because the camera follows the car.
                var view = new ViewCull(cam);
                foreach (var r in world.Renderers)
                {
                    var m = r.sharedMaterial;
                    if (r.isStatic || r.mesh == null || m == null) continue;
                    var model = r.transform.localToWorldMatrix;
                    if (!view.Visible(r.mesh.bounds, model, out _)) continue;
                    if (!dynamicMeshes.TryGetValue(r.mesh, out var g)) dynamicMeshes[r.mesh] = g = GpuCache.Upload(r.mesh);
                    Bind(m, textures.Get(m.mainTexture));
                    // The switch takes effect at once because DrawMesh draws immediately. It is
                    // put back after the parts, or the following single-sided meshes would show
                    // their back faces too.
                    if (m.doubleSided) Rlgl.DisableBackfaceCulling();
                    foreach (var p in g) { Raylib.DrawMesh(p, mat, Renderer.GlModel(model)); draws++; }
                    if (m.doubleSided) Rlgl.EnableBackfaceCulling();
                }
                if (cam.clearFlags == CameraClearFlags.Skybox && st.skybox is { } sky)
                {
                    Raylib.SetShaderValue(skyShader, skyTop, V(sky.GetColor("_TopColor")), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(skyShader, skyHorizon, V(sky.GetColor("_HorizonColor")), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(skyShader, skyBottom, V(sky.GetColor("_BottomColor")), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(skyShader, skySun, sunDir, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(skyShader, skySunC, sunColor, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(skyShader, skyFog, fog, ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(skyShader, skyTex, sky.mainTexture != null ? 1 : 0, ShaderUniformDataType.Int);
                    skyMat.Maps[0].Texture = textures.Get(sky.mainTexture);
                    skyMat.Maps[0].Color = C(sky.color);
                    // The sky is still tested against depth, so pixels covered by opaque meshes
                    // are skipped, but it writes none and cannot hide what is drawn later. Culling
                    // is off because the camera sits inside the box and sees the inner faces.
                    Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
                    // Half the far distance keeps the whole box inside the far plane: with a far
                    // plane of 600 the faces are 300 away and the corners about 520. A scale equal
                    // to the far distance would cut the corners off.
                    float k = cam.farClipPlane * 0.5f;
                    // Scale first, then move to the camera, so the sky keeps its distance as the
                    // car drives. The transpose turns the System.Numerics layout into the one
                    // Raylib takes.
                    Raylib.DrawMesh(skyBox[0], skyMat, Matrix4x4.Transpose(Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(c3.Position)));
                    draws++;
                    Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
                }
                // Sends out whatever Raylib still holds in its batch before the depth state
                // changes, or those draws would be made with the new state.
                Rlgl.DrawRenderBatchActive();
                // Transparent surfaces are tested against depth but do not write it, so one does
                // not cut out another behind it that is drawn later.
                Rlgl.DisableDepthMask();
                foreach (var (m, texture, parts) in batches)
                {
                    if (!m.isTransparent) continue;
                    Bind(m, texture);
                    foreach (var p in parts) { Raylib.DrawMesh(p, mat, Matrix4x4.Identity); draws++; }
                }
                Rlgl.EnableDepthMask();
                // The renderer's own counter still holds a value from earlier drawing, so the
                // particles' share is the difference before and after the call.
                int counted = renderer.drawCalls;
                particles(world, cam, st);   // the same code on both sides
                draws += renderer.drawCalls - counted;
                Raylib.EndMode3D();
                host.Widgets!.Draw(widgets);  // the same code on both sides
                Raylib.EndDrawing();
                frames++;
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        int oursDraws = 0;
        // The same measure as in the synthetic scene, but it also keeps the renderer's draw calls
        // after the run, for the comparison of counts in the printed line.
        double OursRun()
        {
            long before = host.framesDrawn; var sw = Stopwatch.StartNew();
            host.Run(engine);
            oursDraws = renderer.drawCalls;
            return sw.Elapsed.TotalMilliseconds / (host.framesDrawn - before);
        }

        // The bare side gets a full second here, since it uploads the moving meshes on first
        // sight.
        OursRun(); BareRun(1);   // warm both
        var ratios = new double[Pairs]; var oursMs = new double[Pairs]; var bareMs = new double[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            oursMs[i] = OursRun();
            bareMs[i] = BareRun(PairSeconds);
            ratios[i] = oursMs[i] / bareMs[i];
        }
        output.WriteLine($"DoduZoro 3 driving (sky, particles, interface), quality 0, {Pairs} alternating pairs of {PairSeconds} s, load average {StartupBench.LoadAverage()}: " +
                         $"our frame median {Figures.Percentile(oursMs, 0.5):0.00} ms, bare Raylib median {Figures.Percentile(bareMs, 0.5):0.00} ms, same meshes, fog ({world.settings.fogMode}) and view test; " +
                         $"draw calls in the last frame (meshes, sky, particles): ours {oursDraws} ({renderer.StaticDrawCalls} static), bare {draws} ({batches.Sum(b => b.parts.Length)} static)");
        output.WriteLine($"  ratio ours/bare: median {Figures.Percentile(ratios, 0.5):0.000}, quartiles {Figures.Percentile(ratios, 0.25):0.000}..{Figures.Percentile(ratios, 0.75):0.000}, " +
                         $"range {ratios.Min():0.000}..{ratios.Max():0.000} (goal: median within 1.15)");
        // Freed by hand before the using variables close the window. The static and moving meshes,
        // the sky box and both shaders were made here, so the host does not know of them; the
        // textures belong to the cache, which is disposed on return.
        foreach (var parts in dynamicMeshes.Values) foreach (var p in parts) Raylib.UnloadMesh(p);
        foreach (var (_, _, parts) in batches) foreach (var p in parts) Raylib.UnloadMesh(p);
        foreach (var p in skyBox) Raylib.UnloadMesh(p);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(skyShader);
    }
}

/// <summary>The sky's place in the frame, measured: after the opaque meshes against first.</summary>
public sealed class SkyOrderBench : IBench
{
    public string Name => "render-sky";
    public string Description => "the sky drawn after the opaque meshes against first, alternating pairs on a course while driving (needs a display)";
    public bool Run(TextWriter output)
    {
        // The check comes before any window is opened, so a machine without a display gets a line
        // with the reason.
        if (!DisplayCheck.Available(out var why)) { output.WriteLine($"skipped: {why}"); return false; }
        RenderBench.SkyOrder(output);
        return true;
    }
}

/// <summary>Where a game frame's time goes: the whole frame against the same without each of its parts (the
/// interface, particles, the merged static geometry, the moving meshes, the sky) and with none of them, alternating
/// rounds in one window on a course while driving at quality 0.</summary>
public sealed class FrameSplitBench : IBench
{
    public string Name => "render-split";
    public string Description => "a game frame with and without each of its parts, alternating, on a course while driving (needs a display)";
    const int Rounds = 9;
    const double Seconds = 0.8;

    /// <summary>
    /// One bit for each part, so a way of drawing is a sum of parts: All is 1 + 2 + 4 + 8 + 16 =
    /// 31. A new part needs the next free bit, a larger All and a line in Run that switches it.
    /// </summary>
    [Flags]
    enum Part { None = 0, Interface = 1, Particles = 2, Static = 4, Moving = 8, Sky = 16, All = 31 }

    public bool Run(TextWriter output)
    {
        if (!DisplayCheck.Available(out var why)) { output.WriteLine($"skipped: {why}"); return false; }
        using var engine = new Stuntway.Platform.Engine.GameEngine(new EngineOptions { logToConsole = false, installSystems = Stuntway.Platform.PlatformSystems.Install });
        using var host = new DesktopHost(new DesktopOptions { fpsCap = 0, vsync = false, quality = 0, runSeconds = Seconds });
        if (!host.Open(engine.Log, out var error)) { output.WriteLine($"render split: {error}"); return false; }
        Stuntway.Game.Content.GameScenes.Install(engine);
        Stuntway.Game.Content.GameScenes.StartLevel(engine, 1, 1, 0); // the rainy course
        DriveSession.Drive(engine, RenderBench.DriveFirst);
        // Most ways are the whole frame with one part taken out: 31 & ~4 = 27 draws everything but
        // the static geometry. The whole frame's time minus such a way's time is roughly what the
        // part costs; "nothing" leaves the game's own work and the empty frame.
        var ways = new (string name, Part parts)[]
        {
            ("whole frame", Part.All), ("no interface", Part.All & ~Part.Interface), ("no particles", Part.All & ~Part.Particles),
            ("no static", Part.All & ~Part.Static), ("no moving", Part.All & ~Part.Moving), ("no sky", Part.All & ~Part.Sky),
            ("3D view only", Part.All & ~Part.Interface & ~Part.Particles), ("nothing", Part.None),
        };
        var ms = ways.Select(_ => new double[Rounds]).ToArray();
        // Sets all five switches in each call, so nothing is left over from the way before, then
        // returns the mean milliseconds a frame over one run of Seconds.
        double Run(Part parts)
        {
            var r = host.Renderer!;
            host.drawWidgets = parts.HasFlag(Part.Interface); r.drawParticles = parts.HasFlag(Part.Particles);
            r.drawStatic = parts.HasFlag(Part.Static); r.drawMoving = parts.HasFlag(Part.Moving); r.drawSky = parts.HasFlag(Part.Sky);
            long before = host.framesDrawn; var sw = Stopwatch.StartNew();
            host.Run(engine);
            return sw.Elapsed.TotalMilliseconds / (host.framesDrawn - before);
        }
        // An unmeasured run with everything on, so each part has done its first-use work before
        // the first round.
        Run(Part.All);
        // Each round goes through all the ways before the next begins, so a slow spell of the
        // machine or a busy stretch of the course is spread over them instead of falling on one.
        for (int r = 0; r < Rounds; r++)
            for (int w = 0; w < ways.Length; w++) ms[w][r] = Run(ways[w].parts);
        // Leaves all the drawing switches on again after the last way, which had turned them off.
        Run(Part.All);
        output.WriteLine($"DoduZoro 1 (rain) driving, quality 0, {Rounds} alternating rounds of {Seconds} s each:");
        // The frames a second are worked out from the median time, so 4 ms is shown as 250 fps.
        for (int w = 0; w < ways.Length; w++)
            output.WriteLine($"  {ways[w].name,-14} median {Figures.Percentile(ms[w], 0.5),6:0.00} ms a frame ({1000 / Figures.Percentile(ms[w], 0.5):0} fps)");
        return true;
    }
}
