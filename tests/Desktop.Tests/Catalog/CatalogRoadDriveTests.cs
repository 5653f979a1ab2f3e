/*
 * Runs the program as a separate headless process with a written drive script, then judges the run
 * by what it leaves behind: exit code, output, cached files and saved preferences. A loopback
 * server hands out the repository's content and has to stay alive until the process ends. The
 * first test follows one song and checks exact saved values, the second checks which song the play
 * button picks before and after a win.
 */
using System.Security.Cryptography;
using ZV.Game.PlayerData;
using ZV.Tests.Shared;

namespace ZV.Desktop.Tests.Catalog;

/// <summary>The whole road of a catalog song, driven headless from a fresh data folder against a loopback store.</summary>
public class CatalogRoadDriveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder. Only the path is
    /// made here; the tests create the folder before writing their script.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-road-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and is swallowed too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_catalog_song_is_downloaded_played_won_and_its_results_saved()
    {
        using var server = new LoopbackContentServer(RepoTree.Content);
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "road.drive");
        Directory.CreateDirectory(_dir);
        // The 100% text stands between the download click and the track click, so the song is not
        // picked before its download is reported complete.
        File.WriteAllText(script, string.Join("\n",
            "click AcceptAndPlay 30",
            "wait-scene Menu 60",
            "click Play",
            "wait-scene ModeSelection",
            "click btnClassic",
            "wait-scene ClassicMusicSelection",
            "click Downloads01",
            "expect-text 100% 60",
            "click Tracks01",
            "autoplay on",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "expect-text Neon Highway",
            "click btnMenu 30",
            "wait-scene ClassicMusicSelection",
            "quit"));
        // The data folder does not exist yet at this point, which makes this a first run with
        // nothing cached or saved.
        var r = ZvstageProcess.Run(["--headless", "--editor-services", "--data-dir", data, "--content", server.Url, "--drive", script], timeoutSeconds: 240);
        // A failure shows the last 3000 characters of output; Math.Max keeps the start at 0 when
        // there are fewer, such as 1200.
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        Assert.DoesNotContain("FAILED", r.Stdout);

        // The store's files came over the loopback server once and sit verified in the cache.
        Assert.Equal(1, server.CountRequests("/s01.ogg"));
        var cached = Path.Combine(data, "content-cache", "files", "s01.ogg");
        var shipped = Path.Combine(RepoTree.Content, "s01.ogg");
        // Equal hashes mean the cached song matches the shipped one byte for byte, without dumping
        // the audio into a failure message.
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(shipped)), SHA256.HashData(File.ReadAllBytes(cached)));
        Assert.True(File.Exists(Path.Combine(data, "content-cache", "files", "s01", "EasyDifficulty.asset")));

        var values = ZV.Game.PlayerData.SaveData.Read(File.ReadAllText(Path.Combine(data, "prefs.json")), isSealed: true);
        // Assert.Single also fails on a second s01 entry, so the result must have been saved into
        // one record.
        var song = Assert.Single(values.songsInfo!, s => s.Code == "s01");
        // The selected difficulty indexes the per-song arrays. It has to be 0 here, and the zeros
        // at index 1 below show that the win was not written to another difficulty.
        int d = values.difficultySelected;
        Assert.Equal(0, d);
        Assert.Equal(3, song.Stars[d]);
        Assert.True(song.Score[d] > 0, "no best score saved");
        Assert.Equal(100f, song.Hitrate[d]);
        Assert.Equal((0, 0), (song.Stars[1], song.Score[1]));
        // With a single song played, the player's total must equal that song's best score.
        Assert.Equal(song.Score[d], values.score);
        // s01 pays 20 coins; the rewarded interstitial the editor ads grant before play doubles them.
        Assert.Equal(40, values.coins);
    }

    [Fact]
    public void The_song_just_downloaded_is_selected_and_Play_starts_it_and_the_results_lead_to_the_next_one()
    {
        using var server = new LoopbackContentServer(RepoTree.Content);
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "ready.drive");
        Directory.CreateDirectory(_dir);
        // Both songs are downloaded but no row is clicked, so the selection comes from the program
        // alone, first after the downloads and then after btnNext.
        File.WriteAllText(script, string.Join("\n",
            "click AcceptAndPlay 30",
            "wait-scene Menu 60",
            "click Play",
            "wait-scene ModeSelection",
            "click btnClassic",
            "wait-scene ClassicMusicSelection",
            "click Downloads01",
            "expect-text 100% 60",
            "click Downloads02",
            "expect-text 100% 60",
            // No click on the row: the song that came down first is the one selected.
            "autoplay on",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "click btnNext 30",
            "wait-scene ClassicMusicSelection",
            // Play now plays the next song of the list, not the one just won.
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "quit"));
        var r = ZvstageProcess.Run(["--headless", "--editor-services", "--data-dir", data, "--content", server.Url, "--drive", script], timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        var values = ZV.Game.PlayerData.SaveData.Read(File.ReadAllText(Path.Combine(data, "prefs.json")), isSealed: true);
        // Both songs need a score at difficulty 0. Had the second Play repeated s01, s02 would
        // have no score and the last check would fail.
        Assert.True(Assert.Single(values.songsInfo!, s => s.Code == "s01").Score[0] > 0, "s01 was not the song played first");
        Assert.True(Assert.Single(values.songsInfo!, s => s.Code == "s02").Score[0] > 0, "Next song did not lead to s02");
    }
}
