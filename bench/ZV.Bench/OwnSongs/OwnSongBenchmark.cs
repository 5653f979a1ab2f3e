/*
 * Times decoding and offline charting of one MP3, then compares the processor time and memory of a
 * live-analysed play with plays on the finished chart. Run takes the MP3 from the arguments, or
 * renders a song, writes it as WAV and has Encode turn it into MP3. Best times the decoding and
 * charting rounds; the chart left by the last round then drives the two fixed plays that bracket
 * the live one. Play steps a headless harness to its end and returns its costs. Align needs known
 * drum hits, so it runs for the rendered song alone, before the temporary directory is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Game.Gameplay;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Generation;
using ZV.Platform.Audio;

namespace ZV.Bench.OwnSongs;

/// <summary>
/// Own songs on a long MP3: offline chart generation as a multiple of real time (beside decoding the same file
/// alone), the processor time live analysis adds to a headless play (beside the same song played on a fixed
/// chart, as a catalog song is), and the peak memory of both plays.
/// </summary>
public sealed class OwnSongBenchmark : IBenchmark
{
    public string Name => "own-songs";
    public string Description => "own songs: offline chart speed, live analysis CPU and memory vs a fixed-chart play ([--mp3 FILE] [--seconds 300])";

    /// <summary>
    /// Returns 2 if the rendered song can't be encoded and 0 otherwise. Unknown arguments, and a
    /// flag with no value after it, are skipped without a message; --seconds has no effect when
    /// --mp3 is given.
    /// </summary>
    public int Run(string[] args)
    {
        string? mp3 = null;
        double seconds = 300;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mp3" && i + 1 < args.Length) mp3 = args[++i];
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        // The process id keeps benchmarks that run at the same time out of each other's directory.
        string dir = Path.Combine(Path.GetTempPath(), "zv-own-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            SyntheticSong? song = null;
            if (mp3 == null)
            {
                var wav = Path.Combine(dir, "song.wav");
                song = SyntheticSong.Render(seconds);
                song.WriteWav(wav);
                mp3 = Path.Combine(dir, "song.mp3");
                if (!Encode(wav, mp3)) { Console.Error.WriteLine("own-songs: needs `lame` on the PATH, or --mp3 FILE"); return 2; }
            }
            var clip = AudioClip.Load(mp3);
            // Rates below divide by the length of the loaded clip, not by the requested seconds,
            // so they also hold for a file passed with --mp3.
            double songSeconds = clip.LengthAsDouble;
            Console.WriteLine($"song: {mp3}, {songSeconds:0.0} s");

            // Decoding alone, through the same decoder the game plays from.
            double decode = Best(3, () =>
            {
                // A new stream each round makes each round decode from the start of the clip until
                // Read returns no more samples.
                using var s = clip.OpenStream();
                var block = new float[8192];
                while (s.Read(block) > 0) { }
            });
            // Assigned inside the timed lambda, so it holds the chart of the last round. The seed
            // matches the one given to the live play.
            GeneratedChart? offline = null;
            double generate = Best(3, () => offline = OfflineChartGenerator.Generate(mp3, 2, seed: 1));
            // Song seconds over elapsed seconds: a 300 s song decoded in 1.5 s prints 200.0.
            Console.WriteLine($"decode only          {songSeconds / decode,8:0.0} x real time");
            Console.WriteLine($"analyze --chart      {songSeconds / generate,8:0.0} x real time  ({generate / decode:0.00} x the decoding time; {offline!.Chart.Notes.Count} notes)");

            // Fixed chart first, then live, then the fixed chart again: both orders count.
            var fixedA = Play(() => new PlayHarness(new RigOptions { Chart = offline.Chart, Clip = AudioClip.Load(mp3), GameType = GameTypes.Classic }, autoplay: true, recordEvents: false));
            // Filled in by Prepare while Play builds the harness, and called only once that play
            // is over.
            Func<TrackLevelVersion>? liveChart = null;
            var live = Play(() => OwnSongPlay.Prepare(mp3, 2, autoplay: true, fps: 60, out liveChart, seed: 1));
            var fixedB = Play(() => new PlayHarness(new RigOptions { Chart = offline.Chart, Clip = AudioClip.Load(mp3), GameType = GameTypes.Classic }, autoplay: true, recordEvents: false));
            // The lower processor time is the one less disturbed by other work, while memory is a
            // peak and takes the higher value. With 6.0 s and 6.4 s for a 300 s song, 6.0 s is
            // kept and prints as 2.0 %.
            double fixedCpu = Math.Min(fixedA.cpu, fixedB.cpu);
            long fixedHeap = Math.Max(fixedA.heap, fixedB.heap), fixedRss = Math.Max(fixedA.rss, fixedB.rss);
            Console.WriteLine($"fixed-chart play     cpu {fixedCpu:0.00} s  ({fixedCpu / songSeconds * 100:0.0} % of one core in a real-time play)  peak heap {Mb(fixedHeap)}  peak RSS {Mb(fixedRss)}   [{fixedA.result}]");
            Console.WriteLine($"live play            cpu {live.cpu:0.00} s  ({live.cpu / songSeconds * 100:0.0} % of one core in a real-time play)  peak heap {Mb(live.heap)}  peak RSS {Mb(live.rss)}   [{live.result}]");
            // Subtracting the fixed play leaves the share of live analysis: 7.5 s against 6.0 s
            // over 300 s of song adds 0.5 % of a core.
            Console.WriteLine($"live analysis adds   {(live.cpu - fixedCpu) / songSeconds * 100:0.0} % of one core; cpu ratio live/fixed {live.cpu / fixedCpu:0.00}; peak heap ratio {(double)live.heap / fixedHeap:0.00}; peak RSS ratio {(double)live.rss / fixedRss:0.00}");
            if (song != null)
            {
                // Charting the unencoded WAV too shows how much of the timing error comes with the
                // MP3 encoding.
                var wavChart = OfflineChartGenerator.Generate(Path.Combine(dir, "song.wav"), 2, seed: 1).Chart;
                Align("offline, WAV", song, wavChart, null);
                Align("offline, MP3", song, offline.Chart, null);
                Align("live, MP3", song, liveChart!(), offline.Chart);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Distance of every note time to the nearest true drum hit; with a reference chart, how many note times
    // it shares within 5 ms.
    private static void Align(string what, SyntheticSong song, TrackLevelVersion chart, TrackLevelVersion? reference)
    {
        // Notes struck together share one time and count once. The chart must hold at least one
        // note, since the maximum and the median are read from the sorted distances.
        var times = chart.Notes.Select(n => (double)n.time).Distinct().ToList();
        var d = times.Select(song.DistanceToHit).OrderBy(x => x).ToList();
        string line = $"alignment {what,-13} {times.Count} note times: max {d[^1] * 1000:0.0} ms, median {d[d.Count / 2] * 1000:0.0} ms from a drum hit";
        if (reference != null)
        {
            // Sorted because Near does a binary search on it.
            var other = reference.Notes.Select(n => (double)n.time).Distinct().OrderBy(x => x).ToList();
            int shared = times.Count(t => Near(other, t));
            line += $"; {100.0 * shared / times.Count:0.0} % within 5 ms of an offline note time";
        }
        Console.WriteLine(line);
    }

    /// <summary>
    /// True if a value of the ascending list lies within 5 ms of t, on either side.
    /// </summary>
    private static bool Near(List<double> sorted, double t)
    {
        // A miss returns the complement of the index of the first larger value, so only that value
        // and the one before it can be nearest. For 1.000 and 2.000 with t = 1.996, i becomes 1
        // and the gap of 0.004 passes. The bounds tests cover both ends and an empty list.
        int i = sorted.BinarySearch(t);
        if (i >= 0) return true;
        i = ~i;
        return (i < sorted.Count && sorted[i] - t <= 0.005) || (i > 0 && t - sorted[i - 1] <= 0.005);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// The harness is built and disposed inside the measured span, so setup and teardown count. The
    /// processor time is that of the whole process, background threads included.
    /// </summary>
    private static (double cpu, long heap, long rss, string result) Play(Func<PlayHarness> make)
    {
        // The second collection frees objects whose finalizers ran after the first, so garbage
        // from an earlier play doesn't raise this one's heap peak.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        long heap = 0, rss = 0;
        string result;
        using (var h = make())
        {
            h.Start();
            const float dt = 1f / 60f;
            // Frame cap in case the play never reports its end: a 300 s song gets (300 + 60) * 60
            // = 21,600 frames.
            long limit = (long)((h.Rig.Music.Length + 60) * 60);
            for (long f = 0; f < limit && !h.Ended; f++)
            {
                h.Step(dt);
                // Samples every 2 s of game time, so a shorter peak in between can be missed. The
                // heap figure includes garbage not yet collected, as no collection is forced.
                if (f % 120 == 0)
                {
                    heap = Math.Max(heap, GC.GetTotalMemory(false));
                    // Process caches its counters; without Refresh the working set would stay at
                    // its first reading.
                    proc.Refresh();
                    rss = Math.Max(rss, proc.WorkingSet64);
                }
            }
            var r = h.Report();
            result = $"{r.endState}, {r.notesHit} hits, {r.notesMissed} misses";
        }
        proc.Refresh();
        return ((proc.TotalProcessorTime - cpu0).TotalSeconds, heap, rss, result);
    }

    /// <summary>
    /// Returns the fastest round in seconds, as other load and first-call compilation only make a
    /// round slower.
    /// </summary>
    private static double Best(int rounds, Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// False if lame can't be started, exits with an error or leaves no output file. Arguments go
    /// as a list, so paths with spaces need no quoting.
    /// </summary>
    private static bool Encode(string wav, string mp3)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", new[] { "--quiet", "-b", "192", wav, mp3 }) { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0 && File.Exists(mp3);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
