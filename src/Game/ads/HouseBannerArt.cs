using ZV.Platform.Rendering;

namespace ZV.Game.Ads;

/// <summary>The house banner picture with its line in the player's language (English when there is none).</summary>
public static class HouseBannerArt
{
    public static Sprite? For(World? world, string? resourcesRoot = null, Log? log = null)
    {
        var lang = world?.FindObjectOfType<ZV.Game.UI.LocalizationManager>()?.GetLanguage();
        var root = resourcesRoot ?? GameSkinLoader.FindResources();
        if (root != null && !string.IsNullOrEmpty(lang) && lang != "en" && lang.All(char.IsAsciiLetterLower)
            && File.Exists(Path.Combine(root, "banner", lang, "Banner.png")))
            return GameSkinLoader.Resource($"banner/{lang}/Banner", root, log);
        return GameSkinLoader.Resource("banner/Banner", root, log);
    }
}
