/*
 * Tests the house banner that closes the song list: when it appears, where it sits, what a click
 * opens and how it is drawn. The first test assembles a mediation controller and a bare list by
 * hand and varies the served address, the arrival of remote values and the source of the ad-free
 * state. The second goes through the real screens of the app, measures the banner, then records a
 * purchase and opens the list again. ServedRemoteConfig supplies the remote values to both.
 */
using ZV.Game.Ads;
using ZV.Game.Economy;
using ZV.Game.Framework;
using ZV.Game.Gameplay;
using System.Numerics;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Platform;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>Remote values as the test serves them.</summary>
internal sealed class ServedRemoteConfig : RemoteConfig
{
    public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// A missing key gives an empty string here, and the long version gives 0 for a missing or
    /// unreadable number, so neither throws.
    /// </summary>
    public override string GetStringValue(string key) => Values.TryGetValue(key, out var v) ? v : "";
    public override long GetLongValue(string key) => Values.TryGetValue(key, out var v) && long.TryParse(v, out var n) ? n : 0;
}

[Collection(ProgramCollection.Name)]
public class HouseBannerTests
{
    private const string Url = "https://zarvex.example/new-songs";

    /// <summary>
    /// Names the separate places that can mark the game ad-free, so that each is tried alone.
    /// </summary>
    public enum AdFree { No, RemoveAdFlag, NoAdsProductBought, SaveFlag }

    [Theory]
    // served address, remote values arrived, ad-free by: banner at the end of the list
    [InlineData(Url, true, AdFree.No, true)]
    [InlineData("http://zarvex.example/x", true, AdFree.No, true)]
    [InlineData(Url, false, AdFree.No, false)]
    [InlineData("none", true, AdFree.No, false)]
    [InlineData("", true, AdFree.No, false)]
    [InlineData("file:///etc/passwd", true, AdFree.No, false)]
    [InlineData("javascript:alert(1)", true, AdFree.No, false)]
    [InlineData(Url, true, AdFree.RemoveAdFlag, false)]
    [InlineData(Url, true, AdFree.NoAdsProductBought, false)]
    [InlineData(Url, true, AdFree.SaveFlag, false)]
    public void The_list_ends_with_the_house_banner_only_when_remote_settings_allow_it_and_the_game_is_not_ad_free(
        string url, bool arrived, AdFree adFree, bool expected)
    {
        using var host = new HeadlessHost();
        // Installs the headless system services, among them the URL opener that records addresses,
        // which the last check reads.
        SystemPortsSetup.InstallHeadless(host.World);
        var save = new MemorySaveData();
        var remote = host.CreateObject("Remote").AddComponent<ServedRemoteConfig>();
        remote.Values[MediationController.BannerUrlKey] = url;
        remote.Values[MediationController.BannerOrderKey] = "3";
        remote.IsLoaded = arrived;
        var mediation = host.CreateObject("MediationController").AddComponent<MediationController>();
        mediation.Construct(remote, save);
        // Each case sets just one source: a settings flag, a recorded product or a field of the
        // save. This happens before the frames and the list loading below, so both see the final
        // state.
        switch (adFree)
        {
            case AdFree.RemoveAdFlag: host.World.Settings.SetInt(Consts.removeAd, 1); break;
            case AdFree.NoAdsProductBought: PurchasedProducts.Record(host.World.Settings, IAPSkuCodes.RemoveAds); break;
            case AdFree.SaveFlag: save.PlayerValues.adsDisabled = true; break;
        }
        host.Frames(2);

        var listGo = host.CreateObject("List");
        listGo.AddComponent<RectTransform>();
        var content = listGo.CreateChild("SongListTracksParent");
        content.AddComponent<RectTransform>();
        var first = content.CreateChild("TrackFirst");
        first.AddComponent<RectTransform>();
        // The slot starts between two tracks on purpose. Only if loading moves it can it be the
        // last child at the end.
        var slot = content.CreateChild("HouseBannerSlot");
        slot.AddComponent<RectTransform>().SizeDelta = new Vector2(0, SongListLayout.HouseBannerHeight);
        var later = content.CreateChild("TrackLater");
        later.AddComponent<RectTransform>();
        var list = listGo.AddComponent<SongListControllerTemp>();
        list.SongListTracksParent = content.Transform;
        list.bannerSlot = slot;
        list.Construct(null!, save);

        // Reloading the list (back from a song, a download) never piles up banners.
        list.LoadList(new List<PlaylistTrackData>());
        // The second load is the one that would add a second banner; the count of children named
        // "Banner" below must still be 1.
        list.LoadList(new List<PlaylistTrackData>());
        host.Frames(1);

        Assert.Equal(expected, list.HouseBanner != null);
        Assert.Equal(expected, slot.ActiveSelf);
        Assert.Equal(expected ? 1 : 0, slot.Transform.Children.Count(c => c.GameObject.Name == "Banner"));
        // Checked for the rejected rows as well: the slot goes to the end even when it stays
        // inactive.
        Assert.Same(slot.Transform, content.Transform.Children[^1]);
        if (!expected) return;
        var banner = list.HouseBanner!.GetComponent<BannerBehavior>()!;
        Assert.Equal(url, banner.URL);
        list.HouseBanner.GetComponent<Button>()!.Click();
        // The click must reach the opener once, with the served address unchanged.
        Assert.Equal(new[] { url }, ((RecordingUrlOpener)host.World.Services.Get<IUrlOpener>()!).Opened);
    }

    [Fact]
    public void On_the_song_list_the_banner_fills_its_slot_at_the_pictures_proportions_and_goes_after_an_ad_free_purchase()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        var mediation = MediationController.Of(rig.World)!;
        var remote = rig.Host.CreateObject("Served").AddComponent<ServedRemoteConfig>();
        remote.Values[MediationController.BannerUrlKey] = Url;
        remote.IsLoaded = true;
        // The app has already wired its own remote configuration by now, so Construct is called
        // again to switch to the served one. The address and the loaded flag are set first, so
        // that they are in place when the settings are handled.
        mediation.Construct(remote, rig.Resolve<ISaveData>());
        mediation.HandleRemoteSettings(true, true, 200);

        // Walks from the main menu through mode selection to the list, so the caller must be on
        // the main menu. Returns null when the slot is inactive or holds no active image.
        Banner? Open()
        {
            rig.Click("btnPlay");
            rig.WaitFor(Consts.Scenes.ModeSelection);
            rig.Click("btnClassic");
            rig.WaitFor(Consts.Scenes.ClassicMusicSelection);
            rig.Host.Frames(2);
            var slot = rig.World.FindObjectsOfType<SongListControllerTemp>().Single().bannerSlot!.GetComponent<RectTransform>()!;
            var content = slot.Transform.Parent!;
            Assert.Same(slot.Transform, content.Children[^1]);
            var img = slot.GameObject.ActiveSelf ? slot.GameObject.GetComponentInChildren<Image>(false) : null;
            // Counts songs by object name, so the banner slot itself is left out.
            return img == null ? null : new Banner(slot, img, content.Children.Count(c => c.GameObject.Name.StartsWith("Track", StringComparison.Ordinal)));
        }

        var b = Open();
        Assert.NotNull(b);
        Assert.True(b!.Songs >= 10);
        var slotRect = b.Slot.ScreenRect;
        // The area the picture covers once its proportions are kept, which may be smaller than the
        // rectangle of its element.
        var drawn = b.Picture.AspectRect(b.Picture.ScreenRect);
        // The slot is the picture's shape (1080x270), the banner covers it whole: nothing stretched, nothing cut.
        Assert.Equal(4.0, slotRect.Width / slotRect.Height, 2);
        // 1080 / 270 = 4.0, so a slot of that shape leaves no empty border. Width and height are
        // compared to one decimal to allow for rounding in the layout.
        Assert.Equal(slotRect.Width, drawn.Width, 1);
        Assert.Equal(slotRect.Height, drawn.Height, 1);

        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.ModeSelection);
        rig.Click("btnBack");
        rig.WaitFor(Consts.Scenes.MainMenu);
        // Uses the bundle of coins and no ads, a different product from the one in the first test.
        // Going back to the menu beforehand lets Open enter the list again, now with the purchase
        // recorded.
        PurchasedProducts.Record(rig.World.Settings, IAPSkuCodes.CoinsAndNoAds);
        Assert.Null(Open());
    }

    private sealed record Banner(RectTransform Slot, Image Picture, int Songs);
}
