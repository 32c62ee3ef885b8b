using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The speedometer of the gameplay interface: the player car's speed in whole km/h, or mph when the settings say so
/// (<see cref="PrefKeys.speedUnits"/>, followed at once), and a bar that fills toward the car's top speed, turning
/// blue while the nitrous burns. The number is written into the text's own buffer, so it allocates nothing as it runs.
/// </summary>
public sealed class Speedometer : Behaviour
{
    public Text? speedText;
    /// <summary>The unit beside the number ("KM/H" or "MPH").</summary>
    public Text? unitText;
    /// <summary>A filled image (horizontal) showing speed against the car's top speed.</summary>
    public Image? bar;
    public Color barColor = new(0.3f, 0.85f, 0.4f), boostColor = new(0.35f, 0.75f, 1f);

    const int MaxShown = 499;
    int shown = -1, shownUnits = -1;

    /// <summary>The speed shown now, in the units shown (<see cref="mph"/>).</summary>
    public int kmh => Math.Max(shown, 0);
    /// <summary>Whether the speed is shown in mph.</summary>
    public bool mph => shownUnits == 1;

    protected override void LateUpdate()
    {
        var h = GamePlayScript_Handler.gph;
        GameObject? car = null;
        if (h != null && GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < h.buses.Length) car = h.buses[GameConstant.vehicleNo];
        float speed = car != null && car.activeInHierarchy ? VehicleKit.Speed(car) : 0f;
        int units = Stuntway.Game.Settings.GameSettings.Mph ? 1 : 0;
        if (units != shownUnits)
        {
            shownUnits = units;
            shown = -1;
            if (unitText != null) unitText.text = units == 1 ? "MPH" : "KM/H";
        }
        float perSecond = units == 1 ? 3.6f * Stuntway.Game.Settings.GameSettings.MphPerKmh : 3.6f;
        int v = Math.Clamp((int)MathF.Round(speed * perSecond), 0, MaxShown);
        if (v != shown && speedText != null) speedText.SetNumber(v);
        shown = v;
        if (bar != null)
        {
            float top = car != null ? VehicleKit.TopSpeed(car) : 0f;
            bar.fillAmount = top > 0f ? speed / (top * 1.25f) : 0f;
            bar.color = car != null && VehicleKit.Boosting(car) ? boostColor : barColor;
        }
    }
}
