using System.Globalization;
using System.Text;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A byte buffer that JSON text is written into as UTF-8, kept and reused from one write to the next: it grows only
/// when a text is longer than any before it. Strings are written quoted and escaped as the runtime's JSON writer does
/// with its default settings (so files written by earlier builds and by this one are the same byte for byte):
/// printable ASCII stays as it is except <c>" &amp; ' + &lt; &gt; \ `</c>; a quote, those signs, every other control
/// character and everything outside ASCII become <c>\uXXXX</c> (upper-case hex, a character outside the basic plane
/// as its two surrogates), with <c>\n \r \t \b \f \\</c> for those six.
/// </summary>
public sealed class JsonBytes
{
    byte[] bytes;
    int length;

    public JsonBytes(int capacity = 1024) => bytes = new byte[Math.Max(16, capacity)];

    /// <summary>What has been written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, length);
    public int Length => length;
    /// <summary>How many bytes fit before the buffer must grow.</summary>
    public int Capacity => bytes.Length;
    public void Clear() => length = 0;

    /// <summary>Makes room for <paramref name="more"/> bytes after what is written.</summary>
    public void EnsureRoom(int more)
    {
        if (length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + more));
    }

    /// <summary>Makes the buffer hold at least <paramref name="bytes"/> bytes in all.</summary>
    public void EnsureCapacity(int bytes)
    {
        if (bytes > this.bytes.Length) Array.Resize(ref this.bytes, bytes);
    }

    /// <summary>The most bytes <see cref="String"/> writes for a text of <paramref name="chars"/> characters.</summary>
    public static int StringBound(int chars) => 2 + 6 * chars;

    public void Raw(ReadOnlySpan<byte> utf8)
    {
        EnsureRoom(utf8.Length);
        utf8.CopyTo(bytes.AsSpan(length));
        length += utf8.Length;
    }

    public void Raw(byte b)
    {
        EnsureRoom(1);
        bytes[length++] = b;
    }

    /// <summary>Spaces, <paramref name="count"/> of them.</summary>
    public void Spaces(int count)
    {
        EnsureRoom(count);
        bytes.AsSpan(length, count).Fill((byte)' ');
        length += count;
    }

    /// <summary>An integer in decimal.</summary>
    public void Int(long value)
    {
        EnsureRoom(20);
        value.TryFormat(bytes.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>A finite float as the shortest text that reads back as the same value ("0.1", "1E+20", "-0").</summary>
    public void Float(float value)
    {
        EnsureRoom(32);
        value.TryFormat(bytes.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    /// <summary>Text that a format writes as UTF-8 (a date, say), quoted and escaped.</summary>
    public bool FormattedString<T>(T value, ReadOnlySpan<char> format, IFormatProvider? provider) where T : ISpanFormattable
    {
        Span<char> chars = stackalloc char[64];
        if (!value.TryFormat(chars, out int n, format, provider)) return false;
        return String(chars[..n], replaceLoneSurrogates: false);
    }

    /// <summary>A string, quoted and escaped. A lone surrogate (which no UTF-8 text can hold) is written as U+FFFD when
    /// <paramref name="replaceLoneSurrogates"/>; otherwise nothing is written and the answer is false.</summary>
    public bool String(ReadOnlySpan<char> s, bool replaceLoneSurrogates)
    {
        if (!replaceLoneSurrogates && HasLoneSurrogate(s)) return false;
        EnsureRoom(StringBound(s.Length));
        var d = bytes.AsSpan();
        int at = length;
        d[at++] = (byte)'"';
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < 0x80 && Plain(c)) { d[at++] = (byte)c; continue; }
            switch (c)
            {
                case '\n': d[at++] = (byte)'\\'; d[at++] = (byte)'n'; continue;
                case '\r': d[at++] = (byte)'\\'; d[at++] = (byte)'r'; continue;
                case '\t': d[at++] = (byte)'\\'; d[at++] = (byte)'t'; continue;
                case '\b': d[at++] = (byte)'\\'; d[at++] = (byte)'b'; continue;
                case '\f': d[at++] = (byte)'\\'; d[at++] = (byte)'f'; continue;
                case '\\': d[at++] = (byte)'\\'; d[at++] = (byte)'\\'; continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                at = Escape(d, at, c);
                at = Escape(d, at, s[++i]);
                continue;
            }
            at = Escape(d, at, char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        d[at++] = (byte)'"';
        length = at;
        return true;
    }

    /// <summary>Printable ASCII that is written as it is.</summary>
    static bool Plain(char c) => c >= 0x20 && c < 0x7F && c is not ('"' or '&' or '\'' or '+' or '<' or '>' or '\\' or '`');

    static int Escape(Span<byte> d, int at, char c)
    {
        const string Hex = "0123456789ABCDEF";
        d[at++] = (byte)'\\';
        d[at++] = (byte)'u';
        d[at++] = (byte)Hex[c >> 12];
        d[at++] = (byte)Hex[(c >> 8) & 0xF];
        d[at++] = (byte)Hex[(c >> 4) & 0xF];
        d[at++] = (byte)Hex[c & 0xF];
        return at;
    }

    public static bool HasLoneSurrogate(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    /// <summary>The line break the runtime's JSON writer uses on this system, as UTF-8.</summary>
    public static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);
}
