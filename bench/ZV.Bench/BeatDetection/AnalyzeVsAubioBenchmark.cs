/*
 * Compares the wall time of zvstage with that of other command-line audio tools on identical
 * input. Run renders a song into a temporary folder, encodes it with lame, then times each command
 * through Exec and keeps its fastest round. Any command that exits with a nonzero code ends the
 * benchmark with 1, and the folder is removed on that path too.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Game.Tests.Generation;

namespace ZV.Bench.BeatDetection;

/// <summary>
/// The whole `zvstage analyze` command against `aubioonset -O hfc` and `lame --decode` on the same 5-minute MP3
/// and WAV, each run as its own process in turn, in one run (best of the rounds; the machine is shared). The
/// song is the synthetic drum track of the own-song tests with bass and pads, encoded by lame -V 2.
/// </summary>
public sealed class AnalyzeVsAubioBenchmark : IBenchmark
{
    public string Name => "analyze-vs-aubio";
    public string Description => "`zvstage analyze` wall time against aubioonset -O hfc and lame --decode on a 5-minute MP3 and WAV [--seconds 300] [--rounds 5]";

    public int Run(string[] args)
    {
        double seconds = 300;
        int rounds = 5;
        // A flag's value is consumed with it; unknown arguments, or a flag with nothing after it,
        // are ignored and the defaults stay.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        string dir = Path.Combine(Path.GetTempPath(), "zv-aubio-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "song.wav"), mp3 = Path.Combine(dir, "song.mp3");
            SyntheticSong.Render(seconds).WriteWav(wav);
            if (Exec("lame", $"--quiet -V 2 \"{wav}\" \"{mp3}\"").code != 0) { Console.Error.WriteLine("lame is needed (apt-get install lame)"); return 1; }
            string zv = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "zvstage.exe" : "zvstage");
            Console.WriteLine($"{seconds:0} s song, best of {rounds} rounds, each command its own process");
            foreach (var (label, file) in new[] { ("MP3", mp3), ("WAV", wav) })
            {
                var commands = new List<(string name, string exe, string args)>
                {
                    ("zvstage analyze", zv, $"analyze \"{file}\" --events \"{Path.Combine(dir, "events.txt")}\""),
                    ("aubioonset -O hfc", "aubioonset", $"-O hfc -i \"{file}\""),
                };
                // Decoding applies only to the MP3, so the WAV table has one row fewer.
                if (label == "MP3") commands.Add(("lame --decode", "lame", $"--quiet --decode \"{file}\" \"{Path.Combine(dir, "decoded.wav")}\""));
                var best = commands.ToDictionary(c => c.name, _ => double.MaxValue);
                // Rounds are the outer loop so that the commands alternate, and a spell of other
                // load is less likely to fall on just one of them.
                for (int r = 0; r < rounds; r++)
                    foreach (var c in commands)
                    {
                        var (code, t) = Exec(c.exe, c.args);
                        if (code != 0) { Console.Error.WriteLine($"{c.name} failed with {code}"); return 1; }
                        best[c.name] = Math.Min(best[c.name], t);
                    }
                // The key must equal the name given in the command list, or the lookup throws.
                double ours = best["zvstage analyze"];
                // With 300 s of audio, a best of 1.5 s prints 200x real time. If zvstage took 1.5
                // s and the other tool 3 s, the last column reads 0.50, so below 1 means zvstage
                // was faster.
                foreach (var c in commands)
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1,-18} {2,6:0.000} s  {3,5:0}x real time  zvstage/this {4:0.00}",
                        label, c.name, best[c.name], seconds / best[c.name], ours / best[c.name]));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Returns the exit code and the seconds from just before the process starts until its output
    /// is drained, so startup cost is included.
    /// </summary>
    private static (int code, double seconds) Exec(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        // Drain both pipes so a chatty tool never blocks on a full one.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // A process can exit with text still in its pipes; waiting here completes both reads
        // before the clock is read.
        Task.WaitAll(o, e);
        return (p.ExitCode, sw.Elapsed.TotalSeconds);
    }
}
