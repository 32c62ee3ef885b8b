using System.Diagnostics;

namespace Stuntway.Platform.Engine;

/// <summary>The device of the current engine.</summary>
public static class Device
{
    static DeviceState S => GameEngine.Current.Device;
    public static int systemMemorySize => S.systemMemoryMB;
    /// <summary>Whether a window draws the frames (see <see cref="DeviceState.drawsFrames"/>).</summary>
    public static bool drawsFrames => S.drawsFrames;
    public static void Vibrate() => S.Vibrate();
    public static bool OpenURL(string url) => S.OpenURL(url);
    public static void Quit() => S.Quit();
}
