using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

public sealed class AnalyticsSettings
{
    /// <summary>False: events are dropped and no file is written.</summary>
    public bool enabled = true;
    /// <summary>The JSON-lines file's name in the data folder (a full path only from code); null: the data folder's analytics file.</summary>
    public string? file;
}
