using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Content.CourseKit;

/// <summary>A point of the road's centre line with its directions.</summary>
public readonly record struct RoadFrame(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float width, bool hasRoad)
{
    public Quaternion rotation => Mathf.LookRotation(forward, up);
    /// <summary>A point across the road: <paramref name="side"/> metres to the right, <paramref name="height"/> above the surface.</summary>
    public Vector3 At(float side, float height = 0f) => position + right * side + up * height;
}

/// <summary>
/// The centre line of a course, worked out from its pieces laid end to end. Each piece starts where the one
/// before ended, at the same heading; height changes are eased so that pieces join without kinks.
/// </summary>
public sealed class CoursePath
{
    readonly CourseData course;
    readonly Vector3[] startPos;
    readonly float[] startHeading;

    public CoursePath(CourseData course)
    {
        this.course = course;
        int n = course.pieces.Count;
        startPos = new Vector3[n + 1];
        startHeading = new float[n + 1];
        var p = course.origin;
        float h = course.heading;
        for (int i = 0; i < n; i++)
        {
            startPos[i] = p;
            startHeading[i] = h;
            (p, h) = End(course.pieces[i], p, h);
        }
        startPos[n] = p;
        startHeading[n] = h;
    }

    public int PieceCount => course.pieces.Count;
    public Vector3 EndPosition => startPos[^1];
    public float EndHeading => startHeading[^1];

    public float WidthOf(int piece)
    {
        var w = course.pieces[piece].width;
        return w > 0 ? w : course.roadWidth;
    }

    static Vector3 Dir(float headingDeg)
    {
        float r = headingDeg * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>Eased height profile 0..1 with zero slope at both ends.</summary>
    static float Ease(float t) => t * t * (3f - 2f * t);
    static float EaseSlope(float t) => 6f * t * (1f - t);

    static (Vector3 pos, float heading) End(PieceData piece, Vector3 p, float h)
    {
        switch (piece.kind)
        {
            case PieceKind.Curve:
                {
                    var (pos, _) = ArcPoint(p, h, piece.angle, piece.radius, 1f);
                    return (pos + Vector3.UnitY * piece.rise, h + piece.angle);
                }
            case PieceKind.Gap:
                return (p + Dir(h) * piece.length + Vector3.UnitY * piece.drop, h);
            default:
                return (p + Dir(h) * piece.length + Vector3.UnitY * piece.rise, h);
        }
    }

    /// <summary>Point and heading along an arc turning by <paramref name="angle"/> (right positive).</summary>
    static (Vector3 pos, float heading) ArcPoint(Vector3 p, float h, float angle, float radius, float t)
    {
        float a = angle * t * Mathf.Deg2Rad;
        float sign = MathF.Sign(angle);
        var f = Dir(h);
        var right = new Vector3(f.Z, 0, -f.X);
        // Centre of the arc lies to the side the road turns to.
        var centre = p + right * radius * sign;
        var fromCentre = -right * radius * sign;
        // Rotating by a about Y (positive yaw turns right).
        float ca = MathF.Cos(a), sa = MathF.Sin(a);
        // Yaw rotation of vector v by angle phi: (v.x cos + v.z sin, v.z cos - v.x sin)
        var rotated = new Vector3(fromCentre.X * ca + fromCentre.Z * sa, 0, fromCentre.Z * ca - fromCentre.X * sa);
        return (centre + rotated, h + angle * t);
    }

    /// <summary>The road frame at fraction <paramref name="t"/> (0..1) along piece <paramref name="piece"/>.</summary>
    public RoadFrame Sample(int piece, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var pc = course.pieces[piece];
        var p0 = startPos[piece];
        float h0 = startHeading[piece];
        float width = WidthOf(piece);
        Vector3 pos; float heading; float slope; float bank = 0f;
        float len = pc.kind == PieceKind.Curve ? MathF.Abs(pc.angle) * Mathf.Deg2Rad * pc.radius : pc.length;
        switch (pc.kind)
        {
            case PieceKind.Curve:
                (pos, heading) = ArcPoint(p0, h0, pc.angle, pc.radius, t);
                pos.Y += pc.rise * Ease(t);
                slope = pc.rise * EaseSlope(t) / len;
                bank = pc.bank * MathF.Sin(MathF.PI * t) * MathF.Sign(pc.angle);
                break;
            case PieceKind.Ramp:
            case PieceKind.Kicker:
                heading = h0;
                pos = p0 + Dir(h0) * len * t + Vector3.UnitY * pc.rise * t * t;
                slope = 2f * pc.rise * t / len;
                break;
            case PieceKind.Landing:
                heading = h0;
                pos = p0 + Dir(h0) * len * t + Vector3.UnitY * pc.rise * (1f - (1f - t) * (1f - t));
                slope = 2f * pc.rise * (1f - t) / len;
                break;
            case PieceKind.Gap:
                heading = h0;
                pos = p0 + Dir(h0) * len * t + Vector3.UnitY * pc.drop * t;
                slope = pc.drop / len;
                break;
            default:
                heading = h0;
                pos = p0 + Dir(h0) * len * t + Vector3.UnitY * pc.rise * Ease(t);
                slope = pc.rise * EaseSlope(t) / len;
                break;
        }
        var flat = Dir(heading);
        var forward = Vector3.Normalize(flat + Vector3.UnitY * slope);
        var right0 = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Banking turns the road about its forward direction: a right turn lifts the left edge.
        var q = Quaternion.CreateFromAxisAngle(forward, -bank * Mathf.Deg2Rad);
        var right = Vector3.Transform(right0, q);
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        return new RoadFrame(pos, forward, right, up, width, pc.kind != PieceKind.Gap);
    }

    /// <summary>Length of a piece along its centre line, metres (plan view for curves).</summary>
    public float LengthOf(int piece)
    {
        var pc = course.pieces[piece];
        return pc.kind == PieceKind.Curve ? MathF.Abs(pc.angle) * Mathf.Deg2Rad * pc.radius : pc.length;
    }

    /// <summary>The frame of a placement on a piece, or a world pose.</summary>
    public (Vector3 position, Quaternion rotation) Place(Placement at)
    {
        if (at.position is Vector3 p) return (p, Mathf.Euler(0, at.yaw, 0));
        var f = Sample(at.piece ?? 0, at.along);
        var rot = Mathf.LookRotation(f.forward, f.up);
        if (at.yaw != 0) rot *= Mathf.Euler(0, at.yaw, 0);
        return (f.At(at.side, at.up), rot);
    }

    /// <summary>The centre line sampled about every <paramref name="step"/> metres, for the autopilot and the minimap.</summary>
    public List<RoadFrame> CentreLine(float step = 2f)
    {
        var list = new List<RoadFrame>();
        for (int i = 0; i < PieceCount; i++)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(LengthOf(i) / step));
            for (int k = (i == 0 ? 0 : 1); k <= n; k++) list.Add(Sample(i, k / (float)n));
        }
        return list;
    }
}
