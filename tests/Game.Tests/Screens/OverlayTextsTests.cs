/*
 * Checks that overlay texts exist in the shipped language files and really reach the screen. One
 * test reads the embedded JSON and looks for gaps in the key list; the other starts the game in a
 * chosen language, opens the file picker and then the purchase dialog, and compares the texts
 * shown with the same JSON. A key newly used by an overlay needs adding to the list to be covered.
 */
using System.Text.Json;
using ZV.Game.Native.Library.Iap;
using ZV.Game.Native.Overlay;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The overlays drawn above the screens (file picker, test purchase) speak the player's language.</summary>
[Collection(ProgramCollection.Name)]
public class OverlayTextsTests
{
    private static Dictionary<string, string> Language(string code)
    {
        // A code with no embedded file gives a null stream, which makes Parse throw, and a key
        // listed twice makes ToDictionary throw, so both fail the test.
        using var s = typeof(LocalizationManager).Assembly.GetManifestResourceStream("ZV.Game.lang." + code + ".json")!;
        using var doc = JsonDocument.Parse(s);
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
    }

    private static readonly string[] Keys =
    {
        "AddSong", "FolderUp", "Cancel", "FileBrowserEmpty", "FileBrowserOnlyMp3", "FileBrowserUnreadable",
        "TestPurchaseHeading", "TestPurchaseNotice", "TestPurchaseBuy", "TestPurchaseCancel",
    };

    [Fact]
    public void Every_overlay_key_is_in_all_eight_languages()
    {
        foreach (var code in LocalizationManager.Codes)
        {
            var lang = Language(code);
            // A blank value counts as missing, just like an absent key.
            var missing = Keys.Where(k => !lang.TryGetValue(k, out var v) || string.IsNullOrWhiteSpace(v)).ToList();
            Assert.True(missing.Count == 0, code + " lacks " + string.Join(", ", missing));
        }
    }

    [Theory]
    [InlineData("ru")]
    [InlineData("de")]
    public void The_file_picker_and_the_test_purchase_show_the_chosen_language(string code)
    {
        var lang = Language(code);
        using var dir = new TempDir();
        using var rig = new AppRig(options: new GameAppOptions { ConsentServiceUrl = "", Language = code }, accepted: true).ToMenu();

        var browser = NativeOverlay.Of(rig.World).FileBrowser;
        // The picker is opened on a fresh temporary folder, which is why its status is expected to
        // be the empty-folder text.
        browser.Open(dir.Path, _ => { });
        rig.Host.Frames(2);
        var texts = browser.GameObject.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        foreach (var key in new[] { "AddSong", "FolderUp", "Cancel" }) Assert.Contains(lang[key], texts);
        Assert.Equal(lang["FileBrowserEmpty"], browser.Status);
        browser.Cancel();

        var dialog = rig.World.FindObjectOfType<TestPurchaseDialog>(true)!;
        dialog.Ask(new BillingProduct("sku", "No ads", "$1.49"), () => { }, () => { });
        rig.Host.Frames(2);
        // The dialog draws with RichText where the picker uses Text, so the list is gathered anew
        // with the other type.
        texts = dialog.GameObject.GetComponentsInChildren<RichText>().Select(t => t.Text).ToList();
        foreach (var key in new[] { "TestPurchaseHeading", "TestPurchaseNotice", "TestPurchaseBuy", "TestPurchaseCancel" }) Assert.Contains(lang[key], texts);
        dialog.Cancel();
    }
}
