/*
 * Drives the real menu through a headless rig to check two features end to end. The scores test
 * follows the panel from its buttons to the games service and back, while the free-coins test
 * follows one video from loaded, through watched and paid, to reloaded. Both depend on ad settings
 * written to a temporary folder before the game starts there, so a test picks its ad behaviour up
 * front. A third test checks that the scores popup covers the window at a portrait and a landscape
 * size.
 */
using CorvanaCore;
using ZV.Game.Native.Library;
using ZV.Game.Native.Library.Ads;
using ZV.Game.Native.Overlay;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The menu's scores panel reaching the desktop games service, and the free-coins button's states.</summary>
[Collection(ProgramCollection.Name)]
public class MenuScoresAndFreeCoinsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private AppRig Menu(AdNetworkSettings ads)
    {
        // The settings must be saved before the rig is built on the same folder, because the game
        // reads its ad behaviour from there as it starts.
        var settings = new StoredSettings(Path.Combine(_dir.Path, "settings.json"));
        ads.Write(settings);
        settings.Save();
        return new AppRig(_dir.Path, accepted: true).ToMenu();
    }

    [Fact]
    public void Each_scores_button_reaches_the_games_service_and_the_back_key_closes_only_the_list()
    {
        using var rig = Menu(AdNetworkSettings.Defaults with { FillRate = 0f });
        var games = (GamesServiceLibrary)FacadeHost.Of(rig.World).Find(GamesServiceLibrary.ClassName)!;
        var lists = NativeOverlay.Of(rig.World).Lists;
        // Fetched while the popup is still closed, hence the true argument; the window-shading
        // test looks only after opening it and passes none.
        var popup = rig.World.FindObjectOfType<GlobalScoresPopupController>(true)!;
        rig.Resolve<ZV.Game.PlayerData.ISaveData>().AddScore(1234);

        rig.Click("btnGlobalScores");
        rig.Host.Frames(2);
        Assert.True(popup.IsVisible);

        rig.Click("btnViewLeaderboard");
        rig.Host.Frames(2);
        Assert.True(lists.IsOpen);
        Assert.Equal("Best scores", lists.Title);
        // The back key shuts the list; the panel beneath stays, and the quit question does not come.
        rig.World.Input.QueueKeyDown(Key.Escape);
        rig.Host.Frames(3);
        Assert.False(lists.IsOpen);
        Assert.True(popup.IsVisible);
        Assert.Null(rig.Find("btnExitYes"));

        rig.Click("btnSubmitScore");
        rig.Host.Frames(2);
        // The submitted value is the saved score of 1234 added above, and exactly one submission
        // is expected, so a click that submitted twice would fail here.
        Assert.Equal(new long[] { 1234 }, games.Scores(GPSIds.leaderboard_best_scores));
        Assert.Contains(rig.Texts(), t => t.Contains("1,234", StringComparison.Ordinal)); // the toast says what was sent

        rig.Click("btnShowAchievements");
        rig.Host.Frames(2);
        Assert.True(lists.IsOpen);
        Assert.Equal("Achievements", lists.Title);
        lists.Close();

        rig.Click("btnCloseScores");
        rig.Host.Frames(2);
        Assert.False(popup.IsVisible);
        Assert.DoesNotContain(rig.World.Log.Recent(), l => l.IsError && l.Text.StartsWith("Scores:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_menu_popups_shade_the_whole_window(int w, int h)
    {
        using var rig = Menu(AdNetworkSettings.Defaults with { FillRate = 0f });
        rig.World.ScreenWidth = w;
        rig.World.ScreenHeight = h;
        rig.Click("btnGlobalScores");
        rig.Host.Frames(3);
        var shade = rig.World.FindObjectOfType<GlobalScoresPopupController>()!.GetComponent<RectTransform>()!.ScreenRect;
        // The popup's rectangle may spill past the window but must reach all four edges; a
        // 540-wide panel centred in a 1920-wide window would fail on X.
        Assert.True(shade.X <= 0 && shade.Y <= 0 && shade.X + shade.Width >= w && shade.Y + shade.Height >= h, $"shade {shade} in a {w}x{h} window");
    }

    [Fact]
    public void Free_coins_is_greyed_with_a_hint_while_the_video_reloads_and_live_again_once_loaded()
    {
        using var rig = Menu(AdNetworkSettings.Defaults with { LoadDelaySeconds = 0.3f, VideoSeconds = 1f, CloseAfterSeconds = 0.5f });
        var menu = rig.World.FindObjectOfType<MenuUIControllerZV2>()!;
        var label = menu.freeCoinsLabel!;
        var loc = rig.Resolve<ZV.Game.UI.ILocalizationManager>();
        string ready = loc.GetText(MenuUIControllerZV2.FreeCoinsKey), loading = loc.GetText(MenuUIControllerZV2.FreeCoinsLoadingKey);
        Assert.NotEqual(ready, loading);

        // Find is used as the readiness signal: it gives the button once it is live and null while
        // it is greyed, as the check after the reward shows.
        Assert.True(rig.Pump(() => rig.Find("btnFreeCoins") != null, 10), "the video never became ready");
        Assert.Equal(ready, label.Text);
        var coins = rig.Resolve<ZV.Game.PlayerData.ISaveData>().GetCoins();

        rig.Click("btnFreeCoins");
        var overlay = ((DesktopAdNetwork)FacadeHost.Of(rig.World).Find(DesktopAdNetwork.ClassName)!).Overlay;
        // The overlay has to report the video finished before it is closed; the 10 coins are
        // looked for a few frames after that close.
        Assert.True(rig.Pump(() => overlay.Finished, 10));
        Assert.True(overlay.Close());
        rig.Host.Frames(3);
        Assert.Equal(coins + 10, rig.Resolve<ZV.Game.PlayerData.ISaveData>().GetCoins());

        // The reload: greyed, says it is loading, a click does nothing.
        Assert.False(menu.freeCoinsButton!.Interactable);
        Assert.Equal(loading, label.Text);
        Assert.Null(rig.Find("btnFreeCoins"));
        // Two seconds after the close is well short of the 5.3 needed (5 plus the 0.3 load delay),
        // so the button must still be off; the four seconds run next bring the total past it.
        rig.Host.RunFor(2);
        Assert.False(menu.IsFreeCoinsReady);

        // 5 s after the close plus the load delay the button is live again.
        rig.Host.RunFor(4);
        Assert.True(menu.IsFreeCoinsReady);
        Assert.True(menu.freeCoinsButton.Interactable);
        Assert.Equal(ready, label.Text);
    }
}
