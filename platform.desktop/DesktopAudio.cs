using Raylib_cs;
using Stuntway.Platform.Engine;
using EAudioStream = Stuntway.Platform.Engine.AudioStream;
using RAudioStream = Raylib_cs.AudioStream;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Plays what the engine's audio model says: a voice per source (sound aliases share one upload per clip),
/// one-shots from a small pool per clip, and a Raylib audio stream fed from each <see cref="EAudioStream"/>.
/// The master volume is the engine's effective listener volume. Without a sound device it stays silent and says
/// so once in the log.
/// </summary>
public sealed unsafe class DesktopAudio : IDisposable
{
    const int StreamBlock = 1024;

    /// <summary>One clip's upload and the aliases its one-shots take turns on; kept by value in the clips table.</summary>
    struct ClipData { public Sound sound; public Shots shots; public int nextShot; }

    [System.Runtime.CompilerServices.InlineArray(ShotsPerClip)]
    struct Shots { Sound first; }
    const int ShotsPerClip = 4;

    sealed class Voice
    {
        public AudioSource source = null!;
        public AudioClip? clip;
        public Sound alias;
        public bool hasAlias;
        public RAudioStream stream;
        public bool hasStream;
        public int playSerial = -1, settingsVersion = -1;
        public bool playing, paused;
        public long seen;
    }

    /// <summary>Room from the start for a level's clips and sources, so that a sound first heard in play (the finish,
    /// the result screen) makes no garbage: the clips are kept by value, a source's voice comes from a pool made with
    /// the audio and stays with the source (its native sound is freed when the source goes quiet for good).</summary>
    const int ClipRoom = 256, VoiceRoom = 128, PooledVoices = 48;
    readonly Dictionary<AudioClip, ClipData> clips = new(ClipRoom, ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = new(VoiceRoom);
    readonly Stack<Voice> spareVoices = new(VoiceRoom);
    readonly float[] mono = new float[StreamBlock];
    readonly short[] pcm = new short[StreamBlock];
    long frame;
    long lastShot;
    public bool ready { get; }

    public DesktopAudio(LogBook log)
    {
        // Without a sound device the sound library and the window library would print a screenful before our one line.
        QuietAlsa.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Write(LogLevel.Warning, "Audio: no sound device, the game runs silently");
        else Raylib.SetAudioStreamBufferSizeDefault(StreamBlock * 2);
        for (int i = 0; i < PooledVoices; i++) spareVoices.Push(new Voice());
    }

    public void Update(AudioSystem system)
    {
        if (!ready) return;
        frame++;
        Raylib.SetMasterVolume(system.effectiveVolume);
        foreach (var src in system.sources) Sync(src);
        // Sources no longer live (disabled, destroyed) fall silent.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.seen == frame) continue;
            Release(v);
            v.source.backendData = null;
            v.source = null!;
            voices.RemoveAt(i);
            spareVoices.Push(v);
        }
        foreach (var shot in system.oneShots)
        {
            if (shot.serial <= lastShot) continue;
            ref var cd = ref Clip(shot.clip);
            var s = cd.shots[cd.nextShot];
            if (s.FrameCount == 0) s = cd.shots[cd.nextShot] = Raylib.LoadSoundAlias(cd.sound);
            cd.nextShot = (cd.nextShot + 1) % ShotsPerClip;
            Raylib.SetSoundVolume(s, shot.source.volume * shot.volumeScale * (shot.source.mute ? 0f : 1f));
            Raylib.SetSoundPitch(s, MathF.Max(0.05f, MathF.Abs(shot.source.pitch)));
            Raylib.PlaySound(s);
        }
        lastShot = system.lastOneShotSerial;
    }

    void Sync(AudioSource src)
    {
        if (src.backendData is not Voice v)
        {
            v = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
            v.source = src;
            src.backendData = v;
            voices.Add(v);
        }
        v.seen = frame;
        if (src is EAudioStream es) { SyncStream(v, es); return; }
        if (!ReferenceEquals(v.clip, src.clip))
        {
            StopVoice(v);
            if (v.hasAlias) { Raylib.UnloadSoundAlias(v.alias); v.hasAlias = false; }
            v.clip = src.clip;
            if (v.clip != null) { v.alias = Raylib.LoadSoundAlias(Clip(v.clip).sound); v.hasAlias = true; }
            v.settingsVersion = -1;
        }
        if (!v.hasAlias) return;
        if (v.settingsVersion != src.settingsVersion)
        {
            Raylib.SetSoundVolume(v.alias, src.mute ? 0f : src.volume);
            Raylib.SetSoundPitch(v.alias, MathF.Max(0.05f, MathF.Abs(src.pitch)));
            v.settingsVersion = src.settingsVersion;
        }
        if (v.playSerial != src.playSerial)
        {
            if (src.isPlaying) { if (v.paused) Raylib.ResumeSound(v.alias); else Raylib.PlaySound(v.alias); }
            else if (src.isPaused) Raylib.PauseSound(v.alias);
            else Raylib.StopSound(v.alias);
            v.playing = src.isPlaying; v.paused = src.isPaused;
            v.playSerial = src.playSerial;
        }
        else if (src.isPlaying && src.loop && !Raylib.IsSoundPlaying(v.alias)) Raylib.PlaySound(v.alias);
    }

    void SyncStream(Voice v, EAudioStream es)
    {
        if (!v.hasStream)
        {
            v.stream = Raylib.LoadAudioStream((uint)es.sampleRate, 16, 1);
            v.hasStream = true;
        }
        Raylib.SetAudioStreamVolume(v.stream, es.mute ? 0f : es.volume);
        if (v.playSerial != es.playSerial)
        {
            if (es.isPlaying) { if (v.paused) Raylib.ResumeAudioStream(v.stream); else Raylib.PlayAudioStream(v.stream); }
            else if (es.isPaused) Raylib.PauseAudioStream(v.stream);
            else Raylib.StopAudioStream(v.stream);
            v.playing = es.isPlaying; v.paused = es.isPaused;
            v.playSerial = es.playSerial;
        }
        if (!es.isPlaying) return;
        // Keep the stream's two buffers full.
        for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(v.stream); n++)
        {
            es.Fill(mono);
            for (int i = 0; i < StreamBlock; i++) pcm[i] = (short)Math.Clamp((int)(mono[i] * 32767f), -32768, 32767);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(v.stream, p, StreamBlock);
        }
    }

    static void StopVoice(Voice v)
    {
        if (v.hasAlias) Raylib.StopSound(v.alias);
        if (v.hasStream) Raylib.StopAudioStream(v.stream);
        v.playing = v.paused = false;
    }

    /// <summary>A voice given back: silent, its native sound freed, ready for another source.</summary>
    static void Release(Voice v)
    {
        StopVoice(v);
        if (v.hasAlias) Raylib.UnloadSoundAlias(v.alias);
        if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
        v.hasAlias = v.hasStream = false;
        v.clip = null;
        v.alias = default; v.stream = default;
        v.playSerial = -1; v.settingsVersion = -1;
        v.playing = v.paused = false;
    }

    ref ClipData Clip(AudioClip clip)
    {
        ref var cd = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(clips, clip, out bool had);
        if (had) return ref cd;
        int n = clip.data.Length;
        var buf = (short*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++) buf[i] = (short)Math.Clamp((int)(clip.data[i] * 32767f), -32768, 32767);
        var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = buf };
        cd.sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return ref cd;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices)
        {
            StopVoice(v);
            if (v.hasAlias) Raylib.UnloadSoundAlias(v.alias);
            if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
        }
        voices.Clear();
        foreach (var kv in clips)
        {
            var cd = kv.Value;
            for (int i = 0; i < ShotsPerClip; i++) if (cd.shots[i].FrameCount != 0) Raylib.UnloadSoundAlias(cd.shots[i]);
            Raylib.UnloadSound(cd.sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
