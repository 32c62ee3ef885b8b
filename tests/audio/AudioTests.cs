/*
 * Checks audio playback on a headless host, where the tests move real time by hand with
 * AdvanceReal and then read the playback state back. Sources and listeners are components on game
 * objects, so enabling and disabling them is part of what is tested. Clips are silent buffers,
 * because their tests look at position, length and the lists kept by AudioSystem, not at sound.
 * The stream test instead pulls samples out with Fill and measures their peak.
 */
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Audio;

/// <summary>
/// Time.timeScale and AudioListener.volume are static, and xUnit runs the tests of one collection
/// one after another, so these tests don't change them under other tests in "engine".
/// </summary>
[Collection("engine")]
public class AudioTests
{
    /// <summary>
    /// The array holds seconds * rate frames times the channels: 2 s in stereo at 1000 Hz is 4000
    /// values, and the length must still read 2 s, not 4.
    /// </summary>
    static AudioClip Clip(float seconds, int channels = 1, int rate = 1000)
        => AudioClip.Create("beep", new float[(int)(seconds * rate) * channels], channels, rate);

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 0.00001f, 1f)]    // the game slowed almost to a stop: a jingle still ends on real time
    [InlineData(true, 1f, 1f)]
    public void A_clip_plays_for_its_length_in_real_seconds_unless_it_loops(bool loop, float timeScale, float clipSeconds)
    {
        using var host = new HeadlessHost();
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.clip = Clip(clipSeconds);
        src.loop = loop;
        Time.timeScale = timeScale;
        src.Play();
        host.AdvanceReal(0.9);
        Assert.True(src.isPlaying);
        Assert.Equal(0.9f, src.time, 2);
        // 1.1 s in all, past the 1 s clip: a looping source has wrapped to 0.1, a plain one has
        // ended.
        host.AdvanceReal(0.2);
        Assert.Equal(loop, src.isPlaying);
        if (loop) Assert.Equal(0.1f, src.time, 2);
        host.AdvanceReal(3);
        Assert.Equal(loop, src.isPlaying);
    }

    [Fact]
    public void Play_restarts_stop_and_disable_end_playback_and_the_backend_sees_each_change()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("fx").AddComponent<AudioSource>();
        src.clip = Clip(2, channels: 2);
        Assert.Equal(2f, src.clip.length, 3);
        src.Play();
        host.AdvanceReal(1);
        // A restart leaves isPlaying true throughout, so the serial has to change for a restart to
        // be told from playback that just went on.
        int serial = src.playSerial;
        src.Play();
        Assert.True(src.playSerial != serial && src.time == 0 && src.isPlaying);
        src.pitch = 2;
        // Half a real second at pitch 2 covers 1 s of the clip.
        host.AdvanceReal(0.5);
        Assert.Equal(1f, src.time, 2);
        src.Pause();
        host.AdvanceReal(0.5);
        Assert.False(src.isPlaying);
        Assert.Equal(1f, src.time, 2);
        src.UnPause();
        host.AdvanceReal(0.6);                      // 1 s of clip left at pitch 2
        Assert.False(src.isPlaying);

        src.Play();
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.Engine.GetService<AudioSystem>()!.sources.Length);
        src.gameObject.SetActive(true);             // playOnAwake: plays again when enabled
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_are_listed_for_the_backend_until_they_end()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("fx").AddComponent<AudioSource>();
        var sys = AudioSystem.For(host.Engine);
        src.PlayOneShot(Clip(0.5f), 0.7f);
        src.PlayOneShot(Clip(1f));
        Assert.Equal(2, sys.oneShots.Length);
        Assert.Equal(0.7f, sys.oneShots[0].volumeScale);
        Assert.Equal(2, sys.lastOneShotSerial);
        // 0.6 s outlasts the 0.5 s shot only; the next 0.5 s brings the total to 1.1 and ends the
        // 1 s shot too.
        host.AdvanceReal(0.6);
        Assert.Equal(1, sys.oneShots.Length);
        host.AdvanceReal(0.5);
        Assert.Equal(0, sys.oneShots.Length);
    }

    [Fact]
    public void What_is_heard_is_the_global_volume_while_any_listener_is_on()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0f, Stuntway.Platform.Engine.Audio.EffectiveVolume);   // no listener at all
        var manager = new GameObject("manager").AddComponent<AudioListener>();
        var camera = new GameObject("camera").AddComponent<AudioListener>();
        AudioListener.volume = 0.4f;
        Assert.Equal(0.4f, Stuntway.Platform.Engine.Audio.EffectiveVolume);
        // One listener goes by disabling the component, the other by deactivating its object;
        // either way it stops counting.
        manager.enabled = false;
        Assert.Equal(0.4f, Stuntway.Platform.Engine.Audio.EffectiveVolume);
        camera.gameObject.SetActive(false);
        Assert.Equal(0f, Stuntway.Platform.Engine.Audio.EffectiveVolume);
        Assert.Equal(0.4f, AudioListener.volume);                            // the setting itself is kept
        manager.enabled = true;
        Assert.Equal(0.4f, Stuntway.Platform.Engine.Audio.EffectiveVolume);
        // Above 1 the heard volume is capped at 1.
        AudioListener.volume = 3f;
        Assert.Equal(1f, Stuntway.Platform.Engine.Audio.EffectiveVolume);
    }

    /// <summary>
    /// Each case breaks one rule: three channels (6 values are two whole frames), a half frame left
    /// over in stereo, a zero rate, no samples.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 6)]
    [InlineData(2, 1000, 5)]
    [InlineData(1, 0, 4)]
    [InlineData(1, 1000, 0)]
    public void Clips_need_one_or_two_channels_a_rate_and_whole_frames(int channels, int rate, int values)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new float[values], channels, rate));
    }

    [Fact]
    public void A_stream_runs_until_stopped_and_follows_its_loudness()
    {
        using var host = new HeadlessHost();
        var hum = new GameObject("engine").AddComponent<AudioStream>();
        hum.frequency = 110; hum.loudness = 1;
        hum.PlayStream();
        host.AdvanceReal(5);
        Assert.True(hum.isPlaying);
        var buf = new float[2048];
        hum.Fill(buf);
        float peak = buf.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        hum.loudness = 0;
        hum.Fill(buf);                     // glides down across this block
        // Only this second block has to be fully silent, since the first still carries the fade.
        hum.Fill(buf);
        Assert.Equal(0f, buf.Max(MathF.Abs));
        hum.Stop();
        Assert.False(hum.isPlaying);
    }
}
