/*
 * Exercises the coin wallet, MyStoreHandler: its stored balance, its price and reward tables, and
 * its life as a single instance across scenes and engines. Host builds an engine with two scenes
 * that each create a wallet, and loading one of them is what fills the static myStoreInstance, so
 * tests load a scene before they use it. AddCoins is static and is tested without a host.
 */
using Stuntway.Game.Content;
using Stuntway.Game.State;
using Stuntway.Platform.Engine;
using Stuntway.Platform.Headless;

namespace Stuntway.Tests.State;

[Collection("engine")]
public class WalletTests
{
    /// <summary>Scenes 0 and 1 both hold the wallet, as the splash and the menu do.</summary>
    static HeadlessHost Host(IPrefsStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { prefs = prefs });
        // Registering only stores the callback; the wallet is made when the scene is loaded.
        host.Engine.Scenes.Register(0, _ => LongLivedObjects.CreateWallet());
        host.Engine.Scenes.Register(1, _ => { LongLivedObjects.CreateWallet(); new GameObject("menu"); });
        return host;
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void The_balance_is_stored_as_given_without_clamping(int value)
    {
        using var host = Host();
        host.Load(0);
        var w = MyStoreHandler.myStoreInstance!;
        Assert.Equal(0, w.getTotalCoins());
        w.setTotalCoins(value);
        Assert.Equal(value, w.getTotalCoins());
        // 12345 is none of the test values, so a missing key fails even for a balance of 0.
        Assert.Equal(value, Prefs.GetInt("totalCoins_Earned", 12345));
    }

    /// <summary>
    /// The middle value is what 2_147_483_000 + 2000 becomes when a 32-bit sum wraps: 2_147_485_000
    /// - 4_294_967_296 = -2_147_482_296.
    /// </summary>
    [Theory]
    [InlineData(-250)]
    [InlineData(-2_147_482_296)]
    [InlineData(int.MinValue)]
    public void A_stored_negative_or_wrapped_balance_reads_as_0_with_one_warning(int stored)
    {
        using var host = Host();
        host.Load(0);
        var w = MyStoreHandler.myStoreInstance!;
        w.setTotalCoins(stored);
        Assert.Equal(0, w.getTotalCoins());
        // The second read is needed to show that the warning is not repeated.
        Assert.Equal(0, w.getTotalCoins());
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("negative"));
        Assert.False(w.buyProduct(1));
    }

    /// <summary>
    /// In the first row only 647 coins fit below int.MaxValue, so adding 2000 must stop there.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 2000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(500, 2000, 2500)]
    [InlineData(0, 0, 0)]
    public void Adding_coins_holds_at_the_largest_balance_instead_of_wrapping(int balance, int amount, int expected)
        => Assert.Equal(expected, MyStoreHandler.AddCoins(balance, amount));

    [Fact]
    public void Car_n_costs_5000_times_n_and_an_exact_balance_is_enough_without_spending()
    {
        using var host = Host();
        host.Load(0);
        var w = MyStoreHandler.myStoreInstance!;
        Assert.Equal(new[] { 0, 5000, 10000, 15000, 20000, 25000, 30000 }, Enumerable.Range(0, 7).Select(w.returnCostOfProduct));
        Assert.Equal(1000, w.videoReward);
        Assert.Equal(0, w.returnCostOfColor(0));
        Assert.Equal(0, w.returnCostOfDecle(0));
        Assert.True(w.returnCostOfColor(1) > 0 && w.returnCostOfDecle(1) > 0);
        Assert.Equal(2000, w.assignCoinsPerLevel(3));

        w.setTotalCoins(15000);
        Assert.True(w.buyProduct(3));
        // buyProduct only answers whether the balance covers the price; the coins are still there
        // afterwards.
        Assert.Equal(15000, w.getTotalCoins());
        // One coin below the 15000 that car 3 costs, which pins the limit from the other side.
        w.setTotalCoins(14999);
        Assert.False(w.buyProduct(3));
    }

    [Fact]
    public void A_number_outside_a_table_is_never_for_sale_pays_nothing_and_is_logged_once()
    {
        using var host = Host();
        host.Load(0);
        var w = MyStoreHandler.myStoreInstance!;
        // With the largest possible balance, a refusal below cannot be due to a lack of coins.
        w.setTotalCoins(int.MaxValue);
        Assert.Equal(MyStoreHandler.NotForSale, w.returnCostOfProduct(7));
        Assert.False(w.buyProduct(7));
        Assert.False(w.buyProduct(-1));
        Assert.Equal(MyStoreHandler.NotForSale, w.returnCostOfColor(99));
        Assert.Equal(MyStoreHandler.NotForSale, w.returnCostOfDecle(-3));
        // An unknown level pays 0, not the NotForSale marker that the price lookups return.
        Assert.Equal(0, w.assignCoinsPerLevel(1000));
        // Asks for entry 7 again, so the count of 1 below proves that the warning is not repeated
        // for the same number.
        w.returnCostOfProduct(7);
        Assert.Equal(1, host.LogEntries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("costOfProduct has no entry 7")));
    }

    [Fact]
    public void The_first_wallet_stays_through_scene_loads_and_later_copies_remove_themselves()
    {
        using var host = Host();
        host.Load(0);
        var first = MyStoreHandler.myStoreInstance!;
        first.setTotalCoins(1234);

        host.Engine.Scenes.LoadScene(1);
        // The frames let the scene load and the extra wallet's removal take effect before the
        // objects are counted.
        host.Frame();
        host.Frame();
        Assert.Same(first, MyStoreHandler.myStoreInstance);
        Assert.False(first.destroyed);
        // Counting objects matters because the static reference alone would not reveal a leftover
        // second wallet.
        Assert.Single(host.Engine.Objects, o => o.GetComponent<MyStoreHandler>() != null);
        Assert.Equal(1234, MyStoreHandler.myStoreInstance!.getTotalCoins());

        host.Engine.Scenes.LoadScene(0);
        host.Frame();
        host.Frame();
        Assert.Same(first, MyStoreHandler.myStoreInstance);
        Assert.Single(host.Engine.Objects, o => o.GetComponent<MyStoreHandler>() != null);
    }

    [Fact]
    public void A_balance_survives_a_restart_with_the_same_preferences_file()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-wallet").FullName;
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            // Declared outside the using blocks so that it can be compared after its host is gone.
            MyStoreHandler firstWallet;
            using (var host = Host(new FilePrefsStore(path)))
            {
                host.Load(0);
                firstWallet = MyStoreHandler.myStoreInstance!;
                firstWallet.setTotalCoins(4321);
                host.Frame();
            }
            // The first host is disposed by now and this store is a new object, so the balance can
            // only come from the file.
            using (var again = Host(new FilePrefsStore(path)))
            {
                Assert.Null(MyStoreHandler.myStoreInstance);   // statics start afresh with the new engine
                // Scene 1 creates a wallet too, so the balance does not depend on starting with
                // scene 0.
                again.Load(1);
                Assert.NotSame(firstWallet, MyStoreHandler.myStoreInstance);
                Assert.Equal(4321, MyStoreHandler.myStoreInstance!.getTotalCoins());
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
