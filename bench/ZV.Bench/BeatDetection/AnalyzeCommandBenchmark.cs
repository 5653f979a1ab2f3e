/*
 * Times plain decoding and the whole analyze command on the same MP3, three rounds of each in
 * turn, and reports the fastest of each as a multiple of real time. The command is called
 * in-process with its output captured in memory, so neither process start nor console speed
 * counts. When no file is given, MakeMp3 synthesises one and leaves it in the temporary directory
 * for later runs.
 */
using System.Diagnostics;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Bench.BeatDetection;

/// <summary>
/// The whole `analyze` command (decoding, the simulated 60 fps frame loop, the detector, the event list) on a
/// 5-minute MP3, as a multiple of real time, beside a baseline that only decodes the same file in the same run.
/// Without a file argument it writes one: a drum-like pattern over a tone, encoded by lame.
/// </summary>
public sealed class AnalyzeCommandBenchmark : IBenchmark
{
    public string Name => "beat-analyze";
    public string Description => "`analyze` on a 5-minute MP3 as a multiple of real time, against decoding alone [FILE]";

    public int Run(string[] args)
    {
        string path = args.Length > 0 ? args[0] : MakeMp3(300);
        if (!File.Exists(path)) { Console.Error.WriteLine("no input: " + path); return 1; }
        double seconds = 0, bestDecode = double.MaxValue, bestAnalyze = double.MaxValue;
        int events = 0;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            using (var r = AudioFileReader.Open(path))
            {
                var buf = new float[4096 * r.Channels];
                long frames = 0;
                int n;
                while ((n = r.Read(buf)) > 0) frames += n;
                // The audio length comes from the decoded frames, not from a header, and serves as
                // the numerator of both speeds.
                seconds = (double)frames / r.SampleRate;
            }
            bestDecode = Math.Min(bestDecode, sw.Elapsed.TotalSeconds);

            var output = new StringWriter();
            sw.Restart();
            int rc = AnalyzeCommand.Run(new[] { path }, output, TextWriter.Null);
            bestAnalyze = Math.Min(bestAnalyze, sw.Elapsed.TotalSeconds);
            if (rc != 0) { Console.Error.WriteLine("analyze failed with " + rc); return 1; }
            // Counts the non-empty output lines of the last round.
            events = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        }
        Console.WriteLine($"input: {path}, {seconds:0} s of audio, {events} lines of events (best of 3 rounds)");
        Console.WriteLine($"baseline (decode only): {seconds / bestDecode:0}x real time");
        Console.WriteLine($"analyze command:        {seconds / bestAnalyze:0}x real time");
        Console.WriteLine($"analysis adds {bestAnalyze / bestDecode:0.00}x the decoding time");
        return 0;
    }

    private static string MakeMp3(double seconds)
    {
        const int rate = 44100;
        string dir = Path.Combine(Path.GetTempPath(), "zv-bench");
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "analyze-5min.wav"), mp3 = Path.ChangeExtension(wav, ".mp3");
        // An MP3 left by an earlier run is returned as it is, whatever length is asked for, so a
        // change to the pattern or length shows only after that file is deleted.
        if (File.Exists(mp3)) return mp3;
        int n = (int)(seconds * rate);
        var rng = new Random(7);
        using (var fs = File.Create(wav))
        using (var w = new BinaryWriter(fs))
        {
            // Each frame takes 4 bytes, two channels of 16 bits, so 300 s gives 13,230,000 frames
            // and 52,920,000 data bytes.
            w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
            w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(n * 4);
            for (int i = 0; i < n; i++)
            {
                // Restarts every 11,025 samples, which places a noise burst each 0.25 s.
                int k = i % (rate / 4);
                // Falls by a factor of e every 400 samples and is cut at 2000, where about 0.7% is
                // left.
                float burst = k < 2000 ? (float)Math.Exp(-k / 400.0) : 0;
                // A decaying 55 Hz tone that restarts every 0.5 s, so it coincides with every
                // second burst.
                float kick = i % (rate / 2) < 6000 ? (float)(Math.Sin(2 * Math.PI * 55 * (i % (rate / 2)) / rate) * Math.Exp(-(i % (rate / 2)) / 3000.0)) : 0;
                // The three weights add up to 1.0, so the mix stays within the 16-bit range.
                float v = 0.2f * MathF.Sin(i * 0.01f) + 0.4f * burst * (float)(rng.NextDouble() * 2 - 1) + 0.4f * kick;
                short s = (short)Math.Clamp(v * 32767, -32768, 32767);
                w.Write(s); w.Write(s);
            }
        }
        var psi = new ProcessStartInfo("lame", $"--quiet -V 2 \"{wav}\" \"{mp3}\"");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("lame is needed to write the MP3 (apt-get install lame)");
        p.WaitForExit();
        // Deleting before the exit code is checked removes the large WAV after a failed encoding
        // too.
        File.Delete(wav);
        if (p.ExitCode != 0) throw new InvalidOperationException("lame failed");
        return mp3;
    }
}
