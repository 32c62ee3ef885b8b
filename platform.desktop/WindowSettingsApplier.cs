using Raylib_cs;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Keeps the window in step with the engine's <see cref="WindowSettings"/>: each frame it applies what the game
/// changed there (full screen, the window's size, the frame cap or vertical sync, the frame-time graph) and writes
/// back what the player changed at the window (F11 or Alt+Enter, F3, the window's edge). Only the game's own window
/// follows them (<see cref="DesktopOptions.followWindowSettings"/>); a benchmark's window keeps its options.
/// </summary>
internal sealed class WindowSettingsApplier
{
    readonly WindowSettings settings;
    readonly FrameTimes frameTimes;
    readonly FramePacer pacer;
    int seenVersion = -1, seenRequests;
    bool fullScreen;
    int cap = int.MinValue;

    public WindowSettingsApplier(WindowSettings settings, FrameTimes frameTimes, FramePacer pacer, bool startedFullScreen)
    {
        this.settings = settings;
        this.frameTimes = frameTimes;
        this.pacer = pacer;
        fullScreen = startedFullScreen;
        // A window opened full screen (--fullscreen) is full screen in the settings too, not switched back.
        if (startedFullScreen) settings.fullScreen = true;
        // The window opened at the size kept in the settings; only later requests move it.
        seenRequests = settings.sizeRequests;
    }

    /// <summary>F11 or Alt+Enter: full screen on or off, through the settings (so the game keeps the choice).</summary>
    public void ToggleFullScreen() => settings.fullScreen = !settings.fullScreen;
    /// <summary>F3: the frame-time graph on or off, through the settings.</summary>
    public void ToggleFrameGraph() => settings.frameGraph = !settings.frameGraph;

    /// <summary>Called once a frame before the window's size is read.</summary>
    public void Frame()
    {
        if (settings.version != seenVersion)
        {
            seenVersion = settings.version;
            if (settings.frameCap != cap)
            {
                cap = settings.frameCap;
                var (vsync, fps) = WindowSettings.Pacing(cap);
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                pacer.targetFps = fps;
            }
            if (settings.fullScreen != fullScreen)
            {
                fullScreen = settings.fullScreen;
                Raylib.ToggleBorderlessWindowed();
            }
            frameTimes.graphShown = settings.frameGraph;
            if (settings.sizeRequests != seenRequests)
            {
                seenRequests = settings.sizeRequests;
                int monitor = Raylib.GetCurrentMonitor();
                int w = Math.Clamp(settings.windowWidth, 640, Math.Max(640, Raylib.GetMonitorWidth(monitor)));
                int h = Math.Clamp(settings.windowHeight, 360, Math.Max(360, Raylib.GetMonitorHeight(monitor)));
                if (!fullScreen && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())) Raylib.SetWindowSize(w, h);
            }
        }
        // The player's own resizing of the window is kept as its size (not the full screen's).
        if (!fullScreen && Raylib.IsWindowResized())
            settings.ReportWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
