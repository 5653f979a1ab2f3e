using System.Diagnostics;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Bench.BeatDetection;

/// <summary>
/// Cost of the beat analyser as a multiple of real time, beside a baseline that only copies the same samples
/// through the same chunking (so the ratio shows the analysis itself, on whatever machine runs it).
/// </summary>
public sealed class BeatBenchmark : IBenchmark
{
    public string Name => "beat";
    public string Description => "beat analyser speed as a multiple of real time (44.1 kHz stereo, 735-frame chunks)";

    public int Run(string[] args)
    {
        const int rate = 44100, chunk = 735;   // one 60 fps frame of audio
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var rng = new Random(1);
        int frames = (int)(seconds * rate);
        var stereo = new float[frames * 2];
        // Noise bursts every 250 ms over a tone: keeps every band and the peak picker busy.
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate;
            float burst = (i % (rate / 4)) < 2000 ? (float)Math.Exp(-(i % (rate / 4)) / 400.0) : 0;
            float v = 0.3f * MathF.Sin(i * 0.01f) + 0.5f * burst * (float)(rng.NextDouble() * 2 - 1);
            stereo[2 * i] = v;
            stereo[2 * i + 1] = v * 0.8f;
        }
        var copy = new float[chunk * 2];
        var events = new List<BeatEvent>(1024);
        double best = double.MaxValue, bestCopy = double.MaxValue, bestPlain = double.MaxValue, bestNoModel = double.MaxValue;
        // The same analyser without the snare band's percussive path, for what that path costs.
        var plain = new BeatAnalyzerSettings { SnarePercussiveFrames = 0 };
        // ...and without the Snare model, for what the network costs.
        var noModel = new BeatAnalyzerSettings { SnareModel = false };
        long allocated = 0;
        int count = 0;
        // Seconds to feed the whole signal to the analyser in one-frame chunks.
        double Feed(BeatAnalyzer analyzer)
        {
            events.Clear();
            // A timestamp, not a Stopwatch: the allocation count spans this call.
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i + chunk <= frames; i += chunk)
            {
                stereo.AsSpan(i * 2, chunk * 2).CopyTo(copy);
                analyzer.ProcessInterleaved(copy, 2, events);
                if (events.Count > 512) events.Clear();
            }
            return Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            float sink = 0;
            for (int i = 0; i + chunk <= frames; i += chunk)
            {
                stereo.AsSpan(i * 2, chunk * 2).CopyTo(copy);
                sink += copy[0];
            }
            bestCopy = Math.Min(bestCopy, sw.Elapsed.TotalSeconds + (sink == float.MaxValue ? 1 : 0));

            var a = new BeatAnalyzer(rate);
            long before = GC.GetAllocatedBytesForCurrentThread();
            best = Math.Min(best, Feed(a));
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            count = (int)a.FrameCount;
            bestPlain = Math.Min(bestPlain, Feed(new BeatAnalyzer(rate, plain)));
            bestNoModel = Math.Min(bestNoModel, Feed(new BeatAnalyzer(rate, noModel)));
        }
        Console.WriteLine($"audio: {seconds:0} s, {count} analysis frames (best of 5 rounds)");
        Console.WriteLine($"baseline (copy only): {seconds / bestCopy:0}x real time");
        Console.WriteLine($"analyser:             {seconds / best:0}x real time, {best / count * 1e6:0.0} us per frame, {allocated} bytes allocated");
        Console.WriteLine($"without the snare's percussive path: {seconds / bestPlain:0}x real time, {bestPlain / count * 1e6:0.0} us per frame");
        Console.WriteLine($"without the Snare model: {seconds / bestNoModel:0}x real time, {bestNoModel / count * 1e6:0.0} us per frame");
        Console.WriteLine($"analyser costs {best / bestCopy:0}x the copy baseline; share of one core while playing: {100 * best / seconds:0.00}%");
        return 0;
    }
}
