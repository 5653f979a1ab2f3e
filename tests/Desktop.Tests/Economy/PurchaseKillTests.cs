using System.Diagnostics;
using System.Text.RegularExpressions;
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Economy;

/// <summary>
/// A run killed (SIGKILL, injected by strace) between recording a coin pack as owned in "billing.json" and saving
/// its coins: the next start pays the coins, once.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-purchase-kill-" + Guid.NewGuid().ToString("N")[..10]);

    public PurchaseKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Buy = "wait-scene Menu 60\nclick btnStore 10\nwait-scene Store 30\nclick BuyCoinsAndNoAds 10\nclick Buy 10\nwait 1\nquit\n";
    private const string Start = "wait-scene Menu 60\nwait 1\nquit\n";

    private string Data(string name)
    {
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        // Consent given and no start-up ad, so the script goes straight to the menu.
        File.WriteAllText(Path.Combine(d, "settings.json"), "{\"GDPR_Accepted\": {\"i\": 1}, \"ad_network_fill_rate\": {\"f\": 0}}");
        return d;
    }

    private string Script(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    private static int Coins(string data) => SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true).coins;

    /// <summary>Runs zvstage under strace (renames traced to <paramref name="trace"/>, or the <paramref name="killAt"/>-th killed).</summary>
    private static (int code, string output) Traced(string data, string script, string? trace, int? killAt)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-o", trace ?? "/dev/null", "-e", "trace=rename" }) psi.ArgumentList.Add(a);
        if (killAt != null) { psi.ArgumentList.Add("-e"); psi.ArgumentList.Add($"inject=rename:signal=SIGKILL:when={killAt}"); }
        foreach (var a in new[] { ZvstageProcess.ExecutablePath, "--headless", "--drive", script, "--data-dir", data }) psi.ArgumentList.Add(a);
        // The remote values' kept copy is written from a worker thread at its own moment: without an address to fetch
        // from, the renames of the run come in one order.
        psi.Environment["ZV_RemoteConfigUrl"] = "file:///nonexistent/remote-config.json";
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Fail("strace is needed for this test (.ci/run installs it)"); throw; }
        using (p)
        {
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "zvstage under strace did not end");
            return (p.ExitCode, o.Result + e.Result);
        }
    }

    [Fact]
    public void A_kill_between_recording_a_pack_and_saving_its_coins_pays_them_at_the_next_start()
    {
        // A run that is not killed: where the save after the purchase comes among the run's renames.
        var whole = Data("whole");
        var trace = Path.Combine(_dir, "renames.txt");
        var (code, output) = Traced(whole, Script("buy.drive", Buy), trace, null);
        Assert.True(code == 0, output);
        int paid = Coins(whole);
        Assert.True(paid >= 400, $"the pack paid {paid} coins");
        var targets = File.ReadAllLines(trace).Select(l => Regex.Match(l, @" rename\(""[^""]*"", ""([^""]*)""\) = 0")).Where(m => m.Success)
            .Select(m => Path.GetFileName(m.Groups[1].Value)).ToList();
        int owned = targets.IndexOf("billing.json");
        Assert.True(owned >= 0, "billing.json was never written: " + string.Join(", ", targets));
        int coinsSaved = targets.IndexOf(SaveData.FileName, owned + 1);
        Assert.True(coinsSaved > owned, string.Join(", ", targets));

        // The same run, killed as it is about to save the coins: the pack is owned, its coins are not on disk.
        var killed = Data("killed");
        (code, output) = Traced(killed, Script("buy.drive", Buy), null, coinsSaved + 1);
        Assert.True(code != 0, "the run was not killed: " + output);
        Assert.Contains("pack1", File.ReadAllText(Path.Combine(killed, "billing.json")));
        Assert.True(Coins(killed) < paid);

        // The next start delivers the purchase again and the game pays it; the one after pays nothing more.
        foreach (var _ in new[] { 1, 2 })
        {
            var r = ZvstageProcess.Run(["--headless", "--drive", Script("start.drive", Start), "--data-dir", killed]);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Equal(paid, Coins(killed));
        }
    }
}
