using Stuntway.Game.Audio;
using Stuntway.Game.Frontend;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Engine;

/// <summary>
/// What belongs to whom: a routine to its behaviour (it ends when the behaviour is disabled or its object is
/// deactivated or destroyed; the countdown labels rely on it), shared state to its engine (made with it, gone with
/// it), and the process to one engine at a time.
/// </summary>
[Collection("engine")]
public class OwnershipTests
{
    [Theory]
    [InlineData("disable the behaviour", false)]
    [InlineData("disable and enable the behaviour", false)]
    [InlineData("nothing", true)]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("destroy the behaviour", false)]
    [InlineData("destroy the object", false)]
    public void A_routine_ends_when_its_owner_is_disabled_or_its_object_deactivated_or_destroyed(string what, bool runsOn)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("w", parent.transform);
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.GameWait(1));
        host.AdvanceGame(0.5);
        switch (what)
        {
            case "disable the behaviour": w.enabled = false; break;
            case "disable and enable the behaviour": w.enabled = false; host.AdvanceGame(0.1); w.enabled = true; break;
            case "deactivate the object": go.SetActive(false); go.SetActive(true); break;
            case "deactivate the parent": parent.SetActive(false); host.AdvanceGame(0.1); parent.SetActive(true); break;
            case "nothing": break;
            case "destroy the behaviour": EngineObject.Destroy(w); break;
            default: EngineObject.Destroy(go); break;
        }
        host.AdvanceGame(1);
        Assert.Equal(runsOn, w.gameDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_countdown_label_switched_off_and_on_again_ticks_once_a_second_not_twice()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas("Labels", 1);
        var label = WidgetFactory.Label(canvas.transform, "Countdown", "", 30f, TextAnchor.MiddleCenter, Color.white, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(200, 50));
        var timer = label.gameObject.AddComponent<Stuntway.Game.Timers.TimeScript>();
        timer.TimerText = label;
        timer.TimerVal = 50f;
        host.AdvanceGame(2.5);
        for (int i = 0; i < 3; i++) { timer.enabled = false; timer.enabled = true; }
        host.AdvanceGame(9.7);
        // 2 ticks before the switches, 9 after: one routine ticks, however often the label was switched.
        Assert.Equal(39f, timer.TimerVal);
        Assert.Equal(1, host.Engine.Routines.Count);
    }

    [Fact]
    public void A_new_engine_is_refused_while_another_runs_and_the_running_one_is_left_as_it_was()
    {
        using var host = new HeadlessHost();
        GameConstant.vehicleNo = 3;
        var refused = Assert.Throws<InvalidOperationException>(() => new GameEngine(new EngineOptions { logToConsole = false }));
        Assert.Contains("Another engine is running", refused.Message);
        Assert.Same(host.Engine, GameEngine.Current);
        host.Frame();   // not disposed
        Assert.Equal(3, GameConstant.vehicleNo);

        host.Dispose();
        Assert.Null(GameEngine.TryCurrent);
        using var next = new HeadlessHost();
        Assert.Same(next.Engine, GameEngine.Current);
    }

    sealed class Counted : IDisposable
    {
        public static int made, disposed;
        public int value;
        public Counted() => made++;
        public void Dispose() => disposed++;
    }

    [Fact]
    public void Per_engine_state_is_made_on_first_use_kept_for_the_engine_and_dropped_with_it()
    {
        Counted.made = Counted.disposed = 0;
        using (var first = new HeadlessHost())
        {
            Assert.Null(first.Engine.LocalIfMade<Counted>());
            first.Engine.Local<Counted>().value = 7;
            Assert.Same(first.Engine.Local<Counted>(), first.Engine.LocalIfMade<Counted>());
            Assert.Equal(7, first.Engine.Local<Counted>().value);
            Assert.Equal(1, Counted.made);
        }
        Assert.Equal(1, Counted.disposed);
        using var second = new HeadlessHost();
        Assert.Null(second.Engine.LocalIfMade<Counted>());
        Assert.Equal(0, second.Engine.Local<Counted>().value);
    }

    [Fact]
    public void The_games_shared_names_read_their_engines_values_and_the_initial_values_without_an_engine()
    {
        using (var host = new HeadlessHost())
        {
            GameConstant.nosCount = 4;
            var menu = new GameObject("menu").AddComponent<Menus_Script_Handler>();
            Assert.Same(menu, Menus_Script_Handler.msh);
            Assert.Equal(4, GameConstant.nosCount);
        }
        // No engine: the initial values, and nothing of the engine that is gone.
        Assert.Equal(1, GameConstant.nosCount);
        Assert.Null(Menus_Script_Handler.msh);
        Assert.Null(MyStoreHandler.myStoreInstance);
        Assert.Null(SoundManager_Script._instance);
        Assert.Throws<InvalidOperationException>(() => GameConstant.vehicleNo = 2);
    }
}
