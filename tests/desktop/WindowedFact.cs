using Stuntway.Platform.Desktop;

namespace Stuntway.Tests.Desktop;

/// <summary>A test that opens a window: skipped, with the reason, when there is no display to open it on.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!DisplayCheck.Available(out var why)) Skip = $"needs a display: {why}";
    }
}
