/*
 * Checks that StoredSettings keeps values by kind, writes to disk on Save, and copes with a
 * damaged file, refused floats and a killed process. A restart is played by opening a second
 * instance on the same path. The crash test goes further: it starts this assembly as a child
 * process that saves in a loop, kills it and reads what is left.
 */
using System.Diagnostics;

namespace ZV.Platform.Tests.Storage;

public class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-settings-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file call below is written with its
    /// full name.
    /// </summary>
    private string File => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_by_kind_with_defaults_for_missing_or_other_kinds()
    {
        var a = new StoredSettings(File);
        a.SetInt("i", 42);
        a.SetFloat("f", 0.1f);
        a.SetString("s", "Привет \"x\"");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");
        Assert.True(a.Save());
        var b = new StoredSettings(File);
        Assert.Equal(42, b.GetInt("i"));
        Assert.Equal(0.1f, b.GetFloat("f"));
        Assert.Equal("Привет \"x\"", b.GetString("s"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("s", 7)); // a string is not an int
        Assert.Equal("d", b.GetString("missing", "d"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_a_corrupt_file_starts_empty_and_is_kept()
    {
        var a = new StoredSettings(File);
        a.SetInt("x", 1);
        Assert.False(new StoredSettings(File).HasKey("x"));
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, "{ not json");
        var log = new Log { WriteToConsole = false };
        var b = new StoredSettings(File, log);
        Assert.False(b.HasKey("x"));
        Assert.True(log.Contains("Settings file unreadable", isError: true));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
    }

    /// <summary>
    /// JSON has no number form for these values, so the setter has to turn them away before they
    /// reach the file.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_finite_is_refused_with_a_log_line_and_the_old_value_stays(float bad)
    {
        var log = new Log { WriteToConsole = false };
        var a = new StoredSettings(File, log);
        a.SetFloat("kept", 0.5f);
        a.SetFloat("kept", bad);
        a.SetFloat("fresh", bad);
        Assert.Equal(0.5f, a.GetFloat("kept"));
        Assert.False(a.HasKey("fresh"));
        Assert.True(log.Contains("Settings: kept not set to", isError: true));
        Assert.True(a.Save());
        var b = new StoredSettings(File, log);
        Assert.Equal(0.5f, b.GetFloat("kept"));
        Assert.False(b.HasKey("fresh"));
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_file()
    {
        // The test host re-runs this assembly's entry as a child that saves in a loop.
        var exe = Environment.ProcessPath!;
        var dll = typeof(SaveLoopChild).Assembly.Location;
        var rnd = new Random(1);
        // The rounds share one file: each child carries on from the n that the last one left.
        for (int i = 0; i < 25; i++)
        {
            var psi = new ProcessStartInfo(exe, $"exec \"{dll}\" save-loop \"{File}\"")
            { RedirectStandardOutput = true, UseShellExecute = false };
            // The current process may be a test host and not dotnet itself; then dotnet is started
            // by name.
            if (!exe.EndsWith("dotnet", StringComparison.Ordinal)) psi = new ProcessStartInfo("dotnet", $"exec \"{dll}\" save-loop \"{File}\"") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Waiting ensures a file exists before the kill. Later children start above 1 and
            // print at the next multiple of 50.
            p.StandardOutput.ReadLine(); // first save done
            Thread.Sleep(rnd.Next(0, 30));
            p.Kill();
            p.WaitForExit();
            var s = new StoredSettings(File);
            var n = s.GetInt("n", -1);
            Assert.True(n >= 0, "file unreadable after kill " + i);
            // Both values go out in one save, so a pad that does not match n would show a mix of
            // two: n = 620 needs 120 letters.
            Assert.Equal(new string('x', n % 500), s.GetString("pad"));
        }
    }
}
