using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// Coins for the time away, offered once a run when the menu opens: collect them, or watch a video for
/// twice as many. One of the two pays, once.
/// </summary>
public class OfflineEarningsPopupController : BaseBehaviour
{
    public TextGraphic? txtCoins;
    public int m_coins;
    protected IGameSceneAds? m_adsImplementation;
    protected IWallClock m_clock = SystemWallClock.Instance;
    private bool _paid;
    private bool _videoOpen;

    public void Construct([InjectOptional] IGameSceneAds? adsImplementation = null, [InjectOptional] IWallClock? clock = null)
    {
        m_adsImplementation = adsImplementation;
        if (clock != null) m_clock = clock;
    }

    public bool IsShown => GameObject.ActiveSelf;

    public void EvaluateAndShow()
    {
        var session = m_sessionData.Data;
        if (session.collectCoinsShowed)
        {
            Hide();
            return;
        }
        m_coins = OfflineEarnings.GetOfflineEarnings(World.Settings, m_clock.UtcNow, World.Log);
        if (m_coins <= 0) Hide();
        else
        {
            if (txtCoins != null) txtCoins.Text = m_coins.ToString(CultureInfo.InvariantCulture);
            _paid = false;
            GameObject.SetActive(true);
        }
        session.collectCoinsShowed = true;
    }

    public void btnCollect()
    {
        if (!IsShown || _paid || _videoOpen) return;
        SfxController?.PlaySoundButton();
        Pay(m_coins);
    }

    public void btnDouble()
    {
        if (!IsShown || _paid || _videoOpen) return;
        SfxController?.PlaySoundButton();
        if (m_adsImplementation == null)
        {
            World.Log.Info("No rewarded video: no ads service");
            return;
        }
        _videoOpen = true;
        m_adsImplementation.ShowRewardedVideo(() =>
        {
            _videoOpen = false;
            // A reward that arrives after the popup closed pays nothing.
            if (IsShown && !_paid) Pay(2 * m_coins);
        }, () => _videoOpen = false);
    }

    public void Hide() => GameObject.SetActive(false);

    private void Pay(int coins)
    {
        _paid = true;
        m_saveData.AddCoins(coins);
        Hide();
    }
}

/// <summary>The starter-pack offer popped up by the results screen; closes itself after any purchase.</summary>
public class LimitedOfferPopup : BaseBehaviour
{
    public TextGraphic? txtPrice;
    protected LimitedOfferChecker m_limitedOfferChecker = null!;
    protected IIAPMAnager m_iapManager = null!;
    private Action? _close;

    public void Construct(LimitedOfferChecker limitedOfferChecker, IIAPMAnager iapManager)
    {
        m_limitedOfferChecker = limitedOfferChecker;
        m_iapManager = iapManager;
    }

    protected override void Start()
    {
        _close = Close;
        m_iapManager.OnPurchaseSuccess += _close;
        m_limitedOfferChecker.SetShowLimitedOfferPopup();
        if (txtPrice != null) txtPrice.Text = Texts.Format(m_localizationManager, "OnlyPrice", "Only {0}", m_iapManager.GetPrice(IAPSkuCodes.StartedPack));
    }

    public void Buy()
    {
        SfxController?.PlaySoundButton();
        m_iapManager.Purchase(IAPSkuCodes.StartedPack);
    }

    public void GoToStore()
    {
        SfxController?.PlaySoundButton();
        SceneFlowManager.ChangeScene(Consts.Scenes.Store);
    }

    public void Close()
    {
        if (IsDestroyedOrClosing) return;
        SfxController?.PlaySoundButton();
        World.Destroy(GameObject);
        _closing = true;
    }

    private bool _closing;
    private bool IsDestroyedOrClosing => _closing || IsDestroyed;

    protected override void OnDestroy()
    {
        if (_close != null) m_iapManager.OnPurchaseSuccess -= _close;
        _close = null;
    }
}

/// <summary>Localised texts with a built-in fallback while a language lacks the key.</summary>
public static class Texts
{
    public static string Get(ILocalizationManager? loc, string key, string fallback)
    {
        var t = loc?.GetText(key);
        return string.IsNullOrEmpty(t) || t == key ? fallback : t;
    }

    /// <summary>The text with the value in place of {0}; a text that does not fit the format shows the fallback.</summary>
    public static string Format(ILocalizationManager? loc, string key, string fallback, string value)
    {
        var t = Get(loc, key, fallback);
        try { return string.Format(CultureInfo.InvariantCulture, t, value); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, fallback, value); }
    }
}
