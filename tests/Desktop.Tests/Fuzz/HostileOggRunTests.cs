/*
 * Feeds two damaged Ogg fixtures to the analyze and play commands and accepts either success or a
 * plain failure. Both tests go through Run, which copies the fixture into the test's own
 * directory, fills in the placeholders, times the child process and checks stderr for traces. The
 * callers then judge the exit code, so a run that is too slow or prints a trace fails before they
 * see it.
 */
using System.Diagnostics;

namespace ZV.Desktop.Tests.Fuzz;

/// <summary>
/// The two hand-edited Ogg files through the program's own entries: each run ends within seconds with exit 0
/// (the audio the file holds) or 1 and a one-line reason, never a stack trace or an exception's name.
/// </summary>
public class HostileOggRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-hostile-ogg-" + Guid.NewGuid().ToString("N")[..10]);

    public HostileOggRunTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static string Fixture(string name) =>
        Path.Combine(ZV.Tests.Shared.RepoTree.Root, "tests", "Platform.Tests", "Audio", "Fixtures", name);

    public static TheoryData<string, string> Runs()
    {
        // Two files times four commands give eight cases.
        var d = new TheoryData<string, string>();
        foreach (var f in new[] { "o10_blocksize_bad.ogg", "o11_last_granule_huge.ogg" })
            foreach (var c in new[] { "analyze {f}", "analyze {f} --chart {out}", "play {f} --headless --autoplay", "play s01 --audio {f} --headless --autoplay" })
                d.Add(f, c);
        return d;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_entry_ends_quickly_with_the_audio_or_a_reason(string file, string command)
    {
        var r = Run(file, command.Split(' '));
        Assert.True(r.ExitCode is 0 or 1, $"exit {r.ExitCode}: {r.Stderr}");
        // The one-line rule applies to failures only; a run that exits with 0 may print more to
        // stderr.
        if (r.ExitCode == 1) Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [WindowFact]
    public void Playing_a_chart_to_either_file_in_a_window_ends_cleanly()
    {
        foreach (var f in new[] { "o10_blocksize_bad.ogg", "o11_last_granule_huge.ogg" })
        {
            var r = Run(f, ["play", "s01", "--audio", "{f}", "--autoplay", "--quit-after", "3"]);
            Assert.True(r.ExitCode is 0 or 1, $"{f}: exit {r.ExitCode}: {r.Stderr}");
        }
    }

    private ZvstageProcess.Result Run(string file, string[] words)
    {
        var input = Path.Combine(_dir, file);
        // The program works on a copy, so nothing it does beside its input can reach the fixtures
        // folder.
        if (!File.Exists(input)) File.Copy(Fixture(file), input);
        var args = words.Select(w => w.Replace("{f}", input).Replace("{out}", Path.Combine(_dir, "chart.json"))).ToList();
        args.AddRange(["--data-dir", Path.Combine(_dir, "data")]);
        // The analyze command is run without a data folder, so the two arguments just added are
        // taken off again.
        if (words[0] == "analyze") args.RemoveRange(args.Count - 2, 2);
        var clock = Stopwatch.StartNew();
        var r = ZvstageProcess.Run(args, timeoutSeconds: 30);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{string.Join(' ', words)} took {clock.Elapsed.TotalSeconds:F1} s");
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);
        return r;
    }
}
