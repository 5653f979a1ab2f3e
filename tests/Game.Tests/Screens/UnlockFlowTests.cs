/*
 * Tests the two ways to open a locked song, paying its price in coins or watching a video, without
 * starting the whole program. Rig wires a song row and the unlock popup to the same save, fake ads
 * and scene flow. Each test presses the row's unlock button, which opens the popup, then one of
 * the popup's buttons, and finally reads the track, the coins and the requested scene.
 */
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
using ZV.Platform.Hosting;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Screens;

public class UnlockFlowTests
{
    /// <summary>
    /// Owns the host and everything built in it; disposing the rig disposes the host. The tests
    /// reach the shared save, ads and scene flow through its fields.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MemorySaveData Save = new();
        public readonly FakeAds Ads = new() { Video = FakeAds.Answer.Cancelled };
        public readonly SceneFlowManager Flow = new();
        public readonly SongTrackScriptZV2 Item;
        public readonly UnlockSongPopupController Popup;
        public readonly PlaylistTrackData Track;

        public Rig(int coins, int price)
        {
            Save.PlayerValues.coins = coins;
            var session = Host.Add<Session>("Session");
            var bridge = new CorvanaCore.NativeBridgeFactory.EditorNativeBridge();
            // The row and the popup get the very same services, so coins spent in the popup are
            // the ones the test reads from Save.
            void Wire(BaseBehaviour b) => b.Construct(Save, session, new KeyEchoLocalization(), bridge, null!, new SilentSoundFx(), Flow, null!);
            var popupGo = Host.CreateObject("Popup");
            Popup = popupGo.AddComponent<UnlockSongPopupController>();
            Wire(Popup);
            // The popup starts hidden, so IsShown can become true only through the row's button.
            popupGo.SetActive(false);
            var itemGo = Host.CreateObject("Item");
            // The row stays inactive until its toggle, its lock markers and its services are set,
            // so it does not come alive half built.
            itemGo.SetActive(false);
            itemGo.AddComponent<RectTransform>();
            Item = itemGo.AddComponent<SongTrackScriptZV2>();
            Item.m_Toggle = itemGo.AddComponent<Toggle>();
            Item.m_GoLocked = Host.CreateObject("Locked");
            Item.m_GoUnlocked = Host.CreateObject("Unlocked");
            Wire(Item);
            // This second Construct gives the row what only it needs: the popup to open and the
            // ads.
            Item.Construct(Popup, Ads, null);
            itemGo.SetActive(true);
            Track = new PlaylistTrackData(new TrackListInfo
            {
                internalCode = "s04", price = price,
                // Not downloaded yet: the unlock button opens the popup itself (a selectable row goes through the list).
                trackData = new TrackData { Code = "s04", Song = "s04", toDownload = true, Settings = Host.World.Settings },
            }, Save);
            // The row is filled only once it is active and fully wired; the frames after it let
            // the row settle before a test presses anything.
            Item.SetData(Track, 0);
            Host.Frames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The exact price is enough: 150 coins at 150 leave 0. With 120 nothing is taken, and the
    /// store is requested instead.
    /// </summary>
    [Theory]
    // coins, price: not enough coins opens the store and spends nothing; enough unlocks and spends the price
    [InlineData(120, 150, false, 120, "Store")]
    [InlineData(150, 150, true, 0, null)]
    public void Unlocking_for_coins_needs_the_whole_price(int coins, int price, bool unlocked, int coinsLeft, string? scene)
    {
        using var r = new Rig(coins, price);
        // The track must start locked, or the checks after the purchase would prove nothing.
        Assert.False(r.Track.IsUnlocked);
        r.Item.btnUnlock_click();
        Assert.True(r.Popup.IsShown);
        r.Popup.btnUnlock_click();
        Assert.False(r.Popup.IsShown);
        Assert.Equal(unlocked, r.Track.IsUnlocked);
        Assert.Equal(coinsLeft, r.Save.PlayerValues.coins);
        // Null means that no scene was requested, so a successful purchase keeps the player on the
        // list.
        Assert.Equal(scene, r.Flow.LastRequestedScene);
        // The row's lock marker must follow the track at once, without the list being opened
        // again.
        Assert.Equal(!unlocked, r.Item.m_GoLocked!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_free_try_unlocks_only_when_the_video_is_watched(bool watched)
    {
        using var r = new Rig(0, 150);
        // Both kinds of ad get the same answer, so the result depends only on whether the ad was
        // watched.
        r.Ads.Video = r.Ads.Interstitial = watched ? FakeAds.Answer.Earned : FakeAds.Answer.Cancelled;
        r.Item.btnUnlock_click();
        r.Popup.btnTryFree_click();
        Assert.Equal(1, r.Ads.VideosShown);
        Assert.Equal(watched, r.Track.IsUnlocked);
        // The unlock must also stand in the saved progress, not only on the track.
        Assert.Equal(watched, r.Track.SongInfoPersisted.IsUnlocked);
        // The player starts with 0 coins against a price of 150, so the unlock can only come from
        // the video and must cost nothing.
        Assert.Equal(0, r.Save.PlayerValues.coins);
    }
}
