/*
 * Checks that saving never damages the player's record when the saving process dies or the disk
 * runs out of room. One test starts child processes that save in a loop, kills them at varied
 * moments and reads the file back after each kill. The other two make writes fail, through a tiny
 * tmpfs or a shell file-size limit, and expect a toast, an unchanged old file and a working save
 * once the data fits. Child builds the start information for the child program, Run calls system
 * tools, and SaveRig plays one game start on a folder under the shared temporary directory.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;
using ZV.Game.PlayerData;

namespace ZV.Game.Tests.PlayerData;

/// <summary>Crashes and full disks while saving, with a child process that does the saving.</summary>
public class SaveFileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own directory,
    /// which Dispose releases when that test ends.
    /// </summary>
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;

    public SaveFileSafetyTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each argument goes through ArgumentList, which quotes it on its own, so a path with spaces
    /// stays one argument.
    /// </summary>
    private static ProcessStartInfo Child(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SaveCrashChild.dll");
        // Reuses the running dotnet host when the test process is one, so the child gets the same
        // installation. A process with another name, such as testhost, falls back to the dotnet
        // found on the search path.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The record the child writes for save number n (see the child's Fill).</summary>
    private static string? Inconsistency(PlayerValues pv)
    {
        // The coins hold the save number, and everything else must agree with it. For n = 45 that
        // means 45 % 40 = 5 songs, each with a code starting "S45-" and a first score of 45, and
        // 45 % 7 = 3 own songs. A mix of two saves breaks at least one of these checks; null means
        // the record is whole.
        var n = pv.coins;
        if (pv.songsInfo == null || pv.songsInfo.Count != n % 40) return $"save {n} holds {pv.songsInfo?.Count} songs";
        // The hyphen after the number matters: without it the codes of save 45 would also pass for
        // save 4.
        if (pv.songsInfo.Any(s => !s.Code!.StartsWith($"S{n}-", StringComparison.Ordinal) || s.Score[0] != n)) return $"save {n} holds songs of another save";
        if (pv.lstLocalSongs == null || pv.lstLocalSongs.Count != n % 7) return $"save {n} holds {pv.lstLocalSongs?.Count} own songs";
        return null;
    }

    [Fact]
    public void A_child_killed_while_saving_leaves_a_file_that_loads_as_the_old_or_the_new_record()
    {
        const int lanes = 4, killsPerLane = 50;
        var failures = new ConcurrentQueue<string>();
        var tempsLeft = 0;
        // Each lane writes only its own slot, so the array needs no lock. The failure queue and
        // tempsLeft are shared by the lanes, hence the concurrent queue and Interlocked.
        var lastSave = new int[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var dir = Path.Combine(_dir.Path, "lane" + lane);
            var file = Path.Combine(dir, SaveData.FileName);
            // A fixed seed per lane repeats the same series of delays in each run, although the
            // exact point of the kill still depends on the machine's timing.
            var rnd = new Random(1000 + lane);
            for (int k = 0; k < killsPerLane; k++)
            {
                using var p = Process.Start(Child("save-loop", dir))!;
                // Blocks until the child prints a line. Null means its output closed before that,
                // so there is no save to check and the lane gives up with the child's error text.
                var first = p.StandardOutput.ReadLine(); // the first save of this run is on disk
                if (first == null)
                {
                    failures.Enqueue($"lane {lane} kill {k}: child ended: {p.StandardError.ReadToEnd()}");
                    return;
                }
                // Waits 0 to 24 ms, so that kills land at different stages of the saves that
                // follow the first one.
                Thread.Sleep(rnd.Next(0, 25));
                p.Kill();
                // Kill returns before the process is gone. Waiting here ensures that the child has
                // stopped writing before the folder is examined.
                p.WaitForExit();
                Interlocked.Add(ref tempsLeft, Directory.GetFiles(dir, "." + SaveData.FileName + ".*.tmp").Length);
                try
                {
                    var pv = SaveData.Read(File.ReadAllText(file), isSealed: true);
                    var bad = Inconsistency(pv);
                    if (bad != null) failures.Enqueue($"lane {lane} kill {k}: {bad}");
                    else if (pv.coins < lastSave[lane]) failures.Enqueue($"lane {lane} kill {k}: went back from save {lastSave[lane]} to {pv.coins}");
                    // Equal numbers pass the check above, as a kill may come before another save
                    // completes; only a lower number is a step back. The new value becomes the
                    // floor for the next kill in this lane.
                    lastSave[lane] = pv.coins;
                }
                catch (Exception e)
                {
                    failures.Enqueue($"lane {lane} kill {k}: unreadable: {e.GetType().Name}: {e.Message}");
                }
            }
        });
        _out.WriteLine($"{lanes * killsPerLane} kills; temporary files left by interrupted writes: {tempsLeft}; saves per lane: {string.Join(", ", lastSave)}");
        Assert.Empty(failures);

        // A normal start afterwards loads the record and clears what interrupted writes left behind.
        using var rig = new SaveRig(Path.Combine(_dir.Path, "lane0"), sealedFile: true);
        var save = rig.Start();
        Assert.Null(save.UnreadableFileKeptAs);
        // The lanes have finished, so lastSave[0] is the record last read from this folder, and a
        // normal start must load that same one.
        Assert.Equal(lastSave[0], save.PlayerValues.coins);
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir.Path, "lane0"), ".*.tmp"));
    }

    [Fact]
    public void A_full_tmpfs_shows_DiskFull_keeps_the_previous_file_and_the_next_save_works()
    {
        var mnt = Path.Combine(_dir.Path, "small");
        Directory.CreateDirectory(mnt);
        // The conditions run left to right, so mount is tried on Linux only. Run gives -1 if the
        // tool can't be started and a non-zero exit code if mounting is refused; both end the test
        // early.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mnt) != 0)
        {
            _out.WriteLine("Not run: mounting a small tmpfs needs Linux and root; the file-size-limit test covers a full disk instead.");
            return;
        }
        try
        {
            // This inner block closes the rig before the finally clause unmounts, because a file
            // system with open files refuses to be unmounted.
            using (var rig = new SaveRig(mnt, sealedFile: true))
            {
                var save = rig.Start();
                save.PlayerValues.coins = 5;
                save.Save();
                var before = File.ReadAllBytes(rig.FilePath);

                var filler = Path.Combine(mnt, "filler");
                using (var fs = new FileStream(filler, FileMode.Create))
                {
                    var chunk = new byte[4096];
                    // The write error is the only way out of this endless loop: it marks the
                    // moment when the 64 KB are used up.
                    try { while (true) fs.Write(chunk); } catch (IOException) { }
                }

                save.PlayerValues.coins = 6;
                // 200 songs make the new record larger than the one on disk, so the save needs
                // room that the filler has taken.
                save.PlayerValues.songsInfo = Enumerable.Range(0, 200).Select(i => new SongInfo { Code = "S" + i }).ToList();
                save.Save();

                Assert.Equal(new[] { SaveRig.DiskFullText }, rig.Toasts);
                Assert.Equal(before, File.ReadAllBytes(rig.FilePath));
                Assert.Empty(Directory.GetFiles(mnt, ".*.tmp"));
                // The failed save leaves the values in memory at 6 while the disk still holds 5,
                // so the retry below needs no new assignment.
                Assert.Equal(6, save.PlayerValues.coins);

                File.Delete(filler);
                save.Save();
                var after = SaveData.Read(File.ReadAllText(rig.FilePath), true);
                Assert.Equal((6, 200), (after.coins, after.songsInfo!.Count));
                // Still the one toast from the failed save; the successful one must not add
                // another.
                Assert.Single(rig.Toasts);
            }
        }
        finally
        {
            Run("umount", mnt);
        }
    }

    [Fact]
    public void A_file_size_limit_shows_DiskFull_keeps_the_previous_file_and_a_save_that_fits_works()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/bash"))
        {
            _out.WriteLine("Not run: the file-size limit is set through bash's ulimit on Linux.");
            return;
        }
        var dir = Path.Combine(_dir.Path, "limited");
        // Saves once without a limit, so that the child finds a valid record with 1 coin, and
        // closes the rig before the child uses the folder.
        using (var rig = new SaveRig(dir, sealedFile: true))
        {
            var save = rig.Start();
            save.PlayerValues.coins = 1;
            save.Save();
        }
        var before = File.ReadAllBytes(Path.Combine(dir, SaveData.FileName));

        // Writes beyond the limit fail with "file too large" once the signal it raises is ignored.
        var child = Child("grow-shrink", dir);
        // Bash counts this limit in units of 1024 bytes, so 8 means 8 KB per file. "$0" is the
        // dotnet host and "$@" its arguments. With exec the host replaces the shell, keeping the
        // limit and the ignored signal, and its exit code is the one seen below.
        var cmd = "trap '' XFSZ; ulimit -f 8; exec \"$0\" \"$@\"";
        var psi = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", cmd, child.FileName }.Concat(child.ArgumentList)) psi.ArgumentList.Add(a);
        // The runtime's double-mapped code memory is a file of its own, which the limit would refuse.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "child did not finish");
        Assert.True(p.ExitCode == 0, "child failed: " + err);

        // The order of the lines proves the sequence: the oversized save shows the toast, the file
        // still holds the 1 coin saved above, and then a smaller save succeeds.
        Assert.Equal(new[] { "toasts text:DiskFull", "on disk 1", "saved 2" }, output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.NotEqual(before, File.ReadAllBytes(Path.Combine(dir, SaveData.FileName)));
        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
    }

    /// <summary>
    /// Returns the tool's exit code, or -1 when the tool can't be started at all, so callers need
    /// only compare with 0.
    /// </summary>
    private static int Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
