using System.Globalization;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>The in-play loop: the level clock, result requests, stunt messages, pause and the scene exits.</summary>
public sealed partial class GamePlayScript_Handler
{
    /// <summary>Below this many seconds left the clock turns red and the ticker shows.</summary>
    public const float HurrySeconds = 10f;

    /// <summary>The clock text: whole minutes, " : ", then the seconds (a leading 0 below 10). 65.7 gives "1 : 05".</summary>
    public static string ToMinuteSeconds(float time)
    {
        int minutes = (int)(time / 60f);
        int seconds = (int)(time % 60f);
        return minutes.ToString(CultureInfo.InvariantCulture) + (seconds > 9 ? " : " : " : 0") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="extratime"/> seconds to the level clock: a time pickup (10) or the extra-time reward (40).</summary>
    public void AddTime(float extratime)
    {
        totalTime += extratime;
        if (TimeText != null) TimeText.color = Color.white;
        timeTicker?.SetActive(false);
    }
}
