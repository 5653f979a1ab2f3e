using ZV.Game.Economy;
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Economy;

/// <summary>The whole program, headless, buying coins in the store through the test-purchase dialog.</summary>
public sealed class StoreDriveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-store-" + Guid.NewGuid().ToString("N")[..10]);

    public StoreDriveTests()
    {
        // No ad fills: the runs go straight to the menu.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // This has to exist before the first run. The program writes to the same file later, and
        // the purchase test looks for the bought product in it.
        File.WriteAllText(Path.Combine(_dir, "data", "settings.json"), "{\"ad_network_fill_rate\": {\"f\": 0}}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name only picks the script file. Progress carries over between calls in the same test,
    /// so their order matters.
    /// </summary>
    private ZvstageProcess.Result Drive(string name, params string[] steps)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, steps);
        var r = ZvstageProcess.Run(["--headless", "--drive", script, "--data-dir", Path.Combine(_dir, "data")], timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return r;
    }

    private PlayerValues SavedRecord()
    {
        var text = File.ReadAllText(Path.Combine(_dir, "data", SaveData.FileName));
        // A readable field name would mean the save was written unsealed, so this is checked
        // before the text is opened.
        Assert.DoesNotContain("coins", text);
        return SaveData.Read(text, isSealed: true);
    }

    [Fact]
    public void Coins_bought_in_the_store_are_in_the_sealed_save_and_in_the_next_run()
    {
        // The dialog is cancelled once and then confirmed. A cancel that paid out as well would
        // push the balance past the 400 checked below.
        Drive("buy",
            "click AcceptAndPlay 20", "wait-scene Menu 60",
            "click btnStore", "wait-scene Store",
            "click BuyCoinsAndNoAds", "expect-text TEST PURCHASE", "expect-text No money is charged",
            "click Cancel", "click BuyCoinsAndNoAds", "click Buy", "wait 0.5",
            "key Escape", "wait-scene Menu", "quit");
        var saved = SavedRecord();
        Assert.Equal(400, saved.coins);
        var settings = File.ReadAllText(Path.Combine(_dir, "data", "settings.json"));
        Assert.Contains(IAPSkuCodes.CoinsAndNoAds, settings);

        // The next run shows the same balance, and the coins button now sells the coin pack.
        Drive("again",
            "wait-scene Menu 60", "expect-text 400", "expect-text FOLLOW US!", "click Hide",
            "click btnStore", "wait-scene Store", "expect-text 400 COINS", "quit");
        // Starting again and visiting the store must not credit the purchase a second time.
        Assert.Equal(400, SavedRecord().coins);
    }

    [Fact]
    public void The_menus_scores_panel_opens_the_leaderboard_and_achievements_and_sends_the_score()
    {
        var r = Drive("scores",
            "click AcceptAndPlay 20", "wait-scene Menu 60",
            "click btnGlobalScores", "expect-text Scores and achievements",
            "click btnViewLeaderboard", "expect-text Best scores", "key Escape",
            // Back closed the list, not the panel.
            "expect-text Scores and achievements",
            // A new player has no score yet: nothing is sent, and the toast says why.
            "click btnSubmitScore", "expect-text Win a song first",
            "click btnShowAchievements", "expect-text Achievements", "key Escape",
            "click btnCloseScores", "click btnStore", "wait-scene Store", "quit");
        Assert.DoesNotContain("FAILED", r.Stdout + r.Stderr);
    }
}
