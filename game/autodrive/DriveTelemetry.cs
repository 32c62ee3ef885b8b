using System.Globalization;
using System.Numerics;
using Stuntway.Game.Content;
using Stuntway.Game.Content.CourseKit;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.AutoDrive;

/// <summary>
/// A diagnostic for scripts that drive the game from outside (<c>--telemetry</c>): twenty times a real second it writes
/// one line about the player's car to its writer (stdout), and it changes nothing in the game. It sits over the input
/// devices only to be called once a frame; what they report passes through untouched.
/// <para>A line: <c>telemetry real=S game=S x=M y=M z=M heading=DEG speed=M/S fwd=M/S offset=M width=M err=DEG
/// aim=DEG target=M/S along=M air=0|1 up=COS control=0|1</c>. offset is the car's distance right of the road's centre
/// line (negative: left), err the angle from the road's direction to the car's nose (positive: nose to the right of
/// it), aim the angle from the nose to the centre line a speed-dependent distance ahead (positive: steer right),
/// target the course's planned speed there, along the metres along the course, control 1 while the car can be driven.
/// Before a car is on the course, only real= and game= are written. Each stunt that joins a chain gets a line of its
/// own as it lands (see <see cref="StuntLines"/>).</para>
/// </summary>
public sealed class DriveTelemetry : IInputLayer
{
    /// <summary>Real seconds between two lines.</summary>
    public const double Interval = 0.05;

    readonly GameEngine engine;
    readonly TextWriter output;
    IInputBackend? inner;
    readonly Dictionary<CourseData, CourseRoute> routes = new(ReferenceEqualityComparer.Instance);
    int progress = -1;
    GameObject? carSeen;
    double nextLine;

    /// <summary>The devices below; with another layer under this one (the autopilot), the devices go below that.</summary>
    public IInputBackend? Below
    {
        get => inner;
        set { if (inner is IInputLayer layer) layer.Below = value; else if (value != this) inner = value; }
    }

    DriveTelemetry(GameEngine engine, IInputBackend? inner, TextWriter output)
    {
        this.engine = engine;
        this.inner = inner;
        this.output = output;
    }

    /// <summary>Puts the telemetry over the engine's input (once per engine) and returns it.</summary>
    public static DriveTelemetry Install(GameEngine engine, TextWriter output)
    {
        if (engine.GetService<DriveTelemetry>() is { } existing) return existing;
        var t = new DriveTelemetry(engine, engine.InputBackend, output);
        engine.InputBackend = t;
        engine.SetService(t);
        engine.Log.Write(LogLevel.Info, "Telemetry on: the car's position goes to stdout");
        return t;
    }

    public void Poll(InputState state)
    {
        if (inner != null) inner.Poll(state); else state.BeginFrame();
        StuntLines();
        double now = engine.Clock.realTime;
        if (now < nextLine) return;
        nextLine = now + Interval;
        var line = Line();
        if (line == null) return;
        try { output.WriteLine(line); output.Flush(); }
        catch (IOException) { } // nobody reads any more: the game goes on
        catch (ObjectDisposedException) { }
    }

    Stuntway.Game.Stunts.StuntRun? stuntsSeen;
    int stuntLinesWritten, bailsSeen;

    /// <summary>A line for each stunt as it joins a chain, in the telemetry's own shape with the stunt's name first:
    /// <c>stunt=FLIP real=S game=S kind=N turns=N points=N chain=N total=N</c> (kind: the stunt kind's number, chain:
    /// the stunts in the chain with it, its multiplier; total: the points banked so far); and
    /// <c>stunt=BAIL real=S game=S total=N</c> for a trick that came down on its roof or side.</summary>
    void StuntLines()
    {
        var run = Stuntway.Game.Stunts.StuntRun.current;
        if (run != stuntsSeen) { stuntsSeen = run; stuntLinesWritten = 0; bailsSeen = 0; }
        if (run == null) return;
        var ci = CultureInfo.InvariantCulture;
        stuntLinesWritten = Math.Max(stuntLinesWritten, run.landings - Stuntway.Game.Stunts.StuntRun.RecentSize);
        for (; stuntLinesWritten < run.landings; stuntLinesWritten++)
        {
            var l = run.Recent(stuntLinesWritten);
            Write(string.Format(ci, "stunt={0} real={1:0.000} game={2:0.000} kind={3} turns={4} points={5} chain={6} total={7}",
                Stuntway.Game.Stunts.StuntRules.Name(l.kind, l.turns).Replace(' ', '_'), engine.Clock.realTime, engine.Clock.gameTime,
                (int)l.kind, l.turns, l.points, l.chain, run.score.total));
        }
        for (; bailsSeen < run.score.bails; bailsSeen++)
            Write(string.Format(ci, "stunt=BAIL real={0:0.000} game={1:0.000} total={2}", engine.Clock.realTime, engine.Clock.gameTime, run.score.total));
    }

    void Write(string line)
    {
        try { output.WriteLine(line); output.Flush(); }
        catch (IOException) { } // nobody reads any more: the game goes on
        catch (ObjectDisposedException) { }
    }

    /// <summary>The line for this moment (null only when nothing can be said).</summary>
    public string Line()
    {
        var ci = CultureInfo.InvariantCulture;
        string head = string.Format(ci, "telemetry real={0:0.000} game={1:0.000}", engine.Clock.realTime, engine.Clock.gameTime);
        var h = GamePlayScript_Handler.gph;
        var car = h != null && GameConstant.vehicleNo >= 0 && GameConstant.vehicleNo < h.buses.Length ? h.buses[GameConstant.vehicleNo] : null;
        var cc = car != null && car.activeInHierarchy ? car.GetComponent<CarController>() : null;
        var info = h?.currentArchitecture?.GetComponent<CourseInfo>();
        if (cc == null || info == null) return head;
        if (carSeen != car) { carSeen = car; progress = -1; }
        if (!routes.TryGetValue(info.data, out var r)) routes[info.data] = r = new CourseRoute(info.data, info.path, cc.description);

        var t = cc.transform;
        var pos = t.position;
        int i = r.Nearest(pos, progress);
        if (progress < 0 || (r.points[i].position - pos).Length() > 25f) i = r.Nearest(pos, -1);
        progress = i;
        var here = r.points[i];
        var fwd = Flat(t.forward);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float offset = Vector3.Dot(pos - here.position, here.right);
        float err = Signed(Flat(here.forward), fwd, here.right);
        float speed = cc.speed;
        int ai = r.Ahead(i, Math.Clamp(5f + speed * 0.38f, 6f, 26f));
        var local = Vector3.Transform(r.points[ai].position - pos, Quaternion.Inverse(t.rotation));
        float aim = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float target = here.targetSpeed;
        for (int k = i; k <= r.Ahead(i, Math.Max(4f, speed * 0.35f)); k++) target = Math.Min(target, r.points[k].targetSpeed);
        return head + string.Format(ci,
            " x={0:0.00} y={1:0.00} z={2:0.00} heading={3:0.0} speed={4:0.00} fwd={5:0.00} offset={6:0.00} width={7:0.0} err={8:0.0} aim={9:0.0} target={10:0.0} along={11:0.0} air={12} up={13:0.00} control={14}",
            pos.X, pos.Y, pos.Z, heading, speed, cc.forwardSpeed, offset, here.width, err, aim, Math.Min(target, 999f), here.distance,
            cc.isAirborne ? 1 : 0, Vector3.Dot(t.up, Vector3.UnitY), cc.canControl && !cc.body.isKinematic ? 1 : 0);
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> (flat), positive toward <paramref name="right"/>.</summary>
    static float Signed(Vector3 from, Vector3 to, Vector3 right)
    {
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f)) * Mathf.Rad2Deg;
        return Vector3.Dot(to, right) >= 0f ? a : -a;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
