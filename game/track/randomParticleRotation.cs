using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>Gives its object (an effect, mostly) a random turn about the chosen local axes each time it is switched on,
/// so repeated effects never look alike. The turns add up over repeated switchings.</summary>
#pragma warning disable IDE1006 // the game's own lower-case name
public sealed class randomParticleRotation : Behaviour
#pragma warning restore IDE1006
{
    public bool x, y, z;

    protected override void OnEnable()
    {
        var t = transform;
        var e = t.localEulerAngles;
        if (x) e.X += Rng.value * 360f;
        if (y) e.Y += Rng.value * 360f;
        if (z) e.Z += Rng.value * 360f;
        t.localEulerAngles = e;
    }
}
