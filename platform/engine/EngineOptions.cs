namespace Stuntway.Platform.Engine;

public sealed class EngineOptions
{
    public IPrefsStore? prefs;
    public int randomSeed = Environment.TickCount;
    public bool logToConsole = true;
    public string? logFile;
    public IInputBackend? input;
    /// <summary>Installs the systems that live above the engine layer (adverts, tweens) with
    /// <see cref="GameEngine.InstallSystem"/>, while the engine is made. The headless host and the app pass the
    /// platform's installer; an engine made without one has no advert events and no tweens.</summary>
    public Action<GameEngine>? installSystems;
}
