/*
 * Drives a whole play session and checks how GameEngine states, the pause panel, the countdown and
 * the continue offer follow one another from opening to win or loss. Each test builds its own
 * GameSceneFixture, usually runs it until play starts, then injects input or drains the mania
 * gauge. Key taps take effect only once a frame has run, so a Host.Frame() follows each tap before
 * its result is read. Scene changes are not carried out here: they are read as names from
 * f.Session.Requested, in the order they were asked for.
 */
using ZV.Game.Gameplay;
using ZV.Platform.DI;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Flow;

/// <summary>
/// xUnit does not run classes of one collection side by side, so these tests take turns with the
/// other test classes that carry this collection name.
/// </summary>
[Collection(GameSceneCollection.Name)]
public class InGameFlowTests
{
    /// <summary>
    /// Unit for the timing tolerances: a change is noticed only between frames, so upper bounds
    /// allow a few frames of lateness.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Opening_fills_the_bar_then_counts_down_after_half_a_second_and_plays_only_after_it()
    {
        using var f = new GameSceneFixture();
        // Assert.Single also returns the element, so this both proves that the game start was
        // announced once and gives the base time for the half second.
        double start = Assert.Single(f.GameStartTimes);
        Assert.Equal(1f, f.ManiaBar);
        Assert.Equal(GameEngine.GameState.INIT_COUNTING, f.State);

        Assert.True(f.Host.RunUntil(() => f.CountdownShown, 2));
        double countdownAt = f.World.Time.TimeAsDouble;
        // Accepts about 0.5 to 0.533 s. The 1e-6 below only absorbs floating-point rounding, so a
        // countdown that comes a frame early still fails.
        Assert.InRange(countdownAt - start, 0.5 - 1e-6, 0.5 + 2 * Frame);
        Assert.Equal(3, f.Parts.Countdown.m_Counter);
        Assert.True(f.Parts.Countdown.m_AnimateSlider);

        // Still counting down: no play, the music waits at 0.
        f.RunFor(2.0);
        Assert.Equal(GameEngine.GameState.INIT_COUNTING, f.State);
        f.RunUntilPlaying();
        Assert.False(f.CountdownShown);
        // Three counts, matching m_Counter above, at 1.2 clip lengths each. A 0.5 s clip would
        // give 1.8 s, accepted from 1.799 to 1.85 s.
        Assert.InRange(f.World.Time.TimeAsDouble - countdownAt, 3 * 1.2 * f.Parts.Countdown.clipLength - 1e-3, 3 * 1.2 * f.Parts.Countdown.clipLength + 3 * Frame);
    }

    /// <summary>
    /// Anything but "PauseButton" is parsed as a Key member by PressPause, so a new entry must be
    /// spelled exactly like one or Enum.Parse throws.
    /// </summary>
    public static TheoryData<string> PauseInputs => new() { "Escape", "Backspace", "PauseButton" };

    private static void PressPause(GameSceneFixture f, string how)
    {
        if (how == "PauseButton") f.Parts.PauseButton.Click();
        else f.TapKey(Enum.Parse<Key>(how));
        f.Host.Frame();
    }

    [Theory]
    [MemberData(nameof(PauseInputs))]
    public void Pause_and_resume_go_through_a_countdown_and_a_second_press_during_it_pauses_again(string how)
    {
        using var f = new GameSceneFixture();
        f.RunUntilPlaying();
        f.RunFor(0.5);

        PressPause(f, how);
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
        Assert.True(f.PanelShown);
        Assert.False(f.CountdownShown);

        PressPause(f, how);
        Assert.False(f.PanelShown);
        Assert.True(f.CountdownShown);
        Assert.False(f.Parts.Countdown.m_AnimateSlider);
        // The state stays PAUSED throughout the resume countdown, so only the panel and countdown
        // flags tell waiting in the menu from being about to play.
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);

        // Pressed again during that countdown: paused again, countdown stopped; play never resumes on its own.
        f.RunFor(1.0);
        PressPause(f, how);
        Assert.True(f.PanelShown);
        Assert.False(f.CountdownShown);
        f.RunFor(5.0);
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);

        // The fourth press starts a new resume countdown, which shows that cancelling the previous
        // one did not block later resumes.
        PressPause(f, how);
        f.RunUntilPlaying();
        Assert.False(f.PanelShown);
        Assert.False(f.CountdownShown);
    }

    [Fact]
    public void Pause_during_the_half_second_before_the_opening_countdown_cancels_it()
    {
        using var f = new GameSceneFixture();
        // RunUntilPlaying is left out on purpose: the tap has to land while the opening countdown
        // is still pending.
        f.TapKey(Key.Escape);
        f.Host.Frame();
        Assert.True(f.PanelShown);
        // One second is twice the opening delay, so a delayed start that survived the pause would
        // have shown the countdown by now.
        f.RunFor(1.0);
        Assert.False(f.CountdownShown);
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
    }

    [Fact]
    public void Restart_in_special_mode_returns_to_the_opening_with_normal_button_skins()
    {
        using var f = new GameSceneFixture();
        f.RunUntilPlaying();
        var special = f.Resolve<SpecialModeController>();
        // Lowers the star count so that a single hit turns special mode on; the sprite check below
        // confirms that it did.
        special._cantStarNotes = 1;
        special.NoteStarHitted();
        var data = f.Session.Data;
        // The renderers are collected once and checked again after the restart, so the normal
        // skins must return to these same objects. Their order matters: sprites[i] is compared
        // with data.sprBtnStrings[i].
        var sprites = f.Parts.Buttons.Select(b => b.button!.GetComponent<ZV.Platform.Rendering.SpriteRenderer>()!).ToArray();
        Assert.All(sprites, s => Assert.Same(data.sprBtnStringSpecial, s.Sprite));

        f.RunFor(0.5);
        f.TapKey(Key.Escape);
        f.Host.Frame();
        double restartAt = f.World.Time.TimeAsDouble;
        f.UI.Restart();
        // No frame runs between Restart() and these checks, so skins, panel, state and bar must
        // all be reset inside the call itself.
        for (int i = 0; i < 3; i++) Assert.Same(data.sprBtnStrings[i], sprites[i].Sprite);
        Assert.False(f.PanelShown);
        Assert.Equal(GameEngine.GameState.INIT_COUNTING, f.State);
        Assert.Equal(1f, f.ManiaBar);

        Assert.True(f.Host.RunUntil(() => f.CountdownShown, 2));
        Assert.InRange(f.World.Time.TimeAsDouble - restartAt, 0.5 - 1e-6, 0.5 + 2 * Frame);
        Assert.True(f.Parts.Countdown.m_AnimateSlider);
        f.RunUntilPlaying();
    }

    [Fact]
    public void Continue_bought_resumes_through_a_countdown_without_bar_fill_and_the_bar_full_from_the_start()
    {
        var ads = new FakeAds();
        // Bound as an instance so that the test and the scene share one object and its video
        // counter can be read afterwards.
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(ads));
        f.RunUntilPlaying();
        f.DrainMania();
        f.Host.Frame();
        var popup = (ZV.Game.Economy.ContinuePopupVideoAdController)f.UI.continuePanel!;
        Assert.True(f.PanelShown);
        Assert.True(popup.IsShown);
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
        f.RunFor(1.0); // the bar eases down towards the empty gauge meanwhile
        float low = f.ManiaBar;
        // Guards the later checks: the bar must really have dropped, or finding it full during the
        // countdown would prove nothing.
        Assert.True(low < 0.9f, $"bar at {low}");

        // The back key does not dismiss the offer or resume play under it.
        f.TapKey(Key.Escape);
        f.Host.Frame();
        Assert.True(f.PanelShown);
        Assert.True(popup.IsShown);

        popup.btnYes_Click();
        Assert.Equal(1, ads.VideosShown);
        Assert.False(popup.IsCounting);
        // The hide animation ends by deactivating the popup.
        Assert.True(f.Host.RunUntil(() => !popup.IsShown, 0.5));
        Assert.False(f.PanelShown);
        Assert.True(f.CountdownShown);
        Assert.False(f.Parts.Countdown.m_AnimateSlider);
        Assert.Equal(100, f.Engine.Mania);
        Assert.False(f.Engine.offerAdShowed);
        // The life bought back shows during the countdown, not an empty bar.
        f.RunFor(1.0);
        Assert.True(f.CountdownShown);
        Assert.True(f.ManiaBar > 0.99f, $"bar at {f.ManiaBar} during the countdown");

        f.RunUntilPlaying();
        f.RunFor(0.5);
        Assert.True(f.ManiaBar > 0.9f, $"bar at {f.ManiaBar} after the countdown");
        Assert.DoesNotContain("GameOver", f.Session.Requested);
    }

    public static TheoryData<string> Declines => new() { "No", "VideoCancelled", "Timeout" };

    [Theory]
    [MemberData(nameof(Declines))]
    public void Continue_declined_goes_to_game_over(string how)
    {
        // The cancelled answer is set for all three cases but matters only where Yes is clicked,
        // since that is what asks for a video.
        var ads = new FakeAds { Video = FakeAds.Answer.Cancelled };
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(ads));
        f.RunUntilPlaying();
        f.DrainMania();
        f.Host.Frame();
        var popup = (ZV.Game.Economy.ContinuePopupVideoAdController)f.UI.continuePanel!;
        // The count starts when the show animation ends; a tap before it does nothing.
        popup.btnNo_Click();
        Assert.Empty(f.Session.Requested);
        Assert.True(f.Host.RunUntil(() => popup.IsCounting, 0.5));
        Assert.Equal("10", popup.txtCounter!.Text);
        if (how == "No") popup.btnNo_Click();
        else if (how == "VideoCancelled") popup.btnYes_Click();
        else
        {
            // 9.5 s and then 0.6 s bracket the ten-second count: nothing may be requested at 9.5
            // s, and the request must be there by 10.1 s.
            f.RunFor(9.5);
            Assert.Empty(f.Session.Requested);
            f.RunFor(0.6);
            Assert.Equal("0", popup.txtCounter!.Text);
        }
        // Comparing the whole list, not just looking for the name, also catches a second request.
        Assert.Equal(new[] { "GameOver" }, f.Session.Requested);
        // A late tap changes nothing.
        popup.btnNo_Click();
        popup.btnYes_Click();
        Assert.Single(f.Session.Requested);
    }

    [Fact]
    public void Second_loss_waits_two_seconds_of_real_time_before_game_over()
    {
        using var f = new GameSceneFixture(bindMore: c => c.Bind<IGameSceneAds>().FromInstance(new FakeAds()));
        f.RunUntilPlaying();
        f.DrainMania();
        f.Host.Frame();
        var popup = (ZV.Game.Economy.ContinuePopupVideoAdController)f.UI.continuePanel!;
        // Taps before the count begins are ignored, so the Yes click has to wait for IsCounting.
        Assert.True(f.Host.RunUntil(() => popup.IsCounting, 0.5));
        popup.btnYes_Click();
        f.RunUntilPlaying();
        // The first loss was bought back above, so this one brings no offer and leads to the
        // delayed game over.
        f.DrainMania();
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
        // Game time stopped: the wait counts real time.
        f.World.Time.TimeScale = 0;
        // 1.9 s, one frame for the key and 0.2 s add up to just over two seconds, so the request
        // must fall in the last stretch.
        f.RunFor(1.9);
        Assert.Empty(f.Session.Requested);
        f.TapKey(Key.Escape); // no pause panel once the song is lost
        f.Host.Frame();
        Assert.False(f.PanelShown);
        f.RunFor(0.2);
        Assert.Equal(new[] { "GameOver" }, f.Session.Requested);
    }

    [Fact]
    public void Winning_requests_the_level_won_scene_at_once()
    {
        // A song of one note played automatically, so the win comes without input; the 20 s below
        // is only a cap, after which RunUntil reports failure.
        using var f = new GameSceneFixture(new[] { (0, 1f, "NoteNormal", 0f, 0, 0) }, autoplay: true);
        Assert.True(f.Host.RunUntil(() => f.Session.Requested.Count > 0, 20));
        Assert.Equal(new[] { "LevelWon" }, f.Session.Requested);
        // A finished song also leaves the engine in PAUSED, so that state alone must not let the
        // back key open the pause panel.
        Assert.Equal(GameEngine.GameState.PAUSED, f.State);
        // The back key does nothing once the song is over.
        f.TapKey(Key.Escape);
        f.Host.Frame();
        Assert.False(f.PanelShown);
    }

    [Fact]
    public void Menu_from_the_pause_panel_goes_to_the_song_list()
    {
        using var f = new GameSceneFixture();
        f.RunUntilPlaying();
        f.TapKey(Key.Escape);
        f.Host.Frame();
        f.UI.GoToMenu();
        Assert.False(f.PanelShown);
        Assert.Equal(new[] { "ClassicMusicSelection" }, f.Session.Requested);
    }
}
