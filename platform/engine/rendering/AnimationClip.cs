using System.Numerics;

namespace Stuntway.Platform.Engine;

public enum WrapMode
{
    /// <summary>Plays once and stops, leaving the last pose.</summary>
    Once,
    Loop,
    /// <summary>Forth and back, again and again.</summary>
    PingPong,
}

public enum AnimatedProperty { Position, Rotation, Scale }

/// <summary>Keyframes of one local property of the animated object or of a descendant (by path, "" for itself).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    /// <summary>Keys sorted by time. Rotation values are Euler angles in degrees.</summary>
    public readonly List<(float time, Vector3 value)> keys = new();
    /// <summary>Ease in and out between keys instead of moving at constant speed.</summary>
    public bool smooth;

    /// <summary>The value at <paramref name="t"/> seconds (held before the first and after the last key).</summary>
    public Vector3 SampleVector(float t)
    {
        var (i, f) = Locate(t);
        if (f <= 0f) return keys[i].value;
        return Vector3.Lerp(keys[i].value, keys[i + 1].value, f);
    }

    public Quaternion SampleRotation(float t)
    {
        var (i, f) = Locate(t);
        var a = Mathf.Euler(keys[i].value);
        if (f <= 0f) return a;
        return Quaternion.Slerp(a, Mathf.Euler(keys[i + 1].value), f);
    }

    (int index, float fraction) Locate(float t)
    {
        if (keys.Count == 0) throw new InvalidOperationException("an animation track needs at least one key");
        if (t <= keys[0].time) return (0, 0f);
        int last = keys.Count - 1;
        if (t >= keys[last].time) return (last, 0f);
        int i = 0;
        while (keys[i + 1].time < t) i++;
        float span = keys[i + 1].time - keys[i].time;
        float f = span <= 0f ? 1f : (t - keys[i].time) / span;
        if (smooth) f = f * f * (3f - 2f * f);
        return (i, f);
    }
}

/// <summary>A small keyframed clip of local positions, rotations and scales.</summary>
public sealed class AnimationClip
{
    public string name;
    public WrapMode wrapMode = WrapMode.Once;
    public readonly List<AnimationTrack> tracks = new();

    public AnimationClip(string name = "clip") { this.name = name; }

    /// <summary>Seconds from the first key to the last.</summary>
    public float length
    {
        get
        {
            float len = 0f;
            foreach (var t in tracks) if (t.keys.Count > 0) len = MathF.Max(len, t.keys[^1].time);
            return len;
        }
    }

    public AnimationClip AddPositionKey(float time, Vector3 value, string path = "") => AddKey(AnimatedProperty.Position, time, value, path);
    /// <summary>Adds a rotation key as Euler angles in degrees.</summary>
    public AnimationClip AddRotationKey(float time, Vector3 eulerDegrees, string path = "") => AddKey(AnimatedProperty.Rotation, time, eulerDegrees, path);
    public AnimationClip AddScaleKey(float time, Vector3 value, string path = "") => AddKey(AnimatedProperty.Scale, time, value, path);

    public AnimationClip AddKey(AnimatedProperty property, float time, Vector3 value, string path = "")
    {
        var track = tracks.Find(t => t.property == property && t.path == path);
        if (track == null) { track = new AnimationTrack { property = property, path = path }; tracks.Add(track); }
        int i = track.keys.FindIndex(k => k.time > time);
        if (i < 0) track.keys.Add((time, value)); else track.keys.Insert(i, (time, value));
        return this;
    }

    /// <summary>Time within the clip for a playing time, following the wrap mode.</summary>
    public float WrapTime(float playTime)
    {
        float len = length;
        if (len <= 0f) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop: { float t = playTime % len; return t < 0 ? t + len : t; }
            case WrapMode.PingPong:
            {
                float t = playTime % (2f * len); if (t < 0) t += 2f * len;
                return t <= len ? t : 2f * len - t;
            }
            default: return Math.Clamp(playTime, 0f, len);
        }
    }

    /// <summary>Poses <paramref name="root"/> (and its descendants named by the tracks) at clip time <paramref name="t"/>.</summary>
    public void Sample(Transform root, float t)
    {
        foreach (var track in tracks)
        {
            if (track.keys.Count == 0) continue;
            var target = track.path.Length == 0 ? root : root.Find(track.path);
            if (target == null) continue;
            switch (track.property)
            {
                case AnimatedProperty.Position: target.localPosition = track.SampleVector(t); break;
                case AnimatedProperty.Rotation: target.localRotation = track.SampleRotation(t); break;
                case AnimatedProperty.Scale: target.localScale = track.SampleVector(t); break;
            }
        }
    }
}
