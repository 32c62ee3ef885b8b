using System.Numerics;
using Raylib_cs;
using Stuntway.Platform.Engine;
using EColor = Stuntway.Platform.Engine.Color;
using EMaterial = Stuntway.Platform.Engine.Material;
using EMesh = Stuntway.Platform.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Draws a render world from its active camera: sky, shadows from the sun (at quality levels that have them),
/// opaque meshes (static ones merged per material), see-through meshes back to front, then particles.
/// Our frame (+Z forward) becomes the GL frame by negating Z.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    readonly Shader lit, sky, depth;
    RMaterial litMat, skyMat, depthMat;
    readonly GpuCache cache = new();
    readonly GpuMesh skyBox = new();

    // Lit shader uniform locations.
    readonly int locUv, locSunDir, locSunColor, locAmbSky, locAmbEq, locAmbGround, locEmission, locFogColor, locFogParams,
        locLit, locTwoSided, locShadowsOn, locShadowMap, locShadowStrength, locShadowTexel, locShadowTaps, locLightVP;
    readonly int skyTop, skyHorizon, skyBottom, skySunDir, skySunColor, skyFog, skyHasTexture;

    // Static geometry merged per (material, casts shadows).
    sealed class StaticBatch { public EMaterial material = null!; public bool castShadows; public RMesh[] parts = Array.Empty<RMesh>(); }
    readonly List<StaticBatch> staticBatches = new();
    int builtStaticVersion = -1;
    RenderWorld? builtFor;

    // Shadow map.
    uint shadowFbo, shadowDepth;
    int shadowRes;
    Matrix4x4 lightVP;

    // See-through renderers sorted by distance each frame (arrays kept to avoid allocation).
    float[] sortKeys = new float[64];
    MeshRenderer[] sortItems = new MeshRenderer[64];

    EMaterial? boundMaterial;
    int boundLit = -1;
    int boundTwoSided = -1;
    Vector4 boundUv;
    Vector3 boundEmission;

    /// <summary>Draw calls and particles of the last frame (for benchmarks and the demo's overlay).</summary>
    public int drawCalls, particlesDrawn;
    public bool shadowsDrawn;
    readonly System.Diagnostics.Stopwatch shakeClock = System.Diagnostics.Stopwatch.StartNew();
    double shakeStart, shakeEnd;
    /// <summary>How far the view moves at the start of a shake, in metres.</summary>
    public float shakeAmplitude = 0.12f;

    /// <summary>Shakes the view for <paramref name="seconds"/> of real time, fading out (the desktop's stand-in for
    /// vibration). Only the drawing moves; the camera's transform is left alone.</summary>
    public void Shake(float seconds)
    {
        shakeStart = shakeClock.Elapsed.TotalSeconds;
        shakeEnd = shakeStart + Math.Max(0.05, seconds);
    }

    void ApplyShake(ref Camera3D c)
    {
        double now = shakeClock.Elapsed.TotalSeconds;
        if (now >= shakeEnd) return;
        float left = (float)((shakeEnd - now) / (shakeEnd - shakeStart));
        float t = (float)(now - shakeStart) * 40f;
        var offset = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f), MathF.Sin(t * 1.1f + 2f)) * (shakeAmplitude * left);
        c.Position += offset; c.Target += offset;
    }

    /// <summary>Metres around the view that the sun's shadows cover.</summary>
    public float shadowDistance = 90f;

    public Renderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        lit.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(lit, "viewPos");
        locUv = Raylib.GetShaderLocation(lit, "uvTransform");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locAmbSky = Raylib.GetShaderLocation(lit, "ambSky");
        locAmbEq = Raylib.GetShaderLocation(lit, "ambEquator");
        locAmbGround = Raylib.GetShaderLocation(lit, "ambGround");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogParams = Raylib.GetShaderLocation(lit, "fogParams");
        locLit = Raylib.GetShaderLocation(lit, "lit");
        locTwoSided = Raylib.GetShaderLocation(lit, "twoSided");
        locShadowsOn = Raylib.GetShaderLocation(lit, "shadowsOn");
        locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locShadowTaps = Raylib.GetShaderLocation(lit, "shadowTaps");
        locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        skyTop = Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        skyBottom = Raylib.GetShaderLocation(sky, "skyBottom");
        skySunDir = Raylib.GetShaderLocation(sky, "sunDir");
        skySunColor = Raylib.GetShaderLocation(sky, "sunColor");
        skyFog = Raylib.GetShaderLocation(sky, "fogColor");
        skyHasTexture = Raylib.GetShaderLocation(sky, "hasTexture");

        litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
        skyMat = Raylib.LoadMaterialDefault(); skyMat.Shader = sky;
        depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depth;
        skyBox.parts = GpuCache.Upload(MeshGen.Box(new Vector3(2f)));
    }

    /// <summary>True when the three shaders compiled (a driver without GL 3.3 falls back to Raylib's default).</summary>
    public bool ShadersReady => lit.Id != Rlgl.GetShaderIdDefault() && sky.Id != Rlgl.GetShaderIdDefault();

    // ---- Conversions to the GL frame ----

    static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our row-vector local-to-world matrix as a Raylib (column-vector, GL frame) model matrix.</summary>
    internal static Matrix4x4 GlModel(in Matrix4x4 m)
    {
        // S·M·S with S = diag(1, 1, -1, 1), then transposed for Raylib's layout.
        return new Matrix4x4(
            m.M11, m.M21, -m.M31, m.M41,
            m.M12, m.M22, -m.M32, m.M42,
            -m.M13, -m.M23, m.M33, -m.M43,
            m.M14, m.M24, -m.M34, m.M44);
    }

    /// <summary>The triangle indices as uploaded (second and third corner of each swapped for GL's winding).</summary>
    internal static int[] GlTriangleOrder(EMesh mesh)
    {
        var t = mesh.triangles;
        var o = new int[t.Length];
        for (int i = 0; i < t.Length; i++) o[i] = t[GpuCache.Reorder(i)];
        return o;
    }

    static RColor ToRl(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    static Vector3 V3(EColor c) => new(c.r, c.g, c.b);

    internal static Camera3D GlCamera(Camera cam)
    {
        var t = cam.transform;
        var p = Gl(t.position);
        return new Camera3D(p, p + Gl(t.forward), Gl(t.up), cam.fieldOfView, CameraProjection.Perspective);
    }

    // ---- The frame ----

    /// <summary>Draws the world into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(RenderWorld world, int width, int height)
    {
        cache.frame++;
        drawCalls = 0; particlesDrawn = 0; shadowsDrawn = false;
        boundMaterial = null; boundLit = -1; boundTwoSided = -1;
        if (world != builtFor || world.staticVersion != builtStaticVersion) RebuildStatic(world);

        var cam = world.ActiveCamera;
        if (cam == null) { Raylib.ClearBackground(new RColor(0, 0, 0, 255)); return; }
        cam.aspect = height > 0 ? (float)width / height : 16f / 9f;
        var settings = world.settings;
        var sun = world.Sun;
        int quality = world.quality;

        bool shadows = sun != null && sun.shadows && QualitySettings.ShadowsAt(quality);
        if (shadows) { DrawShadowMap(world, cam, sun!, QualitySettings.ShadowResolutionAt(quality)); shadowsDrawn = true; }

        var clear = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.fog ? settings.fogColor : cam.backgroundColor;
        Raylib.ClearBackground(ToRl(clear));

        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var c3 = GlCamera(cam);
        ApplyShake(ref c3);
        Raylib.BeginMode3D(c3);

        var sunDir = sun != null ? Vector3.Normalize(Gl(sun.direction)) : new Vector3(0, -1, 0);
        var sunColor = sun != null ? V3(sun.color) * sun.intensity : Vector3.Zero;
        var fogColor = new Vector4(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b, settings.fog ? 1f : 0f);

        if (cam.clearFlags == CameraClearFlags.Skybox && settings.skybox != null)
            DrawSky(settings.skybox, c3.Position, cam.farClipPlane, sunDir, sunColor, fogColor);

        // Lit shader: values for the whole frame.
        SetVec3(lit, locSunDir, sunDir);
        SetVec3(lit, locSunColor, sunColor);
        float amb = settings.ambientIntensity;
        SetVec3(lit, locAmbSky, V3(settings.ambientSkyColor) * amb);
        SetVec3(lit, locAmbEq, V3(settings.ambientEquatorColor) * amb);
        SetVec3(lit, locAmbGround, V3(settings.ambientGroundColor) * amb);
        Raylib.SetShaderValue(lit, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        var fogParams = new Vector4((int)settings.fogMode switch { (int)FogMode.Linear => 0f, (int)FogMode.Exponential => 1f, _ => 2f },
            settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance);
        Raylib.SetShaderValue(lit, locFogParams, fogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, lit.Locs[(int)ShaderLocationIndex.VectorView], c3.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(lit, locLightVP, lightVP);
            Raylib.SetShaderValue(lit, locShadowStrength, sun!.shadowStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locShadowTexel, 1f / shadowRes, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locShadowTaps, quality >= 2 ? 1 : 0, ShaderUniformDataType.Int);
            Rlgl.EnableShader(lit.Id);
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(shadowDepth);
            int slot = 10;
            Rlgl.SetUniform(locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        }

        // Opaque: merged static geometry, then the moving renderers.
        foreach (var b in staticBatches)
        {
            if (b.material.isTransparent) continue;
            BindMaterial(b.material);
            for (int i = 0; i < b.parts.Length; i++) { Raylib.DrawMesh(b.parts[i], litMat, Matrix4x4.Identity); drawCalls++; }
        }
        var view = new ViewCull(cam);
        int transparent = 0;
        var renderers = world.renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mat = r.sharedMaterial;
            if (r.isStatic || r.mesh == null || mat == null) continue;
            var m = DrawMatrix(r);
            if (!view.Visible(r.mesh.bounds, m, out float dist)) continue;
            if (mat.isTransparent)
            {
                if (transparent == sortKeys.Length) { Array.Resize(ref sortKeys, transparent * 2); Array.Resize(ref sortItems, transparent * 2); }
                sortKeys[transparent] = -dist; sortItems[transparent] = r; transparent++;
                continue;
            }
            DrawRenderer(r, mat, m);
        }
        // Transparent static batches draw first among the see-through ones (they are usually far, like glass and water).
        if (transparent > 0 || HasTransparentStatic())
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var b in staticBatches)
            {
                if (!b.material.isTransparent) continue;
                BindMaterial(b.material);
                for (int i = 0; i < b.parts.Length; i++) { Raylib.DrawMesh(b.parts[i], litMat, Matrix4x4.Identity); drawCalls++; }
            }
            Array.Sort(sortKeys, sortItems, 0, transparent);
            for (int i = 0; i < transparent; i++)
            {
                var r = sortItems[i];
                DrawRenderer(r, r.sharedMaterial!, DrawMatrix(r));
                sortItems[i] = null!;
            }
            Rlgl.EnableDepthMask();
        }
        if (shadows) { Rlgl.ActiveTextureSlot(10); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0); }

        DrawParticles(world, cam, settings);
        Raylib.EndMode3D();
        if ((cache.frame & 255) == 0) cache.Sweep(600);
    }

    /// <summary>
    /// Where to draw a renderer: its transform, moved with the nearest rigid body above it (or on its object) from
    /// the body's last physics state to its pose between the last two states, so motion looks smooth at any frame
    /// rate and in slow motion.
    /// </summary>
    internal static Matrix4x4 DrawMatrix(MeshRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var body = r.GetComponentInParent<RigidBody>();
        if (body == null) return m;
        var bt = body.transform;
        var q = bt.rotation; var p = bt.position;
        var qi = body.InterpolatedRotation; var pi = body.InterpolatedPosition;
        if (p == pi && q == qi) return m;
        var correction = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(q))
                       * Matrix4x4.CreateFromQuaternion(qi) * Matrix4x4.CreateTranslation(pi);
        return m * correction;
    }

    bool HasTransparentStatic()
    {
        foreach (var b in staticBatches) if (b.material.isTransparent) return true;
        return false;
    }

    void DrawRenderer(MeshRenderer r, EMaterial mat, in Matrix4x4 m)
    {
        var g = cache.Get(r.mesh!);
        BindMaterial(mat);
        // A mirroring transform turns the fronts' winding round on screen: cull the other side then.
        bool mirrored = m.GetDeterminant() < 0f;
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        var gm = GlModel(m);
        for (int p = 0; p < g.parts.Length; p++) { Raylib.DrawMesh(g.parts[p], litMat, gm); drawCalls++; }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
    }

    void BindMaterial(EMaterial m)
    {
        if (ReferenceEquals(m, boundMaterial)) return;
        boundMaterial = m;
        litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(m.mainTexture);
        litMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.color);
        var o = m.mainTextureOffset; var s = m.mainTextureScale;
        var uv = new Vector4(o.X, o.Y, s.X, s.Y);
        if (uv != boundUv || boundLit < 0) { boundUv = uv; Raylib.SetShaderValue(lit, locUv, uv, ShaderUniformDataType.Vec4); }
        var e = V3(m.emission);
        if (e != boundEmission || boundLit < 0) { boundEmission = e; SetVec3(lit, locEmission, e); }
        int l = m.kind == MaterialKind.Unlit ? 0 : 1;
        if (l != boundLit) { boundLit = l; Raylib.SetShaderValue(lit, locLit, l, ShaderUniformDataType.Int); }
        int two = m.doubleSided ? 1 : 0;
        if (two != boundTwoSided) { boundTwoSided = two; Raylib.SetShaderValue(lit, locTwoSided, two, ShaderUniformDataType.Int); }
    }

    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    void DrawSky(EMaterial m, Vector3 eye, float far, Vector3 sunDir, Vector3 sunColor, Vector4 fog)
    {
        SetVec3(sky, skyTop, V3(m.GetColor("_TopColor")));
        SetVec3(sky, skyHorizon, V3(m.GetColor("_HorizonColor")));
        SetVec3(sky, skyBottom, V3(m.GetColor("_BottomColor")));
        SetVec3(sky, skySunDir, sunDir);
        SetVec3(sky, skySunColor, sunColor);
        Raylib.SetShaderValue(sky, skyFog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sky, skyHasTexture, m.mainTexture != null ? 1 : 0, ShaderUniformDataType.Int);
        skyMat.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(m.mainTexture);
        skyMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.color);
        Rlgl.DisableDepthTest(); Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        float k = far * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(skyBox.parts[0], skyMat, model);
        drawCalls++;
        Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
    }

    void DrawShadowMap(RenderWorld world, Camera cam, Light sun, int res)
    {
        if (res != shadowRes)
        {
            if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
            shadowFbo = Rlgl.LoadFramebuffer();
            shadowDepth = Rlgl.LoadTextureDepth(res, res, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowRes = res;
        }
        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = res, Height = res },
            Depth = new Raylib_cs.Texture2D { Id = shadowDepth, Width = res, Height = res },
        };
        // A square around the part of the course in front of the camera, snapped to whole texels so it does not shimmer.
        var dir = Vector3.Normalize(sun.direction);
        var camT = cam.transform;
        var fwd = camT.forward; fwd.Y = 0; fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var focus = camT.position + fwd * (shadowDistance * 0.35f);
        var lrot = Mathf.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var lr = Vector3.Transform(Vector3.UnitX, lrot); var lu = Vector3.Transform(Vector3.UnitY, lrot);
        float texel = shadowDistance / res;
        float a = MathF.Round(Vector3.Dot(focus, lr) / texel) * texel, b = MathF.Round(Vector3.Dot(focus, lu) / texel) * texel, c = Vector3.Dot(focus, dir);
        focus = lr * a + lu * b + dir * c;
        const float back = 150f;
        var eye = Gl(focus - dir * back);
        var lightCam = new Camera3D(eye, Gl(focus), Gl(lu), shadowDistance, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(255, 255, 255, 255));
        Rlgl.SetClipPlanes(1.0, back * 2.0);
        Raylib.BeginMode3D(lightCam);
        lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        foreach (var sb in staticBatches)
        {
            if (!sb.castShadows || sb.material.isTransparent) continue;
            for (int i = 0; i < sb.parts.Length; i++) { Raylib.DrawMesh(sb.parts[i], depthMat, Matrix4x4.Identity); drawCalls++; }
        }
        var renderers = world.renderers;
        float reach = shadowDistance * 0.75f;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic || !r.castShadows || r.mesh == null || r.sharedMaterial == null || r.sharedMaterial.isTransparent) continue;
            var m = DrawMatrix(r);
            var bb = r.mesh.bounds.Transformed(m);
            if (Vector3.Distance(bb.center, focus) - bb.extents.Length() > reach) continue;
            var g = cache.Get(r.mesh);
            var gm = GlModel(m);
            for (int p = 0; p < g.parts.Length; p++) { Raylib.DrawMesh(g.parts[p], depthMat, gm); drawCalls++; }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    void RebuildStatic(RenderWorld world)
    {
        foreach (var b in staticBatches) foreach (var p in b.parts) Raylib.UnloadMesh(p);
        staticBatches.Clear();
        var groups = new Dictionary<(EMaterial, bool), List<(EMesh, Matrix4x4)>>();
        var order = new List<(EMaterial, bool)>();
        foreach (var r in world.renderers)
        {
            if (!r.isStatic || r.mesh == null || r.sharedMaterial == null) continue;
            var key = (r.sharedMaterial, r.castShadows);
            if (!groups.TryGetValue(key, out var list)) { list = new(); groups[key] = list; order.Add(key); }
            list.Add((r.mesh, r.transform.localToWorldMatrix));
        }
        foreach (var key in order)
        {
            var merged = MeshGen.Merge(groups[key], 65535, key.Item1.name);
            var parts = new List<RMesh>();
            foreach (var m in merged) parts.AddRange(GpuCache.Upload(m));
            staticBatches.Add(new StaticBatch { material = key.Item1, castShadows = key.Item2, parts = parts.ToArray() });
        }
        builtStaticVersion = world.staticVersion;
        builtFor = world;
    }

    /// <summary>Number of merged static meshes (draw calls the static scenery costs).</summary>
    public int StaticDrawCalls { get { int n = 0; foreach (var b in staticBatches) n += b.parts.Length; return n; } }

    // ---- Particles ----

    void DrawParticles(RenderWorld world, Camera cam, RenderSettingsData settings)
    {
        var systems = world.particleSystems;
        if (systems.Count == 0) return;
        var camT = cam.transform;
        var camPos = camT.position;
        var right = camT.right; var up = camT.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            bool additive = ps.blend == ParticleBlend.Additive;
            if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
            var m = ps.simulationSpace == ParticleSpace.Local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            bool local = ps.simulationSpace == ParticleSpace.Local;
            var rot = ps.transform.rotation;
            var tex = cache.Get(ps.texture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                float life = p.life;
                var col = ps.ColorAt(life);
                float fog = settings.FogAmount(Vector3.Distance(pos, camPos));
                if (additive) col.a *= 1f - fog; else col = new EColor(col.r + (settings.fogColor.r - col.r) * fog, col.g + (settings.fogColor.g - col.g) * fog, col.b + (settings.fogColor.b - col.b) * fog, col.a);
                float half = p.size * ps.SizeScaleAt(life) * 0.5f;
                Vector3 ax, ay;
                if (ps.look == ParticleLook.Stretched)
                {
                    var vel = local ? Vector3.Transform(p.velocity, rot) : p.velocity;
                    var along = vel * ps.stretch;
                    if (along.LengthSquared() < half * half * 4f) along = up * half;
                    else along *= 0.5f;
                    var side = Vector3.Cross(along, pos - camPos);
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * half * 0.5f : right * half;
                    ax = side; ay = along;
                }
                else { ax = right * half; ay = up * half; }
                Rlgl.Color4ub(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a));
                Vertex(pos - ax - ay, 0, 1); Vertex(pos + ax - ay, 1, 1); Vertex(pos + ax + ay, 1, 0); Vertex(pos - ax + ay, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            particlesDrawn += parts.Length;
            if (additive) Raylib.EndBlendMode();
            drawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(p.X, p.Y, -p.Z); }

    public void Dispose()
    {
        foreach (var b in staticBatches) foreach (var p in b.parts) Raylib.UnloadMesh(p);
        staticBatches.Clear();
        skyBox.Unload();
        cache.Dispose();
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
        Raylib.UnloadShader(lit); Raylib.UnloadShader(sky); Raylib.UnloadShader(depth);
    }

    /// <summary>Visibility against the camera's view volume, for one frame.</summary>
    readonly struct ViewCull
    {
        readonly Vector3 pos;
        readonly Quaternion inv;
        readonly float near, far, tanH, tanV, kH, kV;

        public ViewCull(Camera cam)
        {
            pos = cam.transform.position;
            inv = Quaternion.Inverse(cam.transform.rotation);
            near = cam.nearClipPlane; far = cam.farClipPlane;
            tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            tanH = tanV * cam.aspect;
            kH = MathF.Sqrt(1f + tanH * tanH); kV = MathF.Sqrt(1f + tanV * tanV);
        }

        public bool Visible(in Bounds local, in Matrix4x4 m, out float distance)
        {
            var c = Vector3.Transform(local.center, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            float r = local.extents.Length() * scale;
            var v = Vector3.Transform(c - pos, inv);
            distance = v.Length();
            if (v.Z + r < near || v.Z - r > far) return false;
            if ((MathF.Abs(v.X) - v.Z * tanH) / kH > r) return false;
            if ((MathF.Abs(v.Y) - v.Z * tanV) / kV > r) return false;
            return true;
        }
    }
}
