namespace Stuntway.Platform.Engine;

/// <summary>Uniform random numbers of the current engine; tests set the seed.</summary>
public static class Rng
{
    static Random R => GameEngine.Current.Random;
    public static void Seed(int seed) => GameEngine.Current.Random = new Random(seed);
    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    /// <summary>A float in [0, 1).</summary>
    public static float value => (float)R.NextDouble();
}
