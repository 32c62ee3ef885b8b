/*
 * Checks how unlock flags for levels, colours and decals are read from and written to the
 * preference store, and that the game's static state begins anew with each engine. GameConstant
 * and Prefs are static, so a test first creates a HeadlessHost and works through them while it
 * lives. The last two tests need no host: one reflects over the game assembly, the other searches
 * the sources below the folder RepoRoot finds, so it needs the repository on disk.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.State;

/// <summary>A memory store that can list its keys.</summary>
sealed class ListingStore : MemoryPrefsStore
{
    /// <summary>
    /// Exposes the inherited collection, so a test can compare the whole key list and notice an
    /// extra write as well as a missing one.
    /// </summary>
    public IReadOnlyCollection<string> Keys => values.Keys;
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the state
/// under test is static.
/// </summary>
[Collection("engine")]
public class GameConstantTests
{
    [Fact]
    public void On_an_empty_store_index_0_is_unlocked_and_everything_else_locked()
    {
        using var host = new HeadlessHost();
        Assert.True(GameConstant.GetLevelStatus(0, 0));
        Assert.True(GameConstant.GetLevelStatus(1, 0));
        Assert.False(GameConstant.GetLevelStatus(0, 1));
        Assert.False(GameConstant.GetLevelStatus(1, 12));
        // These two getters return the number itself, so the default shows as 1 for second index 0
        // and as 0 for other indices, whatever the first index is.
        Assert.Equal(1, GameConstant.GetColorStatus(4, 0));
        Assert.Equal(0, GameConstant.GetColorStatus(4, 1));
        Assert.Equal(1, GameConstant.GetDecleStatus(2, 0));
        Assert.Equal(0, GameConstant.GetDecleStatus(2, 3));
        // Reading stores nothing.
        Assert.False(Prefs.HasKey("LEVEL_STATUS_0_0"));
    }

    [Theory]
    [InlineData("level", 1, 3, "LEVEL_STATUS_1_3")]
    [InlineData("level", 0, 12, "LEVEL_STATUS_0_12")]
    [InlineData("color", 3, 2, "COLOR_STATUS_3_2")]
    [InlineData("decle", 5, 11, "DECLE_STATUS_5_11")]
    public void A_set_stores_1_under_exactly_its_key_and_nothing_else(string kind, int first, int second, string key)
    {
        var store = new ListingStore();
        using var host = new HeadlessHost(new HeadlessOptions { prefs = store });
        switch (kind)
        {
            case "level": GameConstant.SetLevelStatus(first, second); break;
            case "color": GameConstant.SetColorStatus(first, second); break;
            default: GameConstant.SetDecleStatus(first, second); break;
        }
        Assert.Equal(new[] { key }, store.Keys);
        // The fallback of -1 differs from the expected 1, so a missing key cannot pass for a
        // stored flag.
        Assert.Equal(1, store.GetInt(key, -1));
    }

    [Fact]
    public void Level_flags_are_read_as_bool_while_colour_and_decal_flags_come_back_as_stored()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("LEVEL_STATUS_0_2", 2);
        Prefs.SetInt("COLOR_STATUS_0_2", 2);
        Prefs.SetInt("DECLE_STATUS_0_2", 2);
        // 2 is not zero and still reads as locked, so the level getter is no plain non-zero test.
        Assert.False(GameConstant.GetLevelStatus(0, 2));
        Assert.Equal(2, GameConstant.GetColorStatus(0, 2));
        Assert.Equal(2, GameConstant.GetDecleStatus(0, 2));

        // A stored value wins over the default of index 0.
        Prefs.SetInt("LEVEL_STATUS_1_0", 0);
        Prefs.SetInt("COLOR_STATUS_1_0", 0);
        Assert.False(GameConstant.GetLevelStatus(1, 0));
        Assert.Equal(0, GameConstant.GetColorStatus(1, 0));
    }

    [Fact]
    public void Every_new_engine_starts_the_shared_state_afresh()
    {
        using (var first = new HeadlessHost())
        {
            // Each value differs from the one expected after the restart, so a field that carried
            // over would show up below.
            GameConstant.vehicleNo = 4; GameConstant.screenNo = 1; GameConstant.nosCount = 3;
            GameConstant.respawnCount = 5; GameConstant.selectedMode = 1; GameConstant.Color_No = 2; GameConstant.Decle_No = 2;
        }
        using var second = new HeadlessHost();
        Assert.Equal((0, 0, 1, 1, 0, 0, 0), (GameConstant.vehicleNo, GameConstant.screenNo, GameConstant.nosCount,
            GameConstant.respawnCount, GameConstant.selectedMode, GameConstant.Color_No, GameConstant.Decle_No));
    }

    [Fact]
    public void No_game_static_field_holds_an_object_of_an_engine()
    {
        // A static field holding an object (or one of the game's interfaces, which components implement) would hand
        // the next engine a destroyed object of the last one: such state lives in the engine (GameEngine.Local), made
        // with it and dropped with it. Caches of built assets (meshes, sounds, pictures) are not objects of an engine.
        var game = typeof(GameConstant).Assembly;
        // DeclaredOnly lists a field once, under the type that declares it. Constants are skipped,
        // as are names containing '<', which the C# compiler gives to fields it generates.
        var fields = game.GetTypes()
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.Name.Contains('<'))
            .ToList();
        Assert.NotEmpty(fields);   // the search reads the game's statics
        // Judged by the declared field type: an engine object, the engine itself, or an interface
        // from a Stuntway namespace.
        var holders = fields.Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) || typeof(GameEngine).IsAssignableFrom(f.FieldType)
                                        || (f.FieldType.IsInterface && f.FieldType.Namespace?.StartsWith("Stuntway", StringComparison.Ordinal) == true))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.True(holders.Count == 0, "statics that outlive their engine (keep them in GameEngine.Local): " + string.Join(", ", holders));
    }

    [Fact]
    public void No_stored_key_is_spelled_in_the_game_code_outside_the_catalogue()
    {
        var root = RepoRoot();
        string[] keys = ["Selected_level", "selectedCar", "totalCoins_Earned", "newDownload", "savedVolume", "savedMusicVolume",
                         "rateDialoug_show", "LEVEL_STATUS_", "COLOR_STATUS_", "DECLE_STATUS_"];
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "game"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is skipped, and PrefKeys.cs is the one place where the keys
            // may be spelled.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.EndsWith("PrefKeys.cs")) continue;
            // Comments may name a key; code may not.
            var text = Regex.Replace(File.ReadAllText(file), @"//[^\n]*", "");
            // A key must open the string literal, but more text may follow it: LEVEL_STATUS_ also
            // catches "LEVEL_STATUS_0_1", while savedVolume does not match "savedMusicVolume".
            foreach (var k in keys)
                if (Regex.IsMatch(text, "\"" + Regex.Escape(k) + "[^\"]*\"")) offenders.Add($"{Path.GetRelativePath(root, file)}: \"{k}\"");
            // "Car" alone is allowed; it counts only when something is appended to it with +.
            if (Regex.IsMatch(text, "\"Car\"\\s*\\+")) offenders.Add($"{Path.GetRelativePath(root, file)}: \"Car\" +");
        }
        Assert.Empty(offenders);
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Stuntway.sln. Above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stuntway.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
