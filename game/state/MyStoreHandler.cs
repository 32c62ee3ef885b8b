using Stuntway.Platform.Engine;

namespace Stuntway.Game.State;

/// <summary>
/// The coin wallet: reads and writes the balance in the preferences store and prices cars, colours and decals. It
/// lives for the whole run: the first one created stays (<see cref="myStoreInstance"/>), survives scene loads, and
/// any later copy removes its own object.
/// </summary>
public sealed class MyStoreHandler : Behaviour
{
    /// <summary>The live wallet of the running engine, or null before the first one is created (and without an
    /// engine). Kept in the engine (<see cref="Live"/>), so a new engine starts without one.</summary>
    public static MyStoreHandler? myStoreInstance
    {
        get => GameEngine.TryCurrent?.LocalIfMade<Live>()?.wallet;
        set => GameEngine.Current.Local<Live>().wallet = value;
    }

    /// <summary>The wallet of one engine.</summary>
    public sealed class Live { public MyStoreHandler? wallet; }

    /// <summary>A price outside its table: nothing costs this little, so an unknown item is never affordable.</summary>
    public const int NotForSale = int.MaxValue;

    /// <summary>Coins for a level, by level number.</summary>
    public int[] totalRewardsPerLevel = Array.Empty<int>();
    /// <summary>Price of each car, by car number.</summary>
    public int[] costOfProduct = Array.Empty<int>();
    /// <summary>Price of each paint colour, by colour number.</summary>
    public int[] costOfColors = Array.Empty<int>();
    /// <summary>Price of each decal, by decal number.</summary>
    public int[] costOfDecles = Array.Empty<int>();
    /// <summary>Coins for one watched coins video in the menu.</summary>
    public int videoReward;

    readonly HashSet<(string table, int index)> reported = new();

    protected override void Awake()
    {
        if (myStoreInstance == null || myStoreInstance.destroyed) myStoreInstance = this;
        else if (myStoreInstance != this) Destroy(gameObject);
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (myStoreInstance == this) myStoreInstance = null;
    }

    /// <summary>The balance as stored (0 when absent). A negative stored balance (one that wrapped past the largest
    /// number, or an edited file) reads as 0, said once.</summary>
    public int getTotalCoins()
    {
        int coins = Prefs.GetInt(PrefKeys.totalCoins_Earned, PrefKeys.totalCoins_EarnedDefault);
        if (coins >= 0) return coins;
        if (reported.Add(("balance", coins))) Log.Warning($"MyStoreHandler: the stored balance of {coins} coins is negative; it counts as 0");
        return 0;
    }

    /// <summary>Replaces the balance with <paramref name="temp"/>, whatever it is (no bounds).</summary>
    public void setTotalCoins(int temp) => Prefs.SetInt(PrefKeys.totalCoins_Earned, temp);

    /// <summary><paramref name="balance"/> plus <paramref name="amount"/>, held at the largest balance instead of wrapping.</summary>
    public static int AddCoins(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    public int returnCostOfProduct(int productNumber) => Lookup(costOfProduct, nameof(costOfProduct), productNumber, NotForSale);
    public int returnCostOfColor(int colorNumber) => Lookup(costOfColors, nameof(costOfColors), colorNumber, NotForSale);
    public int returnCostOfDecle(int decleNumber) => Lookup(costOfDecles, nameof(costOfDecles), decleNumber, NotForSale);
    /// <summary>Coins for a level; 0 for a level number outside the table.</summary>
    public int assignCoinsPerLevel(int levelNumber) => Lookup(totalRewardsPerLevel, nameof(totalRewardsPerLevel), levelNumber, 0);

    /// <summary>Whether the balance covers the car's price. Spends nothing.</summary>
    public bool buyProduct(int productNumber) => returnCheckTotalCoinsForProduct(productNumber);

    bool returnCheckTotalCoinsForProduct(int productNumber)
    {
        int cost = returnCostOfProduct(productNumber);
        return cost != NotForSale && getTotalCoins() >= cost;
    }

    int Lookup(int[]? table, string tableName, int index, int outside)
    {
        if (table != null && (uint)index < (uint)table.Length) return table[index];
        if (reported.Add((tableName, index)))
            Log.Warning($"MyStoreHandler: {tableName} has no entry {index} (it has {table?.Length ?? 0}); using {outside}");
        return outside;
    }
}
