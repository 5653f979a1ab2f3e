/*
 * Checks the ads service and a single rewarded placement against the scripted facade: when loading
 * finishes, what the no-ads purchase removes, and how answers travel back to the caller. Most
 * tests let the facade answer at once and compare its recorded calls. The placement test holds the
 * answers back and releases them by hand, so it can act in the middle of a load or a show. Where
 * an answer is passed on by the main loop, the test steps frames before it asserts.
 */
using ZV.Game.Ads;
using N = ZV.Game.Ads.AdsIds.Names;

namespace ZV.Game.Tests.Ads;

public class AdsServiceTests
{
    [Fact]
    public void Loading_waits_for_the_remote_values_and_an_sdk_that_never_answers_keeps_it_unloaded()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, remoteLoaded: false);
        IAsyncComponent? reported = null;
        // The rig has already run Initialize and two frames, but the missing remote values hold
        // loading back, so this subscription is still in time.
        rig.Ads.OnLoaded += c => reported = c;
        rig.Host.Frames(5);
        Assert.False(rig.Ads.IsLoaded);
        // -1 is the answer while there is no banner to measure.
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("Menu"));
        rig.Remote.IsLoaded = true;
        rig.Host.Frames(2);
        Assert.True(rig.Ads.IsLoaded);
        Assert.Same(rig.Ads, reported);
        Assert.Equal("Ads", ((IAsyncComponent)rig.Ads).Name);

        // Here the remote values are present and only the SDK's answer is missing, which is enough
        // to keep the service unloaded.
        var silent = new ScriptedFacade { AnswerInit = false };
        using var rig2 = new AdsRig(() => silent);
        rig2.Host.Frames(10);
        Assert.False(rig2.Ads.IsLoaded);
    }

    [Fact]
    public void With_ads_disabled_there_are_no_banners_or_interstitials_but_rewarded_ads_still_work()
    {
        var f = new ScriptedFacade();
        using var rig = new AdsRig(() => f, adsDisabled: true);
        Assert.True(rig.Ads.IsLoaded);
        Assert.Null(rig.Ads.Banners);
        Assert.Null(rig.Ads.Interstitials);
        Assert.Equal(0, f.Count("CreateBanner"));
        Assert.Equal(-1f, rig.Ads.GetBannerHeightPercent("Menu"));
        rig.ChangeScene("", "GameScene");
        Assert.Null(rig.Ads.GetITTToShow("GameScene", "LevelWon"));
        int earned = 0, cancelled = 0;
        rig.Ads.ShowRewardedVideo(() => earned++, () => cancelled++);
        rig.Host.Frames(2);
        Assert.Equal((1, 0), (earned, cancelled));

        // The first-loading operations answer true at once without touching the network.
        int calls = f.Calls.Count;
        // Nullable, so that a callback that was not called shows up as null rather than as false.
        bool? app = null, first = null;
        rig.Ads.LoadAppOpenAd(v => app = v);
        rig.Ads.LoadInterstitialFirstLoading(v => first = v);
        Assert.Equal((true, true), (app, first));
        Assert.Equal(calls, f.Calls.Count);
    }

    [Fact]
    public void No_ads_ends_the_rewarded_interstitial_offer_before_a_song_bought_before_or_during_the_run()
    {
        // The countdown offer starts a video unless declined in time: a player who paid for no ads gets none.
        using (var before = new AdsRig(() => new ScriptedFacade(), adsDisabled: true))
            Assert.False(before.Ads.IsRewardedInterstitialEnabled());
        using var during = new AdsRig(() => new ScriptedFacade());
        Assert.True(during.Ads.IsRewardedInterstitialEnabled());
        // Changed after the service started, which shows that the offer's check reads the save on
        // each call and not just at the start.
        during.Save.PlayerValues.adsDisabled = true;
        Assert.False(during.Ads.IsRewardedInterstitialEnabled());
        // Videos the player asks for stay.
        int earned = 0;
        during.Ads.ShowRewardedVideo(() => earned++, null);
        during.Host.Frames(2);
        Assert.Equal(1, earned);
    }

    [Fact]
    public void Wall_placements_load_once_refuse_to_show_while_loading_and_pass_rewards_on_a_frame_later()
    {
        // Held answers let the test stand between a request and its result.
        var f = new ScriptedFacade { Immediate = false };
        using var rig = new AdsRig(() => f);
        var cfg = rig.Config.GetAdWall(N.Rewarded_Mediation_Aug2020)!;
        // A placement made by hand beside the service's own one, sharing its config and facade.
        var p = new RewardedVideo(cfg, f, rig.Ads);
        var answers = new List<bool>();
        p.Load(answers.Add);
        p.Load(answers.Add);          // a second load during the load
        int showsBefore = f.Count("ShowRewarded");
        p.Show(answers.Add);          // show while loading: false, no facade call
        // These two come from the second load and the refused show; the first load has no answer
        // yet.
        Assert.Equal(new[] { false, false }, answers);
        Assert.Equal(showsBefore, f.Count("ShowRewarded"));
        // Takes the newest request for this id, which is the one made above, in case the service
        // queued its own during the start.
        var load = f.PendingLoads.Last(l => l.Id == cfg.Id);
        load.Ok();
        load.Fail();                  // a second answer to the same load is ignored
        Assert.Equal(new[] { false, false, true }, answers);
        int loads = f.Count("LoadRewarded");
        p.Load(answers.Add);          // already loaded: true without loading again
        Assert.Equal(loads, f.Count("LoadRewarded"));
        Assert.True(answers[^1]);

        answers.Clear();
        p.Show(answers.Add);
        // Single also proves that the show refused earlier did not reach the facade.
        var show = f.PendingShows.Single();
        // The first answer decides, so the expected result is false even though true follows.
        show.Done(false);
        show.Done(true);              // a network answering twice still ends the show once
        // The facade has answered, but the caller hears of it only in the next frame.
        Assert.Empty(answers);
        rig.Host.Frame();
        Assert.Equal(new[] { false }, answers);
        // Further frames would bring out a second answer if one had been queued.
        rig.Host.Frames(3);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void Rewarded_calls_without_a_placement_cancel_at_once()
    {
        var f = new ScriptedFacade();
        // Without Initialize the service has no placements to load or show.
        using var rig = new AdsRig(() => f, start: false);
        int cancelled = 0;
        rig.Ads.ShowRewardedVideo(() => Assert.Fail("no reward without a video"), () => cancelled++);
        rig.Ads.ShowRewardedInterstitial(() => Assert.Fail("no reward"), () => cancelled++);
        bool? loaded = null;
        rig.Ads.IsRewardedVideoLoaded(v => loaded = v);
        Assert.Equal(2, cancelled);
        // Asserting on a nullable fails for null too, so this also proves that the callback ran
        // within the call.
        Assert.False(loaded);
        Assert.False(rig.Ads.IsRewardedInterstitialEnabled());
    }

    [Fact]
    public void First_loading_ads_load_and_show_through_the_facade_with_their_own_placements()
    {
        var f = new ScriptedFacade();
        // The facade answers inside each call, so no frames are needed between loading, showing
        // and asserting.
        using var rig = new AdsRig(() => f);
        bool? loaded = null;
        int closed = 0;
        rig.Ads.LoadInterstitialFirstLoading(v => loaded = v);
        rig.Ads.ShowInterstitialFirstLoading(() => closed++);
        rig.Ads.LoadAppOpenAd(v => loaded = v);
        rig.Ads.ShowAppOpenAd(() => closed++);
        Assert.True(loaded);
        Assert.Equal(2, closed);
        Assert.Contains("LoadInterstitial:" + rig.Id(N.Interstitial_FirstLoading_Aug2020), f.Calls);
        Assert.Contains("ShowAppOpenAd:" + rig.Id(N.AppOpenAd), f.Calls);
        // The facade's list shows what reached the network; the log shows that the service
        // reported the show as well.
        Assert.True(rig.Host.Log.Contains("AdsTamsquill ShowInterstitialFirstLoading"));
    }
}
