using System.Reflection;

namespace Stuntway.Platform.Engine;

/// <summary>The game's version, "1.0.0+abc1234": the latest release tag and the commit it was built from (set for
/// every assembly at build time, see Directory.Build.targets). Shown on the main menu, in --version, in the log's
/// first line and in the headless summary, and kept in the run files the game writes.</summary>
public static class BuildVersion
{
    public static string Text { get; } =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.1.0+unknown";

    /// <summary>The release part alone ("1.0.0").</summary>
    public static string Release => Text.Split('+')[0];
}
