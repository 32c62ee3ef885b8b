namespace Stuntway.Platform.Engine;

/// <summary>Base of game objects and components: naming, destruction and scene-wide queries.</summary>
public abstract class EngineObject
{
    public abstract string name { get; set; }

    /// <summary>True once destroyed (at the end of the frame in which Destroy was called).</summary>
    public bool destroyed { get; internal set; }
    /// <summary>True from a Destroy without delay until the end of the frame, when <see cref="destroyed"/> becomes true.</summary>
    public bool destroyPending { get; internal set; }

    /// <summary>Destroys an object or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) { if (obj != null) GameEngine.Current.QueueDestroy(obj, 0f); }

    /// <summary>Destroys an object or a component after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay) { if (obj != null) GameEngine.Current.QueueDestroy(obj, delay); }

    /// <summary>Marks a root object so that it survives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.survivesSceneLoad = true;
    }

    public static T? FindObjectOfType<T>() where T : Component => GameEngine.Current.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : Component => GameEngine.Current.FindObjectsOfType<T>();
    public static void FindObjectsOfType<T>(List<T> into) where T : Component => GameEngine.Current.FindObjectsOfType(into);

    /// <summary>Null-safe "is alive" test: false for null and for destroyed objects.</summary>
    public static bool Alive(EngineObject? obj) => obj != null && !obj.destroyed;

    public override string ToString() => $"{GetType().Name} '{name}'";
}
