using System.Text.Json;

namespace ZV.Platform.Content;

/// <summary>One file of the store: its key, exact size in bytes, SHA-256 and the keys it needs.</summary>
public sealed record ContentEntry(string Key, long Size, string Sha256, IReadOnlyList<string> Dependencies);

/// <summary>A catalog or answer from the store that cannot be used.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The store's index, catalog.json: {"format": "zvcontent/1", "keys": [{"key", "size", "sha256", "deps"}]}.
/// Entries with an unsafe key, a missing or malformed hash, or an impossible size are dropped, so nothing
/// the catalog says can lead a download out of the cache.
/// </summary>
public sealed class ContentCatalog
{
    public const string FileName = "catalog.json";
    public const string Format = "zvcontent/1";
    /// <summary>Largest catalog read: far above any real one, small enough to hold in memory.</summary>
    public const int MaxCatalogBytes = 16 * 1024 * 1024;
    /// <summary>Largest single file the store may list.</summary>
    public const long MaxEntrySize = 4L * 1024 * 1024 * 1024;

    private readonly Dictionary<string, ContentEntry> _entries = new(StringComparer.Ordinal);

    public IReadOnlyCollection<ContentEntry> Entries => _entries.Values;
    /// <summary>Why entries were dropped while reading, one line each.</summary>
    public List<string> Rejected { get; } = new();

    // Why a named key was dropped: asked for later, it is reported as refused, not as missing.
    private readonly Dictionary<string, string> _refused = new(StringComparer.Ordinal);

    private void Refuse(string? key, string why)
    {
        Rejected.Add($"'{key}': {why}");
        if (key != null) _refused.TryAdd(key, why);
    }

    public bool TryGet(string key, out ContentEntry entry) => _entries.TryGetValue(key, out entry!);
    public bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>Why the catalog dropped its entry for <paramref name="key"/>; null when it has none or kept it.</summary>
    public string? RefusalOf(string key) => _refused.TryGetValue(key, out var why) ? why : null;

    /// <summary>Reads a catalog; throws <see cref="ContentException"/> when the document itself is unusable.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxCatalogBytes) throw new ContentException("catalog larger than " + MaxCatalogBytes + " bytes");
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new ContentException("catalog is not JSON: " + JsonUtil.Describe(e)); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException("catalog is not a JSON object");
            if (root.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.String || f.GetString() != Format))
                throw new ContentException("catalog format is not " + Format);
            if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
                throw new ContentException("catalog has no key list");
            var catalog = new ContentCatalog();
            foreach (var item in keys.EnumerateArray()) catalog.Add(item);
            return catalog;
        }
    }

    private void Add(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) { Rejected.Add("entry is not an object"); return; }
        var key = item.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        if (ContentKey.Check(key) is { } why) { Rejected.Add($"'{key}': {why}"); return; }
        if (!item.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size < 0 || size > MaxEntrySize)
        {
            Refuse(key, "bad size");
            return;
        }
        var hash = item.TryGetProperty("sha256", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
        if (hash == null || hash.Length != 64 || !hash.All(Uri.IsHexDigit)) { Refuse(key, "bad sha256"); return; }
        var deps = new List<string>();
        if (item.TryGetProperty("deps", out var d) && d.ValueKind == JsonValueKind.Array)
            foreach (var dep in d.EnumerateArray())
            {
                var name = dep.ValueKind == JsonValueKind.String ? dep.GetString() : null;
                if (ContentKey.Check(name) is { } bad) { Refuse(key, $"dependency '{name}': {bad}"); return; }
                deps.Add(name!);
            }
        if (!_entries.TryAdd(key!, new ContentEntry(key!, size, hash.ToLowerInvariant(), deps))) Rejected.Add($"'{key}': listed twice");
    }

    /// <summary>The key and everything it needs, each once, dependencies first.</summary>
    public List<ContentEntry> Closure(string key)
    {
        var order = new List<ContentEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string k, int depth)
        {
            if (!seen.Add(k)) return;
            if (depth > 64) throw new ContentException("dependency chain of " + key + " is too deep");
            if (!_entries.TryGetValue(k, out var e))
            {
                if (_refused.TryGetValue(k, out var why)) throw new ContentException($"the catalog's entry for {k} was refused: {why}");
                throw new ContentException(k == key ? "key not in catalog: " + k : "dependency not in catalog: " + k);
            }
            foreach (var dep in e.Dependencies) Visit(dep, depth + 1);
            order.Add(e);
        }
        Visit(key, 0);
        return order;
    }
}
