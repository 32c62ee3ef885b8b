/*
 * Checks the engine's contract for lifecycle order, coroutines, clocks, scene loads, delayed
 * calls, lookups and transforms by running it through a headless host. A test makes a host, builds
 * objects holding one of the small behaviours below, moves time on with Frame or AdvanceReal, and
 * then reads what the behaviour recorded. The host is made first and disposed at the end of the
 * test, since objects and Time work on its engine. Recorder.calls and Singleton.instance are
 * static and outlive a host, so tests that use them reset them before adding components.
 */
using System.Collections;
using System.Numerics;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.Engine;

/// <summary>Records lifecycle calls into a shared list.</summary>
class Recorder : Behaviour
{
    /// <summary>
    /// Shared by every Recorder; the tests compare the whole list in order, so an entry left from
    /// an earlier test would fail them.
    /// </summary>
    public static List<string> calls = new();
    public string id = "r";
    protected override void Awake() => calls.Add($"{id}.Awake");
    protected override void OnEnable() => calls.Add($"{id}.OnEnable");
    protected override void Start() => calls.Add($"{id}.Start");
    protected override void Update() => calls.Add($"{id}.Update");
    protected override void FixedUpdate() => calls.Add($"{id}.FixedUpdate");
    protected override void LateUpdate() => calls.Add($"{id}.LateUpdate");
    protected override void OnDisable() => calls.Add($"{id}.OnDisable");
    protected override void OnDestroy() => calls.Add($"{id}.OnDestroy");
}

/// <summary>
/// Each routine sets its flag only after its yield, so a false flag means the wait has not ended.
/// Both times are read from the real clock, even for the game-time wait, and stay -1 until then.
/// </summary>
class Waiter : Behaviour
{
    public bool gameDone, realDone, afterFrame;
    public double gameDoneAt = -1, realDoneAt = -1;
    public IEnumerator GameWait(float s) { yield return Wait.GameSeconds(s); gameDone = true; gameDoneAt = Time.realtimeSinceStartup; }
    public IEnumerator RealWait(float s) { yield return Wait.RealSeconds(s); realDone = true; realDoneAt = Time.realtimeSinceStartup; }
    public IEnumerator NextFrame() { yield return null; afterFrame = true; }
}

class Ticker : Behaviour
{
    public int ticks;
    /// <summary>
    /// Public and without parameters; the tests schedule it by name through Invoke and
    /// InvokeRepeating.
    /// </summary>
    public void Tick() => ticks++;
}

/// <summary>First instance wins; later copies remove themselves.</summary>
class Singleton : Behaviour
{
    public static Singleton? instance;
    public int starts;
    protected override void Awake()
    {
        // Destroy only takes effect at the end of the frame, so the return is needed: without it
        // the later copy would go on to replace instance and mark itself to survive loads.
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }
    protected override void Start() => starts++;
}

[Collection("engine")]
public class EngineContractTests
{
    [Fact]
    public void Lifecycle_runs_in_order_and_start_comes_before_first_update()
    {
        using var host = new HeadlessHost();
        Recorder.calls = new();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the next frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.calls);
        host.Frame(0.02); // two fixed steps of 0.01
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.calls);

        Recorder.calls.Clear();
        go.SetActive(false);
        host.Frame();
        go.SetActive(true);
        // The frame run while inactive adds nothing.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, Recorder.calls);

        Recorder.calls.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(Recorder.calls); // takes effect at the end of the frame
        host.Frame(0.001);
        // The object marked for destruction still gets this frame's updates. Start does not come
        // back after the reactivation, and 0.001 s completes no 0.01 s fixed step.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Recorder.calls);
        Assert.True(go.destroyed);
    }

    [Fact]
    public void Components_of_inactive_objects_wake_only_when_activated()
    {
        using var host = new HeadlessHost();
        Recorder.calls = new();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.transform);
        child.AddComponent<Recorder>();
        host.Frame(0.001);
        Assert.Empty(Recorder.calls);
        parent.SetActive(true);
        // The two frames add up to 0.006 s, less than one 0.01 s fixed step, so no FixedUpdate is
        // expected.
        host.Frame(0.005);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.calls);
    }

    [Fact]
    public void Deactivating_an_object_ends_its_routines()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.GameWait(1));
        host.AdvanceReal(0.5);
        go.SetActive(false);
        go.SetActive(true);
        // In all 2.5 s pass, well beyond the 1 s wait, so a routine that was merely paused and
        // resumed would have finished.
        host.AdvanceReal(2);
        Assert.False(w.gameDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Game_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        Time.timeScale = 0.00001f;
        w.StartCoroutine(w.GameWait(2));
        w.StartCoroutine(w.RealWait(6));
        host.AdvanceReal(5.9);
        Assert.False(w.realDone);
        host.AdvanceReal(0.1);
        Assert.True(w.realDone);
        Assert.Equal(6.0, w.realDoneAt, 3);
        // By now 10 real seconds have passed, which at this scale is 0.0001 game seconds of the 2
        // awaited.
        host.AdvanceReal(4);
        Assert.False(w.gameDone);
    }

    [Fact]
    public void A_next_frame_wait_resumes_on_the_following_frame()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.NextFrame());
        Assert.False(w.afterFrame);
        host.Frame();
        Assert.True(w.afterFrame);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.00001f, 0)]
    [InlineData(1f, 100)]
    [InlineData(0.5f, 50)]
    public void Fixed_steps_follow_game_time(float scale, int expectedSteps)
    {
        using var host = new HeadlessHost();
        Time.timeScale = scale;
        host.AdvanceReal(1, fps: 50);
        // One real second at scale 0.5 is 0.5 game seconds, or 50 steps of 0.01. One step either
        // way is allowed for rounding at the edge.
        Assert.InRange(host.Engine.Clock.fixedStepCount, Math.Max(0, expectedSteps - 1), expectedSteps + 1);
    }

    [Fact]
    public void Scene_load_keeps_survivors_and_a_second_singleton_removes_itself()
    {
        using var host = new HeadlessHost();
        // A survivor left from an earlier host would make the first keeper destroy itself in
        // Awake.
        Singleton.instance = null;
        host.Engine.Scenes.Register(0, e => { new GameObject("keeper").AddComponent<Singleton>(); new GameObject("scenery"); });
        host.Engine.Scenes.Register(1, e => { new GameObject("keeper").AddComponent<Singleton>(); new GameObject("other"); });
        host.Load(0);
        var first = Singleton.instance;
        host.Frame();
        Scenes.LoadScene(1);
        Assert.NotNull(GameObject.Find("scenery")); // load waits for the end of the frame
        host.Frame();
        // The second frame gives the new keeper's deferred Destroy time to take effect.
        host.Frame();
        Assert.Equal(1, Scenes.activeSceneIndex);
        Assert.Null(GameObject.Find("scenery"));
        Assert.NotNull(GameObject.Find("other"));
        Assert.Same(first, Singleton.instance);
        Assert.Single(host.Engine.FindObjectsOfType<Singleton>());
        // Surviving the load does not run Start again.
        Assert.Equal(1, first!.starts);
    }

    [Fact]
    public void Repeating_call_scheduled_twice_runs_twice_as_often_and_stops_on_cancel()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.InvokeRepeating(nameof(Ticker.Tick), 1f, 1f);
        host.AdvanceReal(3.5);
        Assert.Equal(3, t.ticks);
        t.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 1f);
        host.AdvanceReal(2);
        // The first schedule ticks at 1, 2 and 3 s. The second, made at 3.5 s, ticks at 4 and 5 s
        // beside the first, so by 5.5 s there are 3 + 4 = 7.
        Assert.Equal(7, t.ticks);
        t.CancelInvoke(nameof(Ticker.Tick));
        host.AdvanceReal(3);
        Assert.Equal(7, t.ticks);
    }

    [Fact]
    public void Delayed_call_runs_once_on_game_time()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Ticker>();
        Time.timeScale = 0.5f;
        t.Invoke(nameof(Ticker.Tick), 1f);
        // 1.9 real seconds at half speed are 0.95 game seconds, just short of the delay.
        host.AdvanceReal(1.9);
        Assert.Equal(0, t.ticks);
        host.AdvanceReal(3);
        Assert.Equal(1, t.ticks);
    }

    [Fact]
    public void Tags_and_kinds_find_only_active_objects()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "player" };
        a.AddComponent<Ticker>();
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // Tags differ by case.
        Assert.Same(b, GameObject.FindWithTag("player"));
        a.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(EngineObject.FindObjectOfType<Ticker>());
    }

    [Fact]
    public void Child_transforms_follow_parents()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p");
        var c = new GameObject("c", p.transform);
        c.transform.localPosition = new Vector3(0, 0, 2);
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.localEulerAngles = new Vector3(0, 90, 0);
        // A 90 degree turn about Y takes +Z to +X, so the local offset (0, 0, 2) becomes (2, 0,
        // 0), added to the parent's (10, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.transform.forward) < 1e-4f);
        c.transform.SetParent(null);
        // Detaching keeps the world position, so the local position must be recomputed.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        var q2 = Mathf.Euler(e);
        // Compares rotations, not angles, as different angles can give the same rotation. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{e}");
    }
}
