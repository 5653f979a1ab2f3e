/*
 * Drives the analyze command through its Run method and checks the exit code, messages and written
 * files. One test loads the resulting chart back through the game's own loader; the others pass
 * bad arguments or unreadable inputs. Exit code 2 stands for a malformed command line and 1 for an
 * input that cannot be analysed. Fifo supplies the named pipe for one of those inputs.
 */
using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Generation;

public class AnalyzeChartCommandTests
{
    /// <summary>
    /// Captures both output streams, so a test can show the error text when the exit code is wrong.
    /// </summary>
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = AnalyzeChartCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Writes_a_chart_the_game_loads_with_ids_from_one_and_the_events_beside_it()
    {
        using var dir = new TempDir();
        var wav = Path.Combine(dir.Path, "song.wav");
        SyntheticSong.Render(8).WriteWav(wav);
        var chartPath = Path.Combine(dir.Path, "out.json");
        var eventsPath = Path.Combine(dir.Path, "events.txt");

        var (code, output, errors) = Run(wav, "--difficulty", "0", "--chart", chartPath, "--events", eventsPath, "--seed", "4");

        Assert.True(code == 0, errors);
        var chart = ChartFile.Load(chartPath, TuningFile.LoadShipped().NoteTypes);
        Assert.NotEmpty(chart.Notes);
        Assert.Equal(Enumerable.Range(1, chart.Notes.Count), chart.Notes.Select(n => n.id));
        var times = chart.Notes.Select(n => n.time).Distinct().ToList();
        // Distinct times must rise by more than 0.3 s, less a small allowance for float rounding.
        // Times out of order would give a negative gap and fail as well.
        Assert.All(times.Zip(times.Skip(1)), p => Assert.True(p.Second - p.First > 0.3f - 1e-5f));
        Assert.Contains(chart.Notes.Count + " notes", output);
        Assert.NotEmpty(File.ReadAllLines(eventsPath));
    }

    /// <summary>
    /// The last row is well formed but names a missing file, hence 1 instead of 2.
    /// </summary>
    public static TheoryData<string[], int> BadCalls => new()
    {
        { new[] { "song.wav", "--chart" }, 2 },
        { new[] { "song.wav", "--chart", "x.json", "--difficulty", "3" }, 2 },
        { new[] { "song.wav", "--chart", "x.json", "--seed", "many" }, 2 },
        { new[] { "song.wav", "--chart", "x.json", "--bogus" }, 2 },
        { new[] { "--chart", "x.json" }, 2 },
        { new[] { "missing.wav", "--chart", "x.json" }, 1 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_command_line_is_refused_with_a_message(string[] args, int expected)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("analyze: ", errors);
    }

    [Fact]
    public void Files_that_are_not_audio_are_refused_without_a_chart()
    {
        using var dir = new TempDir();
        // The fixed seed makes the noise the same in each run.
        var rng = new Random(3);
        var noise = new byte[50_000];
        rng.NextBytes(noise);
        var cases = new List<string>();
        void Add(string name, byte[] data) { var p = Path.Combine(dir.Path, name); File.WriteAllBytes(p, data); cases.Add(p); }
        Add("noise.mp3", noise);
        Add("empty.wav", Array.Empty<byte>());
        var wav = Path.Combine(dir.Path, "whole.wav");
        SyntheticSong.Render(3).WriteWav(wav);
        // 40 bytes are fewer than the 44-byte header of a plain PCM WAV. The whole file is only
        // the source for this cut and is not a case itself.
        Add("cut.wav", File.ReadAllBytes(wav)[..40]);
        var link = Path.Combine(dir.Path, "zero.mp3");
        // Reading this link never reaches an end, so a command that loads its whole input first
        // would not return.
        File.CreateSymbolicLink(link, "/dev/zero");
        cases.Add(link);
        var fifo = Path.Combine(dir.Path, "pipe.mp3");
        // Opening a pipe for reading normally blocks until something writes to it, and nothing
        // does here. The case is left out where no pipe can be made.
        if (Fifo.Make(fifo)) cases.Add(fifo);
        foreach (var input in cases)
        {
            var chartPath = input + ".json";
            var (code, _, errors) = Run(input, "--chart", chartPath);
            Assert.True(code == 1, $"{Path.GetFileName(input)}: exit {code} {errors}");
            // A refused input must not leave a chart behind, not even an empty one.
            Assert.False(File.Exists(chartPath), Path.GetFileName(input));
        }
    }
}

internal static class Fifo
{
    /// <summary>Makes a named pipe (false where the system has no mkfifo).</summary>
    public static bool Make(string path)
    {
        try
        {
            // Process.Start throws Win32Exception when the program is not found, which the catch
            // below turns into false; a failing mkfifo gives false through its exit code.
            using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path });
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
