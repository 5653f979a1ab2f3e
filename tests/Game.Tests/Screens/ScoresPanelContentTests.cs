/*
 * Runs the whole program from its menu and reads the scores panel, the games service's leaderboard
 * and the native list overlay. One test starts with an empty save and expects explanations instead
 * of scores; the other plants two won songs and follows them to the panel, the achievements and
 * the submitted total. Both press the real buttons and give the program a few frames after each
 * click before reading the screen.
 */
using CorvanaCore;
using ZV.Game.Native.Library;
using ZV.Game.Native.Overlay;
using ZV.Game.PlayerData;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>What the menu's scores panel and the games service's lists show before and after songs are won.</summary>
[Collection(ProgramCollection.Name)]
public class ScoresPanelContentTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each gets its own
    /// folder and no progress passes from one to the other.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private AppRig Menu() => NoAdsMenu.Start(_dir.Path);

    [Fact]
    public void Before_any_win_nothing_is_sent_and_the_panel_says_why()
    {
        using var rig = Menu();
        var games = (GamesServiceLibrary)FacadeHost.Of(rig.World).Find(GamesServiceLibrary.ClassName)!;
        rig.Click("btnGlobalScores");
        rig.Host.Frames(2);
        rig.Click("btnSubmitScore");
        rig.Host.Frames(2);
        Assert.Empty(games.Scores(GPSIds.leaderboard_best_scores));
        Assert.Contains(rig.Texts(), t => t.Contains("Win a song first", StringComparison.Ordinal));
        Assert.Contains(rig.Texts(), t => t == "Win a song to see it here.");
        rig.Click("btnViewLeaderboard");
        rig.Host.Frames(2);
        // With nothing won, the leaderboard button must not open a list at all.
        Assert.Empty(NativeOverlay.Of(rig.World).Lists.Shown);
    }

    [Fact]
    public void Won_songs_show_with_name_difficulty_score_and_stars_and_the_achievements_with_their_progress()
    {
        using var rig = Menu();
        var save = rig.Resolve<ISaveData>();
        // The arrays are indexed by difficulty, 0 for Easy and 2 for Hard, and a zero score means
        // not won there.
        save.PlayerValues.songsInfo = new List<SongInfo>
        {
            new() { Code = "s01", Score = new[] { 900, 0, 4000 }, Stars = new[] { 3, 0, 2 }, Hitrate = new[] { 100f, 0, 80f } },
            new() { Code = "s02", Score = new[] { 1500, 0, 0 }, Stars = new[] { 1, 0, 0 }, Hitrate = new[] { 60f, 0, 0 } },
        };
        // The running total is kept apart from the song records, so it is set here to match them:
        // 900 + 4000 + 1500 = 6400.
        save.AddScore(6400);
        // The menu counts the progress when it opens.
        rig.Resolve<ZV.Game.Economy.SocialManager>().CheckAchievements();

        rig.Click("btnGlobalScores");
        rig.Host.Frames(2);
        var panel = rig.World.FindObjectOfType<BestSongsPanel>()!;
        // Each song appears once, at the difficulty of its highest score, and the songs are
        // ordered by that score. For "s01" 4000 at index 2 beats 900 at index 0, so its line
        // carries the 2 stars of index 2 and not the 3 of index 0.
        Assert.Equal(new[] { new BestSongsPanel.Line("Neon Highway", 2, 4000, 2), new BestSongsPanel.Line("Backyard Anthem", 0, 1500, 1) }, panel.Shown);
        var texts = rig.Texts().ToList();
        Assert.Contains("1.  Neon Highway", texts);
        Assert.Contains("Hard  ·  4,000", texts);
        Assert.Contains("6400", texts); // the total score
        // The first row has 2 stars, so the first two of its three star images are lit.
        var stars = panel.stars[0]!.starFg.Select(s => s!.Enabled).ToArray();
        Assert.Equal(new[] { true, true, false }, stars);

        rig.Click("btnShowAchievements");
        rig.Host.Frames(2);
        var rows = NativeOverlay.Of(rig.World).Lists.Shown;
        Assert.Equal(5, rows.Count);
        var rookie = rows.Single(r => r.Title == "Rookie");
        // Both songs have a score at index 0, which gives 2 of 10 for Easy. The two counts below
        // agree with the single score at index 2 and the lack of any at index 1.
        Assert.Equal(("2 / 10 songs", "Set a score on every song at Easy"), (rookie.Detail, rookie.Note));
        Assert.Equal("1 / 10 songs", rows.Single(r => r.Title == "Rock star").Detail);
        Assert.Equal("0 / 10 songs", rows.Single(r => r.Title == "Street musician").Detail);

        // Escape is sent while the achievements list is up, before going back to a button of the
        // panel beneath it.
        rig.World.Input.QueueKeyDown(Key.Escape);
        rig.Host.Frames(3);
        rig.Click("btnSubmitScore");
        rig.Host.Frames(2);
        // The leaderboard receives the total score once, not one entry per song.
        Assert.Equal(new long[] { 6400 }, ((GamesServiceLibrary)FacadeHost.Of(rig.World).Find(GamesServiceLibrary.ClassName)!).Scores(GPSIds.leaderboard_best_scores));
    }
}
