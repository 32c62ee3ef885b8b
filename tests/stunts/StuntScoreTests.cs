/*
 * Feeds stunts straight into a StuntScore and moves its clock by hand, so chain timing and meter
 * sums are tested without an engine or a car. The tests call Stunt, Crash or Bail, let time go by
 * with Pass, then read the score's own figures and what Seen was told through the view. Points
 * reach the total only once a chain has run out, hence the 2.1 s waits before the totals are read.
 */
using Stuntway.Game.Stunts;

namespace Stuntway.Tests.Stunts;

/// <summary>The chain and its multiplier, a chain lost to a crash or a bail, and the nitrous meter, on the score alone.</summary>
public sealed class StuntScoreTests
{
    /// <summary>
    /// Keeps what the score reports to its view. Losses are counted, but only the latest reason is
    /// held, and single stunts are ignored.
    /// </summary>
    sealed class Seen : IStuntScoreView
    {
        public readonly List<(int points, int chain)> banked = new();
        public int lost, charges;
        public ChainLoss? why;
        public void Scored(StuntKind kind, int turns, int points, int chain) { }
        public void Banked(int points, int chain) => banked.Add((points, chain));
        public void Lost(ChainLoss why, int chain) { lost++; this.why = why; }
        public void ChargeEarned() => charges++;
    }

    /// <summary>
    /// Advances in steps of 0.01 s. The division is rounded because a float quotient just under a
    /// whole number would otherwise be cut to one step fewer.
    /// </summary>
    static void Pass(StuntScore s, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.01f); i++) s.Advance(0.01f); }

    [Fact]
    public void Stunts_within_two_seconds_chain_and_the_chain_multiplies_its_points_by_its_length()
    {
        var seen = new Seen();
        var s = new StuntScore { view = seen };
        s.Stunt(StuntKind.Jump, 1, 400);
        Pass(s, 1.9f);
        s.Stunt(StuntKind.CleanLanding, 1, 150);
        // Each stunt starts the wait again: the flip comes 3.4 s after the jump but 1.5 s after
        // the landing, so it still joins.
        Pass(s, 1.5f);
        s.Stunt(StuntKind.Flip, 1, 1000);
        Assert.Equal(3, s.chainLength);
        Assert.Equal(0, s.total); // nothing is banked while the chain runs
        Pass(s, 2.1f);
        Assert.Equal((400 + 150 + 1000) * 3, s.total);
        Assert.Equal(new[] { ((400 + 150 + 1000) * 3, 3) }, seen.banked);
        Assert.Equal(3, s.bestChain);
        Assert.Equal(3, s.stunts);
        Assert.Equal(1, s.Count(StuntKind.Flip));

        // 2.1 s apart: two chains of one, each times one.
        var apart = new StuntScore();
        apart.Stunt(StuntKind.NearMiss, 1, 250);
        Pass(apart, 2.1f);
        apart.Stunt(StuntKind.NearMiss, 1, 250);
        Pass(apart, 2.1f);
        Assert.Equal(500, apart.total);
        Assert.Equal(1, apart.bestChain);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_or_a_bail_ends_the_chain_with_nothing_and_the_next_stunt_starts_afresh(bool bail)
    {
        var seen = new Seen();
        var s = new StuntScore { view = seen };
        s.Stunt(StuntKind.Drift, 1, 300);
        Pass(s, 0.5f);
        s.Stunt(StuntKind.NearMiss, 1, 250);
        if (bail) s.Bail(); else s.Crash();
        // Long enough for the chain to have banked (300 + 250) x 2 = 1100 had it not been dropped.
        Pass(s, 3f);
        Assert.Equal(0, s.total);
        Assert.Empty(seen.banked);
        Assert.Equal(1, seen.lost);
        Assert.Equal(bail ? ChainLoss.Bail : ChainLoss.Crash, seen.why);
        Assert.Equal(0, s.Count(StuntKind.Drift));
        s.Stunt(StuntKind.NearMiss, 1, 250);
        Pass(s, 2.1f);
        // 250 x 1: the two lost stunts add neither points nor length to the new chain.
        Assert.Equal(250, s.total);
        Assert.Equal(1, s.bestChain);
        Assert.Equal(bail ? 1 : 0, s.bails);
        Assert.Equal(bail ? 0 : 1, s.crashes);
    }

    [Fact]
    public void Banked_points_fill_the_meter_and_each_full_meter_is_one_charge()
    {
        var seen = new Seen();
        var s = new StuntScore { view = seen };
        s.Stunt(StuntKind.Flip, 1, StuntRules.MeterPoints - 100);
        Pass(s, 2.1f);
        Assert.Equal(0, seen.charges);
        Assert.Equal(StuntRules.MeterPoints - 100, s.meter);
        s.Stunt(StuntKind.Jump, 1, 300);
        Pass(s, 2.1f);
        Assert.Equal(1, seen.charges);
        // The meter stood 100 short, so 300 points fill it once and leave 200.
        Assert.Equal(200, s.meter);
        // A chain worth more than two meters gives two charges at once.
        s.Stunt(StuntKind.Flip, 1, StuntRules.MeterPoints);
        // Worth no points itself, but it makes the chain two long, so two full meters are banked.
        // With the 200 already there, that gives two charges and leaves 200 again.
        s.Stunt(StuntKind.Flip, 1, 0);
        Pass(s, 2.1f);
        Assert.Equal(3, seen.charges);
        Assert.Equal(3, s.chargesEarned);
        Assert.Equal(200, s.meter);
    }
}
