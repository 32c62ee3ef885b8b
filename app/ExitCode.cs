namespace Stuntway.App;

/// <summary>Exit codes of the app.</summary>
public static class ExitCode
{
    public const int Ok = 0;
    /// <summary>The run itself failed: no display, a course that does not load, a failed benchmark.</summary>
    public const int Failed = 1;
    /// <summary>An unknown, malformed or conflicting option.</summary>
    public const int BadOption = 2;
    /// <summary>The option asks for something this copy of the game does not have (benchmarks outside the source
    /// tree, a scene that cannot be built).</summary>
    public const int NotAvailable = 3;
}
