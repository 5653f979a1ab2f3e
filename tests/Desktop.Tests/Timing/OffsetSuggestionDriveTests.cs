/*
 * Runs the built program once, headless, on a drive script that plays songs with an autoplayer and
 * waits for the texts the result screens show. The script is written to a temp folder of the
 * test's own, and the content comes from a loopback server that lives as long as the test. The
 * script's steps share one data folder and build on each other, so an offset applied early changes
 * what every later play reports. After the program ends, the test reads settings.json, prefs.json
 * and the log from that folder to check what was stored.
 */
using ZV.Tests.Shared;

namespace ZV.Desktop.Tests.Timing;

/// <summary>
/// Offsets from real plays, driven headless: an autoplayer that presses 25 ms after the music it hears stands
/// for a player whose sound comes late.
/// </summary>
public class OffsetSuggestionDriveTests : IDisposable
{
    /// <summary>
    /// Eight hex digits of a new Guid keep runs at the same time apart. The field only makes the
    /// path; the test creates the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-offset-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that fails before creating it still disposes quietly. A file still held open leaves the
        // folder behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Late_presses_suggest_their_offset_apply_stores_it_and_a_song_offset_moves_only_its_song()
    {
        using var server = new LoopbackContentServer(RepoTree.Content);
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "offset.drive");
        Directory.CreateDirectory(_dir);
        // The presses stay 25 ms late throughout, so each expected text is what remains for the
        // global offset: 25 with nothing set, then 25 again as a fit, then 25 - 10 = 15 once
        // Tracks01 has +10 of its own. Tracks02 has no offset of its own, so the global 25 still
        // fits there.
        File.WriteAllText(script, string.Join("\n",
            "# A player whose sound comes 25 ms late: the song's hits suggest +25 ms, Apply stores it, the next play centres on 0.",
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
            "click Tracks01",
            "autoplay late 25",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "expect-text Suggested offset +25 ms 30",
            "click btnApplyOffset 30",
            "expect-text Offset set to +25 ms",
            "click btnRestart 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "expect-text Your offset +25 ms fits 30",
            "click btnCollect 30",
            "# This song's own offset of +10 ms moves this song only.",
            "click btnMenu 30",
            "wait-scene ClassicMusicSelection",
            "click btnBack",
            "wait-scene ModeSelection",
            "click btnBack",
            "wait-scene Menu",
            "click btnSettings",
            "wait-scene Settings",
            "expect-text +25 ms",
            "click btnTimingOptions",
            "expect-text This song: Neon Highway",
            "click btnSongOffsetPlus10",
            "expect-text +10 ms",
            "click btnTimingClose",
            "key Escape",
            "wait-scene Menu",
            "click Play",
            "wait-scene ModeSelection",
            "click btnClassic",
            "wait-scene ClassicMusicSelection",
            "click Tracks01",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "expect-text Suggested offset +15 ms 30",
            "# the limited offer comes up on this play",
            "click Close 30",
            "click Hide 30",
            "click btnMenu 30",
            "wait-scene ClassicMusicSelection",
            "click Tracks02",
            "click btnPlay 30",
            "wait-scene GameScene 60",
            "wait-scene LevelWon 600",
            "expect-text Your offset +25 ms fits 30",
            "quit"));
        // Four plays happen in this one process, hence a limit well above the default of 90
        // seconds.
        var r = ZvstageProcess.Run(["--headless", "--editor-services", "--data-dir", data, "--content", server.Url, "--drive", script], timeoutSeconds: 240);
        // On failure the message carries the last 3000 characters of output; Math.Max keeps the
        // start at 0 when there are fewer.
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        Assert.DoesNotContain("FAILED", r.Stdout);

        // Apply stored the suggestion as the global offset; the song's own offset sits in its record only.
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(25, settings.RootElement.GetProperty("audio_offset_ms").GetProperty("i").GetInt32());
        var values = ZV.Game.PlayerData.SaveData.Read(File.ReadAllText(Path.Combine(data, "prefs.json")), isSealed: true);
        // Assert.Single also fails when the song has no record or more than one.
        Assert.Equal(10, Assert.Single(values.songsInfo!, s => s.Code == "s01").AudioOffsetMs);
        Assert.Equal(0, Assert.Single(values.songsInfo!, s => s.Code == "s02").AudioOffsetMs);
        Assert.Contains("Audio offset applied from the song's hits: +25 ms", File.ReadAllText(Path.Combine(data, "zvstage.log")));
    }
}
