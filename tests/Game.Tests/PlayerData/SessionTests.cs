/*
 * Covers the session's loading, the Orwel metrics log and the switch of graphics settings, each on
 * a headless host. The session test steps frames by hand to show that loading waits for remote
 * configuration. The metrics test fixes the clock and sets each counter, so the log can be
 * compared line by line.
 */
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.PlayerData;

public class SessionTests
{
    private sealed class Remote : RemoteConfig
    {
        /// <summary>
        /// The tests flip this field to choose the answer for one key; other keys give false.
        /// </summary>
        public bool LessIntrusive;
        public override bool GetBooleanValue(string key) => key == "less_intrusive_ads" && LessIntrusive;
    }

    [Fact]
    public void Session_registers_once_and_reports_loaded_only_after_remote_configuration()
    {
        using var host = new HeadlessHost();
        var remote = host.Add<Remote>();
        remote.LessIntrusive = true;
        var manager = new AsyncManager();
        var session = host.Add<Session>();
        session.m_sessionData.lastSkinLoaded = 3;
        session.Construct(manager, remote);
        // The manager was already passed to Construct and is passed again here, yet its Components
        // must hold the session only once.
        session.AddMeToTheManager(manager);
        var raised = new List<IAsyncComponent>();
        session.OnLoaded += raised.Add;

        session.Initialize();
        // Remote configuration has not reported loaded yet, so these frames must leave the session
        // waiting, with no OnLoaded raised.
        host.Frames(5);

        Assert.Same(session, Assert.Single(manager.Components));
        Assert.Equal("SessionData", ((IAsyncComponent)session).Name);
        Assert.True(host.LogContains("SessionData initialized LastSkinLoaded: 3"));
        // The log line above shows 3 while the data now shows -1, so the old value has to be
        // logged before it is reset.
        Assert.Equal(-1, session.Data.lastSkinLoaded);
        Assert.False(session.IsLoaded);
        Assert.Empty(raised);

        remote.IsLoaded = true;
        // Loading completes in later frames, not at the moment the flag changes, so the host has
        // to step before the checks.
        host.Frames(3);
        Assert.True(session.IsLoaded);
        Assert.True(session.Data.experimentLessAds);
        Assert.Same(session, Assert.Single(raised));
        Assert.Same(host.World.Scenes.DontDestroyScene, session.GameObject.Scene);
    }

    [Fact]
    public void Orwel_writes_the_counters_in_order()
    {
        using var dir = new TempDir();
        using var rig = new SaveRig(dir.Path, sealedFile: false);
        var now = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        var save = rig.Start(now);
        var pv = save.PlayerValues;
        (pv.todaySessions, pv.totalSessions, pv.daysWithSessions, pv.songsFinished, pv.playCounter) = (2, 9, 4, 6, 11);
        // 26 hours and 5 seconds before 10:00:00 is 07:59:55 on the previous day. The session time
        // is therefore 1 day, 2 hours and 5 seconds, which the log prints as 1.02:00:05.
        pv.LastRunDate = now.AddHours(-26).AddSeconds(-5);
        var data = rig.Session.Data;
        (data.songsFinishedOnSession, data.songsStartedOnSession, data.timeElapsedFromLastSession) = (1, 3, TimeSpan.FromDays(2));
        var orwel = new Orwel { UtcNow = () => now };
        ((BaseObject)orwel).Construct(save, rig.Session, rig.Localization, rig.Bridge, rig.Config, null!, null!, null!);
        // Drops messages logged during set-up, because the comparison below covers the whole
        // recent log, in order.
        rig.Host.Log.ClearRecent();

        Assert.Equal(new TimeSpan(1, 2, 0, 5), orwel.CurrentSessionTime());
        orwel.LogMetrics();

        Assert.Equal(new[]
        {
            "LastRunDate 12/22/2026 07:59:55", "TodaySessions 2", "TotalSessions 9", "daysWithSessions 4", "songsFinished 6",
            "playCounter 11", "songsFinishedOnSession 1", "songsStartedOnSession 3", "daysElapsedFromLastSession 2.00:00:00",
            "CurrentSessionTime 1.02:00:05",
        }, rig.Host.Log.Recent().Select(l => l.Text));
    }

    [Theory]
    [InlineData(true, 1, -1, "SetGraphicsSettings to high = True")]
    [InlineData(false, 0, 45, "SetGraphicsSettings to high = False")]
    public void Graphics_settings_switch_between_vsync_and_45_fps(bool high, int vsync, int fps, string log)
    {
        using var host = new HeadlessHost();
        var changed = 0;
        host.World.Graphics.Changed += () => changed++;
        GraphicsSettingsController.SetGraphicsSettings(host.World, high);
        // The last value counts Changed events: one switch must raise exactly one, although it
        // sets both vsync and frame rate.
        Assert.Equal((vsync, fps, 1), (host.World.Graphics.VSyncCount, host.World.Graphics.TargetFrameRate, changed));
        Assert.True(host.LogContains(log));
    }
}
