/*
 * Checks the managers that pass achievements, scores and Instagram follows on to outside services.
 * FacadeFactory gives each manager a recorded facade, so it has to be set before Initialize.
 * Achievements are judged by matching the player's song records with the catalog, and follows are
 * logged by the name of the caller. One firebase recorder per test collects the analytics of both
 * managers.
 */
using CorvanaCore;
using ZV.Game.Economy;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Economy;

public class SocialTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly EconomyRig _rig;
    private readonly Recorder _analytics;
    private readonly IFirebaseManager _firebase;

    public SocialTests()
    {
        _rig = new EconomyRig(_dir.Path);
        (_firebase, _analytics) = Recorder.Make<IFirebaseManager>();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Makes n tracks coded s0 to s(n-1). Record builds its codes in the same way, and a record
    /// counts for a track only through that code.
    /// </summary>
    private static SongDataBase Catalog(int n)
    {
        var db = new SongDataBase();
        for (int i = 0; i < n; i++) db.m_tracks.Add(new TrackListInfo { internalCode = "s" + i });
        return db;
    }

    /// <summary>
    /// Each array has one slot per difficulty, with easy first and hard last.
    /// </summary>
    private static SongInfo Record(int i, int[] score, int[] stars, float[] hitrate) =>
        new() { Code = "s" + i, Score = score, Stars = stars, Hitrate = hitrate };

    [Fact]
    public void An_achievement_needs_one_qualifying_record_per_catalog_song()
    {
        var (gps, gpsCalls) = Recorder.Make<IGPSFacade>();
        var social = _rig.Inject(new SocialManager { FacadeFactory = () => gps });
        social.Construct(_firebase, Catalog(50));
        social.Initialize();
        Assert.Equal(1, gpsCalls.Count("SignIn"));

        // With a catalog but no records, nothing may unlock.
        social.CheckAchievements();
        Assert.Equal(0, gpsCalls.Count("UnlockAchievement"));

        // 49 songs played on easy only, one also on hard with three stars and every note hit.
        var records = Enumerable.Range(0, 49).Select(i => Record(i, new[] { 10, 0, 0 }, new[] { 1, 0, 0 }, new[] { 50f, 0, 0 })).ToList();
        // The save holds this same list, so the records added or replaced below are seen without
        // assigning it again. With 49 of 50 songs played, even the easiest achievement must wait.
        _rig.Data.PlayerValues.songsInfo = records;
        social.CheckAchievements();
        Assert.Equal(0, gpsCalls.Count("UnlockAchievement"));

        // The fiftieth record completes the set for the first achievement. Its three stars and
        // full hit rate on hard belong to one song only, so nothing else unlocks.
        records.Add(Record(49, new[] { 10, 0, 5 }, new[] { 1, 0, 3 }, new[] { 50f, 0, 100f }));
        social.CheckAchievements();
        var unlocked = gpsCalls.Calls.Where(c => c.Name == "UnlockAchievement").Select(c => (string)c.Args[0]!).ToList();
        Assert.Equal(new[] { GPSIds.achievement_rookie }, unlocked);
        Assert.Equal(new object?[] { GPSIds.achievement_rookie }, _analytics.Calls.Single(c => c.Name == "LogUnlockAchievement").Args);

        // Every song on every difficulty, perfect: all five, re-sent at every check.
        for (int i = 0; i < 50; i++) records[i] = Record(i, new[] { 1, 1, 1 }, new[] { 3, 2, 1 }, new[] { 100f, 90f, 80f });
        social.CheckAchievements();
        social.CheckAchievements();
        // One unlock from before plus five at each of two checks makes 11, so the manager does not
        // filter out what it has already sent.
        Assert.Equal(1 + 10, gpsCalls.Count("UnlockAchievement"));

        _rig.Data.PlayerValues.score = 1234;
        social.SendScoreToLeaderboard();
        Assert.Equal(new object?[] { GPSIds.leaderboard_best_scores, 1234L }, gpsCalls.Calls.Single(c => c.Name == "SendScoreToLeaderboard").Args);
    }

    /// <summary>
    /// Three callers have an event of their own. Any other name still performs the follow but logs
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("LevelWon", "InstagramFollowLvlWon")]
    [InlineData("Menu", "InstagramFollowMenu")]
    [InlineData("InstagramLikePopupController", "InstagramPopupFollow")]
    [InlineData("Settings", null)]
    [InlineData("", null)]
    public void Each_follow_is_counted_by_where_it_came_from(string caller, string? analyticsEvent)
    {
        var (fb, fbCalls) = Recorder.Make<IFacebookFacade>();
        var m = _rig.Inject(new FacebookManager { FacadeFactory = () => fb });
        m.Construct(_firebase);
        m.Initialize();
        m.FollowInstagram(caller);
        Assert.Equal(1, fbCalls.Count("FollowInstagram"));
        var logged = _analytics.Calls.Where(c => c.Name == "LogCustomEvent").Select(c => (string?)c.Args[0]).ToList();
        // A null in the row means an empty log, not an event without a name.
        Assert.Equal(analyticsEvent == null ? Array.Empty<string?>() : new[] { analyticsEvent }, logged);
    }
}
