using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// Slides a waterfall's texture down at its own speed, adding a little every frame (game time), so it goes on from
/// the offset its material had when it started. Across (u) it is held at 0.
/// </summary>
public sealed class WaterFall_Texture : Behaviour
{
    /// <summary>Texture heights per game second; set per waterfall by the course.</summary>
    public float speed;
    Material? mat;

    protected override void Start() => mat = GetComponent<MeshRenderer>()?.material;

    protected override void Update()
    {
        if (mat == null) return;
        float v = mat.mainTextureOffset.Y;
        mat.mainTextureOffset = new Vector2(0f, v + speed * Time.deltaTime);
    }
}
