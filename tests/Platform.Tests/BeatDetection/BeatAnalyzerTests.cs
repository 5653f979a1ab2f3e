/*
 * Runs BeatAnalyzer directly on synthesised audio, with no host or detector around it. Most tests
 * render a track with DrumTrackSynth, feed its samples through Analyze, and compare the events
 * with the known hit times or with a second run that must agree. Renders and random inputs use
 * fixed seeds, so a failing case repeats exactly. Steady signals, refused arguments and allocation
 * have their own tests, which build input by hand or time the calls themselves.
 */
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Tests.BeatDetection;

public class BeatAnalyzerTests
{
    /// <summary>
    /// Feeds the samples in slices, the last one shorter if the length does not divide evenly, then
    /// calls Flush so that the end of the track counts too. A chunk as long as the track makes a
    /// single Process call.
    /// </summary>
    private static List<BeatEvent> Analyze(float[] samples, int rate, int chunk = 4096)
    {
        var a = new BeatAnalyzer(rate);
        var events = new List<BeatEvent>();
        for (int i = 0; i < samples.Length; i += chunk) a.Process(samples.AsSpan(i, Math.Min(chunk, samples.Length - i)), events);
        a.Flush(events);
        return events;
    }

    /// <summary>
    /// Filters both sides by kind before matching, so a kick reported where only a snare was played
    /// costs precision for kicks and recall for snares.
    /// </summary>
    private static OnsetScore Score(DrumTrack t, List<BeatEvent> ev, BeatKind kind) =>
        OnsetScore.Match(t.Hits.Where(h => h.Kind == kind).Select(h => h.Time), ev.Where(e => e.Kind == kind).Select(e => e.Time));

    [Theory]
    [InlineData(90, false, false, 0.9f, 44100)]
    [InlineData(128, true, true, 0.9f, 44100)]
    [InlineData(174, true, true, 0.9f, 48000)]
    [InlineData(110, true, true, 0.03f, 44100)]   // mastered 30 dB down
    [InlineData(150, false, true, 0.5f, 44100)]
    public void Finds_kicks_snares_and_hats_at_their_times(int bpm, bool bass, bool pads, float peak, int rate)
    {
        // The seed follows from tempo and rate, e.g. 90 * 7 + 44100 = 44730, so each case gets its
        // own repeatable pattern.
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("t", bpm, 8, bpm * 7 + rate, Bass: bass, Pads: pads, MasterPeak: peak, SampleRate: rate));
        var ev = Analyze(track.Samples, rate);

        foreach (var kind in new[] { BeatKind.Kick, BeatKind.Snare, BeatKind.HitHat })
        {
            var s = Score(track, ev, kind);
            Assert.True(s.Recall >= 0.8 && s.Precision >= 0.8,
                $"{kind}: recall {s.Recall:0.00} precision {s.Precision:0.00} ({s.Matched}/{s.Truth} of {s.Detected})");
            Assert.InRange(s.MedianOffset, -0.008, 0.008);
        }
        // One step can hold a kick and a hat at the same time, so both lists are merged before
        // they are matched without regard to kind.
        var all = OnsetScore.Match(OnsetScore.Merge(track.Hits.Select(h => h.Time)), OnsetScore.Merge(ev.Select(e => e.Time)));
        Assert.True(all.F >= 0.9, $"all onsets F {all.F:0.00}");
        Assert.InRange(all.MedianOffset, -0.005, 0.005);
        // The synth records no Energy hits to score against, so only their presence is checked.
        Assert.Contains(ev, e => e.Kind == BeatKind.Energy);
    }

    [Fact]
    public void Events_do_not_depend_on_how_the_samples_are_chunked()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("c", 120, 3, 5, Bass: true));
        var whole = Analyze(track.Samples, 44100, track.Samples.Length);
        Assert.NotEmpty(whole);
        // 3 s is 132300 samples: 441 divides that evenly, while 37 and 1000 leave a short last
        // slice.
        foreach (int chunk in new[] { 1, 37, 441, 1000 })
            Assert.Equal(whole, Analyze(track.Samples, 44100, chunk));
    }

    [Fact]
    public void Stereo_is_mixed_down_like_mono()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("s", 100, 3, 9));
        var stereo = new float[track.Samples.Length * 2];
        // The channels differ, but their mean is the mono sample: (1.5 + 0.5) / 2 = 1. Reading
        // just one channel would change the level.
        for (int i = 0; i < track.Samples.Length; i++) { stereo[2 * i] = track.Samples[i] * 1.5f; stereo[2 * i + 1] = track.Samples[i] * 0.5f; }
        var a = new BeatAnalyzer(44100);
        var ev = new List<BeatEvent>();
        a.ProcessInterleaved(stereo, 2, ev);
        a.Flush(ev);
        Assert.Equal(Analyze(track.Samples, 44100, track.Samples.Length), ev);
    }

    [Theory]
    [InlineData(0f)]       // digital silence
    [InlineData(0.0001f)]  // hiss below the silence floor
    [InlineData(0.5f)]     // a loud steady tone
    public void Steady_signals_raise_nothing_between_their_start_and_end(float level)
    {
        var rng = new Random(3);
        var x = new float[44100 * 4];
        // 0.02 radians per sample is a tone of about 140 Hz at 44100. Levels up to 0.1 give white
        // noise instead, and level 0 gives zeros.
        for (int i = 0; i < x.Length; i++)
            x[i] = level > 0.1f ? level * MathF.Sin(i * 0.02f) : level * (float)(rng.NextDouble() * 2 - 1);
        var ev = Analyze(x, 44100);
        // The signal starts and stops abruptly, which is a real change, so the first 0.5 s and the
        // last 0.05 s of the 4 s are exempt.
        Assert.True(ev.All(e => e.Time < 0.5 || e.Time > 3.95), string.Join(" ", ev.Select(e => $"{e.Kind}@{e.Time:0.000}")));
    }

    [Fact]
    public void A_second_is_stamped_at_its_own_time_after_a_reset_with_an_origin()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("o", 120, 3, 11));
        var a = new BeatAnalyzer(44100);
        var ev = new List<BeatEvent>();
        a.Process(track.Samples, ev);
        // There is no Flush before the reset, so anything left pending from the first pass must
        // not leak into the second.
        a.Reset(100);
        var later = new List<BeatEvent>();
        a.Process(track.Samples, later);
        // Adding 100 alters the last bits of a double, hence the rounding to six places.
        Assert.Equal(ev.Select(e => (e.Kind, Math.Round(e.Time + 100, 6))), later.Select(e => (e.Kind, Math.Round(e.Time, 6))));
    }

    [Fact]
    public void Analysis_allocates_nothing_per_frame_once_warm()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("a", 140, 4, 13, Bass: true, Pads: true));
        var a = new BeatAnalyzer(44100);
        // The capacity is reserved up front and Clear keeps it, so growth of the list is not
        // counted against the analyser.
        var ev = new List<BeatEvent>(256);
        a.Process(track.Samples.AsSpan(0, 44100), ev);
        ev.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 735 samples are one frame at 60 fps. The remaining 3 s make 180 calls.
        for (int i = 44100; i + 735 <= track.Samples.Length; i += 735) a.Process(track.Samples.AsSpan(i, 735), ev);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(a.FrameCount > 250);
        // Proves that the measured stretch also went through the code that emits events.
        Assert.NotEmpty(ev);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bad_values_are_refused_or_ignored()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new BeatAnalyzer(0));
        Assert.Throws<ArgumentException>(() => new BeatAnalyzer(44100, new BeatAnalyzerSettings { LocalMaxFrames = 5, FutureFrames = 2 }));
        var a = new BeatAnalyzer(44100);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.ProcessInterleaved(new float[4], 0, new List<BeatEvent>()));
        // Repeats NaN, +infinity, 0. Process must neither throw nor report an event.
        var junk = Enumerable.Range(0, 44100).Select(i => i % 3 == 0 ? float.NaN : i % 3 == 1 ? float.PositiveInfinity : 0f).ToArray();
        var ev = new List<BeatEvent>();
        a.Process(junk, ev);
        Assert.Empty(ev);
    }
}
