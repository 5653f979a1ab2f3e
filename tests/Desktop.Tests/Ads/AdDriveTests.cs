using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Ads;

/// <summary>
/// The whole program driven headless through its ads at a phone's pacing (the network's settings): the start-up
/// interstitial, the menu's banner and rewarded videos for coins.
/// </summary>
public class AdDriveTests
{
    [Fact]
    public void A_rewarded_video_for_coins_pays_once_when_watched_and_nothing_when_skipped()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-ad-drive-" + Guid.NewGuid().ToString("N")[..8]);
        ZvstageProcess.WritePhoneAdPacing(data);
        try
        {
            // The mechanics' own defaults: a start-up ad on a first run too.
            var remote = Path.Combine(data, "remote-config.json");
            File.WriteAllText(remote, """{ "hide_interfirstloading_on_first_run": "false", "less_intrusive_ads": "false" }""");
            var script = Path.Combine(data, "ads.drive");
            File.WriteAllText(script, """
                wait-scene SplashInner 10
                click Accept and play
                wait-scene LoadingFirstTime 20
                click Close 10
                wait-scene Menu 30
                click Free coins
                wait 3
                click Collect reward 20
                wait 7
                click Free coins
                click Skip (no reward) 5
                wait 1
                quit
                """);
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 120);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.Contains("Ad shown: zv-Interstitial_FirstLoading_Aug2020", log);
            Assert.Contains("Banner shown: zv-Banner_Mediation_Aug2020_Bottom (bottom)", log);
            Assert.Equal(2, CountOf(log, "Ad shown: zv-Rewarded_Mediation_Aug2020"));
            Assert.Equal(1, CountOf(log, "AdCallbackShow OnRewardedEarned"));
            Assert.Equal(1, CountOf(log, "AdCallbackShow OnRewardedDeclined"));
            var save = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
            Assert.Equal(10, save.coins);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Three_catalog_songs_by_autoplay_get_the_interstitial_where_the_remote_pacing_says()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-ad-drive-" + Guid.NewGuid().ToString("N")[..8]);
        ZvstageProcess.WritePhoneAdPacing(data);
        try
        {
            // Served remote values: the less intrusive mode, an interstitial every third song.
            var remote = Path.Combine(data, "remote-config.json");
            File.WriteAllText(remote, """{ "less_intrusive_ads": "true", "inter_interval": "3", "inter_rewarded_interval": "4" }""");
            var steps = new List<string>
            {
                "wait-scene SplashInner 10", "click Accept and play", "wait-scene LoadingFirstTime 20",
                // A first run in this mode opens with the app-open ad.
                "click Close 20", "wait-scene Menu 30", "autoplay on", "click Play", "wait-scene ModeSelection 10", "click btnClassic",
                // All three are fetched on the first visit, before any banner band shares the screen with the list.
                "wait-scene ClassicMusicSelection 10", "click Downloads01", "click Downloads02", "click Downloads03", "click Tracks03 60",
            };
            for (int i = 1; i <= 3; i++)
            {
                steps.AddRange(new[] { "wait-scene ClassicMusicSelection 10", $"click Tracks0{i} 30", "click btnPlay 30", "wait-scene GameScene 30" });
                // Only the third song ends through the interstitial screen; the ad closes after its countdown.
                if (i == 3) steps.AddRange(new[] { "wait-scene LoadingITT 600", "click Close 20" });
                steps.AddRange(new[] { "wait-scene LevelWon 600", "click btnCollect 30" });
                // The third won song also brings the rating prompt and the limited offer, the offer on top.
                if (i == 3) steps.AddRange(new[] { "expect-text STARTER PACK 10", "click Close 10", "click Hide 10" });
                steps.Add("click btnMenu 30");
            }
            steps.Add("wait-scene ClassicMusicSelection 10");
            steps.Add("quit");
            var script = Path.Combine(data, "songs.drive");
            File.WriteAllLines(script, steps);
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.Contains("Ad shown: zv-AppOpenAd (AppOpen)", log);
            Assert.Equal(1, CountOf(log, "Ad shown: zv-Interstitial_Mediation_Aug2020"));
            Assert.Equal(1, CountOf(log, "AdsTamsquill inter_interval Activated"));
            Assert.Contains("AdsTamsquill Interval type: inter_interval 3 / 3 = 0", log);
            // The top banner is up in every game scene, the bottom one on the screens around them.
            Assert.Equal(3, CountOf(log, "Banner shown: zv-Banner_Top (top)"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
