namespace Stuntway.Platform.Engine;

/// <summary>
/// Everything an engine has to draw: renderers, cameras, lights, particle systems, the render settings and the
/// quality level. Made with the engine; components join it while enabled. At its place in the frame
/// (<see cref="EngineSystems.RenderWorld"/>) it runs the particle simulation on game time.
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

    /// <summary>The 3D view's resolution as a share of the window (a window's backend draws at it and feeds it the
    /// frame times; the game gives it the player's setting).</summary>
    public ResolutionScaler resolution { get; } = new();

    /// <summary>The view's shake after a vibration (<see cref="DeviceState.Vibrate"/> starts it; the backend draws it).</summary>
    public ViewShake shake { get; } = new();

    /// <summary>Where the shake moves the view now, on the engine's real time.</summary>
    public System.Numerics.Vector3 ShakeOffset() => shake.Offset(engine.Clock.realTime);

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
    internal void Remove(MeshRenderer r) { if (ListByReference.Remove(renderers, r) && r.isStatic) staticVersion++; }
    internal void StaticChanged() => staticVersion++;
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => ListByReference.Remove(cameras, c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => ListByReference.Remove(lights, l);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => ListByReference.Remove(particleSystems, p);

    void SimulateParticles()
    {
        float dt = engine.Clock.deltaTime;
        var list = particleSystems;
        for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }
}
