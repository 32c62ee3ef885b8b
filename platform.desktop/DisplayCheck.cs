using System.Runtime.InteropServices;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. The window library ends the whole process (a segmentation fault) when it cannot
/// reach a display: with DISPLAY unset, with a DISPLAY it cannot parse ("garbage", ":abc"), with one nobody answers
/// on ("localhost:0"), or in a Wayland-only session (the library draws through X only; XWayland gives it one).
/// So on Linux this opens and closes an X connection first, through the X library itself, which fails cleanly.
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

    /// <summary>Opens and closes a connection to the X display; null when that worked, else what went wrong.</summary>
    public static string? TryOpenX(string display)
    {
        try
        {
            var d = XOpenDisplay(System.Text.Encoding.UTF8.GetBytes(display + "\0"));
            if (d == IntPtr.Zero) return "cannot be opened (no X server answers there, or it is not a display name such as :0)";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "cannot be checked: the X library (libX11.so.6) is missing";
        }
    }
}
