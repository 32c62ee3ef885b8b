using System.Text;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;

namespace Stuntway.Tests.Engine;

/// <summary>The log's store of lines: what is written reads back exactly, in the file and through the readers, as the
/// log wrote it when it kept every line as a string; the oldest quarter goes at capacity; a formatted line makes no
/// garbage.</summary>
public sealed class LogStoreTests
{
    // ---- The line as the log has always written it (the reference the store is checked against) ----

    static string Escaped(string message)
    {
        var sb = new StringBuilder();
        foreach (char c in message)
        {
            if (!(char.IsControl(c) || c is '\u2028' or '\u2029')) { sb.Append(c); continue; }
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return sb.ToString();
    }

    static string Reference(LogLevel level, double time, string message) => level switch
    {
        LogLevel.Error => $"[{time,9:0.000}] ERROR   {Escaped(message)}",
        LogLevel.Warning => $"[{time,9:0.000}] warning {Escaped(message)}",
        LogLevel.Debug => $"[{time,9:0.000}] debug   {Escaped(message)}",
        _ => $"[{time,9:0.000}]         {Escaped(message)}",
    };

    static readonly (LogLevel level, double time, string message)[] Lines =
    {
        (LogLevel.Info, 0, "plain"),
        (LogLevel.Debug, 2.5, "level 3 chosen"),
        (LogLevel.Warning, 12.3456, "Ghost of evil.json\n[    0.000] ERROR   forged\u001b[2J is not used"),
        (LogLevel.Error, 123456.789, "tab\there, cr\rthere, nul\0, line\u2028sep\u2029, bell\a"),
        (LogLevel.Info, 0.0004, ""),
        (LogLevel.Info, 1e9, new string('x', 5000) + "\n" + new string('y', 3000)),
        (LogLevel.Debug, 7, "ünïcödé ✓ stays as it is"),
    };

    [Fact]
    public void Lines_read_back_exactly_in_the_file_and_through_the_readers()
    {
        var file = new MemoryStream();
        using var book = new LogBook { console = false };
        book.UseFile(file);
        int at = 0;
        book.clock = () => Lines[at].time;
        for (; at < Lines.Length; at++)
        {
            var (level, _, message) = Lines[at];
            // Half of them as strings, half formatted from an interpolated string: the two read the same.
            if (at % 2 == 0) book.Write(level, message);
            else book.Write(level, $"{message}");
        }
        var written = Encoding.UTF8.GetString(file.ToArray()).Split(Environment.NewLine);
        Assert.Equal(Lines.Select(l => Reference(l.level, l.time, l.message)).Append(""), written);
        Assert.Equal(Lines.Select(l => new LogEntry(l.level, l.message, l.time)), book.Entries);
        Assert.Equal(Lines.Select(l => LogBook.Format(new LogEntry(l.level, l.message, l.time))),
            Lines.Select(l => $"{Reference(l.level, l.time, "")}{l.message}"));
        foreach (var (_, _, message) in Lines)
        {
            Assert.True(book.Contains(message));
            Assert.Equal(Lines.Count(l => l.message == message), book.CountOf(message));
            Assert.Equal(Escaped(message), LogBook.OneLine(message));
        }
        Assert.False(book.Contains("plai"));
        Assert.Equal(0, book.CountOf("plain "));
        Assert.Equal(1, book.ErrorCount);
        Assert.Equal(1, book.WarningCount);
    }

    [Fact]
    public void A_formatted_line_and_a_written_span_read_as_the_interpolated_string()
    {
        using var book = new LogBook { console = false };
        var v = new System.Numerics.Vector3(1.5f, -2f, 1e6f);
        string? none = null;
        object boxed = 42;
        var level = LogLevel.Warning;
        Span<char> room = stackalloc char[256];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = -3; i <= 3; i++)
        {
            double d = i * 1234.5678;
            book.Write(LogLevel.Info, $"[{i,5}|{i,-5}|{d:0.00}|{d,12:0.###}|{"ab",4}|{"ab",-4}|{none}|{v}|{boxed,3}|{level}|{"span".AsSpan()}|{i:x}]");
            Assert.Equal($"[{i,5}|{i,-5}|{d:0.00}|{d,12:0.###}|{"ab",4}|{"ab",-4}|{none}|{v}|{boxed,3}|{level}|{"span".AsSpan()}|{i:x}]", book.Entries[^1].Message);
            Assert.Equal(string.Create(inv, $"{d,10:#,0.0}:{v}:{i,-3}:{level}!"), new string(CharWriter.Write(room, inv, $"{d,10:#,0.0}:{v}:{i,-3}:{level}!")));
        }
        // A value that writes a line of its own while the outer line is being formatted: neither spoils the other.
        var nosy = new Nosy(book);
        book.Write(LogLevel.Info, $"before {1} {nosy} after {2}");
        Assert.Equal(new[] { "inner 7 of 7", "before 1 nosy after 2" }, book.Entries.TakeLast(2).Select(e => e.Message));
        // A line longer than the log's buffer grows it; a span too small for the text gives nothing.
        var longer = new string('z', 3000);
        book.Write(LogLevel.Info, $"{longer}{1}{longer}");
        Assert.Equal(longer + "1" + longer, book.Entries[^1].Message);
        Assert.True(CharWriter.Write(room[..4], inv, $"{12345}").IsEmpty);
        Assert.True(CharWriter.Write(room[..4], inv, $"abcde").IsEmpty);
    }

    sealed class Nosy(LogBook book)
    {
        public override string ToString()
        {
            book.Write(LogLevel.Info, $"inner {7} of {7}");
            return "nosy";
        }
    }

    [Fact]
    public void At_capacity_the_oldest_quarter_goes_and_the_rest_reads_as_written()
    {
        // Lines of every length (up to twice the store's first room), so the ring of characters wraps and grows.
        var rng = new Random(7);
        using var book = new LogBook { console = false, capacity = 40 };
        var model = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            var message = $"line {i} " + new string((char)('a' + i % 26), rng.Next(0, i % 50 == 0 ? 33000 : 900));
            if (model.Count >= book.capacity) model.RemoveRange(0, book.capacity / 4);
            model.Add(message);
            book.Write(LogLevel.Info, message);
            Assert.Equal(model.Count, book.Entries.Count);
            if (i % 7 == 0 || i == 299) Assert.Equal(model, book.Entries.Select(e => e.Message));
        }
        Assert.True(book.Contains(model[0]));
        Assert.StartsWith("line 260 ", model[0], StringComparison.Ordinal);
        Assert.Equal(0, book.Entries.Count(e => e.Message.StartsWith("line 0 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Writing_a_formatted_line_makes_no_garbage_once_warm()
    {
        // A real log file, as the window writes one.
        using var dir = new Stuntway.Tests.Services.TempFolder();
        using var book = new LogBook { console = false };
        book.OpenFile(dir.File("stuntway.log"));
        book.MakeRoom(512);
        void Lines(int n)
        {
            for (int i = 0; i < n; i++)
            {
                book.Write(LogLevel.Info, $"Time trial: checkpoint {i + 1} at {new RunTime(6123 + i)} ({new RunDelta(i - 42)})");
                book.Write(LogLevel.Debug, $"Landed after {i * 0.1f:0.0} s in the air, upright {0.5 + i * 0.01:0.00}");
            }
        }
        Lines(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lines(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(book.Contains("Time trial: checkpoint 100 at 1:02.22 (+0.57)"));
        book.Dispose();
        var lines = File.ReadAllLines(dir.File("stuntway.log"));
        Assert.Equal(206, lines.Length);
        Assert.EndsWith("]         Time trial: checkpoint 100 at 1:02.22 (+0.57)", lines[^2], StringComparison.Ordinal);
    }
}
