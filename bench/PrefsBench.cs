/*
 * Fills a preferences file in a temporary folder with 300 values and times 200 saves of it.
 */
using Stuntway.Platform.Engine;

namespace Stuntway.Bench;

/// <summary>What saving the preferences costs the frame that changed them.</summary>
public sealed class PrefsSaveBench : IBench
{
    public string Name => "prefs-save";
    public string Description => "time of one preferences save (temporary file, flush to disk, rename) with 300 values";

    public bool Run(TextWriter output)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-bench-");
        try
        {
            var store = new FilePrefsStore(Path.Combine(dir.FullName, "prefs.json"));
            for (int i = 0; i < 100; i++)
            {
                store.SetInt($"LEVEL_STATUS_0_{i}", i % 2);
                store.SetFloat($"best_{i}", i * 1.5f);
                store.SetString($"name_{i}", $"entry {i}");
            }
            int n = 0;
            // Coins gets a new number before each save, so there is a change to write every time;
            // the timing includes that one SetInt.
            var ms = Figures.TimeEach(200, () => { store.SetInt("coins", n++); store.Save(); });
            Figures.PrintTimes(output, $"save ({new FileInfo(store.FilePath).Length} bytes)", ms);
            return true;
        }
        finally { dir.Delete(recursive: true); }
    }
}
