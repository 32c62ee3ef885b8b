namespace Stuntway.Platform.Engine;

/// <summary>
/// What the window should be, for one engine (<see cref="For"/>): full screen or not, its size as a window, the frame
/// cap or vertical sync, and whether the frame-time graph shows. The game's settings write here; the desktop host
/// applies each change to its window from the next frame, and writes back what the player changed at the window
/// itself (F11, F3, dragging its edge), so both sides keep one account of it. Without a window nothing applies it,
/// and it only holds the values.
/// </summary>
public sealed class WindowSettings
{
    /// <summary><see cref="frameCap"/>: frames wait for the screen's refresh (vertical sync).</summary>
    public const int VerticalSync = 0;
    /// <summary><see cref="frameCap"/>: no cap and no vertical sync.</summary>
    public const int Unlimited = -1;

    int cap = 60;
    bool full, graph;
    int width, height;

    /// <summary>The engine's window settings (made on first use).</summary>
    public static WindowSettings For(GameEngine engine) => engine.Local<WindowSettings>();

    /// <summary>Counts every change, so a host applies only what changed since it last looked.</summary>
    public int version { get; private set; }
    /// <summary>Counts the sizes asked for with <see cref="RequestWindowSize"/> (a size the host reports is not one).</summary>
    public int sizeRequests { get; private set; }

    /// <summary>Raised after any change, from either side.</summary>
    public event Action? Changed;

    /// <summary>Frames a second at most (30, 60, 120, ...), <see cref="VerticalSync"/> or <see cref="Unlimited"/>.</summary>
    public int frameCap { get => cap; set { if (value < Unlimited) value = Unlimited; if (cap != value) { cap = value; Bump(); } } }
    public bool fullScreen { get => full; set { if (full != value) { full = value; Bump(); } } }
    public bool frameGraph { get => graph; set { if (graph != value) { graph = value; Bump(); } } }
    /// <summary>The window's size when it is a window, in pixels (0 while none is known).</summary>
    public int windowWidth => width;
    public int windowHeight => height;

    /// <summary>Asks for the window to take this size (in a window; kept for when full screen ends).</summary>
    public void RequestWindowSize(int w, int h)
    {
        width = Math.Max(0, w);
        height = Math.Max(0, h);
        sizeRequests++;
        Bump();
    }

    /// <summary>The host says what size the window has now (the player dragged its edge).</summary>
    public void ReportWindowSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w;
        height = h;
        Bump();
    }

    /// <summary>What a frame cap means for the window: whether frames wait for vertical sync, and the frames a second
    /// to hold to (0: as many as come).</summary>
    public static (bool vsync, int targetFps) Pacing(int frameCap) => frameCap switch
    {
        VerticalSync => (true, 0),
        <= Unlimited => (false, 0),
        _ => (false, frameCap),
    };

    void Bump()
    {
        version++;
        Changed?.Invoke();
    }
}
