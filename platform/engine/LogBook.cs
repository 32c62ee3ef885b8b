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
/// <remarks>
/// The lines are kept as characters in one store (a ring of lines, each with its level and time, over a ring of
/// characters); a line's message becomes a string only when a reader asks for it (<see cref="Entries"/>), and the
/// console and file lines are formatted into a buffer of the log and written from there. With room made up front
/// (<see cref="MakeRoom"/>), a line written in play makes no garbage.
/// </remarks>
public sealed class LogBook : IDisposable
{
    struct Line { public LogLevel level; public double time; public long start; public int length; }

    /// <summary>Characters a line is given when room is made up front.</summary>
    const int RoomPerLine = 96;

    readonly Lock gate = new();
    Line[] lines = new Line[256];
    /// <summary>The message strings readers asked for (or that were written as strings), by the line's slot.</summary>
    string?[] made = new string?[256];
    int head, count;
    char[] chars = new char[16 * 1024];
    /// <summary>Where the oldest kept line's characters start and the next line's will, counted from the first line.</summary>
    long charStart, charEnd;
    char[] output = new char[1024];
    readonly EntryList entryList;

    StreamWriter? file;
    public bool console = true;
    /// <summary>Console lines below this level are left out (they still reach the file).</summary>
    public LogLevel consoleLevel = LogLevel.Info;
    /// <summary>Writes every console line to standard error, leaving standard output to the program (headless runs print JSON there).</summary>
    public bool consoleToStandardError;
    /// <summary>Keep at most this many lines in memory.</summary>
    public int capacity = 20000;
    internal Func<double> clock = () => 0;

    public LogBook() { entryList = new EntryList(this); }

    /// <summary>The lines kept, oldest first (a live view: it follows what is written after).</summary>
    public IReadOnlyList<LogEntry> Entries => entryList;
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
        lock (gate) { Keep(level, message.AsSpan(), message); Put(level, message.AsSpan()); }
    }

    /// <summary>Writes a line formatted from an interpolated string without making a string of it.</summary>
    public void Write(LogLevel level, ref LogLine message)
    {
        try { Write(level, message.Text); }
        finally { message.Release(); }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (gate) { Keep(level, message, null); Put(level, message); }
    }

    void Keep(LogLevel level, ReadOnlySpan<char> message, string? asString)
    {
        if (count >= capacity) Drop(capacity / 4);
        if (count == lines.Length) GrowLines(lines.Length * 2);
        if (charEnd - charStart + message.Length > chars.Length) GrowChars(charEnd - charStart + message.Length);
        int slot = (head + count) % lines.Length;
        lines[slot] = new Line { level = level, time = clock(), start = charEnd, length = message.Length };
        made[slot] = asString;
        CopyIn(charEnd, message);
        charEnd += message.Length;
        count++;
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
    }

    /// <summary>The line to the console and the file: formatted into the log's buffer and written from it.</summary>
    void Put(LogLevel level, ReadOnlySpan<char> message)
    {
        bool toConsole = console && level >= consoleLevel;
        if (file == null && !toConsole) return;
        var at = lines[(head + count - 1) % lines.Length];
        bool red = level == LogLevel.Error && toConsole && !Console.IsErrorRedirected;
        const string Red = "\u001b[1;31m", Plain = "\u001b[0m";
        int most = Red.Length + 40 + message.Length * 6 + Plain.Length;
        if (output.Length < most) output = new char[Math.Max(most, output.Length * 2)];
        // The console's red line is the file's line between the two colour codes.
        int lineStart = red ? Red.Length : 0;
        if (red) Red.AsSpan().CopyTo(output);
        int n = lineStart + FormatLine(output.AsSpan(lineStart), level, at.time, message);
        var line = new ReadOnlySpan<char>(output, lineStart, n - lineStart);
        if (toConsole)
        {
            try
            {
                if (red)
                {
                    Plain.AsSpan().CopyTo(output.AsSpan(n));
                    Console.Error.WriteLine(new ReadOnlySpan<char>(output, 0, n + Plain.Length));
                }
                else if (level == LogLevel.Error || consoleToStandardError) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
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
    /// its lines in play do not grow the store).</summary>
    public void MakeRoom(int lines)
    {
        lock (gate)
        {
            int want = Math.Min(capacity, count + lines);
            if (want > this.lines.Length) GrowLines(want);
            long chars = charEnd - charStart + (long)(want - count) * RoomPerLine;
            if (chars > this.chars.Length) GrowChars(chars);
        }
    }

    // ---- The store ----

    void Drop(int oldest)
    {
        oldest = Math.Min(oldest, count);
        for (int i = 0; i < oldest; i++) made[(head + i) % lines.Length] = null;
        head = (head + oldest) % lines.Length;
        count -= oldest;
        charStart = count > 0 ? lines[head].start : charEnd;
    }

    void GrowLines(int size)
    {
        var bigger = new Line[size];
        var biggerMade = new string?[size];
        for (int i = 0; i < count; i++)
        {
            bigger[i] = lines[(head + i) % lines.Length];
            biggerMade[i] = made[(head + i) % lines.Length];
        }
        lines = bigger;
        made = biggerMade;
        head = 0;
    }

    void GrowChars(long need)
    {
        var old = chars;
        chars = new char[(int)Math.Max(need, old.Length * 2L)];
        // Every kept character goes to its place in the larger ring (its position counted from the first line).
        for (long p = charStart; p < charEnd;)
        {
            int from = (int)(p % old.Length), to = (int)(p % chars.Length);
            int run = (int)Math.Min(charEnd - p, Math.Min(old.Length - from, chars.Length - to));
            old.AsSpan(from, run).CopyTo(chars.AsSpan(to));
            p += run;
        }
    }

    void CopyIn(long at, ReadOnlySpan<char> text)
    {
        int p = (int)(at % chars.Length), first = Math.Min(text.Length, chars.Length - p);
        text[..first].CopyTo(chars.AsSpan(p));
        text[first..].CopyTo(chars);
    }

    /// <summary>A kept line's message, in one or two pieces of the ring.</summary>
    void Pieces(in Line l, out ReadOnlySpan<char> a, out ReadOnlySpan<char> b)
    {
        int p = (int)(l.start % chars.Length), first = Math.Min(l.length, chars.Length - p);
        a = chars.AsSpan(p, first);
        b = chars.AsSpan(0, l.length - first);
    }

    bool Is(in Line l, ReadOnlySpan<char> message)
    {
        if (l.length != message.Length) return false;
        Pieces(l, out var a, out var b);
        return message[..a.Length].SequenceEqual(a) && message[a.Length..].SequenceEqual(b);
    }

    LogEntry EntryAt(int i)
    {
        lock (gate)
        {
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
            int slot = (head + i) % lines.Length;
            ref readonly var l = ref lines[slot];
            var message = made[slot];
            if (message == null)
            {
                Pieces(l, out var a, out var b);
                made[slot] = message = string.Concat(a, b);
            }
            return new LogEntry(l.level, message, l.time);
        }
    }

    /// <summary>The kept lines as entries, their messages made as they are read.</summary>
    sealed class EntryList(LogBook book) : IReadOnlyList<LogEntry>
    {
        public LogEntry this[int index] => book.EntryAt(index);
        public int Count => book.count;
        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < book.count; i++) yield return book.EntryAt(i);
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // ---- Text ----

    /// <summary>The message with every control character written as an escape (\n, \r, \t, \u001b ...).</summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;
        var text = new char[message.Length * 6];
        return new string(text, 0, Escaped(message, text));
    }

    /// <summary>Writes <paramref name="message"/> with its control characters escaped into <paramref name="to"/>
    /// (room for six characters each is always enough); returns the characters written.</summary>
    static int Escaped(ReadOnlySpan<char> message, Span<char> to)
    {
        int n = 0;
        foreach (char c in message)
        {
            if (!NeedsEscape(c)) { to[n++] = c; continue; }
            to[n++] = '\\';
            switch (c)
            {
                case '\n': to[n++] = 'n'; break;
                case '\r': to[n++] = 'r'; break;
                case '\t': to[n++] = 't'; break;
                default:
                    to[n++] = 'u';
                    ((int)c).TryFormat(to[n..], out int w, "x4", System.Globalization.CultureInfo.InvariantCulture);
                    n += w;
                    break;
            }
        }
        return n;
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static string Format(LogEntry e)
    {
        var text = new char[40 + e.Message.Length * 6];
        return new string(text, 0, FormatLine(text, e.Level, e.RealTime, e.Message, escape: false));
    }

    /// <summary>"[    2.500] debug   message": the real time (right-aligned in nine, three decimals, in the current
    /// culture), the level's tag, the message (its control characters escaped unless told otherwise).</summary>
    static int FormatLine(Span<char> to, LogLevel level, double time, ReadOnlySpan<char> message, bool escape = true)
    {
        to[0] = '[';
        time.TryFormat(to[1..], out int w, "0.000", null);
        if (w < 9)
        {
            to.Slice(1, w).CopyTo(to[(10 - w)..]);
            to.Slice(1, 9 - w).Fill(' ');
            w = 9;
        }
        int n = 1 + w;
        var tag = level switch
        {
            LogLevel.Error => "] ERROR   ",
            LogLevel.Warning => "] warning ",
            LogLevel.Debug => "] debug   ",
            _ => "]         ",
        };
        tag.AsSpan().CopyTo(to[n..]);
        n += tag.Length;
        if (escape) return n + Escaped(message, to[n..]);
        message.CopyTo(to[n..]);
        return n + message.Length;
    }

    public bool Contains(string message)
    {
        lock (gate)
        {
            for (int i = 0; i < count; i++) if (Is(lines[(head + i) % lines.Length], message)) return true;
            return false;
        }
    }

    public int CountOf(string message)
    {
        lock (gate)
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (Is(lines[(head + i) % lines.Length], message)) n++;
            return n;
        }
    }

    public void Dispose()
    {
        try { file?.Dispose(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        file = null;
    }
}
