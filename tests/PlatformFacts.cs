namespace Stuntway.Tests;

/// <summary>A table of cases whose rules hold on Linux only: skipped, with the reason, on other systems.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute(string why)
    {
        if (!OperatingSystem.IsLinux()) Skip = $"Linux only: {why}";
    }
}
