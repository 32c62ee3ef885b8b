/*
 * Checks keyframe clips, the Animation component and particle systems against game time in a
 * HeadlessHost. Door and Emitter build the common clip and particle system; the tests then sample
 * directly or advance real time and read poses and particle counts. Time.timeScale turns real
 * seconds into game seconds, so the expected numbers follow from the game time that has passed.
 */
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Rendering;

[Collection("engine")]
public class AnimationAndParticleTests
{
    /// <summary>
    /// Two tracks of different length: the child Hinge turns 90 degrees in the first second, while
    /// the root rises 4 m over two. The clip lasts until the last key, 2 s, and Hinge holds its 90
    /// degrees for the second half.
    /// </summary>
    static AnimationClip Door(WrapMode wrap) => new AnimationClip("door") { wrapMode = wrap }
        .AddRotationKey(0f, new Vector3(0, 0, 0), "Hinge")
        .AddRotationKey(1f, new Vector3(0, 90, 0), "Hinge")
        .AddPositionKey(0f, Vector3.Zero)
        .AddPositionKey(2f, new Vector3(0, 4, 0));

    [Theory]
    [InlineData(WrapMode.Once, 0.5f, 1f, 45f)]
    [InlineData(WrapMode.Once, 3f, 4f, 90f)]        // held at the end
    [InlineData(WrapMode.Loop, 2.5f, 1f, 45f)]      // 2.5 wraps to 0.5
    [InlineData(WrapMode.PingPong, 3f, 2f, 90f)]    // 3 comes back to 1
    public void Clips_sample_between_keys_and_wrap(WrapMode wrap, float t, float height, float yaw)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("door");
        var hinge = new GameObject("Hinge", root.transform);
        var clip = Door(wrap);
        Assert.Equal(2f, clip.length);
        // Wrapping comes first, then sampling. Once at 3 clamps to 2, giving height 4; PingPong at
        // 3 turns back to 1, giving height 2 with the hinge fully open.
        clip.Sample(root.transform, clip.WrapTime(t));
        Assert.Equal(height, root.transform.localPosition.Y, 3);
        Assert.Equal(yaw, hinge.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Enabling_plays_the_clip_from_the_start_on_game_time()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("door");
        new GameObject("Hinge", root.transform);
        // Switched off before the component is added, because enabling starts the clip.
        root.SetActive(false);
        var anim = root.AddComponent<Animation>();
        anim.clip = Door(WrapMode.Once);
        host.AdvanceReal(1);
        Assert.False(anim.isPlaying);

        root.SetActive(true);
        Assert.True(anim.isPlaying);
        host.AdvanceReal(1, 100);
        Assert.Equal(2f, root.transform.localPosition.Y, 1);

        Time.timeScale = 0f;
        host.AdvanceReal(1);
        Assert.Equal(2f, root.transform.localPosition.Y, 1);
        Time.timeScale = 1f;
        // With the second already played this makes 3 s, past the 2 s length, so the clip ends and
        // the last pose stays.
        host.AdvanceReal(2);
        Assert.False(anim.isPlaying);
        Assert.Equal(4f, root.transform.localPosition.Y, 3);

        // Enabling again starts over.
        anim.enabled = false;
        anim.enabled = true;
        // No frame has run since enabling, so the first pose must be applied at once.
        Assert.Equal(0f, root.transform.localPosition.Y, 3);
    }

    static ParticleSystem Emitter(float rate, float lifetime)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        ps.startSpeed = 1f;
        // Longer than the game time of the tests that keep it, so emission does not reach the end
        // of its cycle.
        ps.duration = 10f;
        return ps;
    }

    [Fact]
    public void Particles_follow_game_time_and_freeze_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var ps = Emitter(rate: 50, lifetime: 2);
        host.AdvanceReal(1, 100);
        Assert.InRange(ps.particleCount, 49, 51);
        Time.timeScale = 0.5f;
        host.AdvanceReal(1, 100);                       // half a game second more
        // 50 per second for 1.5 game seconds is 75, and none has yet reached its 2 s lifetime.
        // Later births and deaths balance at 50 x 2 = 100.
        Assert.InRange(ps.particleCount, 74, 76);
        host.AdvanceReal(6, 100);                       // steady state: rate x lifetime
        Assert.InRange(ps.particleCount, 98, 102);

        Time.timeScale = 0f;
        // Copies the particles, so the later comparison is against a frozen snapshot.
        var before = ps.Particles.ToArray();
        host.AdvanceReal(3);
        Assert.Equal(before, ps.Particles.ToArray());
    }

    [Fact]
    public void Bursts_gravity_and_the_quality_zero_limit()
    {
        using var host = new HeadlessHost();
        var ps = Emitter(rate: 0, lifetime: 5);
        ps.bursts.Add(new ParticleBurst(0f, 30));
        ps.bursts.Add(new ParticleBurst(0.5f, 20));
        ps.gravity = new Vector3(0, -9.81f, 0);
        // With no starting speed, gravity alone moves the particles, so all must have gone down.
        ps.startSpeed = 0f;
        host.AdvanceReal(0.25);
        Assert.Equal(30, ps.particleCount);
        host.AdvanceReal(0.5);
        Assert.Equal(50, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.velocity.Y < 0 && p.position.Y < 0));

        ps.maxParticles = 40;
        QualitySettings.SetQualityLevel(0);
        host.Frame();
        // Quality level 0 halves the limit of 40, and the next frame cuts the 50 living particles
        // to 20. Emit then finds no room.
        Assert.Equal(20, ps.particleCount);
        ps.Emit(100);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_and_ends_when_its_particles_die()
    {
        using var host = new HeadlessHost();
        var ps = Emitter(rate: 20, lifetime: 0.5f);
        ps.loop = false;
        ps.duration = 1f;
        // Emission ends at 1 s, but the last particles live until about 1.5 s. At 1.2 s the system
        // is therefore still playing, and at 1.7 s it is empty and finished.
        host.AdvanceReal(1.2, 100);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        host.AdvanceReal(0.5, 100);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
