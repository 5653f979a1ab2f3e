/*
 * Runs the program headless through a practice session and checks, from the log and save file it
 * leaves, that practice is kept apart from a normal play. The drive script, the log and the save
 * share one temporary folder, which is created before the script is written and deleted last,
 * after the reads. The script leaves practice twice, so the log must hold two result lines, which
 * the assertions then take apart.
 */
using System.Text.RegularExpressions;
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Flow;

/// <summary>Leaving practice shows practice's own results: the loops played, nothing earned, then again or the song list.</summary>
public class PracticeResultsDriveTests
{
    [Fact]
    public void Leaving_practice_shows_each_loops_accuracy_and_earns_nothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-practice-results-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var script = Path.Combine(data, "practice.drive");
            // The first exit waits for the second loop's text, so there are loops to list; the
            // second comes 5 s after starting again, before a loop is finished, to reach the empty
            // results.
            File.WriteAllText(script, """
                wait-scene SplashInner 10
                click AcceptAndPlay
                wait-scene Menu 30
                click btnPlay
                wait-scene ModeSelection 10
                click btnClassic
                wait-scene ClassicMusicSelection 10
                click Downloads01
                expect-text 100% 60
                click Tracks01 30
                autoplay on
                click btnPractice 30
                wait-scene GameScene 30
                wait 1
                click btnPracticeStart
                expect-text Loop 2: 120
                key Escape
                wait 0.5
                click Menu 5
                expect-text All loops 5
                expect-text Loop 2 5
                expect-text Practice earns no coins 5
                click btnPracticeAgain 5
                wait 5
                key Escape
                wait 0.5
                click Menu 5
                expect-text No loop finished yet 5
                click btnPracticeSongList 5
                wait-scene ClassicMusicSelection 10
                quit
                """);
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            // Group 1 is the loop count and group 2 the list between the brackets, so [8/8, 8/8]
            // splits into two entries of hits and notes.
            var shown = Regex.Matches(log, @"Practice results: (\d+) loops \[([^\]]*)\]");
            Assert.Equal(2, shown.Count);
            // Autoplay hits every note of each loop; the second showing starts from a fresh list.
            var first = shown[0].Groups[2].Value.Split(", ");
            Assert.True(first.Length >= 2, shown[0].Value);
            foreach (var loop in first)
            {
                var parts = loop.Split('/');
                // Equal halves alone would let a loop of 0/0 pass, so the note count must also be
                // above zero.
                Assert.True(int.Parse(parts[1]) > 0 && parts[0] == parts[1], shown[0].Value);
            }
            Assert.Equal("0", shown[1].Groups[1].Value);
            // No results scene of a played song, no coins, no ad on the way out, no play counted.
            Assert.DoesNotContain("LevelWon", log);
            Assert.DoesNotContain("LoadingITT", log);
            Assert.DoesNotContain("Ad shown: zv-Interstitial_Mediation", log);
            var save = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
            Assert.Equal(0, save.playCounter);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
