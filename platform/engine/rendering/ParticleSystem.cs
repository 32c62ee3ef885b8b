using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/>.</summary>
public struct FloatRange
{
    public float min, max;
    public FloatRange(float value) { min = max = value; }
    public FloatRange(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator FloatRange(float v) => new(v);
    public readonly float Lerp(float t) => min + (max - min) * t;
}

public struct ParticleBurst
{
    /// <summary>Seconds into the system's cycle.</summary>
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

public enum ParticleShape
{
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.boxSize"/>, moving along the object's forward.</summary>
    Box,
    /// <summary>From a disc of <see cref="ParticleSystem.radius"/>, moving within <see cref="ParticleSystem.coneAngle"/> of forward.</summary>
    Cone,
    /// <summary>From a ball of <see cref="ParticleSystem.radius"/>, moving outward in every direction.</summary>
    Sphere,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the object moves (smoke, dust).</summary>
    World,
    /// <summary>Particles move with the object (a flame at an exhaust).</summary>
    Local,
}

public enum ParticleLook
{
    /// <summary>Squares facing the camera.</summary>
    Billboard,
    /// <summary>Streaks along the direction of travel (rain).</summary>
    Stretched,
}

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle. Position and velocity are in world space, or in the object's space for <see cref="ParticleSpace.Local"/>.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    /// <summary>0..1 of the way through its life.</summary>
    public readonly float life => lifetime <= 0f ? 1f : Math.Min(1f, age / lifetime);
}

/// <summary>
/// A simple particle system simulated once a frame on game time (nothing moves at time scale 0): continuous
/// emission and bursts, lifetime, speed, size, colour over life, gravity, box/cone/sphere shapes, world or local
/// space. At quality level 0 it keeps at most half of <see cref="maxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 5f;
    public bool loop = true;
    /// <summary>Start playing when enabled.</summary>
    public bool playOnEnable = true;
    /// <summary>Particles emitted a second while playing.</summary>
    public float emissionRate = 10f;
    public readonly List<ParticleBurst> bursts = new();
    public FloatRange startLifetime = new(1f, 2f);
    public FloatRange startSpeed = new(2f, 3f);
    public FloatRange startSize = new(0.2f, 0.3f);
    /// <summary>Size at the end of life as a multiple of the starting size.</summary>
    public float endSizeScale = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Acceleration in world space, m/s² (for example (0, -9.81, 0)).</summary>
    public Vector3 gravity;
    /// <summary>Fraction of speed lost a second (air drag).</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public Vector3 boxSize = Vector3.One;
    public float radius = 0.1f;
    public float coneAngle = 15f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    public ParticleLook look = ParticleLook.Billboard;
    /// <summary>For streaks: length as seconds of travel.</summary>
    public float stretch = 0.05f;
    public ParticleBlend blend = ParticleBlend.Alpha;
    public Texture2D? texture;
    /// <summary>The most particles alive at once. Setting it makes their room now (a course's effects are set up as
    /// it loads), so a first burst in play, the finish celebration's among them, allocates nothing.</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set { _maxParticles = value; if (particles.Length < value) particles = new Particle[value]; }
    }
    int _maxParticles = 1000;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float cycleTime;
    float emitCarry;
    bool playing, emitting;
    uint rng;
    static uint seeds = 0x9E3779B9u;

    public ParticleSystem() { rng = seeds = seeds * 1664525u + 1013904223u; if (rng == 0) rng = 1; }

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The most particles kept at the current quality level.</summary>
    public int EffectiveMaxParticles => Math.Max(1, (int)(maxParticles * QualitySettings.ParticleScaleAt(RenderWorld.For(gameObject.engine).quality)));

    public void Play() { playing = true; emitting = true; cycleTime = 0f; emitCarry = 0f; firedBursts = 0; }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { emitting = false; }

    public void Clear() => count = 0;

    /// <summary>Colour of a particle at a point of its life.</summary>
    public Color ColorAt(float life) => Color.Lerp(startColor, endColor, life);
    public float SizeScaleAt(float life) => 1f + (endSizeScale - 1f) * life;

    /// <summary>Emits <paramref name="n"/> particles now (up to the limit).</summary>
    public void Emit(int n)
    {
        int cap = EffectiveMaxParticles;
        if (particles.Length < cap) Array.Resize(ref particles, cap);
        var m = simulationSpace == ParticleSpace.World ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var rot = simulationSpace == ParticleSpace.World ? transform.rotation : Quaternion.Identity;
        for (int i = 0; i < n && count < cap; i++)
        {
            Vector3 p, dir;
            switch (shape)
            {
                case ParticleShape.Box:
                    p = new Vector3((Next() - 0.5f) * boxSize.X, (Next() - 0.5f) * boxSize.Y, (Next() - 0.5f) * boxSize.Z);
                    dir = Vector3.UnitZ;
                    break;
                case ParticleShape.Sphere:
                    dir = RandomDirection();
                    p = dir * radius * MathF.Cbrt(Next());
                    break;
                default:
                {
                    float a = Next() * MathF.Tau, r = radius * MathF.Sqrt(Next());
                    p = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    float spread = coneAngle * Mathf.Deg2Rad * MathF.Sqrt(Next());
                    float b = Next() * MathF.Tau;
                    dir = new Vector3(MathF.Sin(spread) * MathF.Cos(b), MathF.Sin(spread) * MathF.Sin(b), MathF.Cos(spread));
                    break;
                }
            }
            particles[count++] = new Particle
            {
                position = Vector3.Transform(p, m),
                velocity = Vector3.Transform(dir, rot) * startSpeed.Lerp(Next()),
                lifetime = startLifetime.Lerp(Next()),
                size = startSize.Lerp(Next()),
            };
        }
    }

    int firedBursts;

    protected override void OnEnable() { if (playOnEnable) Play(); RenderWorld.For(gameObject.engine).Add(this); }
    protected override void OnDisable() { RenderWorld.For(gameObject.engine).Remove(this); playing = emitting = false; count = 0; }

    /// <summary>Advances the system by <paramref name="dt"/> game seconds (the render world calls it every frame).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f || !playing) return;
        // Age and move.
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        var g = gravity;
        if (simulationSpace == ParticleSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i] = particles[--count]; i--; continue; }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
        }
        if (count > EffectiveMaxParticles) count = EffectiveMaxParticles;
        if (emitting)
        {
            float before = cycleTime;
            cycleTime += dt;
            emitCarry += emissionRate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
            FireBursts(before, Math.Min(cycleTime, duration));
            if (cycleTime >= duration)
            {
                if (loop)
                {
                    cycleTime -= duration;
                    firedBursts = 0;
                    FireBursts(0f, cycleTime);
                }
                else emitting = false;
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    void FireBursts(float from, float to)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            if ((firedBursts & (1 << Math.Min(i, 30))) != 0) continue;
            var b = bursts[i];
            if (b.time >= from && b.time <= to) { firedBursts |= 1 << Math.Min(i, 30); Emit(b.count); }
        }
    }

    Vector3 RandomDirection()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    float Next()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }
}
