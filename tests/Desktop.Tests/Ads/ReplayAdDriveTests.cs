namespace ZV.Desktop.Tests.Ads;

/// <summary>A watched replay counts for no ads: no interstitial on its way in or out, no pacing step.</summary>
public class ReplayAdDriveTests
{
    [Fact]
    public void Watching_a_replay_from_the_results_shows_no_interstitial_and_counts_no_pacing()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-replay-ad-" + Guid.NewGuid().ToString("N")[..8]);
        // A phone's pacing and the mechanics' own defaults: a start-up ad, and an interstitial after every song.
        ZvstageProcess.WritePhoneAdPacing(data);
        try
        {
            var remote = Path.Combine(data, "remote-config.json");
            File.WriteAllText(remote, """{ "hide_interfirstloading_on_first_run": "false", "less_intrusive_ads": "false" }""");
            var script = Path.Combine(data, "replay.drive");
            // The song itself ends through the between-scenes interstitial; its replay must not.
            File.WriteAllText(script, """
                wait-scene SplashInner 10
                click AcceptAndPlay
                click CloseButton 20
                wait-scene Menu 30
                autoplay on
                click btnPlay
                wait-scene ModeSelection 10
                click btnClassic
                wait-scene ClassicMusicSelection 10
                click Downloads01
                expect-text 100% 60
                click Tracks01 30
                click btnPlay 30
                click btnNoThanks 10
                wait-scene GameScene 30
                wait-scene LoadingITT 600
                click Close 20
                wait-scene LevelWon 600
                click btnWatchReplay 30
                wait-scene GameScene 30
                wait-scene LevelWon 120
                wait 2
                quit
                """);
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.Contains("Ad shown: zv-Interstitial_Mediation_Aug2020", log);
            int watch = log.IndexOf("Player options: ", StringComparison.Ordinal);
            Assert.True(watch > 0 && log.IndexOf(", replay", watch, StringComparison.Ordinal) > 0, "the replay was not watched");
            var after = log[watch..];
            Assert.Contains("Scene Loaded: LevelWon", after);
            Assert.DoesNotContain("LoadingITT", after);
            Assert.DoesNotContain("Ad shown:", after);
            Assert.DoesNotContain("Interval type", after);
            // Nor on its way in: the scene it was opened from is the last between-scenes step before it.
            var before = log[..watch];
            Assert.Equal(1, Count(before, "LoadScene: LoadingITT"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
