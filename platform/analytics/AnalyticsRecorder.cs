using System.Text.Json;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Analytics;

/// <summary>Keeps events in memory, in the order they were logged (tests, headless runs).</summary>
public sealed class AnalyticsRecorder : IAnalyticsSink
{
    /// <summary>Room for the events of a session of play up front, so recording one does not grow the list.</summary>
    readonly List<string> events = new(256);
    public IReadOnlyList<string> Events => events;
    public void Record(string name) => events.Add(name);
    public int CountOf(string name) => events.Count(e => e == name);
    public void Clear() => events.Clear();
}
