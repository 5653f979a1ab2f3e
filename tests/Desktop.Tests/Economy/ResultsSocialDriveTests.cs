using System.Text.Json.Nodes;
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Economy;

/// <summary>
/// A won song, driven headless through the whole program: the results count the score, send it to the
/// leaderboard and count the achievements without the menu's help, their social buttons reach the social
/// services with their analytics events, and the menu's scores panel shows the song and the progress.
/// </summary>
public sealed class ResultsSocialDriveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-results-" + Guid.NewGuid().ToString("N")[..8]);

    public ResultsSocialDriveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_won_song_reaches_the_leaderboard_achievements_and_social_buttons_from_the_results()
    {
        // No ads at all: no start-up ad, no video offer before the song.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "ad_network_fill_rate": {"i": 0} }""");
        var script = Path.Combine(_dir, "results.drive");
        File.WriteAllText(script, """
            wait-scene SplashInner 10
            click AcceptAndPlay
            wait-scene Menu 30
            autoplay on
            click btnPlay
            wait-scene ModeSelection 10
            click btnClassic
            wait-scene ClassicMusicSelection 10
            click Downloads02 30
            click Tracks02 60
            click btnPlay 30
            wait-scene GameScene 30
            wait-scene LevelWon 300
            expect-text Total score
            click btnCollect 30
            click btnFollow
            click btnLike
            click btnShare
            expect-text Link 5
            click btnMenu 30
            wait-scene ClassicMusicSelection 10
            click btnBack
            wait-scene ModeSelection 10
            click btnBack
            wait-scene Menu 10
            click btnGlobalScores
            expect-text Backyard Anthem
            click btnShowAchievements
            expect-text 1 / 10 songs
            expect-text Set a score on every song at
            key Escape
            click btnViewLeaderboard
            expect-text Best scores
            quit
            """);
        var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", _dir, "--drive", script }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 4000)..] + r.Stderr);

        var save = SaveData.Read(File.ReadAllText(Path.Combine(_dir, SaveData.FileName)), isSealed: true);
        Assert.True(save.score > 0);
        // Sent by the results: nothing else sent a score in this run.
        var games = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "games-service.json")))!;
        var board = games["leaderboards"]![CorvanaCore.GPSIds.leaderboard_best_scores]!.AsArray();
        Assert.Equal(save.score, (long)board.Single()!["score"]!);
        // The entry says which song brought it, at which difficulty.
        Assert.StartsWith("Backyard Anthem  ·  ", (string)board.Single()!["note"]!);

        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Single(events, l => l.Contains("\"InstagramFollowLvlWon\"", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(_dir, "zvstage.log"));
        Assert.Contains("Shared link: ", log);
        Assert.DoesNotContain("Results: no", log);
    }

    [Fact]
    public void The_win_that_completes_a_set_unlocks_its_achievement_from_the_results()
    {
        // Nine of the ten catalog songs already have a score at Easy: winning the tenth earns Rookie.
        var codes = new[] { "s01", "s03", "s04", "s05", "s06", "s07", "s08", "s09", "s10" };
        var player = new PlayerValues
        {
            difficultySelected = 0,
            userAlreadyFollowInInstagram = true,
            songsInfo = codes.Select(c => new SongInfo { Code = c, Score = new[] { 100, 0, 0 }, Stars = new[] { 1, 0, 0 }, Hitrate = new[] { 50f, 0, 0 } }).ToList(),
        };
        File.WriteAllText(Path.Combine(_dir, SaveData.FileName), SaveData.Write(player, isSealed: true));
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "ad_network_fill_rate": {"i": 0}, "GDPR_Accepted": {"i": 1} }""");
        var script = Path.Combine(_dir, "rookie.drive");
        File.WriteAllText(script, """
            wait-scene Menu 30
            autoplay on
            click btnPlay
            wait-scene ModeSelection 10
            click btnClassic
            wait-scene ClassicMusicSelection 10
            click Downloads02 30
            click Tracks02 60
            click btnPlay 30
            wait-scene LevelWon 300
            expect-text Achievement unlocked: Rookie 10
            quit
            """);
        var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", _dir, "--drive", script }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 4000)..] + r.Stderr);
        var games = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "games-service.json")))!;
        Assert.Equal(new[] { CorvanaCore.GPSIds.achievement_rookie }, games["achievements"]!.AsObject().Select(kv => kv.Key));
        var events = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Single(events, l => l.Contains("\"unlock_achievement\"", StringComparison.Ordinal) && l.Contains(CorvanaCore.GPSIds.achievement_rookie, StringComparison.Ordinal));
    }
}
