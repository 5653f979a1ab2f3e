/*
 * Tests the two coin buttons of the running game scene, one offering coins for a video and one
 * doubling the song's coins. Each test builds a scene fixture, brings it to a chosen moment and
 * calls the button's click method directly. An accepted offer pauses the song, settles the video
 * and returns to play through a countdown, so the tests follow game state, popups, coins and the
 * session flag along that path. The last tests cover the buttons' containers and the layout below
 * an ad banner.
 */
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Platform.DI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Flow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps these scene
/// tests from overlapping.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class CoinButtonTests
{
    public enum Moment { Opening, Countdown, Paused }

    /// <summary>
    /// Brings a new fixture to a moment in which the song is not playing. Opening needs no step;
    /// Paused has to reach play first, since Escape is pressed from there, and then runs a frame to
    /// let the key take effect.
    /// </summary>
    private static void Reach(GameSceneFixture f, Moment m)
    {
        switch (m)
        {
            case Moment.Opening: break;
            case Moment.Countdown: Assert.True(f.Host.RunUntil(() => f.CountdownShown, 2)); break;
            case Moment.Paused:
                f.RunUntilPlaying();
                f.TapKey(Key.Escape);
                f.Host.Frame();
                break;
        }
    }

    private static CoinsX2ActivatorController X2(GameSceneFixture f) => f.UI.m_coinsX2ActivatorController!;

    [Theory]
    [InlineData(Moment.Opening)]
    [InlineData(Moment.Countdown)]
    [InlineData(Moment.Paused)]
    public void Coin_buttons_do_nothing_unless_playing(Moment moment)
    {
        // A video is available here, so an offer that stays away is due to the moment and not to
        // missing ads.
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(new FakeAds()));
        Reach(f, moment);
        // State, panel and countdown are read before the clicks because they differ between the
        // moments; the clicks must leave them as they were.
        var state = f.State;
        bool panel = f.PanelShown, countdown = f.CountdownShown;

        f.Parts.CoinsIndicator.btnCoins_click();
        X2(f).btnMultiplierCoins_click();
        f.Host.Frame();

        Assert.False(f.Parts.MoreCoinsPopup.IsShown);
        Assert.False(f.Parts.DuplicatePopup.IsShown);
        Assert.Equal(state, f.State);
        Assert.Equal(panel, f.PanelShown);
        Assert.Equal(countdown, f.CountdownShown);
        Assert.False(f.Session.Data.isInterRewardedEarned);
    }

    [Fact]
    public void More_coins_pauses_credits_the_video_and_resumes_through_a_countdown()
    {
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(new FakeAds()));
        f.RunUntilPlaying();
        var save = f.Resolve<ISaveData>();
        int before = save.GetCoins();
        // Taken from the scene's own configuration, so the test follows the amount if it changes.
        int perVideo = f.Resolve<IGameConfig>().CoinsEarneadPerVideoWatched;

        f.Parts.CoinsIndicator.btnCoins_click();
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
        Assert.True(f.Parts.MoreCoinsPopup.IsShown);
        Assert.Contains(perVideo.ToString(), f.Parts.MoreCoinsPopup.txtMessage!.Text);

        f.Parts.MoreCoinsPopup.Accept();
        // No frame is run after Accept: the fake video rewards at once, and both the save data and
        // the counter on screen must already agree.
        Assert.Equal(before + perVideo, save.GetCoins());
        Assert.Equal((before + perVideo).ToString(), f.Parts.CoinsIndicator.txtCoinsCounter!.Text);
        Assert.False(f.Parts.MoreCoinsPopup.IsShown);
        Assert.True(f.CountdownShown);
        f.RunUntilPlaying();
    }

    [Fact]
    public void Without_a_video_the_offer_is_cancelled_and_play_resumes_with_no_coins()
    {
        // Accept is still possible without a video, but it ends as a cancellation: the popup
        // closes, the coins stay as they were and play resumes.
        using var f = new GameSceneFixture(); // no ads service: no video is available
        f.RunUntilPlaying();
        var save = f.Resolve<ISaveData>();
        int before = save.GetCoins();
        f.Parts.CoinsIndicator.btnCoins_click();
        f.Parts.MoreCoinsPopup.Accept();
        Assert.Equal(before, save.GetCoins());
        Assert.False(f.Parts.MoreCoinsPopup.IsShown);
        f.RunUntilPlaying();
    }

    [Fact]
    public void Double_coins_is_set_once_and_the_button_stays_off_also_after_a_restart()
    {
        var ads = new FakeAds();
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(ads));
        f.RunUntilPlaying();
        var x2 = X2(f);
        // DeferToResults starts out true, and then a click during play opens no popup, so it is
        // switched off to reach the mid-song video.
        x2.DeferToResults = false; // the phone's way: a video mid-song
        Assert.True(x2.btnActivateX2!.Interactable);

        x2.btnMultiplierCoins_click();
        Assert.True(f.Parts.DuplicatePopup.IsShown);
        Assert.Equal(CoinsX2ActivatorController.PopupMessage, f.Parts.DuplicatePopup.txtMessage!.Text);
        f.Parts.DuplicatePopup.Accept();
        // This session flag records that the doubling was earned. It outlasts the restart below,
        // which is why the button stays off.
        Assert.True(f.Session.Data.isInterRewardedEarned);
        Assert.False(x2.btnActivateX2.Interactable);
        Assert.True(f.CountdownShown);
        f.RunUntilPlaying();

        // Later clicks, also after a restart, offer nothing more.
        x2.btnMultiplierCoins_click();
        Assert.False(f.Parts.DuplicatePopup.IsShown);
        // Restart is called from the pause, as a player would reach it.
        f.TapKey(Key.Escape);
        f.Host.Frame();
        f.UI.Restart();
        f.RunUntilPlaying();
        x2.btnMultiplierCoins_click();
        Assert.False(f.Parts.DuplicatePopup.IsShown);
        Assert.Equal(GameEngine.GameState.PLAYING, f.State);
        Assert.False(x2.btnActivateX2.Interactable);
        // One video over three clicks and a restart: the later clicks neither offer nor play
        // another.
        Assert.Equal(1, ads.VideosShown);
    }

    [Fact]
    public void Double_coins_during_play_leaves_the_song_running_and_waits_for_the_results()
    {
        var ads = new FakeAds();
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(ads));
        f.RunUntilPlaying();
        var x2 = X2(f);
        // Pins the default, on which the rest of this test depends.
        Assert.True(x2.DeferToResults);
        x2.btnMultiplierCoins_click();
        f.Host.Frame();
        Assert.Equal(GameEngine.GameState.PLAYING, f.State);
        Assert.False(f.Parts.DuplicatePopup.IsShown);
        Assert.False(f.CountdownShown);
        Assert.Equal(0, ads.VideosShown);
        // Not doubled yet: the results still offer it.
        Assert.False(f.Session.Data.isInterRewardedEarned);
        // With the flag unset and the button still enabled, the deferred click has not used up the
        // doubling.
        Assert.True(x2.btnActivateX2!.Interactable);
    }

    [Fact]
    public void Coin_buttons_get_the_scenes_controller_through_their_sub_containers()
    {
        using var f = new GameSceneFixture();
        var coinsCtx = f.Parts.CoinsIndicator.GameObject.GetComponent<GameObjectContext>()!;
        var x2Ctx = X2(f).GameObject.GetComponent<GameObjectContext>()!;
        // Each button has its own container, yet both must hand out the scene's one UIController;
        // a second instance would leave clicks acting on the wrong controller.
        Assert.Same(f.UI, coinsCtx.Container!.Resolve<UIController>());
        Assert.Same(f.UI, x2Ctx.Container!.Resolve<UIController>());
        Assert.Same(f.Parts.Installer.coinsX2ActivatorParent, X2(f).Transform.Parent);
    }

    /// <summary>
    /// A negative fraction leaves the button at 0. With 0.1 the banner takes 192 of 1920 units and
    /// 100 more are kept as a gap, giving -292.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.1f, -292f)] // -(1920 x 0.1) - 100
    public void Double_coins_button_moves_below_a_top_banner(float fraction, float expectedY)
    {
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(new FakeAds { BannerFraction = fraction }));
        // The last argument is the precision: the position is compared to three decimals, since it
        // comes from float arithmetic.
        Assert.Equal(expectedY, X2(f).m_recTransformContainerButton!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Hud_position_below_a_banner_keeps_x()
    {
        var canvasGo = new ZV.Platform.Hosting.HeadlessHost();
        using var _ = canvasGo;
        var canvas = canvasGo.Add<ZV.Platform.UI.Canvas>();
        canvas.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        var p = HudController.CalculateAnchoredPos(canvas, 0.05f, new System.Numerics.Vector2(12, 40));
        // The height comes from the banner alone, 1920 x 0.05 = 96 downwards, so the old y of 40
        // is replaced while x stays 12. Unlike the doubling button, no extra gap is added.
        Assert.Equal(new System.Numerics.Vector2(12, -96), p);
    }
}
