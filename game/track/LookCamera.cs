using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Track;

/// <summary>
/// Keeps its object pointed at the car being driven, with the world's up as up: the roadside cameras whose heads
/// follow the player, and the gravity finale's camera. It picks the car once, when it starts, from the live gameplay
/// controller (in a scene without one it has nothing to follow).
/// </summary>
public sealed class LookCamera : Behaviour
{
    GameObject? currentBus;

    /// <summary>The car this camera follows (null when it found none).</summary>
    public GameObject? followed => currentBus;

    protected override void Start()
    {
        var h = GamePlayScript_Handler.gph;
        int v = GameConstant.vehicleNo;
        if (h != null && v >= 0 && v < h.buses.Length) currentBus = h.buses[v];
    }

    protected override void Update()
    {
        if (currentBus == null) return;
        var t = transform;
        var to = currentBus.transform.position - t.position;
        if (to.LengthSquared() < 1e-6f) return;
        t.rotation = Mathf.LookRotation(to, Vector3.UnitY);
    }
}
