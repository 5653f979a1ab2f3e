using ZV.Platform.DI;
using CorvanaCore;
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.Native.Library.Iap;
using ZV.Game.PlayerData;
using ZV.Game.Tests.Catalog;
using ZV.Game.Tests.Flow;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Economy;

/// <summary>The store screen in a container with the economy's services and the desktop billing.</summary>
public sealed class StoreScreenTests : IDisposable
{
    private readonly TempDir _dir = new();
    private EconomyRig _rig;
    private DiContainer _c = null!;
    private TestPurchaseDialog _dialog = null!;
    private readonly FakeAds _ads = new();
    private StoreController _store = null!;

    public StoreScreenTests()
    {
        _rig = new EconomyRig(_dir.Path);
        ((Recorder)(object)_rig.Save.Localization).Answers["GetText"] = a => (string)a[0]! == "OnlyPrice" ? "Only {0}" : (string)a[0]!;
    }

    private void Build()
    {
        var w = _rig.World;
        var host = FacadeHost.Of(w);
        _dialog = TestPurchaseDialog.Create(w);
        host.Register(IAPFacade.LibraryClass, new DesktopBilling(w.Settings, Path.Combine(_dir.Path, DesktopBilling.OwnedFileName),
            () => BillingCatalogResources.Load(Repo.Resources), _dialog, w.Log, host));
        _c = new DiContainer(null, w);
        _c.Bind<ISaveData>().FromInstance(_rig.Data);
        _c.Bind<Session>().FromInstance(_rig.Save.Session);
        _c.Bind<ILocalizationManager>().FromInstance(_rig.Save.Localization);
        _c.Bind<INativeBridge>().FromInstance(_rig.Save.Bridge);
        _c.Bind<IGameConfig>().FromInstance(_rig.Config);
        _c.Bind<ISoundFxController>().FromInstance(Recorder.Make<ISoundFxController>().Service);
        _c.Bind<SceneFlowManager>().FromInstance(new SceneFlowManager());
        _c.Bind<PopupsManager>().FromInstance(w.CreateObject("Popups").AddComponent<PopupsManager>());
        _c.Bind<IWallClock>().FromInstance(_rig.Clock);
        _c.Bind<IGameSceneAds>().FromInstance(_ads);
        EconomyInstaller.Install(_c);
        _c.Start();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    private IAPManager Iap => _c.Resolve<IAPManager>();

    private void Open()
    {
        if (_c == null) Build();
        var canvas = _rig.World.CreateObject("Canvas");
        EconomyUi.Overlay(canvas, 0);
        _store = StoreLayout.Build(canvas);
        _c.InjectGameObject(canvas);
        _rig.Save.Host.Frames(2);
    }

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
        foreach (var (button, sku, coins, noAds) in steps)
        {
            ButtonOf(button).Click();
            Assert.True(_dialog.IsOpen);
            Assert.Equal(sku == IAPSkuCodes.Coins400 ? "400 coins" : "400 coins and no ads", _dialog.ProductTitle);
            _dialog.Buy();
            _rig.Save.Host.Frame();
            Assert.Equal(coins, _rig.Data.GetCoins());
            Assert.Equal(noAds, _store.noAdsBlock.ActiveSelf);
        }
        // Once the first pack is owned the button sells the coin pack, at its price.
        Assert.Equal("$1.99", Price(_store.coinsAndNoAdsBlock, "BuyCoinsAndNoAds"));
        Assert.Equal(1200, _rig.OnDisk().coins);
    }

    [Theory]
    [InlineData("BuyCoinsAndNoAds")]
    [InlineData("BuyNoAds")]
    public void A_run_killed_between_recording_a_purchase_and_paying_it_pays_at_the_next_start(string button)
    {
        Open();
        ButtonOf(button).Click();
        _dialog.Buy();
        // billing.json now says owned; the grant waits for the next frame, which never comes: the process is killed.
        Assert.Contains(_dialog.ProductTitle == "No ads" ? IAPSkuCodes.RemoveAds : IAPSkuCodes.CoinsAndNoAds,
            File.ReadAllText(Path.Combine(_dir.Path, DesktopBilling.OwnedFileName)));
        Assert.Equal(0, _rig.OnDisk().coins);
        _rig.Dispose();

        _rig = new EconomyRig(_dir.Path);
        _c = null!;
        Open();
        _rig.Save.Host.Frame();
        bool pack = button == "BuyCoinsAndNoAds";
        Assert.Equal(pack ? 400 : 0, _rig.OnDisk().coins);
        Assert.True(Iap.IsBought(pack ? IAPSkuCodes.CoinsAndNoAds : IAPSkuCodes.RemoveAds));
        // Delivered once: the start after pays nothing more.
        _rig.Dispose();
        _rig = new EconomyRig(_dir.Path);
        _c = null!;
        Open();
        _rig.Save.Host.Frame();
        Assert.Equal(pack ? 400 : 0, _rig.OnDisk().coins);
    }

    [Fact]
    public void Starter_pack_shows_during_the_offer_until_bought_and_unlocks_every_song()
    {
        Build();
        var offer = _c.Resolve<LimitedOfferChecker>();
        _rig.Data.PlayerValues.playCounter = 0;
        offer.CheckLimitedOffer();
        _rig.Data.PlayerValues.playCounter = 2;
        Assert.True(offer.IsShowLimitedOfferPopup());
        _rig.Clock.Advance(TimeSpan.FromHours(2.5));
        Open();
        Assert.True(_store.starterPackBlock!.ActiveSelf);
        Assert.Equal("21:30:00", _store.offerTimer!.txtTimer!.Text);
        Assert.Equal("$4.99", Price(_store.starterPackBlock, "BuyAllSongsCoinsAndNoAds"));

        ButtonOf("BuyAllSongsCoinsAndNoAds").Click();
        _dialog.Buy();
        _rig.Save.Host.Frame();
        Assert.False(_store.starterPackBlock.ActiveSelf);
        Assert.True(_rig.OnDisk().isSongsUnlock);
        Assert.Equal(400, _rig.Data.GetCoins());
    }

    [Fact]
    public void Billing_that_cannot_connect_shows_dashes_and_pays_nothing()
    {
        _rig.Settings.SetInt(DesktopBilling.FailKey, DesktopBilling.FailConnections);
        Open();
        Assert.False(Iap.IsInitialized);
        Assert.Equal("-", Price(_store.coinsAndNoAdsBlock, "BuyCoinsAndNoAds"));
        ButtonOf("BuyCoinsAndNoAds").Click();
        _rig.Save.Host.Frame();
        Assert.False(_dialog.IsOpen);
        Assert.Equal(0, _rig.Data.GetCoins());
    }

    [Fact]
    public void Free_coins_video_pays_once_per_reward_and_nothing_on_cancel()
    {
        Open();
        ButtonOf("ShowReward").Click();
        Assert.Equal(10, _rig.Data.GetCoins());
        _ads.Reward = false;
        ButtonOf("ShowReward").Click();
        Assert.Equal(10, _rig.OnDisk().coins);
        Assert.Equal(2, _ads.Shown);
    }

    [Fact]
    public void Back_key_closes_the_dialog_first_and_then_leaves_the_store()
    {
        Open();
        var flow = _c.Resolve<SceneFlowManager>();
        ButtonOf("BuyNoAds").Click();
        _rig.Save.Host.TapKey(Key.Escape);
        _rig.Save.Host.Frame();
        Assert.False(_dialog.IsOpen);
        Assert.Null(flow.LastRequestedScene);
        _rig.Save.Host.TapKey(Key.Escape);
        _rig.Save.Host.Frame();
        // Back to the previous screen (none here, so the request names none).
        Assert.NotNull(flow.LastRequestedScene);
    }

    [Fact]
    public void Limited_offer_popup_from_its_factory_sells_the_starter_pack_and_closes_after_any_purchase()
    {
        Build();
        var factory = _c.Resolve<TemplateFactory<LimitedOfferPopup>>();
        var canvas = _rig.World.CreateObject("Results");
        EconomyUi.Overlay(canvas, 0);
        var popup = factory.Create(canvas.Transform);
        _rig.Save.Host.Frame();
        Assert.Equal("Only $4.99", popup.txtPrice!.Text);
        Assert.Equal(1, _rig.Settings.GetInt(LimitedOfferChecker._IsShowLimitedOfferPopup));

        popup.Buy();
        Assert.True(_dialog.IsOpen);
        _dialog.Buy();
        _rig.Save.Host.Frames(2);
        Assert.True(popup.IsDestroyed);
        Assert.True(_rig.Data.PlayerValues.isSongsUnlock);
        Assert.Equal(400, _rig.OnDisk().coins);
    }
}
