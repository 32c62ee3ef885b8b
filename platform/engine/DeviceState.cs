using System.Diagnostics;

namespace Stuntway.Platform.Engine;

/// <summary>The machine the game runs on: memory, vibration, web addresses, quitting.</summary>
public sealed class DeviceState
{
    readonly GameEngine engine;
    internal DeviceState(GameEngine e) { engine = e; systemMemoryMB = ReadSystemMemoryMB(); }

    /// <summary>System memory in MB; the real value unless a test or an option sets it.</summary>
    public int systemMemoryMB;

    /// <summary>Whether a window draws every frame (the desktop host sets it): then the real time between frames
    /// is what the picture costs, and the game may lower its quality when frames come too slowly. Off without a
    /// window, where frames take what the caller gives them.</summary>
    public bool drawsFrames;

    /// <summary>Whether the game's window has the keyboard focus (the desktop host keeps it up to date; true without a
    /// window).</summary>
    public bool windowFocused = true;

    /// <summary>Called on vibration with the duration in seconds (the view's shake, <see cref="ViewShake"/>, starts by itself).</summary>
    public event Action<float>? Vibrated;

    /// <summary>Opens a web address; the default hands it to the system's opener. Tests replace it.</summary>
    public Action<string> urlOpener = OpenWithSystem;

    /// <summary>Raised with an http or https address that could not be opened (no opener on the machine, or it failed
    /// to start), so the player can be shown the address instead of nothing (<see cref="LinkNotice"/>).</summary>
    public event Action<string>? UrlNotOpened;

    /// <summary>Puts text on the machine's clipboard; null where there is none (headless runs).</summary>
    public Action<string>? clipboardWriter;

    public bool quitRequested { get; private set; }
    public event Action? Quitting;

    /// <summary>There is no vibration motor on the desktop: a log line, a short shake of the view (unless switched
    /// off, see <see cref="ViewShake.enabled"/>) and the hook.</summary>
    public void Vibrate(float seconds = 0.4f)
    {
        Log.Debug("Vibrate");
        engine.GetService<RenderWorld>()?.shake.Start(seconds, engine.Clock.realTime);
        if (Vibrated == null) return;
        foreach (var handler in Vibrated.GetInvocationList())
        {
            try { ((Action<float>)handler)(seconds); }
            catch (Exception ex) { Log.Exception(ex, "Vibration handler"); }
        }
    }

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"Refused to open address \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            urlOpener(uri.AbsoluteUri);
            Log.Info($"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            try { UrlNotOpened?.Invoke(uri.AbsoluteUri); }
            catch (Exception hookFault) { Log.Exception(hookFault, "Address not opened"); }
            return false;
        }
    }

    /// <summary>Saves the preferences and asks the host to stop after this frame.</summary>
    public void Quit()
    {
        if (quitRequested) return;
        Log.Info("Quit requested");
        try { engine.Prefs.Save(); }
        catch (Exception ex) { Log.Warning($"Saving preferences before quitting failed: {ex.Message}"); }
        quitRequested = true;
        Quitting?.Invoke();
    }

    static void OpenWithSystem(string url)
    {
        // One argument, never through a shell.
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{opener} did not start");
        // The opener's chatter is read and dropped: a pipe nobody reads could fill and stall it.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.EnableRaisingEvents = true;
        p.Exited += static (sender, _) => ((Process)sender!).Dispose();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    static int ReadSystemMemoryMB()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:"))
                    {
                        var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                        return (int)(kb / 1024);
                    }
            }
        }
        catch { /* fall back below */ }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}
