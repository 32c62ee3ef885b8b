using System.Net.Sockets;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. The window library ends the whole process when there is no display, so this
/// runs first: on Linux it looks for DISPLAY (and tries to reach a local X server's socket) or WAYLAND_DISPLAY.
/// </summary>
public static class DisplayCheck
{
    public static bool Available(out string reason) => Available(Environment.GetEnvironmentVariable, out reason);

    public static bool Available(Func<string, string?> env, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var wayland = env("WAYLAND_DISPLAY");
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            reason = "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless, or run under xvfb-run";
            return false;
        }
        if (!string.IsNullOrEmpty(x) && LocalXServerMissing(x))
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            reason = $"no X server answers on DISPLAY={x}; start one (or run under xvfb-run) or use --headless";
            return false;
        }
        return true;
    }

    /// <summary>True only when DISPLAY names a local server (":N") whose socket cannot be reached.</summary>
    static bool LocalXServerMissing(string display)
    {
        // Only ":N" and "unix:N" forms are checked; remote displays are left to the window library.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        if (host.Length > 0 && host != "unix") return false;
        var num = display[(colon + 1)..];
        int dot = num.IndexOf('.');
        if (dot >= 0) num = num[..dot];
        if (!int.TryParse(num, out int n)) return false;
        var path = $"/tmp/.X11-unix/X{n}";
        if (TryConnect(path) || TryConnect("\0" + path)) return false;
        return true;
    }

    static bool TryConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception) { return false; }
    }
}
