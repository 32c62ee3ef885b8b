using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>
/// Named events of the current engine. The sink is the engine's <see cref="IAnalyticsSink"/> service, installed by
/// whoever made the engine (the app writes JSON lines, the tests record in memory). An engine without one gets
/// <see cref="NoAnalytics"/>, which drops the events and says so once in the log.
/// </summary>
public static class AnalyticsService
{
    public static IAnalyticsSink Sink
    {
        get
        {
            var e = Engine.GameEngine.Current;
            var s = e.GetService<IAnalyticsSink>();
            if (s == null)
            {
                s = new NoAnalytics();
                e.SetService(s);
                e.Log.Write(LogLevel.Warning, NoAnalytics.Warning);
            }
            return s;
        }
    }

    public static void logEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("Analytics event without a name ignored"); return; }
        Sink.Record(name);
    }
}
