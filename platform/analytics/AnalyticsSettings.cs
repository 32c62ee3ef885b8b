using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

public sealed class AnalyticsSettings
{
    /// <summary>False: events are dropped and no file is written.</summary>
    public bool enabled = true;
    /// <summary>The JSON-lines file; null: the analytics file of the data folder.</summary>
    public string? file;
}
