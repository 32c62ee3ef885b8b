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

    readonly RoutineSet<Counter> counters;
    readonly RoutineSet<Expiry> expiries;
    readonly RoutineSet<Blinker> blinkers;

    /// <summary>The three routines of the count are made with the timer, as the level is built: the offer it counts
    /// for first opens in play (at a fall, or when time runs short), and opening it then makes nothing.</summary>
    public RewardTimer()
    {
        counters = new(this, () => new Counter(this), 1);
        expiries = new(this, () => new Expiry(this), 1);
        blinkers = new(this, () => new Blinker(this), 1);
    }

    protected override void OnEnable()
    {
        counters.Begin();
        expiries.Begin();
        blinkers.Begin();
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

    /// <summary>Every game second: the count one lower (unless stopped or held), the label rewritten and red below 6.</summary>
    void Tick()
    {
        if (Held || TimerText == null) return;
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

    /// <summary>Every half game second (unless held): once the count is at 0 or below, it stops, hides the label's
    /// parent and runs <see cref="onExpired"/>; true then, and the routine ends.</summary>
    bool Expired()
    {
        if (Held || TimerVal > 0f) return false;
        Stop = true;
        TimerText?.transform.parent?.gameObject.SetActive(false);
        onExpired.Invoke();
        return true;
    }

    sealed class Counter(RewardTimer timer) : RoutineSteps
    {
        readonly WaitInstruction second = Wait.GameSeconds(1f);

        protected override object? Step(int step)
        {
            if (step > 0) timer.Tick();
            return second;
        }
    }

    sealed class Expiry(RewardTimer timer) : RoutineSteps
    {
        readonly WaitInstruction half = Wait.GameSeconds(0.5f);

        protected override object? Step(int step) => step > 0 && timer.Expired() ? End : half;
    }

    sealed class Blinker(RewardTimer timer) : RoutineSteps
    {
        readonly WaitInstruction half = Wait.GameSeconds(0.5f);

        protected override object? Step(int step)
        {
            if (step > 0 && timer.TimerText is { } t) t.enabled = !timer.blink || !t.enabled;
            return half;
        }
    }
}
