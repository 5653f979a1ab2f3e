/*
 * Drives the program headless with scripts of clicks and waits, then reads its save file to see
 * what the run left behind. The constructor prepares a data folder with settings and an empty
 * music folder under a private home, and both tests pass these to the child process. One test
 * drops a song on the main menu; the other drops it on the Local list, plays it to a win and
 * starts the program again on the same data. The save file is read only after the process has
 * ended.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;

namespace ZV.Desktop.Tests.OwnSongs;

/// <summary>An own song, headless from a fresh data folder: dropped on the Local list, charted live, played and won.</summary>
public sealed class OwnSongDriveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-own-" + Guid.NewGuid().ToString("N")[..10]);

    public OwnSongDriveTests()
    {
        // No ad fills: the run goes straight to the menu.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), "{\"ad_network_fill_rate\": {\"f\": 0}}");
        // The folder must stay empty until the first run is over: both tests expect the dropped
        // song to be the only one in the saved list.
        Directory.CreateDirectory(Path.Combine(_dir, "home", "Music"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Fixture() =>
        Path.Combine(ZV.Tests.Shared.RepoTree.Root, "tests", "Game.Tests", "Generation", "Fixtures", "drums-12s.mp3");

    [Fact]
    public void A_song_dropped_on_the_main_menu_opens_the_own_songs_list_with_it_ready_to_play()
    {
        var song = Path.Combine(_dir, "drums.mp3");
        Directory.CreateDirectory(_dir);
        File.Copy(Fixture(), song);
        // The script lies beside the data folder, not in the music folder, and goes with the rest
        // in Dispose.
        var script = Path.Combine(_dir, "menu-drop.drive");
        File.WriteAllLines(script, [
            "click AcceptAndPlay 30", "wait-scene Menu 60",
            "drop-file " + song,
            "wait-scene ClassicMusicSelection 60",
            "expect-text Add a song",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "quit"]);
        var home = Path.Combine(_dir, "home");
        // Both variables point into the test's directory, so the child finds its music folder and
        // configuration there and not in the account of whoever runs the tests.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") };
        var r = ZvstageProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", script], env, timeoutSeconds: 180);
        // On failure the message shows the last 3000 characters of stdout. Math.Max keeps the
        // start from going negative: 5000 characters start at 2000, 1200 start at 0.
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        var values = SaveData.Read(File.ReadAllText(Path.Combine(_dir, "data", SaveData.FileName)), isSealed: true);
        Assert.Equal(Path.GetFullPath(song), Assert.Single(values.lstLocalSongs!).path);
    }

    [Fact]
    public void A_dropped_song_is_charted_played_won_and_its_best_result_saved()
    {
        var song = Path.Combine(_dir, "drums.mp3");
        File.Copy(Fixture(), song);
        var script = Path.Combine(_dir, "own.drive");
        // The steps depend on their order: the song must be in the list before btnPlay can start
        // it, and autoplay is on before the game scene opens so that the song is won without
        // input. The script quits only after LevelWon appears, so the result checked below comes
        // from a finished play.
        File.WriteAllLines(script, [
            "click AcceptAndPlay 30", "wait-scene Menu 60",
            "click btnPlay", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60",
            "expect-text Add a song", "expect-text Search music",
            "drop-file " + song,
            "autoplay on",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 120",
            "quit"]);
        // The first search of the machine looks in an empty music folder of this run's own.
        var home = Path.Combine(_dir, "home");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") };
        var r = ZvstageProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", script], env, timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);

        var values = SaveData.Read(File.ReadAllText(Path.Combine(_dir, "data", SaveData.FileName)), isSealed: true);
        Assert.True(values.localListInnited, "the first search did not complete");
        var own = Assert.Single(values.lstLocalSongs!);
        Assert.Equal(Path.GetFullPath(song), own.path);
        Assert.Equal(LocalSongNames.CodeOf(song), own.code);
        // The result is tied to the song by its code, not its path, and there must be exactly one
        // entry for it.
        var result = Assert.Single(values.songsInfo!, s => s.Code == own.code);
        // The saved difficulty is the index into both the Score and the Stars arrays, so the
        // checks look at the difficulty that was played.
        int d = values.difficultySelected;
        Assert.True(result.Score[d] > 0, "no best score saved for the own song");
        Assert.True(result.Stars[d] > 0, "no stars saved for the own song");

        // The next run (the menu's follow-us popup is hidden first): the list opens without a first search; Refresh finds a song put in the music folder since.
        var found = Path.Combine(home, "Music", "found later.mp3");
        // Copied after the first run has ended, so the saved list cannot hold it yet; the second
        // script has to press Refresh before it expects the name.
        File.Copy(Fixture(), found);
        var again = Path.Combine(_dir, "again.drive");
        File.WriteAllLines(again, [
            "wait-scene Menu 60", "click Hide", "click btnPlay", "wait-scene ModeSelection",
            "click btn_Local", "wait-scene ClassicMusicSelection 60", "expect-text drums",
            "click btnRefresh", "expect-text found later 30", "quit"]);
        r = ZvstageProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--drive", again], env, timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        values = SaveData.Read(File.ReadAllText(Path.Combine(_dir, "data", SaveData.FileName)), isSealed: true);
        // Order counts here: the dropped song keeps its place and the one found later comes after
        // it.
        Assert.Equal([Path.GetFullPath(song), found], values.lstLocalSongs!.Select(x => x.path));
        // The best score must come through the second start unchanged.
        Assert.Contains(values.songsInfo!, s => s.Code == own.code && s.Score[d] == result.Score[d]);
    }
}
