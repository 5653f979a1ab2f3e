namespace ZV.Desktop.Tests.Ads;

/// <summary>
/// The first loading screen waits at most 15 s for its start-up ad. A shown ad stops game time beneath it, so the
/// limit has to count real time or it never ends the wait while the ad is up.
/// </summary>
public sealed class StartUpAdLimitDriveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-adlimit-" + Guid.NewGuid().ToString("N")[..8]);

    public StartUpAdLimitDriveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_time_limit_opens_the_menu_while_the_start_up_ad_is_still_shown()
    {
        // The ad cannot be closed for 25 s: only the limit can end the wait.
        // A phone's pacing, and the mechanics' defaults served: a start-up ad on a first run too.
        File.WriteAllText(Path.Combine(_dir, "settings.json"),
            """{ "ad_network_close_after": {"i": 25}, "ad_network_startup_fill": {"f": 1} }""");
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, """{ "hide_interfirstloading_on_first_run": "false", "less_intrusive_ads": "false" }""");
        var script = Path.Combine(_dir, "limit.drive");
        File.WriteAllText(script, """
            wait-scene SplashInner 10
            click AcceptAndPlay
            wait-scene LoadingFirstTime 20
            expect-text You can close this ad in 10
            wait-scene Menu 40
            # still up over the menu, counting down the rest of its 25 s
            expect-text You can close this ad in 1
            # closed late, it leaves a menu that works
            click CloseButton 30
            click btnSettings
            wait-scene Settings 10
            quit
            """);
        var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
        var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", _dir, "--drive", script }, env, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var log = File.ReadAllText(Path.Combine(_dir, "zvstage.log"));
        int shown = log.IndexOf("Ad shown: zv-Interstitial_FirstLoading_Aug2020", StringComparison.Ordinal);
        int limit = log.IndexOf("Loading Controller Co_StartTimeoutAd End", StringComparison.Ordinal);
        int menu = log.IndexOf("LoadScene: Menu", StringComparison.Ordinal);
        Assert.True(shown >= 0 && limit > shown && menu > limit, log);
        // The ad never closed before the menu was asked for.
        Assert.DoesNotContain("OnAdClosed", log[..menu]);
        Assert.Contains("OnAdClosed", log[menu..]);
    }
}
