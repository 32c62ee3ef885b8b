namespace Stuntway.Platform.Engine;

/// <summary>
/// Everything an engine has to draw: renderers, cameras, lights, particle systems, the render settings and the
/// quality level. Made with the engine; components join it while enabled. At its place in the frame
/// (<see cref="FrameSystem.RenderWorld"/>) it runs the particle simulation on game time.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    readonly GameEngine engine;
    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    int qualityLevel = 2;

    public RenderSettingsData settings { get; } = new();

    /// <summary>Changes whenever a static renderer joins or leaves, so the backend rebuilds its merged meshes.</summary>
    public int staticVersion { get; private set; }

    /// <summary>Raised after the quality level changed (level, apply expensive changes now).</summary>
    public event Action<int, bool>? QualityChanged;

    internal RenderWorld(GameEngine engine) { this.engine = engine; }

    /// <summary>The engine's render world (made with the engine).</summary>
    public static RenderWorld For(GameEngine engine) => engine.GetService<RenderWorld>()!;

    void IFrameSystem.RunFrame() => SimulateParticles();

    public static RenderWorld Current => For(GameEngine.Current);

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public int quality => qualityLevel;

    public void SetQuality(int level, bool applyExpensiveChanges)
    {
        level = Math.Clamp(level, 0, QualitySettings.names.Length - 1);
        if (level == qualityLevel) return;
        qualityLevel = level;
        QualityChanged?.Invoke(level, applyExpensiveChanges);
    }

    /// <summary>The camera that draws: the enabled camera on an active object with the highest depth (the
    /// earliest enabled wins a tie).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.isActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    /// <summary>The sun: the first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in lights) if (l.isActiveAndEnabled && l.type == LightType.Directional) return l;
            return null;
        }
    }

    internal void Add(MeshRenderer r) { renderers.Add(r); if (r.isStatic) staticVersion++; }
    internal void Remove(MeshRenderer r) { if (renderers.Remove(r) && r.isStatic) staticVersion++; }
    internal void StaticChanged() => staticVersion++;
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    void SimulateParticles()
    {
        float dt = engine.Clock.deltaTime;
        var list = particleSystems;
        for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The look of the scene as a whole: sky, fog and ambient light. Reached through <see cref="RenderSettings"/>.</summary>
public sealed class RenderSettingsData
{
    public Material? skybox = Material.Sky(new Color(0.25f, 0.45f, 0.85f), new Color(0.75f, 0.85f, 0.95f), new Color(0.35f, 0.33f, 0.3f));
    public bool fog;
    public Color fogColor = new(0.7f, 0.75f, 0.8f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    /// <summary>Density for the exponential modes (per metre).</summary>
    public float fogDensity = 0.01f;
    public float fogStartDistance = 50f;
    public float fogEndDistance = 300f;
    /// <summary>Hemisphere ambient: light from above, from the horizon and from below.</summary>
    public Color ambientSkyColor = new(0.45f, 0.5f, 0.6f);
    public Color ambientEquatorColor = new(0.35f, 0.35f, 0.35f);
    public Color ambientGroundColor = new(0.2f, 0.18f, 0.15f);
    public float ambientIntensity = 1f;

    /// <summary>How much fog covers a point at <paramref name="distance"/> metres (0 none, 1 all).</summary>
    public float FogAmount(float distance)
    {
        if (!fog) return 0f;
        return fogMode switch
        {
            FogMode.Linear => fogEndDistance <= fogStartDistance ? (distance >= fogEndDistance ? 1f : 0f)
                : Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
    }
}

/// <summary>The current engine's render settings.</summary>
public static class RenderSettings
{
    static RenderSettingsData S => RenderWorld.Current.settings;
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientEquatorColor { get => S.ambientEquatorColor; set => S.ambientEquatorColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
}

/// <summary>
/// Quality levels: 0 "Fast" (no shadows, half the particles, no anti-aliasing), 1 "Good" (shadows),
/// 2 "Beautiful" (shadows at a finer resolution and anti-aliasing).
/// </summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Fast", "Good", "Beautiful" };

    public static int GetQualityLevel() => RenderWorld.Current.quality;

    /// <summary>Sets the level. With <paramref name="applyExpensiveChanges"/> false, changes that need the window
    /// made again (anti-aliasing) wait for the next start.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => RenderWorld.Current.SetQuality(level, applyExpensiveChanges);

    public static bool shadows => ShadowsAt(GetQualityLevel());
    public static int antiAliasing => AntiAliasingAt(GetQualityLevel());
    public static float particleScale => ParticleScaleAt(GetQualityLevel());
    public static int shadowResolution => ShadowResolutionAt(GetQualityLevel());

    public static bool ShadowsAt(int level) => level >= 1;
    public static int AntiAliasingAt(int level) => level >= 2 ? 4 : 0;
    public static float ParticleScaleAt(int level) => level <= 0 ? 0.5f : 1f;
    public static int ShadowResolutionAt(int level) => level >= 2 ? 2048 : level == 1 ? 1024 : 0;
}
