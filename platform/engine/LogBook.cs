namespace Stuntway.Platform.Engine;

/// <summary>How much a log line matters: <see cref="Debug"/> for the game's fixed event lines (a level number, a
/// button's event), kept in the log file but not on the console; <see cref="Info"/> for what a reader of the console
/// wants to know; <see cref="Warning"/> and <see cref="Error"/> only for faults.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>The engine's log: kept in memory, written to the console and, when set, to a log file.</summary>
public sealed class LogBook : IDisposable
{
    readonly List<LogEntry> entries = new();
    StreamWriter? file;
    public bool console = true;
    /// <summary>Console lines below this level are left out (they still reach the file).</summary>
    public LogLevel consoleLevel = LogLevel.Info;
    /// <summary>Writes every console line to standard error, leaving standard output to the program (headless runs print JSON there).</summary>
    public bool consoleToStandardError;
    /// <summary>Keep at most this many lines in memory.</summary>
    public int capacity = 20000;
    internal Func<double> clock = () => 0;

    public IReadOnlyList<LogEntry> Entries => entries;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file?.Dispose();
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) { Write(LogLevel.Warning, $"Log file {path} cannot be written: {ex.Message}"); }
    }

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, clock());
        if (entries.Count >= capacity) entries.RemoveRange(0, capacity / 4);
        entries.Add(e);
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        var line = Format(e);
        if (console && level >= consoleLevel)
        {
            if (level == LogLevel.Error && !Console.IsErrorRedirected)
                Console.Error.WriteLine($"\u001b[1;31m{line}\u001b[0m");
            else if (level == LogLevel.Error || consoleToStandardError) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        file?.WriteLine(line);
    }

    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Error => $"[{e.RealTime,9:0.000}] ERROR   {e.Message}",
        LogLevel.Warning => $"[{e.RealTime,9:0.000}] warning {e.Message}",
        LogLevel.Debug => $"[{e.RealTime,9:0.000}] debug   {e.Message}",
        _ => $"[{e.RealTime,9:0.000}]         {e.Message}",
    };

    public bool Contains(string message) => entries.Exists(e => e.Message == message);
    public int CountOf(string message) => entries.Count(e => e.Message == message);

    public void Dispose() { file?.Dispose(); file = null; }
}
