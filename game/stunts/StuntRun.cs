using System.Numerics;
using Stuntway.Game.Gameplay;
using Stuntway.Game.State;
using Stuntway.Platform;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Vehicle;

namespace Stuntway.Game.Stunts;

/// <summary>
/// The stunts of one played level: in every physics step (the session's step event, before the car's own step) it
/// reads the player's car into a <see cref="StuntFrame"/> and hands it to the <see cref="StuntDetector"/>, whose
/// stunts go to the run's <see cref="StuntScore"/>. The car being put back, reset or revived drops what was under way;
/// the finish banks the chain; a won run keeps its score as the course's best. A full nitrous meter is one more
/// charge, given through the session's command path (<see cref="LevelCommandKind.StuntCharge"/>), so a replay gives
/// it from the recording. What the player sees and hears of it is the <see cref="StuntHud"/>'s.
/// </summary>
public sealed class StuntRun : Behaviour, IStuntScoreView
{
    /// <summary>The stunts of the running level, one engine.</summary>
    public sealed class Live { public StuntRun? run; internal bool watching; }

    /// <summary>The stunts of the running level (null outside one).</summary>
    public static StuntRun? current => GameEngine.TryCurrent?.LocalIfMade<Live>()?.run;

    public GamePlayScript_Handler handler = null!;
    public CarController car = null!;
    public int mode, level;
    public StuntHud? hud;

    public readonly StuntScore score = new();
    public StuntDetector detector { get; }
    LevelSession session = null!;
    IPrefsStore prefs = null!;
    bool banked, kept;

    /// <summary>The course's best stunt score and longest chain before this run.</summary>
    public int previousBest { get; private set; }
    public int previousBestChain { get; private set; }
    /// <summary>Whether this run's score became the course's best (set once the win is paid).</summary>
    public bool newBest { get; private set; }

    public StuntRun() => detector = new StuntDetector(score);

    /// <summary>One stunt that joined a chain, as the telemetry reports it.</summary>
    public readonly record struct Landing(StuntKind kind, int turns, int points, int chain);

    /// <summary>The latest stunts (a ring of <see cref="RecentSize"/>), and how many there have been in all.</summary>
    public const int RecentSize = 16;
    readonly Landing[] recent = new Landing[RecentSize];
    public int landings { get; private set; }
    /// <summary>The <paramref name="n"/>-th stunt of the run (from 0), while it is among the latest.</summary>
    public Landing Recent(int n) => recent[n % RecentSize];

    /// <summary>Adds the stunts to the gameplay scene being built, after the time trial (its step work runs first).</summary>
    public static StuntRun? AddTo(GamePlayScript_Handler h, int mode, int level, int carNo, GameEngine engine)
    {
        Watch(engine);
        if (carNo < 0 || carNo >= h.buses.Length || h.buses[carNo].GetComponent<CarController>() is not { } car) return null;
        var go = new GameObject("Stunts");
        var run = go.AddComponent<StuntRun>();
        run.handler = h;
        run.car = car;
        run.mode = mode; run.level = level;
        run.Begin(engine);
        run.hud = StuntHud.Build(h, run);
        return run;
    }

    void Begin(GameEngine engine)
    {
        engine.Local<Live>().run = this;
        prefs = engine.Prefs;
        StuntRecords.Reserve(prefs, mode, level);
        previousBest = StuntRecords.Best(prefs, mode, level);
        previousBestChain = StuntRecords.BestChain(prefs, mode, level);
        score.view = this;
        session = handler.session;
        session.StepBegins += OnStep;
        session.Issued += OnIssued;
        session.ResultShown += OnResult;
        handler.results.WinPaid += Keep;
    }

    protected override void OnDestroy()
    {
        if (GameEngine.TryCurrent?.LocalIfMade<Live>() is { } live && live.run == this) live.run = null;
        if (session != null)
        {
            session.StepBegins -= OnStep;
            session.Issued -= OnIssued;
            session.ResultShown -= OnResult;
            handler.results.WinPaid -= Keep;
        }
    }

    // ---- Every physics step ----

    void OnStep(int k)
    {
        if (car == null || !car.gameObject.activeInHierarchy || car.body == null || car.body.isKinematic) return;
        if (session.finishReached || session.resultShown)
        {
            if (!banked) { banked = true; score.Bank(); }
            return;
        }
        float dt = Time.fixedDeltaTime;
        score.Advance(dt);
        var f = Frame(dt);
        detector.Step(f);
    }

    /// <summary>The car as the detector reads it, with the side probes: a ray each way across the car at half its
    /// height, as long as half its width and a near miss's gap; walls and posts count, floors and slopes do not.</summary>
    StuntFrame Frame(float dt)
    {
        var b = car.body;
        var t = car.transform;
        var f = new StuntFrame
        {
            dt = dt,
            position = t.position,
            rotation = t.rotation,
            velocity = b.velocity,
            angularVelocity = b.angularVelocity,
            groundedWheels = car.groundedWheels,
            chassisTouching = car.ChassisTouches(),
            trickHeld = car.input.trick,
        };
        Vector3 n = Vector3.Zero;
        foreach (var w in car.wheels) if (w.grounded) n += w.contactNormal;
        f.roadNormal = n.LengthSquared() > 1e-6f ? Vector3.Normalize(n) : Vector3.UnitY;

        var d = car.description;
        float half = d.size.X * 0.5f;
        var right = Vector3.Transform(Vector3.UnitX, t.rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.rotation);
        var from = b.worldCenterOfMass + up * 0.25f;
        float reach = half + StuntRules.NearMissMetres;
        f.besideGap = float.PositiveInfinity;
        Probe(from, right, reach, half, b, ref f);
        Probe(from, -right, reach, half, b, ref f);
        return f;
    }

    static void Probe(Vector3 from, Vector3 dir, float reach, float half, RigidBody self, ref StuntFrame f)
    {
        if (!Physics.Raycast(from, dir, reach, out var hit, self)) return;
        if (MathF.Abs(hit.normal.Y) > 0.6f || hit.rigidbody is { phantom: true }) return;
        float gap = hit.distance - half;
        if (gap < f.besideGap) { f.besideGap = gap; f.beside = hit.collider; }
    }

    /// <summary>The car put back, reset or revived: what was under way does not score.</summary>
    void OnIssued(LevelCommand c, int step)
    {
        if (c.kind is LevelCommandKind.Moved or LevelCommandKind.ResetPressed or LevelCommandKind.Revived)
        {
            detector.Interrupt();
            score.Drop();
        }
    }

    void OnResult(LevelState state)
    {
        if (!banked) { banked = true; score.Bank(); }
    }

    /// <summary>The win is paid: the run's score and longest chain are kept where they beat the course's (not for a replay).</summary>
    void Keep()
    {
        if (kept) return;
        kept = true;
        if (Timetrial.TimeTrialRun.current?.replay == null)
        {
            newBest = score.total > previousBest;
            if (StuntRecords.Offer(prefs, mode, level, score.total, score.bestChain)) prefs.Save();
        }
        hud?.ShowResult(this);
    }

    // ---- What the score does ----

    void IStuntScoreView.Scored(StuntKind kind, int turns, int points, int chain)
    {
        recent[landings % RecentSize] = new Landing(kind, turns, points, chain);
        landings++;
        hud?.Scored(kind, turns, points, chain);
    }

    void IStuntScoreView.Banked(int points, int chain) => hud?.Banked(points, chain);

    void IStuntScoreView.Lost(ChainLoss why, int chain) => hud?.Lost(why, chain);

    void IStuntScoreView.ChargeEarned()
    {
        session.Issue(LevelCommandKind.StuntCharge);
        hud?.ChargeEarned();
    }

    // ---- The run's summary ----

    static void Watch(GameEngine engine)
    {
        var live = engine.Local<Live>();
        if (live.watching) return;
        live.watching = true;
        RunSummarySources.Of(engine).Add(static (s, e) =>
        {
            var run = current;
            if (run == null || e.Scenes.activeSceneIndex != Content.GameplayScene.BuildIndex) return;
            s.extra["stuntScore"] = run.score.total;
            var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < StuntRules.KindCount; i++) kinds[StuntRules.Key((StuntKind)i)] = run.score.Count((StuntKind)i);
            s.extra["stunts"] = kinds;
            s.extra["stuntBails"] = run.score.bails;
            s.extra["stuntBestChain"] = run.score.bestChain;
        });
    }
}
