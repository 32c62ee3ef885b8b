/*
 * Starts levels with a stored car number that is too high or negative and checks that the game
 * plays on with car 0, repairs the stored value and logs one warning.
 */
using Stuntway.Game.Content.Cars;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using static Stuntway.Tests.Gameplay.GameplayFixture;

namespace Stuntway.Tests.Gameplay;

[Collection("engine")]
public sealed class StoredCarTests : IDisposable
{
    readonly GameplayFixture fixture = new();
    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_stored_car_outside_the_lineup_falls_back_to_car_0_with_one_warning(int stored)
    {
        using var host = Host();
        host.Engine.Prefs.SetInt(PrefKeys.selectedCar, stored);
        var h = Start(host, 1, 1, car: stored);
        Assert.Equal(0, GameConstant.vehicleNo);
        host.RunUntil(() => h.buses[0].activeSelf, maxRealSeconds: 3); // car 0 is placed
        // The default of -5 matches neither 0 nor a tested number, so a missing key would fail
        // here instead of passing as repaired.
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.selectedCar, -5));
        var warning = Assert.Single(host.LogEntries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Car number"));
        Assert.Contains($"Car number {stored} is not in the lineup of {CarLineup.Count} cars", warning.Message);
        // A bad stored number is recoverable, so it must not count as an error.
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
