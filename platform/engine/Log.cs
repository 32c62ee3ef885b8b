using System.Runtime.CompilerServices;

namespace Stuntway.Platform.Engine;

/// <summary>The log of the current engine. Works before any engine exists (console only). A line given as an
/// interpolated string is formatted into the log's buffer (<see cref="LogLine"/>), not into a new string.</summary>
public static class Log
{
    static LogBook? B => GameEngine.TryCurrent?.Log;
    /// <summary>A fixed event line of the game: in the log file, not on the console.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Debug(ref LogLine message) => Write(LogLevel.Debug, ref message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Info(ref LogLine message) => Write(LogLevel.Info, ref message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Warning(ref LogLine message) => Write(LogLevel.Warning, ref message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(ref LogLine message) => Write(LogLevel.Error, ref message);
    /// <summary>A line whose numbers are written in <paramref name="provider"/>'s culture
    /// (<c>Log.Debug(CultureInfo.InvariantCulture, $"...")</c>).</summary>
    public static void Debug(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLine message) => Write(LogLevel.Debug, ref message);
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLine message) => Write(LogLevel.Info, ref message);
    public static void Warning(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogLine message) => Write(LogLevel.Warning, ref message);
    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}");

    static void Write(LogLevel level, string message)
    {
        var b = B;
        if (b != null) b.Write(level, message);
        else Console.Error.WriteLine($"{level}: {message}");
    }

    static void Write(LogLevel level, ref LogLine message)
    {
        try
        {
            var b = B;
            if (b != null) b.Write(level, message.Text);
            else Console.Error.WriteLine($"{level}: {message.Text}");
        }
        finally { message.Release(); }
    }
}
