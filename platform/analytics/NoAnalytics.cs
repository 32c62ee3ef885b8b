using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>What an engine without an installed analytics service uses: events are dropped.</summary>
public sealed class NoAnalytics : IAnalyticsSink
{
    public const string Warning = "No analytics service is installed: events are dropped";
    public void Record(string name) { }
}
