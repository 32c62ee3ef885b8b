using System.Numerics;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

/// <summary>
/// Runs the engine without a window on a manual clock: tests say how much real time passes and at what
/// frame rate, press keys and buttons, and read the log, analytics and advert requests.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine.GameEngine Engine { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Opened web addresses (the system opener is never called headless).</summary>
    public List<string> OpenedUrls { get; } = new();
    readonly ScriptedAdService? ads;
    readonly AnalyticsRecorder? analytics;
    /// <summary>The scripted advert service: records every request and answers rewarded videos as scripted.</summary>
    public ScriptedAdService Ads => ads ?? throw new InvalidOperationException(NoScripted);
    /// <summary>Analytics events, in the order they were logged.</summary>
    public AnalyticsRecorder Analytics => analytics ?? throw new InvalidOperationException(NoScripted);
    public IReadOnlyList<string> AnalyticsEvents => Analytics.Events;
    public IReadOnlyList<AdRequest> AdRequests => Ads.Requests;
    const string NoScripted = "this host was made without scripted services (HeadlessOptions.scriptedServices is false)";

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Engine = new Engine.GameEngine(new EngineOptions
        {
            prefs = options.prefs,
            randomSeed = options.randomSeed,
            logToConsole = options.logToConsole,
            logFile = options.logFile,
            input = Input,
            installSystems = PlatformSystems.Install,
        });
        if (options.memoryMB is int mb) Engine.Device.systemMemoryMB = mb;
        Engine.Device.urlOpener = OpenedUrls.Add;
        if (options.scriptedServices)
        {
            Engine.SetService<IAdProvider>(ads = new ScriptedAdService());
            Engine.SetService<IAnalyticsSink>(analytics = new AnalyticsRecorder());
        }
    }

    public double RealTime => Engine.Clock.realTime;
    /// <summary>The engine's time scale, set as the game sets it (the last writer wins).</summary>
    public float TimeScale
    {
        get => Engine.Clock.timeScale;
        set { if (Stuntway.Platform.Engine.GameEngine.TryCurrent != Engine) throw new InvalidOperationException("this host's engine is not the current one"); Time.timeScale = value; }
    }
    public double GameTime => Engine.Clock.gameTime;
    public IReadOnlyList<LogEntry> LogEntries => Engine.Log.Entries;
    public bool Logged(string message) => Engine.Log.Contains(message);

    /// <summary>Loads a scene at once, as the app does at start-up.</summary>
    public void Load(int buildIndex) => Engine.Scenes.LoadSceneNow(buildIndex);

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(double realSeconds = 1.0 / 60.0) => Engine.Frame(realSeconds);

    /// <summary>Runs whole frames at <paramref name="fps"/> until <paramref name="realSeconds"/> have passed.</summary>
    public void AdvanceReal(double realSeconds, int fps = 60)
    {
        long frames = (long)Math.Round(realSeconds * fps);
        double dt = 1.0 / fps;
        for (long i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames at <paramref name="fps"/> until the game clock has moved by <paramref name="gameSeconds"/>.
    /// Fails (throws, so the test fails with the message) when that takes more than <paramref name="maxRealSeconds"/>
    /// of real time, as it does while the game is paused or slowed nearly to a stop.</summary>
    public void AdvanceGame(double gameSeconds, int fps = 60, double maxRealSeconds = 600)
    {
        double start = Engine.Clock.gameTime;
        double target = start + gameSeconds - 1e-9;
        double startReal = Engine.Clock.realTime;
        double dt = 1.0 / fps;
        while (Engine.Clock.gameTime < target)
        {
            if (Engine.Clock.realTime - startReal > maxRealSeconds)
                throw new TimeoutException($"AdvanceGame({gameSeconds}): the game clock moved only {Engine.Clock.gameTime - start:0.###} game seconds " +
                                           $"in {maxRealSeconds} real seconds (time scale {Engine.Clock.timeScale})");
            Engine.Frame(dt);
        }
    }

    /// <summary>Runs frames at <paramref name="fps"/> until <paramref name="condition"/> holds. Fails (throws, so the
    /// test fails with a message that quotes the condition) when it does not hold within <paramref name="maxRealSeconds"/>
    /// of real time. Returns the real seconds it took.</summary>
    public double RunUntil(Func<bool> condition, double maxRealSeconds = 60, int fps = 60,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        double start = Engine.Clock.realTime;
        long frames = 0;
        while (!condition())
        {
            if (Engine.Clock.realTime - start > maxRealSeconds)
                throw new TimeoutException($"RunUntil: {what} did not hold within {maxRealSeconds} real seconds ({frames} frames at {fps} a second; " +
                                           $"game time {Engine.Clock.gameTime:0.###}, time scale {Engine.Clock.timeScale})");
            Engine.Frame(1.0 / fps);
            frames++;
        }
        return Engine.Clock.realTime - start;
    }

    /// <summary>The back key goes down on the next frame, which is run.</summary>
    public void PressBack() { Input.Tap(Key.Escape); Frame(); }

    /// <summary>Taps a key on the next frame, which is run.</summary>
    public void TapKey(Key k) { Input.Tap(k); Frame(); }

    public void SetMemory(int mb) => Engine.Device.systemMemoryMB = mb;

    public void Dispose() => Engine.Dispose();
}
