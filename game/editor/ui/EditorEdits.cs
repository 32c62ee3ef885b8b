using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Game.Editor.Ui;

/// <summary>
/// The course under edit as the editor's panels change it: every change goes through <see cref="Change"/>, which
/// keeps the course before it for undo. <see cref="version"/> counts changes, so the view knows when to rebuild.
/// </summary>
public sealed class EditorEdits
{
    readonly List<CourseData> undo = new(), redo = new();
    public CourseData course { get; private set; }
    public int version { get; private set; }
    /// <summary>Where the course is stored (null before its first save).</summary>
    public string? storedAs;

    public EditorEdits(CourseData course) { this.course = Copy(course); }

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>One edit: <paramref name="edit"/> changes a copy of the course, which becomes the course.</summary>
    public void Change(Action<CourseData> edit)
    {
        var next = Copy(course);
        edit(next);
        undo.Add(course);
        redo.Clear();
        course = next;
        version++;
    }

    public bool Undo() => Step(undo, redo);
    public bool Redo() => Step(redo, undo);

    bool Step(List<CourseData> from, List<CourseData> to)
    {
        if (from.Count == 0) return false;
        to.Add(course);
        course = from[^1];
        from.RemoveAt(from.Count - 1);
        version++;
        return true;
    }

    /// <summary>A course that shares nothing that can change with <paramref name="c"/>.</summary>
    public static CourseData Copy(CourseData c) => c with
    {
        record = c.record with { shots = new List<ShotData>(c.record.shots) },
        pieces = c.pieces.Select(p => p with { }).ToList(),
        objects = c.objects.Select(o => o with { at = o.at with { } }).ToList(),
    };
}
