namespace CorvanaCore;

/// <summary>In-app purchases: start billing with the product lists, ask prices, start purchases.</summary>
public interface IIAPFacade
{
    IIAPFacadeEvents Events { get; set; }
    void Init();
    void Purchase(string sku);
    string GetPrice(string sku);
}

/// <summary>The nine outcomes billing reports; a callback left unset is skipped.</summary>
public interface IIAPFacadeEvents
{
    Action? onConnectedEvent { get; set; }
    Action<int, string>? onFailedToConnectEvent { get; set; }
    Action? onDisconnectedEvent { get; set; }
    Action<string>? onPurchaseGrantedEvent { get; set; }
    Action<string>? onUserCancelledPurchaseFlowEvent { get; set; }
    Action<string>? onErrorDuringPurchaseEvent { get; set; }
    Action<int, string>? onErrorLaunchingBillingFlowEvent { get; set; }
    Action<int>? onQueryPurchasesErrorEvent { get; set; }
    Action<int, string>? onQueryProductsFinishEvent { get; set; }
}

/// <summary>Plain holder of the nine callbacks, for the desktop facade.</summary>
public class IAPEditorFacadeEvents : IIAPFacadeEvents
{
    public Action? onConnectedEvent { get; set; }
    public Action<int, string>? onFailedToConnectEvent { get; set; }
    public Action? onDisconnectedEvent { get; set; }
    public Action<string>? onPurchaseGrantedEvent { get; set; }
    public Action<string>? onUserCancelledPurchaseFlowEvent { get; set; }
    public Action<string>? onErrorDuringPurchaseEvent { get; set; }
    public Action<int, string>? onErrorLaunchingBillingFlowEvent { get; set; }
    public Action<int>? onQueryPurchasesErrorEvent { get; set; }
    public Action<int, string>? onQueryProductsFinishEvent { get; set; }
}

/// <summary>
/// Proxy of the billing library's callback interface: each library method invokes the matching callback
/// with its arguments when it is set.
/// </summary>
public class IAPAndroidFacadeEvents() : FacadeProxy(InterfaceNameOf), IIAPFacadeEvents
{
    public const string InterfaceNameOf = "com.tamsquill.corvana.iap.IAPCallbackPurchase";

    public Action? onConnectedEvent { get; set; }
    public Action<int, string>? onFailedToConnectEvent { get; set; }
    public Action? onDisconnectedEvent { get; set; }
    public Action<string>? onPurchaseGrantedEvent { get; set; }
    public Action<string>? onUserCancelledPurchaseFlowEvent { get; set; }
    public Action<string>? onErrorDuringPurchaseEvent { get; set; }
    public Action<int, string>? onErrorLaunchingBillingFlowEvent { get; set; }
    public Action<int>? onQueryPurchasesErrorEvent { get; set; }
    public Action<int, string>? onQueryProductsFinishEvent { get; set; }

    public void onConnected() => onConnectedEvent?.Invoke();
    public void onFailedToConnect(int errorCode, string errorMessage) => onFailedToConnectEvent?.Invoke(errorCode, errorMessage);
    public void onDisconnected() => onDisconnectedEvent?.Invoke();
    public void onPurchaseGranted(string sku) => onPurchaseGrantedEvent?.Invoke(sku);
    public void onUserCancelledPurchaseFlow(string sku) => onUserCancelledPurchaseFlowEvent?.Invoke(sku);
    public void onErrorDuringPurchase(string sku) => onErrorDuringPurchaseEvent?.Invoke(sku);
    public void onErrorLaunchingBillingFlow(int errorCode, string errorMessage) => onErrorLaunchingBillingFlowEvent?.Invoke(errorCode, errorMessage);
    public void onQueryPurchasesError(int errorCode) => onQueryPurchasesErrorEvent?.Invoke(errorCode);
    public void onQueryProductsFinish(int errorCode, string errorMessage) => onQueryProductsFinishEvent?.Invoke(errorCode, errorMessage);
}

/// <summary>One product of a list in the purchases configuration.</summary>
public class IAPSkuEntry
{
    public string Name = "";
    public string Sku = "";
}

/// <summary>The purchases configuration asset. No operation of the game reads it.</summary>
public class IAPConfigData : ZV.Game.Gameplay.ComponentConfigData
{
    public bool ResetPurchases;
    public List<IAPSkuEntry> SkusConsumables = new();
    public List<IAPSkuEntry> SkusNonConsumables = new();
}
