/*
 * Builds the economy's popups, rating prompt and store, collects each localized text with its key,
 * and checks them against the language files embedded in the game assembly. English has to match
 * the built text exactly, while the other languages only need a non-blank entry per key.
 */
using System.Text.Json;
using ZV.Game.Economy;
using ZV.Game.UI;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Economy;

/// <summary>The economy's popups and store speak every language the game ships, and English as authored.</summary>
public class EconomyTextsTests
{
    /// <summary>
    /// Fails by exception if the language has no embedded file, or if a key occurs twice in it, as
    /// ToDictionary rejects duplicates.
    /// </summary>
    private static Dictionary<string, string> Language(string code)
    {
        var asm = typeof(LocalizationManager).Assembly;
        using var s = asm.GetManifestResourceStream("ZV.Game.lang." + code + ".json")!;
        using var doc = JsonDocument.Parse(s);
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
    }

    [Fact]
    public void Every_keyed_text_of_the_economy_screens_is_in_all_eight_languages_and_english_reads_as_built()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("Canvas");
        parent.AddComponent<Canvas>();
        var built = new[]
        {
            OfferPopupLayouts.OfflineEarnings(parent).GameObject,
            OfferPopupLayouts.InstagramLike(parent).GameObject,
            OfferPopupLayouts.LimitedOffer(parent.CreateChild("Offer")).GameObject,
            RatePopupLayout.Build(parent.CreateChild("Rate")).GameObject,
            StoreLayout.Build(parent.CreateChild("Store").AddComponent<RectTransform>().GameObject).GameObject,
        };
        var keyed = built.SelectMany(b => b.GetComponentsInChildren<LocalizedRichText>(true))
            .Select(l => (l.key, text: l.GetComponent<RichText>()!.Text)).ToList();
        // Guards against an empty pass: if the layouts yielded no keyed texts, the loops below
        // would have nothing to fail on.
        Assert.True(keyed.Count >= 30, "keyed texts found: " + keyed.Count);

        var en = Language("en");
        foreach (var (key, text) in keyed) Assert.True(en.TryGetValue(key, out var v) && v == text, $"en {key}: '{text}'");
        foreach (var code in LocalizationManager.Codes.Where(c => c != "en"))
        {
            var lang = Language(code);
            // A key used on several screens is listed once, and the failure names all the keys a
            // language lacks together.
            var missing = keyed.Where(k => !lang.TryGetValue(k.key, out var v) || string.IsNullOrWhiteSpace(v)).Select(k => k.key).Distinct().ToList();
            Assert.True(missing.Count == 0, code + " lacks " + string.Join(", ", missing));
        }
    }
}
