/*
 * Checks the store's watch button against the desktop ad network, both with no video available and
 * through one full viewing. Ad settings are saved to a temporary folder, the game starts on it,
 * and the rig goes from menu to store before a test begins. Coins are compared with the balance
 * read beforehand, so the tests do not depend on the starting amount.
 */
using CorvanaCore;
using ZV.Game.Economy;
using ZV.Game.Native.Library.Ads;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The store's free-coins button says, as the menu's does, whether a video is there to watch.</summary>
[Collection(ProgramCollection.Name)]
public class StoreFreeCoinsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private AppRig Store(AdNetworkSettings ads)
    {
        var settings = new StoredSettings(Path.Combine(_dir.Path, "settings.json"));
        ads.Write(settings);
        settings.Save();
        var rig = new AppRig(_dir.Path, accepted: true).ToMenu();
        rig.Click("btnStore");
        rig.WaitFor(Consts.Scenes.Store);
        return rig;
    }

    [Fact]
    public void Without_a_loaded_video_watch_is_greyed_and_pays_nothing()
    {
        // A fill rate of zero means no video is ever loaded, so the button stays greyed.
        using var rig = Store(AdNetworkSettings.Defaults with { FillRate = 0f });
        var store = rig.World.FindObjectOfType<StoreController>()!;
        rig.Host.RunFor(1);
        Assert.False(store.rewardButton!.Interactable);
        Assert.Null(rig.Find("ShowReward"));
        var coins = rig.Resolve<ZV.Game.PlayerData.ISaveData>().GetCoins();
        // Called directly because the greyed button cannot be found to click; the handler itself
        // must also refuse to pay.
        store.ShowReward();
        rig.Host.RunFor(1);
        Assert.Equal(coins, rig.Resolve<ZV.Game.PlayerData.ISaveData>().GetCoins());
    }

    [Fact]
    public void Watch_goes_live_once_loaded_pays_once_and_greys_while_the_next_loads()
    {
        using var rig = Store(AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.3f, VideoSeconds = 1f, CloseAfterSeconds = 0.5f });
        var store = rig.World.FindObjectOfType<StoreController>()!;
        Assert.True(rig.Pump(() => rig.Find("ShowReward") != null, 10), "the video never became ready");
        var data = rig.Resolve<ZV.Game.PlayerData.ISaveData>();
        var coins = data.GetCoins();

        rig.Click("ShowReward");
        // Greyed at once on the click, before any frame runs, so a second click cannot start
        // another video.
        Assert.False(store.rewardButton!.Interactable);
        var overlay = ((DesktopAdNetwork)FacadeHost.Of(rig.World).Find(DesktopAdNetwork.ClassName)!).Overlay;
        Assert.True(rig.Pump(() => overlay.Finished, 10));
        Assert.True(overlay.Close());
        rig.Host.Frames(3);
        Assert.Equal(coins + 10, data.GetCoins());
        // Only three frames after the close the next video is still loading, so the button must
        // not be live yet.
        Assert.False(store.rewardButton.Interactable);
    }
}
