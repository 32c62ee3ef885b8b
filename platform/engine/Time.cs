namespace Stuntway.Platform.Engine;

/// <summary>Time of the current engine.</summary>
public static class Time
{
    static EngineClock C => GameEngine.Current.Clock;
    /// <summary>The global time scale; the last writer wins. Negative values are taken as 0.</summary>
    public static float timeScale { get => C.timeScale; set => C.SetTimeScale(value); }
    /// <summary>Game seconds of the last frame (or of the fixed step while in one).</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    /// <summary>Real seconds of the last frame.</summary>
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.SetFixedDeltaTime(value); }
    /// <summary>Game seconds since the engine started.</summary>
    public static float time => (float)C.gameTime;
    public static double timeAsDouble => C.gameTime;
    /// <summary>Real seconds since the engine started.</summary>
    public static float realtimeSinceStartup => (float)C.realTime;
    public static float unscaledTime => (float)C.realTime;
    public static long frameCount => C.frameCount;
}
