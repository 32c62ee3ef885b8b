using Stuntway.Game.Content.Art;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Audio;
using Stuntway.Game.State;
using Stuntway.Platform;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content;

/// <summary>Registers the game's scenes in an engine and starts a level straight away (the quick start).</summary>
public static class GameScenes
{
    /// <summary>Registers every scene the game has: 0 the splash, 1 the menu, 2 the gameplay, 3 the course editor; the engine reads its
    /// courses from <paramref name="courses"/> and plays its sounds from <paramref name="sounds"/> (the app's when
    /// null).</summary>
    public static void Install(GameEngine engine, CourseShelf? courses = null, Sound.SoundShelf? sounds = null)
    {
        if (courses != null) CourseLibrary.Use(engine, courses);
        if (sounds != null) GameSounds.Use(engine, sounds);
        SplashScene.Register(engine);
        MenuScene.Register(engine);
        GameplayScene.Register(engine);
        Stuntway.Game.Editor.Ui.EditorScene.Register(engine);
        AddSummarySources(engine);
        ResolutionSetting.Install(engine);
        // The player's bindings, pad, audio and window settings, from the preferences.
        Stuntway.Game.Settings.GameSettings.Install(engine);
        // Draw the interface pictures now, beside the splash's sound bank, not while the first screen loads: the
        // scenes that use them wait for them (each set is drawn once, under its own lock).
        MenuSprites.Prepare();
    }

    /// <summary>Starts mode <paramref name="mode"/>, level <paramref name="level"/> with car <paramref name="car"/>
    /// (the stored car when null), as the menu hands over: the shared state, the stored keys, then scene 2.</summary>
    public static void StartLevel(GameEngine engine, int mode, int level, int? car)
    {
        // The wallet and the sound manager come with the first scene; the quick start passes none, so it makes them.
        LongLivedObjects.Create();
        Hand(mode, level, car ?? engine.Prefs.GetInt(PrefKeys.selectedCar, PrefKeys.selectedCarDefault));
        engine.Scenes.LoadSceneNow(GameplayScene.BuildIndex);
    }

    static void Hand(int mode, int level, int car)
    {
        GameConstant.selectedMode = mode;
        Prefs.SetInt(PrefKeys.Selected_level, level);
        Prefs.SetInt(PrefKeys.LastPlayedLevel(mode), level);
        Prefs.SetInt(PrefKeys.selectedCar, car);
        GameConstant.vehicleNo = car;
    }

    /// <summary>The level's result ("complete", "fail") while the gameplay scene has one; null otherwise.</summary>
    public static string? LevelResult(GameEngine engine) =>
        GamePlayScript_Handler.gph is { } h && engine.Scenes.activeSceneIndex == GameplayScene.BuildIndex ? h.levelResult : null;

    /// <summary>What the game knows for the summary of a run (the headless run prints it): the car's place and speed,
    /// the level's result and the wallet's balance.</summary>
    static void AddSummarySources(GameEngine engine)
    {
        RunSummarySources.Of(engine).Add((s, e) =>
        {
            if (MyStoreHandler.myStoreInstance is { } wallet) s.coins = wallet.getTotalCoins();
            if (LevelResult(e) is string result) s.levelResult = result;
        });
        RunSummarySources.Of(engine).Add((s, e) =>
        {
            var h = GamePlayScript_Handler.gph;
            if (h == null || e.Scenes.activeSceneIndex != GameplayScene.BuildIndex) return;
            int v = GameConstant.vehicleNo;
            if (v < 0 || v >= h.buses.Length || !h.buses[v].activeInHierarchy) return;
            s.carPosition = h.buses[v].transform.position;
            s.carSpeed = VehicleKit.Speed(h.buses[v]);
        });
    }
}
