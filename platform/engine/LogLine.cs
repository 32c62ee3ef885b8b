using System.Runtime.CompilerServices;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A log line written from an interpolated string (<c>Log.Info($"... {n} ...")</c>): its pieces are formatted, as the
/// string would format them (the current culture, the same alignment and format strings), into a buffer the log
/// keeps for each thread, and the log takes the characters from there; no string is made for the line.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    /// <summary>The thread's buffer while no line is being formatted on it: a line takes it and gives it back when
    /// written, so a line formatted inside another (a value that logs) or one whose formatting threw never shares it.</summary>
    [ThreadStatic] static char[]? kept;
    /// <summary>A buffer grown past this many characters (one very long line) is not kept.</summary>
    const int KeptAtMost = 64 * 1024;

    char[] buffer;
    int pos;
    /// <summary>The culture numbers are written in (null: the current culture, as a string would use).</summary>
    readonly IFormatProvider? provider;

    /// <summary>A line whose numbers are written in <paramref name="provider"/>'s culture.</summary>
    public LogLine(int literalLength, int formattedCount, IFormatProvider? provider) : this(literalLength, formattedCount)
        => this.provider = provider;

    public LogLine(int literalLength, int formattedCount)
    {
        int want = literalLength + formattedCount * 16;
        var b = kept;
        kept = null;
        // Grown (once) when a line needs more room than the thread's buffer has.
        buffer = b != null && b.Length >= want ? b : new char[Math.Max(256, want * 2)];
        pos = 0;
        provider = null;
    }

    /// <summary>The characters written so far.</summary>
    public readonly ReadOnlySpan<char> Text => buffer.AsSpan(0, pos);

    /// <summary>Gives the thread's buffer back (the log calls it once the line is written).</summary>
    internal void Release()
    {
        if (buffer.Length <= KeptAtMost) kept = buffer;
    }

    public void AppendLiteral(string value) => Append(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Aligned(value, alignment);

    public void AppendFormatted(string? value) => Append(value.AsSpan());

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => Aligned(value.AsSpan(), alignment);

    /// <summary>A value that is not a span-formattable one (formatted as a string would format it).</summary>
    public void AppendFormatted(object? value, int alignment = 0, string? format = null)
    {
        string? s = value is IFormattable f ? f.ToString(format, provider) : value?.ToString();
        Aligned(s.AsSpan(), alignment);
    }

    // Numbers and the game's own text values are formatted straight into the buffer; the constraint makes the call on
    // the value itself (never boxed, whatever the compiler's optimisation).
    public void AppendFormatted<T>(T value) where T : ISpanFormattable => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) where T : ISpanFormattable => AppendFormatted(value, alignment, null);

    public void AppendFormatted<T>(T value, int alignment, string? format) where T : ISpanFormattable
    {
        int start = pos, written;
        while (!value.TryFormat(buffer.AsSpan(pos), out written, format, provider)) Grow(buffer.Length);
        pos += written;
        Pad(start, alignment);
    }

    void Aligned(ReadOnlySpan<char> value, int alignment)
    {
        int start = pos;
        Append(value);
        Pad(start, alignment);
    }

    /// <summary>Pads what was written from <paramref name="start"/> with spaces to the alignment's width: on the left
    /// for a positive alignment, on the right for a negative one.</summary>
    void Pad(int start, int alignment)
    {
        int width = Math.Abs(alignment), n = pos - start;
        if (n >= width) return;
        int pad = width - n;
        if (pos + pad > buffer.Length) Grow(pad);
        if (alignment > 0)
        {
            buffer.AsSpan(start, n).CopyTo(buffer.AsSpan(start + pad));
            buffer.AsSpan(start, pad).Fill(' ');
        }
        else buffer.AsSpan(pos, pad).Fill(' ');
        pos += pad;
    }

    void Append(ReadOnlySpan<char> value)
    {
        if (pos + value.Length > buffer.Length) Grow(value.Length);
        value.CopyTo(buffer.AsSpan(pos));
        pos += value.Length;
    }

    void Grow(int more)
    {
        var bigger = new char[Math.Max(buffer.Length * 2, pos + more)];
        buffer.AsSpan(0, pos).CopyTo(bigger);
        buffer = bigger;
    }
}
