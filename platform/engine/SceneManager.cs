namespace Stuntway.Platform.Engine;

/// <summary>Scenes by build index; each is built by a registered builder.</summary>
public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly Dictionary<int, Action<GameEngine>> builders = new();
    internal int? pending;
    /// <summary>True while a load tears down the old scene and builds the new one.</summary>
    internal bool loading;

    internal SceneManager(GameEngine e) { engine = e; }

    /// <summary>Index of the active scene, -1 before the first load.</summary>
    public int activeSceneIndex { get; internal set; } = -1;
    /// <summary>Counts scene loads; objects remember the load that made them.</summary>
    public int generation { get; internal set; }
    public int loadCount => generation;
    public bool loadPending => pending.HasValue;

    public void Register(int buildIndex, Action<GameEngine> builder) => builders[buildIndex] = builder;
    public bool IsRegistered(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not in the build");
            return;
        }
        pending = buildIndex;
    }

    internal Action<GameEngine> BuilderFor(int index) => builders[index];

    /// <summary>Loads a scene now (host start-up): same as a load at the end of a frame. Asked for while a scene
    /// is loading (from a builder, Awake or OnDestroy), it waits for the end of the frame like <see cref="LoadScene"/>,
    /// so one load never runs inside another.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        if (!loading) engine.ApplyPendingSceneLoad();
    }
}
