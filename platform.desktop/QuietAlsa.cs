using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// The Linux sound library prints its own complaints straight to the terminal (about thirty lines when the machine
/// has no sound card) before the game can say "no sound device" once. This hands it a handler that drops them;
/// the window library's own warnings are held back around opening the device (see <see cref="DesktopAudio"/>).
/// </summary>
internal static unsafe class QuietAlsa
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(IntPtr handler);

    // The library's handler takes a format and its arguments; this one reads none of them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing prints
    }
}
