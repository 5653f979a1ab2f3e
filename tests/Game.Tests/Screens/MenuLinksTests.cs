/*
 * Clicks the menu's like, Instagram and rate buttons in turn and compares what the recording URL
 * opener received with the expected page addresses: same order, one per click, nothing extra.
 */
using ZV.Game.Framework;
using CorvanaCore;
using ZV.Game.Native;
using ZV.Game.Tests.Framework;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Tests.Screens;

[Collection(ProgramCollection.Name)]
public class MenuLinksTests
{
    [Fact]
    public void Like_follow_and_rate_open_their_pages()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        var opener = (RecordingUrlOpener)rig.World.Services.Get<IUrlOpener>()!;
        foreach (var b in new[] { "btnLike", "btnInstagram", "btnRate" }) rig.Click(b);
        rig.Host.Frames(3);
        Assert.Equal(new[] { FacebookIds.PageUrl, FacebookIds.InstagramURL, Consts.StoreURL }, opener.Opened);
    }
}
