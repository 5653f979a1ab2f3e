using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZV.Platform;

/// <summary>
/// Small values by key (int, float, string) kept in one JSON file in the data folder. Changes are kept in
/// memory until <see cref="Save"/>; the file is replaced atomically.
/// </summary>
public sealed class StoredSettings
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;

    public StoredSettings(string? filePath, Log? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    /// <summary>
    /// Stores a float. NaN and the infinities are refused (JSON cannot hold them, and one would make every later
    /// save fail): the old value is kept and the refusal logged.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            _log?.Error("Settings: " + key + " not set to " + value.ToString(CultureInfo.InvariantCulture) +
                " (not a finite number); the old value is kept");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed. Failures are logged, values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null || !_dirty) return true;
        var root = new JsonObject();
        foreach (var (k, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = e.I },
                Kind.Float => new JsonObject { ["f"] = e.F },
                _ => new JsonObject { ["s"] = e.S },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Error("Settings could not be saved: " + ex.Message);
            return false;
        }
    }

    /// <summary>Far above what a few hundred keys take: a bigger file is damage.</summary>
    public const long MaxFileBytes = 4L << 20;

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            // A document rather than nodes: a key written twice is read (the later one wins) instead of failing.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(FilePath, MaxFileBytes), new JsonDocumentOptions { AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) continue;
                JsonElement? i = null, f = null, s = null;
                foreach (var v in p.Value.EnumerateObject())
                {
                    if (v.NameEquals("i")) i = v.Value;
                    else if (v.NameEquals("f")) f = v.Value;
                    else if (v.NameEquals("s")) s = v.Value;
                }
                // Values outside what the setters can store are not kept (an int read as a wrapped number, an
                // infinite float).
                if (i is { ValueKind: JsonValueKind.Number } iv && iv.TryGetInt32(out var l)) _values[p.Name] = new Entry(Kind.Int, l, 0, null);
                else if (f is { ValueKind: JsonValueKind.Number } fv && fv.TryGetSingle(out var fl) && float.IsFinite(fl)) _values[p.Name] = new Entry(Kind.Float, 0, fl, null);
                else if (s is { ValueKind: JsonValueKind.String } sv) _values[p.Name] = new Entry(Kind.String, 0, 0, sv.GetString());
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Keep the unreadable file for inspection and start from defaults.
            _log?.Error("Settings file unreadable, starting with defaults: " + ex.Message);
            // Through a temporary file and a rename, so a link planted under the kept name is replaced, not
            // written through; only a regular file's bytes (up to the limit) are kept.
            try
            {
                if (RegularFile.IsReadable(FilePath))
                    AtomicFile.WriteAllBytes(FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture),
                        RegularFile.ReadAllBytes(FilePath, MaxFileBytes));
            }
            catch (Exception) { }
        }
    }
}
