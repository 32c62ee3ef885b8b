using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Stunts;

/// <summary>The best stunt score and the longest chain of every course, kept in the preferences beside the best
/// times ("bestStunt_" and "bestStuntChain_" mode "_" level), and how stunt points are written on screen.</summary>
public static class StuntRecords
{
    public static int Best(IPrefsStore prefs, int mode, int level) => Math.Max(0, prefs.GetInt(PrefKeys.BestStunt(mode, level), PrefKeys.BestStuntDefault));
    public static int BestChain(IPrefsStore prefs, int mode, int level) => Math.Max(0, prefs.GetInt(PrefKeys.BestStuntChain(mode, level), PrefKeys.BestStuntChainDefault));

    /// <summary>Keeps a won run's score and longest chain where they beat the stored ones; true when either did.</summary>
    public static bool Offer(IPrefsStore prefs, int mode, int level, int score, int chain)
    {
        bool changed = false;
        if (score > Best(prefs, mode, level)) { prefs.SetInt(PrefKeys.BestStunt(mode, level), score); changed = true; }
        if (chain > BestChain(prefs, mode, level)) { prefs.SetInt(PrefKeys.BestStuntChain(mode, level), chain); changed = true; }
        return changed;
    }

    /// <summary>Points with thousands apart: "12,340".</summary>
    public static string Points(int points) => points.ToString("#,0", CultureInfo.InvariantCulture);
}
