using ZV.Game.Ads;
using ZV.Game.Native.Library.Iap;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The store screen: three offer blocks priced by billing, the free-coins video, back to the previous screen.
/// </summary>
public class StoreController : BaseBehaviour
{
    public const string NoPrice = "-";

    public GameObject? noAdsBlock;
    public TextGraphic? noAdsPrice;
    public GameObject? coinsAndNoAdsBlock;
    public TextGraphic? coinsAndNoAdsPrice;
    public TextGraphic? coinsAndNoAdsTitle;
    public GameObject? starterPackBlock;
    public TextGraphic? starterPackPrice;
    public OfferTimePanel? offerTimer;
    /// <summary>Says why nothing can be bought while billing is not connected.</summary>
    public TextGraphic? billingNotice;
    /// <summary>The free-coins button: greyed out while no video is loaded, as on the menu.</summary>
    public Button? rewardButton;
    public Image? rewardImage;
    public ZV.Platform.Rendering.Sprite? rewardSprite, rewardDisabledSprite;

    protected LimitedOfferChecker m_limitedOfferChecker = null!;
    protected IIAPMAnager m_iapManager = null!;
    protected IGameSceneAds? m_adsImplementation;
    protected IWallClock m_clock = SystemWallClock.Instance;
    private Action? _onInitialized, _onPurchaseSuccess;
    private bool _subscribed;
    private IAdsImplementation? m_videos;
    private RewardedVideoPoll? _videoPoll;

    /// <summary>Whether the free-coins button is live (always, when there is no ads service to ask).</summary>
    public bool IsRewardReady => _videoPoll == null || _videoPoll.Ready == true;

    public void Construct(LimitedOfferChecker limitedOfferChecker, IIAPMAnager iapManager, [InjectOptional] IGameSceneAds? adsImplementation = null,
        [InjectOptional] IWallClock? clock = null, [InjectOptional] IAdsImplementation? videos = null)
    {
        m_videos = videos;
        if (clock != null) m_clock = clock;
        m_limitedOfferChecker = limitedOfferChecker;
        m_iapManager = iapManager;
        m_adsImplementation = adsImplementation;
    }

    private StoredSettings Settings => World.Settings;
    private bool Bought(string sku) => PurchasedProducts.IsBought(Settings, sku);

    protected override void Start()
    {
        SfxController?.PlayMusicMenu();
        _onInitialized = LoadPrices;
        _onPurchaseSuccess = RefreshBlocks;
        m_iapManager.OnInitialized += _onInitialized;
        m_iapManager.OnPurchaseSuccess += _onPurchaseSuccess;
        _subscribed = true;
        LoadPrices();
        RefreshBlocks();
        offerTimer?.Begin(m_limitedOfferChecker, m_clock);
        if (m_videos != null)
        {
            _videoPoll ??= new RewardedVideoPoll(m_videos, () => this.Exists(), ShowVideoReady);
            _videoPoll.Reset(askNow: true);
        }
    }

    private void ShowVideoReady(bool ready)
    {
        if (rewardButton != null) rewardButton.Interactable = ready;
        if (rewardImage != null && rewardDisabledSprite != null) rewardImage.Sprite = ready ? rewardSprite : rewardDisabledSprite;
    }

    public void LoadPrices()
    {
        var on = m_iapManager.IsInitialized;
        SetPrice(noAdsPrice, on ? m_iapManager.GetPrice(IAPSkuCodes.RemoveAds) : NoPrice);
        SetPrice(coinsAndNoAdsPrice, on ? m_iapManager.GetPrice(CoinsButtonProduct) : NoPrice);
        SetPrice(starterPackPrice, on ? m_iapManager.GetPrice(IAPSkuCodes.StartedPack) : NoPrice);
        if (billingNotice != null)
        {
            billingNotice.GameObject.SetActive(!on);
            if (!on) billingNotice.Text = BillingUnavailableText();
        }
    }

    /// <summary>"Purchases are not available right now", with billing's reason when it gave one.</summary>
    public string BillingUnavailableText()
    {
        var text = Texts.Get(m_localizationManager, "StoreUnavailable", "Purchases are not available right now.");
        var why = m_iapManager.ConnectionError;
        return string.IsNullOrWhiteSpace(why) ? text : text + " (" + why + ")";
    }

    public void RefreshBlocks()
    {
        var anyBought = PurchasedProducts.AnyBought(Settings, IAPSkuCodes.CoinsAndNoAds, IAPSkuCodes.Coins400, IAPSkuCodes.RemoveAds, IAPSkuCodes.StartedPack);
        noAdsBlock?.SetActive(!anyBought);
        starterPackBlock?.SetActive(!Bought(IAPSkuCodes.StartedPack) && m_limitedOfferChecker.CheckLimitedOffer());
        coinsAndNoAdsBlock?.SetActive(true);
        if (coinsAndNoAdsTitle != null)
            coinsAndNoAdsTitle.Text = NoAdsOwned
                ? Texts.Get(m_localizationManager, "Store400Coins", "400 COINS")
                : Texts.Get(m_localizationManager, "Store400CoinsNoAds", "400 COINS + NO ADS");
        // The button sells the coin pack once the first pack is owned: its price is the one shown.
        LoadPrices();
    }

    /// <summary>What the coins button sells: the first pack, then the coin pack again and again.</summary>
    public string CoinsButtonProduct => NoAdsOwned ? IAPSkuCodes.Coins400 : IAPSkuCodes.CoinsAndNoAds;

    // Whoever has no ads already is offered coins alone, never "no ads" a second time.
    private bool NoAdsOwned => PurchasedProducts.AnyBought(Settings, IAPSkuCodes.CoinsAndNoAds, IAPSkuCodes.RemoveAds, IAPSkuCodes.StartedPack);

    public void BuyNoAds() => Buy(IAPSkuCodes.RemoveAds);
    public void BuyCoinsAndNoAds() => Buy(CoinsButtonProduct);
    public void BuyAllSongsCoinsAndNoAds() => Buy(IAPSkuCodes.StartedPack);

    private void Buy(string sku)
    {
        SfxController?.PlaySoundButton();
        if (!m_iapManager.IsInitialized)
        {
            NativeBridge?.ShowToast(BillingUnavailableText());
            return;
        }
        m_iapManager.Purchase(sku);
    }

    public void ShowReward()
    {
        SfxController?.PlaySoundButton();
        if (m_adsImplementation == null)
        {
            World.Log.Info("No rewarded video: no ads service");
            return;
        }
        if (!IsRewardReady) return;
        // Used up until the network has loaded the next one.
        _videoPoll?.Reset(askNow: false);
        var paid = false;
        // One video pays once, whenever its reward arrives.
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            if (paid) return;
            paid = true;
            m_saveData.AddCoins(m_configurator.CoinsEarneadPerVideoWatched);
        }, () => { });
    }

    public void GoToLastMenu()
    {
        SfxController?.PlaySoundButton();
        SceneFlowManager.GoToLastScene();
    }

    protected override void Update()
    {
        _videoPoll?.Tick(Clock.UnscaledDeltaTime);
        if (Input.GetKeyDown(Key.Escape) && GameObject.ActiveInHierarchy && !TestPurchaseDialog.Blocks(World)
            && !(m_popupsManager?.IsPopupShwonOnThisFrame ?? false)) GoToLastMenu();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        m_iapManager.OnInitialized -= _onInitialized;
        m_iapManager.OnPurchaseSuccess -= _onPurchaseSuccess;
        _subscribed = false;
    }

    private static void SetPrice(TextGraphic? t, string price)
    {
        if (t != null) t.Text = string.IsNullOrEmpty(price) ? NoPrice : price;
    }
}

/// <summary>The coin balance on any screen, rewritten every frame from the save data.</summary>
public class CoinsPanelController : BaseBehaviour
{
    public TextGraphic? txtCoins;

    protected override void Start() => Write();
    protected override void Update() => Write();

    private void Write()
    {
        if (txtCoins == null || m_saveData?.PlayerValues == null) return;
        var s = m_saveData.GetCoins().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtCoins.Text != s) txtCoins.Text = s;
    }
}

/// <summary>The time left of the running offer, as hours, minutes and seconds.</summary>
public class OfferTimePanel : Component
{
    public TextGraphic? txtTimer;
    private IWallClock _clock = SystemWallClock.Instance;
    private DateTime _end;

    /// <summary>Reads the offer's end once; the panel counts down to it from then on.</summary>
    public void Begin(LimitedOfferChecker checker, IWallClock clock)
    {
        _clock = clock;
        _end = checker.GetDateTimeOffer();
        Write();
    }

    protected override void Update() => Write();

    private void Write()
    {
        if (txtTimer == null) return;
        var left = _end - _clock.UtcNow;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        txtTimer.Text = left.ToString("hh\\:mm\\:ss", System.Globalization.CultureInfo.InvariantCulture);
    }
}
