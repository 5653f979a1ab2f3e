namespace ZV.Game.Economy;

/// <summary>
/// The products recorded as bought, kept in the stored settings as ids joined with ";". The list only grows.
/// </summary>
public static class PurchasedProducts
{
    public const string Key = "product_iap_purchased";

    /// <summary>The ids of a stored list; empty entries are dropped, absent or empty means none.</summary>
    public static List<string> Parse(string? stored)
    {
        var list = new List<string>();
        if (string.IsNullOrEmpty(stored)) return list;
        foreach (var part in stored.Split(';'))
            if (part.Length > 0) list.Add(part);
        return list;
    }

    public static List<string> Read(StoredSettings settings) => Parse(settings.GetString(Key, ""));

    public static bool IsBought(StoredSettings settings, string productId) => Read(settings).Contains(productId);

    public static bool AnyBought(StoredSettings settings, params string[] productIds)
    {
        var list = Read(settings);
        return productIds.Any(list.Contains);
    }

    /// <summary>Appends an id not yet recorded and flushes the settings; true when it was new.</summary>
    public static bool Record(StoredSettings settings, string productId)
    {
        var list = Read(settings);
        if (list.Contains(productId)) return false;
        list.Add(productId);
        settings.SetString(Key, string.Join(";", list));
        settings.Save();
        return true;
    }
}
