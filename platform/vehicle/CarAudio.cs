using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Vehicle;

/// <summary>
/// The car's sounds through the engine's audio model: an engine note that follows the revs and the load, tyre squeal
/// while the tyres slide, and a thud on landing from a jump. Put it on the car (the builder does).
/// </summary>
public sealed class CarAudio : Behaviour
{
    CarController car = null!;
    AudioStream engineNote = null!, squeal = null!;
    AudioSource thud = null!;
    static AudioClip? thudClip;

    protected override void Awake()
    {
        car = GetComponent<CarController>()!;
        var holder = new GameObject("Car sounds", transform);
        engineNote = holder.AddComponent<AudioStream>();
        engineNote.loop = true;
        engineNote.filler = FillEngine;
        squeal = holder.AddComponent<AudioStream>();
        squeal.loop = true;
        squeal.filler = FillSqueal;
        thud = holder.AddComponent<AudioSource>();
        thud.playOnAwake = false;
        thudClip ??= MakeThud();
    }

    protected override void OnEnable()
    {
        if (car != null) car.Landed += OnLanded;
        engineNote.PlayStream();
        squeal.PlayStream();
    }

    protected override void OnDisable()
    {
        if (car != null) car.Landed -= OnLanded;
    }

    void OnLanded(CarController c, float downSpeed)
    {
        if (downSpeed < 2.5f) return;
        thud.PlayOneShot(thudClip!, Math.Clamp(downSpeed / 12f, 0.25f, 1f));
    }

    protected override void Update()
    {
        // Engine: the firing frequency follows the revs; louder under load.
        float rpm = car.rpm;
        engineNote.frequency = rpm / 60f * 2f; // four-stroke four-cylinder: two firings a turn
        engineNote.param0 = car.engineLoad;
        engineNote.loudness = 0.35f + 0.45f * car.engineLoad + 0.2f * Mathf.InverseLerp(900f, 7000f, rpm);
        engineNote.volume = 0.6f;
        // Squeal: only on the ground, rising with the slide.
        float s = car.isAirborne ? 0f : Mathf.Clamp01((car.maxSlip - 0.25f) * 1.4f) * Mathf.Clamp01(car.speed / 6f);
        squeal.loudness = s;
        squeal.volume = 0.5f;
        squeal.frequency = 900f + 300f * s;
    }

    /// <summary>A buzzy engine note: a few harmonics of the firing frequency and a little noise, shaped by the load.</summary>
    static void FillEngine(AudioStream st, Span<float> buf)
    {
        double dt = 1.0 / st.sampleRate;
        float load = st.param0;
        uint noise = (uint)(st.phase * 1e6) | 1u;
        for (int i = 0; i < buf.Length; i++)
        {
            st.phase += st.frequency * dt;
            if (st.phase > 1e6) st.phase -= 1e6;
            double p = st.phase * Math.Tau;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFF) / 32768f - 1f;
            float v = (float)(0.55 * Math.Sin(p) + 0.3 * Math.Sin(2 * p + 0.4) + (0.12 + 0.15 * load) * Math.Sin(3 * p + 1.1) + 0.08 * Math.Sin(0.5 * p));
            buf[i] = (v * (0.85f + 0.15f * n * load)) * st.loudness * 0.5f;
        }
    }

    /// <summary>Tyre squeal: a wavering high tone with hiss.</summary>
    static void FillSqueal(AudioStream st, Span<float> buf)
    {
        double dt = 1.0 / st.sampleRate;
        uint noise = 0x2545F491u ^ (uint)(st.phase * 4096);
        for (int i = 0; i < buf.Length; i++)
        {
            st.phase += (st.frequency + 40.0 * Math.Sin(st.phase * 0.013)) * dt;
            if (st.phase > 1e6) st.phase -= 1e6;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFF) / 32768f - 1f;
            buf[i] = (float)(0.6 * Math.Sin(st.phase * Math.Tau) + 0.3 * n) * st.loudness * 0.35f;
        }
    }

    /// <summary>A short low thump: a falling sine with a click of noise, 0.35 s.</summary>
    static AudioClip MakeThud()
    {
        const int rate = 22050;
        var data = new float[(int)(rate * 0.35f)];
        uint noise = 12345u;
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float t = (float)i / rate;
            float f = 90f - 50f * Math.Min(1f, t / 0.3f);
            phase += f / rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise & 0xFFFF) / 32768f - 1f;
            float env = MathF.Exp(-t * 11f);
            data[i] = (float)(Math.Sin(phase * Math.Tau) * env * 0.9 + n * MathF.Exp(-t * 60f) * 0.35);
        }
        return AudioClip.Create("landing thud", data, 1, rate);
    }
}
