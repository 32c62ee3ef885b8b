using System.Collections;
using System.Globalization;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timers;

/// <summary>
/// A label that counts down by itself: one less for every game second, shown as plain seconds or as minutes and
/// seconds, red once fewer than 20 remain. It is only a display: nothing reads its count and it ends nothing when the
/// count runs out (it goes on below zero). Switching it off stops the count; switching it on again goes on from
/// where it stood.
/// </summary>
public sealed class TimeScript : Behaviour
{
    /// <summary>Below this count the label turns red, and stays red.</summary>
    public const float RedBelow = 20f;

    public float minutes;
    public float seconds;
    /// <summary>The label written and recoloured.</summary>
    public Text? TimerText;
    /// <summary>The count in seconds; its starting value is the scene's.</summary>
    public float TimerVal;
    /// <summary>Minutes and seconds ("01:29") instead of plain seconds.</summary>
    public bool mm_ss;
    /// <summary>While set, a tick neither lowers the count nor rewrites the label (the colour check still runs).</summary>
    public bool Stop;

    protected override void OnEnable() => StartCoroutine(TimeCounter());

    protected override void Start()
    {
        if (TimerText != null) TimerText.text = TimerVal.ToString(CultureInfo.InvariantCulture);
    }

    IEnumerator TimeCounter()
    {
        while (true)
        {
            yield return Wait.GameSeconds(1f);
            if (!Stop) TimerVal -= 1f;
            if (mm_ss)
            {
                minutes = MathF.Floor(TimerVal / 60f);
                seconds = TimerVal % 60f;
                if (!Stop && TimerText != null) TimerText.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
            }
            else if (!Stop && TimerText != null) TimerText.text = TimerVal.ToString(CultureInfo.InvariantCulture);
            if (TimerVal < RedBelow && TimerText != null) TimerText.color = new Color(1f, 0f, 0f, 1f);
        }
    }
}
