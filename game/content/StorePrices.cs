namespace Stuntway.Game.Content;

/// <summary>The economy's numbers, wired onto the wallet when it is created.</summary>
public static class StorePrices
{
    /// <summary>Cars 0 to 6: car 0 is free, car n costs 5000 x n.</summary>
    public const int CarCount = 7;
    /// <summary>Paint colours per car: colour 0 is the car's own and free.</summary>
    public const int ColorCount = 6;
    /// <summary>Decals per car: decal 0 (none) is free.</summary>
    public const int DecleCount = 5;
    /// <summary>Highest level number a mode has room for in the reward table.</summary>
    public const int MaxLevelNumber = 30;
    public const int LevelReward = 2000;
    public const int VideoReward = 1000;

    public static int[] Cars() => Enumerable.Range(0, CarCount).Select(n => 5000 * n).ToArray();
    /// <summary>Colours cost a fraction of a car: 0, 500, 750, 1000, 1500, 2000.</summary>
    public static int[] Colors() => [0, 500, 750, 1000, 1500, 2000];
    /// <summary>Decals: 0, 750, 1250, 1750, 2500.</summary>
    public static int[] Decles() => [0, 750, 1250, 1750, 2500];
    /// <summary>Every level number from 0 to <see cref="MaxLevelNumber"/> pays the same as a won level.</summary>
    public static int[] LevelRewards() => Enumerable.Repeat(LevelReward, MaxLevelNumber + 1).ToArray();
}
