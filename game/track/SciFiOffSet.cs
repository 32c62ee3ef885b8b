using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// Scrolls its surface's texture along v at a fixed speed worked out from the game clock (the glowing strips of the
/// sci-fi courses), every surface in the same phase. It writes its renderer's own copy of the material.
/// </summary>
public sealed class SciFiOffSet : Behaviour
{
    /// <summary>Texture heights per game second.</summary>
    readonly float scrollSpeed = -0.2f;
    MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void FixedUpdate()
    {
        if (rend == null) return;
        float offset = Time.time * scrollSpeed;
        rend.material.SetTextureOffset(Material.MainTex, new Vector2(0f, offset));
    }
}
