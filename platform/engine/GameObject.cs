namespace Stuntway.Platform.Engine;

/// <summary>A named, tagged object in a scene with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool survivesSceneLoad;
    internal int sceneGeneration;
    /// <summary>Registration order; used to keep queries in creation order.</summary>
    internal long serial;
    /// <summary>The engine this object lives in.</summary>
    public GameEngine engine { get; }

    public override string name { get; set; }
    /// <summary>Exact, case-sensitive tag. Default "Untagged".</summary>
    public string tag { get; set; } = "Untagged";
    /// <summary>A free number for grouping (collision layers and the like).</summary>
    public int layer { get; set; }
    public Transform transform { get; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        engine = GameEngine.Current;
        engine.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        else _activeInHierarchy = true;
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;
    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        UpdateActive();
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        engine.RegisterComponent(c);
        if (activeInHierarchy) engine.ActivateComponent(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component of kind T, or the first one found among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component of kind T, or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => GameEngine.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => GameEngine.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameEngine.Current.FindAllWithTag(tag);
    /// <summary>The first active object with this name.</summary>
    public static GameObject? Find(string name) => GameEngine.Current.FindByName(name);

    internal void OnHierarchyChanged()
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject.activeInHierarchy);
        if (now != _activeInHierarchy) Propagate(now);
    }

    void UpdateActive()
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject.activeInHierarchy);
        if (now != _activeInHierarchy) Propagate(now);
    }

    void Propagate(bool now)
    {
        _activeInHierarchy = now;
        // A hook below may switch this object (or an ancestor) back; the nested change then did all the work,
        // and this pass stops rather than carry on with a state that no longer holds.
        // A copy of the components (a component's OnEnable may add components), in an array lent by the shared pool:
        // switching a course or a screen on or off copies hundreds of lists, and allocates none.
        int n = _components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            _components.CopyTo(snapshot);
            for (int i = 0; i < n; i++)
            {
                if (_activeInHierarchy != now) return;
                var c = snapshot[i];
                if (c.destroyed) continue;
                if (now) engine.ActivateComponent(c); else engine.DeactivateComponent(c);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, clearArray: true); }
        for (int i = 0; i < transform.childCount; i++)
        {
            if (_activeInHierarchy != now) return;
            var child = transform.GetChild(i).gameObject;
            bool childNow = now && child._activeSelf;
            if (childNow != child._activeInHierarchy) child.Propagate(childNow);
        }
    }
}
