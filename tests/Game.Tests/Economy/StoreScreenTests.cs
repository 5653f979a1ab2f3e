/*
 * Drives the store screen as a player would: open it, click a named button, answer the purchase
 * dialog, then run a frame so that billing can deliver the grant. Services come from the test's
 * container, so the screen, the billing and the save data work together here. Restart followed by
 * Open plays the next start of the game on the same data folder, which is how interrupted
 * deliveries are checked. Assertions look at the visible blocks and prices as well as the coins in
 * memory and on disk.
 */
using ZV.Game.Economy;
using ZV.Game.Native.Library.Iap;
using ZV.Game.Tests.Support;
using ZV.Platform.DI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Economy;

/// <summary>The store screen in a container with the economy's services and the desktop billing.</summary>
public sealed class StoreScreenTests : ScreenTest
{
    /// <summary>
    /// Unset until Open runs, and replaced by each Open, so ButtonOf and the block checks need an
    /// opened store.
    /// </summary>
    private StoreController _store = null!;

    public StoreScreenTests() : base(KeysWithPrices) { }

    /// <summary>
    /// Resolved on each use instead of being kept, so a check after Restart does not hold on to the
    /// earlier manager.
    /// </summary>
    private IAPManager Iap => Services.Resolve<IAPManager>();

    private void Open() => _store = Load(StoreLayout.Build);

    /// <summary>
    /// Reads the first text found under the named button. A missing block or button throws, which
    /// fails the test.
    /// </summary>
    private static string Price(GameObject? block, string button) =>
        block!.Transform.FindDeep(button)!.GameObject.GetComponentInChildren<RichText>()!.Text;

    private Button ButtonOf(string name) => _store.GameObject.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void Prices_come_from_billing_and_the_blocks_follow_what_is_bought()
    {
        Open();
        Assert.Equal("$2.99", Price(_store.coinsAndNoAdsBlock, "BuyCoinsAndNoAds"));
        Assert.Equal("$1.49", Price(_store.noAdsBlock, "BuyNoAds"));
        Assert.True(_store.noAdsBlock!.ActiveSelf);
        Assert.False(_store.starterPackBlock!.ActiveSelf);

        // (button, product the dialog asks for, coins after, no-ads block shown after)
        var steps = new (string Button, string Sku, int Coins, bool NoAds)[]
        {
            ("BuyCoinsAndNoAds", IAPSkuCodes.CoinsAndNoAds, 400, false),
            ("BuyCoinsAndNoAds", IAPSkuCodes.Coins400, 800, false),
            ("BuyCoinsAndNoAds", IAPSkuCodes.Coins400, 1200, false),
        };
        // The same button is clicked three times. The first sale is the pack with no ads; once
        // that is owned the button offers Coins400, which can be bought again: 400, 800, 1200.
        foreach (var (button, sku, coins, noAds) in steps)
        {
            ButtonOf(button).Click();
            Assert.True(Dialog.IsOpen);
            Assert.Equal(sku == IAPSkuCodes.Coins400 ? "400 coins" : "400 coins and no ads", Dialog.ProductTitle);
            Dialog.Buy();
            // The grant is delivered on the next frame, so coins and blocks are checked after it.
            Rig.Save.Host.Frame();
            Assert.Equal(coins, Rig.Data.GetCoins());
            // The separate no-ads block disappears with the first pack, because that pack already
            // includes it.
            Assert.Equal(noAds, _store.noAdsBlock.ActiveSelf);
        }
        // Once the first pack is owned the button sells the coin pack, at its price.
        Assert.Equal("$1.99", Price(_store.coinsAndNoAdsBlock, "BuyCoinsAndNoAds"));
        Assert.Equal(1200, Rig.OnDisk().coins);
    }

    [Theory]
    [InlineData("BuyCoinsAndNoAds")]
    [InlineData("BuyNoAds")]
    public void A_run_killed_between_recording_a_purchase_and_paying_it_pays_at_the_next_start(string button)
    {
        Open();
        ButtonOf(button).Click();
        Dialog.Buy();
        // billing.json now says owned; the grant waits for the next frame, which never comes: the process is killed.
        Assert.Contains(Dialog.ProductTitle == "No ads" ? IAPSkuCodes.RemoveAds : IAPSkuCodes.CoinsAndNoAds,
            File.ReadAllText(Path.Combine(DataDir, DesktopBilling.OwnedFileName)));
        // The bought product is on disk but its coins are not, which is the gap the next start has
        // to close.
        Assert.Equal(0, Rig.OnDisk().coins);
        Restart();
        Open();
        // This frame lets billing hand over the purchase left undelivered by the earlier run.
        Rig.Save.Host.Frame();
        bool pack = button == "BuyCoinsAndNoAds";
        // Buying no ads carries no coins, so for that row the IsBought check below is the real
        // proof of delivery.
        Assert.Equal(pack ? 400 : 0, Rig.OnDisk().coins);
        Assert.True(Iap.IsBought(pack ? IAPSkuCodes.CoinsAndNoAds : IAPSkuCodes.RemoveAds));
        // Delivered once: the start after pays nothing more.
        Restart();
        Open();
        Rig.Save.Host.Frame();
        Assert.Equal(pack ? 400 : 0, Rig.OnDisk().coins);
    }

    [Fact]
    public void Starter_pack_shows_during_the_offer_until_bought_and_unlocks_every_song()
    {
        var offer = Services.Resolve<LimitedOfferChecker>();
        // The offer needs two more song starts after its first check: checked at 0, it comes up at
        // 2.
        Rig.Data.PlayerValues.playCounter = 0;
        offer.CheckLimitedOffer();
        Rig.Data.PlayerValues.playCounter = 2;
        Assert.True(offer.IsShowLimitedOfferPopup());
        Rig.Clock.Advance(TimeSpan.FromHours(2.5));
        Open();
        Assert.True(_store.starterPackBlock!.ActiveSelf);
        // The offer began before the clock moved on 2.5 hours; 24:00:00 less 2:30:00 leaves
        // 21:30:00.
        Assert.Equal("21:30:00", _store.offerTimer!.txtTimer!.Text);
        Assert.Equal("$4.99", Price(_store.starterPackBlock, "BuyAllSongsCoinsAndNoAds"));

        ButtonOf("BuyAllSongsCoinsAndNoAds").Click();
        Dialog.Buy();
        Rig.Save.Host.Frame();
        Assert.False(_store.starterPackBlock.ActiveSelf);
        Assert.True(Rig.OnDisk().isSongsUnlock);
        Assert.Equal(400, Rig.Data.GetCoins());
    }

    [Fact]
    public void Billing_that_cannot_connect_shows_dashes_and_pays_nothing()
    {
        // The setting is written before the store loads, so it is in place when the screen asks
        // billing for prices.
        Rig.Settings.SetInt(DesktopBilling.FailKey, DesktopBilling.FailConnections);
        Open();
        Assert.False(Iap.IsInitialized);
        Assert.Equal("-", Price(_store.coinsAndNoAdsBlock, "BuyCoinsAndNoAds"));
        ButtonOf("BuyCoinsAndNoAds").Click();
        Rig.Save.Host.Frame();
        Assert.False(Dialog.IsOpen);
        Assert.Equal(0, Rig.Data.GetCoins());
    }

    [Fact]
    public void Free_coins_video_pays_once_per_reward_and_nothing_on_cancel()
    {
        Open();
        ButtonOf("ShowReward").Click();
        // One rewarded video is worth the 10 coins set in EconomyConfig, credited within the
        // click.
        Assert.Equal(10, Rig.Data.GetCoins());
        Ads.Video = FakeAds.Answer.Cancelled;
        ButtonOf("ShowReward").Click();
        Assert.Equal(10, Rig.OnDisk().coins);
        // The cancelled video was shown too, so unchanged coins mean it was played and not paid.
        Assert.Equal(2, Ads.VideosShown);
    }

    [Fact]
    public void Back_key_closes_theDialog_first_and_then_leaves_the_store()
    {
        Open();
        var flow = Services.Resolve<SceneFlowManager>();
        ButtonOf("BuyNoAds").Click();
        Rig.Save.Host.TapKey(Key.Escape);
        Rig.Save.Host.Frame();
        Assert.False(Dialog.IsOpen);
        // The first Escape is used up by the dialog and must not also request a scene.
        Assert.Null(flow.LastRequestedScene);
        Rig.Save.Host.TapKey(Key.Escape);
        Rig.Save.Host.Frame();
        // Back to the previous screen (none here, so the request names none).
        Assert.NotNull(flow.LastRequestedScene);
    }

    [Fact]
    public void Limited_offer_popup_from_its_factory_sells_the_starter_pack_and_closes_after_any_purchase()
    {
        var factory = Services.Resolve<TemplateFactory<LimitedOfferPopup>>();
        var canvas = Rig.World.CreateObject("Results");
        EconomyUi.Overlay(canvas, 0);
        var popup = factory.Create(canvas.Transform);
        Rig.Save.Host.Frame();
        Assert.Equal("Only $4.99", popup.txtPrice!.Text);
        // Creating the popup marks the offer as showing in the stored settings.
        Assert.Equal(1, Rig.Settings.GetInt(LimitedOfferChecker._IsShowLimitedOfferPopup));

        popup.Buy();
        Assert.True(Dialog.IsOpen);
        Dialog.Buy();
        // Two frames leave room for the grant to arrive and for the popup to be destroyed in
        // response.
        Rig.Save.Host.Frames(2);
        Assert.True(popup.IsDestroyed);
        Assert.True(Rig.Data.PlayerValues.isSongsUnlock);
        Assert.Equal(400, Rig.OnDisk().coins);
    }
}
