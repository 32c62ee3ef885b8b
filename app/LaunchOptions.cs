using System.Globalization;

namespace Stuntway.App;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>Game mode: 0 Racing, 1 DoduZoro (with --level).</summary>
    public int? Mode { get; init; }
    public int? Level { get; init; }
    public int? Car { get; init; }
    public string? PrefsPath { get; init; }
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Real seconds after start for the screenshot.</summary>
    public double ScreenshotAfter { get; init; } = 3.0;
    public bool Headless { get; init; }
    /// <summary>Game seconds a headless run lasts.</summary>
    public double? Seconds { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>Lines about the car to stdout for a driving script.</summary>
    public bool Telemetry { get; init; }
    /// <summary>A recorded run to play (its level and car come from the file).</summary>
    public string? Replay { get; init; }
    public string? Bench { get; init; }
    /// <summary>A course file to check and prove with the autopilot (--check-course).</summary>
    public string? CheckCourse { get; init; }
    /// <summary>A course file to play straight away (--course).</summary>
    public string? Course { get; init; }
    public bool Demo { get; init; }
    public bool Sandbox { get; init; }
    public int? Quality { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>True when a level is to be started straight away.</summary>
    public bool StartsLevel => Mode.HasValue;

    /// <summary>True when a course file is to be played straight away.</summary>
    public bool StartsCourse => Course != null;
}
