using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Ads;

/// <summary>The whole program driven headless through its ads: the start-up interstitial, the menu's banner and rewarded videos for coins.</summary>
public class AdDriveTests
{
    [Fact]
    public void A_rewarded_video_for_coins_pays_once_when_watched_and_nothing_when_skipped()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-ad-drive-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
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
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, timeoutSeconds: 120);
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

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
