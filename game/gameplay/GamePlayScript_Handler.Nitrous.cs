using System.Collections;
using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>Nitrous: the driver's request spends one charge of <see cref="GameConstant.nosCount"/> for a push.</summary>
public sealed partial class GamePlayScript_Handler
{
    public const float NitrousStrength = 1f, NitrousSeconds = 2.5f;

    readonly HashSet<GameObject> nitrousWatched = new();

    void WatchNitrous(GameObject car)
    {
        if (nitrousWatched.Add(car)) VehicleKit.OnNitrousRequested(car, UseNitrous);
    }

    /// <summary>Spends a charge for a push when one is held, the car may be driven and no push is running.</summary>
    public void UseNitrous()
    {
        var car = PlayerCar;
        if (car == null || !isActiveAndEnabled || isNosActive || GameConstant.nosCount <= 0 || !VehicleKit.CanControl(car)) return;
        GameConstant.nosCount--;
        if (boostText != null) boostText.text = GameConstant.nosCount.ToString(CultureInfo.InvariantCulture);
        isNosActive = true;
        VehicleKit.Boost(car, NitrousStrength, NitrousSeconds);
        StartCoroutine(NitrousRuns());
    }

    IEnumerator NitrousRuns()
    {
        yield return Wait.GameSeconds(NitrousSeconds);
        isNosActive = false;
    }
}
