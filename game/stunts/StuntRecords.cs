using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Stunts;

/// <summary>The best stunt score and the longest chain of every course, kept in the preferences beside the best
/// times ("bestStunt_" and "bestStuntChain_" mode "_" level), and how stunt points are written on screen.</summary>
public static class StuntRecords
{
    public static int Best(IPrefsStore prefs, int mode, int level)
    {
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        return Math.Max(0, prefs.GetInt(PrefKeys.Status(key, PrefKeys.BestStuntPrefix, mode, level), PrefKeys.BestStuntDefault));
    }

    public static int BestChain(IPrefsStore prefs, int mode, int level)
    {
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        return Math.Max(0, prefs.GetInt(PrefKeys.Status(key, PrefKeys.BestStuntChainPrefix, mode, level), PrefKeys.BestStuntChainDefault));
    }

    /// <summary>Makes room in the store for the course's two keys (a level does it as it loads, so keeping a record
    /// at the finish makes nothing new).</summary>
    public static void Reserve(IPrefsStore prefs, int mode, int level)
    {
        prefs.Reserve(PrefKeys.BestStunt(mode, level));
        prefs.Reserve(PrefKeys.BestStuntChain(mode, level));
    }

    /// <summary>Keeps a won run's score and longest chain where they beat the stored ones; true when either did.</summary>
    public static bool Offer(IPrefsStore prefs, int mode, int level, int score, int chain)
    {
        bool changed = false;
        Span<char> key = stackalloc char[PrefKeys.KeyChars];
        if (score > Best(prefs, mode, level)) { prefs.SetInt(PrefKeys.Status(key, PrefKeys.BestStuntPrefix, mode, level), score); changed = true; }
        if (chain > BestChain(prefs, mode, level)) { prefs.SetInt(PrefKeys.Status(key, PrefKeys.BestStuntChainPrefix, mode, level), chain); changed = true; }
        return changed;
    }

    /// <summary>Points with thousands apart: "12,340".</summary>
    public static string Points(int points) => points.ToString("#,0", CultureInfo.InvariantCulture);
}
