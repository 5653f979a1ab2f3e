/*
 * Checks the banner art from two sides: the picture chosen by a game running in a given language,
 * and the presence of a picture file on disk for each language code.
 */
using ZV.Game.Gameplay;
using ZV.Game.Ads;
using ZV.Game.Tests.Framework;

namespace ZV.Game.Tests.Screens;

/// <summary>The house banner speaks the player's language: every language has its picture, and the game picks it.</summary>
[Collection(ProgramCollection.Name)]
public class HouseBannerArtTests
{
    [Theory]
    [InlineData("ru", "banner/ru/Banner")]
    [InlineData("de", "banner/de/Banner")]
    [InlineData("en", "banner/Banner")]
    public void The_banner_picture_follows_the_language(string lang, string expected)
    {
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = lang }, accepted: true);
        rig.ToMenu();
        var picture = HouseBannerArt.For(rig.World);
        Assert.NotNull(picture);
        // Compares references, so it relies on the loader handing out one shared object per path.
        Assert.Same(GameSkinLoader.Resource(expected), picture);
    }

    [Fact]
    public void Every_language_of_the_game_has_a_banner_picture()
    {
        var root = GameSkinLoader.FindResources()!;
        // English is left out because its picture lies directly in the banner folder, not in one
        // named after the language.
        foreach (var lang in ZV.Game.UI.LocalizationManager.Codes.Where(c => c != "en"))
            Assert.True(File.Exists(Path.Combine(root, "banner", lang, "Banner.png")), "no banner for " + lang);
    }
}
