using System.Collections;
using System.Globalization;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Timers;

/// <summary>
/// The countdown on a time-limited reward offer. While enabled it lowers <see cref="TimerVal"/> by one every game
/// second and writes it into <see cref="TimerText"/> (plain seconds, or mm:ss), turns the label red below 6, blinks
/// it every half second, and once the count is at 0 or below freezes it, hides the label's parent and runs
/// <see cref="onExpired"/>, with which the offer declines itself (a run-out offer never leaves the car held and the
/// clock stopped). While an advert covers the screen (the offer's own video) the count stands still.
/// </summary>
public sealed class RewardTimer : Behaviour
{
    /// <summary>Whole minutes of the count, worked out on each tick in mm:ss mode.</summary>
    public float minutes;
    /// <summary>Remaining seconds of the count, worked out on each tick in mm:ss mode.</summary>
    public float seconds;
    /// <summary>The label written, recoloured and blinked; its parent is what disappears when the count runs out.</summary>
    public Text? TimerText;
    /// <summary>The count in seconds; the scene's value is the start.</summary>
    public float TimerVal;
    /// <summary>True: minutes and seconds ("01:15"); false: plain seconds ("9").</summary>
    public bool mm_ss;
    /// <summary>Set when the count has run out; a tick then neither lowers the count nor rewrites the label.</summary>
    public bool Stop;
    /// <summary>What the offer does when its count has run out (the scene binds the offer's decline).</summary>
    public readonly WidgetEvent onExpired = new();
    /// <summary>The count stands still while an advert covers the screen.</summary>
    public bool holdWhileAdvertShows = true;
    /// <summary>False: the label never blinks (it is always drawn; the red colour alone says time is short).</summary>
    public bool blink = true;

    /// <summary>Below this count the label is red.</summary>
    public const float RedBelow = 6f;
    static readonly Color PureRed = new(1f, 0f, 0f, 1f);

    bool Held => holdWhileAdvertShows && AdService.isShowingFullScreenAd;

    protected override void OnEnable()
    {
        StartCoroutine(TimeCounter());
        StartCoroutine(delayedLevelFail());
        StartCoroutine(Blink());
    }

    protected override void Start()
    {
        TimerText?.SetText(TimerVal);
    }

    /// <summary>"01:15": whole minutes and seconds, two digits each, written into the label's own buffer.</summary>
    static void MinutesSeconds(Text t, float minutes, float seconds)
    {
        Span<char> room = stackalloc char[48];
        t.SetText(CharWriter.Write(room, CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}"));
    }

    /// <summary>Starts the count again from <paramref name="from"/> seconds, as a newly opened offer: running, the
    /// label white, drawn and written, its parent (the countdown ring) shown.</summary>
    public void Restart(float from)
    {
        TimerVal = from;
        Stop = false;
        if (TimerText == null) return;
        if (mm_ss) MinutesSeconds(TimerText, MathF.Floor(from / 60f), from % 60f);
        else TimerText.SetText(from);
        TimerText.color = from < RedBelow ? PureRed : Color.white;
        TimerText.enabled = true;
        TimerText.transform.parent?.gameObject.SetActive(true);
    }

    IEnumerator TimeCounter()
    {
        while (true)
        {
            yield return Wait.GameSeconds(1f);
            if (Held || TimerText == null) continue;
            if (!Stop) TimerVal -= 1f;
            if (mm_ss)
            {
                minutes = MathF.Floor(TimerVal / 60f);
                seconds = TimerVal % 60f;
                if (!Stop) MinutesSeconds(TimerText, MathF.Round(minutes), MathF.Round(seconds));
            }
            else if (!Stop) TimerText.SetText(TimerVal);
            if (TimerVal < RedBelow) TimerText.color = PureRed;
        }
    }

    IEnumerator delayedLevelFail()
    {
        while (true)
        {
            yield return Wait.GameSeconds(0.5f);
            if (Held) continue;
            if (TimerVal <= 0f)
            {
                Stop = true;
                TimerText?.transform.parent?.gameObject.SetActive(false);
                onExpired.Invoke();
                yield break;
            }
        }
    }

    IEnumerator Blink()
    {
        while (true)
        {
            yield return Wait.GameSeconds(0.5f);
            if (TimerText != null) TimerText.enabled = !blink || !TimerText.enabled;
        }
    }
}
