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
    /// <summary>Why billing did not connect, when it said; null otherwise.</summary>
    string? ConnectionError => null;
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

    public const string PurchaseDoneKey = "PurchaseDone";
    public const string PurchaseDoneText = "Purchase complete. Thank you!";

    public Action? OnInitialized { get; set; }
    public Action? OnPurchaseSuccess { get; set; }
    public bool IsInitialized { get; private set; }
    public string? ConnectionError { get; private set; }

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
        ev.onFailedToConnectEvent += OnFailedToConnect;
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
        ConnectionError = null;
        OnInitialized?.Invoke();
    }

    private void OnDisconnected() => IsInitialized = false;

    // Kept so the store can say why it sells nothing.
    private void OnFailedToConnect(int errorCode, string errorMessage)
    {
        IsInitialized = false;
        ConnectionError = string.IsNullOrWhiteSpace(errorMessage) ? "error " + errorCode : errorMessage;
        _log?.Error("Billing did not connect: " + errorCode + " " + errorMessage);
    }

    private void OnPurchaseGranted(string productId)
    {
        // The player reads a thank-you; the product id is for the log.
        _log?.Info("onPurchaseGranted: " + productId);
        NativeBridge?.ShowToast(Texts.Get(m_localizationManager, PurchaseDoneKey, PurchaseDoneText));
        Grant(productId);
        OnPurchaseSuccess?.Invoke();
    }

    private void OnUserCancelledPurchaseFlow(string sku)
    {
        if (_pendingSku == sku) _pendingSku = null;
        _log?.Info("Purchase cancelled: " + sku);
        NativeBridge?.ShowToast(Texts.Get(m_localizationManager, "PurchaseCancelled", "Purchase cancelled. Nothing was charged."));
    }

    private void OnErrorDuringPurchase(string sku)
    {
        if (_pendingSku == sku) _pendingSku = null;
        // A failed purchase says so rather than closing without a word.
        _log?.Error("Purchase failed: " + sku);
        NativeBridge?.ShowToast(Texts.Get(m_localizationManager, "PurchaseFailed", "The purchase failed. Nothing was charged."));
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
            return;
        }
        NativeBridge?.ShowToast(Texts.Format(m_localizationManager, "PurchaseNotStarted", "The purchase could not start: {0}",
            string.IsNullOrWhiteSpace(errorMessage) ? "error " + errorCode : errorMessage));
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
