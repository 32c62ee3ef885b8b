using System.Security.Cryptography;
using System.Text;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Game.Editor;

/// <summary>
/// The key of a player's course: a hash of its canonical JSON (<see cref="CourseWriter"/>) with the name, the
/// reference time and the time limit left out, so that renaming or proving a course keeps its best times, medals and
/// ghosts while any change to the road, the objects or the look makes it a new course that starts fresh.
/// </summary>
public static class CourseKey
{
    /// <summary>Hex digits of a key (64 bits of SHA-256).</summary>
    public const int Length = 16;

    public static string Of(CourseData c)
    {
        var canonical = CourseWriter.Write(c with { name = "", referenceTime = 0f, timeLimit = 120f });
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(canonical));
        return Convert.ToHexString(hash, 0, Length / 2).ToLowerInvariant();
    }

    /// <summary>True for a string that could be a key (lower-case hex of the right length), as file names are checked.</summary>
    public static bool IsKey(string s) => s.Length == Length && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Longest course name kept.</summary>
    public const int MaxName = 60;

    /// <summary>A course name as shown and kept: one line, control and format characters and half characters taken
    /// out, spaces trimmed, at most <see cref="MaxName"/> characters.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxName));
        for (int i = 0; i < name.Length && sb.Length < MaxName; i++)
        {
            char ch = name[i];
            if (char.IsHighSurrogate(ch) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (sb.Length + 2 > MaxName) break;
                sb.Append(ch).Append(name[++i]);
                continue;
            }
            if (char.IsSurrogate(ch) || char.IsControl(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
            {
                sb.Append(' ');
                continue;
            }
            sb.Append(ch);
        }
        return sb.ToString().Trim();
    }
}
