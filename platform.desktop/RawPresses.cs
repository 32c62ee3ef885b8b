using System.Runtime.InteropServices;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the X server reports them, on a connection of its own (the X input
/// extension's raw events, which any number of clients may listen to). The window library keeps only the button's
/// state at the end of each event poll, so a press and release that both fall between two frames never show in it;
/// these counts do. Nothing is counted where there is no X server with the extension (Windows, macOS, Wayland
/// without X): there the click stays as short as the library can see.
/// </summary>
public sealed unsafe class RawPresses : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    IntPtr display;
    readonly int opcode;
    readonly byte[] eventBuffer = new byte[192]; // an XEvent

    RawPresses(IntPtr display, int opcode) { this.display = display; this.opcode = opcode; }

    /// <summary>Starts listening, or returns null when the X server or its input extension is not there.</summary>
    public static RawPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new RawPresses(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int TakeLeftPresses()
    {
        if (display == IntPtr.Zero) return 0;
        int n = 0;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
                if (XGetEventData(display, ev) == 0) continue;
                // XIRawEvent: evtype at 36, detail (the button) at 56.
                byte* data = *(byte**)(ev + 48);
                if (*(int*)(ev + 36) == XI_RawButtonPress && data != null && *(int*)(data + 56) == 1) n++;
                XFreeEventData(display, ev);
            }
        }
        return n;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
