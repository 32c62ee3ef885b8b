using System.Numerics;
using System.Text.RegularExpressions;
using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Game.Editor;

/// <summary>A fault of a course being edited: the loader's message and its place in the file, with the piece
/// and/or object it is about and a world position to take the camera to (null where the fault has no one place,
/// such as a missing finish).</summary>
public sealed record CourseProblem(string message, string path, int? piece, int? obj, Vector3? position)
{
    public override string ToString() => $"{path}: {message}";
}

/// <summary>
/// The checks of a course being edited: the course is written as its file and read by the real loader
/// (<see cref="CourseParser"/>, which applies <see cref="CourseLimits"/>), so the editor lists exactly what the game
/// would refuse, each fault placed on the road where it can be. Nothing here repeats a rule of the loader's.
/// </summary>
public static partial class LiveChecks
{
    public static IReadOnlyList<CourseProblem> Check(CourseData course)
    {
        var (_, errors) = CourseParser.Parse(course.file.Length > 0 ? course.file : "course.json", CourseWriter.Write(course));
        if (errors.Count == 0) return Array.Empty<CourseProblem>();
        CoursePath? path = null;
        try { if (course.pieces.Count > 0) path = new CoursePath(course); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { path = null; }
        return errors.Select(e => Place(e, course, path)).ToList();
    }

    [GeneratedRegex(@"^\$\.(pieces|objects)\[(\d+)\]")]
    private static partial Regex ListEntry();

    static CourseProblem Place(CourseError e, CourseData course, CoursePath? path)
    {
        int? piece = null, obj = null;
        Vector3? at = null;
        var m = ListEntry().Match(e.path);
        if (m.Success && int.TryParse(m.Groups[2].Value, out int i))
        {
            if (m.Groups[1].Value == "pieces") piece = i;
            else
            {
                obj = i;
                if (i < course.objects.Count)
                {
                    var o = course.objects[i];
                    if (o.at.position is Vector3 p) at = p;
                    else if (o.at.piece is int op && op >= 0 && op < course.pieces.Count) piece = op;
                }
            }
        }
        if (at == null && piece is int pc && path != null && pc < path.PieceCount)
        {
            float along = obj is int oi && course.objects[oi].at.piece == pc ? course.objects[oi].at.along : 0.5f;
            at = path.Sample(pc, along).position;
        }
        // A missing start or finish: the road's own start or end is where to look.
        if (at == null && path != null && e.path == "$.objects")
            at = e.message.Contains("\"start\"", StringComparison.Ordinal) ? path.Sample(0, 0f).position : path.EndPosition;
        return new CourseProblem(e.message, e.path, piece, obj, at);
    }
}
