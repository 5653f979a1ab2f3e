/*
 * Gathers Snare candidates from all sets, writes them as rows for outside training, and fits a
 * simple linear model for comparison. Run collects the tracks in parallel, sorts them, writes the
 * dump, calls Fit on the training sets and then searches two thresholds. Score replays the stored
 * candidates through Events, so trying a threshold needs no new audio analysis. Held-out tracks
 * are written and scored but take no part in the fit or the threshold search.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>
/// Collects the Snare model's training data: every Snare candidate of the synthetic, rendered and varied sets
/// (WAV) with its features, labelled by whether a true snare lies within 50 ms, written as TSV for
/// tools/BeatBench/snare_mlp.py (which learns the network). As a reference it also fits a logistic regression
/// on the training sets and prints its replayed F beside the checks' own on every set (the held-out songs are
/// only scored).
/// </summary>
internal static class SnareTraining
{
    private const int Iterations = 400;
    /// <summary>
    /// Rate is the step of the gradient descent, L2 the pull of the weights towards zero, and
    /// Window the distance in seconds within which a candidate counts as a true snare.
    /// </summary>
    private const double Rate = 0.5, L2 = 1e-3, Window = 0.05;

    private sealed record Candidate(double Time, float[] Features, bool Snare);
    private sealed record Track(string Set, string Name, List<Candidate> Candidates, List<double> Snares);

    public static int Run(string dir, string output, BeatAnalyzerSettings settings, int variedSongs, int heldSongs)
    {
        var jobs = new List<(string Set, TruthTrack Track)>();
        foreach (var t in Program.SyntheticSet(Path.Combine(dir, "synthetic"), 20)) jobs.Add(("synthetic", t));
        foreach (var t in MixSet.Build(Path.Combine(dir, "mix"), 24, false)) jobs.Add(("mix", t));
        var varied = VariedSet.Build(Path.Combine(dir, "varied"), variedSongs, heldSongs, 16, false);
        // Names are given by position, so they must follow the order in which VariedSet.Build
        // returns its groups. The strings are compared again below to pick the training sets and
        // to print the results.
        string[] groups = { "varied", "held-out", "held-out -6 dB" };
        for (int g = 0; g < varied.Count; g++) jobs.AddRange(varied[g].Tracks.Select(t => (groups[g], t)));
        var bag = new ConcurrentBag<Track>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 6 }, j => bag.Add(Collect(j.Set, j.Track, settings)));
        // The bag fills in whatever order the threads finish. Sorting gives the same file and the
        // same order of summation in the fit on each run.
        var tracks = bag.OrderBy(t => t.Set).ThenBy(t => t.Name).ToList();
        var train = tracks.Where(t => t.Set is "synthetic" or "mix" or "varied").ToList();
        {
            string dump = output;
            // Every candidate as a row: set, track, time, label, features; each track first with its true snares.
            var inv = CultureInfo.InvariantCulture;
            using var w0 = new StreamWriter(dump);
            foreach (var t in tracks)
            {
                // The true times are written with the track because candidate rows alone cannot
                // show a snare that got no candidate, and recall has to count those.
                w0.WriteLine($"#\t{t.Set}\t{t.Name}\t{string.Join(",", t.Snares.Select(x => x.ToString("0.00000", inv)))}");
                foreach (var c in t.Candidates)
                    w0.WriteLine($"{t.Set}\t{t.Name}\t{c.Time.ToString("0.00000", inv)}\t{(c.Snare ? 1 : 0)}\t{string.Join("\t", c.Features.Select(v => v.ToString("0.######", inv)))}");
            }
        }
        var (w, bias) = Fit(train);
        var zero = new double[SnareModel.Count];
        double bestF = -1, keep = 0, add = 0;
        // k is the limit for candidates the checks accepted, a for those they refused. The 100 is
        // so high that practically nothing is added.
        foreach (double k in new[] { -4.0, -3, -2.5, -2, -1.5, -1, -0.5, 0, 0.5, 1, 1.5 })
            foreach (double a in new[] { 0.0, 0.5, 1, 1.5, 2, 2.5, 3, 100 })
            {
                // Mean F over the three training sets, so the small ones weigh as much as the large one.
                double f = new[] { "synthetic", "mix", "varied" }.Average(set => Score(train.Where(t => t.Set == set), w, bias, k, a));
                if (f > bestF) { bestF = f; keep = k; add = a; }
            }
        Console.WriteLine($"keep above {keep}, add above {add} (mean training F {bestF:0.0000})");
        foreach (var set in new[] { "synthetic", "mix", "varied", "held-out", "held-out -6 dB" })
        {
            var these = tracks.Where(t => t.Set == set).ToList();
            // Counts the true snares that some candidate reaches. The rest are lost before any
            // model sees them, so this bounds the recall.
            int truth = these.Sum(t => t.Snares.Count), reach = these.Sum(t => t.Snares.Count(x => t.Candidates.Any(c => Math.Abs(c.Time - x) <= Window)));
            // With zero weights every score is 0: above -1, so accepted candidates stay, and below
            // 1, so refused ones stay out. This replays the checks' own decisions.
            Console.WriteLine($"{set}: Snare F {Score(these, w, bias, keep, add):0.0000} with a logistic score, {Score(these, zero, 0, -1, 1):0.0000} with the checks alone (replay); " +
                $"{reach} of {truth} true snares have a candidate within 50 ms");
        }
        return 0;
    }

    private static string F(double v) => v.ToString("0.000000", CultureInfo.InvariantCulture) + "f";

    private static Track Collect(string set, TruthTrack t, BeatAnalyzerSettings settings)
    {
        var snares = t.Hits.Where(h => h.Kind == BeatKind.Snare).Select(h => h.Time).OrderBy(x => x).ToList();
        var list = new List<Candidate>();
        var samples = MixSet.ReadMono(t.Wav);
        // A clone, because the settings object is shared by the parallel jobs. With the model off,
        // the recorded verdict is that of the checks, not of an earlier network.
        var off = settings.Clone();
        off.SnareModel = false;
        var a = new BeatAnalyzer(MixSet.Rate, off);
        a.SnareProbe = (time, f) => list.Add(new Candidate(time, f.ToArray(), snares.Any(k => Math.Abs(k - time) <= Window)));
        var events = new List<BeatEvent>();
        // Feeds the track in blocks of 4096 samples, the last one shorter; Flush then brings out
        // what is still pending.
        for (int i = 0; i < samples.Length; i += 4096) a.Process(samples.AsSpan(i, Math.Min(4096, samples.Length - i)), events);
        a.Flush(events);
        return new Track(set, t.Name, list, snares);
    }

    private static (double[] W, double Bias) Fit(List<Track> tracks)
    {
        var rows = tracks.SelectMany(t => t.Candidates).ToList();
        // Each set weighs the same in the fit, however many candidates it has.
        var perSet = tracks.GroupBy(t => t.Set).ToDictionary(g => g.Key, g => g.Sum(t => t.Candidates.Count));
        // With 100 candidates in one set and 900 in another, the weights are 1000/(2*100) = 5 and
        // 1000/(2*900) = 0.556, so both sets add up to 500.
        var weight = tracks.SelectMany(t => t.Candidates.Select(_ => (double)rows.Count / (perSet.Count * perSet[t.Set]))).ToArray();
        int n = SnareModel.Count, m = rows.Count;
        var mu = new double[n];
        var sd = new double[n];
        foreach (var r in rows) for (int i = 0; i < n; i++) mu[i] += r.Features[i];
        for (int i = 0; i < n; i++) mu[i] /= m;
        foreach (var r in rows) for (int i = 0; i < n; i++) sd[i] += (r.Features[i] - mu[i]) * (r.Features[i] - mu[i]);
        // The floor keeps a feature with the same value in all rows from causing a division by
        // zero.
        for (int i = 0; i < n; i++) sd[i] = Math.Max(1e-6, Math.Sqrt(sd[i] / m));
        var z = rows.Select(r => Enumerable.Range(0, n).Select(i => (r.Features[i] - mu[i]) / sd[i]).ToArray()).ToArray();
        var w = new double[n];
        double b = 0;
        var g = new double[n];
        for (int it = 0; it < Iterations; it++)
        {
            Array.Clear(g);
            double gb = 0;
            for (int r = 0; r < m; r++)
            {
                double s = b;
                for (int i = 0; i < n; i++) s += w[i] * z[r][i];
                // Predicted probability minus label, times the row's weight: the gradient of the
                // logistic loss. The clamp keeps the exponent in a harmless range.
                double e = (1 / (1 + Math.Exp(-Math.Clamp(s, -30, 30))) - (rows[r].Snare ? 1 : 0)) * weight[r];
                gb += e;
                for (int i = 0; i < n; i++) g[i] += e * z[r][i];
            }
            b -= Rate * gb / m;
            // The weights shrink by L2; the bias above does not, as it just sets the base rate.
            for (int i = 0; i < n; i++) w[i] -= Rate * (g[i] / m + L2 * w[i]);
        }
        Console.WriteLine($"{m} candidates, {rows.Count(r => r.Snare)} at a true snare");
        var raw = new double[n];
        double bias = b;
        // Turns the weights back to unscaled features, so that Events needs no mean or deviation.
        // With w 2, mean 3 and deviation 4, the raw weight is 0.5 and the bias drops by 1.5; a
        // value of 5 gives 1 either way.
        for (int i = 0; i < n; i++) { raw[i] = w[i] / sd[i]; bias -= w[i] * mu[i] / sd[i]; }
        return (raw, bias);
    }

    /// <summary>The events the model gives on a track, with the minimum gap applied as the analyser applies it.</summary>
    private static List<double> Events(Track t, double[] w, double bias, double keep, double add)
    {
        var events = new List<double>();
        // The half millisecond lets two candidates 60 ms apart pass in spite of rounding.
        double last = double.NegativeInfinity, gap = 0.06 - 0.0005;
        foreach (var c in t.Candidates)
        {
            // Measured from the last event given, not the last candidate, so a refused one blocks
            // nothing. Candidates must be in time order.
            if (c.Time - last < gap) continue;
            double s = bias;
            for (int i = 0; i < w.Length; i++) s += w[i] * c.Features[i];
            // Feature 12 is read as the checks' verdict, which selects the threshold; a change in
            // the feature order has to be followed here.
            bool taken = c.Features[12] > 0.5;
            if (taken ? s > keep : s > add) { events.Add(c.Time); last = c.Time; }
        }
        return events;
    }

    private static double Score(IEnumerable<Track> tracks, double[] w, double bias, double keep, double add)
    {
        double matched = 0, truth = 0, found = 0;
        foreach (var t in tracks)
        {
            var s = OnsetScore.Match(t.Snares, Events(t, w, bias, keep, add));
            matched += s.Matched; truth += s.Truth; found += s.Detected;
        }
        // F from counts pooled over the tracks: 80 matched of 100 true and 90 found give 160/190 =
        // 0.842. The lower limit of 1 turns an empty set into 0 instead of NaN.
        return 2 * matched / Math.Max(1, truth + found);
    }
}
