/*
 * Checks how the program moves between screens: what gates the start, which scenes a change loads
 * and releases, when a loading screen or an interstitial comes between, and who gets the back key.
 * The gate and the scene table are tested alone; the rest runs the whole program, taken to the
 * menu first. A test then asks SceneFlowManager for a change, or clicks a button that leads to
 * one, and runs frames until the new screen is up. Changes take time, so state is read after a
 * wait and not straight after the request.
 */
using ZV.Game.Ads;
using ZV.Game.UI;

namespace ZV.Game.Tests.Framework;

[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public sealed class SceneFlowTests
{
    private sealed class Comp(string name, bool loaded) : IAsyncComponent
    {
        public bool IsLoaded { get; set; } = loaded;
        public string Name { get; } = name;
        public float Progress => IsLoaded ? 1 : 0;
        public Action<IAsyncComponent>? OnLoaded { get; set; }
        public void AddMeToTheManager(AsyncManager m) => m.AddAsyncComponent(this);
        /// <summary>
        /// Sets the flag before the callback, so a listener that reads IsLoaded or Progress sees
        /// the finished state.
        /// </summary>
        public void Finish() { IsLoaded = true; OnLoaded?.Invoke(this); }
    }

    [Fact]
    public void Async_components_gate_until_the_last_reports_loaded()
    {
        var m = new AsyncManager();
        int all = 0;
        m.OnAllComponentsLoaded += () => all++;
        // An empty manager counts as loaded, but that alone does not raise the event: the counter
        // is still 0 further down.
        Assert.True(m.AreAllComponentsLoaded);
        var a = new Comp("SessionData", false);
        // Already loaded when added and never reports, so the gate must wait for the other two
        // only.
        var b = new Comp("Ads", true);
        var c = new Comp("RemoteConfig", false);
        a.AddMeToTheManager(m); b.AddMeToTheManager(m); c.AddMeToTheManager(m);
        Assert.False(m.AreAllComponentsLoaded);
        Assert.True(m.AreComponentsAdded(new[] { "SessionData", "Ads" }));
        Assert.False(m.AreComponentsAdded(new[] { "SessionData", "AnalyzerBridge" }));
        Assert.Same(c, m.GetAsyncComponent("RemoteConfig"));
        // Names are matched with case here, unlike in the scene table below.
        Assert.Null(m.GetAsyncComponent("remoteconfig"));
        a.Finish();
        Assert.Equal(0, all);
        c.Finish();
        Assert.Equal(1, all);
        Assert.True(m.AreAllComponentsLoaded);
        // After removal a further report must not be taken as the last one again, so the counter
        // stays at 1.
        m.RemoveAsyncComponent(c);
        c.Finish();
        Assert.Equal(1, all);
        Assert.False(m.IsComponentAdded("RemoteConfig"));
    }

    [Theory]
    [InlineData("Menu", "Menu")]
    [InlineData("menu", "Menu")]
    [InlineData("GAMESCENE", "GameScene")]
    public void Scene_table_finds_entries_ignoring_case(string asked, string found) =>
        Assert.Equal(found, AddresableSceneDependences.Default().GetSceneConfig(asked).m_scene);

    [Fact]
    public void A_scene_without_an_entry_fails_and_leaves_the_screens_as_they_are()
    {
        var e = Assert.Throws<SceneNotFoundException>(() => AddresableSceneDependences.Default().GetSceneConfig("Nowhere"));
        Assert.Equal("Scene not found in config: Nowhere", e.Message);
        using var rig = new AppRig(accepted: true).ToMenu();
        // The exception does not reach the caller: its message ends up in the log, and the menu
        // stays the current screen.
        rig.Resolve<SceneFlowManager>().ChangeScene("Nowhere");
        rig.Host.Frames(5);
        Assert.True(rig.IsUp("Menu"));
        Assert.True(rig.World.Log.Contains("Scene not found in config: Nowhere", true));
    }

    [Fact]
    public void Single_changes_release_screens_but_not_the_framework_or_popup_scenes_and_back_returns()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        Assert.Null(rig.World.Scenes.GetSceneByName("SplashInner"));
        rig.Click("btnSocial");
        Assert.True(rig.Pump(() => rig.World.Scenes.GetSceneByName("SocialPopup") != null, 5));
        rig.Host.Frames(2);
        var popups = rig.Resolve<PopupsManager>();
        Assert.Single(popups.Stack);
        // The rig finds buttons by name and not by position, so the open popup does not cover this
        // one.
        rig.Click("btnSettings");
        rig.WaitFor("Settings");
        Assert.Null(rig.World.Scenes.GetSceneByName("Menu"));
        Assert.NotNull(rig.World.Scenes.GetSceneByName("SocialPopup"));
        Assert.NotNull(rig.World.Scenes.GetSceneByName("FrameworkScene"));
        // The popup's scene is loaded but is no screen, so it appears in neither name.
        Assert.Equal(("Menu", "Settings"), (rig.Scenes.PreviousScreen, rig.Scenes.CurrentScreen));

        // Closing the popup takes its scene away.
        rig.Click("btnClose");
        rig.Host.Frames(3);
        Assert.Null(rig.World.Scenes.GetSceneByName("SocialPopup"));
        Assert.Empty(popups.Stack);

        rig.Resolve<SceneFlowManager>().GoToLastScene();
        rig.WaitFor("Menu");
        Assert.Single(rig.Scenes.LoadedScenes);
    }

    [Theory]
    [InlineData("Settings", true)]
    [InlineData("Settings", false)]
    public void The_loading_screen_shows_only_for_entries_that_ask(string scene, bool showLoading)
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        // Edits the table of the running program, so the entry's own setting does not matter and
        // both rows can use the same scene.
        rig.Scenes.m_config.GetSceneConfig(scene).m_showLoading = showLoading;
        bool seen = false;
        // The loading scene can come and go while WaitFor runs, so its load event is recorded
        // rather than its presence checked afterwards.
        rig.World.Scenes.SceneLoaded += (s, _) => seen |= s.Name == "Loading";
        rig.Resolve<SceneFlowManager>().ChangeScene(scene);
        rig.WaitFor(scene);
        rig.Host.Frames(3);
        Assert.Equal(showLoading, seen);
        Assert.Null(rig.World.Scenes.GetSceneByName("Loading"));
    }

    /// <summary>
    /// Reports itself loaded and finishes a show at once with success, so the delay measured comes
    /// from the loading screen and not from the ad.
    /// </summary>
    private sealed class Placement : IAdPlacement
    {
        public int Shows;
        public IAdConfig Config { get; } = new AdConfig();
        public void IsLoading(Action<bool>? c) => c?.Invoke(false);
        public void IsLoaded(Action<bool>? c) => c?.Invoke(true);
        public void Load(Action<bool>? c) => c?.Invoke(true);
        public void Show(Action<bool>? done) { Shows++; done?.Invoke(true); }
    }

    [Fact]
    public void An_interstitial_due_between_two_scenes_goes_through_LoadingITT_for_at_least_two_seconds()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        var ads = rig.Resolve<IAdsImplementation>();
        var placement = new Placement();
        var flow = rig.Resolve<SceneFlowManager>();
        // Constructing the flow a second time swaps its ads service for the one below; the scene
        // manager stays the same.
        flow.Construct(rig.Scenes, new ItOnlyFrom("Menu", placement, ads));
        flow.ChangeScene("Settings");
        rig.WaitFor("LoadingITT");
        var start = rig.World.Time.RealtimeSinceStartupAsDouble;
        Assert.Equal(0, placement.Shows);
        rig.Host.RunUntil(() => rig.Scenes.CurrentScreen == "Settings", 10);
        // The clock was read a little after LoadingITT came up, since WaitFor runs one more frame,
        // so the measured span may be slightly short; 0.05 s is allowed for that.
        Assert.True(rig.World.Time.RealtimeSinceStartupAsDouble - start >= LoadingITTController.FIXED_TIME_TO_LOAD - 0.05);
        Assert.Equal(1, placement.Shows);
        rig.WaitFor("Settings");
        // A change not leaving the given scene gets none.
        flow.ChangeScene("Menu");
        rig.WaitFor("Menu");
        Assert.Equal(1, placement.Shows);
    }

    // The real ads service, except that the interstitial is due when leaving one scene.
    private sealed class ItOnlyFrom(string from, IAdPlacement placement, IAdsImplementation inner) : IAdsImplementation
    {
        /// <summary>
        /// The scene being left decides and the target is ignored, so Menu to Settings is due and
        /// Settings to Menu is not.
        /// </summary>
        public IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo) => sceneFrom == from ? placement : null;
        public float GetBannerHeightPercent(string scene) => inner.GetBannerHeightPercent(scene);
        public void LoadAppOpenAd(Action<bool>? c) => inner.LoadAppOpenAd(c);
        public void LoadInterstitialFirstLoading(Action<bool>? c) => inner.LoadInterstitialFirstLoading(c);
        public void ShowAppOpenAd(Action? c) => inner.ShowAppOpenAd(c);
        public void ShowInterstitialFirstLoading(Action? c) => inner.ShowInterstitialFirstLoading(c);
        public void ShowRewardedInterstitial(Action? a, Action? b) => inner.ShowRewardedInterstitial(a, b);
        public void IsRewardedInterstitialLoaded(Action<bool>? c) => inner.IsRewardedInterstitialLoaded(c);
        public void ShowRewardedVideo(Action? a, Action? b) => inner.ShowRewardedVideo(a, b);
        public void IsRewardedVideoLoaded(Action<bool>? c) => inner.IsRewardedVideoLoaded(c);
        public bool IsRewardedInterstitialEnabled() => inner.IsRewardedInterstitialEnabled();
        public void MarkRewardedInterstitialAsOffered() => inner.MarkRewardedInterstitialAsOffered();
    }

    [Fact]
    public void The_back_key_in_the_menu_asks_to_quit_only_after_half_a_second_and_once()
    {
        using var rig = new AppRig(accepted: true).ToMenu();
        var menu = rig.World.FindObjectOfType<MenuUIController>()!;
        rig.Host.TapKey(Key.Escape);
        rig.Host.Frame();
        Assert.False(menu.exitPopupGroup!.IsVisible);
        // The first press came within the half second and was ignored; 0.6 s more puts the next
        // one past it.
        rig.Host.RunFor(0.6);
        rig.Host.TapKey(Key.Escape);
        rig.Host.Frame();
        Assert.True(menu.exitPopupGroup.IsVisible);
        // The second press hides the popup (it handles the key itself) and does not show it again.
        rig.Host.TapKey(Key.Escape);
        rig.Host.Frame();
        Assert.False(menu.exitPopupGroup.IsVisible);
        rig.Click("btnSettings");
        rig.WaitFor("Settings");
        rig.Click("btnReviewConsent");
        rig.Host.Frame();
        rig.Host.TapKey(Key.Escape);
        rig.Host.Frames(2);
        Assert.True(rig.IsUp("Settings"), "the back key first closes the consent review");
        rig.Host.TapKey(Key.Escape);
        rig.Host.Frames(2);
        rig.WaitFor("Menu");
    }
}
