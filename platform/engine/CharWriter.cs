using System.Runtime.CompilerServices;

namespace Stuntway.Platform.Engine;

/// <summary>Writes an interpolated string into a span of characters (a text on screen, a line with numbers) with a
/// given culture, as a string of it would read, without making the string: <c>CharWriter.Write(room, culture, $"...")</c>.</summary>
public static class CharWriter
{
    /// <summary>What was written into <paramref name="destination"/>; empty when it did not fit.</summary>
    public static ReadOnlySpan<char> Write(Span<char> destination, IFormatProvider? provider,
        [InterpolatedStringHandlerArgument(nameof(destination), nameof(provider))] ref Handler text)
        => text.ok ? destination[..text.pos] : default;

    /// <summary>Formats the pieces into the destination; a value type is formatted through its own TryFormat, never
    /// boxed.</summary>
    [InterpolatedStringHandler]
    public ref struct Handler
    {
        readonly Span<char> destination;
        readonly IFormatProvider? provider;
        internal int pos;
        internal bool ok;

        public Handler(int literalLength, int formattedCount, Span<char> destination, IFormatProvider? provider, out bool shouldAppend)
        {
            this.destination = destination;
            this.provider = provider;
            pos = 0;
            ok = shouldAppend = literalLength <= destination.Length;
        }

        public bool AppendLiteral(string value) => Append(value.AsSpan());

        public bool AppendFormatted(ReadOnlySpan<char> value) => Append(value);

        public bool AppendFormatted(string? value) => Append(value.AsSpan());

        public bool AppendFormatted(object? value, int alignment = 0, string? format = null)
        {
            string? s = value is IFormattable f ? f.ToString(format, provider) : value?.ToString();
            return Aligned(s.AsSpan(), alignment);
        }

        public bool AppendFormatted<T>(T value) where T : ISpanFormattable => AppendFormatted(value, 0, null);

        public bool AppendFormatted<T>(T value, string? format) where T : ISpanFormattable => AppendFormatted(value, 0, format);

        public bool AppendFormatted<T>(T value, int alignment) where T : ISpanFormattable => AppendFormatted(value, alignment, null);

        public bool AppendFormatted<T>(T value, int alignment, string? format) where T : ISpanFormattable
        {
            int start = pos;
            if (!value.TryFormat(destination[pos..], out int n, format, provider)) return ok = false;
            pos += n;
            return Pad(start, alignment);
        }

        bool Aligned(ReadOnlySpan<char> value, int alignment)
        {
            int start = pos;
            return Append(value) && Pad(start, alignment);
        }

        bool Pad(int start, int alignment)
        {
            int width = Math.Abs(alignment), n = pos - start;
            if (n >= width) return true;
            int pad = width - n;
            if (pos + pad > destination.Length) return ok = false;
            if (alignment > 0)
            {
                destination.Slice(start, n).CopyTo(destination[(start + pad)..]);
                destination.Slice(start, pad).Fill(' ');
            }
            else destination.Slice(pos, pad).Fill(' ');
            pos += pad;
            return true;
        }

        bool Append(ReadOnlySpan<char> value)
        {
            if (!value.TryCopyTo(destination[pos..])) return ok = false;
            pos += value.Length;
            return true;
        }
    }
}
