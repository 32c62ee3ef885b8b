using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The nitrous charge counter: bound to the charges (<see cref="GameConstant.nitrousCharges"/>), it shows the count,
/// and when the count goes up (a pickup, a reward) the number swells and flashes white for a moment, on real time,
/// so a pickup is seen at any time scale.
/// </summary>
public sealed class ChargeCounter : Behaviour
{
    public Text? countText;
    public Color color = new(1f, 0.82f, 0.2f), flash = Color.white;
    /// <summary>Real seconds of the pulse and how much it swells.</summary>
    public float pulseSeconds = 0.45f, pulseScale = 1.45f;

    static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    int last = int.MinValue;
    float pulse = -1f;
    Bindable<int>? charges;

    /// <summary>Whether a pulse is running.</summary>
    public bool pulsing => pulse >= 0f;

    protected override void OnEnable()
    {
        charges = GameConstant.nitrousCharges;
        charges.Bind(Show);
    }

    protected override void OnDisable() => charges?.Unbind(Show);

    void Show(int n)
    {
        if (countText == null) return;
        // Reduce motion: the count changes without a swell or a flash.
        if (last != int.MinValue && n > last && !Assists.PlayerOptions.Current.reduceMotion) pulse = 0f;
        last = n;
        countText.text = n >= 0 && n < numbers.Length ? numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        // Wired after it was switched on: the count is shown once the text is there.
        if (last == int.MinValue && charges != null) Show(charges.Value);
        if (countText == null || pulse < 0f) return;
        pulse += Time.unscaledDeltaTime;
        float t = Math.Min(1f, pulse / pulseSeconds);
        float swell = MathF.Sin(t * MathF.PI); // 0 -> 1 -> 0
        float s = 1f + (pulseScale - 1f) * swell;
        countText.transform.localScale = new System.Numerics.Vector3(s, s, 1f);
        countText.color = Color.Lerp(color, flash, swell);
        if (t >= 1f) { pulse = -1f; countText.transform.localScale = System.Numerics.Vector3.One; countText.color = color; }
    }
}
