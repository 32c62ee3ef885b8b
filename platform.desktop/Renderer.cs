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
public sealed unsafe partial class Renderer : IDisposable
{
    readonly Shader lit, sky, depth;
    RMaterial litMat, skyMat, depthMat;
    readonly GpuCache cache = new();
    readonly RMesh[] skyBox;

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
    /// <summary>Moves the view by the engine's shake (<see cref="ViewShake"/>); only the drawing moves.</summary>
    static void ApplyShake(ref Camera3D c, RenderWorld world)
    {
        var offset = world.ShakeOffset();
        if (offset == Vector3.Zero) return;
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
        skyBox = GpuCache.Upload(MeshGen.Box(new Vector3(2f)));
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

    public void Dispose()
    {
        foreach (var b in staticBatches) foreach (var p in b.parts) Raylib.UnloadMesh(p);
        staticBatches.Clear();
        foreach (var p in skyBox) Raylib.UnloadMesh(p);
        cache.Dispose();
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); Rlgl.UnloadTexture(shadowDepth); }
        UnloadView();
        Raylib.UnloadShader(lit); Raylib.UnloadShader(sky); Raylib.UnloadShader(depth);
    }

}
