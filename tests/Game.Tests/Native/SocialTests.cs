/*
 * Checks achievements, leaderboards, sharing and the pages opened outside the game on a headless
 * host, where a recording opener takes the place of the system's. The facades are called as the
 * game would call them, and results are read from the overlay, the log, the opener's list or the
 * games-service file. Each test has its own data folder, and a test that starts two hosts in turn
 * uses it to show what outlives a restart.
 */
using CorvanaCore;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Game.Native.Overlay;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Tests.Native;

public sealed class SocialTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "zv-social-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller disposes of the host. Default options are used, unlike in tests that switch the
    /// overlay off, because toasts and lists are read from it here.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(_data);
        NativeServicesInstaller.InstallHost(host.World);
        return host;
    }

    [Fact]
    public void Achievements_and_best_scores_are_kept_for_the_next_start_and_shown_on_request()
    {
        using (var host = Start())
        {
            var gps = GPSFacade.Create();
            gps.SignIn();
            gps.UnlockAchievement(GPSIds.achievement_rookie);
            // The repeated unlock must be harmless: the next start still shows a single
            // highlighted row.
            gps.UnlockAchievement(GPSIds.achievement_rookie);
            // Scores are sent out of order with one below zero. The next start reads 1500, 900,
            // 500: sorted from the highest, with -4 left out.
            foreach (var s in new long[] { 500, 1500, 900, -4 }) gps.SendScoreToLeaderboard(GPSIds.leaderboard_best_scores, s);
            host.Frames(2);
            Assert.True(host.LogContains("GPS Connected OK!"));
            Assert.Equal("Achievement unlocked: Rookie", NativeOverlay.Of(host.World).Toasts.Current);
        }
        using (var host = Start())
        {
            var lib = (GamesServiceLibrary)FacadeHost.Of(host.World).Find(GamesServiceLibrary.ClassName)!;
            Assert.Equal(new long[] { 1500, 900, 500 }, lib.Scores(GPSIds.leaderboard_best_scores));
            var gps = GPSFacade.Create();
            gps.ShowAchievements();
            var list = NativeOverlay.Of(host.World).Lists;
            Assert.True(list.IsOpen);
            Assert.Equal("Achievements", list.Title);
            // The five the game awards; the two store achievements are never awarded and stay off the list.
            Assert.Equal(5, list.Shown.Count);
            // Highlight marks the unlocked rows, so one of the five is expected here.
            Assert.Equal(new[] { "Rookie" }, list.Shown.Where(r => r.Highlight).Select(r => r.Title));
            gps.ShowLeaderboards();
            Assert.StartsWith("1.  1,500", list.Shown[0].Title);
            host.TapKey(Key.Escape);
            host.Frames(2);
            Assert.False(list.IsOpen);
        }
    }

    /// <summary>
    /// The JSON breaks off in the middle. Unlocking must move that file to an .unreadable- name,
    /// keeping its content, and write the new achievement to a fresh file under the usual name.
    /// </summary>
    [Fact]
    public void A_damaged_games_service_file_is_kept_aside_and_a_new_one_begun()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, GamesServiceLibrary.FileName), "{\"achievements\": [1,");
        using var host = Start();
        GPSFacade.Create().UnlockAchievement("achievement_rock_star");
        Assert.Single(Directory.GetFiles(_data, GamesServiceLibrary.FileName + ".unreadable-*"));
        Assert.Contains("achievement_rock_star", File.ReadAllText(Path.Combine(_data, GamesServiceLibrary.FileName)));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("big")]
    public void A_games_service_file_that_is_no_file_or_too_large_is_set_aside_at_once(string plant)
    {
        Directory.CreateDirectory(_data);
        var path = Path.Combine(_data, GamesServiceLibrary.FileName);
        // The big file is valid JSON with 2 << 20 = 2,097,152 filler characters, so its size, not
        // its syntax, is what gets it set aside. Any other plant name is used as the target of a
        // symbolic link.
        if (plant == "fifo") Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExitAndCode());
        else if (plant == "big") File.WriteAllText(path, "{\"achievements\": {\"a\": \"" + new string('x', 2 << 20) + "\"}}");
        else File.CreateSymbolicLink(path, plant);
        using var host = Start();
        // On its own thread: reading a FIFO blocks until a writer comes, which would hang the run rather than fail it.
        var unlock = Task.Run(() => GPSFacade.Create().UnlockAchievement("achievement_rock_star"));
        if (!unlock.Wait(TimeSpan.FromSeconds(5)))
        {
            // Opening the FIFO for writing and closing it at once gives the blocked reader an end
            // of file, so its thread can finish before the test fails.
            using (var writer = new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            unlock.Wait(TimeSpan.FromSeconds(5));
            Assert.Fail("reading the games-service file waits for a writer");
        }
        Assert.Single(Directory.GetFileSystemEntries(_data, GamesServiceLibrary.FileName + ".unreadable-*"));
        Assert.Contains("achievement_rock_star", File.ReadAllText(path));
    }

    /// <summary>
    /// The editor facade is created directly instead of through Create. The calls must reach the
    /// log and go no further: no file is written and no list opens.
    /// </summary>
    [Fact]
    public void Editor_games_service_only_logs()
    {
        using var host = Start();
        var gps = new GPSFacade.GPSEditorFacade();
        gps.UnlockAchievement("x");
        gps.SendScoreToLeaderboard("board", 12);
        gps.ShowAchievements();
        Assert.True(host.LogContains("UnlockAchievement x") && host.LogContains("SendScoreToLeaderboard board 12") && host.LogContains("ShowAchievements"));
        Assert.False(File.Exists(Path.Combine(_data, GamesServiceLibrary.FileName)));
        Assert.False(NativeOverlay.Of(host.World).Lists.IsOpen);
    }

    [Fact]
    public void A_shared_link_is_copied_opened_and_told_and_pages_open_by_app_presence()
    {
        using var host = Start();
        var opener = (RecordingUrlOpener)host.World.Services.Get<IUrlOpener>()!;
        var fb = FacebookFacade.Create();
        fb.ShareLink("https://pelbrook.example/zarvexstage?s=1");
        // A file address must be refused before anything happens: the clipboard still holds the
        // first link and the opener never sees this one.
        fb.ShareLink("file:///etc/passwd");
        host.Frames(2);
        Assert.Equal("https://pelbrook.example/zarvexstage?s=1", host.World.Services.Get<IClipboard>()!.GetText());
        Assert.Equal("Link copied to the clipboard and opened", NativeOverlay.Of(host.World).Toasts.Current);
        Assert.True(host.LogContains("Share refused: 'file:///etc/passwd'", isError: true));

        fb.OpenPageToLike();
        fb.FollowInstagram();
        // The same call now takes the other branch. Without the app's package it opened the web
        // page; with it, it tries the app's own scheme, which is refused, so the opener's list
        // stays at three entries.
        FacadeHost.Of(host.World).Activity.InstalledPackages.Add(FacebookFacade.AppPackage);
        fb.OpenPageToLike();
        Assert.Equal(new[] { "https://pelbrook.example/zarvexstage?s=1", FacebookIds.PageUrl, FacebookIds.InstagramURL }, opener.Opened);
        // The app's own address scheme is not an address the desktop opener takes.
        Assert.True(host.LogContains("Open address refused: " + FacebookIds.PageUrlFacebookProtocol, isError: true));
    }

    [Fact]
    public void The_store_page_and_feedback_mail_go_to_the_system_opener()
    {
        using var host = Start();
        var opener = (RecordingUrlOpener)host.World.Services.Get<IUrlOpener>()!;
        var bridge = NativeBridgeFactory.Create();
        bridge.OpenStoreToRate();
        bridge.OpenEmailAppToSendEmail("Line one\nA&B=c");
        Assert.Equal(2, opener.Opened.Count);
        Assert.StartsWith("https://", opener.Opened[0]);
        // The body must be percent-encoded: a newline becomes %0A, a space %20, & becomes %26 and
        // = becomes %3D. A bare & would end the body and start another mail field, cutting the
        // player's text short.
        Assert.Equal("mailto:" + NativeBridgeFactory.BaseNativeBridge.FeedbackAddress + "?subject=Feedback%20from%20game&body=Line%20one%0AA%26B%3Dc", opener.Opened[1]);
    }
}
