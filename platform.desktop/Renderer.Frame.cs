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

// The frame: sky, opaque and see-through meshes, drawn from the active camera.
public sealed unsafe partial class Renderer
{
    /// <summary>The lit shader's fog uniform: the fog mode (0 linear, 1 exponential, 2 exponential squared), its
    /// density and its linear distances.</summary>
    public static Vector4 FogParams(RenderSettingsData s)
        => new((int)s.fogMode switch { (int)FogMode.Linear => 0f, (int)FogMode.Exponential => 1f, _ => 2f },
               s.fogDensity, s.fogStartDistance, s.fogEndDistance);

    // ---- The frame ----

    /// <summary>Draws the world into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(RenderWorld world, int width, int height) => Draw(world, width, height, 1f, false);

    /// <summary>Draws the world over the window of <paramref name="width"/> x <paramref name="height"/> pixels, the
    /// 3D view made at <paramref name="scale"/> of that size and brought up to it with bilinear filtering, its edges
    /// smoothed when <paramref name="smoothEdges"/>. At scale 1 without smoothing it is drawn straight into the window.</summary>
    public void Draw(RenderWorld world, int width, int height, float scale, bool smoothEdges)
    {
        cache.frame++;
        drawCalls = 0; particlesDrawn = 0; shadowsDrawn = false;
        boundMaterial = null; boundLit = -1; boundTwoSided = -1;
        if (world != builtFor || world.staticVersion != builtStaticVersion) RebuildStatic(world);

        var cam = world.ActiveCamera;
        viewThroughTarget = false; edgesSmoothed = false;
        viewDrawnWidth = width; viewDrawnHeight = height;
        if (cam == null) { Raylib.ClearBackground(new RColor(0, 0, 0, 255)); return; }
        cam.aspect = height > 0 ? (float)width / height : 16f / 9f;
        var settings = world.settings;
        var sun = world.Sun;
        int quality = world.quality;

        bool shadows = sun != null && sun.shadows && QualitySettings.ShadowsAt(quality);
        if (shadows) { DrawShadowMap(world, cam, sun!, ShadowResolution(quality, scale)); shadowsDrawn = true; }

        // The shadow map is drawn first: a texture's drawing cannot be nested in another's.
        var (vw, vh) = ViewSize(width, height, scale);
        bool throughTarget = (vw < width || vh < height || smoothEdges) && width > 0 && height > 0;
        if (throughTarget)
        {
            BeginView(width, height, vw, vh);
            viewThroughTarget = true; edgesSmoothed = smoothEdges;
            viewDrawnWidth = vw; viewDrawnHeight = vh;
        }

        var clear = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : settings.fog ? settings.fogColor : cam.backgroundColor;
        Raylib.ClearBackground(ToRl(clear));

        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var c3 = GlCamera(cam);
        ApplyShake(ref c3, world);
        Raylib.BeginMode3D(c3);

        var sunDir = sun != null ? Vector3.Normalize(Gl(sun.direction)) : new Vector3(0, -1, 0);
        var sunColor = sun != null ? V3(sun.color) * sun.intensity : Vector3.Zero;
        var fogColor = new Vector4(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b, settings.fog ? 1f : 0f);
        bool sky = cam.clearFlags == CameraClearFlags.Skybox && settings.skybox != null;
        if (sky && !skyAfterOpaque) DrawSky(settings.skybox!, c3.Position, cam.farClipPlane, sunDir, sunColor, fogColor, depthTested: false);

        // Lit shader: values for the whole frame.
        SetVec3(lit, locSunDir, sunDir);
        SetVec3(lit, locSunColor, sunColor);
        float amb = settings.ambientIntensity;
        SetVec3(lit, locAmbSky, V3(settings.ambientSkyColor) * amb);
        SetVec3(lit, locAmbEq, V3(settings.ambientEquatorColor) * amb);
        SetVec3(lit, locAmbGround, V3(settings.ambientGroundColor) * amb);
        Raylib.SetShaderValue(lit, locFogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locFogParams, FogParams(settings), ShaderUniformDataType.Vec4);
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
        if (drawStatic) foreach (var b in staticBatches)
        {
            if (b.material.isTransparent) continue;
            BindMaterial(b.material);
            for (int i = 0; i < b.parts.Length; i++) { Raylib.DrawMesh(b.parts[i], litMat, Matrix4x4.Identity); drawCalls++; }
        }
        var view = new ViewCull(cam);
        int transparent = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mat = r.sharedMaterial;
            if (r.isStatic || r.mesh == null || mat == null || !drawMoving) continue;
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
        // The sky after the opaque meshes, behind them (see the sky shader), before anything see-through.
        if (sky && skyAfterOpaque && drawSky)
        {
            DrawSky(settings.skybox!, c3.Position, cam.farClipPlane, sunDir, sunColor, fogColor, depthTested: true);
            boundMaterial = null; boundLit = -1; boundTwoSided = -1;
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
            SortFarFirst(transparent);
            for (int i = 0; i < transparent; i++)
            {
                var r = sortItems[i];
                DrawRenderer(r, r.sharedMaterial!, DrawMatrix(r));
                sortItems[i] = null!;
            }
            Rlgl.EnableDepthMask();
        }
        if (shadows) { Rlgl.ActiveTextureSlot(10); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0); }

        if (drawParticles) DrawParticles(world, cam, settings);
        Raylib.EndMode3D();
        if (throughTarget) EndView(width, height, vw, vh, smoothEdges);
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

    /// <summary>The see-through renderers of the frame by their keys (far ones first), by insertion: a few at a time,
    /// and the library's sort would make its sorter the first time one comes into view, which may be in play.</summary>
    void SortFarFirst(int n)
    {
        for (int i = 1; i < n; i++)
        {
            float k = sortKeys[i];
            var item = sortItems[i];
            int j = i - 1;
            while (j >= 0 && sortKeys[j] > k) { sortKeys[j + 1] = sortKeys[j]; sortItems[j + 1] = sortItems[j]; j--; }
            sortKeys[j + 1] = k; sortItems[j + 1] = item;
        }
    }

    bool HasTransparentStatic()
    {
        foreach (var b in staticBatches) if (b.material.isTransparent) return true;
        return false;
    }

    void DrawRenderer(MeshRenderer r, EMaterial mat, in Matrix4x4 m)
    {
        ref readonly var g = ref cache.Get(r.mesh!);
        BindMaterial(mat);
        // A mirroring transform turns the fronts' winding round on screen: cull the other side then.
        bool mirrored = m.GetDeterminant() < 0f;
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        var gm = GlModel(m);
        for (int p = 0; p < g.count; p++) { Raylib.DrawMesh(g.Part(p), litMat, gm); drawCalls++; }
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

    /// <summary>Sky after the opaque meshes, behind them (the default), or first with no depth test (the benchmark's
    /// comparison of the two).</summary>
    public bool skyAfterOpaque = true;
    /// <summary>Particles drawn (the benchmark's split of the frame turns them off for a comparison).</summary>
    public bool drawParticles = true;
    /// <summary>The merged static geometry, the moving meshes and the sky drawn (the same split turns each off).</summary>
    public bool drawStatic = true, drawMoving = true, drawSky = true;

    void DrawSky(EMaterial m, Vector3 eye, float far, Vector3 sunDir, Vector3 sunColor, Vector4 fog, bool depthTested)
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
        if (!depthTested) Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        float k = far * 0.5f;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(skyBox[0], skyMat, model);
        drawCalls++;
        Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
    }
}
