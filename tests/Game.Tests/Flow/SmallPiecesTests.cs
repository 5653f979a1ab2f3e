/*
 * Checks small parts around the game scene: the stars background, the installer's registrations,
 * the HUD's place under a banner, the game-over choices and the score displays. The first two
 * tests run the full GameSceneFixture; the others build just the component they need on a bare
 * HeadlessHost. Where a component is built by hand, its dependencies and fields are set before its
 * object is activated or its first frame runs, and that order must be kept.
 */
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Platform.DI;
using ZV.Platform.Hosting;
using ZV.Platform.UI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Flow;

[Collection(GameSceneCollection.Name)]
public class SmallPiecesTests
{
    [Fact]
    public void Stars_background_freezes_while_paused_and_runs_while_playing()
    {
        using var f = new GameSceneFixture();
        var bg = f.World.FindObjectOfType<StarsBgAnimator>()!;
        f.RunUntilPlaying();
        f.Host.Frame();
        Assert.Equal(1f, bg.m_Animator!.Speed);
        f.TapKey(Key.Escape);
        // The first frame handles the key; the second lets the animator pick up the new state even
        // if it updated before the engine did.
        f.Host.Frames(2);
        Assert.Equal(0f, bg.m_Animator.Speed);
        f.TapKey(Key.Escape);
        f.RunUntilPlaying();
        f.Host.Frame();
        Assert.Equal(1f, bg.m_Animator.Speed);
    }

    [Fact]
    public void Switching_the_installer_off_takes_its_registrations_out()
    {
        using var f = new GameSceneFixture();
        var c = ContainerHub.ContainerOf(f.Engine.GameObject.Scene)!;
        Assert.True(c.HasBinding<UIController>());
        // Checking that bindings exist first keeps the later negative checks from passing on a
        // container that never had them.
        Assert.True(c.HasBinding<TemplateFactory<IContinuePopupController>>());
        // No frame follows, so disabling the component must remove its registrations at once.
        f.Parts.Installer.Enabled = false;
        Assert.False(c.HasBinding<UIController>());
        Assert.False(c.HasBinding<GameEngine>());
        Assert.False(c.HasBinding<List<NotePool>>());
        Assert.False(c.HasBinding<TemplateFactory<IContinuePopupController>>());
    }

    private sealed class LessIntrusive : RemoteConfig
    {
        /// <summary>
        /// Answers true for this one key and false for any other, so no other switch is turned on
        /// by accident.
        /// </summary>
        public override bool GetBool(string key) => key == HudController.LessIntrusiveAdsKey;
    }

    /// <summary>
    /// The first case has both a banner and the setting. Each of the others lacks one of them, and
    /// the HUD must then keep its starting Y of 40 and its label.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, -192f, false)]
    [InlineData(-1f, true, 40f, true)]
    [InlineData(0.1f, false, 40f, true)]
    public void Hud_moves_below_a_banner_only_when_asked_and_there_is_one(float fraction, bool lessIntrusive, float y, bool labelShown)
    {
        using var host = new HeadlessHost();
        host.Project.Bind<IGameSceneAds>().FromInstance(new FakeAds { BannerFraction = fraction });
        var rc = host.CreateObject("rc").AddComponent<LessIntrusive>();
        // Without the setting, RemoteConfig is not bound at all, so the third case also covers a
        // HUD that gets no configuration.
        if (lessIntrusive) host.Project.Bind<RemoteConfig>().FromInstance(rc);
        var canvas = host.Add<Canvas>();
        var hudGo = canvas.GameObject.CreateChild("hud");
        // Kept inactive while it is assembled, so the HUD's activation code first runs at
        // SetActive(true), after the label list and the injected services are in place.
        hudGo.SetActive(false);
        var rt = hudGo.AddComponent<RectTransform>();
        rt.AnchoredPosition = new System.Numerics.Vector2(5, 40);
        var label = hudGo.CreateChild("label");
        var hud = hudGo.AddComponent<HudController>();
        hud.m_InvisibleWhenBanner = new[] { label };
        host.Project.Inject(hud);
        hudGo.SetActive(true);
        Assert.Equal(y, rt.AnchoredPosition.Y, 3);
        // X starts at 5 and must stay there: only the vertical position may change.
        Assert.Equal(5f, rt.AnchoredPosition.X);
        Assert.Equal(labelShown, label.ActiveSelf);
    }

    [Theory]
    [InlineData("Escape", "ClassicMusicSelection")]
    [InlineData("Backspace", "ClassicMusicSelection")]
    [InlineData("menu", "ClassicMusicSelection")]
    [InlineData("restart", "GameScene")]
    public void Game_over_buttons_lead_back_to_the_list_or_the_song(string how, string scene)
    {
        using var host = new HeadlessHost();
        var flow = new SceneFlowManager();
        var asked = new List<string>();
        // Records the requested names; the test needs no real scene to be loaded.
        flow.SceneRequested += asked.Add;
        var go = host.CreateObject("over");
        var c = go.AddComponent<GameOverUIController>();
        // The two null arguments are dependencies that the menu, restart and back-key paths must
        // get by without.
        c.Construct(new MemorySaveData(), host.CreateObject("s").AddComponent<Session>(), new KeyEchoLocalization(), new HeadlessNativeBridge(),
            null!, new SilentSoundFx(), flow, null!);
        host.Frame();
        if (how == "menu") c.btnMenu_Click();
        else if (how == "restart") c.btnRestart_Click();
        else { host.TapKey(Enum.Parse<Key>(how)); host.Frame(); }
        Assert.Equal(new[] { scene }, asked);
        Assert.Equal(scene, flow.LastRequestedScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_score_counters_count_the_same_way(bool rich)
    {
        using var host = new HeadlessHost();
        var go = host.CreateObject("score");
        go.AddComponent<RectTransform>();
        ScoreAnimator a;
        TextGraphic text;
        // Both variants end up as a ScoreAnimator and a TextGraphic, so the same steps and limits
        // below apply to each.
        if (rich) { var t = go.AddComponent<RichText>(); var z = go.AddComponent<ScoreAnimatorZV2>(); z.m_ScoreText = t; a = z; text = t; }
        else { var t = go.AddComponent<Text>(); var z = go.AddComponent<ScoreAnimatorZV1>(); z.txtScore = t; a = z; text = t; }
        a.Duration = 1f;
        // A very short first frame lets the component start while using up almost none of the
        // one-second duration.
        host.Frame(0.001f);
        // The largest int exposes overflow in the intermediate values and rounding at the end.
        a.StartAnimation(int.MaxValue);
        host.Frames(5, 0.1f);
        long shown = long.Parse(text.Text);
        // Five frames of 0.1 s are half the duration, so about 1,073,741,823 should show; one
        // percent either way allows for rounding and the short first frame.
        Assert.InRange(shown, (long)(int.MaxValue * 0.49), (long)(int.MaxValue * 0.51));
        host.Frames(6, 0.1f);
        // Eleven frames make 1.1 s, past the end. The text must then be exactly 2147483647, a
        // value float cannot hold, so the final figure has to come from the integer target.
        Assert.Equal(int.MaxValue.ToString(), text.Text);
    }

    [Fact]
    public void Score_panels_show_the_players_total_score()
    {
        using var host = new HeadlessHost();
        var save = new MemorySaveData();
        save.AddScore(4321);
        var session = host.CreateObject("s").AddComponent<Session>();
        var go = host.CreateObject("panels");
        go.SetActive(false);
        var plain = go.AddComponent<ScorePanelControllerText>();
        plain.txtScore = go.CreateChild("a").AddComponent<Text>();
        var rich = go.AddComponent<ScorePanelControllerRichText>();
        rich.txtScore = go.CreateChild("b").AddComponent<RichText>();
        // Both panels get the same save data, so the later AddScore reaches both and any
        // difference in their text comes from the panels themselves.
        foreach (var b in new BaseBehaviour[] { plain, rich })
            b.Construct(save, session, new KeyEchoLocalization(), new HeadlessNativeBridge(), null!, new SilentSoundFx(), new SceneFlowManager(), null!);
        go.SetActive(true);
        host.Frame();
        Assert.Equal("4321", plain.txtScore.Text);
        Assert.Equal("4321", rich.txtScore.Text);
        save.AddScore(9);
        host.Frame();
        Assert.Equal("4321", plain.txtScore.Text); // written once
        Assert.Equal("4330", rich.txtScore.Text);  // kept current
    }
}
