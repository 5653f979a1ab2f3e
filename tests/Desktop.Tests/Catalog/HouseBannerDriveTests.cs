/*
 * Drives the whole program headless with a script and checks, through its exit code and log file,
 * that a banner address served as a remote value becomes an item in the song list that can be
 * clicked. The two wheel tests stay in process: they load one-line scripts with DriveScript.Load
 * and pin down the step that the first test needs for scrolling. Each test writes under the
 * temporary folder with a random suffix, so parallel runs do not collide, and deletes what it
 * wrote in a finally block.
 */
namespace ZV.Desktop.Tests.Catalog;

/// <summary>The house banner from served remote values: at the end of the song list, and it opens its address.</summary>
public class HouseBannerDriveTests
{
    [Fact]
    public void A_served_banner_address_puts_the_house_banner_at_the_end_of_the_list_and_a_click_opens_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-house-banner-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            const string url = "https://zarvex.example/new-songs";
            var remote = Path.Combine(data, "remote-config.json");
            // BannerOrderInList is served as a string; the log check below expects it to come out
            // as 1 and to match order 1.
            File.WriteAllText(remote, "{ \"BannerURL\": \"" + url + "\", \"BannerOrderInList\": \"1\" }");
            // Without the start-up ad, so the script does not depend on whether it comes.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{"ad_network_fill_rate": {"f": 0}}""");
            var script = Path.Combine(data, "banner.drive");
            File.WriteAllLines(script, new[]
            {
                "wait-scene SplashInner 10", "click Accept and play", "wait-scene Menu 30", "click Play", "wait-scene ModeSelection 10",
                "click btnClassic", "wait-scene ClassicMusicSelection 10",
                // At the top of the list the banner is out of sight: nothing to click yet.
                "wait 1", "wheel scrollTracks -40", "wait 1", "click Banner 10", "wait 1", "quit",
            });
            var env = new Dictionary<string, string?> { ["ZV_RemoteConfigUrl"] = new Uri(remote).AbsoluteUri };
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, env, timeoutSeconds: 120);
            // The exit code comes first because a failed step explains a missing log line. The
            // message keeps the last 3000 characters of output, and Math.Max holds the start at 0
            // when there are fewer.
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
            Assert.Contains("GetCountry: BannerURL Remote: " + url, log);
            Assert.Contains("GetCountry: CreateBanner EnableBannerInList True BannerOrderInList 1 == order 1", log);
            // A headless run only logs the address, so this line is the proof that the click
            // arrived.
            Assert.Contains("Open address (no desktop): " + url, log);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The rows fail in turn on missing notches, a missing object, a word instead of a number, NaN,
    /// which double parsing would accept, and 1e9, which is a proper number but still refused.
    /// </summary>
    [Theory]
    [InlineData("wheel scrollTracks")]
    [InlineData("wheel -3")]
    [InlineData("wheel scrollTracks down")]
    [InlineData("wheel scrollTracks NaN")]
    [InlineData("wheel scrollTracks 1e9")]
    public void The_wheel_step_needs_an_object_and_a_number_of_notches(string line)
    {
        var script = Path.Combine(Path.GetTempPath(), "zv-wheel-" + Guid.NewGuid().ToString("N")[..8] + ".drive");
        File.WriteAllText(script, line + "\n");
        try
        {
            var e = Assert.Throws<ZV.Desktop.Cli.DriveScriptException>(() => ZV.Desktop.Cli.DriveScript.Load(script));
            Assert.Contains("wheel", e.Message);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void A_wheel_step_reads_its_object_and_signed_notches()
    {
        var script = Path.Combine(Path.GetTempPath(), "zv-wheel-" + Guid.NewGuid().ToString("N")[..8] + ".drive");
        File.WriteAllText(script, "wheel scrollTracks -12.5\n");
        try
        {
            // Single also shows that the newline at the end of the script adds no second step.
            var step = Assert.Single(ZV.Desktop.Cli.DriveScript.Load(script));
            // The notches travel in the step's Seconds field, sign and fraction included.
            Assert.Equal(("wheel", "scrollTracks", -12.5), (step.Verb, step.Argument, step.Seconds!.Value));
        }
        finally { File.Delete(script); }
    }
}
