using System.Globalization;
using System.Numerics;
using Stuntway.Platform.Engine;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Never stuck: a car that has lain on its roof or side, or gone nowhere while the player accelerates, for about
/// three seconds is put back, upright and at rest, on the road at its respawn point (the last checkpoint passed,
/// the start point before the first), behind a short fade. The move itself is a <see cref="LevelCommandKind.Moved"/>
/// command. The reset button keeps its own behaviour (back on the wheels where the car is).
/// </summary>
public sealed class CarRecovery
{
    /// <summary>Real seconds the screen takes to go dark before the car is moved, and to come back after.</summary>
    public const float FadeOutSeconds = 0.25f, FadeInSeconds = 0.35f;

    readonly GamePlayScript_Handler h;
    readonly LevelSession session;
    readonly HashSet<GameObject> watched = new();
    readonly RoutineSet<PutBack> putBacks;
    bool recovering;

    /// <summary>How many times a stuck car has been put back this level.</summary>
    public int recoveries { get; private set; }

    public CarRecovery(GamePlayScript_Handler h, LevelSession session)
    {
        this.h = h;
        this.session = session;
        putBacks = new(h, () => new PutBack(this), 1);
        session.Handle(LevelCommandKind.Moved, c => Place(c) ? c : null);
    }

    public void Watch(GameObject car)
    {
        if (!watched.Add(car)) return;
        VehicleKit.OnStuck(car, () => OnStuck(car));
        // One line a jump: how long it flew and how upright it came down (for a look at a run afterwards).
        VehicleKit.OnLanded(car, seconds => LogLanding(seconds, Vector3.Dot(car.transform.up, Vector3.UnitY)));
    }

    /// <summary>Writes the landing line; it is formatted into the log's buffer, so a landing in the middle of the drive
    /// makes no garbage.</summary>
    internal static void LogLanding(float seconds, float upright) => Log.Info($"{new LandingLine(seconds, upright)}");

    /// <summary>"Landed after 1.4 s in the air, upright 0.98": the air time to a tenth, the upright share to a hundredth
    /// (invariant culture), written into a span.</summary>
    internal readonly struct LandingLine(float seconds, float upright) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            charsWritten = CharWriter.Write(destination, CultureInfo.InvariantCulture, $"Landed after {seconds:0.0} s in the air, upright {upright:0.00}").Length;
            return charsWritten > 0;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

        public override string ToString()
        {
            Span<char> text = stackalloc char[128];
            return TryFormat(text, out int n, default, null) ? new string(text[..n])
                : string.Create(CultureInfo.InvariantCulture, $"Landed after {seconds:0.0} s in the air, upright {upright:0.00}");
        }
    }

    void OnStuck(GameObject car)
    {
        if (recovering || !h.isActiveAndEnabled || session.resultShown) return;
        putBacks.Begin();
    }

    /// <summary>Where a stuck car goes: the respawn point of the fall zones (the last checkpoint passed), or the
    /// course's start point.</summary>
    public Transform? Point()
    {
        var point = Track.CheckPoint_Respawn.CurrentRespawnPoint ?? h.currentArchitecture?.spawnPoint ?? GameObject.FindWithTag(State.GameTags.StartPoint);
        return point?.transform;
    }

    /// <summary>The screen goes dark, the car is moved, the screen comes back.</summary>
    sealed class PutBack(CarRecovery recovery) : RoutineSteps
    {
        readonly Fade dark = new(recovery.h, 0f, 1f, FadeOutSeconds), light = new(recovery.h, 1f, 0f, FadeInSeconds);

        protected override object? Step(int step)
        {
            switch (step)
            {
                case 0:
                    recovery.recovering = true;
                    return dark;
                case 1:
                    var to = recovery.Point();
                    if (to != null && !recovery.session.resultShown)
                        recovery.session.Issue(new LevelCommand(LevelCommandKind.Moved, pose: new CarState(to.position, to.rotation, default, default)));
                    return light;
                default:
                    recovery.recovering = false;
                    return End;
            }
        }
    }

    bool Place(in LevelCommand c)
    {
        var car = session.Car;
        if (car == null || !car.activeInHierarchy || session.resultShown) return false;
        VehicleKit.PlaceOnGround(car, c.pose.position, c.pose.rotation);
        recoveries++;
        Log.Info($"Car put back at {Point()?.gameObject.name ?? "the recorded point"}");
        return true;
    }

    /// <summary>The recovery fade from one opacity to another over real seconds, a step a frame.</summary>
    sealed class Fade(GamePlayScript_Handler h, float from, float to, float seconds) : RoutineSteps
    {
        Image? fade;
        double start;

        protected override object? Step(int step)
        {
            if (step == 0)
            {
                fade = h.recoveryFade;
                if (fade == null) return End;
                fade.gameObject.SetActive(true);
                start = Time.realtimeSinceStartup;
            }
            float t = (float)Math.Min(1.0, (Time.realtimeSinceStartup - start) / seconds);
            var c = fade!.color;
            fade.color = new Color(c.r, c.g, c.b, from + (to - from) * t);
            if (t < 1f) return null;
            if (to <= 0f) fade.gameObject.SetActive(false);
            fade = null;
            return End;
        }
    }
}
