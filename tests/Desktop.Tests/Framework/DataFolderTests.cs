using System.Diagnostics;
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Framework;

/// <summary>
/// What a run does to the data folder it shares or cannot write: no progress lost without a word. Two runs at
/// once take turns; a save that fails fails the run; a planted save file is set aside, never read without end.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-datafolder-" + Guid.NewGuid().ToString("N")[..10]);

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string[] Play(string data) => ["play", "s01", "--headless", "--autoplay", "--data-dir", data];

    private static int Coins(string data) => SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true).coins;

    private static int Wins(string stdout) => stdout.Split('\n').Count(l => l.StartsWith("WIN:", StringComparison.Ordinal));

    [Fact]
    public void Two_runs_at_once_on_one_folder_keep_every_win()
    {
        var one = Path.Combine(_dir, "one");
        var r = ZvstageProcess.Run(Play(one));
        Assert.Equal(1, Wins(r.Stdout));
        int perWin = Coins(one);

        var shared = Path.Combine(_dir, "shared");
        int wins = 0;
        bool waited = false;
        for (int round = 0; round < 2; round++)
        {
            var a = ZvstageProcess.Start(Play(shared));
            var b = ZvstageProcess.Start(Play(shared));
            foreach (var res in new[] { a.Finish(), b.Finish() })
            {
                Assert.True(res.ExitCode == 0, res.Stderr);
                wins += Wins(res.Stdout);
                waited |= res.Stderr.Contains("in use by another zvstage; waiting", StringComparison.Ordinal);
            }
        }
        Assert.Equal(4, wins);
        Assert.Equal(4 * perWin, Coins(shared));
        Assert.True(waited, "neither run of a pair said it waited for the other");
    }

    [Fact]
    public void Two_runs_downloading_the_same_song_at_once_both_play_it()
    {
        var content = ZV.Game.Songs.RemoteContent.FindShippedContent()!;
        using var server = new ZV.Tests.Shared.LoopbackContentServer(content) { FaultBytes = 256 * 1024 };
        // Slow enough that the second run starts while the first is still fetching.
        server.Faults["/s03.ogg"] = ZV.Tests.Shared.ServeFault.Slow;
        var data = Path.Combine(_dir, "shared");
        string[] play = ["play", "s03", "--headless", "--autoplay", "--data-dir", data, "--content", server.Url];
        var a = ZvstageProcess.Start(play);
        var b = ZvstageProcess.Start(play);
        foreach (var r in new[] { a.Finish(), b.Finish() })
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Equal(1, Wins(r.Stdout));
        }
        // Fetched once: the second run found it in the cache.
        Assert.Equal(1, server.CountRequests("/s03.ogg"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_save_file_that_is_no_file_is_set_aside_and_a_new_one_saved(string plant)
    {
        var data = Path.Combine(_dir, "d");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, SaveData.FileName);
        if (plant == "fifo") Run("mkfifo", prefs);
        else File.CreateSymbolicLink(prefs, plant);
        var clock = Stopwatch.StartNew();
        var r = ZvstageProcess.Run(Play(data), timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"{clock.Elapsed.TotalSeconds:F0} s");
        Assert.True(Coins(data) > 0);
        Assert.Single(Directory.GetFileSystemEntries(data, SaveData.FileName + SaveData.UnreadableInfix + "*"));
    }

    /// <summary>A data folder on a small file system of its own (a private mount, so the test needs root or user namespaces).</summary>
    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void A_save_that_cannot_reach_the_disk_fails_the_headless_run(string how)
    {
        var mount = Path.Combine(_dir, "mnt");
        Directory.CreateDirectory(mount);
        var data = Path.Combine(mount, "d");
        var exe = ZvstageProcess.ExecutablePath;
        string play = $"'{exe}' play s01 --headless --autoplay --data-dir '{data}'";
        // The first run fills the cache and the save file; then the disk is filled or made read-only.
        string spoil = how == "full" ? $"dd if=/dev/zero of='{mount}/filler' bs=16k 2>/dev/null || true" : $"mount -o remount,ro '{mount}'";
        var script = $"set -e; mount -t tmpfs -o size=16m none '{mount}'; {play} >/dev/null; {spoil}; set +e; {play}; echo \"exit=$?\"";
        var r = Run("unshare", "-rm", "sh", "-c", script);
        Assert.True(r.Stdout.Contains("exit=", StringComparison.Ordinal), "could not make a private mount (needs root or user namespaces): " + r.Stderr);
        Assert.Contains("WIN:", r.Stdout);
        Assert.Contains("exit=1", r.Stdout);
        Assert.Contains("progress not saved", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    private static ZvstageProcess.Result Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), file + " did not end");
        return new ZvstageProcess.Result(p.ExitCode, o.Result, e.Result);
    }
}
