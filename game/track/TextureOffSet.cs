using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// Scrolls its surface's texture across (along u) at a fixed speed worked out from the game clock, so every surface
/// carrying one shows the same phase. It writes its renderer's own copy of the material: surfaces that share the
/// material and carry no scroller stand still.
/// </summary>
public sealed class TextureOffSet : Behaviour
{
    /// <summary>Texture widths per game second.</summary>
    readonly float scrollSpeed = -0.2f;
    MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void FixedUpdate()
    {
        if (rend == null) return;
        float offset = Time.time * scrollSpeed;
        rend.material.SetTextureOffset(Material.MainTex, new Vector2(offset, 0f));
    }
}
