using System.Numerics;

namespace Stuntway.Platform.Engine;

/// <summary>
/// Plays a keyframed clip on its object. With <see cref="playAutomatically"/> (the default) enabling the
/// component plays the clip from the start; it advances on game time.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public float speed = 1f;
    /// <summary>Seconds played since the clip began (before wrapping).</summary>
    public float time;
    public bool isPlaying { get; private set; }
    /// <summary>For a clip that moves colliders (a door panel): it advances in the physics steps instead of the
    /// frames, so each step finds what it moves where the clip has it at that step, whatever the frame rate.</summary>
    public bool animatePhysics;

    public void Play()
    {
        if (clip == null) return;
        time = 0f;
        isPlaying = true;
        clip.Sample(transform, 0f);
    }

    public void Play(AnimationClip c) { clip = c; Play(); }

    public void Stop() => isPlaying = false;

    /// <summary>Poses the object at a clip time without playing.</summary>
    public void SampleAt(float t) { if (clip != null) clip.Sample(transform, clip.WrapTime(t)); }

    protected override void OnEnable() { if (playAutomatically) Play(); }
    protected override void OnDisable() => isPlaying = false;

    protected override void Update()
    {
        if (!animatePhysics) Advance(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (animatePhysics) Advance(Time.fixedDeltaTime);
    }

    void Advance(float seconds)
    {
        if (!isPlaying || clip == null) return;
        time += seconds * speed;
        clip.Sample(transform, clip.WrapTime(time));
        if (clip.wrapMode == WrapMode.Once && time >= clip.length) isPlaying = false;
    }
}
