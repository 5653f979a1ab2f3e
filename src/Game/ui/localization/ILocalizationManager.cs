using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>Texts by key in the player's language.</summary>
public interface ILocalizationManager
{
    /// <summary>The text in the current language, else in English, else the empty string.</summary>
    string GetLocalizedValue(string key);
    bool GetIsReady();
    string GetLanguage();
    /// <summary>Applies the current language's font replacement to a rich text.</summary>
    void SetFont(RichText text);

    /// <summary>The text of a key, or the key itself when no language file has it.</summary>
    string GetText(string key)
    {
        var v = GetLocalizedValue(key);
        return v.Length > 0 ? v : key;
    }
}
