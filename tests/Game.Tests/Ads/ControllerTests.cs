/*
 * Checks which ad each scene change loads, shows or offers, and how purchases and remote values
 * alter that. Most tests share one path: set the play counter or a remote value, call ChangeScene
 * with the scene left and the scene entered, then ask the service for an interstitial or count the
 * calls the facade recorded. The less intrusive mode adds play-count pacing and a top banner
 * during play. The last class leaves the ads service aside and tests the controller that places a
 * house banner in a list.
 */
using ZV.Game.Ads;
using N = ZV.Game.Ads.AdsIds.Names;

namespace ZV.Game.Tests.Ads;

public class ControllerTests
{
    /// <summary>
    /// GetITTToShow takes the scene being left and the one being entered. Leaving GameScene yields
    /// the interstitial, while menu moves and entering play yield null. Asking twice returns the
    /// same object, so a query does not use the ad up, and it is still the same one after a second
    /// game scene.
    /// </summary>
    [Fact]
    public void Default_mode_every_game_scene_loads_the_mediation_interstitial_and_only_leaving_play_hands_it_out()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f);
        rig.ChangeScene("", "Menu");
        Assert.Null(rig.Ads.GetITTToShow("Menu", "ModeSelection"));
        rig.ChangeScene("ClassicMusicSelection", "GameScene");
        var itt = rig.Ads.GetITTToShow("GameScene", "LevelWon");
        Assert.NotNull(itt);
        Assert.Equal(rig.Id(N.Interstitial_Mediation_Aug2020), itt!.Config.Id);
        Assert.Same(itt, rig.Ads.GetITTToShow("GameScene", "ClassicMusicSelection"));
        Assert.Null(rig.Ads.GetITTToShow("LevelWon", "GameScene"));
        rig.ChangeScene("LevelWon", "GameScene");
        Assert.Same(itt, rig.Ads.GetITTToShow("GameScene", "GameOver"));
    }

    [Fact]
    public void The_no_video_interstitial_is_used_below_the_remote_song_count_and_then_replaced()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f);
        rig.Remote.Values["no_video_ads_before_x_songs"] = "2";
        var seen = new List<string>();
        for (int plays = 0; plays < 4; plays++)
        {
            // The counter has to be set before the scene change, because entering the scene may
            // pick the placement from it. With the remote limit at 2, counts 0 and 1 get the
            // no-video ad, and 2 and 3 get the mediation one.
            rig.Save.PlayerValues.playCounter = plays;
            rig.ChangeScene("ClassicMusicSelection", "GameScene");
            seen.Add(rig.Ads.GetITTToShow("GameScene", "LevelWon")!.Config.Name);
        }
        Assert.Equal(new[] { "Interstitial_NoVideo", "Interstitial_NoVideo", "Interstitial_Mediation_Aug2020", "Interstitial_Mediation_Aug2020" }, seen);
    }

    /// <summary>
    /// Pacing compares the play counter plus one with a stored due count. At counter 2 that gives
    /// 3, so the ad is due and the next due count becomes 6, which counter 5 reaches. Counter 6
    /// gives 7, short of 9, so the last entry is false.
    /// </summary>
    [Fact]
    public void Less_intrusive_mode_offers_the_interstitial_every_third_song_until_one_is_opened()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, lessIntrusive: true);
        var offered = new List<bool>();
        for (int plays = 0; plays < 7; plays++)
        {
            rig.Save.PlayerValues.playCounter = plays;
            rig.ChangeScene("ClassicMusicSelection", "GameScene");
            var itt = rig.Ads.GetITTToShow("GameScene", "LevelWon");
            offered.Add(itt != null);
            // Showing it lowers the flag when it opens.
            itt?.Show(null);
            rig.Host.Frame();
        }
        Assert.Equal(new[] { false, false, true, false, false, true, false }, offered);
    }

    /// <summary>
    /// Being due is a stored flag, separate from the due count. Counter 2 raises it and moves the
    /// due count to 6. Counter 3 gives 4, which raises nothing, yet the ad is still offered because
    /// the flag was not lowered. Once the ad is shown, counter 4 gives 5 and nothing is offered.
    /// </summary>
    [Fact]
    public void A_raised_flag_stays_until_an_interstitial_actually_opens()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, lessIntrusive: true);
        rig.Save.PlayerValues.playCounter = 2;
        rig.ChangeScene("ClassicMusicSelection", "GameScene");
        Assert.NotNull(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
        rig.Save.PlayerValues.playCounter = 3;   // not shown (say it failed to load): still due next time
        rig.ChangeScene("LevelWon", "GameScene");
        var itt = rig.Ads.GetITTToShow("GameScene", "LevelWon");
        Assert.NotNull(itt);
        itt!.Show(null);
        rig.Host.Frame();
        rig.Save.PlayerValues.playCounter = 4;
        rig.ChangeScene("LevelWon", "GameScene");
        Assert.Null(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
    }

    /// <summary>
    /// The two waits bracket the five-second delay: at 4.5 s there is no new load, and at 5.5 s
    /// exactly one. The load count is taken after the scene change so that loads made on entry do
    /// not blur the result.
    /// </summary>
    [Fact]
    public void Closing_the_rewarded_video_reloads_it_after_five_seconds_and_closing_an_interstitial_does_not()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f);
        rig.ChangeScene("", "GameScene");
        int loads = f.Count("LoadRewarded");
        int earned = 0;
        // The cancel callback may be null when the caller has nothing to do on a cancel.
        rig.Ads.ShowRewardedVideo(() => earned++, null);
        rig.Host.RunFor(4.5);
        Assert.Equal(loads, f.Count("LoadRewarded"));
        rig.Host.RunFor(1.0);
        Assert.Equal(loads + 1, f.Count("LoadRewarded"));
        Assert.Equal(1, earned);
        bool? loaded = null;
        rig.Ads.IsRewardedVideoLoaded(v => loaded = v);
        Assert.True(loaded);

        // Six seconds is past the rewarded video's reload delay, so an interstitial put on the
        // same timer would show up as an extra load here.
        int interLoads = f.Count("LoadInterstitial");
        rig.Ads.GetITTToShow("GameScene", "LevelWon")!.Show(null);
        rig.Host.RunFor(6);
        Assert.Equal(interLoads, f.Count("LoadInterstitial"));
    }

    [Fact]
    public void Rewarded_interstitial_is_hidden_on_a_first_run_before_a_finished_song_then_capped()
    {
        var f = new ScriptedFacade();
        // Start is put off so that the remote flag is in place before Initialize runs.
        using var rig = new AdsRig(() => f, start: false);
        rig.Remote.Values["rewarded_inter_hidded_on_first_run"] = "true";
        rig.Ads.Initialize();
        rig.Host.Frames(2);
        Assert.False(rig.Ads.IsRewardedInterstitialEnabled());
        // No scene change or frame comes between this and the next check, so the finished-song
        // count is read when the question is asked.
        rig.Save.PlayerValues.songsFinished = 1;
        Assert.True(rig.Ads.IsRewardedInterstitialEnabled());
        rig.ChangeScene("LevelWon", "GameScene");
        Assert.Contains("LoadRewardedInter:" + rig.Id(N.rewarded_inter_mar_2022_capped), f.Calls);
        // The remote flag is read again on the scene change: while it is true the capped placement
        // is loaded, and once it is false the plain one.
        rig.Remote.Values["rewarded_inter_hidded_on_first_run"] = "false";
        rig.ChangeScene("LevelWon", "GameScene");
        Assert.Contains("LoadRewardedInter:" + rig.Id(N.InterstitialRewarded), f.Calls);
    }

    /// <summary>
    /// The rewarded interstitial is first enabled at play counter 3, one play later than the plain
    /// interstitial in this mode, which comes due at 2. Here offering the ad is enough to lower the
    /// flag, even if the player never watches it; the frame lets that work run.
    /// </summary>
    [Fact]
    public void Less_intrusive_rewarded_interstitial_is_enabled_while_due_and_lowered_when_offered()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, lessIntrusive: true);
        var enabled = new List<bool>();
        for (int plays = 0; plays < 4; plays++)
        {
            rig.Save.PlayerValues.playCounter = plays;
            rig.ChangeScene("LevelWon", "GameScene");
            enabled.Add(rig.Ads.IsRewardedInterstitialEnabled());
        }
        Assert.Equal(new[] { false, false, false, true }, enabled);
        rig.Ads.MarkRewardedInterstitialAsOffered();
        rig.Host.Frame();
        Assert.False(rig.Ads.IsRewardedInterstitialEnabled());
    }

    /// <summary>
    /// A banner already on screen is left alone when the next scene also wants it, so Menu to
    /// ModeSelection adds neither a show nor a hide. Going into play hides it, and coming back to
    /// LevelWon shows it a second time.
    /// </summary>
    [Fact]
    public void Bottom_banner_follows_the_screens_list_and_is_not_shown_twice()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f);
        var bottom = rig.Id(N.Banner_Mediation_Aug2020_Bottom);
        rig.ChangeScene("", "Menu");
        rig.ChangeScene("Menu", "ModeSelection");
        Assert.Equal(1, f.Count("ShowBanner:" + bottom));
        Assert.Equal(0, f.Count("HideBanner:" + bottom));
        rig.ChangeScene("ModeSelection", "GameScene");
        Assert.Equal(1, f.Count("HideBanner:" + bottom));
        Assert.Equal(0, f.Count("CreateBanner:" + rig.Id(N.Banner_Top)));
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("GameScene"));
        // The result is a share of the screen height, not a percentage: 50 / 1920 is about 0.026.
        // It depends on the scene asked about, so Menu has a height even while play has hidden the
        // banner.
        Assert.Equal(50f / 1920f, rig.Ads.GetBannerHeightPercent("Menu"), 5);
        rig.ChangeScene("GameScene", "LevelWon");
        Assert.Equal(2, f.Count("ShowBanner:" + bottom));
    }

    /// <summary>
    /// In this mode the top banner belongs to play and the bottom one to the menus. Order matters:
    /// the outgoing banner is hidden before the incoming one is shown, so the two never overlap.
    /// Reading the last two calls from the end also proves that no call follows the swap.
    /// </summary>
    [Fact]
    public void Top_mode_swaps_the_banners_between_menus_and_play()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, lessIntrusive: true);
        var top = rig.Id(N.Banner_Top);
        var bottom = rig.Id(N.Banner_Mediation_Aug2020_Bottom);
        rig.ChangeScene("", "Menu");
        rig.ChangeScene("Menu", "GameScene");
        Assert.Equal(new[] { "ShowBanner:" + bottom, "HideBanner:" + bottom, "ShowBanner:" + top },
            f.Calls.Where(c => c.Contains("Banner:") && !c.StartsWith("Create")).ToArray());
        Assert.Equal(50f / 1920f, rig.Ads.GetBannerHeightPercent("GameScene"), 5);
        rig.ChangeScene("GameScene", "LevelWon");
        Assert.Equal("HideBanner:" + top, f.Calls[^2]);
        Assert.Equal("ShowBanner:" + bottom, f.Calls[^1]);
    }

    /// <summary>
    /// With Immediate off, the test raises the banner events itself. An answer with a foreign id
    /// changes nothing. One with the right id and zero height marks the banner as created but
    /// leaves its share at -1. A later answer of 96 on a 1920 screen gives 0.05.
    /// </summary>
    [Fact]
    public void Banner_answers_are_filtered_by_id_and_a_zero_height_keeps_the_share_unknown()
    {
        var f = new ScriptedFacade { Immediate = false };
        using var rig = new AdsRig(() => f);
        var bottom = rig.Id(N.Banner_Mediation_Aug2020_Bottom);
        f.Events.onBannerCreated("someone-else", 1080, 80, 1080, 1920);
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("Menu"));
        f.Events.onBannerCreated(bottom, 1080, 0, 1080, 1920);
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("Menu"));
        rig.ChangeScene("", "Menu");
        Assert.Equal(1, f.Count("ShowBanner:" + bottom)); // created (height unknown), so it shows
        f.Events.onBannerCreated(bottom, 1080, 96, 1080, 1920);
        Assert.Equal(0.05f, rig.Ads.GetBannerHeightPercent("Menu"), 5);
    }

    /// <summary>
    /// A failed load keeps the banner out of later scenes that would show it, and the single create
    /// call shows that changing scenes does not start another attempt.
    /// </summary>
    [Fact]
    public void A_banner_that_failed_to_load_is_never_shown()
    {
        var f = new ScriptedFacade { Immediate = false };
        using var rig = new AdsRig(() => f);
        var bottom = rig.Id(N.Banner_Mediation_Aug2020_Bottom);
        f.Events.onAdFailedToLoad(bottom, "no fill");
        rig.ChangeScene("", "Menu");
        rig.ChangeScene("Menu", "Settings");
        Assert.Equal(0, f.Count("ShowBanner:" + bottom));
        Assert.Equal(1, f.Count("CreateBanner:" + bottom));
    }
}

/// <summary>
/// Ownership is read from the purchase records in the world's settings, so the tests record a
/// product there and need no store.
/// </summary>
public class AdFreeTests
{
    public static TheoryData<string> AdFreeProducts => new() { "com.pelbrook.zarvexstage2.removeads", "com.pelbrook.zarvexstage2.pack1", "com.pelbrook.zarvexstage2.starterpack1" };

    [Theory]
    [MemberData(nameof(AdFreeProducts))]
    public void Buying_ads_away_removes_banners_and_interstitials_but_keeps_rewarded_videos(string product)
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f);
        var bottom = rig.Id(AdsIds.Names.Banner_Mediation_Aug2020_Bottom);
        rig.ChangeScene("", "Menu");
        rig.ChangeScene("Menu", "GameScene");
        Assert.NotNull(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
        ZV.Game.Economy.PurchasedProducts.Record(rig.Host.World.Settings, product);
        // The same question returned an ad just before the purchase. Null here, with no scene
        // change between, means ownership is checked on each request, even for an ad that is
        // already loaded.
        Assert.Null(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
        rig.ChangeScene("GameScene", "LevelWon");
        // The one show dates from Menu, before the purchase. LevelWon would normally add a second,
        // as the bottom banner test shows.
        Assert.Equal(1, f.Count("ShowBanner:" + bottom));
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("LevelWon"));
        int earned = 0;
        rig.Ads.ShowRewardedVideo(() => earned++, null);
        rig.Host.Frames(2);
        Assert.Equal(1, earned);
    }

    /// <summary>
    /// Guards the other side of the rule: a recorded purchase that is not ad-free must leave the
    /// interstitial on offer.
    /// </summary>
    [Fact]
    public void Coins_alone_do_not_remove_ads()
    {
        using var rig = new AdsRig(() => new ScriptedFacade());
        ZV.Game.Economy.PurchasedProducts.Record(rig.Host.World.Settings, "com.pelbrook.zarvexstage2.pack2");
        rig.ChangeScene("", "GameScene");
        Assert.NotNull(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
    }
}

[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public class HouseBannerTests
{
    /// <summary>
    /// The order is compared only when respect is true, which is why list order 3 asked as 1 is
    /// refused in the second row and placed in the third. The last two rows turn the order check
    /// off, so the address alone must refuse them.
    /// </summary>
    public static TheoryData<string, string, int, bool, bool> Cases => new()
    {
        // url, order in list, order asked, respect order, placed
        { "https://pelbrook.example/zarvexstage", "1", 1, true, true },
        { "https://pelbrook.example/zarvexstage", "3", 1, true, false },
        { "https://pelbrook.example/zarvexstage", "3", 1, false, true },
        { "none", "1", 1, false, false },
        { "file:///etc/passwd", "1", 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void House_banner_follows_the_remote_address_and_its_order_in_the_list(string url, string order, int asked, bool respect, bool placed)
    {
        using var rig = new AdsRig(() => new ScriptedFacade());
        rig.Remote.Values["BannerURL"] = url;
        rig.Remote.Values["BannerOrderInList"] = order;
        var w = rig.Host.World;
        var go = w.CreateObject("Mediation");
        var m = go.AddComponent<MediationController>();
        m.Construct(rig.Remote);
        var list = w.CreateObject("List");
        // The controller has had no frame yet, so it refuses even an address that would pass. Two
        // frames later the same request is judged on its values.
        Assert.Null(m.CreateBanner(asked, list.Transform, false)); // nothing before the remote values arrive
        rig.Host.Frames(2);
        var banner = m.CreateBanner(asked, list.Transform, respect);
        Assert.Equal(placed, banner != null);
        if (banner != null)
        {
            Assert.Same(list.Transform, banner.Transform.Parent);
            Assert.Equal(url, banner.GetComponent<BannerBehavior>()!.URL);
        }
        Assert.Same(m, MediationController.Of(w));
        // A world keeps one controller. The first stays registered, and a later one is destroyed
        // by the end of the next frame.
        var second = w.CreateObject("Mediation2").AddComponent<MediationController>();
        rig.Host.Frame();
        Assert.True(second.IsDestroyed);
    }
}
