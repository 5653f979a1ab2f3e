using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Ads;

/// <summary>Practice counts for no ads: leaving it through the pause menu goes straight back to the song list.</summary>
public class PracticeAdDriveTests
{
    [Fact]
    public void Leaving_practice_through_the_pause_menu_shows_no_interstitial_and_counts_no_play()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-practice-ad-" + Guid.NewGuid().ToString("N")[..8]);
        // A phone's pacing and the mechanics' own defaults: a start-up ad, and an interstitial after every song.
        ZvstageProcess.WritePhoneAdPacing(data);
        try
        {
            var remote = Path.Combine(data, "remote-config.json");
            File.WriteAllText(remote, """{ "hide_interfirstloading_on_first_run": "false", "less_intrusive_ads": "false" }""");
            var script = Path.Combine(data, "practice.drive");
            File.WriteAllText(script, """
                wait-scene SplashInner 10
                click AcceptAndPlay
                click CloseButton 20
                wait-scene Menu 30
                click btnPlay
                wait-scene ModeSelection 10
                click btnClassic
                wait-scene ClassicMusicSelection 10
                click Downloads01
                expect-text 100% 60
                click Tracks01 30
                click btnPractice 30
                wait-scene GameScene 30
                wait 1
                click btnPracticeStart
                wait 6
                key Escape
                wait 0.5
                click Menu 5
                wait-scene ClassicMusicSelection 10
                quit
                """);
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 180);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            // The start-up interstitial is the only one; a song left through the menu would show the between-scenes one.
            Assert.Contains("Ad shown: zv-Interstitial_FirstLoading_Aug2020", log);
            Assert.DoesNotContain("Ad shown: zv-Interstitial_Mediation", log);
            Assert.DoesNotContain("Ad shown: zv-Interstitial_NoVideo", log);
            Assert.DoesNotContain("LoadingITT", log);
            Assert.DoesNotContain("Interval type", log);
            var save = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
            Assert.Equal(0, save.playCounter);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
