using CorvanaCore;
using ZV.Game.Economy;
using ZV.Game.Native.Library.Ads;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The store's free-coins button and the unlock popup's free try say, as the menu does, whether a video is there to watch.</summary>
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
        using var rig = Store(AdNetworkSettings.Defaults with { FillRate = 0f });
        var store = rig.World.FindObjectOfType<StoreController>()!;
        rig.Host.RunFor(1);
        Assert.False(store.rewardButton!.Interactable);
        Assert.Null(rig.Find("ShowReward"));
        var coins = rig.Resolve<ZV.Game.PlayerData.ISaveData>().GetCoins();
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
        Assert.False(store.rewardButton!.Interactable);
        var overlay = ((DesktopAdNetwork)FacadeHost.Of(rig.World).Find(DesktopAdNetwork.ClassName)!).Overlay;
        Assert.True(rig.Pump(() => overlay.Finished, 10));
        Assert.True(overlay.Close());
        rig.Host.Frames(3);
        Assert.Equal(coins + 10, data.GetCoins());
        Assert.False(store.rewardButton.Interactable);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void The_unlock_popups_free_try_is_live_only_with_a_loaded_video(float fillRate, bool live)
    {
        var settings = new StoredSettings(Path.Combine(_dir.Path, "settings.json"));
        (AdNetworkSettings.Defaults with { FillRate = fillRate, LoadDelaySeconds = 0.2f }).Write(settings);
        settings.Save();
        using var rig = new AppRig(_dir.Path, accepted: true).ToMenu();
        rig.Click("btnPlay");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnClassic");
        rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
        rig.Host.RunFor(2);
        rig.Click("Unlocks04");
        var popup = rig.World.FindObjectOfType<ZV.Game.Songs.UnlockSongPopupController>()!;
        rig.Host.RunFor(1);
        Assert.True(popup.IsShown);
        Assert.Equal(live, popup.btnTryFree!.Interactable);
        if (live) return;
        // A click that cannot be answered leaves the popup up and the song locked.
        popup.btnTryFree_click();
        rig.Host.Frames(3);
        Assert.True(popup.IsShown);
        Assert.False(popup.Song!.SongInfoPersisted.IsUnlocked);
    }
}
