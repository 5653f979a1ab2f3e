namespace ZV.Game.UI;

/// <summary>Texts by key in the player's language. Grows with the localisation work.</summary>
public interface ILocalizationManager
{
    string GetText(string key);
}
