using System.Globalization;
using System.Text.Json;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>A language file: its asset name and its JSON text.</summary>
public sealed record TextAsset(string name, string text);

public sealed class LocalizationItem
{
    public string key { get; set; } = "";
    public string value { get; set; } = "";
}

public sealed class LocalizationData
{
    public List<LocalizationItem> items { get; set; } = new();
}

/// <summary>
/// Key-value tables, one per language, chosen at start-up from the desktop's language (or a forced one).
/// Lookups fall back to English; a key missing from the current language is logged once.
/// </summary>
public class LocalizationManager : Component, ILocalizationManager
{
    public const string LangKey = "{lang}";
    public const string DefaultLanguage = "en";
    /// <summary>Stored setting holding the language the player chose in the settings.</summary>
    public const string ChosenLanguageKey = "language";

    /// <summary>The language codes of the shipped files, in the order the settings offer them.</summary>
    public static readonly string[] Codes = { "en", "es", "pt", "fr", "de", "it", "ru", "id" };

    public static string CurrentLanguage { get; private set; } = DefaultLanguage;

    public sealed class MaterialSetting
    {
        public Material? materialOriginal;
        public Material? materialReplaced;
    }

    public sealed class FontSetting
    {
        public FontAsset? fontOriginal;
        public FontAsset? fontReplaced;
        public List<MaterialSetting> materials = new();
    }

    public sealed class FontData
    {
        public string lang = "";
        public List<FontSetting> fontSettings = new();
    }

    public List<TextAsset> m_JsonLang = new();
    public List<FontData> m_FontData = new();
    public string m_LangTest = DefaultLanguage;
    public bool m_ForceLang;
    /// <summary>Where the device language comes from (tests set it).</summary>
    public Func<string> DeviceLanguage = DesktopLanguage.Detect;

    private Dictionary<string, string> localizedText = new(StringComparer.Ordinal);
    private Dictionary<string, string> localizedDefaultText = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    private string _language = DefaultLanguage;
    private readonly bool isReady = false; // never raised by this manager

    public event Action<string>? LanguageChanged;

    protected override void Awake()
    {
        if (Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
        var lang = m_ForceLang ? m_LangTest : CodeOf(DeviceLanguage());
        Apply(lang);
    }

    /// <summary>Switches language at run time (the settings screen); screens built afterwards use it.</summary>
    public void SetLanguage(string code)
    {
        Apply(code);
        LanguageChanged?.Invoke(_language);
    }

    private void Apply(string lang)
    {
        _language = string.IsNullOrEmpty(lang) ? DefaultLanguage : lang;
        CurrentLanguage = _language;
        _missingLogged.Clear();
        localizedText = Load(m_JsonLang.FirstOrDefault(f => f.name.Contains(_language, StringComparison.Ordinal)));
        localizedDefaultText = Load(m_JsonLang.FirstOrDefault(f => f.name.Contains(DefaultLanguage, StringComparison.Ordinal)));
        World.Log.Info("Language: " + _language);
    }

    private Dictionary<string, string> Load(TextAsset? file)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file == null) return map;
        LocalizationData? data;
        try { data = JsonSerializer.Deserialize<LocalizationData>(file.text); }
        catch (JsonException e)
        {
            World.Log.Error($"Language file {file.name} cannot be read: {e.Message}");
            return map;
        }
        foreach (var item in data?.items ?? new())
        {
            if (item?.key == null) continue;
            if (!map.TryAdd(item.key, item.value ?? "")) World.Log.Error("KeyRepetida: " + item.key);
        }
        return map;
    }

    /// <summary>Whether the current or the default language has a text for the key (asks without logging a miss).</summary>
    public bool HasText(string key) => key != null && (localizedText.ContainsKey(key) || localizedDefaultText.ContainsKey(key));

    public string GetLocalizedValue(string key)
    {
        if (key == null) return "";
        if (localizedText.TryGetValue(key, out var v)) return v;
        if (_missingLogged.Add(key)) World.Log.Error($"Missing text in {_language}: {key}");
        return localizedDefaultText.TryGetValue(key, out var d) ? d : "";
    }

    public bool GetIsReady() => isReady;
    public string GetLanguage() => _language;

    public void SetFont(RichText text)
    {
        foreach (var fd in m_FontData)
        {
            if (fd.lang != _language) continue;
            foreach (var fs in fd.fontSettings)
            {
                if (fs.fontOriginal == null || text.Font == null || fs.fontOriginal.Name != text.Font.Name) continue;
                var mat = fs.materials.FirstOrDefault(m => m.materialOriginal != null && text.FontMaterial != null && m.materialOriginal.Name == text.FontMaterial.Name);
                text.Font = fs.fontReplaced;
                if (mat != null) text.FontMaterial = mat.materialReplaced;
                return;
            }
        }
    }

    /// <summary>Replaces every "{lang}" in a resource path by the current language.</summary>
    public static string Format(string path)
    {
        if (path.Contains(LangKey, StringComparison.Ordinal) && !string.IsNullOrEmpty(CurrentLanguage))
            return path.Replace(LangKey, CurrentLanguage, StringComparison.Ordinal);
        return path;
    }

    /// <summary>The language code of a device language (an English name such as "Portuguese", or a code such as "pt_BR.UTF-8").</summary>
    public static string CodeOf(string deviceLanguage)
    {
        var s = (deviceLanguage ?? "").Trim();
        switch (s.ToLowerInvariant())
        {
            case "french": return "fr";
            case "german": return "de";
            case "indonesian": return "id";
            case "italian": return "it";
            case "portuguese": return "pt";
            case "russian": return "ru";
            case "spanish": return "es";
        }
        // A locale such as pt_BR.UTF-8 or de-DE: its language part.
        int cut = s.IndexOfAny(new[] { '_', '-', '.', '@' });
        var code = (cut >= 0 ? s[..cut] : s).ToLowerInvariant();
        if (code == "in") code = "id"; // the old code for Indonesian
        return code is "fr" or "de" or "id" or "it" or "pt" or "ru" or "es" ? code : DefaultLanguage;
    }

    /// <summary>The shipped language files (embedded in the game).</summary>
    public static List<TextAsset> ShippedFiles()
    {
        var asm = typeof(LocalizationManager).Assembly;
        var list = new List<TextAsset>();
        foreach (var code in Codes)
        {
            using var s = asm.GetManifestResourceStream($"ZV.Game.lang.{code}.json");
            if (s == null) continue;
            using var r = new StreamReader(s);
            list.Add(new TextAsset(code, r.ReadToEnd()));
        }
        return list;
    }

    /// <summary>The manager object with the shipped files; <paramref name="forceLang"/> forces a language.</summary>
    public static Template CreateTemplate(string? forceLang = null) => new("LocalizationManager", go =>
    {
        var m = go.AddComponent<LocalizationManager>();
        m.m_JsonLang = ShippedFiles();
        if (!string.IsNullOrEmpty(forceLang))
        {
            m.m_ForceLang = true;
            m.m_LangTest = CodeOf(forceLang);
        }
    });
}

/// <summary>The desktop's interface language.</summary>
public static class DesktopLanguage
{
    public static string Detect() => Detect(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>On Linux the first set of LC_ALL, LC_MESSAGES and LANG (as the C library reads them); elsewhere the UI culture.</summary>
    public static string Detect(Func<string, string?> env, bool posix)
    {
        if (posix)
        {
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var s = env(v);
                if (!string.IsNullOrWhiteSpace(s)) return s is "C" or "POSIX" ? "en" : s;
            }
            return "en";
        }
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }
}
