using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Nitrous charges (<see cref="GameConstant.nosCount"/>): a pickup adds one, so does a full stunt meter (a
/// <see cref="LevelCommandKind.StuntCharge"/> command), the offer's video sets three, and the
/// driver's request (a <see cref="LevelCommandKind.Boost"/> command) spends one for a push of
/// <see cref="NitrousSeconds"/>. A push lasts a fixed number of physics steps, so a replay meets the same rules as the
/// run it was recorded from; a recorded push is given all the same (the recorded car got it). The counter on screen
/// reads the count itself.
/// </summary>
public sealed class NitrousTank
{
    public const float NitrousStrength = 1f, NitrousSeconds = 2.5f;
    /// <summary>Charges the nitrous offer's video pays (set, not added).</summary>
    public const int NitrousReward = 3;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;
    int pushEndsAt = int.MinValue;

    public NitrousTank(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        session.Handle(LevelCommandKind.Boost, c => Use() ? c : null);
        session.Handle(LevelCommandKind.StuntCharge, c => { GameConstant.nosCount++; return c; });
    }

    /// <summary>Whether a push is running.</summary>
    public bool pushing => session.nextStep < pushEndsAt;

    /// <summary>Spends a charge for a push when one is held, the car may be driven and no push is running.</summary>
    bool Use()
    {
        var car = session.Car;
        if (car == null) return false;
        if (!session.givingRecorded && (!h.isActiveAndEnabled || pushing || GameConstant.nosCount <= 0 || !VehicleKit.CanControl(car))) return false;
        if (GameConstant.nosCount > 0) GameConstant.nosCount--;
        pushEndsAt = Math.Max(session.nextStep, 0) + (int)MathF.Round(NitrousSeconds / Time.fixedDeltaTime);
        VehicleKit.Boost(car, NitrousStrength, NitrousSeconds);
        return true;
    }

    /// <summary>A nitrous pickup on the course: one more charge; the pickup is remembered, so a revive can put it back.</summary>
    public void PickUp(GameObject pickup)
    {
        h.latestNos = pickup;
        GameConstant.nosCount++;
    }

    /// <summary>The offer's video: three charges.</summary>
    public void Refill() => GameConstant.nosCount = NitrousReward;
}
