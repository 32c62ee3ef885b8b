using System.Globalization;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Settings;

/// <summary>
/// The progress page's two resets: all progress (unlocked levels, won levels, best times and checkpoint times, coins,
/// unlocked cars, colours and decals, the last level and car chosen), or the best times only. The settings stay. The
/// preferences file as it was is first copied beside itself as <c>prefs.json.backup-DATE</c> (through
/// <see cref="SafeFile"/>), so a reset made by mistake can be undone by putting that file back.
/// </summary>
public static class ProgressReset
{
    /// <summary>Levels and cars looked at: more than the game has.</summary>
    const int Levels = 100, Modes = 2, Colours = 16;

    static IEnumerable<string> BestKeys()
    {
        for (int m = 0; m < Modes; m++)
            for (int l = 0; l <= Levels; l++) { yield return PrefKeys.BestTime(m, l); yield return PrefKeys.BestSplits(m, l); }
    }

    static IEnumerable<string> ProgressKeys()
    {
        for (int m = 0; m < Modes; m++)
            for (int l = 0; l <= Levels; l++) { yield return PrefKeys.LevelStatus(m, l); yield return PrefKeys.LevelWon(m, l); }
        for (int c = 0; c < 32; c++)
        {
            yield return PrefKeys.Car(c);
            for (int k = 0; k < Colours; k++) { yield return PrefKeys.ColorStatus(c, k); yield return PrefKeys.DecleStatus(c, k); }
        }
        yield return PrefKeys.totalCoins_Earned;
        yield return PrefKeys.newDownload;
        yield return PrefKeys.Selected_level;
        yield return PrefKeys.selectedCar;
        yield return PrefKeys.rateDialoug_show;
    }

    /// <summary>What is kept now that a reset would lose.</summary>
    public readonly record struct Losses(int levels, int bestTimes, int coins, int cars);

    public static Losses Count(IPrefsStore p)
    {
        int levels = 0, best = 0, cars = 0;
        for (int m = 0; m < Modes; m++)
            for (int l = 1; l <= Levels; l++) if (p.GetInt(PrefKeys.LevelStatus(m, l), 0) == 1) levels++;
        for (int m = 0; m < Modes; m++)
            for (int l = 0; l <= Levels; l++) if (p.GetInt(PrefKeys.BestTime(m, l), 0) > 0) best++;
        for (int c = 1; c < 32; c++) if (p.GetInt(PrefKeys.Car(c), 0) == 1) cars++;
        return new Losses(levels, best, Math.Max(0, p.GetInt(PrefKeys.totalCoins_Earned, 0)), cars);
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    public static string Of(int n, string one, string many) => N(n) + " " + (n == 1 ? one : many);

    /// <summary>The confirmation's text: what will be lost, what stays, and where the copy goes.</summary>
    public static string Describe(GameEngine engine, bool all)
    {
        var l = Count(engine.Prefs);
        string lost = all
            ? $"You lose {Of(l.levels, "unlocked level", "unlocked levels")}, {Of(l.bestTimes, "best time", "best times")}, {Of(l.coins, "coin", "coins")} and {Of(l.cars, "unlocked car", "unlocked cars")}. You start again as new (with the first-start coins)."
            : $"You lose {Of(l.bestTimes, "best time", "best times")} with their checkpoint times (their ghosts no longer drive). Levels, coins and cars stay.";
        return lost + "\nYour settings stay. " + BackupNote(engine);
    }

    static string BackupNote(GameEngine engine)
        => engine.Prefs is FilePrefsStore f ? $"A copy of your file is kept first: {Path.GetFileName(f.FilePath)}.backup-DATE." : "";

    /// <summary>Backs the preferences file up and resets; returns the backup's path (null without a file, or when it
    /// could not be written: then nothing is reset), with a line for the screen.</summary>
    public static string? Run(GameEngine engine, bool all, out string said)
    {
        var p = engine.Prefs;
        string? backup = null;
        if (p is FilePrefsStore file)
        {
            p.Save();
            var bytes = SafeFile.TryRead(file.FilePath, FilePrefsStore.MaxFileBytes, out var problem, out bool missing);
            if (bytes == null && !missing)
            {
                said = "The file could not be copied, so nothing was reset: " + problem;
                engine.Log.Write(LogLevel.Warning, $"Progress reset refused: {file.FilePath} could not be read for its backup: {problem}");
                return null;
            }
            if (bytes != null)
            {
                backup = $"{file.FilePath}.backup-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
                if (!SafeFile.TryWriteAtomic(backup, bytes, out problem))
                {
                    said = "The backup could not be written, so nothing was reset: " + problem;
                    engine.Log.Write(LogLevel.Warning, $"Progress reset refused: backup {backup} not written: {problem}");
                    return null;
                }
            }
        }
        var l = Count(p);
        foreach (var k in BestKeys()) if (p.HasKey(k)) p.DeleteKey(k);
        if (all) foreach (var k in ProgressKeys()) if (p.HasKey(k)) p.DeleteKey(k);
        p.Save();
        string what = all ? "All progress reset" : $"{Of(l.bestTimes, "best time", "best times")} reset";
        engine.Log.Write(LogLevel.Info, $"{what} from the settings{(backup != null ? "; the file before it kept as " + backup : "")}");
        said = what + (backup != null ? "; copy kept as " + Path.GetFileName(backup) : "");
        return backup;
    }
}
