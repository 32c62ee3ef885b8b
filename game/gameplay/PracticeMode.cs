using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Practice: a course driven for its own sake. The clock does not run (the clock shows <see cref="ClockText"/>), a
/// fall puts the car back at the last checkpoint at once and free, and a finish pays no coins, wins no medal, unlocks
/// nothing, keeps no best time and writes no ghost: the preferences are left as they were. The level list starts it
/// (its practice key on a level); choosing a level the usual way ends it. Kept per engine.
/// </summary>
public static class PracticeMode
{
    public sealed class Live { public bool on; }

    /// <summary>What the clock shows in practice.</summary>
    public const string ClockText = "PRACTICE";

    /// <summary>Whether the level being played (or about to be) is practice.</summary>
    public static bool On
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.on ?? false;
        set => GameEngine.Current.Local<Live>().on = value;
    }
}
