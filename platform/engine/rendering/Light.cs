using System.Numerics;

namespace Stuntway.Platform.Engine;

public enum LightType { Directional }

/// <summary>A directional light (the sun): it shines along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    /// <summary>Whether this light casts shadows (drawn at quality levels that have them).</summary>
    public bool shadows = true;
    /// <summary>How dark full shadow is (0 none, 1 only ambient light remains).</summary>
    public float shadowStrength = 0.8f;

    /// <summary>The direction the light travels in, world space.</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderWorld.For(gameObject.engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(gameObject.engine).Remove(this);
}
