/*
 * Sorts the store's product ids by whether they can be bought again, beside the result codes
 * billing answers with. IAPManager's grant switch names each product separately, so a new id needs
 * a case there as well as a place in one list.
 */
namespace ZV.Game.Economy;

/// <summary>The four products the store sells, and the lists the billing service starts with.</summary>
public static class IAPSkuCodes
{
    public const bool Enable = true;
    public const bool ResetPurchases = false;

    /// <summary>
    /// These ids are also what PurchasedProducts saves, joined with ";", so none may contain a
    /// semicolon, and a changed id no longer matches purchases already recorded.
    /// </summary>
    public const string CoinsAndNoAds = "com.pelbrook.zarvexstage2.pack1";
    public const string Coins400 = "com.pelbrook.zarvexstage2.pack2";
    public const string RemoveAds = "com.pelbrook.zarvexstage2.removeads";
    public const string StartedPack = "com.pelbrook.zarvexstage2.starterpack1";

    public static readonly string[] SkusConsumables = { Coins400 };
    public static readonly string[] SkusNonConsumables = { CoinsAndNoAds, RemoveAds, StartedPack };

    /// <summary>
    /// A null id is found in neither list, so both tests answer false when no purchase is pending.
    /// </summary>
    public static bool IsConsumable(string? sku) => Array.IndexOf(SkusConsumables, sku) >= 0;
    public static bool IsNonConsumable(string? sku) => Array.IndexOf(SkusNonConsumables, sku) >= 0;
}

/// <summary>Result codes of the billing service.</summary>
public static class IAPResponseCode
{
    public const int SERVICE_TIMEOUT = -3;
    public const int FEATURE_NOT_SUPPORTED = -2;
    public const int SERVICE_DISCONNECTED = -1;
    public const int OK = 0;
    public const int USER_CANCELED = 1;
    public const int SERVICE_UNAVAILABLE = 2;
    public const int BILLING_UNAVAILABLE = 3;
    public const int ITEM_UNAVAILABLE = 4;
    public const int DEVELOPER_ERROR = 5;
    public const int ERROR = 6;
    public const int ITEM_ALREADY_OWNED = 7;
    public const int ITEM_NOT_OWNED = 8;
}
