using System.Runtime.InteropServices;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. The window library ends the whole process (a segmentation fault) when it cannot
/// reach a display: with DISPLAY unset, with a DISPLAY it cannot parse ("garbage", ":abc"), with one nobody answers
/// on ("localhost:0"), or in a Wayland-only session (the library draws through X only; XWayland gives it one).
/// So on Linux this opens an X connection first, through the X library itself, which fails cleanly; the connection
/// is kept until the window is open (<see cref="Release"/>).
/// </summary>
public static class DisplayCheck
{
    public static bool Available(out string reason) => Available(Environment.GetEnvironmentVariable, TryOpenX, out reason);

    /// <summary>The check with its two inputs given: the environment, and a way to open an X display
    /// (returns null when it opened and closed, else why not).</summary>
    public static bool Available(Func<string, string?> env, Func<string, string?> openX, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            reason = string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless, or run under xvfb-run"
                : "this is a Wayland session without X (DISPLAY is unset); the game's window needs XWayland, or use --headless";
            return false;
        }
        var problem = openX(x);
        if (problem == null) return true;
        reason = $"no display to open a window on: DISPLAY={x} {problem}; start an X server (or run under xvfb-run) or use --headless";
        return false;
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    static extern IntPtr XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    static extern int XCloseDisplay(IntPtr display);

    static readonly object gate = new();
    static IntPtr held;

    /// <summary>Closes the connection the check opened; called once the window is open (or was not opened).</summary>
    public static void Release()
    {
        lock (gate)
        {
            if (held == IntPtr.Zero) return;
            XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    /// <summary>"[host]:N[.S]" with a number N.</summary>
    static bool LooksLikeDisplay(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var num = display[(colon + 1)..];
        int dot = num.IndexOf('.');
        if (dot >= 0) num = num[..dot];
        return num.Length > 0 && num.All(char.IsAsciiDigit);
    }

    /// <summary>Opens and closes a connection to the X display; null when that worked, else what went wrong.</summary>
    public static string? TryOpenX(string display)
    {
        try
        {
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            // An X server that has just lost its last client resets itself and refuses connections for a moment
            // (a window closed just before): a display that looks like one is tried for half a second.
            int tries = LooksLikeDisplay(display) ? 10 : 1;
            for (int i = 0; i < tries; i++)
            {
                if (i > 0) Thread.Sleep(50);
                var d = XOpenDisplay(name);
                if (d == IntPtr.Zero) continue;
                // Held until the window is made: closing the only connection would make such a server reset
                // just as the window library connects.
                lock (gate)
                {
                    if (held != IntPtr.Zero) XCloseDisplay(held);
                    held = d;
                }
                return null;
            }
            return "cannot be opened (no X server answers there, or it is not a display name such as :0)";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "cannot be checked: the X library (libX11.so.6) is missing";
        }
    }
}
