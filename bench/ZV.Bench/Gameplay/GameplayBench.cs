/*
 * Builds one dense chart and has PlayHarness autoplay it at 60 and then 240 steps per second of
 * song, timing each step and the bytes it allocates. Run first plays an unmeasured warm-up pass,
 * then times a world with nothing loaded, so the figures from both Play calls can be printed as
 * multiples of that baseline. Times stay in Stopwatch ticks throughout and become milliseconds in
 * Ms when printed.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Game.Gameplay;
using ZV.Platform;

namespace ZV.Bench.Gameplay;

/// <summary>
/// A dense generated chart (8 notes per second, taps, stars, holds and chains) played by the autoplayer at
/// 60 and 240 frames per second: time of a whole frame of the game scene and bytes allocated per frame in
/// steady play, against an empty world frame measured in the same run.
/// </summary>
public sealed class GameplayBench : IBenchmark
{
    public string Name => "gameplay";
    public string Description => "autoplayed dense chart: frame time (median, p99) and bytes per frame at 60 and 240 fps";

    public int Run(string[] args)
    {
        // NumberStyles.None accepts digits alone, so "-5" or "1,000" falls back to 2400 just as a
        // missing argument does.
        int notes = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 2400;
        // The total can exceed the request, since DenseChart finishes its last bar: asking for
        // 2401 gives 2408.
        var chart = DenseChart(notes, out int total);
        Console.WriteLine($"chart: {total} notes ({chart.Notes.Count} listed), {ChartFile.AllNotes(chart)[^1].time:0.0} s, 8 notes/s");

        // One unmeasured pass so both rates run compiled code.
        using (var warm = new PlayHarness(new RigOptions { Chart = chart }, autoplay: true, recordEvents: false))
        {
            warm.Start();
            warm.RunUntilSongTime(60, 120);
        }
        var baseline = MeasureEmptyWorld(20000);
        Console.WriteLine($"baseline empty world frame: median {Ms(baseline.median)} ms, p99 {Ms(baseline.p99)} ms");
        foreach (var fps in new[] { 60, 240 })
        {
            var r = Play(chart, fps);
            Console.WriteLine($"{fps,3} fps: {r.frames} frames, {r.hits} hits, {r.misses} misses | frame median {Ms(r.median)} ms " +
                              $"({r.median / baseline.median:0.0}x baseline), p99 {Ms(r.p99)} ms ({r.p99 / baseline.p99:0.0}x) | " +
                              $"steady play: {r.bytesPerFrame:0.00} bytes/frame mean, {r.allocFrames} of {r.steadyFrames} frames allocated, max {r.maxBytes} bytes");
        }
        return 0;
    }

    /// <summary>
    /// Converts by the clock's own frequency: at 1,000,000,000 ticks a second, 50,000 ticks print
    /// as 0.0500.
    /// </summary>
    private static string Ms(double ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>Slots of 1/8 s: taps, a star, a held note over two slots and a chain sliding to the next lane.</summary>
    public static TrackLevelVersion DenseChart(int notes, out int total)
    {
        // The chart is written as JSON text and read back through ChartFile.Parse, so numbers need
        // the invariant culture: a decimal comma would break the JSON.
        var sb = new System.Text.StringBuilder("{\"format\":\"zvchart/1\",\"notes\":[");
        int id = 0, count = 0;
        void Add(int lane, float t, string type, float dur = 0, int to = 0, int parent = 0)
        {
            if (count > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":{++id},\"stringPos\":{lane},\"time\":{t.ToString("R", CultureInfo.InvariantCulture)},\"type\":\"{type}\",\"duration\":{dur.ToString("R", CultureInfo.InvariantCulture)},\"noteIdTo\":{to},\"noteParentId\":{parent}}}");
            count++;
        }
        // Whole bars only, so every chain head has its member.
        for (int s = 0; count < notes || s % 8 != 0; s++)
        {
            float t = 2f + s * 0.125f;
            int bar = s / 8;
            // The three lanes are a rotation of 0, 1 and 2 that moves on by one each bar, so a, b
            // and c always differ.
            int a = bar % 3, b = (bar + 1) % 3, c = (bar + 2) % 3;
            switch (s % 8)
            {
                case 0: Add(a, t, "NoteNormal"); break;
                case 1: Add(b, t, "NoteStar"); break;
                case 2: Add(c, t, "NoteLarge", 0.25f); break;
                case 3: Add(a, t, "NoteNormal"); break;
                // Arguments are evaluated before Add raises id, so id + 2 is the note after this
                // one. In the first bar id is 4 here: the head becomes 5 and points to 6, and the
                // next case passes parent 5. When b is 2 the head moves to lane 1, leaving lane 2
                // for its member.
                case 4: Add(b == 2 ? 1 : b, t, "NoteConnected", to: id + 2); break;
                case 5: Add(b == 2 ? 2 : b + 1, t, "NoteNode", parent: id); break;
                case 6: Add(a, t, "NoteNormal"); break;
                case 7: Add(c, t, "NoteNormal"); break;
            }
        }
        total = count;
        return ChartFile.Parse(sb.Append("]}").ToString(), NoteTypeSet.Default());
    }

    private static (double median, double p99) MeasureEmptyWorld(int frames)
    {
        // This world has no scene set up, so a frame costs just the platform's own work. The first
        // 500 frames go untimed.
        using var w = new World(new WorldOptions { LogToConsole = false });
        var times = new long[frames];
        for (int i = 0; i < 500; i++) w.RunFrame(1f / 60);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.RunFrame(1f / 60);
            times[i] = Stopwatch.GetTimestamp() - t0;
        }
        return Stats(times);
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's order alone, and needs at least one value. For 20,000
    /// times the median is index 10,000 and p99 index 19,800.
    /// </summary>
    private static (double median, double p99) Stats(long[] times)
    {
        var sorted = (long[])times.Clone();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
    }

    private static (int frames, int hits, int misses, double median, double p99, double bytesPerFrame, int allocFrames, int steadyFrames, long maxBytes) Play(TrackLevelVersion chart, int fps)
    {
        using var h = new PlayHarness(new RigOptions { Chart = chart }, autoplay: true, recordEvents: false);
        h.Start();
        float dt = 1f / fps;
        // Sized up front so the list need not grow: the default chart lasts about 302 s, some
        // 72,500 frames at 240 fps.
        var times = new List<long>(400_000);
        long bytes = 0, maxBytes = 0;
        int allocFrames = 0, steady = 0;
        float warm = 12f; // pools and lists have reached their working size
        while (!h.Ended)
        {
            bool measure = h.SongTime >= warm;
            // The allocation counter is read outside the two timestamps, so its cost stays out of
            // the frame time. It covers this thread alone; what other threads allocate is not
            // counted.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            // Drops frames begun before 12 s of song and the step that ends the play, as neither
            // is steady play.
            if (!measure || h.Ended) continue;
            times.Add(t1 - t0);
            long d = b1 - b0;
            steady++;
            bytes += d;
            if (d > 0) allocFrames++;
            if (d > maxBytes) maxBytes = d;
        }
        var (median, p99) = Stats(times.ToArray());
        var r = h.Report();
        Console.WriteLine($"    pools after play (tap, held, chain): {string.Join(", ", h.Rig.Pools.Select(p => p.CreatedCount))} objects");
        return (h.FrameCount, r.notesHit, r.notesMissed, median, p99, (double)bytes / Math.Max(1, steady), allocFrames, steady, maxBytes);
    }
}
