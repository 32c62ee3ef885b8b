using System.Diagnostics;
using Raylib_cs;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Desktop;

public sealed class DesktopOptions
{
    public string title = "Stuntway";
    public int width = 1280, height = 720;
    public bool fullscreen;
    public bool vsync = true;
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int fpsCap = 60;
    /// <summary>Quality level to start with (null keeps the engine's).</summary>
    public int? quality;
    /// <summary>A TTF file for the interface; null looks for a system font.</summary>
    public string? fontPath;
    /// <summary>Save a PNG here after <see cref="screenshotAfter"/> real seconds, then stop.</summary>
    public string? screenshotPath;
    public double screenshotAfter = 3.0;
    /// <summary>Where F12 screenshots go.</summary>
    public string? screenshotFolder;
    /// <summary>Show the frame-time graph from the start (F3 switches it).</summary>
    public bool showFrameGraph;
    /// <summary>Stop after this many real seconds (benchmarks and tests); null runs until the window closes.</summary>
    public double? runSeconds;
    /// <summary>The window's icon: square RGBA pixels, rows from the top (null keeps the system's).</summary>
    public byte[]? iconRgba;
    public int iconSize;
    /// <summary>The window follows the engine's <see cref="WindowSettings"/> (the game's settings) and writes back
    /// what the player changes at it; off, it keeps these options (benchmarks).</summary>
    public bool followWindowSettings;
}
