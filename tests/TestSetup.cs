// Test classes run in parallel, each class its tests one after another. Every class that makes an engine (a
// HeadlessHost, a GameEngine, a fixture or the app run in this process) or touches the other process-wide state the
// engine's tests read (the course library's folder, the data folder override) is in the "engine" collection, whose
// tests run one at a time: there is one current engine a process. EngineCollectionTests finds a class that is not.

namespace Stuntway.Tests;

/// <summary>The tests that share the process-wide current engine (<c>GameEngine.Current</c>) and the statics around
/// it: they run one at a time, beside the classes that need none of it.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}

/// <summary>The tests that run the app in a window of its own process: one window at a time, so that a window run,
/// timed in real seconds, does not share the cores with the other windows as well as with the engine tests.</summary>
[CollectionDefinition(Name)]
public sealed class AppWindowCollection
{
    public const string Name = "app windows";
}
