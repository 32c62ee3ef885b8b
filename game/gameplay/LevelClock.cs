using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The level clock: the seconds left, counted down on game time while the session says it runs; red with the ticker
/// below <see cref="HurrySeconds"/>; the extra-time offer when it runs out. Its text is a bindable value the clock
/// display reads.
/// </summary>
public sealed class LevelClock
{
    /// <summary>Below this many seconds left the clock turns red and the ticker shows.</summary>
    public const float HurrySeconds = 10f;

    readonly GamePlayScript_Handler h;

    /// <summary>Seconds left; the scene sets the course's time limit.</summary>
    public float timeLeft;

    /// <summary>What the clock shows ("1 : 05"); set only when the shown second changes.</summary>
    public readonly Bindable<string> text = new("");

    int shownSecond = int.MinValue;

    public LevelClock(GamePlayScript_Handler h)
    {
        this.h = h;
        // The clock's texts are made with the level, before "GO!", not in the first frame of the drive.
        GC.KeepAlive(ClockTexts);
    }

    /// <summary>One frame: the clock runs down, or, run out, stops and opens the extra-time offer.</summary>
    public void Tick(LevelSession session)
    {
        // Practice: no clock.
        if (PracticeMode.On)
        {
            if (text.Value == PracticeMode.ClockText) return;
            // One line, as large as the clock's box allows.
            if (h.TimeText != null) { h.TimeText.wordWrap = false; h.TimeText.shrinkToFit = true; }
            text.Value = PracticeMode.ClockText;
            return;
        }
        if (!session.clockRuns) return;
        if (timeLeft >= 0f)
        {
            timeLeft -= Time.deltaTime;
            int shown = ShownClock(timeLeft);
            if (shown != shownSecond) { shownSecond = shown; text.Value = ClockText(shown, timeLeft); }
            if (timeLeft < HurrySeconds)
            {
                if (h.TimeText != null) h.TimeText.color = Assists.PlayerOptions.Current.palette.hurry;
                h.timeTicker?.SetActive(true);
            }
        }
        else
        {
            h.WatchVideoDialogue_Time?.SetActive(true);
            h.timeTicker?.SetActive(false);
            session.ClockRanOut();
        }
    }

    /// <summary>Adds seconds (a time pickup, the extra-time reward): the text turns white and the ticker goes; below
    /// 10 s the next frame brings them back.</summary>
    public void Add(float seconds)
    {
        timeLeft += seconds;
        if (h.TimeText != null) h.TimeText.color = Color.white;
        h.timeTicker?.SetActive(false);
    }

    /// <summary>Whole minutes and seconds as one number, so the text is made again only when it changes.</summary>
    static int ShownClock(float time) => (int)(time / 60f) * 60 + (int)(time % 60f);

    /// <summary>The clock's texts for its first ten minutes, made once: a new string every second is garbage too.</summary>
    static readonly string[] ClockTexts = Enumerable.Range(0, 600).Select(static s => ToMinuteSeconds(s)).ToArray();

    static string ClockText(int shown, float time) => shown >= 0 && shown < ClockTexts.Length ? ClockTexts[shown] : ToMinuteSeconds(time);

    /// <summary>The clock text: whole minutes, " : ", then the seconds (a leading 0 below 10). 65.7 gives "1 : 05".</summary>
    public static string ToMinuteSeconds(float time)
    {
        int minutes = (int)(time / 60f);
        int seconds = (int)(time % 60f);
        return minutes.ToString(CultureInfo.InvariantCulture) + (seconds > 9 ? " : " : " : 0") + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
