/*
 * Runs the internet probe and the analytics recording on a headless host, with a loopback server
 * standing in for the network. xUnit builds a new instance for each test case, so each gets its
 * own server, host and event file. The analytics tests follow one path: set consent in the host's
 * settings, log through a FirebaseManager or straight through the library, then read back the
 * event file with Lines() or search the host's log. Consent has to be set before the first event
 * that a test expects to find.
 */
using System.Text.Json;
using CorvanaCore;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Game.PlayerData;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Native;

public sealed class ProbeAndAnalyticsTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Services are installed before the test body runs, because Library casts whatever Find
    /// returns and needs the analytics library to be registered by then.
    /// </summary>
    public ProbeAndAnalyticsTests() => NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });

    /// <summary>
    /// The library is looked up through the host's world, so it has to be disposed of while the
    /// host is still alive; the host goes last.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        (FacadeHost.Of(_host.World).Find(AnalyticsLibrary.ClassName) as AnalyticsLibrary)?.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(LoopbackServer.Mode.Ok, true)]
    [InlineData(LoopbackServer.Mode.NotFound, false)]
    [InlineData(LoopbackServer.Mode.NeverAnswer, false)]
    [InlineData(LoopbackServer.Mode.CutShort, false)]
    public void The_internet_probe_answers_once_whether_the_address_answered_well(LoopbackServer.Mode mode, bool expected)
    {
        // The answer is registered before the probe starts, so the request cannot arrive at a path
        // the server does not know yet.
        _server.Answer("probe", mode, "ok");
        var bridge = (NativeBridgeFactory.BaseNativeBridge)NativeBridgeFactory.Create();
        bridge.ProbeUrl = _server.Url("probe");
        // A loaded machine may take more than the real second to answer on loopback; only the silent server needs the limit.
        bridge.ProbeTimeout = mode == LoopbackServer.Mode.NeverAnswer ? NativeBridgeFactory.BaseNativeBridge.ProbeTimeoutSeconds : 20f;
        var runner = _host.Add<Canvas>("runner");
        var answers = new List<bool>();
        bridge.IsInternetRecheable(runner, answers.Add);
        Assert.True(_host.WaitFor(() => answers.Count > 0, realSeconds: 30));
        // Three more frames give a second callback the chance to show up. Comparing with a
        // one-element array then fails on a repeated answer as well as on a wrong one.
        _host.Frames(3);
        Assert.Equal(new[] { expected }, answers);
    }

    /// <summary>
    /// Both calls add to the same list, so the comparison after three frames demands exactly one
    /// false from each: a missing answer, a repeated one or a true would fail it.
    /// </summary>
    [Fact]
    public void The_probe_without_an_address_or_a_runner_answers_false()
    {
        var bridge = new NativeBridgeFactory.EditorNativeBridge { ProbeUrl = "" };
        var answers = new List<bool>();
        bridge.IsInternetRecheable(_host.Add<Canvas>("runner"), answers.Add);
        var dead = _host.Add<Canvas>("dead");
        dead.GameObject.SetActive(false);
        bridge.IsInternetRecheable(dead, answers.Add);
        _host.Frames(3);
        Assert.Equal(new[] { false, false }, answers);
    }

    private AnalyticsLibrary Library => (AnalyticsLibrary)FacadeHost.Of(_host.World).Find(AnalyticsLibrary.ClassName)!;

    /// <summary>
    /// Reads back what was recorded, one JSON object per line in file order. A missing file counts
    /// as no events, which lets tests use Assert.Empty whether or not the file was created.
    /// </summary>
    private List<JsonElement> Lines()
    {
        var path = Path.Combine(_host.DataPath, AnalyticsLibrary.FileName);
        if (!File.Exists(path)) return new();
        // Sharing for writing as well as reading lets this open succeed while the library may
        // still hold the file open to append.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        // Dropping empty entries discards the piece after the last newline. Clone detaches each
        // element from its JsonDocument, so it stays usable after the document is gone.
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Builds a manager over in-memory save data. The first-run flag is set before Initialize so
    /// that the manager sees it from its start, and the save and session are returned because the
    /// manager's counters are read from them.
    /// </summary>
    private (FirebaseManager manager, MemorySaveData save, Session session) Manager(bool firstRun)
    {
        var save = new MemorySaveData();
        save.PlayerValues.firstRun = firstRun;
        var session = _host.Add<Session>();
        var m = new FirebaseManager();
        m.Construct(save, session, new KeyEchoLocalization(), new HeadlessNativeBridge(), null!, new SilentSoundFx(), new SceneFlowManager(), null!);
        m.Initialize();
        return (m, save, session);
    }

    /// <summary>
    /// Events logged without consent are dropped, not queued: once the region setting allows
    /// recording, the file holds only the line from LogScore and nothing from the earlier
    /// LogStartLevel.
    /// </summary>
    [Fact]
    public void Nothing_is_recorded_before_consent()
    {
        var (m, _, _) = Manager(firstRun: true);
        m.LogStartLevel();
        Assert.Empty(Lines());
        Assert.True(_host.LogContains("Analytics: no consent yet"));
        _host.World.Settings.SetInt("GDPR_is_eu", 0); // outside the consent region: counted without a prompt
        m.LogScore();
        Assert.Single(Lines());
    }

    /// <summary>
    /// The level in each event is the number of songs finished before it. The first win reports 0
    /// and raises the count to 1, the second reports 1 and raises it to 2, and the loss then
    /// reports 2 without raising it. Each win saves once, hence two saves, and only the first is
    /// preceded by tutorial_complete.
    /// </summary>
    [Fact]
    public void Won_songs_count_up_the_level_and_the_first_one_ends_the_tutorial()
    {
        _host.World.Settings.SetInt("GDPR_Accepted", 1);
        var (m, save, session) = Manager(firstRun: true);
        session.Data.gameType = GameTypes.Local;
        m.LogStartLevel();
        m.LogEndLevel();
        m.LogEndLevel();
        m.LogLevelLose();
        m.LogEarnCurrency(25);
        m.LogCustomEvent("TrackDownloadError", "code", "s01");

        Assert.Equal(2, save.PlayerValues.songsFinished);
        Assert.Equal(2, session.Data.songsFinishedOnSession);
        Assert.Equal(2, save.SaveCount);
        var lines = Lines();
        // GetRawText keeps the JSON exactly as written, so parameter order and number format are
        // part of the comparison, as is the order of events.
        string Show(JsonElement e) => e.GetProperty("source").GetString() + ":" + e.GetProperty("event").GetString() + " " + e.GetProperty("params").GetRawText();
        Assert.Equal(new[]
        {
            "analytics:tutorial_begin {}",
            "engine:LocalSongInit {}",
            """analytics:select_content {"item_id":"idLocalSong","item_name":"","content_type":"local_song"}""",
            """analytics:level_start {"level":0}""",
            "analytics:tutorial_complete {}",
            """analytics:level_end {"level":0}""",
            """analytics:level_end {"level":1}""",
            "engine:LevelLose {}",
            """analytics:level_lose {"level":2}""",
            """analytics:earn_virtual_currency {"virtual_currency_name":"coins","value":25}""",
            """analytics:TrackDownloadError {"code":"s01"}""",
        }, lines.Select(Show));
    }

    /// <summary>
    /// Consent is given so that the event is not dropped for lack of it, and the link is in place
    /// before the first event, when the library meets the file.
    /// </summary>
    [Fact]
    public void A_link_planted_as_the_event_file_is_not_written_through()
    {
        _host.World.Settings.SetInt("GDPR_Accepted", 1);
        var elsewhere = Path.Combine(_host.DataPath, "elsewhere", "victim.txt");
        File.CreateSymbolicLink(Path.Combine(_host.DataPath, AnalyticsLibrary.FileName), elsewhere);
        Library.LogTutorialBegin();
        Assert.False(File.Exists(elsewhere));
        Assert.True(_host.LogContains("the event file is a link", isError: true));
    }

    [Fact]
    public void A_fifo_planted_as_the_event_file_is_moved_aside_and_events_go_on()
    {
        _host.World.Settings.SetInt("GDPR_Accepted", 1);
        var path = Path.Combine(_host.DataPath, AnalyticsLibrary.FileName);
        // mkfifo does not create parent folders, so the data folder must exist first.
        Directory.CreateDirectory(_host.DataPath);
        Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExitAndCode());
        // Appending to a FIFO waits for a reader: on its own thread, so a hang fails the test instead of the run.
        var write = Task.Run(() => Library.LogTutorialBegin());
        if (!write.Wait(TimeSpan.FromSeconds(5)))
        {
            // A reader lets the blocked writer go, so the failure does not hang the whole run.
            using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read)) write.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail("writing an event to a FIFO hangs until someone reads it");
        }
        Assert.True(_host.LogContains("the event file was not a plain file, moved aside", isError: true));
        Assert.Single(Lines());
    }

    /// <summary>
    /// Consent is given here too, so the empty event file comes from the editor variant and not
    /// from the consent check. The variant is switched on before the manager is built.
    /// </summary>
    [Fact]
    public void Editor_analytics_writes_the_log_lines_and_no_file()
    {
        FacadeHost.Of(_host.World).EditorVariants = true;
        _host.World.Settings.SetInt("GDPR_Accepted", 1);
        var (m, _, _) = Manager(firstRun: false);
        m.LogEndLevel();
        m.LogSpendCurrency(10);
        m.LogCustomEvent("Rate45");
        Assert.True(_host.LogContains("Log Level Ended: 0") && _host.LogContains("Log Spend Currency: coins 10") && _host.LogContains("Log Custom Event: Rate45"));
        Assert.Empty(Lines());
    }

    [Fact]
    public void The_collector_receives_the_recorded_events()
    {
        _host.World.Settings.SetInt("GDPR_Accepted", 1);
        _server.Answer("collect", LoopbackServer.Mode.Ok);
        Library.CollectorUrl = _server.Url("collect");
        // A loaded machine may take longer than the real limit to answer on loopback, and a send that times out
        // drops its events by design.
        Library.CollectorTimeoutSeconds = 60f;
        Library.LogLevelStart(4);
        Library.LogUnlockAchievement("achievement_rookie");
        // Waits for the later of the two events. The bodies are joined because the events may come
        // in one request or in several, and the list is locked because the server can add to it
        // while the test reads.
        Assert.True(_host.WaitFor(() =>
        {
            lock (_server.Received) return string.Concat(_server.Received.Select(r => r.body)).Contains("achievement_rookie");
        }, realSeconds: 90), "the collector did not receive the second event");
        lock (_server.Received) Assert.Contains("\"level_start\"", string.Concat(_server.Received.Select(r => r.body)));
        // Sending does not take events out of the local file: both lines are still there after
        // delivery.
        Assert.Equal(2, Lines().Count);
    }
}
