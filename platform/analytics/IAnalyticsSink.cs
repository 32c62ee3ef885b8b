using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>Where named analytics events go.</summary>
public interface IAnalyticsSink
{
    void Record(string name);
}
