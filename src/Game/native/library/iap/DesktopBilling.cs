using CorvanaCore;
using ZV.Game.Economy;

namespace ZV.Game.Native.Library.Iap;

/// <summary>Asks the player to confirm a test purchase; exactly one of the answers is given, once.</summary>
public interface IPurchaseConfirmation
{
    void Ask(BillingProduct product, Action onBuy, Action onCancel);
}

/// <summary>
/// The billing service of the desktop, behind the library class "com.tamsquill.corvana.iap.IAPFacade":
/// products and prices from the resources' catalog, a purchase confirmed in a test-purchase dialog, answers
/// through the callback proxy as a store's billing would, and owned non-consumables remembered in
/// "billing.json" of the data folder (like an account, it outlives the game's own settings).
/// The stored setting <see cref="FailKey"/> makes connections (1) or purchases (2) fail.
/// </summary>
public sealed class DesktopBilling
{
    public const string ClassName = "com.tamsquill.corvana.iap.IAPFacade";
    public const string FailKey = "desktop_billing_fail";
    public const int FailNothing = 0;
    public const int FailConnections = 1;
    public const int FailPurchases = 2;
    public const string OwnedFileName = "billing.json";
    public const string OwnedKey = "owned";
    /// <summary>Bought products whose grant the game has not yet taken in; they are granted again at the next connection.</summary>
    public const string UndeliveredKey = "undelivered";

    private readonly StoredSettings _settings;
    private readonly StoredSettings _owned;
    private readonly Func<BillingCatalog> _loadCatalog;
    private readonly IPurchaseConfirmation _confirmation;
    private readonly Log _log;
    private readonly FacadeHost _host;

    private BillingCatalog _catalog = new(Array.Empty<BillingProduct>());
    private FacadeProxy? _proxy;
    private string[] _consumables = Array.Empty<string>();
    private string[] _nonConsumables = Array.Empty<string>();
    private bool _connected;
    private string? _flowSku;

    /// <param name="settings">The game's stored settings (read for <see cref="FailKey"/>).</param>
    /// <param name="ownedFile">Where owned non-consumables are kept; null keeps them for this run only.</param>
    /// <param name="loadCatalog">Reads the product catalog; an <see cref="InvalidDataException"/> means none.</param>
    /// <param name="host">The facade host that brings answers to the main loop.</param>
    public DesktopBilling(StoredSettings settings, string? ownedFile, Func<BillingCatalog> loadCatalog,
        IPurchaseConfirmation confirmation, Log log, FacadeHost host)
    {
        _settings = settings;
        _owned = new StoredSettings(ownedFile, log);
        _loadCatalog = loadCatalog;
        _confirmation = confirmation;
        _log = log;
        _host = host;
    }

    /// <summary>The billing of a running game: its settings and data folder, the built-in catalog, the main loop.</summary>
    public static DesktopBilling ForWorld(World world, IPurchaseConfirmation confirmation) =>
        new(world.Settings, world.Data.IsInMemory ? null : Path.Combine(world.Data.Path, OwnedFileName),
            () => BillingCatalogResources.Load(), confirmation, world.Log, FacadeHost.Of(world));

    public bool IsConnected => _connected;
    public bool IsFlowOpen => _flowSku != null;
    public IReadOnlyList<string> Owned => Split(_owned.GetString(OwnedKey, ""));

    /// <summary>Library call: connects with the two product lists and reports through the proxy.</summary>
    public void Init(HostActivity? activity, FacadeProxy proxy, string[] consumables, string[] nonConsumables)
    {
        _proxy = proxy;
        _consumables = consumables ?? Array.Empty<string>();
        _nonConsumables = nonConsumables ?? Array.Empty<string>();
        if (_settings.GetInt(FailKey, 0) == FailConnections)
        {
            _connected = false;
            Call("onFailedToConnect", IAPResponseCode.BILLING_UNAVAILABLE, "Billing unavailable (test setting " + FailKey + ")");
            return;
        }
        string error = "";
        int code = IAPResponseCode.OK;
        try
        {
            _catalog = _loadCatalog();
        }
        catch (InvalidDataException e)
        {
            code = IAPResponseCode.ERROR;
            error = e.Message;
            _log.Error("Billing product catalog unreadable: " + e.Message);
        }
        var missing = _consumables.Concat(_nonConsumables).Where(s => _catalog.Find(s) == null).ToList();
        if (code == IAPResponseCode.OK && missing.Count > 0)
        {
            code = IAPResponseCode.ITEM_UNAVAILABLE;
            error = "not in the catalog: " + string.Join(", ", missing);
        }
        _connected = true;
        Call("onConnected");
        Call("onQueryProductsFinish", code, error);
        // A run that ended between the purchase and its grant left it here: a store hands it over again.
        foreach (var sku in Split(_owned.GetString(UndeliveredKey, "")))
        {
            _log.Info("Billing: purchase of " + sku + " not yet delivered, granting it again");
            Deliver(sku);
        }
    }

    /// <summary>Library call: the price text of a product, "-" when billing does not sell it.</summary>
    public string GetPrice(string sku) => _connected && Sells(sku) && _catalog.Find(sku) is { } p ? p.Price : "-";

    /// <summary>Library call: opens the test-purchase dialog; the outcome comes through the proxy.</summary>
    public void Purchase(string sku)
    {
        if (!_connected) { Call("onErrorLaunchingBillingFlow", IAPResponseCode.SERVICE_DISCONNECTED, "Billing is not connected"); return; }
        var product = Sells(sku) ? _catalog.Find(sku) : null;
        if (product == null) { Call("onErrorLaunchingBillingFlow", IAPResponseCode.ITEM_UNAVAILABLE, "Unknown product: " + sku); return; }
        if (_flowSku != null) { Call("onErrorLaunchingBillingFlow", IAPResponseCode.DEVELOPER_ERROR, "A purchase is already in progress: " + _flowSku); return; }
        if (IsNonConsumable(sku) && Owned.Contains(sku)) { Call("onErrorLaunchingBillingFlow", IAPResponseCode.ITEM_ALREADY_OWNED, "Item already owned: " + sku); return; }
        _flowSku = sku;
        _log.Info("Billing: test purchase of " + sku + " asked");
        _confirmation.Ask(product, () => Answer(sku, bought: true), () => Answer(sku, bought: false));
    }

    private void Answer(string sku, bool bought)
    {
        // One answer per flow: a second click or a late answer of a closed dialog does nothing.
        if (_flowSku != sku) return;
        _flowSku = null;
        if (!bought) { Call("onUserCancelledPurchaseFlow", sku); return; }
        if (_settings.GetInt(FailKey, 0) == FailPurchases) { Call("onErrorDuringPurchase", sku); return; }
        if (IsNonConsumable(sku))
        {
            // Owned and not yet delivered in one write: a kill before the game has paid it leaves it to deliver again.
            _owned.SetString(OwnedKey, string.Join(";", Split(_owned.GetString(OwnedKey, "")).Append(sku).Distinct()));
            _owned.SetString(UndeliveredKey, string.Join(";", Split(_owned.GetString(UndeliveredKey, "")).Append(sku).Distinct()));
            if (!_owned.Save()) _log.Error("Billing could not remember the owned product " + sku);
        }
        _log.Info("Billing: test purchase of " + sku + " granted");
        Deliver(sku);
    }

    private void Deliver(string sku)
    {
        Call("onPurchaseGranted", sku);
        if (_proxy == null || !IsNonConsumable(sku)) return;
        // Posted behind the grant, so it runs once the game has taken the grant in (and saved what it gave).
        _host.World.Post(() =>
        {
            var left = Split(_owned.GetString(UndeliveredKey, ""));
            if (!left.Remove(sku)) return;
            _owned.SetString(UndeliveredKey, string.Join(";", left));
            if (!_owned.Save()) _log.Error("Billing could not record the delivery of " + sku);
        });
    }

    private bool IsNonConsumable(string sku) => Array.IndexOf(_nonConsumables, sku) >= 0;
    private bool Sells(string sku) => Array.IndexOf(_consumables, sku) >= 0 || IsNonConsumable(sku);

    private static List<string> Split(string s) => s.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();

    private void Call(string method, params object[] args) => _host.Callback(_proxy, method, args);
}
