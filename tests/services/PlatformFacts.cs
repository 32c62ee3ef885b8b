namespace Stuntway.Tests.Services;

/// <summary>A test of something only Linux has (named pipes, statx, X displays); skipped elsewhere with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "needs Linux"; }
}

/// <summary>A test of Unix file modes; skipped on Windows with the reason.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute() { if (OperatingSystem.IsWindows()) Skip = "file modes are a Unix matter"; }
}
