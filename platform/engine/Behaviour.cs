using System.Collections;

namespace Stuntway.Platform.Engine;

/// <summary>A component that can be enabled and disabled and gets the engine's lifecycle calls.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool started;
    internal readonly HookSet hooks;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;
    internal List<Routine>? routines;

    protected Behaviour() { hooks = HookSet.For(GetType()); }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !gameObject.activeInHierarchy || !awoken) return;
            // Only a change of what the behaviour has been told: disabled in Awake, it never hears OnEnable, so no OnDisable either.
            if (value && !enabledCalled) EnableNow();
            else if (!value && enabledCalled) DisableNow();
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;
    internal override bool IsLive => _enabled && !destroyed && gameObject.activeInHierarchy;

    // Lifecycle hooks, all optional.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    internal void CallStart() { started = true; Start(); }
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    internal override void InternalAwake() { Awake(); }
    internal override void InternalEnable()
    {
        if (_enabled) EnableNow();
    }
    internal override void InternalDisable()
    {
        if (_enabled && enabledCalled) DisableNow();
    }
    internal override void InternalDestroy()
    {
        if (awoken) OnDestroy();
    }

    void EnableNow()
    {
        enabledCalled = true;
        GameEngine.Current.AddToLoops(this);
        OnEnable();
    }

    void DisableNow()
    {
        enabledCalled = false;
        GameEngine.Current.RemoveFromLoops(this);
        // The rule of routines: they end when the behaviour is disabled, and when its object is deactivated or
        // destroyed (both come through here, destroying also in GameEngine.DestroyComponent). Stricter than "ends
        // with its object" on purpose: the countdown labels (TimeScript, RewardTimer) begin their routines in OnEnable
        // and go on from their count after a switch off and on; if routines outlived a disabled behaviour, every
        // switch would add one more ticking routine and the label would count twice as fast.
        StopAllCoroutines();
        OnDisable();
    }

    // ---- Timed routines ----

    /// <summary>Begins a routine: it runs now up to its first wait, then resumes between frames, until it ends, is
    /// stopped, or this behaviour is disabled or its object deactivated or destroyed. A behaviour that is not active
    /// and enabled begins nothing (the routine is returned finished, with a warning). A <see cref="RoutineSteps"/>
    /// body begins at its first step in its own routine object (a run of it still going is stopped first).</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        Routine r;
        if (routine is RoutineSteps steps)
        {
            if (steps.routine is { finished: false } going) going.Finish();
            steps.Rewind();
            r = steps.routine is { } mine && mine.owner == this ? mine : steps.routine = new Routine(this);
            r.Restart(steps);
        }
        else r = new Routine(this, routine);
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Routine not started: '{gameObject.name}' is inactive");
            r.Finish();
            return r;
        }
        (routines ??= new(routineRoom)).Add(r);
        GameEngine.Current.Routines.Begin(r);
        return r;
    }

    /// <summary>Begins a routine by the name of a method of this behaviour that returns IEnumerator.</summary>
    public Routine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException(GetType().Name, methodName);
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Routine? routine) => routine?.Finish();

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Finish();
        routines.Clear();
    }

    internal void RoutineEnded(Routine r) => routines?.Remove(r);

    /// <summary>Room in this behaviour's list of running routines, made up front by the routine sets it keeps: theirs,
    /// and a few more for the routines it begins from methods while they run.</summary>
    int routineRoom;
    const int MethodRoutinesRoom = 8;

    internal void MakeRoutineRoom(int more)
    {
        if (routineRoom == 0) routineRoom = MethodRoutinesRoom;
        routineRoom += more;
        (routines ??= new(routineRoom)).EnsureCapacity(routineRoom);
    }

    // ---- Delayed and repeating calls by operation name (game time) ----

    /// <summary>Calls the named method of this behaviour after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => GameEngine.Current.Invoker.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="delay"/> game seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "repeat rate must be positive");
        GameEngine.Current.Invoker.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke() => GameEngine.Current.Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameEngine.Current.Invoker.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameEngine.Current.Invoker.IsScheduled(this, methodName);
    public bool IsInvoking() => GameEngine.Current.Invoker.IsScheduled(this, null);
}

/// <summary>Which lifecycle hooks a behaviour type overrides, found once per type.</summary>
internal sealed class HookSet
{
    public bool update, fixedUpdate, lateUpdate, triggerEnter;
    static readonly Dictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new HookSet
            {
                update = Overrides(t, "Update"),
                fixedUpdate = Overrides(t, "FixedUpdate"),
                lateUpdate = Overrides(t, "LateUpdate"),
                triggerEnter = Overrides(t, "OnTriggerEnter"),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
        {
            var m = x.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
