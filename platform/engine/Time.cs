namespace Stuntway.Platform.Engine;

/// <summary>The engine's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class EngineClock
{
    float _timeScale = 1f;
    public float timeScale { get => _timeScale; set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }
    public float deltaTime;
    public float unscaledDeltaTime;
    public double gameTime;
    public double realTime;
    public float fixedDeltaTime = 0.01f;
    public int maxFixedStepsPerFrame = 8;
    public long frameCount;
    public long fixedStepCount;
    public double fixedAccumulator;
    /// <summary>How far the game clock is between the last physics state and the next (0..1), for smooth drawing.</summary>
    public float fixedAlpha;
    public bool inFixedStep;
}

/// <summary>Time of the current engine.</summary>
public static class Time
{
    static EngineClock C => GameEngine.Current.Clock;
    /// <summary>The global time scale; the last writer wins. Negative values are taken as 0.</summary>
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    /// <summary>Game seconds of the last frame (or of the fixed step while in one).</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    /// <summary>Real seconds of the last frame.</summary>
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = Math.Max(0.001f, value); }
    /// <summary>Game seconds since the engine started.</summary>
    public static float time => (float)C.gameTime;
    public static double timeAsDouble => C.gameTime;
    /// <summary>Real seconds since the engine started.</summary>
    public static float realtimeSinceStartup => (float)C.realTime;
    public static float unscaledTime => (float)C.realTime;
    public static long frameCount => C.frameCount;
}
