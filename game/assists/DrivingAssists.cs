using System.Numerics;
using Stuntway.Game.AutoDrive;
using Stuntway.Game.Content;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Timetrial;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Assists;

/// <summary>
/// The steering and brake assists: they change the driver's input before it reaches the car, from the course's
/// route (<see cref="CourseRoute"/>: its centre line, its width and the corner speed its curvature allows).
/// <para>Steering: a correction toward the road's line ahead is blended into the player's steering, a little on
/// the middle of the road and more toward the edge (or heading for it); against a firm input the other way it
/// gives at most half, so the player always has the last word.</para>
/// <para>Brakes: where a bend ahead is too fast for the speed the car has, the accelerator is lifted and the brakes
/// are put on as much as it takes to come into the bend at its speed; jumps and their take-off speeds are the
/// player's business.</para>
/// Neither works in the air, while the car is held or standing, or off the road.
/// </summary>
public sealed class DrivingAssists
{
    readonly CourseRoute route;
    int progress = -1;

    /// <summary>Share of the correction blended in on the road's line, and at its edge.</summary>
    public const float CentreShare = 0.35f, EdgeShare = 0.9f;
    /// <summary>At most this share of the correction is given against a full input the other way.</summary>
    public const float AgainstFirmInput = 0.5f;
    /// <summary>The corner speed the brake assist brakes for, as a share of the route's (which keeps a margin of grip).</summary>
    public const float CornerSpeedShare = 1.08f;

    public DrivingAssists(CourseRoute route) { this.route = route; }

    /// <summary>What the driver asks of the car after the assists: <paramref name="player"/> as it is when neither is on
    /// or neither has anything to do.</summary>
    public DriveInput Apply(in DriveInput player, CarController car, bool steering, bool braking)
    {
        var d = player;
        if (!steering && !braking) return d;
        if (!car.canControl || car.body == null || car.body.isKinematic) return d;
        var t = car.transform;
        var pos = t.position;
        int i = Track(pos);
        var pts = route.points;
        var here = pts[i];
        if (car.isAirborne || !here.road || (here.position - pos).Length() > here.width) return d;
        // The body's speed now (the car's own figures are from its last step).
        float fwd = Vector3.Dot(car.body.velocity, t.forward);
        if (steering && fwd > 2f) d.steer = Steer(player.steer, car, i, pos);
        if (braking && fwd > 4f) Brake(ref d, fwd, i);
        return d;
    }

    int Track(Vector3 pos)
    {
        int i = route.Nearest(pos, progress);
        if (progress < 0 || (route.points[i].position - pos).Length() > 25f) i = route.Nearest(pos, -1);
        progress = i;
        return i;
    }

    float Steer(float player, CarController car, int i, Vector3 pos)
    {
        var pts = route.points;
        var here = pts[i];
        float speed = car.body.velocity.Length();
        // The line ahead, aimed at as a driver looks down the road (further at speed).
        int ai = route.Ahead(i, Math.Clamp(6f + speed * 0.4f, 8f, 28f));
        var local = Vector3.Transform(pts[ai].position - pos, Quaternion.Inverse(car.transform.rotation));
        float alpha = local.Z > 0.01f ? MathF.Atan2(local.X, local.Z) : MathF.Sign(local.X == 0 ? 1 : local.X) * MathF.PI / 2f;
        float ld = MathF.Max(3f, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        float wheelDeg = MathF.Atan(2f * car.description.wheelbase * MathF.Sin(alpha) / ld) * Mathf.Rad2Deg;
        float line = Math.Clamp(wheelDeg / Mathf.Lerp(34f, 7f, speed / 45f), -1f, 1f);

        // How near the edge: where the car is and where it will be in half a second, as a share of the half width.
        float half = Math.Max(1f, here.width / 2f);
        float side = Vector3.Dot(pos - here.position, here.right);
        float drift = Vector3.Dot(car.body.velocity, here.right) * 0.5f;
        float near = Math.Max(MathF.Abs(side), MathF.Abs(side + drift)) / half;
        float edge = Math.Clamp((near - 0.3f) / 0.6f, 0f, 1f);
        float share = CentreShare + (EdgeShare - CentreShare) * edge;
        // A firm input the other way keeps its say.
        if (MathF.Sign(player) != MathF.Sign(line) && player != 0f) share *= 1f - (1f - AgainstFirmInput) * Math.Min(1f, MathF.Abs(player));
        return Math.Clamp(player + (line - player) * share, -1f, 1f);
    }

    void Brake(ref DriveInput d, float speed, int i)
    {
        var pts = route.points;
        float decel = route.brakeDecel;
        float horizon = speed * speed / (2f * decel) + speed * 0.6f + 10f;
        int end = route.Ahead(i, horizon);
        float allowed = float.MaxValue;
        for (int k = i; k <= end; k++)
        {
            if (!pts[k].road) break; // a gap: what comes after it is a jump's business
            float corner = pts[k].cornerSpeed * CornerSpeedShare;
            // Room to brake in, less what the car covers while the brakes come on.
            float room = Math.Max(0f, pts[k].distance - pts[i].distance - speed * 0.25f);
            allowed = Math.Min(allowed, MathF.Sqrt(corner * corner + 2f * decel * room));
        }
        if (speed > allowed + 0.5f)
        {
            d.throttle = 0f;
            d.brake = Math.Max(d.brake, Math.Clamp((speed - allowed) * 0.3f, 0.25f, 1f));
        }
        else if (speed > allowed - 1.5f) d.throttle = Math.Min(d.throttle, 0.3f);
    }
}

/// <summary>
/// The assists in a played level: at the start of every physics step, before the time trial records the step, the
/// player's input goes through <see cref="DrivingAssists"/> as the options have them, and the car drives by what
/// comes out (<see cref="CarController.assistedInput"/>), so the recording holds what the car got and its replay
/// keeps in step without the assists. Off (both), the car takes the devices' input as it is.
/// </summary>
public sealed class AssistsInPlay : Behaviour
{
    public GamePlayScript_Handler handler = null!;
    DrivingAssists? assists;
    CourseInfo? routeOf;

    /// <summary>Adds the assists (and the options' watch) to the level being built.</summary>
    public static AssistsInPlay AddTo(GamePlayScript_Handler h)
    {
        var a = h.gameObject.AddComponent<AssistsInPlay>();
        a.handler = h;
        h.gameObject.AddComponent<OptionsWatch>();
        h.session.InputBegins += a.OnInput;
        // A handbrake or nitrous switched on in the last level is off in this one.
        HeldToggles.Of(h.gameObject.engine).Release();
        return a;
    }

    protected override void OnDestroy()
    {
        if (handler != null) handler.session.InputBegins -= OnInput;
    }

    void OnInput(int step)
    {
        var h = handler;
        if (h.session.Car?.GetComponent<CarController>() is not { } car) return;
        var o = PlayerOptions.Of(gameObject.engine);
        if ((!o.steeringAssist && !o.brakeAssist) || TimeTrialRun.current?.replay != null || car.inputOverride != null)
        {
            car.assistedInput = null;
            return;
        }
        var info = h.currentArchitecture?.GetComponent<CourseInfo>();
        if (info == null) { car.assistedInput = null; return; }
        if (assists == null || routeOf != info)
        {
            assists = new DrivingAssists(new CourseRoute(info.data, info.path, car.description));
            routeOf = info;
        }
        car.assistedInput = assists.Apply(DriverInput.Read(gameObject.engine.Input), car, o.steeringAssist, o.brakeAssist);
    }
}
