using System.Collections;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Engine;

/// <summary>Turns itself off in Awake and records what it hears.</summary>
class OffFromTheStart : Behaviour
{
    public readonly List<string> calls = new();
    protected override void Awake() { calls.Add("Awake"); enabled = false; }
    protected override void OnEnable() => calls.Add("OnEnable");
    protected override void OnDisable() => calls.Add("OnDisable");
}

/// <summary>Hides its own object as soon as it is shown (a panel that closes itself).</summary>
class HidesItself : Behaviour
{
    protected override void OnEnable() => gameObject.SetActive(false);
}

class WaitsOnAFaultyCondition : Behaviour
{
    public bool faultyPassed, otherDone;
    public IEnumerator Faulty() { yield return Wait.Until(() => throw new InvalidOperationException("no car")); faultyPassed = true; }
    public IEnumerator Other() { yield return null; yield return null; otherDone = true; }
}

/// <summary>Leaves something behind when it goes (an explosion, a sound).</summary>
class LeavesARemnant : Behaviour
{
    protected override void OnDestroy() => new GameObject("remnant");
}

[Collection("engine")]
public class LifecycleEdgeTests
{
    [Fact]
    public void A_behaviour_disabled_in_its_Awake_hears_neither_OnEnable_nor_OnDisable_until_enabled()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var b = go.AddComponent<OffFromTheStart>();
        go.SetActive(false);
        go.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "Awake" }, b.calls);
        b.enabled = true;
        b.enabled = false;
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, b.calls);
    }

    [Fact]
    public void An_object_hidden_by_its_own_OnEnable_stays_hidden_with_its_children()
    {
        using var host = new HeadlessHost();
        Recorder.calls = new();
        var panel = new GameObject("panel");
        panel.SetActive(false);
        panel.AddComponent<HidesItself>();
        var child = new GameObject("child", panel.transform);
        child.AddComponent<Recorder>();
        panel.SetActive(true);
        host.Frame();
        Assert.False(panel.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(Recorder.calls);
    }

    [Fact]
    public void Steps_dropped_by_the_cap_are_not_taken_later_while_paused()
    {
        using var host = new HeadlessHost();
        host.Frame(0.1); // ten steps due, eight taken
        long taken = host.Engine.Clock.fixedStepCount;
        Assert.Equal(host.Engine.Clock.maxFixedStepsPerFrame, taken);
        Time.timeScale = 0f;
        host.AdvanceReal(1);
        Assert.Equal(taken, host.Engine.Clock.fixedStepCount);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_with_an_error_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<WaitsOnAFaultyCondition>();
        w.StartCoroutine(w.Faulty());
        w.StartCoroutine(w.Other());
        host.AdvanceReal(0.1);
        Assert.False(w.faultyPassed);
        Assert.True(w.otherDone);
        Assert.Equal(1, host.Engine.Log.ErrorCount);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void An_object_made_while_the_old_scene_is_torn_down_goes_with_the_old_scene()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, _ => new GameObject("crate").AddComponent<LeavesARemnant>());
        host.Engine.Scenes.Register(1, _ => new GameObject("road"));
        host.Load(0);
        host.Frame();
        Scenes.LoadScene(1);
        host.Frame();
        Assert.NotNull(GameObject.Find("road"));
        Assert.Null(host.Engine.FindByNameIncludingInactive("remnant"));
    }

    [Fact]
    public void A_scene_asked_for_at_once_while_another_is_built_loads_after_it_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var loaded = new List<int>();
        host.Engine.SceneLoaded += loaded.Add;
        host.Engine.Scenes.Register(0, e => { new GameObject("splash"); e.Scenes.LoadSceneNow(1); });
        host.Engine.Scenes.Register(1, _ => new GameObject("menu"));
        host.Load(0);
        Assert.Equal(new[] { 0 }, loaded);
        Assert.NotNull(GameObject.Find("splash"));
        host.Frame();
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.Equal(1, Scenes.activeSceneIndex);
        Assert.Null(GameObject.Find("splash"));
        Assert.NotNull(GameObject.Find("menu"));
    }
}
