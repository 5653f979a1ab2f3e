using System.Text.Json;

namespace ZV.Game.Native.Library.Iap;

/// <summary>One product the desktop billing sells: id, shop title and the finished price text.</summary>
public sealed record BillingProduct(string Sku, string Title, string Price);

/// <summary>
/// The products of the desktop billing, read from "iap/products.json" among the built-in resources:
/// {"products":[{"sku":..,"title":..,"price":..}]}. Entries without an id or a price are left out.
/// </summary>
public sealed class BillingCatalog
{
    public const string ResourcePath = "iap/products.json";
    private const long MaxFileBytes = 64 * 1024;

    private readonly Dictionary<string, BillingProduct> _products = new(StringComparer.Ordinal);

    public BillingCatalog(IEnumerable<BillingProduct> products)
    {
        foreach (var p in products) _products[p.Sku] = p;
    }

    public IReadOnlyCollection<BillingProduct> Products => _products.Values;

    public BillingProduct? Find(string? sku) => sku != null && _products.TryGetValue(sku, out var p) ? p : null;

    /// <summary>Reads the catalog; throws <see cref="InvalidDataException"/> with the reason when it cannot.</summary>
    public static BillingCatalog Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException("no product catalog at " + path);
        // Pipes and devices report no size (and a pipe would block the read): only a small, non-empty file is read.
        if (info.Length <= 0 || info.Length > MaxFileBytes)
            throw new InvalidDataException("product catalog is not a small file: " + path);
        var buffer = new byte[MaxFileBytes + 1];
        int read = 0;
        using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            for (int n; read < buffer.Length && (n = s.Read(buffer, read, buffer.Length - read)) > 0;) read += n;
        }
        if (read > MaxFileBytes) throw new InvalidDataException("product catalog is not a small file: " + path);
        var text = System.Text.Encoding.UTF8.GetString(buffer, 0, read);
        return Parse(text);
    }

    public static BillingCatalog Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("product catalog has no \"products\" list");
            var products = new List<BillingProduct>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var sku = Str(e, "sku");
                var price = Str(e, "price");
                if (string.IsNullOrEmpty(sku) || string.IsNullOrEmpty(price)) continue;
                products.Add(new BillingProduct(sku, Str(e, "title") is { Length: > 0 } t ? t : sku, price));
            }
            return new BillingCatalog(products);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("product catalog is not JSON: " + e.Message, e);
        }
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

public static class BillingCatalogResources
{
    /// <summary>The catalog among the built-in resources; an <see cref="InvalidDataException"/> when there is none.</summary>
    public static BillingCatalog Load(string? resourcesRoot = null)
    {
        var root = resourcesRoot ?? GameSkinLoader.FindResources() ?? throw new InvalidDataException("no built-in resources folder");
        return BillingCatalog.Load(Path.Combine(root, BillingCatalog.ResourcePath));
    }
}
