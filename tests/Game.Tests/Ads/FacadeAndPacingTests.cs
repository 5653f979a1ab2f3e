/*
 * Covers the parts beneath the ads service: the editor facade, the callback proxies that are
 * called by method name, and the play-count pacing. The facade and proxies are called directly,
 * with counters in the callbacks. Pacing tests feed play counts to an AdsIntervalController and
 * read back both its flag and the due count it keeps in the world's settings. Those two stored
 * values are its whole memory between runs, so one test closes a host and opens another on the
 * same folder.
 */
using CorvanaCore;
using ZV.Game.Ads;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Ads;

public class FacadeAndPacingTests
{
    [Fact]
    public void Editor_facade_tracks_loaded_ids_and_reports_fifty_pixel_banners()
    {
        using var host = new HeadlessHost();
        host.World.ScreenWidth = 720;
        host.World.ScreenHeight = 1280;
        var f = new AdsFacade.AdsEditorFacade();
        bool? loaded = null;
        f.IsInterstitialLoaded("a", v => loaded = v);
        Assert.False(loaded);
        // A null callback is allowed for the loaded answer, and the load takes effect inside the
        // call, so the next query already sees it.
        f.LoadInterstitial("a", null, () => Assert.Fail("the editor never fails a load"));
        f.IsInterstitialLoaded("a", v => loaded = v);
        Assert.True(loaded);
        int continued = 0;
        f.ShowInterstitial("a", () => continued++);
        // Showing uses up the load, so a second show needs a new one.
        f.IsInterstitialLoaded("a", v => loaded = v);
        Assert.False(loaded);
        Assert.Equal(1, continued);

        // Two loads and one show leave one load standing.
        f.LoadRewarded("r", null, null);
        // Loads are counted per id rather than kept as a yes or no: 2 loads less 1 show leaves 1,
        // and the ad still reads as loaded.
        f.LoadRewarded("r", null, null);
        int earned = 0, declined = 0;
        f.ShowRewarded("r", () => earned++, () => declined++);
        f.IsRewardedLoaded("r", v => loaded = v);
        Assert.True(loaded);
        Assert.Equal((1, 0), (earned, declined));

        (string id, int w, int h, int sw, int sh)? banner = null;
        // The handler must be attached first, because the banner answer is raised inside
        // CreateBanner. Its width is the full screen width, 720, and its height 50.
        f.Events.onBannerCreatedEvent += (id, w, h, sw, sh) => banner = (id, w, h, sw, sh);
        f.CreateBanner("b", false);
        Assert.Equal(("b", 720, 50, 720, 1280), banner);
    }

    [Fact]
    public void Show_proxies_ignore_the_callbacks_they_were_not_built_with_and_calls_by_name_reach_them()
    {
        using var host = new HeadlessHost();
        int earned = 0, declined = 0, cont = 0;
        // The constructor used decides which calls count. The two-callback proxy drops
        // OnContinueWithFlow and the one-callback proxy drops OnRewardedEarned, which gives (0, 1,
        // 1).
        var rewarded = new AdCallbackShow(() => earned++, () => declined++);
        rewarded.Invoke("OnContinueWithFlow");
        rewarded.Invoke("OnRewardedDeclined");
        var plain = new AdCallbackShow(() => cont++);
        plain.Invoke("OnRewardedEarned");
        plain.Invoke("OnContinueWithFlow");
        Assert.Equal((0, 1, 1), (earned, declined, cont));

        var events = new AdsFacadeEvents();
        (string, int, int, int, int)? seen = null;
        events.onBannerCreatedEvent += (a, b, c, d, e) => seen = (a, b, c, d, e);
        // Calls by name convert their arguments: the long 2L arrives as an int. An unknown name is
        // logged as an error and does not throw.
        events.Invoke("onBannerCreated", "x", 1, 2L, 3, 4);
        Assert.Equal(("x", 1, 2, 3, 4), seen);
        events.Invoke("onNoSuchThing");
        Assert.True(host.Log.Contains("has no method onNoSuchThing", isError: true));
        Assert.True(host.Log.Contains("AdsFacadeEvents onBannerCreated(String x, int 1, int 2, int 3, int 4)"));
    }

    /// <summary>
    /// A check is due when plays + 1 reaches the due count, or the interval itself if none is
    /// stored; the next due count is then plays + 1 + interval. With interval 3, plays 2 gives 3
    /// and stores 6, and plays 5 gives 6 and stores 9. Interval 0 is due on every check. The -1
    /// entries mean nothing has been stored yet.
    /// </summary>
    public static TheoryData<int, int[], bool[], int[]> Thresholds => new()
    {
        // interval, play counts checked in turn, flag after each, stored due count after each
        { 3, new[] { 0, 1, 2, 3, 4, 5 }, new[] { false, false, true, true, true, true }, new[] { -1, -1, 6, 6, 6, 9 } },
        { 0, new[] { 0, 1, 7 }, new[] { true, true, true }, new[] { 1, 2, 8 } },
        { 1, new[] { 0, 1 }, new[] { true, true }, new[] { 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Due_check_raises_the_flag_at_the_thresholds(int interval, int[] plays, bool[] flags, int[] due)
    {
        using var host = new HeadlessHost();
        var remote = host.World.CreateObject("r").AddComponent<TableRemote>();
        remote.Values["inter_interval"] = interval.ToString();
        var c = new AdsIntervalController(remote, host.World.Settings);
        Assert.False(c.IsAdActiveToShow("inter_interval"));
        for (int i = 0; i < plays.Length; i++)
        {
            c.CheckAndActivateAdWithInterval(plays[i], "inter_interval");
            Assert.Equal(flags[i], c.IsAdActiveToShow("inter_interval"));
            Assert.Equal(due[i], host.World.Settings.GetInt("NEXT_INTER_INTERVAL_SHOW", -1));
            // Showing an ad lowers the flag only when one is shown; the test lowers nothing here.
        }
    }

    [Fact]
    public void Pacing_survives_restarts_follows_remote_changes_and_counts_only_a_flag_of_one()
    {
        // A fresh folder for each run keeps stored pacing from leaking between runs; the finally
        // block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "zv-ads-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                var remote = host.World.CreateObject("r").AddComponent<TableRemote>();
                var c = new AdsIntervalController(remote, host.World.Settings);
                c.CheckAndActivateAdWithInterval(2, "inter_interval"); // due, next at 6
                // The method returns an enumerator, so calling it does nothing until the first
                // MoveNext, which lowers the flag.
                var lower = c.Co_SetAdShown("inter_interval");
                lower.MoveNext(); // the work is done when the task starts
                Assert.False(c.IsAdActiveToShow("inter_interval"));
                // A new interval takes effect when the stored due count is next reached, not at
                // once: the count stays at 6 until plays 5, then becomes 6 + 10 = 16.
                remote.Values["inter_interval"] = "10";
                c.CheckAndActivateAdWithInterval(4, "inter_interval"); // 5 < 6: nothing, due count not recomputed
                Assert.Equal(6, host.World.Settings.GetInt("NEXT_INTER_INTERVAL_SHOW"));
                c.CheckAndActivateAdWithInterval(5, "inter_interval"); // 6: due, next at 16
                Assert.Equal(16, host.World.Settings.GetInt("NEXT_INTER_INTERVAL_SHOW"));
                // Any stored value other than 1 must read as not due, so 2 serves as the odd case.
                host.World.Settings.SetInt("IS_INTER_REWARDED_INTERVAL_ACTIVE", 2);
                Assert.False(c.IsAdActiveToShow("inter_rewarded_interval"));
                // The settings must be on disk before this host closes, as the next one reads them
                // from the same folder.
                host.World.Settings.Save();
            }
            using (var host = new HeadlessHost(dir))
            {
                var remote = host.World.CreateObject("r").AddComponent<TableRemote>();
                var c = new AdsIntervalController(remote, host.World.Settings);
                // The flag raised at plays 5 was never lowered, so the ad is still due after the
                // restart.
                Assert.True(c.IsAdActiveToShow("inter_interval"));
                Assert.Equal(16, host.World.Settings.GetInt("NEXT_INTER_INTERVAL_SHOW"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Plays 10 reaches the stored 5, and 11 + int.MaxValue would wrap to a negative due count that
    /// every later check would pass. The sum is held at int.MaxValue instead.
    /// </summary>
    [Fact]
    public void A_huge_remote_interval_does_not_wrap_the_due_count()
    {
        using var host = new HeadlessHost();
        var remote = host.World.CreateObject("r").AddComponent<TableRemote>();
        remote.Values["inter_interval"] = int.MaxValue.ToString();
        var c = new AdsIntervalController(remote, host.World.Settings);
        host.World.Settings.SetInt("NEXT_INTER_INTERVAL_SHOW", 5);
        c.CheckAndActivateAdWithInterval(10, "inter_interval");
        Assert.Equal(int.MaxValue, host.World.Settings.GetInt("NEXT_INTER_INTERVAL_SHOW"));
        // Lowering the flag by hand lets the next check show whether it rises again; 12 is far
        // below the capped count, so it must stay down.
        host.World.Settings.SetInt("IS_INTER_INTERVAL_ACTIVE", 0);
        c.CheckAndActivateAdWithInterval(11, "inter_interval");
        Assert.False(c.IsAdActiveToShow("inter_interval"));
    }
}
