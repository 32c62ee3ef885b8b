using System.Numerics;
using Stuntway.Platform.Ads;
using Stuntway.Platform.Analytics;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Headless;

public sealed class HeadlessOptions
{
    public IPrefsStore? prefs;
    public int randomSeed = 12345;
    public bool logToConsole;
    public string? logFile;
    /// <summary>System memory the device reports, in MB; null keeps the real value.</summary>
    public int? memoryMB;
    /// <summary>Installs the scripted advert service and the in-memory analytics recorder (tests). The app's
    /// headless run turns this off and installs the real desktop services instead.</summary>
    public bool scriptedServices = true;
}
