/*
 * Checks the platform's address filter and URL opener, the lookup of the user's music folder, and
 * the hand-over of dropped files to the main loop. The address cases go through both the filter
 * and a recording opener, so the two must agree. The folder cases first feed single lines to the
 * parser, then use a temporary home directory to see the lookup follow the disk and the
 * environment. The drop case pushes from a second thread and looks at the result before and after
 * one frame.
 */
using ZV.Platform.SystemPorts;

namespace ZV.Platform.Tests.SystemPorts;

public class SystemPortsTests
{
    [Theory]
    [InlineData("https://example.org/page?a=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:someone@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("mailto:", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string address, bool openable)
    {
        // A null reason means the address may be opened, so the filter, the opener's result and
        // its error must all turn on the same condition.
        Assert.Equal(openable, Addresses.WhyNotOpenable(address) == null);
        var opener = new RecordingUrlOpener(new Log { WriteToConsole = false });
        Assert.Equal(openable, opener.Open(address, out var error));
        Assert.Equal(openable, error == null);
    }

    /// <summary>
    /// Home is passed in as /home/p, so "$HOME/Musik" becomes /home/p/Musik and "$HOME/" loses its
    /// trailing slash. A null result covers comments, unquoted or relative values and other XDG
    /// keys.
    /// </summary>
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"", "/home/p/Musik")]
    [InlineData("  XDG_MUSIC_DIR=\"/mnt/songs\"  ", "/mnt/songs")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", "/home/p")]
    [InlineData("# XDG_MUSIC_DIR=\"/commented\"", null)]
    [InlineData("XDG_MUSIC_DIR=relative/unquoted", null)]
    [InlineData("XDG_MUSIC_DIR=\"relative\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Downloads\"", null)]
    public void The_music_folder_line_of_user_dirs_is_read_as_the_desktop_writes_it(string line, string? expected)
    {
        Assert.Equal(expected, UserMusicFolder.ParseUserDirs(new[] { "# written by xdg-user-dirs-update", line }, "/home/p"));
    }

    [Fact]
    public void Without_user_dirs_the_music_folder_is_Music_in_the_home_folder()
    {
        // Elsewhere than on Linux the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var home = Path.Combine(Path.GetTempPath(), "zv-home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        try
        {
            var env = new Dictionary<string, string?>();
            // One instance serves all three checks, so the folder has to be worked out again on
            // each read; a value cached at the first read would fail the second check.
            var folder = new UserMusicFolder(k => env.GetValueOrDefault(k), home);
            Assert.Equal(Path.Combine(home, "Music"), folder.MusicDirectory);
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_MUSIC_DIR=\"$HOME/Muziek\"\n");
            Assert.Equal(Path.Combine(home, "Muziek"), folder.MusicDirectory);
            // XDG_CONFIG_HOME moves the file.
            env["XDG_CONFIG_HOME"] = Path.Combine(home, "cfg");
            // No cfg directory exists, so the lookup falls back to Music although .config still
            // names Muziek.
            Assert.Equal(Path.Combine(home, "Music"), folder.MusicDirectory);
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void Dropped_files_reach_listeners_on_the_main_loop()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        SystemPortsSetup.InstallHeadless(world);
        var drops = world.Services.Get<DroppedFiles>()!;
        var got = new List<string>();
        drops.Dropped += l => got.AddRange(l);
        var t = new Thread(() => drops.Push(new[] { "/a.mp3", "", "/b.mp3" }));
        t.Start();
        t.Join();
        // Join guarantees that Push has finished, so an empty list proves that it only queued the
        // paths. The next frame delivers them in order, without the empty one.
        Assert.Empty(got);
        world.RunFrame(1 / 60f);
        Assert.Equal(new[] { "/a.mp3", "/b.mp3" }, got);
    }
}
