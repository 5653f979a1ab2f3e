namespace ZV.Desktop.Tests.Ads;

/// <summary>
/// Ads at the desktop's pace with what ships (the content's remote values and the desktop network's defaults):
/// the whole program driven headless through four catalog songs (three free ones, then the first again) won by
/// the autoplayer.
/// </summary>
public class DesktopPacingDriveTests
{
    [Fact]
    public void Four_songs_meet_one_interstitial_after_the_third_results_and_no_video_nobody_asked_for()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-pacing-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var steps = new List<string>
            {
                // Straight to the menu: no start-up ad on the desktop.
                "wait-scene SplashInner 10", "click Accept and play", "wait-scene Menu 30", "autoplay on",
                "click Play", "wait-scene ModeSelection 10", "click btnClassic", "wait-scene ClassicMusicSelection 10",
                "click Downloads01", "click Downloads02", "click Downloads03", "click Tracks03 60",
            };
            for (int i = 1; i <= 4; i++)
            {
                // The three free songs, then the first once more.
                steps.AddRange(new[] { "wait-scene ClassicMusicSelection 10", $"click Tracks0{(i - 1) % 3 + 1} 30", "click btnPlay 30", "wait-scene GameScene 30" });
                // The results come first, the coins offer over them only once they were counted and read.
                steps.AddRange(new[] { "wait-scene LevelWon 600", "expect-text Hit rate", "click btnCollect 30" });
                if (i == 3) steps.AddRange(new[] { "expect-text STARTER PACK 10", "click Close 10", "click Hide 10" });
                steps.Add("click btnMenu 30");
                // The third song's interstitial comes on the way out of its results.
                if (i == 3) steps.AddRange(new[] { "wait-scene LoadingITT 30", "click Close 20" });
            }
            steps.Add("wait-scene ClassicMusicSelection 10");
            steps.Add("quit");
            var script = Path.Combine(data, "songs.drive");
            File.WriteAllLines(script, steps);
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, timeoutSeconds: 300);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);

            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            var shown = log.Split('\n').Where(l => l.Contains("Ad shown: ", StringComparison.Ordinal)).ToList();
            // One full-screen ad in four songs: the no-video interstitial, no rewarded one.
            Assert.True(shown.Count == 1, string.Join("\n", shown));
            Assert.Contains("Ad shown: zv-Interstitial_NoVideo (Interstitial)", shown[0]);
            Assert.Equal(4, ZvstageProcess.CountOf(log, "Scene Loaded: LevelWon"));
            // After the third results, never between a song and its results.
            int third = NthIndex(log, "Scene Loaded: LevelWon", 3);
            int itt = log.IndexOf("Scene Loaded: LoadingITT", StringComparison.Ordinal);
            Assert.True(third >= 0 && itt > third, "the interstitial did not wait for the third results");
            Assert.True(itt < NthIndex(log, "Scene Loaded: GameScene", 4));
            // No start-up ad; the fourth song's rewarded interstitial was due but the network had none for it.
            Assert.DoesNotContain("Ad shown: zv-Interstitial_FirstLoading_Aug2020", log);
            Assert.DoesNotContain("Ad shown: zv-AppOpenAd", log);
            Assert.Contains("AdsTamsquill inter_rewarded_interval Activated", log);
            Assert.DoesNotContain("RewardedInterstitial)", log);
            Assert.DoesNotContain("Banner shown: zv-Banner_Top", log);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int NthIndex(string text, string what, int nth)
    {
        int i = -1;
        for (int n = 0; n < nth; n++)
        {
            i = text.IndexOf(what, i + 1, StringComparison.Ordinal);
            if (i < 0) return -1;
        }
        return i;
    }
}
