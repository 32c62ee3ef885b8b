namespace Stuntway.Platform.Engine;

/// <summary>How much a log line matters: <see cref="Debug"/> for the game's fixed event lines (a level number, a
/// button's event), kept in the log file but not on the console; <see cref="Info"/> for what a reader of the console
/// wants to know; <see cref="Warning"/> and <see cref="Error"/> only for faults.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>The engine's log: kept in memory, written to the console and, when set, to a log file. Writing never
/// throws: a log file that cannot be written (a full disk) is dropped with one warning on standard error, and the
/// game runs on. Control characters in a message (a newline or escape codes read from a file) are written escaped,
/// so a message is always one line of the log and never forges another.</summary>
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
            file = null;
            var fs = SafeFile.TryOpenNew(path, out var problem);
            if (fs == null) { Write(LogLevel.Warning, $"Log file {path} cannot be written: {problem}"); return; }
            UseFile(fs);
        }
        catch (Exception ex) { Write(LogLevel.Warning, $"Log file {path} cannot be written: {ex.Message}"); }
    }

    /// <summary>Writes the log's lines to <paramref name="stream"/> from now on (the log file).</summary>
    internal void UseFile(Stream stream)
    {
        file?.Dispose();
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, clock());
        if (entries.Count >= capacity) entries.RemoveRange(0, capacity / 4);
        entries.Add(e);
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        if (file == null && !(console && level >= consoleLevel)) return;
        var line = Format(e with { Message = OneLine(message) });
        if (console && level >= consoleLevel)
        {
            try
            {
                if (level == LogLevel.Error && !Console.IsErrorRedirected)
                    Console.Error.WriteLine($"\u001b[1;31m{line}\u001b[0m");
                else if (level == LogLevel.Error || consoleToStandardError) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { console = false; }
        }
        if (file == null) return;
        try { file.WriteLine(line); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            var broken = file;
            file = null;
            try { broken.Dispose(); } catch (Exception) { } // what could not be written cannot be flushed either
            try { Console.Error.WriteLine($"stuntway: the log file cannot be written ({ex.Message}); the log goes on without it"); }
            catch (Exception w) when (w is IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>Makes room for <paramref name="lines"/> more lines in memory now (a level makes it as it loads, so that
    /// its lines in play do not grow the list).</summary>
    public void MakeRoom(int lines) => entries.EnsureCapacity(Math.Min(capacity, entries.Count + lines));

    /// <summary>The message with every control character written as an escape (\n, \r, \t, \u001b ...).</summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Error => $"[{e.RealTime,9:0.000}] ERROR   {e.Message}",
        LogLevel.Warning => $"[{e.RealTime,9:0.000}] warning {e.Message}",
        LogLevel.Debug => $"[{e.RealTime,9:0.000}] debug   {e.Message}",
        _ => $"[{e.RealTime,9:0.000}]         {e.Message}",
    };

    public bool Contains(string message) => entries.Exists(e => e.Message == message);
    public int CountOf(string message) => entries.Count(e => e.Message == message);

    public void Dispose()
    {
        try { file?.Dispose(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        file = null;
    }
}
