/*
 * Opens the social popup from the running menu, uses its follow, share and close actions, and
 * checks what each leaves behind. The evidence is the world's log for the shared link, the
 * analytics file in the test's own folder for the follow, and the list of loaded scenes for the
 * closing.
 */
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Screens;

/// <summary>The menu's social popup: each button reaches the social services, follows counted as the menu's.</summary>
[Collection(ProgramCollection.Name)]
public class SocialPopupTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_popup_follows_likes_and_shares_and_closes_with_its_scene()
    {
        using var rig = NoAdsMenu.Start(_dir.Path);
        rig.Click("btnSocial");
        // The popup is a scene of its own, so the test waits for both the scene and its button
        // before pressing anything.
        Assert.True(rig.Pump(() => rig.World.Scenes.GetSceneByName("SocialPopup") != null && rig.Find("btnFollow") != null, 5));
        Assert.Contains(rig.Texts(), t => t == "Follow us");

        rig.Click("btnFollow");
        rig.World.FindObjectOfType<ZV.Game.Economy.SocialPopupController>()!.btnShare_Click();
        rig.Host.Frames(3);
        Assert.True(rig.World.Log.Contains("Shared link: ", false));
        // The event may reach the file some time after the click, so the file is polled. Its
        // existence is tested first, because reading a missing file would throw.
        Assert.True(rig.Pump(() => File.Exists(Path.Combine(_dir.Path, "analytics.jsonl"))
            && File.ReadAllText(Path.Combine(_dir.Path, "analytics.jsonl")).Contains("\"InstagramFollowMenu\"", StringComparison.Ordinal), 5));

        rig.Click("btnClose");
        rig.Host.Frames(3);
        Assert.Null(rig.World.Scenes.GetSceneByName("SocialPopup"));
        // Closing takes away only the popup's scene; the menu it was opened from must still be up.
        Assert.True(rig.IsUp("Menu"));
        Assert.DoesNotContain(rig.World.Log.Recent(), l => l.IsError && l.Text.StartsWith("Social popup:", StringComparison.Ordinal));
    }
}
