/*
 * Checks what a purchase leaves behind: coins, unlocked songs, the stored list of bought products,
 * the player's messages and the save file. IAPManager sits between the test and a billing facade;
 * the editor facade grants at once, while ScriptedFacade raises whichever events the test chooses,
 * including repeats and failures. Calling Rig again on the same folder acts as the next start of
 * the game, so later assertions see just what was stored.
 */
using ZV.Game.PlayerData;
using ZV.Game.Economy;
using CorvanaCore;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Economy;

public class PurchaseTests : IDisposable
{
    private readonly TempDir _dir = new();
    private EconomyRig? _rig;

    /// <summary>
    /// The rig goes first because it works on files inside the folder that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _rig?.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Starts the game anew on the same folder. The previous rig is disposed first, so a test must
    /// replace its own variable with the result, and whatever the new rig knows came from storage.
    /// </summary>
    private EconomyRig Rig()
    {
        _rig?.Dispose();
        return _rig = new EconomyRig(_dir.Path);
    }

    /// <summary>
    /// Coins400 can be bought again and adds up, 3 x 400 = 1200. The packs pay their 400 coins once
    /// however often they are granted, and an unknown product gives nothing and is not recorded.
    /// </summary>
    [Theory]
    // product, times bought, coins, recorded, all songs unlocked
    [InlineData(IAPSkuCodes.CoinsAndNoAds, 1, 400, true, false)]
    [InlineData(IAPSkuCodes.CoinsAndNoAds, 2, 400, true, false)]
    [InlineData(IAPSkuCodes.Coins400, 1, 400, true, false)]
    [InlineData(IAPSkuCodes.Coins400, 2, 800, true, false)]
    [InlineData(IAPSkuCodes.Coins400, 3, 1200, true, false)]
    [InlineData(IAPSkuCodes.RemoveAds, 1, 0, true, false)]
    [InlineData(IAPSkuCodes.RemoveAds, 2, 0, true, false)]
    [InlineData(IAPSkuCodes.StartedPack, 1, 400, true, true)]
    [InlineData(IAPSkuCodes.StartedPack, 2, 400, true, true)]
    [InlineData("com.example.unknown", 1, 0, false, false)]
    public void A_granted_purchase_gives_its_contents_and_the_file_holds_them_at_once(string sku, int times, int coins, bool recorded, bool unlocked)
    {
        var rig = Rig();
        var iap = rig.Purchases(new IAPFacade.IAPEditorFacade());
        int success = 0;
        iap.OnPurchaseSuccess += () => success++;

        // No frames are run between purchases because the editor facade raises the grant inside
        // Purchase.
        for (int i = 0; i < times; i++) iap.Purchase(sku);

        Assert.Equal(coins, rig.Data.GetCoins());
        Assert.Equal(unlocked, rig.Data.PlayerValues.isSongsUnlock);
        // The stored text equals the product id alone, so buying twice must not add a second
        // entry.
        Assert.Equal(recorded ? sku : "", rig.Settings.GetString(PurchasedProducts.Key, ""));
        // Success is raised per grant, even when a repeat or an unknown product pays nothing.
        Assert.Equal(times, success);
        // One thank-you per purchase, in words for the player: no product id on the screen.
        var thanks = Texts.Get(rig.Save.Localization, IAPManager.PurchaseDoneKey, IAPManager.PurchaseDoneText);
        Assert.Equal(times, rig.Toasts.Count(t => t == thanks));
        Assert.DoesNotContain(rig.Toasts, t => t.Contains(sku, StringComparison.Ordinal) || t.StartsWith("onPurchaseGranted", StringComparison.Ordinal));
        // Nothing waits in memory for a later save: the file read now by a new start holds the grant.
        var disk = rig.OnDisk();
        Assert.Equal(coins, disk.coins);
        Assert.Equal(unlocked, disk.isSongsUnlock);
    }

    [Fact]
    public void Buying_no_ads_alone_takes_the_ads_away_in_this_run_and_the_next()
    {
        var rig = Rig();
        Assert.False(ZV.Game.Ads.AdsImplementation.AdFreeBought(rig.Settings));
        rig.Purchases(new IAPFacade.IAPEditorFacade()).Purchase(IAPSkuCodes.RemoveAds);
        Assert.True(ZV.Game.Ads.AdsImplementation.AdFreeBought(rig.Settings));
        // The new rig shares just the folder with the old one, so the ad-free answer below has to
        // come from the stored settings.
        rig = Rig();
        Assert.True(ZV.Game.Ads.AdsImplementation.AdFreeBought(rig.Settings));
        Assert.Equal(0, rig.Data.GetCoins());
    }

    [Fact]
    public void A_second_run_reads_the_coins_and_the_bought_list_a_purchase_left()
    {
        var rig = Rig();
        rig.Purchases(new IAPFacade.IAPEditorFacade()).Purchase(IAPSkuCodes.StartedPack);
        rig = Rig();
        var iap = rig.Purchases(new IAPFacade.IAPEditorFacade());
        Assert.Equal(400, rig.Data.GetCoins());
        Assert.True(rig.Data.PlayerValues.isSongsUnlock);
        // The bought list is what tells the new run that the pack is owned; without it the grant
        // below would pay another 400.
        Assert.True(iap.IsBought(IAPSkuCodes.StartedPack));
        // The owned pack reported again in the new run pays nothing more.
        iap.Purchase(IAPSkuCodes.StartedPack);
        Assert.Equal(400, rig.Data.GetCoins());
    }

    [Theory]
    [InlineData(IAPSkuCodes.Coins400, 400)]
    [InlineData(IAPSkuCodes.CoinsAndNoAds, 400)]
    [InlineData(IAPSkuCodes.StartedPack, 400)]
    public void A_grant_reported_twice_for_one_purchase_pays_once(string sku, int coins)
    {
        var rig = Rig();
        var facade = new ScriptedFacade();
        // Both grants arrive inside a single Purchase call. The handlers are looked up when the
        // lambda runs, after Purchases has initialized the manager.
        facade.OnPurchase = s => { facade.Events.onPurchaseGrantedEvent!(s); facade.Events.onPurchaseGrantedEvent!(s); };
        var iap = rig.Purchases(facade);

        iap.Purchase(sku);
        Assert.Equal(coins, rig.Data.GetCoins());
        // A grant with no purchase under way (a stray repeat) pays nothing either.
        facade.Events.onPurchaseGrantedEvent!(sku);
        Assert.Equal(coins, rig.Data.GetCoins());
        Assert.Equal(coins, rig.OnDisk().coins);
    }

    [Fact]
    public void Cancel_error_and_already_owned_answers()
    {
        var rig = Rig();
        var facade = new ScriptedFacade();
        var iap = rig.Purchases(facade);
        int success = 0;
        iap.OnPurchaseSuccess += () => success++;

        facade.OnPurchase = s => facade.Events.onUserCancelledPurchaseFlowEvent!(s);
        iap.Purchase(IAPSkuCodes.Coins400);
        // Comparing the whole toast sequence also proves that starting a purchase shows no message
        // of its own.
        Assert.Equal(new[] { Texts.Get(rig.Save.Localization, "PurchaseCancelled", "Purchase cancelled. Nothing was charged.") }, rig.Toasts);

        // A failed purchase says so; a product already owned is simply recorded.
        facade.OnPurchase = s => facade.Events.onErrorDuringPurchaseEvent!(s);
        iap.Purchase(IAPSkuCodes.CoinsAndNoAds);
        Assert.Equal(Texts.Get(rig.Save.Localization, "PurchaseFailed", "The purchase failed. Nothing was charged."), rig.Toasts.Last());
        Assert.Equal(2, rig.Toasts.Count());

        // An already owned answer takes a path of its own: the product is recorded and success is
        // raised, but there are no coins, no song unlock and no toast.
        facade.OnPurchase = _ => facade.Events.onErrorLaunchingBillingFlowEvent!(IAPResponseCode.ITEM_ALREADY_OWNED, "owned");
        iap.Purchase(IAPSkuCodes.StartedPack);

        Assert.Equal(0, rig.Data.GetCoins());
        Assert.False(rig.Data.PlayerValues.isSongsUnlock);
        // An exact match also shows that the cancelled Coins400 and the failed CoinsAndNoAds left
        // no entry.
        Assert.Equal(IAPSkuCodes.StartedPack, rig.Settings.GetString(PurchasedProducts.Key));
        // The one success comes from the already owned answer; cancelling and failing raise none.
        Assert.Equal(1, success);
        Assert.Equal(2, rig.Toasts.Count());
        Assert.DoesNotContain(rig.Toasts, t => t.Contains("com.pelbrook", StringComparison.Ordinal));
        // After the failed flows a purchase still goes through and pays.
        facade.OnPurchase = s => facade.Events.onPurchaseGrantedEvent!(s);
        iap.Purchase(IAPSkuCodes.Coins400);
        Assert.Equal(400, rig.Data.GetCoins());
    }

    [Fact]
    public void Connection_follows_billing()
    {
        var rig = Rig();
        var facade = new ScriptedFacade();
        var iap = rig.Purchases(facade);
        int connected = 0;
        // This handler is added after Purchases has already connected, so it misses that first
        // event and the count of 1 below is the reconnect.
        iap.OnInitialized += () => connected++;
        Assert.True(iap.IsInitialized);
        facade.Events.onDisconnectedEvent!();
        Assert.False(iap.IsInitialized);
        facade.Events.onConnectedEvent!();
        Assert.True(iap.IsInitialized);
        Assert.Equal(1, connected);
        // The scripted price is "$" plus the length of the id, so a match means the manager passes
        // on the facade's price for that very product.
        Assert.Equal("$" + IAPSkuCodes.RemoveAds.Length, iap.GetPrice(IAPSkuCodes.RemoveAds));
    }

    /// <summary>
    /// Null, empty and separator-only text give an empty list. Duplicates are kept, so "a;a" yields
    /// two entries, and avoiding repeats is up to the code that records a purchase.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData(";;", "")]
    [InlineData("a", "a")]
    [InlineData(";a;;b;", "a|b")]
    [InlineData("a;a", "a|a")]
    public void Bought_list_parsing_drops_empty_entries(string? stored, string expected)
    {
        Assert.Equal(expected, string.Join("|", PurchasedProducts.Parse(stored)));
    }

    [Fact]
    public void Editor_facade_answers_at_once_and_skips_unset_callbacks()
    {
        var f = new IAPFacade.IAPEditorFacade();
        // Init and Purchase run here with no handlers attached and must not throw.
        f.Init();
        f.Purchase("x");
        Assert.Equal("ZV 0.99", f.GetPrice("anything"));
        string? granted = null;
        bool connected = false;
        f.Events.onConnectedEvent += () => connected = true;
        f.Events.onPurchaseGrantedEvent += s => granted = s;
        f.Init();
        f.Purchase("y");
        Assert.True(connected);
        Assert.Equal("y", granted);
    }
}
