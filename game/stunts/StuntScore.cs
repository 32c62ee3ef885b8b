namespace Stuntway.Game.Stunts;

/// <summary>What ended a chain with nothing.</summary>
public enum ChainLoss { Bail, Crash, PutBack }

/// <summary>Told of what the score does: a stunt joining the chain, a chain banked or lost, a charge earned.</summary>
public interface IStuntScoreView
{
    /// <summary>A stunt joined the chain (<paramref name="chain"/> stunts in it now, which is its multiplier).</summary>
    void Scored(StuntKind kind, int turns, int points, int chain);
    /// <summary>The chain ended well: <paramref name="points"/> (its points times its multiplier) were banked.</summary>
    void Banked(int points, int chain);
    /// <summary>A bail, a crash or the car being put back ended the chain of <paramref name="chain"/> stunts with nothing.</summary>
    void Lost(ChainLoss why, int chain);
    /// <summary>The nitrous meter filled: one more charge.</summary>
    void ChargeEarned();
}

/// <summary>
/// The run's stunt score: stunts within <see cref="StuntRules.ChainSeconds"/> of each other chain, and a chain's
/// points are multiplied by the number of stunts in it (x2, x3, ...) when it ends by time; a bail or a crash ends it
/// with nothing. Banked points fill the nitrous meter; every <see cref="StuntRules.MeterPoints"/> of it is a charge.
/// Time here is the physics steps' time (<see cref="Advance"/>), so a replay banks the same points at the same step.
/// </summary>
public sealed class StuntScore : IStuntSink
{
    readonly int[] counts = new int[StuntRules.KindCount];
    readonly int[] chainCounts = new int[StuntRules.KindCount];
    float sinceLast;

    public IStuntScoreView? view;

    /// <summary>Points banked this run.</summary>
    public int total { get; private set; }
    /// <summary>Points of the chain under way (before its multiplier) and the stunts in it.</summary>
    public int chainPoints { get; private set; }
    public int chainLength { get; private set; }
    /// <summary>The longest chain banked this run, and the most points one chain banked.</summary>
    public int bestChain { get; private set; }
    public int bestChainPoints { get; private set; }
    /// <summary>Points in the nitrous meter toward the next charge (0 .. <see cref="StuntRules.MeterPoints"/>).</summary>
    public int meter { get; private set; }
    public float meterFill => meter / (float)StuntRules.MeterPoints;
    /// <summary>Charges the meter gave this run.</summary>
    public int chargesEarned { get; private set; }
    public int bails { get; private set; }
    public int crashes { get; private set; }
    /// <summary>Stunts banked this run (of every kind), and by kind.</summary>
    public int stunts { get; private set; }
    public int Count(StuntKind kind) => counts[(int)kind];

    /// <summary>Game seconds pass (one physics step): a chain whose last stunt is older than the chain window banks.</summary>
    public void Advance(float dt)
    {
        if (chainLength == 0) return;
        sinceLast += dt;
        if (sinceLast > StuntRules.ChainSeconds) Bank();
    }

    public void Stunt(StuntKind kind, int turns, int points)
    {
        if (chainLength > 0 && sinceLast > StuntRules.ChainSeconds) Bank();
        chainPoints += points;
        chainLength++;
        chainCounts[(int)kind]++;
        sinceLast = 0f;
        view?.Scored(kind, turns, points, chainLength);
    }

    /// <summary>Banks the chain under way (the finish: a chain in the air when the level ends still counts).</summary>
    public void Bank()
    {
        if (chainLength == 0) return;
        int points = chainPoints * chainLength;
        int chain = chainLength;
        total += points;
        stunts += chain;
        for (int i = 0; i < counts.Length; i++) { counts[i] += chainCounts[i]; chainCounts[i] = 0; }
        if (chain > bestChain) bestChain = chain;
        if (points > bestChainPoints) bestChainPoints = points;
        chainPoints = 0; chainLength = 0; sinceLast = 0f;
        view?.Banked(points, chain);
        meter += points;
        while (meter >= StuntRules.MeterPoints)
        {
            meter -= StuntRules.MeterPoints;
            chargesEarned++;
            view?.ChargeEarned();
        }
    }

    public void Bail() { bails++; Lose(ChainLoss.Bail); }

    public void Crash() { crashes++; Lose(ChainLoss.Crash); }

    /// <summary>The car was put back or reset: the chain under way goes, neither a bail nor a crash.</summary>
    public void Drop()
    {
        if (chainLength > 0) Lose(ChainLoss.PutBack);
    }

    void Lose(ChainLoss why)
    {
        int chain = chainLength;
        chainPoints = 0; chainLength = 0; sinceLast = 0f;
        Array.Clear(chainCounts);
        view?.Lost(why, chain);
    }
}
