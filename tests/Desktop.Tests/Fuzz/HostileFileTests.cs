/*
 * Runs the program as a child process on bad input and judges it by its exit code and its stderr
 * text. The first theory takes a row from Cases, plants a device link, a FIFO, a WAV or a chart
 * under the name "input", puts that path into the command and looks for the expected fragment. The
 * second plants something that is no regular file as a drive script, and the third passes a very
 * long argument. They share only the temporary directory, which the constructor makes and Dispose
 * removes around every test case.
 */
using System.Diagnostics;
using System.Text;

namespace ZV.Desktop.Tests.Fuzz;

/// <summary>
/// Hostile files given to the program: each run ends soon with a one-line error naming the problem and the
/// failure exit code, no stack trace, and nothing written beside the input.
/// </summary>
public class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, so each one starts with an empty directory of
    /// its own. The listing check at the end of the first theory relies on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-hostile-" + Guid.NewGuid().ToString("N")[..10]);

    public HostileFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture, so the numbers
    /// stay valid JSON. The type goes in unescaped and must hold no quote or backslash.
    /// </summary>
    private static string Note(int id, int lane, double t, string type = "NoteNormal", double d = 0, int to = 0, int parent = 0) =>
        FormattableString.Invariant($"{{\"id\":{id},\"stringPos\":{lane},\"time\":{t},\"type\":\"{type}\",\"duration\":{d},\"attribute\":\"None\",\"noteIdTo\":{to},\"noteParentId\":{parent}}}");

    private static string Chart(IEnumerable<string> notes) => "{\"format\":\"zvchart/1\",\"notes\":[" + string.Join(",", notes) + "]}";

    /// <summary>
    /// Builds one second of 16-bit mono sound behind a 44-byte header. At 1000 Hz that is 2000
    /// bytes of samples, a RIFF size of 36 + 2000 = 2036 and a file of 2044 bytes.
    /// </summary>
    private static byte[] Wav(int rate)
    {
        var data = new byte[rate * 2];
        // A square wave that changes sign every 20 samples: samples 0 to 19 are 8000, 20 to 39 are
        // -8000, and so on.
        for (int i = 0; i < rate; i++) BitConverter.GetBytes((short)((i / 20) % 2 == 0 ? 8000 : -8000)).CopyTo(data, i * 2);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The casts to short pick the two-byte overload of Write; the uncast ints take four bytes.
        // The header's field widths depend on this.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    // label, the file to plant (name -> how), the command with {f} for its path, and a fragment of the error.
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        { "chart -> /dev/zero", "link:/dev/zero", "play {f} --headless --autoplay", "not a regular file" },
        { "chart -> /dev/urandom", "link:/dev/urandom", "play {f} --headless --autoplay", "not a regular file" },
        { "chart as a FIFO", "fifo", "play {f} --headless --autoplay", "not a regular file" },
        { "a note at 3e38 s", "chart:far", "play {f} --headless --autoplay", "longer than any song" },
        { "a chart ending at 1e6 s", "chart:late", "play {f} --headless --autoplay", "longer than any song" },
        { "100,000 notes at one time", "chart:crowd", "play {f} --headless --autoplay", "more than the 36000" },
        { "a 100,000-note chain", "chart:chain", "play {f} --headless --autoplay", "more than the 36000" },
        { "a 1,000-note chain", "chart:shortchain", "play {f} --headless --autoplay", "a chain of more than" },
        { "a 10 MB note type", "chart:bigtype", "play {f} --headless --autoplay", "names no note type" },
        { "analyze a WAV at 1000 Hz", "wav:1000", "analyze {f}", "sample rate of 1000 Hz" },
        { "analyze a WAV at 3999 Hz", "wav:3999", "analyze {f}", "sample rate of 3999 Hz" },
        { "analyze /dev/zero", "link:/dev/zero", "analyze {f}", "not a regular file" },
        { "analyze a FIFO", "fifo", "analyze {f}", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_ends_the_run_with_one_line_of_error(string label, string plant, string command, string expected)
    {
        var file = Path.Combine(_dir, "input");
        // Splits at the first colon: "chart:far" becomes "chart" and "far". "fifo" has no colon,
        // so IndexOf gives -1 and the argument is left empty.
        var (how, arg) = plant.IndexOf(':') is int c and > 0 ? (plant[..c], plant[(c + 1)..]) : (plant, "");
        switch (how)
        {
            case "link": File.CreateSymbolicLink(file, arg); break;
            case "fifo":
                // Waiting for mkfifo to exit makes sure the pipe exists before the program is
                // started on it.
                using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { file }, UseShellExecute = false })!) p.WaitForExit();
                break;
            case "wav": File.WriteAllBytes(file, Wav(int.Parse(arg))); break;
            case "chart":
                // The last arm serves "shortchain", but a misspelt name would land there too. Its
                // 1000 notes stay below the 36000 limit, so the run gets as far as the error about
                // chain length. "bigtype" makes a type name of 10 << 20 = 10,485,760 characters.
                File.WriteAllText(file, arg switch
                {
                    "far" => Chart(new[] { Note(1, 0, 1), Note(2, 1, 3e38) }),
                    "late" => Chart(new[] { Note(1, 0, 1), Note(2, 1, 1e6) }),
                    "crowd" => Chart(Enumerable.Range(1, 100_000).Select(i => Note(i, i % 3, 2))),
                    "chain" => ChainOf(100_000),
                    "bigtype" => Chart(new[] { Note(1, 0, 1, new string('x', 10 << 20)) }),
                    _ => ChainOf(1000),
                });
                break;
        }
        // The command is split before the path goes in, so a temporary path with spaces still
        // arrives as one argument.
        var args = command.Split(' ').Select(a => a == "{f}" ? file : a).ToList();
        var r = ZvstageProcess.Run(args, timeoutSeconds: 60);

        Assert.True(r.ExitCode == 1, $"{label}: exit {r.ExitCode}, stderr: {Short(r.Stderr)}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exactly one line may hold the fragment; a second line repeating the error fails the
        // test.
        var error = Assert.Single(lines, l => l.Contains(expected, StringComparison.Ordinal));
        // This bound matters most for the 10 MB type name, which must not come back whole in the
        // message.
        Assert.True(error.Length < 400, $"{label}: a long error line: {Short(error)}");
        // .NET starts each frame of a stack trace with these spaces and "at".
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("unexpected error", r.Stderr);
        Assert.Equal(new[] { "input" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    /// <summary>A drive script is read before the game starts; one that is no file is a bad command line (exit 2).</summary>
    [Theory]
    [InlineData("link:/dev/zero")]
    [InlineData("link:/dev/urandom")]
    [InlineData("fifo")]
    public void A_drive_script_that_is_no_file_is_refused_before_reading(string plant)
    {
        var file = Path.Combine(_dir, "input");
        // For the link rows the first five characters, "link:", are cut off, which leaves the
        // device path.
        if (plant == "fifo")
            using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { file }, UseShellExecute = false })!) p.WaitForExit();
        else File.CreateSymbolicLink(file, plant["link:".Length..]);
        var r = ZvstageProcess.Run(["--headless", "--drive", file, "--data-dir", Path.Combine(_dir, "data")], timeoutSeconds: 30);
        // Exit code 2 tells a bad command line from the 1 that a bad chart or audio file gives in
        // the theory above.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("is not a drive script: is not a regular file", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    /// <summary>A 100 KB value on the command line is quoted back shortened, with how much was left out.</summary>
    [Theory]
    [InlineData("--lang {v}")]
    [InlineData("play s01 --difficulty {v}")]
    [InlineData("play {v} --headless")]
    [InlineData("play s01 --headless --audio {v}")]
    [InlineData("{v}")]
    public void A_huge_value_on_the_command_line_is_not_echoed_back_whole(string command)
    {
        var v = new string('a', 100_000);
        var args = command.Split(' ').Select(w => w == "{v}" ? v : w).Append("--data-dir").Append(Path.Combine(_dir, "data"));
        var r = ZvstageProcess.Run(args, timeoutSeconds: 60);
        Assert.True(r.ExitCode is 1 or 2, $"exit {r.ExitCode}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        // The limit holds for every line of stderr here, not just the one that names the problem.
        Assert.All(lines, l => Assert.True(l.Length <= 400, $"a line of {l.Length} characters"));
        Assert.Contains("characters left out", r.Stderr);
    }

    /// <summary>
    /// Links notes both ways: note 1 heads the chain and points to 2, and note i names i - 1 as
    /// parent and i + 1 as next, with 0 ending the chain. For n = 3, note 2 is in lane 2 at 1.04 s
    /// and note 3 in lane 0 at 1.06 s. The head points to note 2 whatever n is, so n must be at
    /// least 2.
    /// </summary>
    private static string ChainOf(int n) => Chart(Enumerable.Range(1, n).Select(i =>
        i == 1 ? Note(1, 0, 1, "NoteConnected", to: 2) : Note(i, i % 3, 1 + i * 0.02, "NoteNode", to: i < n ? i + 1 : 0, parent: i - 1)));

    private static string Short(string s) => s.Length <= 600 ? s : s[..600] + "...";
}
