/*
 * Serves configuration values by key from two layers, the fetched values over the defaults. Init
 * sets the defaults, loads the values cached by an earlier run and starts one fetch in the
 * background, so the getters can answer before it ends. A good answer replaces the fetched layer
 * and the cache; a failed one leaves both as they were. The listener gets onStartToFetch, then
 * onRemoteValuesUpdated and onFinishFetch from Finish. The typed getters convert the stored text
 * on each call and fall back to the default when it does not fit.
 */
using System.Globalization;
using System.Text.Json;

namespace ZV.Game.Native.Library;

/// <summary>
/// The desktop's remote configuration: one GET of a JSON object of values (build setting "RemoteConfigUrl",
/// else "remote-config.json" at the content store's root) at start, with a time-out. Values answer from the
/// last good fetch (kept in the data folder for the next start) over the defaults handed to Init.
/// </summary>
public sealed class RemoteConfigLibrary
{
    public const string ClassName = CorvanaCore.RemoteConfigFacade.LibraryClass;
    public const string StoreFileName = "remote-config.json";
    public const string CacheFileName = "remote-config.last.json";
    public const float FetchTimeoutSeconds = 5f;
    /// <summary>
    /// One limit for the download, for Parse and for the cached file, so a body that was accepted
    /// can also be read back at the next start.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    private readonly World _world;
    /// <summary>
    /// The fetch task replaces _fetched on a pool thread while the getters may be reading, so the
    /// lookups and replacements take this lock.
    /// </summary>
    private readonly object _lock = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that neither a fetch nor the cache has given values; an empty dictionary is a
    /// good answer with no values in it. It is replaced whole, not changed in place.
    /// </summary>
    private Dictionary<string, string>? _fetched;

    public RemoteConfigLibrary(World world, string? contentRoot)
    {
        _world = world;
        var configured = BuildSettings.Get("RemoteConfigUrl");
        // A configured address wins over the one worked out from the content root.
        Url = !string.IsNullOrWhiteSpace(configured) ? configured : DefaultUrl(contentRoot);
    }

    /// <summary>Where the values come from; empty when there is nowhere to ask.</summary>
    public string Url { get; set; }

    public float TimeoutSeconds { get; set; } = FetchTimeoutSeconds;

    public string CachePath => Path.Combine(_world.Data.Path, CacheFileName);

    /// <summary>"remote-config.json" beside the content store's catalog.</summary>
    public static string DefaultUrl(string? contentRoot)
    {
        if (string.IsNullOrWhiteSpace(contentRoot)) return "";
        // A root that is already an address gets the file name with exactly one slash between; any
        // other root is taken as a local folder and becomes a file URI, so both go through the
        // same fetch.
        if (contentRoot.Contains("://", StringComparison.Ordinal))
            return contentRoot.EndsWith('/') ? contentRoot + StoreFileName : contentRoot + "/" + StoreFileName;
        try { return new Uri(Path.Combine(Path.GetFullPath(contentRoot), StoreFileName)).AbsoluteUri; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException) { return ""; }
    }

    public void Init(CorvanaCore.HostActivity act, bool testing, CorvanaCore.FacadeProxy callback, Dictionary<string, string> defaults)
    {
        lock (_lock)
        {
            // Copied, so later changes to the caller's dictionary do not reach the getters; null
            // counts as no defaults.
            _defaults = new Dictionary<string, string>(defaults ?? new(), StringComparer.Ordinal);
            // The values of the last good fetch answer from here on, until the new fetch replaces
            // them.
            _fetched = ReadCache();
        }
        var host = act.Host;
        host.Callback(callback, "onStartToFetch");
        var url = Url;
        // With nowhere to ask, the listener still gets the closing callbacks, so it does not wait
        // for a fetch that was never begun.
        if (string.IsNullOrWhiteSpace(url))
        {
            _world.Log.Error("Remote config: no address to fetch from (RemoteConfigUrl)");
            Finish(host, callback, false);
            return;
        }
        _world.Log.Info("Remote config: fetching " + url);
        Task.Run(async () =>
        {
            bool ok = false;
            try
            {
                var (data, status) = await ZV.Platform.WebClient.FetchAsync(url, TimeoutSeconds, default, MaxBodyBytes).ConfigureAwait(false);
                // Turned into an exception so that an error page takes the same path as a lost
                // connection and is not parsed as values.
                if (status is < 200 or >= 300) throw new IOException("HTTP " + status);
                // Parsing comes first: a malformed answer throws here, before it can replace the
                // good values in memory or in the cache. A failed cache write is handled inside
                // SaveCache, so the fetch still counts as good.
                var values = Parse(data);
                lock (_lock) _fetched = values;
                SaveCache(data);
                _world.Log.Info("Remote config: " + values.Count + " values fetched");
                ok = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var why = e is OperationCanceledException or TimeoutException ? "no answer within " + TimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s" : e.Message;
                _world.Log.Error("Remote config fetch failed: " + why + (_fetched != null ? "; the last good values stand" : "; the defaults stand"));
            }
            Finish(host, callback, ok);
        });
    }

    /// <summary>
    /// The two flags are independent: a failed fetch with cached values reports false and false, a
    /// failed one without them true and false, and a good one false and true.
    /// </summary>
    private void Finish(CorvanaCore.FacadeHost host, CorvanaCore.FacadeProxy callback, bool ok)
    {
        bool areDefault;
        lock (_lock) areDefault = _fetched == null;
        host.Callback(callback, "onRemoteValuesUpdated", areDefault);
        host.Callback(callback, "onFinishFetch", ok);
    }

    /// <summary>A JSON object whose values are texts, numbers or booleans; anything else refuses the whole answer.</summary>
    public static Dictionary<string, string> Parse(byte[] body)
    {
        if (body.Length > MaxBodyBytes) throw new FormatException("the answer is larger than " + MaxBodyBytes + " bytes");
        using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not a JSON object");
        var r = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Values are kept as text whatever their JSON kind, and a number keeps its spelling,
            // so 3.0 is stored as "3.0". A name that occurs twice keeps its last value.
            r[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => throw new FormatException("the value of '" + p.Name + "' is not a text, number or boolean"),
            };
        }
        return r;
    }

    /// <summary>
    /// Null means there is nothing usable, so the defaults answer. The cache holds the raw body of
    /// a fetch and goes through the same Parse, so a damaged file is refused whole.
    /// </summary>
    private Dictionary<string, string>? ReadCache()
    {
        try
        {
            var info = new FileInfo(CachePath);
            if (!info.Exists || info.Length > MaxBodyBytes || info.LinkTarget != null) return null;
            // A FIFO or device planted under the name must not hang the start.
            var v = Parse(RegularFile.ReadAllBytes(CachePath, MaxBodyBytes));
            _world.Log.Info("Remote config: last good values from " + CachePath);
            return v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _world.Log.Error("Remote config: the kept values cannot be read, ignored: " + e.Message);
            return null;
        }
    }

    private void SaveCache(byte[] body)
    {
        if (_world.Data.IsInMemory) return;
        try { AtomicFile.WriteAllBytes(CachePath, body); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error("Remote config: values not kept for the next start: " + e.Message);
        }
    }

    /// <summary>
    /// Looks in the fetched values first, then in the defaults. fromFetch tells the typed getters
    /// whether an unfit text was served, which is worth logging, or came from the defaults. When
    /// nothing is found, value is an empty text, so callers can parse it without a check.
    /// </summary>
    private bool TryValue(string key, out string value, out bool fromFetch)
    {
        lock (_lock)
        {
            if (key != null && _fetched != null && _fetched.TryGetValue(key, out value!)) { fromFetch = true; return true; }
            fromFetch = false;
            if (key != null && _defaults.TryGetValue(key, out value!)) return true;
        }
        value = "";
        return false;
    }

    private string Default(string key)
    {
        lock (_lock) return _defaults.TryGetValue(key, out var d) ? d : "";
    }

    public string GetStringValue(string key) => TryValue(key, out var v, out _) ? v : "";

    public bool GetBooleanValue(string key)
    {
        TryValue(key, out var v, out var fetched);
        // Only "true" and "false" fit, in any case. A served 1 is logged, and the default answers;
        // without a usable default the result is false.
        if (bool.TryParse(v.Trim(), out var b)) return b;
        if (fetched) Bad(key, v);
        return bool.TryParse(Default(key), out b) && b;
    }

    public long GetLongValue(string key)
    {
        TryValue(key, out var v, out var fetched);
        // A served "3.5" fails here, is logged, and gives way to the default, or to 0 when that is
        // no whole number either.
        if (TryLong(v, out var l)) return l;
        if (fetched) Bad(key, v);
        return TryLong(Default(key), out l) ? l : 0;
    }

    // Whole numbers also as "3.0" (JSON numbers); anything else is not a count.
    private static bool TryLong(string s, out long l)
    {
        if (long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l)) return true;
        // "3.0" and "1e3" pass as 3 and 1000, while "3.5" fails the Floor test. The bound lies
        // just under 2 to the power 53, up to which a double holds whole numbers exactly, so the
        // cast loses nothing.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9e15)
        {
            l = (long)d;
            return true;
        }
        return false;
    }

    // A served value of the wrong kind must not turn into 0 or false: the default answers instead.
    private void Bad(string key, string value) =>
        _world.Log.Error("Remote config: the value of " + key + " ('" + value + "') does not fit; the default answers");
}
