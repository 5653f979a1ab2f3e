/*
 * Checks the small rules behind the song screens without starting the program: how durations and
 * download progress are written, when the disk counts as full, and where the list scrolls. It also
 * checks how a finished song is merged into the saved progress and how hit timings are summed up.
 * The first group calls static methods with plain values; the merge test goes through a fake save
 * and a track built by Song.
 */
using ZV.Game.Economy;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Catalog;
using ZV.Game.Tests.Support;

namespace ZV.Game.Tests.Screens;

public class ScreenRulesTests
{
    /// <summary>
    /// Minutes wrap at the hour and seconds are cut, not rounded: 3725 s is 62 min 5 s and shows as
    /// 02:05, and 59.99 s shows as 00:59. NaN and negative lengths show as 00:00.
    /// </summary>
    [Theory]
    [InlineData(185.4f, "03:05")]
    [InlineData(3725f, "02:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(float.NaN, "00:00")]
    [InlineData(-5f, "00:00")]
    [InlineData(float.MaxValue, "00:00")]
    public void Durations_show_minutes_and_seconds_without_hours(float seconds, string expected)
    {
        // For the largest float only a valid mm:ss shape is required, not particular digits.
        if (seconds == float.MaxValue) Assert.Matches("^[0-5][0-9]:[0-5][0-9]$", SongTrackScript.FormatDuration(seconds));
        else Assert.Equal(expected, SongTrackScript.FormatDuration(seconds));
    }

    /// <summary>
    /// Truncation keeps 100% for a finished download: 0.999 gives 99%. Values above 1 are capped
    /// and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(float.NaN, "0%")]
    [InlineData(7f, "100%")]
    public void Download_progress_is_truncated_to_a_whole_percentage(float p, string expected) =>
        Assert.Equal(expected, SongTrackScript.FormatProgress(p));

    /// <summary>
    /// Either storage being low is enough, and the limit lies between 9 and 10. A value of -1 is
    /// left out, so with -1 and 5 the 5 alone decides.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, false)]
    [InlineData(-1, 5, true)]
    [InlineData(9, -1, true)]
    [InlineData(10, 10, false)]
    [InlineData(0, 2000, true)]
    public void Free_space_of_minus_one_is_unknown_never_full(int internalFree, int externalFree, bool full) =>
        Assert.Equal(full, SongTrackScript.IsDiskFull(internalFree, externalFree));

    /// <summary>
    /// The position is 1 at the top and falls with the songs before the selected one: 1 - 5/20 =
    /// 0.75. An empty list gives 1 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 0.75f)]
    [InlineData(0, 20, 1f)]
    [InlineData(19, 20, 0.05f)]
    [InlineData(0, 0, 1f)]
    public void The_list_scrolls_to_the_selected_song(int before, int count, float expected) =>
        Assert.Equal(expected, SongListControllerTemp.ScrollPositionFor(before, count), 4);

    /// <summary>
    /// The record enters the save before the track is built from that save, and both use the code
    /// "s01", so the track starts with this progress.
    /// </summary>
    private static (FakeSaveData save, PlaylistTrackData track) Song(int[] score, int[] stars, float[] hitrate)
    {
        var save = new FakeSaveData();
        var info = new SongInfo { Code = "s01", Score = score, Stars = stars, Hitrate = hitrate };
        save.PlayerValues.songsInfo!.Add(info);
        return (save, new PlaylistTrackData(new TrackListInfo { internalCode = "s01", trackData = new TrackData { Code = "s01" } }, save));
    }

    [Theory]
    // difficulty, won score/stars/hitrate, rewarded x2, expected arrays at that difficulty, total score added, coins
    [InlineData(1, 500, 2, 70f, false, 500, 2, 70f, 500, 40)]   // beats 100/1/50: all three improve
    [InlineData(1, 50, 3, 40f, false, 100, 3, 50f, 0, 40)]      // lower score: best and total kept; stars still rise
    [InlineData(2, 900, 1, 99f, true, 900, 1, 99f, 900, 80)]    // only entry 2 changes; a watched video doubles the coins
    public void Results_merge_keeping_the_best_of_each_value_per_difficulty(int d, int score, int stars, float hitrate, bool x2,
        int bestScore, int bestStars, float bestHitrate, int totalAdded, int coins)
    {
        // The arrays start with a different value per difficulty, so a write to the wrong entry
        // shows. When the best score is beaten, the whole new score joins the total and not just
        // the gain: 500 over 100 adds 500, not 400.
        var (save, track) = Song(new[] { 7, 100, 0 }, new[] { 3, 1, 0 }, new[] { 90f, 50f, 0f });
        save.PlayerValues.difficultySelected = d;
        var data = new SessionData { trackSelected = track, songWinScore = score, songWinStars = stars, Hitrate = hitrate, songWinCoins = 40, isInterRewardedEarned = x2 };
        LevelResults.Persist(data, save);
        var p = track.SongInfoPersisted;
        Assert.Equal((bestScore, bestStars, bestHitrate), (p.Score[d], p.Stars[d], p.Hitrate[d]));
        // Entry 0 is never the difficulty played in these rows, so it must keep its values.
        Assert.Equal((7, 3, 90f), (p.Score[0], p.Stars[0], p.Hitrate[0]));
        Assert.Equal(totalAdded, save.PlayerValues.score);
        Assert.Equal(coins, save.PlayerValues.coins);
        Assert.Single(save.SavedInfos);
    }

    [Fact]
    public void Timing_summary_gives_median_mean_spread_and_early_late_counts()
    {
        // In milliseconds these are -20, 10, 40 and 2; the NaN is not counted. The mean is 32 / 4
        // = 8, and the median is the middle of 2 and 10, which is 6.
        var t = TimingSummary.From(new[] { -0.020f, 0.010f, 0.040f, 0.002f, float.NaN });
        Assert.Equal(4, t.Hits);
        Assert.Equal(8.0, t.MeanMs, 3);
        Assert.Equal(6.0, t.MedianMs, 3);
        // The spread divides by the number of hits, not by one less: the distances from the mean
        // are 28, 2, 32 and 6, which gives about 21.5 ms.
        Assert.Equal(Math.Sqrt((28 * 28 + 2 * 2 + 32 * 32 + 6 * 6) / 4.0), t.SpreadMs, 3);
        // The hit at 2 ms is close enough to count as neither early nor late, so the two counts
        // need not add up to Hits.
        Assert.Equal((1, 2), (t.Early, t.Late));
        // The text shows the median, the statistic the offset suggestion uses.
        Assert.Equal("6 ms late  ±21 ms", t.Describe());
        Assert.Equal("-", TimingSummary.From(Array.Empty<float>()).Describe());
        // Beyond the widest window a hit is left out, as the suggestion leaves it out.
        var w = TimingSummary.From(new[] { -0.020f, 0.010f, 0.040f, 0.002f, 0.3f }, 0.25);
        // The second argument is the window in seconds: 0.3 lies outside 0.25, so the result is
        // that of the four hits above.
        Assert.Equal((4, 6.0), (w.Hits, Math.Round(w.MedianMs, 3)));
    }
}
