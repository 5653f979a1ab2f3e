/*
 * Drives a save through SaveRig and checks both the values in memory and the file on disk. One
 * test pushes counters past int.MaxValue, the other saves into a folder that has been mounted
 * read-only over a damaged file. Each test gets its own temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using ZV.Game.PlayerData;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Fuzz;

/// <summary>Counters at their limits and a save file that can be neither read nor replaced.</summary>
public class HostileSaveTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;

    public HostileSaveTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Counters_at_the_top_of_their_range_stay_there_in_memory_and_on_disk()
    {
        using var rig = new SaveRig(_dir.Path, sealedFile: false);
        var save = rig.Start();
        var pv = save.PlayerValues;
        pv.totalSessions = pv.todaySessions = pv.daysWithSessions = int.MaxValue;
        // Five below the top, so adding 1000 in plain int arithmetic would wrap to a negative
        // number; the expected result is int.MaxValue.
        pv.score = int.MaxValue - 5;
        pv.coins = int.MaxValue - 5;
        save.AddNewSession();
        save.AddScore(1000);
        save.AddCoins(1000);
        // No Save call comes before this read, so the calls above must have written the file
        // themselves.
        var onDisk = SaveData.Read(File.ReadAllText(rig.FilePath), false);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (pv.totalSessions, pv.score, pv.coins));
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (onDisk.totalSessions, onDisk.score, onDisk.coins));
    }

    [Fact]
    public void A_damaged_save_file_in_a_read_only_folder_tells_the_player_once()
    {
        var mnt = Path.Combine(_dir.Path, "ro");
        Directory.CreateDirectory(mnt);
        // Off Linux the mount is not even tried. A mount that fails, for example without root,
        // ends the test here with a note.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mnt) != 0)
        {
            _out.WriteLine("Not run: a read-only folder for root needs a tmpfs mount (Linux and root).");
            return;
        }
        try
        {
            // Must be written before the remount, while the folder still accepts files.
            File.WriteAllText(Path.Combine(mnt, SaveData.FileName), "{ damaged");
            Assert.Equal(0, Run("mount", "-o", "remount,ro", mnt));
            // Declared inside the try block, so the rig is disposed before the folder is
            // unmounted.
            using var rig = new SaveRig(mnt, sealedFile: false);
            var save = rig.Start();
            save.PlayerValues.coins = 9;
            save.Save();
            // The second failed save must add no second toast.
            save.Save();
            Assert.Equal(new[] { rig.Localization.GetText(SaveData.ProgressNotSavedKey) }, rig.Toasts);
            Assert.Contains(rig.Host.Log.Recent(), l => l.IsError && l.Text.Contains("nor moved aside", StringComparison.Ordinal));
            Assert.Equal("{ damaged", File.ReadAllText(Path.Combine(mnt, SaveData.FileName)));
        }
        finally
        {
            // Has to happen before Dispose deletes the temporary folder that contains the mount
            // point.
            Run("umount", mnt);
        }
    }

    /// <summary>
    /// Starts cmd[0] with the rest as separate arguments, so no shell quoting is needed. Gives the
    /// exit code, or -1 if the program cannot be started or is still running after 10 s.
    /// </summary>
    private static int Run(params string[] cmd)
    {
        var psi = new ProcessStartInfo(cmd[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in cmd.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
