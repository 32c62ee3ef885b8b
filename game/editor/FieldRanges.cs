using Stuntway.Game.Content.CourseKit;

namespace Stuntway.Game.Editor;

/// <summary>The number fields of a track piece the editor changes.</summary>
public enum PieceField { Length, Rise, Angle, Radius, Bank, Width, Drop }

/// <summary>The number fields of a placed object the editor changes (besides its place).</summary>
public enum ObjectField { Along, Side, Up, Yaw, Value, Speed }

/// <summary>The course's own number fields.</summary>
public enum CourseField { TimeLimit, RoadWidth, GroundHeight, Heading, FogDensity, SunIntensity, CutSceneDelay }

/// <summary>A field's range: the loader refuses a value outside it. A slider runs from <see cref="min"/> to
/// <see cref="max"/>; a value typed past either end is clamped to it.</summary>
public readonly record struct FieldRange(float min, float max, float step)
{
    public float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, min, max) : min;
}

/// <summary>
/// The ranges of the course format's number fields, as the loader checks them (<see cref="CourseParser"/>; the
/// editor's tests load each end of every range and a step past it, so the two cannot drift apart). The rules that
/// tie two fields together (a ramp no steeper than its length, a curve that turns) are left to the loader: an edit
/// that breaks one is refused with the loader's own words.
/// </summary>
public static class FieldRanges
{
    /// <summary>The fields a piece of <paramref name="kind"/> has, with their ranges (width belongs to every kind).</summary>
    public static IReadOnlyList<(PieceField field, FieldRange range)> Of(PieceKind kind) => kind switch
    {
        PieceKind.Straight => [(PieceField.Length, new(1f, 2000f, 1f)), (PieceField.Rise, new(-200f, 200f, 0.5f)), Width],
        PieceKind.Curve => [(PieceField.Angle, new(-360f, 360f, 5f)), (PieceField.Radius, new(8f, 2000f, 1f)), (PieceField.Bank, new(-45f, 45f, 1f)), (PieceField.Rise, new(-200f, 200f, 0.5f)), Width],
        PieceKind.Ramp => [(PieceField.Length, new(2f, 300f, 1f)), (PieceField.Rise, new(0.2f, 100f, 0.2f)), Width],
        PieceKind.Kicker => [(PieceField.Length, new(1f, 30f, 0.5f)), (PieceField.Rise, new(0.2f, 10f, 0.1f)), Width],
        PieceKind.Gap => [(PieceField.Length, new(1f, 500f, 1f)), (PieceField.Drop, new(-200f, 50f, 0.5f)), Width],
        PieceKind.Landing => [(PieceField.Length, new(4f, 400f, 1f)), (PieceField.Rise, new(-150f, -0.2f, 0.5f)), Width],
        PieceKind.Platform => [(PieceField.Length, new(2f, 1000f, 1f)), Width],
        _ => [Width],
    };

    static readonly (PieceField, FieldRange) Width = (PieceField.Width, new(0f, 120f, 1f));

    /// <summary>The range of <paramref name="field"/> on a piece of <paramref name="kind"/>; null when the kind has no such field.</summary>
    public static FieldRange? Of(PieceKind kind, PieceField field)
    {
        foreach (var (f, r) in Of(kind)) if (f == field) return r;
        return null;
    }

    public static FieldRange Of(ObjectField field) => field switch
    {
        ObjectField.Along => new(0f, 1f, 0.01f),
        ObjectField.Side => new(-200f, 200f, 0.5f),
        ObjectField.Up => new(-100f, 200f, 0.5f),
        ObjectField.Yaw => new(-360f, 360f, 5f),
        ObjectField.Value => new(-1000f, 1000f, 1f),
        ObjectField.Speed => new(-20f, 20f, 0.1f),
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    public static FieldRange Of(CourseField field) => field switch
    {
        CourseField.TimeLimit => new(10f, 3600f, 5f),
        CourseField.RoadWidth => new(4f, 60f, 1f),
        CourseField.GroundHeight => new(-500f, 0f, 1f),
        CourseField.Heading => new(-360f, 360f, 5f),
        CourseField.FogDensity => new(0f, 0.2f, 0.001f),
        CourseField.SunIntensity => new(0f, 4f, 0.05f),
        CourseField.CutSceneDelay => new(0.5f, 60f, 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    /// <summary>Largest turn of a spinner in one step, degrees about each axis.</summary>
    public const float MaxSpin = 45f;
    /// <summary>Largest coordinate of a position or a size, metres (the loader's bound on any coordinate).</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>Levels a course may name.</summary>
    public const int MaxLevel = 99;
}
