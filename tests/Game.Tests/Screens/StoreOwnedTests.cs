/*
 * Opens the store in a running program and checks which products it offers. The first test records
 * a purchase before the menu comes up and looks at the coins button; the second makes the limited
 * offer due and looks for the starter pack. Each reads the single StoreController after a few
 * frames in the store scene.
 */
using ZV.Game.PlayerData;
using ZV.Game.Economy;
using ZV.Game.Tests.Framework;

namespace ZV.Game.Tests.Screens;

/// <summary>What the store offers to a player who already owns no ads.</summary>
[Collection(ProgramCollection.Name)]
public class StoreOwnedTests
{
    [Theory]
    [InlineData(IAPSkuCodes.RemoveAds, true)]
    [InlineData(IAPSkuCodes.StartedPack, true)]
    [InlineData(IAPSkuCodes.CoinsAndNoAds, true)]
    [InlineData(null, false)]
    public void No_ads_is_never_sold_twice(string? owned, bool coinsOnly)
    {
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = "en" }, accepted: true);
        // The purchase is recorded before ToMenu, so the program already finds it on its way to
        // the menu. The null row owns nothing.
        if (owned != null) PurchasedProducts.Record(rig.World.Settings, owned);
        rig.ToMenu();
        rig.Click("btnStore");
        rig.WaitFor(Consts.Scenes.Store);
        rig.Host.Frames(3);
        var store = rig.World.FindObjectsOfType<StoreController>().Single();
        // One button serves both cases: it sells coins alone to an owner of any of the three
        // products, and coins with no ads to everyone else.
        Assert.Equal(coinsOnly ? IAPSkuCodes.Coins400 : IAPSkuCodes.CoinsAndNoAds, store.CoinsButtonProduct);
        // The title must agree with the product behind the button, so an owner is not promised NO
        // ADS again.
        Assert.Equal(coinsOnly, !store.coinsAndNoAdsTitle!.Text.Contains("NO ADS", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_starter_pack_offered_after_a_win_is_on_sale_in_the_store_while_it_runs()
    {
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = "en" }, accepted: true);
        rig.ToMenu();
        var checker = rig.Resolve<LimitedOfferChecker>();
        // What the results screen does after a win when the offer is due (two plays after the first check).
        checker.CheckLimitedOffer();
        // The first check sets the mark that plays are counted from, so the counter may be raised
        // only after it.
        rig.Resolve<ISaveData>().PlayerValues.playCounter += 2;
        checker.CheckLimitedOffer();
        Assert.True(checker.IsShowLimitedOfferPopup());
        rig.Click("btnStore");
        rig.WaitFor(Consts.Scenes.Store);
        rig.Host.Frames(3);
        var store = rig.World.FindObjectsOfType<StoreController>().Single();
        // The block is shown while the offer runs, so the player can still buy the pack from the
        // store after the popup.
        Assert.True(store.starterPackBlock!.ActiveInHierarchy, "the running offer is not in the store");
    }
}
