/*
 * Turns rendered sounds into a generated C# source file of labelled spectrum shapes. Run lists the
 * probe sounds, has MixSet render them and passes the samples to Shape, which gives a unit-length
 * vector, or null when there is too little onset energy. Hits cut out of DrumTrackSynth tracks
 * join the same probe list. KMeans then reduces the vectors of each kind to a few centres, and Run
 * prints them as two arrays that share an index. Unit brings vectors to length one, which lets Dot
 * serve as cosine similarity.
 */
using System.Globalization;
using System.Text;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>
/// Learns the detector's onset-spectrum templates: every drum sound of the General MIDI kits (and the synthetic
/// set's drums) hit alone, plus bass notes, chords and toms as non-drum onsets; each hit's onset spectrum at
/// its strongest frame, clustered per kind by k-means on the unit sphere. Writes DrumTemplates.Shapes.cs.
/// </summary>
internal static class Templates
{
    /// <summary>
    /// The eight entries are crossed with 22 keys and two velocities, which gives 352 drum probes;
    /// one more entry adds 44.
    /// </summary>
    private static readonly (string Font, int Kit)[] Kits =
    {
        (MixSet.FluidR3, 0), (MixSet.FluidR3, 8), (MixSet.FluidR3, 16), (MixSet.FluidR3, 24), (MixSet.FluidR3, 25),
        (MixSet.FluidR3, 32), (MixSet.FluidR3, 40), (MixSet.TimGm, 0),
    };
    private static readonly int[] Keys = { 35, 36, 37, 38, 39, 40, 42, 44, 46, 49, 51, 52, 53, 55, 57, 59, 41, 43, 45, 47, 48, 50 };
    private static readonly int[] BassPrograms = { 32, 33, 34, 35, 38, 39 };
    private static readonly int[] ChordPrograms = { 0, 4, 16, 24, 27, 29, 30, 48, 81, 89 };

    public static int Run(string dir, string output, int perKind)
    {
        var jobs = new List<(int Kind, MixStyle Style, List<MidiNote> Notes)>();
        string work = Path.Combine(dir, "templates");
        Directory.CreateDirectory(work);
        // At the 120 bpm set in Probe a beat lasts 0.5 s, so this note sounds at 0.5 s and the
        // copy made by Twice, two beats later, at 1.5 s. That is the 1.5 handed to Shape below,
        // and it must change along with the tempo, this tick or the gap in Twice.
        int t0 = MixSet.Ppq;
        // Keys for which KindOf gives null are filed under kind 0, beside the bass and chord
        // probes.
        foreach (var (font, kit) in Kits)
            foreach (int key in Keys)
                foreach (int vel in new[] { 70, 110 })
                    jobs.Add(((int?)MixSet.KindOf(key) ?? 0, Probe($"t-{Path.GetFileNameWithoutExtension(font)}-{kit}-{key}-{vel}", font, kit, -1, -1),
                        Twice(new List<MidiNote> { new(t0, MixSet.DrumChannel, key, vel, MixSet.Ppq / 8) })));
        foreach (int program in BassPrograms)
            foreach (int note in new[] { 28, 33, 38, 43 })
                jobs.Add((0, Probe($"t-bass-{program}-{note}", MixSet.FluidR3, 0, program, -1), Twice(new List<MidiNote> { new(t0, 1, note, 100, MixSet.Ppq) })));
        foreach (int program in ChordPrograms)
            foreach (int root in new[] { 40, 45, 52 })
                jobs.Add((0, Probe($"t-chord-{program}-{root}", MixSet.FluidR3, 0, -1, program),
                    Twice(new[] { root, root + 7, root + 12 }.Select(n => new MidiNote(t0, 2, n, 100, MixSet.Ppq)).ToList())));
        var shapesOf = new float[]?[jobs.Count];
        // Workers write to separate slots, so no lock is needed and results keep job order
        // whatever the thread timing. KMeans settles ties by that order.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            shapesOf[i] = Shape(MixSet.Render(work, jobs[i].Style.Name, jobs[i].Style, jobs[i].Notes), 1.5));
        var probes = new List<(int Kind, float[] Shape)>();
        for (int i = 0; i < jobs.Count; i++)
        {
            if (shapesOf[i] is not { } shape) continue;
            probes.Add((jobs[i].Kind, shape));
            if (Environment.GetEnvironmentVariable("ZV_TEMPLATE_DEBUG") == "1")
                Console.Error.WriteLine($"{jobs[i].Style.Name}: " + string.Join(" ", shape.Select(v => v.ToString("0.00", CultureInfo.InvariantCulture))));
        }
        // The synthetic set's own drums: hits of the drums-only tracks at least 120 ms from any other hit.
        foreach (int bpm in new[] { 80, 120 })
        {
            var track = DrumTrackSynth.Render(new DrumTrackRecipe($"t-{bpm}", bpm, 20, 1000 + bpm));
            foreach (var (kind, time) in track.Hits)
            {
                // A hit at exactly the same time does not count as a neighbour, which also stops a
                // hit from ruling itself out.
                if (track.Hits.Any(h => h.Time != time && Math.Abs(h.Time - time) < 0.12)) continue;
                // Cuts up to 0.6 s, starting 0.3 s before the hit. A hit at 2.0 s lies 0.3 s into
                // its cut, but one at 0.1 s has its start held at sample 0 and lies 0.1 s in, so
                // the offset is worked out from a.
                int a = Math.Max(0, (int)((time - 0.3) * track.SampleRate)), n = Math.Min(track.Samples.Length - a, (int)(0.6 * track.SampleRate));
                var shape = Shape(track.Samples.AsSpan(a, n).ToArray(), time - (double)a / track.SampleRate);
                if (shape != null) probes.Add(((int)kind, shape));
            }
        }
        foreach (var f in Directory.GetFiles(work, "*.mid")) File.Delete(f);

        var kinds = new List<int>();
        var shapes = new List<float[]>();
        for (int kind = 0; kind < 4; kind++)
        {
            var mine = probes.Where(p => p.Kind == kind).Select(p => p.Shape).ToList();
            Console.Error.WriteLine($"kind {kind}: {mine.Count} hits");
            // KMeans reads the first vector, so a kind needs at least one hit by now. The two
            // lists grow together to keep their indexes matched.
            foreach (var c in KMeans(mine, perKind)) { kinds.Add(kind); shapes.Add(c); }
        }
        var sb = new StringBuilder();
        sb.AppendLine("// Written by `BeatBench templates` (tools/BeatBench/Templates.cs).");
        sb.AppendLine("namespace ZV.Platform.Audio.BeatDetection;");
        sb.AppendLine();
        sb.AppendLine("public static partial class DrumTemplates");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Kind of each template as a <see cref=\"BeatKind\"/> number; 0 is a non-drum onset.</summary>");
        sb.AppendLine("    public static readonly int[] Kinds = { " + string.Join(", ", kinds) + " };");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Each template's shape, unit length.</summary>");
        sb.AppendLine("    public static readonly float[][] Shapes =");
        sb.AppendLine("    {");
        // The invariant culture keeps the decimal point; a comma would split one number into two
        // array elements.
        foreach (var s in shapes)
            sb.AppendLine("        new float[] { " + string.Join(", ", s.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture) + "f")) + " },");
        sb.AppendLine("    };");
        sb.AppendLine("}");
        File.WriteAllText(output, sb.ToString());
        Console.WriteLine($"{shapes.Count} templates from {probes.Count} hits written to {output}");
        return 0;
    }

    // Each sound is played twice a second apart and the second is measured: after silence the analyser's gain
    // sits at the silence level and every bin of the first hit looks loud, which a hit in a mix never does.
    private static List<MidiNote> Twice(List<MidiNote> notes) =>
        notes.Concat(notes.Select(n => n with { Tick = n.Tick + 2 * MixSet.Ppq })).ToList();

    private static MixStyle Probe(string name, string font, int kit, int bass, int chord) =>
        new(name, 120, font, kit, new[] { "" }, new[] { "" }, new[] { "" }, bass, new[] { "" }, chord, new[] { "" });

    /// <summary>The unit-length onset spectrum, summed over a frame either side, of the strongest frame within
    /// 150 ms of the hit at <paramref name="at"/> seconds.</summary>
    private static float[]? Shape(float[] x, double at)
    {
        var a = new BeatAnalyzer(MixSet.Rate);
        var rows = new List<float[]>();
        var ev = new List<BeatEvent>();
        for (int i = 0; i + a.HopSize <= x.Length; i += a.HopSize)
        {
            a.Process(x.AsSpan(i, a.HopSize), ev);
            // The rows are kept and summed later, so each frame needs its own array; a shared
            // buffer would leave them all holding the last spectrum.
            var row = new float[BeatAnalyzer.OnsetBands];
            a.LatestOnsetSpectrum(row);
            rows.Add(row);
        }
        // Frame k's window ends at (k + 1) hops.
        int from = (int)(at * MixSet.Rate / a.HopSize) - 1, to = from + a.WindowSize / a.HopSize + 15;
        int best = -1;
        float bestSum = 0;
        // The limits leave a row on both sides of f for the three-frame sum. The strict comparison
        // keeps the earliest frame on a tie.
        for (int f = Math.Max(1, from); f < Math.Min(rows.Count - 1, to); f++)
        {
            float s = 0;
            for (int d = -1; d <= 1; d++) s += rows[f + d].Sum();
            if (s > bestSum) { bestSum = s; best = f; }
        }
        if (best < 0 || bestSum <= 1e-4f) return null;
        var v = new float[BeatAnalyzer.OnsetBands];
        for (int d = -1; d <= 1; d++) for (int j = 0; j < v.Length; j++) v[j] += rows[best + d][j];
        return Unit(v);
    }

    private static float[] Unit(float[] v)
    {
        // The floor under the length turns an all-zero vector into zeros rather than NaN; {3, 4}
        // becomes {0.6, 0.8}.
        double n = Math.Sqrt(v.Sum(x => (double)x * x));
        return v.Select(x => (float)(x / Math.Max(n, 1e-12))).ToArray();
    }

    private static float Dot(float[] a, float[] b) { float s = 0; for (int i = 0; i < a.Length; i++) s += a[i] * b[i]; return s; }

    /// <summary>Spherical k-means, seeded by farthest points from the mean so it is deterministic.</summary>
    private static List<float[]> KMeans(List<float[]> xs, int k)
    {
        k = Math.Min(k, xs.Count);
        var mean = Unit(Enumerable.Range(0, xs[0].Length).Select(j => xs.Sum(x => x[j])).ToArray());
        var centres = new List<float[]> { mean };
        // Adds the vector whose best match among the present centres is worst: with best
        // similarities of 0.9, 0.4 and 0.7 the second is taken. The sort is stable, so equal ones
        // go by list order.
        while (centres.Count < k)
            centres.Add(xs.OrderBy(x => centres.Max(c => Dot(c, x))).First());
        // Runs a fixed 50 rounds without a convergence test. A centre that wins no vectors keeps
        // its last value, so the number of centres does not change.
        for (int it = 0; it < 50; it++)
        {
            var groups = xs.GroupBy(x => Enumerable.Range(0, centres.Count).MaxBy(c => Dot(centres[c], x))).ToDictionary(g => g.Key, g => g.ToList());
            for (int c = 0; c < centres.Count; c++)
                if (groups.TryGetValue(c, out var g))
                    centres[c] = Unit(Enumerable.Range(0, xs[0].Length).Select(j => g.Sum(x => x[j])).ToArray());
        }
        return centres;
    }
}
