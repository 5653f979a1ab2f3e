/*
 * Starts the remote configuration on a headless host with a chosen address and checks which values
 * the game sees afterwards: served ones, ones kept from an earlier start, or built-in defaults.
 * Start() does the wiring in the order the component needs: install services, set address and
 * timeout, construct, attach analytics, initialize. The fetch then runs in the background and
 * tests pump the host until IsLoaded turns true, which happens after a failure too, so the logged
 * result tells success from failure. All hosts of one test share a data folder, and that is how
 * values survive from one start to the next.
 */
using CorvanaCore;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Native;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The random suffix keeps test cases apart, while starts within one test share the folder and
    /// so the kept values.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "zv-remote-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        _server.Dispose();
        // A test may end without the folder ever existing; DirectoryNotFoundException is an
        // IOException, so that case is swallowed here too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Records only events logged by name alone. The other calls, including the overload with a
    /// parameter, do nothing and leave no trace in Custom.
    /// </summary>
    private sealed class Events : IFirebaseManager
    {
        public readonly List<string> Custom = new();
        public void LogCustomEvent(string eventName) => Custom.Add(eventName);
        public void LogStartLevel() { }
        public void LogEndLevel() { }
        public void LogRestartLevel() { }
        public void LogLevelLose() { }
        public void LogScore() { }
        public void LogUnlockAchievement(string code) { }
        public void LogEarnCurrency(double value) { }
        public void LogSpendCurrency(double value) { }
        public void LogCustomEvent(string eventName, string paramName, string paramValue) { }
    }

    /// <summary>One start of the game: the remote values fetched from <paramref name="path"/> of the loopback server.</summary>
    private (RemoteConfig remote, Events events, HeadlessHost host) Start(string path, bool editor = false, float timeout = 20f)
    {
        // The caller owns the returned host and has to dispose of it, as the tests do with a using
        // block.
        var host = new HeadlessHost(_data);
        NativeServicesInstaller.InstallHost(host.World, new NativeServicesOptions { EditorServices = editor, Overlay = false });
        var lib = (RemoteConfigLibrary)FacadeHost.Of(host.World).Find(RemoteConfigLibrary.ClassName)!;
        // Address and timeout must be set before Initialize, which starts the fetch with them.
        lib.Url = _server.Url(path);
        lib.TimeoutSeconds = timeout;
        var events = new Events();
        var manager = new AsyncManager();
        var remote = host.CreateObject("RemoteConfig").AddComponent<RemoteConfig>();
        remote.Construct(manager);
        remote.UseAnalytics(events);
        // Construct must register the component with the manager exactly once; a second
        // registration would fail Assert.Single.
        Assert.Same(remote, Assert.Single(manager.Components));
        remote.Initialize();
        return (remote, events, host);
    }

    /// <summary>
    /// Two starts over one data folder. The first stores what was served; the second gets a 404 and
    /// must still answer 7 from the kept values, not the default 3.
    /// </summary>
    [Fact]
    public void Served_values_override_the_defaults_and_stand_at_the_next_start_when_the_server_is_gone()
    {
        _server.Answer("rc.json", LoopbackServer.Mode.Ok,
            """{"inter_interval": 7, "less_intrusive_ads": true, "check_corvana": "served", "daily_notification": "true"}""");
        var (remote, events, host) = Start("rc.json");
        using (host)
        {
            // The fetch does not finish inside Initialize, so the component must not claim to be
            // loaded yet.
            Assert.False(remote.IsLoaded);
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            Assert.Equal(7, remote.GetLongValue("inter_interval"));
            Assert.True(remote.GetBooleanValue("less_intrusive_ads"));
            Assert.Equal(4, remote.GetLongValue("inter_rewarded_interval")); // not served: the default
            Assert.True(host.LogContains("remote config check_corvana: served"));
            Assert.True(host.LogContains("remote_config loaded, result: True"));
            // The served daily_notification value leads to this one event, although it came as the
            // string "true" and not as a JSON boolean.
            Assert.Equal(new[] { "daily_notified" }, events.Custom);
        }

        _server.Answer("rc.json", LoopbackServer.Mode.NotFound);
        var (again, events2, host2) = Start("rc.json");
        using (host2)
        {
            Assert.True(host2.WaitFor(() => again.IsLoaded, realSeconds: 30));
            // The fetch itself is reported as failed even though kept values are in use, so this
            // result says nothing about where the values came from.
            Assert.True(host2.LogContains("remote_config loaded, result: False"));
            Assert.Equal(7, again.GetLongValue("inter_interval"));
            // The kept daily_notification has the same effect as a served one: the second start
            // logs its event again.
            Assert.Single(events2.Custom);
        }
    }

    /// <summary>
    /// Covers no answer, a broken transfer and bodies that arrive whole but are unusable: cut-off
    /// JSON, an array in place of an object, and a nested object as a value. Three of them carry a
    /// readable 9 for inter_interval, and none of it may leak through: the answer stays 3.
    /// </summary>
    [Theory]
    [InlineData(LoopbackServer.Mode.NotFound, "")]
    [InlineData(LoopbackServer.Mode.NeverAnswer, "")]
    [InlineData(LoopbackServer.Mode.CutShort, """{"inter_interval": 9, "less_intrusive""")]
    [InlineData(LoopbackServer.Mode.Ok, """{"inter_interval": 9, "less_intrusive""")]
    [InlineData(LoopbackServer.Mode.Ok, """["inter_interval", 9]""")]
    [InlineData(LoopbackServer.Mode.Ok, """{"inter_interval": {"nested": 9}}""")]
    public void A_failed_fetch_still_reports_loaded_with_the_defaults(LoopbackServer.Mode mode, string body)
    {
        _server.Answer("bad.json", mode, body);
        // The short timeout keeps the silent server's case brief; with Start's usual 20 seconds it
        // would wait that long.
        var (remote, events, host) = Start("bad.json", timeout: 0.3f);
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            Assert.True(host.LogContains("remote_config loaded, result: False"));
            Assert.True(host.LogContains("RemoteConfigFacadeEvents onRemoteValuesUpdated areDefault:True"));
            Assert.Equal(3, remote.GetLongValue("inter_interval"));
            Assert.False(remote.GetBooleanValue("less_intrusive_ads"));
            Assert.Empty(events.Custom);
            // A failed fetch must leave no cache file, or the next start would take its content
            // for good values.
            Assert.False(File.Exists(Path.Combine(_data, RemoteConfigLibrary.CacheFileName)));
        }
    }

    [Theory]
    [InlineData(LoopbackServer.Mode.GzipBomb)]
    [InlineData(LoopbackServer.Mode.Endless)]
    [InlineData(LoopbackServer.Mode.RedirectToFile)]
    public void An_answer_too_large_to_read_is_refused_while_it_arrives(LoopbackServer.Mode mode)
    {
        _server.Answer("huge.json", mode);
        // The clock starts before the host does, so the measured time includes the host's own
        // start.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (remote, _, host) = Start("huge.json");
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            // Ten seconds is well under the 20-second timeout that Start sets, so passing means
            // the answer was given up for another reason than running out of time.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{clock.Elapsed.TotalSeconds:F1} s to give up");
            Assert.True(host.LogContains("remote_config loaded, result: False"));
            // The redirect case is also refused, but no size message is asserted for it.
            if (mode != LoopbackServer.Mode.RedirectToFile)
                Assert.True(host.LogContains("larger than " + RemoteConfigLibrary.MaxBodyBytes + " bytes", isError: true));
            Assert.Equal(3, remote.GetLongValue("inter_interval"));
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("big")]
    public void A_local_values_file_that_is_no_file_or_too_large_gives_the_defaults_at_once(string plant)
    {
        // This folder lies beside the data folder, not in it, so Dispose does not remove it and
        // the finally block below has to.
        var dir = Path.Combine(_data + "-store");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, RemoteConfigLibrary.StoreFileName);
        // Three kinds of plant: a FIFO, a plain file stretched to 1 << 30 = 1,073,741,824 bytes
        // without writing any content, and otherwise a symbolic link to the device named by the
        // test data.
        if (plant == "fifo") Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExitAndCode());
        else if (plant == "big") { using var f = File.Create(file); f.SetLength(1L << 30); }
        else File.CreateSymbolicLink(file, plant);
        try
        {
            var host = new HeadlessHost(_data);
            NativeServicesInstaller.InstallHost(host.World, new NativeServicesOptions { Overlay = false });
            var lib = (RemoteConfigLibrary)FacadeHost.Of(host.World).Find(RemoteConfigLibrary.ClassName)!;
            // The wiring is repeated here because Start only builds loopback addresses, while this
            // case needs a file address.
            lib.Url = new Uri(file).AbsoluteUri;
            var remote = host.CreateObject("RemoteConfig").AddComponent<RemoteConfig>();
            remote.Construct(new AsyncManager());
            remote.UseAnalytics(new Events());
            var clock = System.Diagnostics.Stopwatch.StartNew();
            remote.Initialize();
            using (host)
            {
                Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
                // Unguarded, these files hung the start for 90 s and more; the margin over the 5 s limit is for a
                // loaded machine, where the host's own start already takes seconds.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"{clock.Elapsed.TotalSeconds:F1} s");
                Assert.True(host.LogContains("remote_config loaded, result: False"));
                Assert.Equal(3, remote.GetLongValue("inter_interval"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The FIFO stands where the cache file belongs and is planted before the start. With the
    /// server answering 404 there is nothing else to fall back on, so the value must be the default
    /// 3.
    /// </summary>
    [Fact]
    public void A_fifo_planted_as_the_kept_values_is_ignored_instead_of_hanging_the_start()
    {
        Directory.CreateDirectory(_data);
        var fifo = Path.Combine(_data, RemoteConfigLibrary.CacheFileName);
        Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExitAndCode());
        _server.Answer("gone.json", LoopbackServer.Mode.NotFound);
        var (remote, _, host) = Start("gone.json", timeout: 0.3f);
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            Assert.True(host.LogContains("the kept values cannot be read"));
            Assert.Equal(3, remote.GetLongValue("inter_interval"));
        }
    }

    /// <summary>
    /// Each value is judged alone, so one misfit does not spoil the rest. "often" is no number and
    /// gives the default 3 with an error in the log, "yes" is not taken as true, and 2.0 has no
    /// fraction and is accepted as 2.
    /// </summary>
    [Fact]
    public void A_served_value_of_the_wrong_kind_answers_the_default_not_zero()
    {
        _server.Answer("odd.json", LoopbackServer.Mode.Ok, """{"inter_interval": "often", "less_intrusive_ads": "yes", "no_video_ads_before_x_songs": 2.0}""");
        var (remote, _, host) = Start("odd.json");
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            Assert.Equal(3, remote.GetLongValue("inter_interval"));
            Assert.False(remote.GetBooleanValue("less_intrusive_ads"));
            Assert.Equal(2, remote.GetLongValue("no_video_ads_before_x_songs"));
            Assert.True(host.LogContains("the value of inter_interval ('often') does not fit", isError: true));
        }
    }

    /// <summary>
    /// After the first song the count is 0 + 1 = 1. With the served interval 1 the remainder of 1 /
    /// 1 is 0 and the ad is due; with the default 3 the remainder of 1 / 3 is 1 and it is not. The
    /// log line shows that same sum. The interval is served as a string, so numeric strings must be
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_served_interval_paces_the_interstitial_and_the_log_names_it(bool serve, bool dueAfterFirstSong)
    {
        _server.Answer("pace.json", serve ? LoopbackServer.Mode.Ok : LoopbackServer.Mode.NotFound, """{"inter_interval": "1"}""");
        var (remote, _, host) = Start("pace.json");
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            var pacing = new ZV.Game.Ads.AdsIntervalController(remote, host.World.Settings);
            pacing.CheckAndActivateAdWithInterval(0, "inter_interval");
            Assert.Equal(dueAfterFirstSong, pacing.IsAdActiveToShow("inter_interval"));
            Assert.True(host.LogContains(serve ? "Interval type: inter_interval 1 / 1 = 0" : "Interval type: inter_interval 1 / 3 = 1"));
        }
    }

    /// <summary>
    /// The first and last cases lie one step outside the int range, the second is the largest long.
    /// Casting them would give -2147483648, -1 and 2147483647, each far from the value served;
    /// holding them at the nearest end keeps sign and size sensible.
    /// </summary>
    [Theory]
    [InlineData("2147483648", 2147483647)]
    [InlineData("9223372036854775807", 2147483647)]
    [InlineData("-2147483649", -2147483648)]
    public void An_interval_beyond_32_bits_is_held_at_the_end_of_the_range_never_wrapped(string served, int expected)
    {
        _server.Answer("wide.json", LoopbackServer.Mode.Ok, "{\"inter_interval\": " + served + "}");
        var (remote, _, host) = Start("wide.json");
        using (host)
        {
            Assert.True(host.WaitFor(() => remote.IsLoaded, realSeconds: 30));
            Assert.Equal(expected, ZV.Game.Ads.AdsRemote.Int(remote, "inter_interval"));
            Assert.True(host.LogContains("inter_interval = " + served + " is out of range", isError: true));
            // Five songs in: no interstitial is due (a wrapped, negative interval made one due after every song).
            var pacing = new ZV.Game.Ads.AdsIntervalController(remote, host.World.Settings);
            // Only the upper end is paced. Counts 1 to 5 leave a remainder against 2147483647, so
            // no ad comes due; for the negative end the test stops at the held value.
            if (expected > 0)
                for (int played = 0; played < 5; played++)
                {
                    pacing.CheckAndActivateAdWithInterval(played, "inter_interval");
                    Assert.False(pacing.IsAdActiveToShow("inter_interval"), $"due after song {played + 1}");
                }
        }
    }

    /// <summary>
    /// No answer is registered for this path because none should be asked for: the values are ready
    /// when Initialize returns and the server has received no request.
    /// </summary>
    [Fact]
    public void Editor_values_are_the_defaults_and_load_at_once()
    {
        var (remote, events, host) = Start("unused.json", editor: true);
        using (host)
        {
            Assert.True(remote.IsLoaded);
            Assert.Equal(3, remote.GetLongValue("inter_interval"));
            Assert.False(remote.GetBooleanValue("less_intrusive_ads"));
            Assert.Equal("zv2_local_value", remote.GetStringValue("check_corvana"));
            Assert.Empty(_server.Received);
            Assert.Empty(events.Custom);
        }
    }

    [Fact]
    public void Values_updated_before_the_fetch_ends_are_logged_without_loading()
    {
        using var host = new HeadlessHost(_data);
        NativeServicesInstaller.InstallHost(host.World, new NativeServicesOptions { Overlay = false });
        var remote = host.CreateObject("RemoteConfig").AddComponent<RemoteConfig>();
        // Construct also has to accept a null manager, since nothing here waits for the component
        // through one.
        remote.Construct(null);
        var facade = remote.Facade!;
        // Subscribe without fetching: hand the callbacks to the component, then play the library's first call.
        ((FacadeHost.Of(host.World).Find(RemoteConfigLibrary.ClassName) as RemoteConfigLibrary)!).Url = "";
        remote.Init();
        host.Frame();
        // Init and the frame have already written log lines. Clearing them makes sure the lines
        // checked below come from the callback invoked by hand.
        host.World.Log.ClearRecent();
        // Reset so that the last assertion can show that the values-updated callback leaves
        // IsLoaded alone; finishing the load is a separate step.
        remote.IsLoaded = false;
        facade.Events.onRemoteValuesUpdated(true);
        Assert.True(host.LogContains("remote config check_corvana: zv2_local_value"));
        Assert.True(host.LogContains("remote config less_intrusive_ads: false"));
        Assert.False(remote.IsLoaded);
    }

    /// <summary>
    /// A root with or without a trailing slash must give the same address, with no doubled or
    /// missing slash, and a local folder path becomes a file address.
    /// </summary>
    [Fact]
    public void The_default_address_is_remote_config_json_at_the_content_root()
    {
        Assert.Equal("https://cdn.example/zv/remote-config.json", RemoteConfigLibrary.DefaultUrl("https://cdn.example/zv/"));
        Assert.Equal("https://cdn.example/zv/remote-config.json", RemoteConfigLibrary.DefaultUrl("https://cdn.example/zv"));
        Assert.Equal(new Uri("/srv/content/remote-config.json").AbsoluteUri, RemoteConfigLibrary.DefaultUrl("/srv/content"));
        Assert.Equal("", RemoteConfigLibrary.DefaultUrl(null));
        // The shipped file holds exactly the built-in keys.
        var shipped = RemoteConfigLibrary.Parse(File.ReadAllBytes(Path.Combine(NativeServicesInstaller.FindContentFolder()!, "remote-config.json")));
        // Keys are compared, values are not. Adding or removing a built-in default therefore means
        // changing the shipped remote-config.json as well, or this fails.
        Assert.Equal(RemoteValues.GetDefaultDictionary().Keys, shipped.Keys);
    }
}

/// <summary>
/// Shared by the tests that run mkfifo. ExitCode can only be read once the process has ended, so
/// the wait comes first; it has no time limit, which suits only commands that end by themselves.
/// </summary>
internal static class ProcessExit
{
    public static int WaitForExitAndCode(this System.Diagnostics.Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}
