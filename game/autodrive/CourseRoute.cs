using System.Numerics;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;
using Stuntway.Game.State;

namespace Stuntway.Game.AutoDrive;

/// <summary>One point of the route: the road's centre line about every two metres, with the speed to drive there.</summary>
public struct RoutePoint
{
    public Vector3 position, forward, right, up;
    public float width;
    /// <summary>False over a gap: there is no road under the centre line.</summary>
    public bool road;
    public int piece;
    /// <summary>Metres from the start of the first piece.</summary>
    public float distance;
    /// <summary>Plan-view curvature, 1/metres (positive turning right).</summary>
    public float curvature;
    /// <summary>Bank of the road at this point, degrees (positive tilts into the turn).</summary>
    public float bank;
    /// <summary>Fastest sensible speed here for the corner alone, m/s.</summary>
    public float cornerSpeed;
    /// <summary>The speed plan: what to drive at here, counting braking for what comes, m/s.</summary>
    public float targetSpeed;
}

/// <summary>A jump: a take-off at the end of a piece, a gap, and the piece to land on.</summary>
public sealed class Jump
{
    /// <summary>Route index of the lip (the last point with road before the gap).</summary>
    public int lip;
    /// <summary>Route index of the first point of the landing piece.</summary>
    public int land;
    public float gapLength, drop;
    /// <summary>Launch angle at the lip, radians above the horizontal.</summary>
    public float launchAngle;
    /// <summary>Take-off speeds (m/s): the least that clears the gap, the one that lands on the sweet spot, the most before overshooting.</summary>
    public float minSpeed, bestSpeed, maxSpeed;
    /// <summary>The best speed is more than the car reaches on its own: nitrous is needed.</summary>
    public bool needsNitrous;
    public string where = "";
}

/// <summary>
/// The route the autopilot follows on one course, worked out from the course's pieces: the centre line, the corners,
/// the jumps with the take-off speed each needs, and a speed plan (corner speeds, the take-off speeds, braking before
/// each in time). Made once per course and car.
/// </summary>
public sealed class CourseRoute
{
    public const float Step = 2f;
    /// <summary>Upward speed at the lip of a hop (a ramp onto more road), m/s, that the car lands from on its wheels.</summary>
    const float MaxHopLift = 8.5f;
    const float G = 9.81f;

    public readonly RoutePoint[] points;
    public readonly List<Jump> jumps = new();
    /// <summary>Route indices of the doors across the road.</summary>
    public readonly List<int> doors = new();
    /// <summary>Pickups near the centre line (route index, metres to the right), the ones worth a small swerve.</summary>
    public readonly List<(int index, float side, string tag)> pickups = new();
    /// <summary>Gravity-finale zones (route index): the car floats on from there with the speed it has.</summary>
    public readonly List<int> floats = new();
    /// <summary>Speed to enter a gravity finale at, m/s: the car floats on for three seconds and cannot brake there.</summary>
    public const float FloatEntrySpeed = 15f;
    /// <summary>Where the level is won: the finish lines and gravity-finale zones (route index of each).</summary>
    public readonly List<int> finishes = new();
    public readonly CourseData course;
    public readonly CoursePath path;
    public float length => points[^1].distance;
    /// <summary>Braking the plan allows for, m/s^2 (well inside what the tyres give, so the car stays straight).</summary>
    public readonly float brakeDecel;
    /// <summary>The car's top speed on its own, m/s.</summary>
    public readonly float topSpeed;

    public CourseRoute(CourseData course, CoursePath path, CarDescription car)
    {
        this.course = course;
        this.path = path;
        topSpeed = car.topSpeed;
        brakeDecel = Math.Clamp(car.grip * G * 0.5f, 3f, 8f);
        var list = new List<RoutePoint>();
        float s = 0f;
        for (int i = 0; i < path.PieceCount; i++)
        {
            float len = path.LengthOf(i);
            int n = Math.Max(2, (int)MathF.Ceiling(len / Step));
            var pc = course.pieces[i];
            for (int k = i == 0 ? 0 : 1; k <= n; k++)
            {
                float t = k / (float)n;
                var f = path.Sample(i, t);
                list.Add(new RoutePoint
                {
                    position = f.position, forward = f.forward, right = f.right, up = f.up, width = f.width,
                    road = f.hasRoad, piece = i, distance = s + len * t,
                    curvature = pc.kind == PieceKind.Curve ? MathF.Sign(pc.angle) / pc.radius : 0f,
                    bank = pc.kind == PieceKind.Curve ? pc.bank * MathF.Sin(MathF.PI * t) : 0f,
                });
            }
            s += len;
        }
        points = list.ToArray();
        foreach (var o in course.objects)
        {
            if (o.at.piece is not int piece) continue;
            int at = IndexOf(piece, o.at.along);
            if (o.kind == "door") doors.Add(at);
            else if ((o.kind == "nos" || o.kind == "time") && MathF.Abs(o.at.side) <= 3.5f && o.at.up < 1f)
                pickups.Add((at, o.at.side, o.kind == "nos" ? GameTags.NosPickUp : GameTags.TimePick));
            else if (o.kind == "finish" || (o.kind == "zone" && o.tag is GameTags.Levelcomplete or GameTags.Gravity)) finishes.Add(at);
            if (o.kind == "zone" && o.tag == GameTags.Gravity) floats.Add(at);
        }
        doors.Sort();
        pickups.Sort((a, b) => a.index.CompareTo(b.index));
        finishes.Sort();
        FindJumps(car);
        PlanSpeeds(car);
    }

    /// <summary>The corner speed for a curve of this curvature and bank: the tyres' grip (with a margin) plus what the bank gives.</summary>
    static float CornerSpeed(float curvature, float bankDeg, float grip, float top)
    {
        float k = MathF.Abs(curvature);
        if (k < 1e-4f) return top * 1.5f;
        float mu = grip * 0.62f;
        float b = MathF.Abs(bankDeg) * Mathf.Deg2Rad;
        float num = MathF.Sin(b) + mu * MathF.Cos(b), den = MathF.Cos(b) - mu * MathF.Sin(b);
        float v2 = G / k * (den > 0.05f ? num / den : num / 0.05f);
        return MathF.Sqrt(v2);
    }

    void FindJumps(CarDescription car)
    {
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].road || !points[i - 1].road) continue;
            int lip = i - 1;
            int land = i;
            while (land < points.Length && !points[land].road) land++;
            if (land >= points.Length) break;
            var a = points[lip];
            var b = points[land];
            var flat = new Vector3(b.position.X - a.position.X, 0, b.position.Z - a.position.Z);
            float gap = flat.Length();
            float drop = b.position.Y - a.position.Y;
            var f = a.forward;
            float angle = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z));
            // Where to come down: past the edge by the car's length at least, ideally a third into the landing piece.
            float landingLength = 0f;
            int j = land;
            while (j + 1 < points.Length && points[j + 1].piece == b.piece) j++;
            landingLength = points[j].distance - b.distance;
            float carLen = car.size.Z;
            float least = gap + carLen * 0.9f;
            float best = gap + Math.Clamp(landingLength * 0.3f, carLen * 1.5f, 22f);
            float most = gap + Math.Max(landingLength * 0.8f, carLen * 2f);
            var jump = new Jump
            {
                lip = lip, land = land, gapLength = gap, drop = drop, launchAngle = angle,
                minSpeed = LaunchSpeed(least, angle, lip, land, gap),
                bestSpeed = LaunchSpeed(best, angle, lip, land, gap),
                maxSpeed = LaunchSpeed(most, angle, lip, land, gap),
                where = $"piece {a.piece} ({course.pieces[a.piece].kind.ToString().ToLowerInvariant()}) at {a.distance:0} m",
            };
            jump.needsNitrous = jump.bestSpeed > car.topSpeed * 0.97f;
            jumps.Add(jump);
            i = land;
        }
    }

    /// <summary>Take-off speed that carries the car <paramref name="x"/> metres ahead (plan view) of the lip to the height of the landing there.</summary>
    float LaunchSpeed(float x, float angle, int lip, int land, float gap)
    {
        float lipY = points[lip].position.Y;
        float y = points[land].position.Y - lipY;
        if (x > gap)
        {
            float goal = points[land].distance + (x - gap);
            int k = land;
            while (k + 1 < points.Length && points[k + 1].distance <= goal) k++;
            y = points[k].position.Y - lipY;
        }
        float c = MathF.Cos(angle);
        float lift = x * MathF.Tan(angle) - y;
        if (lift < 0.05f) lift = 0.05f;
        // The wheels leave the lip a little below the road's last point and the car loses some speed climbing it: a small allowance.
        return MathF.Sqrt(G * x * x / (2f * c * c * lift)) * 1.04f;
    }

    void PlanSpeeds(CarDescription car)
    {
        float top = car.topSpeed * 1.6f;
        for (int i = 0; i < points.Length; i++)
        {
            // Take the tightest curvature within a car length either side, so the car is slow on entering the corner.
            float k = 0f, bank = 90f;
            for (int j = Math.Max(0, i - 2); j <= Math.Min(points.Length - 1, i + 2); j++)
            {
                if (MathF.Abs(points[j].curvature) > MathF.Abs(k)) k = points[j].curvature;
                bank = Math.Min(bank, points[j].bank);
            }
            points[i].cornerSpeed = CornerSpeed(k, k == 0 ? 0 : bank, car.grip, top);
            points[i].targetSpeed = Math.Min(top, points[i].cornerSpeed);
        }
        // Take-off speeds: the lip and the run-up to it (the last 30 m) at the jump's best speed, or the least if that is beyond reach.
        foreach (var j in jumps)
        {
            float want = Math.Clamp(j.bestSpeed, j.minSpeed, j.maxSpeed);
            for (int i = j.lip; i >= 0 && points[j.lip].distance - points[i].distance <= 30f; i--)
                points[i].targetSpeed = Math.Min(points[i].targetSpeed, want);
            // In the air and on landing: nothing to plan; after landing, settle for a moment.
        }
        // A ramp or kicker onto more road (no gap): a hop. Taken too fast the car flies far and lands hard on its nose,
        // so its lip is taken at a speed whose upward part stays moderate.
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var kind = course.pieces[points[i].piece].kind;
            if (kind is not (PieceKind.Ramp or PieceKind.Kicker) || points[i + 1].piece == points[i].piece || !points[i + 1].road) continue;
            float slope = MathF.Max(0.05f, points[i].forward.Y);
            float hop = MaxHopLift / slope;
            for (int k = i; k >= 0 && points[i].distance - points[k].distance <= 12f; k--)
                points[k].targetSpeed = Math.Min(points[k].targetSpeed, hop);
        }
        foreach (var f in floats)
            for (int k = f; k < points.Length; k++) points[k].targetSpeed = Math.Min(points[k].targetSpeed, FloatEntrySpeed);
        // Braking in time: no point's target may be more than the car can shed before the next.
        for (int i = points.Length - 2; i >= 0; i--)
        {
            float ds = points[i + 1].distance - points[i].distance;
            float reach = MathF.Sqrt(points[i + 1].targetSpeed * points[i + 1].targetSpeed + 2f * brakeDecel * ds);
            if (reach < points[i].targetSpeed) points[i].targetSpeed = reach;
        }
    }

    /// <summary>The route point nearest to <paramref name="p"/>, looked for from <paramref name="from"/> a little back and
    /// some way ahead; -1 for a search over the whole route.</summary>
    public int Nearest(Vector3 p, int from, int back = 8, int ahead = 60)
    {
        int lo = from < 0 ? 0 : Math.Max(0, from - back);
        int hi = from < 0 ? points.Length - 1 : Math.Min(points.Length - 1, from + ahead);
        int best = lo; float bestD = float.MaxValue;
        for (int i = lo; i <= hi; i++)
        {
            var d = points[i].position - p;
            // Height counts double: a road that passes over or under another is told apart.
            float dist = d.X * d.X + d.Z * d.Z + 2f * d.Y * d.Y;
            if (dist < bestD) { bestD = dist; best = i; }
        }
        return best;
    }

    /// <summary>The route index nearest to fraction <paramref name="along"/> of piece <paramref name="piece"/>.</summary>
    public int IndexOf(int piece, float along)
    {
        float start = 0f;
        for (int i = 0; i < piece; i++) start += path.LengthOf(i);
        float goal = start + path.LengthOf(piece) * along;
        int k = 0;
        while (k + 1 < points.Length && points[k + 1].distance <= goal + 1e-3f) k++;
        if (k + 1 < points.Length && points[k + 1].distance - goal < goal - points[k].distance) k++;
        return k;
    }

    /// <summary>The index <paramref name="metres"/> ahead of <paramref name="i"/> along the route (the last one at most).</summary>
    public int Ahead(int i, float metres)
    {
        float goal = points[i].distance + metres;
        while (i + 1 < points.Length && points[i].distance < goal) i++;
        return i;
    }

    /// <summary>Where a route point is, in words: the piece, its kind and the share of the course done ("piece 3
    /// (ramp), 120 m of 800 m (15%)"). Written into the route's own characters, valid until the next call: the
    /// autopilot logs it at a fall or a reset in play, and a player's stand-in makes no garbage a player would not.
    /// Each figure is written by its own type's formatting (an interpolated write boxes them in a method's first,
    /// unoptimised code).</summary>
    public ReadOnlySpan<char> Describe(int i)
    {
        if (i < 0 || points.Length == 0) return "before the start";
        var p = points[Math.Clamp(i, 0, points.Length - 1)];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Span<char> w = described;
        int n = 0;
        void Put(ReadOnlySpan<char> text, Span<char> to) { text.CopyTo(to[n..]); n += text.Length; }
        Put("piece ", w);
        p.piece.TryFormat(w[n..], out int k, default, inv); n += k;
        Put(" (", w);
        Put(KindName(course.pieces[p.piece].kind), w);
        Put("), ", w);
        p.distance.TryFormat(w[n..], out k, "0", inv); n += k;
        Put(" m of ", w);
        length.TryFormat(w[n..], out k, "0", inv); n += k;
        Put(" m (", w);
        (100f * p.distance / Math.Max(1f, length)).TryFormat(w[n..], out k, "0", inv); n += k;
        Put("%)", w);
        return w[..n];
    }

    readonly char[] described = new char[128];

    static string KindName(PieceKind kind) => kind switch
    {
        PieceKind.Straight => "straight", PieceKind.Curve => "curve", PieceKind.Ramp => "ramp", PieceKind.Kicker => "kicker",
        PieceKind.Gap => "gap", PieceKind.Landing => "landing", PieceKind.Platform => "platform", _ => "piece",
    };
}
