/*
 * Runs the ads service on the desktop ad network, with its real overlay and banner bands, in a
 * headless world. DeviceRig writes the network's settings, installs the network and then
 * initializes the service; Network fetches the installed instance so tests can look at its
 * overlay, bands and loaded placements. Time passes only as the tests step frames or seconds, so
 * the waits are chosen just above or below the configured delays. Results reach the callers
 * through the main loop, which is why a few frames follow most shows and closes.
 */
using ZV.Platform.Audio;
using CorvanaCore;
using ZV.Game.Ads;
using ZV.Game.Native.Library.Ads;
using ZV.Platform.UI;
using N = ZV.Game.Ads.AdsIds.Names;

namespace ZV.Game.Tests.Ads;

public class DesktopNetworkTests
{
    /// <summary>
    /// Initialization has to come last, after the settings are written and the network is
    /// installed, so the rig is created with start false. The default times are short: 0.2 s to
    /// load, 3 s of video, and 2 s before an interstitial may close.
    /// </summary>
    private static AdsRig DeviceRig(AdNetworkSettings? settings = null, bool lessIntrusive = false, bool start = true)
    {
        var rig = new AdsRig(() => AdsFacade.Create(), lessIntrusive: lessIntrusive, start: false);
        (settings ?? AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.2f, VideoSeconds = 3f, CloseAfterSeconds = 2f }).Write(rig.Host.World.Settings);
        DesktopAdNetwork.Install(rig.Host.World, new HouseAdContent());
        if (start)
        {
            rig.Ads.Initialize();
            // One second covers the start and the first loads at these delays.
            rig.Host.RunFor(1);
        }
        return rig;
    }

    /// <summary>
    /// The network is looked up by class name in the world's facade host; the cast throws if
    /// something else is registered there.
    /// </summary>
    private static DesktopAdNetwork Network(AdsRig rig) => (DesktopAdNetwork)FacadeHost.Of(rig.Host.World).Find(DesktopAdNetwork.ClassName)!;

    [Fact]
    public void Network_starts_after_its_delay_and_the_rewarded_video_is_loaded_by_then()
    {
        using var rig = DeviceRig(start: false);
        rig.Ads.Initialize();
        // Three frames are shorter than the network's delay, while the extra second below is
        // longer.
        rig.Host.Frames(3);
        Assert.False(rig.Ads.IsLoaded);
        rig.Host.RunFor(1);
        Assert.True(rig.Ads.IsLoaded);
        Assert.True(Network(rig).IsLoaded(rig.Id(N.Rewarded_Mediation_Aug2020)));
    }

    [Fact]
    public void Interstitial_covers_the_window_pauses_the_game_and_closes_only_after_its_countdown()
    {
        using var rig = DeviceRig();
        var w = rig.Host.World;
        var music = w.CreateObject("Music").AddComponent<AudioSource>();
        // 48000 x 2 x 10 samples make ten seconds of stereo at 48 kHz, longer than the test runs,
        // so the clip cannot end by itself before the last check.
        music.Clip = AudioClip.Create("tone", new float[48000 * 2 * 10], 2, 48000);
        AudioMixer.Attach(w, new VirtualAudioOutput(48000));
        music.Play();
        // The interstitial shown between songs gets the second after this change to load.
        rig.ChangeScene("", "GameScene");
        rig.Host.RunFor(1);
        var itt = rig.Ads.GetITTToShow("GameScene", "LevelWon")!;
        int continued = 0;
        itt.Show(ok => { Assert.True(ok); continued++; });
        rig.Host.Frames(2);
        var overlay = Network(rig).Overlay;
        Assert.True(overlay.IsShowing);
        // The game's time stands still, yet the ad's countdown must still run out below, so it
        // cannot depend on scaled time.
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(music.IsPaused);
        Assert.True(w.Input.KeysBlocked);
        var canvas = overlay.GetComponentsInChildren<Canvas>().Single();
        Assert.Equal(AdOverlay.SortingOrder, canvas.SortingOrder);
        Assert.Contains(canvas.GetComponentsInChildren<RichText>(), t => t.Text == "AD");

        // Escape before the countdown does nothing, neither to the ad nor to the game beneath.
        w.Input.QueueKeyDown(Key.Escape);
        rig.Host.Frame();
        // The key was queued, but the block hides it from the game's own query.
        Assert.False(w.Input.GetKeyDown(Key.Escape));
        Assert.True(overlay.IsShowing);
        Assert.False(overlay.Close());
        // Just past the 2 s of CloseAfterSeconds; the same call to Close was refused before.
        rig.Host.RunFor(2.1);
        Assert.True(overlay.Close());
        rig.Host.Frames(2);
        // Closing once continues the game once; the checks after it make sure that time, music and
        // keys are all given back.
        Assert.Equal(1, continued);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.True(music.IsPlaying);
        Assert.False(w.Input.KeysBlocked);
        Assert.True(rig.Host.Log.Contains("Ad shown: " + itt.Config.Id));
    }

    [Fact]
    public void Rewarded_video_rewards_only_when_watched_to_the_end_and_reloads_after_closing()
    {
        using var rig = DeviceRig();
        var overlay = Network(rig).Overlay;
        int earned = 0, cancelled = 0;
        rig.Ads.ShowRewardedVideo(() => earned++, () => cancelled++);
        rig.Host.Frames(2);
        Assert.True(overlay.IsShowing);
        // One second into a 3 s video: a rewarded ad can be closed this early, at the price of the
        // reward.
        rig.Host.RunFor(1);
        Assert.True(overlay.Close());          // early: declined
        rig.Host.Frames(3);
        Assert.Equal((0, 1), (earned, cancelled));

        // Only three frames have passed since the close, so no new video is ready.
        rig.Ads.ShowRewardedVideo(() => earned++, () => cancelled++);
        rig.Host.Frames(2);
        Assert.False(overlay.IsShowing);       // not reloaded yet: the show is refused at once
        Assert.Equal((0, 2), (earned, cancelled));

        rig.Host.RunFor(6);                    // reload 5 s after the close, plus the load delay
        rig.Ads.ShowRewardedVideo(() => earned++, () => cancelled++);
        rig.Host.Frames(2);
        Assert.True(overlay.IsShowing);
        // Just past the 3 s of video, so this close counts as watched to the end and earns the
        // reward.
        rig.Host.RunFor(3.1);
        Assert.True(overlay.Finished);
        Assert.True(overlay.Close());
        rig.Host.Frames(3);
        // Totals over all three attempts: one watched, one closed early, one refused.
        Assert.Equal((1, 2), (earned, cancelled));
    }

    /// <summary>
    /// Covers each of the four kinds in a portrait or a landscape window, and the interstitial in
    /// both.
    /// </summary>
    public static TheoryData<AdOverlay.Kind, int, int> KindsAndWindows => new()
    {
        { AdOverlay.Kind.Interstitial, 540, 960 }, { AdOverlay.Kind.Rewarded, 540, 960 },
        { AdOverlay.Kind.RewardedInterstitial, 1920, 1080 }, { AdOverlay.Kind.AppOpen, 1920, 1080 },
        { AdOverlay.Kind.Interstitial, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(KindsAndWindows))]
    public void Every_full_screen_ad_covers_the_whole_window_with_an_opaque_backdrop(AdOverlay.Kind kind, int w, int h)
    {
        using var rig = DeviceRig();
        var world = rig.Host.World;
        world.ScreenWidth = w;
        world.ScreenHeight = h;
        var overlay = Network(rig).Overlay;
        // Opens the overlay directly, without the service or a loaded placement, so only its
        // layout is tested.
        overlay.Open("test", kind, 3f, _ => { });
        rig.Host.Frames(2);
        var backdrop = overlay.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Backdrop");
        // Full alpha, so that nothing of the game shows through.
        Assert.Equal(1f, backdrop.Color.a);
        var r = backdrop.RectTransform.ScreenRect;
        // The backdrop may reach beyond the window but not fall short of it: its left and top
        // edges lie at or before 0, its right and bottom edges at or past w and h.
        Assert.True(r.X <= 0 && r.Y <= 0 && r.X + r.Width >= w && r.Y + r.Height >= h, $"backdrop {r} in a {w}x{h} window");
        overlay.Abort();
    }

    /// <summary>
    /// Each row breaks another step: the load, the show, the share of requests that get an ad, and
    /// the start. The last one also fails its loads, so no row can lead to a shown ad.
    /// </summary>
    public static TheoryData<string, AdNetworkSettings> Failures => new()
    {
        { "load", AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.1f, FailLoad = true } },
        { "show", AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.1f, FailShow = true } },
        { "fill", AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.1f, FillRate = 0f } },
        { "init", AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.1f, FailInit = true, FailLoad = true } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_network_still_ends_every_show_in_one_continuation(string what, AdNetworkSettings settings)
    {
        using var rig = DeviceRig(settings);
        Assert.True(rig.Ads.IsLoaded); // a failed start counts as a start
        rig.ChangeScene("", "GameScene");
        rig.Host.RunFor(1);
        int continued = 0, cancelled = 0;
        // The continuation ignores the result, since the game must go on whether or not an ad was
        // shown.
        rig.Ads.GetITTToShow("GameScene", "LevelWon")!.Show(_ => continued++);
        rig.Ads.ShowRewardedVideo(() => Assert.Fail("no reward from a failing network (" + what + ")"), () => cancelled++);
        rig.Host.RunFor(1);
        // Exactly one each: 0 would leave the game waiting, and 2 would continue it twice.
        Assert.Equal((1, 1), (continued, cancelled));
        Assert.False(Network(rig).Overlay.IsShowing);
    }

    [Fact]
    public void Settings_out_of_range_fall_back_to_defaults()
    {
        using var host = new ZV.Platform.Hosting.HeadlessHost();
        var s = host.World.Settings;
        // Three values are unusable (not a number, negative, far too large) and two are valid, so
        // one bad value must not throw away the good ones.
        s.SetString(AdNetworkSettings.FillRateKey, "NaN");
        s.SetFloat(AdNetworkSettings.LoadDelayKey, -3);
        s.SetString(AdNetworkSettings.VideoSecondsKey, "1e30");
        s.SetInt(AdNetworkSettings.CloseAfterKey, 2);
        s.SetString(AdNetworkSettings.FailShowKey, "true");
        var r = AdNetworkSettings.Read(s);
        // Records compare by value, so this checks every setting at once, including those that
        // were not written.
        Assert.Equal(AdNetworkSettings.Defaults with { CloseAfterSeconds = 2, FailShow = true }, r);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Banners_are_bands_sized_by_the_window_and_the_game_scene_gets_the_top_one_in_top_mode_where_it_fills(bool phonePacing)
    {
        // The desktop's own default: no top banner over the board, so the board keeps its room.
        var settings = (phonePacing ? AdNetworkSettings.PhonePacing : AdNetworkSettings.Defaults) with { LoadDelaySeconds = 0.2f, VideoSeconds = 3f, CloseAfterSeconds = 2f };
        // The less intrusive mode is on in both runs, so the difference in the top banner comes
        // from the settings alone.
        using var rig = DeviceRig(settings, lessIntrusive: true);
        rig.Host.World.ScreenHeight = 1000;
        rig.ChangeScene("", "Menu");
        var bands = Network(rig).Bands;
        Assert.True(bands.BottomVisible);
        Assert.False(bands.TopVisible);
        // The change must hide the bottom band in both runs, even where no top band takes its
        // place.
        rig.ChangeScene("Menu", "GameScene");
        Assert.Equal(phonePacing, bands.TopVisible);
        Assert.False(bands.BottomVisible);
        // Compared to two decimals; -1 again means that there is no banner, so no room is taken
        // from the board.
        Assert.Equal(phonePacing ? AdBannerBands.HeightShare : -1f, rig.Ads.GetBannerHeightPercent("GameScene"), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_ads_and_rewarded_interstitials_fill_only_with_phone_pacing_while_videos_and_interstitials_always_do(bool phonePacing)
    {
        var settings = (phonePacing ? AdNetworkSettings.PhonePacing : AdNetworkSettings.Defaults) with { LoadDelaySeconds = 0.2f };
        using var rig = DeviceRig(settings);
        // Reading a key that was not set throws, so a missing answer fails the test instead of
        // passing as false.
        var answers = new Dictionary<string, bool>();
        rig.Ads.LoadInterstitialFirstLoading(ok => answers["first-loading"] = ok);
        rig.Ads.LoadAppOpenAd(ok => answers["app-open"] = ok);
        // The change comes before the wait, so that ads loaded for the game scene have a second to
        // arrive.
        rig.ChangeScene("", "GameScene");
        rig.Host.RunFor(1);
        rig.Ads.IsRewardedInterstitialLoaded(ok => answers["rewarded interstitial"] = ok);
        rig.Ads.IsRewardedVideoLoaded(ok => answers["rewarded video"] = ok);
        rig.Host.Frames(3); // the answers come on the main loop
        // Asks the network itself, which answers within the call, unlike the service's queries
        // above.
        answers["between songs"] = Network(rig).IsLoaded(rig.Id(N.Interstitial_Mediation_Aug2020));
        Assert.Equal(phonePacing, answers["first-loading"]);
        Assert.Equal(phonePacing, answers["app-open"]);
        Assert.Equal(phonePacing, answers["rewarded interstitial"]);
        Assert.True(answers["rewarded video"]);
        Assert.True(answers["between songs"]);
    }
}
