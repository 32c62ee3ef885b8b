using System.Numerics;
using Stuntway.Game.Stunts;

namespace Stuntway.Tests.Stunts;

/// <summary>
/// The detector fed scripted physics states, step by step as the game feeds it: each stunt kind is found at its
/// figures and not just short of them, tricks count full turns and need a clean landing, a roof landing is a bail,
/// and a hit that stops the car is a crash while a hard landing is not.
/// </summary>
public sealed class StuntDetectorTests
{
    public sealed class Told : IStuntSink
    {
        public readonly List<(StuntKind kind, int turns, int points)> stunts = new();
        public int bails, crashes;
        public void Stunt(StuntKind kind, int turns, int points) => stunts.Add((kind, turns, points));
        public void Bail() => bails++;
        public void Crash() => crashes++;
        public IEnumerable<StuntKind> Kinds => stunts.Select(s => s.kind);
    }

    /// <summary>A scripted car: physics steps of 0.01 s driving along +Z, flying with its body turning at given
    /// rates, touching down at a lean, things passing beside it.</summary>
    public sealed class Script
    {
        const float Dt = 0.01f;
        public readonly Told told = new();
        public readonly StuntDetector detector;
        Vector3 position;
        Quaternion rotation = Quaternion.Identity;
        public Script() => detector = new StuntDetector(told);

        void Step(int wheels, Vector3 velocity, Vector3 bodyRates, bool touching = false, object? beside = null, float gap = float.PositiveInfinity)
        {
            var av = Vector3.Transform(bodyRates, rotation);
            detector.Step(new StuntFrame
            {
                dt = Dt, position = position, rotation = rotation, velocity = velocity, angularVelocity = av,
                groundedWheels = wheels, roadNormal = Vector3.UnitY, chassisTouching = touching, beside = beside, besideGap = gap,
            });
            position += velocity * Dt;
            float rate = bodyRates.Length();
            if (rate > 0f) rotation = Quaternion.Normalize(rotation * Quaternion.CreateFromAxisAngle(bodyRates / rate, rate * Dt));
        }

        static int Steps(float seconds) => (int)MathF.Round(seconds / Dt);

        /// <summary>On four wheels at <paramref name="speed"/>, the nose <paramref name="slipDegrees"/> off the way it goes,
        /// the heading turning at <paramref name="yawDegrees"/> a second.</summary>
        public Script Drive(float seconds, float speed = 20f, float slipDegrees = 0f, float yawDegrees = 0f, object? beside = null, float gap = 0.5f, bool touching = false)
        {
            for (int i = 0; i < Steps(seconds); i++)
            {
                var f = Vector3.Transform(Vector3.UnitZ, rotation);
                var heading = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
                var v = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(Vector3.UnitY, slipDegrees * MathF.PI / 180f)) * speed;
                Step(4, v, new Vector3(0f, yawDegrees * MathF.PI / 180f, 0f), touching, beside, beside == null ? float.PositiveInfinity : gap);
            }
            return this;
        }

        /// <summary>In the air at 20 m/s, the body turning at <paramref name="degreesPerSecond"/> about its width
        /// (x: flip), its roof (y: spin) and its length (z: roll).</summary>
        public Script Fly(float seconds, Vector3 degreesPerSecond = default)
        {
            for (int i = 0; i < Steps(seconds); i++) Step(0, new Vector3(0f, 0f, 20f), degreesPerSecond * (MathF.PI / 180f));
            return this;
        }

        /// <summary>Touches down on four wheels leaning <paramref name="leanDegrees"/> from the road, nose along +Z.</summary>
        public Script Land(float leanDegrees = 0f)
        {
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, leanDegrees * MathF.PI / 180f);
            return this;
        }

        /// <summary>Comes down on its roof: the body touches, no wheel does.</summary>
        public Script OnRoof()
        {
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            for (int i = 0; i < 20; i++) Step(0, new Vector3(0f, 0f, 5f), Vector3.Zero, touching: true);
            return this;
        }

        /// <summary>One step of the body touching something while the car is at <paramref name="speed"/>.</summary>
        public Script Hit(float speed)
        {
            Step(4, new Vector3(0f, 0f, speed), Vector3.Zero, touching: true);
            return this;
        }
    }

    public static TheoryData<string, Func<Script, Script>, StuntKind[]> Runs() => new()
    {
        // Jumps: 0.6 s in the air, then judged half a second after touching down.
        { "a jump of 0.7 s, landed level", s => s.Drive(0.5f).Fly(0.7f).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding } },
        { "a hop of 0.55 s", s => s.Drive(0.5f).Fly(0.55f).Land().Drive(0.6f), Array.Empty<StuntKind>() },
        { "landed leaning 15 degrees", s => s.Drive(0.5f).Fly(0.8f).Land(15f).Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding } },
        { "landed leaning 25 degrees", s => s.Drive(0.5f).Fly(0.8f).Land(25f).Drive(0.6f), new[] { StuntKind.Jump } },
        { "landed and turned 30 degrees in the half second", s => s.Drive(0.5f).Fly(0.8f).Land().Drive(0.6f, yawDegrees: 60f), new[] { StuntKind.Jump, StuntKind.CleanLanding } },
        { "landed and spun out, 50 degrees in the half second", s => s.Drive(0.5f).Fly(0.8f).Land().Drive(0.6f, yawDegrees: 100f), new[] { StuntKind.Jump } },
        // Drifts: past 18 degrees at 12 m/s or more for 0.7 s.
        { "a drift of 0.8 s at 25 degrees", s => s.Drive(0.3f).Drive(0.8f, slipDegrees: 25f).Drive(0.5f), new[] { StuntKind.Drift } },
        { "a slide of 0.6 s at 25 degrees", s => s.Drive(0.3f).Drive(0.6f, slipDegrees: 25f).Drive(0.5f), Array.Empty<StuntKind>() },
        { "a drift of 0.8 s at 15 degrees", s => s.Drive(0.3f).Drive(0.8f, slipDegrees: 15f).Drive(0.5f), Array.Empty<StuntKind>() },
        { "a drift of 0.8 s at 25 degrees and 10 m/s", s => s.Drive(0.3f, 10f).Drive(0.8f, 10f, slipDegrees: 25f).Drive(0.5f, 10f), Array.Empty<StuntKind>() },
        // Near misses: within a metre at 15 m/s, passed without a touch.
        { "a post passed 0.8 m away", s => s.Drive(0.3f).Drive(0.1f, beside: "post", gap: 0.8f).Drive(0.4f), new[] { StuntKind.NearMiss } },
        { "a post passed 1.2 m away", s => s.Drive(0.3f).Drive(0.1f, beside: "post", gap: 1.2f).Drive(0.4f), Array.Empty<StuntKind>() },
        { "a post passed at 12 m/s", s => s.Drive(0.3f, 12f).Drive(0.1f, 12f, beside: "post", gap: 0.5f).Drive(0.4f, 12f), Array.Empty<StuntKind>() },
        { "a post touched in passing", s => s.Drive(0.3f).Drive(0.1f, beside: "post", gap: 0.1f, touching: true).Drive(0.4f), Array.Empty<StuntKind>() },
        { "a wall driven along for 2 s", s => s.Drive(0.3f).Drive(2f, beside: "wall", gap: 0.5f).Drive(0.4f), Array.Empty<StuntKind>() },
        { "two posts, one after the other", s => s.Drive(0.1f, beside: "post 1", gap: 0.5f).Drive(0.3f).Drive(0.1f, beside: "post 2", gap: 0.5f).Drive(0.4f), new[] { StuntKind.NearMiss, StuntKind.NearMiss } },
        // Tricks: a full turn from 300 degrees, landed clean.
        { "a flip, 360 degrees over the nose", s => s.Drive(0.5f).Fly(1.2f, new Vector3(300f, 0f, 0f)).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding, StuntKind.Flip } },
        { "a back flip", s => s.Drive(0.5f).Fly(1.2f, new Vector3(-300f, 0f, 0f)).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding, StuntKind.Flip } },
        { "290 degrees over the nose", s => s.Drive(0.5f).Fly(1.0f, new Vector3(290f, 0f, 0f)).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding } },
        { "a barrel roll", s => s.Drive(0.5f).Fly(1.2f, new Vector3(0f, 0f, 300f)).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding, StuntKind.BarrelRoll } },
        { "a 360 spin", s => s.Drive(0.5f).Fly(1.2f, new Vector3(0f, 300f, 0f)).Land().Drive(0.6f), new[] { StuntKind.Jump, StuntKind.CleanLanding, StuntKind.Spin } },
        { "a flip landed leaning 30 degrees", s => s.Drive(0.5f).Fly(1.2f, new Vector3(300f, 0f, 0f)).Land(30f).Drive(0.6f), new[] { StuntKind.Jump } },
        // What is under way when the car is put back scores nothing.
        { "a flip whose car is put back before the landing is judged", s => { s.Drive(0.5f).Fly(1.2f, new Vector3(300f, 0f, 0f)).Land().Drive(0.2f); s.detector.Interrupt(); return s.Drive(0.6f); }, Array.Empty<StuntKind>() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_stunt_is_found_at_its_figures_and_not_short_of_them(string run, Func<Script, Script> drive, StuntKind[] expected)
    {
        var s = drive(new Script());
        Assert.True(expected.SequenceEqual(s.told.Kinds), $"{run}: told {string.Join(", ", s.told.Kinds)}");
        Assert.Equal(0, s.told.bails);
        Assert.Equal(0, s.told.crashes);
    }

    [Fact]
    public void A_double_flip_is_two_turns_and_scores_both()
    {
        var s = new Script().Drive(0.5f).Fly(1.2f, new Vector3(600f, 0f, 0f)).Land().Drive(0.6f);
        var flip = Assert.Single(s.told.stunts, t => t.kind == StuntKind.Flip);
        Assert.Equal(2, flip.turns);
        Assert.Equal(2 * StuntRules.FlipPoints, flip.points);
        Assert.Equal("DOUBLE FLIP", StuntRules.Name(flip.kind, flip.turns));
    }

    [Fact]
    public void Points_grow_with_air_time_and_with_the_drifts_angle_speed_and_length()
    {
        int Points(Script s, StuntKind kind) => s.told.stunts.Single(t => t.kind == kind).points;
        Assert.True(Points(new Script().Fly(1.5f).Land().Drive(0.6f), StuntKind.Jump) > Points(new Script().Fly(0.8f).Land().Drive(0.6f), StuntKind.Jump));
        int drift = Points(new Script().Drive(0.8f, 20f, 25f).Drive(0.3f), StuntKind.Drift);
        // 25 degrees x 20 m/s x 0.8 s x the factor, to the ten.
        Assert.Equal(StuntRules.Round(25f * 20f * 0.8f * StuntRules.DriftPointsFactor), drift, 10f);
        Assert.True(Points(new Script().Drive(1.6f, 20f, 25f).Drive(0.3f), StuntKind.Drift) > drift);
        Assert.True(Points(new Script().Drive(0.8f, 30f, 40f).Drive(0.3f), StuntKind.Drift) > drift);
    }

    [Fact]
    public void A_trick_that_comes_down_on_its_roof_is_a_bail_and_scores_nothing()
    {
        var s = new Script().Drive(0.5f).Fly(0.6f, new Vector3(0f, 0f, 300f)).OnRoof().Drive(1f, 2f);
        Assert.Equal(1, s.told.bails);
        Assert.Empty(s.told.stunts);
    }

    [Fact]
    public void A_hit_that_stops_the_car_is_a_crash_and_a_hard_landing_is_not()
    {
        var hit = new Script().Drive(0.5f, 25f).Hit(12f);
        Assert.Equal(1, hit.told.crashes);
        var brush = new Script().Drive(0.5f, 25f).Hit(20f);
        Assert.Equal(0, brush.told.crashes);
        // Touching down from a long flight loses speed with the body bottoming out: the landing's, not a crash.
        var landing = new Script().Drive(0.2f).Fly(1f).Land().Hit(12f).Drive(0.6f, 12f);
        Assert.Equal(0, landing.told.crashes);
        Assert.Contains(StuntKind.CleanLanding, landing.told.Kinds);
        // A crash drops what was under way: the drift it ended does not score.
        var drift = new Script().Drive(1f, 25f, 25f).Hit(10f).Drive(0.5f, 10f);
        Assert.Equal(1, drift.told.crashes);
        Assert.Empty(drift.told.stunts);
    }
}
