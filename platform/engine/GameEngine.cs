namespace Stuntway.Platform.Engine;

/// <summary>
/// One running game: its objects, scenes, clocks, routines, physics and services.
/// There is one current engine; the static facades (Time, Prefs, Log, ...) reach it. An engine becomes current when it
/// is made and stops being current when it is disposed; making one while another is current is refused, so the
/// engine that is running is never closed behind its owner's back (and two engines made at once, by two tests
/// running side by side, fail loudly instead of sharing the facades).
/// </summary>
public sealed class GameEngine : IDisposable
{
    static GameEngine? current;
    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running");
    public static GameEngine? TryCurrent => current;

    public EngineClock Clock { get; } = new();
    public LogBook Log { get; } = new();
    public InputState Input { get; } = new();
    public IInputBackend? InputBackend { get; set; }
    public IPrefsStore Prefs { get; set; }
    public DeviceState Device { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Invoker Invoker { get; }
    public PhysicsWorld Physics { get; }
    public Random Random { get; set; }

    /// <summary>Raised at the very end of a frame, after destroys, a scene load and saving.</summary>
    public event Action? EndOfFrame;
    public event Action<int>? SceneLoaded;   // after a new scene's objects woke up

    readonly Dictionary<Type, object> services = new();
    readonly List<(FramePlace place, IFrameSystem system)> systems = new();
    (FramePlace place, IFrameSystem system)[] beforeUpdate = [], afterRoutines = [];
    bool installingSystems;
    readonly List<GameObject> objects = new();
    readonly List<Component> allComponents = new();
    readonly List<Behaviour?> updateLoop = new(), fixedLoop = new(), lateLoop = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<(EngineObject obj, double due)> destroyQueue = new();
    List<Component>? deferredActivation;
    bool loopsNeedCompaction;
    long serials;
    bool disposed;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (current != null)
            throw new InvalidOperationException("Another engine is running: dispose it before making a new one (one engine at a time; tests that make engines run one after another)");
        current = this;
        Log.console = options.logToConsole;
        Log.clock = () => Clock.realTime;
        if (options.logFile != null) Log.OpenFile(options.logFile);
        Prefs = options.prefs ?? new MemoryPrefsStore();
        Random = new Random(options.randomSeed);
        InputBackend = options.input;
        Device = new DeviceState(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Invoker = new Invoker(this);
        Physics = new PhysicsWorld(this);
        // The systems, each at its place in the frame (see FramePlace), all made now: the engine's, then the layers' above.
        installingSystems = true;
        try
        {
            InstallSystem(EngineSystems.Widgets, new WidgetSystem(this));
            InstallSystem(EngineSystems.Audio, new AudioSystem(this));
            InstallSystem(EngineSystems.RenderWorld, new RenderWorld(this));
            options.installSystems?.Invoke(this);
        }
        finally { installingSystems = false; }
        beforeUpdate = InPhase(FramePhase.BeforeUpdate);
        afterRoutines = InPhase(FramePhase.AfterRoutines);
    }

    /// <summary>Puts a system at its place in the frame; only while the engine is made (from
    /// <see cref="EngineOptions.installSystems"/>). The system is also the engine's service of its type.</summary>
    public void InstallSystem(FramePlace place, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(system);
        if (!installingSystems) throw new InvalidOperationException($"The {place} system joins an engine while it is made (EngineOptions.installSystems), not later");
        foreach (var (taken, _) in systems)
        {
            if (taken.Name == place.Name) throw new InvalidOperationException($"The engine already has its {place} system");
            if (taken.Phase == place.Phase && taken.Order == place.Order)
                throw new InvalidOperationException($"The {place} system cannot run at {place.Phase} {place.Order}: the {taken} system runs there");
        }
        systems.Add((place, system));
        services[system.GetType()] = system;
    }

    /// <summary>The system at a place in the frame, or null when the engine was made without one.</summary>
    public IFrameSystem? SystemAt(FramePlace place)
    {
        foreach (var (p, s) in systems) if (p == place) return s;
        return null;
    }

    /// <summary>The places of this engine's systems, in the order they run in a frame.</summary>
    public IReadOnlyList<FramePlace> SystemPlaces => beforeUpdate.Concat(afterRoutines).Select(static e => e.place).ToList();

    (FramePlace, IFrameSystem)[] InPhase(FramePhase phase) =>
        systems.Where(e => e.place.Phase == phase).OrderBy(static e => e.place.Order).ToArray();

    static void RunSystems((FramePlace place, IFrameSystem system)[] phase)
    {
        foreach (var (place, system) in phase)
        {
            try { system.RunFrame(); }
            catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{place} system"); }
        }
    }

    // ---- State of the layers above, one of each kind per engine ----

    object?[] locals = new object?[8];

    /// <summary>
    /// This engine's <typeparamref name="T"/>: made on first use, the same object for the engine's whole life, and
    /// dropped with the engine (disposed with it when it is disposable). The layers above keep what they share
    /// across scenes here, so a new engine starts from fresh state and nothing needs resetting.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.index;
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        return (T)(locals[slot] ??= new T());
    }

    /// <summary>This engine's <typeparamref name="T"/> when it has been made, else null (nothing is made).</summary>
    public T? LocalIfMade<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.index;
        return slot < locals.Length ? (T?)locals[slot] : null;
    }

    /// <summary>A place in every engine's <see cref="locals"/> for each kind of state, handed out once per kind.</summary>
    static class LocalSlot<T>
    {
        internal static readonly int index = Interlocked.Increment(ref localKinds) - 1;
    }
    static int localKinds;

    // ---- Services ----
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- Objects and components ----
    public IReadOnlyList<GameObject> Objects => objects;
    public int ComponentCount => allComponents.Count;

    internal void Register(GameObject go)
    {
        go.serial = serials++;
        go.sceneGeneration = Scenes?.generation ?? 0;
        objects.Add(go);
    }

    internal void RegisterComponent(Component c) => allComponents.Add(c);

    internal void ActivateComponent(Component c)
    {
        if (deferredActivation != null) { deferredActivation.Add(c); return; }
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.InternalAwake(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{c.GetType().Name}.Awake on '{c.gameObject.name}'"); }
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c is Behaviour b && b.enabledCalled) return;
        try { c.InternalEnable(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{c.GetType().Name}.OnEnable on '{c.gameObject.name}'"); }
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.awoken) return;
        try { c.InternalDisable(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{c.GetType().Name}.OnDisable on '{c.gameObject.name}'"); }
    }

    internal void AddToLoops(Behaviour b)
    {
        var h = b.hooks;
        if (h.update && b.updateIndex < 0) { b.updateIndex = updateLoop.Count; updateLoop.Add(b); }
        if (h.fixedUpdate && b.fixedIndex < 0) { b.fixedIndex = fixedLoop.Count; fixedLoop.Add(b); }
        if (h.lateUpdate && b.lateIndex < 0) { b.lateIndex = lateLoop.Count; lateLoop.Add(b); }
        if (!b.started) startQueue.Add(b);
    }

    internal void RemoveFromLoops(Behaviour b)
    {
        if (b.updateIndex >= 0) { updateLoop[b.updateIndex] = null; b.updateIndex = -1; loopsNeedCompaction = true; }
        if (b.fixedIndex >= 0) { fixedLoop[b.fixedIndex] = null; b.fixedIndex = -1; loopsNeedCompaction = true; }
        if (b.lateIndex >= 0) { lateLoop[b.lateIndex] = null; b.lateIndex = -1; loopsNeedCompaction = true; }
    }

    /// <summary>Runs lifecycle calls of components added inside <paramref name="build"/> only after it returns, so wiring is complete first.</summary>
    public void BuildDeferred(Action build)
    {
        if (deferredActivation != null) { build(); return; }
        var list = deferredActivation = new List<Component>();
        try { build(); }
        finally { deferredActivation = null; }
        foreach (var c in list) ActivateComponent(c);
    }

    // ---- Queries ----
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects) if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, new List<GameObject>());

    /// <summary>The active objects tagged <paramref name="tag"/>, into <paramref name="list"/> (cleared first), for a
    /// caller that asks every frame and keeps its list.</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> list)
    {
        list.Clear();
        foreach (var go in objects) if (go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in objects) if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>Finds an object by name whether active or not.</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        foreach (var go in objects) if (!go.destroyed && go.name == name) return go;
        return null;
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in allComponents) if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>The active components of type <typeparamref name="T"/>, into <paramref name="into"/> (cleared first): a caller
    /// that keeps its list allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : Component
    {
        into.Clear();
        foreach (var c in allComponents) if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy) into.Add(t);
    }

    // ---- Destruction ----
    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj.destroyed || obj.destroyPending) return;
        if (delay <= 0f) obj.destroyPending = true;
        destroyQueue.Add((obj, Clock.gameTime + delay));
    }

    void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        double now = Clock.gameTime + 1e-6;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, due) = destroyQueue[i];
            if (due > now) continue;
            destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
    }

    void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go) DestroyObject(go, detach: true);
        else if (obj is Component c) DestroyComponent(c, detach: true);
    }

    void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        // Children first would run their OnDisable after the parent's; a deactivation from the top keeps order natural.
        if (go.activeInHierarchy) go.SetActive(false);
        for (int i = go.transform.childCount - 1; i >= 0; i--) DestroyObject(go.transform.GetChild(i).gameObject, detach: false);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, detach: false);
        go.destroyed = true;
        if (detach) go.transform.SetParent(null, false);
        objects.Remove(go);
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) DeactivateComponent(c);
            RemoveFromLoops(b);
            b.StopAllCoroutines();
            Invoker.Cancel(b, null);
        }
        else if (c.awoken && c.gameObject.activeInHierarchy) DeactivateComponent(c);
        try { c.InternalDestroy(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{c.GetType().Name}.OnDestroy"); }
        c.destroyed = true;
        allComponents.Remove(c);
        if (detach) c.gameObject.RemoveComponent(c);
    }

    // ---- Scenes ----
    internal void ApplyPendingSceneLoad()
    {
        if (Scenes.pending is not int index) return;
        Scenes.pending = null;
        Scenes.loading = true;
        try
        {
            // Destroy every object of the old scene except the survivors. An OnDisable or OnDestroy may make new
            // objects; they belong to the old scene too, so the sweep is repeated until nothing is left (a few rounds at most).
            for (int round = 0; round < 8; round++)
            {
                bool any = false;
                foreach (var go in objects.ToArray())
                    if (!go.destroyed && go.transform.parent == null && !go.survivesSceneLoad) { DestroyObject(go, detach: true); any = true; }
                if (!any) break;
            }
            destroyQueue.RemoveAll(static d => d.obj.destroyed);
            Scenes.generation++;
            Scenes.activeSceneIndex = index;
            var builder = Scenes.BuilderFor(index);
            BuildDeferred(() => builder(this));
        }
        finally { Scenes.loading = false; }
        // Room made as the scene loads for what its play adds: log lines, running routines and behaviours enabled.
        Log.MakeRoom(SceneRoom);
        Routines.MakeRoom(SceneRoom);
        MakeLoopRoom(SceneRoom);
        SceneLoaded?.Invoke(index);
    }

    // ---- The frame ----

    /// <summary>Log lines, running routines and behaviours enabled in play a loaded scene has room for up front.</summary>
    const int SceneRoom = 512;

    /// <summary>Runs one frame, given the real seconds since the last one.</summary>
    public void Frame(double realDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var clock = Clock;
        realDelta = Math.Clamp(realDelta, 0.0, 0.1);

        // 1. Input: what the devices did up to this frame's start (real seconds since the engine began).
        Input.polledAt = clock.realTime + realDelta;
        if (InputBackend != null) InputBackend.Poll(Input); else Input.BeginFrame();

        // 2. Clocks.
        clock.BeginFrame(realDelta);

        RunStarts();

        // 3. Fixed steps. A behaviour enabled between two of them, or by an earlier fixed update of the same step,
        //    starts and joins that step (see RunLoop).
        float fdt = clock.fixedDeltaTime;
        for (int steps = 0; clock.BeginFixedStep(steps); steps++)
        {
            RunLoop(fixedLoop, 1);
            Physics.Step(fdt);
            Physics.DeliverTriggers();
            clock.EndFixedStep();
        }
        clock.EndFixedSteps();

        // 4. Updates: the systems of the phase before the updates, by order (the engine's widgets and sounds, and those
        //    the layers above put there), then the behaviours.
        RunSystems(beforeUpdate);
        RunStarts();
        RunLoop(updateLoop, 0);

        // 5. Routines, delayed calls, then the systems of the phase after the routines, by order (the engine's particles
        //    and those the layers above put there).
        Routines.Resume();
        Invoker.Run();
        RunSystems(afterRoutines);

        // 6. Late updates.
        RunLoop(lateLoop, 2);

        // 7. End of frame.
        ProcessDestroys();
        if (Scenes.pending.HasValue)
        {
            ApplyPendingSceneLoad();
            ProcessDestroys();
        }
        if (loopsNeedCompaction) CompactLoops();
        if (Prefs.Dirty) Prefs.Save();
        EndOfFrame?.Invoke();
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may enable more behaviours; those start in this pass too.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || !b.isActiveAndEnabled) continue;
            try { b.CallStart(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{b.GetType().Name}.Start on '{b.gameObject.name}'"); }
        }
        startQueue.RemoveAll(static b => b.started || b.destroyed);
    }

    void RunLoop(List<Behaviour?> loop, int kind)
    {
        // A physics step holds every behaviour enabled before it ran, whenever that was: between two steps of a frame
        // (a trigger, a routine) or earlier in this step's own loop (a replay's command given in the first fixed
        // update). Such a behaviour starts here, right before its first fixed update, and not after the frame's last
        // step: what it does must not depend on how many steps a frame holds.
        bool fixedStep = kind == 1;
        int n = loop.Count;
        for (int i = 0; i < (fixedStep ? loop.Count : n); i++)
        {
            var b = loop[i];
            if (b == null) continue;
            if (!b.started)
            {
                if (!fixedStep || !b.isActiveAndEnabled) continue;
                try { b.CallStart(); } catch (Exception ex) { Stuntway.Platform.Engine.Log.Exception(ex, $"{b.GetType().Name}.Start on '{b.gameObject.name}'"); }
                if (loop[i] != b || !b.isActiveAndEnabled) continue;
            }
            try
            {
                switch (kind)
                {
                    case 0: b.CallUpdate(); break;
                    case 1: b.CallFixedUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                string hook = kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate";
                Stuntway.Platform.Engine.Log.Exception(ex, $"{b.GetType().Name}.{hook} on '{b.gameObject.name}'");
            }
        }
    }

    void CompactLoops()
    {
        Compact(updateLoop, 0);
        Compact(fixedLoop, 1);
        Compact(lateLoop, 2);
        loopsNeedCompaction = false;
    }

    static void Compact(List<Behaviour?> loop, int kind)
    {
        int w = 0;
        for (int r = 0; r < loop.Count; r++)
        {
            var b = loop[r];
            if (b == null) continue;
            loop[w] = b;
            switch (kind)
            {
                case 0: b.updateIndex = w; break;
                case 1: b.fixedIndex = w; break;
                default: b.lateIndex = w; break;
            }
            w++;
        }
        loop.RemoveRange(w, loop.Count - w);
    }

    /// <summary>Room in the loops and the start queue for <paramref name="more"/> behaviours enabled beside those in them.</summary>
    void MakeLoopRoom(int more)
    {
        updateLoop.EnsureCapacity(updateLoop.Count + more);
        fixedLoop.EnsureCapacity(fixedLoop.Count + more);
        lateLoop.EnsureCapacity(lateLoop.Count + more);
        startQueue.EnsureCapacity(startQueue.Count + more);
    }

    /// <summary>Saves the preferences and releases the engine's resources.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Prefs.Save(); } catch (Exception ex) { Log.Write(LogLevel.Warning, $"Saving preferences failed: {ex.Message}"); }
        Physics.Dispose();
        foreach (var s in services.Values)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); } catch (Exception ex) { Log.Write(LogLevel.Warning, $"Closing {s.GetType().Name} failed: {ex.Message}"); }
        }
        for (int i = 0; i < locals.Length; i++)
        {
            if (locals[i] is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception ex) { Log.Write(LogLevel.Warning, $"Closing {locals[i]!.GetType().Name} failed: {ex.Message}"); }
            }
            locals[i] = null;
        }
        Log.Dispose();
        if (current == this) current = null;
    }
}
