using System.Runtime.CompilerServices;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Soak;

/// <summary>
/// A level that has been left is gone: nothing that outlives a scene (the engine's own objects, the player's
/// options, the settings, the sound manager) keeps a level's objects alive, so a long session of level after level
/// does not grow. Found by the soak: each level kept itself alive through the key bindings' change event, which a
/// text that names keys listened to and, never shown before its scene went, never let go of.
/// </summary>
[Collection("engine")]
public sealed class LevelLifetimeTests
{
    [Fact]
    public void Levels_started_one_after_another_in_one_session_leave_no_earlier_level_alive()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        GameScenes.Install(host.Engine);
        var left = new List<WeakReference>();
        foreach (var (mode, level) in new[] { (0, 1), (1, 1), (0, 2), (1, 2), (0, 1) })
        {
            GameScenes.StartLevel(host.Engine, mode, level, 0);
            host.AdvanceReal(3);
            left.Add(Handler(host));
        }
        // The level now playing is the last one; going home leaves it too.
        GameScenes.StartLevel(host.Engine, 0, 2, 0);
        host.AdvanceReal(1);

        Collect();
        var alive = left.Count(w => w.IsAlive);
        Assert.True(alive == 0, $"{alive} of {left.Count} levels left behind are still alive");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Handler(HeadlessHost host)
    {
        var h = host.Engine.FindObjectsOfType<GamePlayScript_Handler>().Single();
        return new WeakReference(h);
    }

    static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }
}
