using System.Diagnostics;
using System.Globalization;

namespace ZV.Platform.Tests.Fuzz;

/// <summary>
/// Devices, FIFOs and links planted in the data folder under the names of its files: nothing hangs, nothing is
/// read past a limit, and nothing is written through a link to a file outside (reading one is allowed).
/// </summary>
public class PlantedFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-planted-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly string _outside;

    public PlantedFileTests()
    {
        Directory.CreateDirectory(_dir);
        _outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(_outside);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private string Data => Path.Combine(_dir, "data");

    private static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // What is planted, under which name; then what the program does with its data folder.
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "settings.json -> /dev/zero", "settings.json", "zero" },
        { "settings.json -> /dev/urandom", "settings.json", "urandom" },
        { "settings.json as a FIFO", "settings.json", "fifo" },
        { "settings.json -> a file outside", "settings.json", "outside" },
        { "zvstage.log -> a file outside", "zvstage.log", "outside" },
        { "zvstage.log as a FIFO", "zvstage.log", "fifo" },
        { "zvstage.log -> /dev/zero", "zvstage.log", "zero" },
        { "settings.json.bad-<time> -> a file outside", "settings.json.bad-", "outside" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_planted_file_is_neither_read_without_limit_nor_written_through(string label, string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Data);
        var target = Path.Combine(_outside, "victim.txt");
        const string victim = "{\"keep\":{\"i\":1}}";
        File.WriteAllText(target, victim);
        var names = name.EndsWith('-')
            // The kept copy's name carries the time to the second: plant it for the next few seconds.
            ? Enumerable.Range(0, 5).Select(s => name + DateTime.UtcNow.AddSeconds(s).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)).ToList()
            : new List<string> { name };
        if (name.EndsWith('-')) File.WriteAllText(Path.Combine(Data, "settings.json"), "{ damaged");
        foreach (var n in names)
        {
            var p = Path.Combine(Data, n);
            switch (kind)
            {
                case "zero": File.CreateSymbolicLink(p, "/dev/zero"); break;
                case "urandom": File.CreateSymbolicLink(p, "/dev/urandom"); break;
                case "fifo": Fifo(p); break;
                default: File.CreateSymbolicLink(p, target); break;
            }
        }

        // The data folder as a run uses it: the log attached, the settings read, changed and saved.
        var run = Task.Run(() =>
        {
            using var log = new Log { WriteToConsole = false };
            log.AttachFile(Path.Combine(Data, "zvstage.log"));
            log.Info("a line for the log");
            var settings = new StoredSettings(Path.Combine(Data, "settings.json"), log);
            settings.SetInt("coins", 3);
            Assert.True(settings.Save(), label);
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"{label}: the data folder's use did not end");

        Assert.Equal(victim, File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_outside));
        foreach (var f in new[] { "settings.json", "zvstage.log" })
            Assert.Equal(RegularFile.Kind.Regular, RegularFile.KindOf(Path.Combine(Data, f)));
        Assert.Equal(3, new StoredSettings(Path.Combine(Data, "settings.json")).GetInt("coins"));
    }
}
