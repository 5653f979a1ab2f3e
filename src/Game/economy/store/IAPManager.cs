using CorvanaCore;
using CorvanaCore;

namespace ZV.Game.Economy;

/// <summary>The purchases service as the screens see it.</summary>
public interface IIAPMAnager
{
    Action? OnInitialized { get; set; }
    Action? OnPurchaseSuccess { get; set; }
    bool IsInitialized { get; }
    void Purchase(string productID);
    string GetPrice(string productID);
}

/// <summary>
/// The long-lived purchases service: starts billing, follows its connection, forwards purchases and price
/// questions, and grants what billing reports as bought. A grant changes the player record and writes the
/// save file in the same step, so coins never exist only in memory.
/// </summary>
public class IAPManager : BaseObject, IIAPMAnager, IInitializable
{
    protected IIAPFacade m_iapFacade = null!;
    private StoredSettings _settings = null!;
    private Log? _log;
    // The product whose purchase flow is open; a consumable is paid only against one.
    private string? _pendingSku;

    public Action? OnInitialized { get; set; }
    public Action? OnPurchaseSuccess { get; set; }
    public bool IsInitialized { get; private set; }

    /// <summary>How the facade is made; unset, the facade host's switch picks the editor or the device variant.</summary>
    public Func<IIAPFacade>? FacadeFactory { get; set; }

    public void Initialize()
    {
        var world = ZV.Platform.Engine.Current;
        _settings = world.Settings;
        _log = world.Log;
        m_iapFacade = FacadeFactory != null ? FacadeFactory()
            : FacadeHost.Of(world).EditorVariants ? new IAPFacade.IAPEditorFacade() : IAPFacade.Create();
        var ev = m_iapFacade.Events;
        ev.onConnectedEvent += OnConnected;
        ev.onDisconnectedEvent += OnDisconnected;
        ev.onPurchaseGrantedEvent += OnPurchaseGranted;
        ev.onErrorDuringPurchaseEvent += OnErrorDuringPurchase;
        ev.onUserCancelledPurchaseFlowEvent += OnUserCancelledPurchaseFlow;
        ev.onErrorLaunchingBillingFlowEvent += OnErrorLaunchingBillingFlow;
        m_iapFacade.Init();
    }

    public void Purchase(string productID)
    {
        _pendingSku = productID;
        m_iapFacade.Purchase(productID);
    }

    public string GetPrice(string productID) => m_iapFacade.GetPrice(productID);

    /// <summary>Whether a product is recorded as bought.</summary>
    public bool IsBought(string productID) => PurchasedProducts.IsBought(_settings, productID);

    private void OnConnected()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    private void OnDisconnected() => IsInitialized = false;

    private void OnPurchaseGranted(string productId)
    {
        NativeBridge?.ShowToast("onPurchaseGranted: " + productId);
        Grant(productId);
        OnPurchaseSuccess?.Invoke();
    }

    private void OnUserCancelledPurchaseFlow(string sku)
    {
        if (_pendingSku == sku) _pendingSku = null;
        NativeBridge?.ShowToast(sku);
    }

    private void OnErrorDuringPurchase(string sku)
    {
        if (_pendingSku == sku) _pendingSku = null;
    }

    private void OnErrorLaunchingBillingFlow(int errorCode, string errorMessage)
    {
        var sku = _pendingSku;
        _pendingSku = null;
        _log?.Info("Billing flow not started: " + errorCode + " " + errorMessage);
        // Billing says the player owns it already (bought in an earlier install): remember it, pay nothing.
        if (errorCode == IAPResponseCode.ITEM_ALREADY_OWNED && IAPSkuCodes.IsNonConsumable(sku))
        {
            PurchasedProducts.Record(_settings, sku!);
            OnPurchaseSuccess?.Invoke();
        }
    }

    /// <summary>Gives what a product contains; false when nothing was given.</summary>
    public bool Grant(string productId)
    {
        var pending = _pendingSku == productId;
        if (pending) _pendingSku = null;
        switch (productId)
        {
            case IAPSkuCodes.Coins400:
                if (!pending)
                {
                    _log?.Error("Purchase grant without a purchase under way, not paid again: " + productId);
                    return false;
                }
                PurchasedProducts.Record(_settings, productId);
                break;
            case IAPSkuCodes.CoinsAndNoAds:
            case IAPSkuCodes.StartedPack:
            {
                // Paid and marked paid in one write of the save file: a repeated report (or one delivered again
                // after a crash) of a paid product finds the mark and pays nothing. A record in the settings alone
                // comes from a build that recorded there first and is taken as paid.
                var values = m_saveData.PlayerValues;
                if ((values.paidProducts?.Contains(productId) ?? false) || PurchasedProducts.IsBought(_settings, productId))
                {
                    PurchasedProducts.Record(_settings, productId);
                    _log?.Info("Purchase already granted: " + productId);
                    return false;
                }
                (values.paidProducts ??= new List<string>()).Add(productId);
                if (productId == IAPSkuCodes.StartedPack) values.isSongsUnlock = true;
                m_saveData.AddCoins(m_configurator.CoinsEarneadPerBuy);
                m_saveData.Save();
                PurchasedProducts.Record(_settings, productId);
                return true;
            }
            case IAPSkuCodes.RemoveAds:
                // No coins: the recorded purchase is what the ads service reads to stop interstitials and banners.
                if (!PurchasedProducts.Record(_settings, productId)) _log?.Info("Purchase already granted: " + productId);
                return true;
            default:
                return false;
        }
        // One write carries the coins and the unlock.
        m_saveData.AddCoins(m_configurator.CoinsEarneadPerBuy);
        m_saveData.Save();
        return true;
    }
}
