/*
 * Drives the program headless through two starts of the same song and judges the run by the files
 * it leaves in its data folder. The test first lays out a temporary folder with the remote values,
 * the ad pacing and the drive script, since all of them must be in place before the process
 * starts. A loopback server hands out the remote values, and an environment variable gives the
 * program its address. Once the process has ended, the log shows the order of ads and games, the
 * save shows the balance and the analytics file shows how that balance came about.
 */
using ZV.Game.PlayerData;
using ZV.Tests.Shared;

namespace ZV.Desktop.Tests.Catalog;

/// <summary>The rewarded interstitial's countdown popup before a song, in the whole program driven headless.</summary>
public class RewardedInterstitialDriveTests
{
    [Fact]
    public void The_countdown_runs_out_into_the_ad_and_doubled_coins_and_no_thanks_goes_to_the_game_without_it()
    {
        // Eight random hex digits keep runs that share the temp folder apart.
        var dir = Path.Combine(Path.GetTempPath(), "zv-inter-rewarded-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(dir, "data");
        var served = Path.Combine(dir, "served");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(served);
        try
        {
            // Served values that offer it on a first run, as the uncapped placement.
            File.WriteAllText(Path.Combine(served, "remote-config.json"),
                """{ "rewarded_inter_hidded_on_first_run": "false", "less_intrusive_ads": "false" }""");
            ZvstageProcess.WritePhoneAdPacing(data);
            // Disposed on leaving the try block, so the server is gone before the finally block
            // deletes the folder it serves.
            using var server = new LoopbackContentServer(served);
            var script = Path.Combine(dir, "inter-rewarded.drive");
            File.WriteAllLines(script, new[]
            {
                "wait-scene SplashInner 10", "click Accept and play", "wait-scene LoadingFirstTime 20", "click Close 10",
                "wait-scene Menu 30", "click Play", "wait-scene ModeSelection 10", "click btnClassic", "wait-scene ClassicMusicSelection 10",
                "click Downloads01", "expect-text 100% 60", "click Tracks01 30", "autoplay on",
                // Left alone, the count runs out into the ad; its reward doubles the song's coins.
                "click btnPlay 30", "expect-text Double your coins! 30", "expect-text Video starting in 1 10",
                "click Collect reward 30", "wait-scene GameScene 30",
                "wait-scene LoadingITT 600", "click Close 20", "wait-scene LevelWon 60", "click btnMenu 30",
                // No thanks: straight into the game.
                "wait-scene ClassicMusicSelection 10", "click Tracks01 30", "click btnPlay 30", "expect-text Video starting in 3 30",
                "click btnNoThanks 5", "wait-scene GameScene 10", "quit",
            });
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = server.Url + "remote-config.json" };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 120);
            // Shows only the last 3000 characters of output; Math.Max keeps the start at 0 when
            // there are fewer.
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);

            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.Contains("Remote config: fetching " + server.Url + "remote-config.json", log);
            Assert.True(server.CountRequests("/remote-config.json") >= 1, "the remote values were not asked for");
            // One ad, on the first way out, before the first game; the second game came without one.
            const string shown = "Ad shown: zv-InterstitialRewarded (RewardedInterstitial)";
            Assert.Equal(1, CountOf(log, shown));
            Assert.Equal(1, CountOf(log, "AdCallbackShow OnRewardedEarned"));
            Assert.Equal(2, CountOf(log, "Scene Loaded: GameScene"));
            // IndexOf gives -1 for a missing text, which would pass as "earlier"; the exact counts
            // above rule that out.
            Assert.True(log.IndexOf(shown, StringComparison.Ordinal) < log.IndexOf("Scene Loaded: GameScene", StringComparison.Ordinal),
                "the ad did not come before the first game");

            // s01 pays 20 coins, and the reward adds them once more: 40, credited once.
            var save = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
            Assert.Equal(40, save.coins);
            // Two events of 20 make up the 40. The second game adds none, because the script quits
            // once its scene has loaded.
            Assert.Equal(2, CountOf(File.ReadAllText(Path.Combine(data, "analytics.jsonl")),
                "\"event\":\"earn_virtual_currency\",\"params\":{\"virtual_currency_name\":\"coins\",\"value\":20}"));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts matches that do not overlap: the search resumes after the whole match, so "aa" is
    /// found twice in "aaaa". The text sought must not be empty, or the search would not advance.
    /// </summary>
    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
