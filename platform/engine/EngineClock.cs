namespace Stuntway.Platform.Engine;

/// <summary>
/// The engine's clocks. Game time follows the time scale; real time does not. Only the engine moves them, once a
/// frame: everyone else reads them. The game changes the time scale and the fixed step through <see cref="Time"/>;
/// tests say how much real time passes through the headless host.
/// </summary>
public sealed class EngineClock
{
    float _timeScale = 1f;
    public float timeScale => _timeScale;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double gameTime { get; private set; }
    public double realTime { get; private set; }
    public float fixedDeltaTime { get; private set; } = 0.01f;
    public int maxFixedStepsPerFrame => 8;
    public long frameCount { get; private set; }
    public long fixedStepCount { get; private set; }
    public double fixedAccumulator { get; private set; }
    /// <summary>How far the game clock is between the last physics state and the next (0..1), for smooth drawing.</summary>
    public float fixedAlpha { get; private set; }
    public bool inFixedStep { get; private set; }

    /// <summary>Negative and NaN scales are taken as 0.</summary>
    internal void SetTimeScale(float value) => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    internal void SetFixedDeltaTime(float value) => fixedDeltaTime = Math.Max(0.001f, value);

    /// <summary>Starts a frame of <paramref name="realDelta"/> real seconds: both clocks move and the game
    /// seconds join the fixed-step backlog.</summary>
    internal void BeginFrame(double realDelta)
    {
        frameCount++;
        unscaledDeltaTime = (float)realDelta;
        deltaTime = (float)(realDelta * _timeScale);
        realTime += realDelta;
        gameTime += deltaTime;
        fixedAccumulator += deltaTime;
    }

    /// <summary>Whether a fixed step is due; if so the clock is inside it until <see cref="EndFixedStep"/>.</summary>
    internal bool BeginFixedStep(int stepsThisFrame)
    {
        if (fixedAccumulator < fixedDeltaTime || stepsThisFrame >= maxFixedStepsPerFrame) return false;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep()
    {
        inFixedStep = false;
        fixedAccumulator -= fixedDeltaTime;
        fixedStepCount++;
    }

    /// <summary>After the frame's steps: steps beyond the cap are dropped, not carried (a backlog of a whole step
    /// would run at the next frame even at time scale 0, when no step may be taken).</summary>
    internal void EndFixedSteps()
    {
        float fdt = fixedDeltaTime;
        if (fixedAccumulator >= fdt) fixedAccumulator %= fdt;
        fixedAlpha = (float)Math.Clamp(fixedAccumulator / fdt, 0.0, 1.0);
    }
}
