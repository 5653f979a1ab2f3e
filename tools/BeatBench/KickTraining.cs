/*
 * Runs the analyser over truth tracks and records what its kick probe reports, so the model is
 * learned from the features the analyser itself computes. Run gathers the tracks with Collect,
 * learns weights with Fit, prints pooled scores and writes the weights out as C# source. Events
 * replays a model over the recorded candidates, which lets Score compare models without analysing
 * the audio again. Tracks to learn from and tracks only scored are kept in separate lists, and
 * only the first list reaches Fit.
 */
using System.Globalization;
using System.Text;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>
/// Learns the Kick model: every Kick candidate of both sets (WAV) with its features, labelled by whether a
/// true kick lies within 50 ms, fitted by L2-regularised logistic regression (full-batch gradient descent on
/// standardised features). Writes KickModel.Weights.cs; with --holdout it also scores each rendered song with
/// a model learned without that song.
/// </summary>
internal static class KickTraining
{
    private const int Iterations = 300;
    /// <summary>
    /// L2 shrinks the weights but not the bias. Window is in seconds: with a true kick at 1.000, a
    /// candidate at 1.040 is labelled a kick and one at 1.060 is not.
    /// </summary>
    private const double Rate = 0.5, L2 = 1e-3, Window = 0.05;

    private sealed record Candidate(double Time, float[] Features, bool Kick);
    private sealed record Track(string Set, string Name, List<Candidate> Candidates, List<double> Kicks);

    public static int Run(string dir, string output, bool holdout, BeatAnalyzerSettings settings, int variedSongs = 0, int heldSongs = 24)
    {
        var tracks = new List<Track>();
        foreach (var t in Program.SyntheticSet(Path.Combine(dir, "synthetic"), 20)) tracks.Add(Collect("synthetic", t, settings));
        foreach (var t in MixSet.Build(Path.Combine(dir, "mix"), 24, false)) tracks.Add(Collect("mix", t, settings));
        // The varied set's training songs join the fit; its held-out songs are only scored.
        var held = new List<Track>();
        if (variedSongs > 0)
        {
            var varied = VariedSet.Build(Path.Combine(dir, "varied"), variedSongs, heldSongs, 16, false);
            var collected = new System.Collections.Concurrent.ConcurrentBag<(int, Track)>();
            var all = varied.SelectMany((v, i) => v.Tracks.Select(t => (Group: i, Track: t))).ToList();
            Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = 6 }, x =>
                collected.Add((x.Group, Collect(x.Group == 0 ? "varied" : x.Group == 1 ? "held-out" : "held-out -6 dB", x.Track, settings))));
            // The bag gives the parallel results back in no fixed order; sorting by name gives Fit
            // the same row order, and so the same rounding, from run to run as long as the names
            // differ.
            tracks.AddRange(collected.Where(c => c.Item1 == 0).Select(c => c.Item2).OrderBy(t => t.Name));
            held.AddRange(collected.Where(c => c.Item1 > 0).Select(c => c.Item2).OrderBy(t => t.Name));
        }
        if (Environment.GetEnvironmentVariable("ZV_KICK_TSV") is { Length: > 0 } tsv) WriteTsv(tsv, tracks.Concat(held));
        var (w, bias) = Fit(tracks, variedSongs > 0);
        foreach (var set in new[] { "synthetic", "mix", "varied", "held-out", "held-out -6 dB" })
        {
            var these = tracks.Concat(held).Where(t => t.Set == set).ToList();
            if (these.Count == 0) continue;
            // Today's weights are those compiled into the running program, so the file written
            // below changes the second figure only after a rebuild.
            Console.WriteLine($"{set}: Kick F {Score(these, w, bias, settings):0.000} with the model learned now, " +
                $"{Score(these, KickModel.Weights.Select(x => (double)x).ToArray(), KickModel.Bias, settings):0.000} with today's weights (the score alone)");
        }
        if (holdout)
        {
            double matched = 0, truth = 0, found = 0;
            foreach (var song in tracks.Where(t => t.Set == "mix"))
            {
                // Record equality compares the two lists by reference, so this drops just the song
                // itself, even if another shares its set and name.
                var (hw, hb) = Fit(tracks.Where(t => t != song).ToList());
                var s = OnsetScore.Match(song.Kicks, Events(song, hw, hb, settings));
                matched += s.Matched; truth += s.Truth; found += s.Detected;
                Console.WriteLine($"  {song.Name}: Kick F {s.F:0.00} with the model learned without it");
            }
            // Counts are pooled before dividing, so songs with more kicks weigh more: 36 matched
            // of 50 true and 40 found give 72 / 90 = 0.800.
            Console.WriteLine($"mix, each song held out: Kick F {2 * matched / (truth + found):0.000}");
        }
        var sb = new StringBuilder();
        sb.AppendLine("// Written by `BeatBench kickmodel` (tools/BeatBench/KickTraining.cs).");
        sb.AppendLine("namespace ZV.Platform.Audio.BeatDetection;");
        sb.AppendLine();
        sb.AppendLine("public static partial class KickModel");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Weight of each feature (on its own scale).</summary>");
        sb.AppendLine("    public static readonly float[] Weights =");
        sb.AppendLine("    {");
        for (int i = 0; i < w.Length; i++)
            sb.AppendLine($"        {F(w[i])}, // {KickModel.Names[i]}");
        sb.AppendLine("    };");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Score of a candidate whose features are all 0.</summary>");
        sb.AppendLine($"    public const float Bias = {F(bias)};");
        sb.AppendLine("}");
        // Written last, so an exception while collecting or fitting leaves the existing file as it
        // was.
        File.WriteAllText(output, sb.ToString());
        Console.WriteLine($"wrote {output}");
        return 0;
    }

    /// <summary>Every candidate as a TSV row (set, track, time, label, features), and each track's true kicks
    /// on a "#" row, for tools/BeatBench/kick_mlp.py.</summary>
    private static void WriteTsv(string path, IEnumerable<Track> tracks)
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(path);
        foreach (var t in tracks)
        {
            w.WriteLine($"#\t{t.Set}\t{t.Name}\t{string.Join(",", t.Kicks.Select(k => k.ToString("0.00000", inv)))}");
            foreach (var c in t.Candidates)
                w.WriteLine($"{t.Set}\t{t.Name}\t{c.Time.ToString("0.00000", inv)}\t{(c.Kick ? 1 : 0)}\t{string.Join("\t", c.Features.Select(f => f.ToString("R", inv)))}");
        }
        Console.WriteLine($"wrote {path}");
    }

    private static string F(double v) => v.ToString("0.000000", CultureInfo.InvariantCulture) + "f";

    private static Track Collect(string set, TruthTrack t, BeatAnalyzerSettings settings)
    {
        var kicks = t.Hits.Where(h => h.Kind == BeatKind.Kick).Select(h => h.Time).OrderBy(x => x).ToList();
        var list = new List<Candidate>();
        var samples = MixSet.ReadMono(t.Wav);
        var a = new BeatAnalyzer(MixSet.Rate, settings);
        // Must be set before the first Process call. The features are copied because they are kept
        // after the callback returns.
        a.KickProbe = (time, f) =>
        {
            bool kick = kicks.Any(k => Math.Abs(k - time) <= Window);
            list.Add(new Candidate(time, f.ToArray(), kick));
        };
        var events = new List<BeatEvent>();
        for (int i = 0; i < samples.Length; i += 4096) a.Process(samples.AsSpan(i, Math.Min(4096, samples.Length - i)), events);
        a.Flush(events);
        return new Track(set, t.Name, list, kicks);
    }

    /// <summary>
    /// Returns weights for unscaled features, ready for a plain weighted sum plus bias. Needs at
    /// least one candidate, since the means divide by the row count.
    /// </summary>
    private static (double[] W, double Bias) Fit(List<Track> tracks, bool balance = false)
    {
        var rows = tracks.SelectMany(t => t.Candidates).ToList();
        // With the varied set, each set weighs the same in the fit, however many candidates it has.
        var perSet = tracks.GroupBy(t => t.Set).ToDictionary(g => g.Key, g => g.Sum(t => t.Candidates.Count));
        // Built in the same track and candidate order as rows, because both are indexed by r
        // below. With 800 and 200 candidates in two sets the weights are 1000 / (2 * 800) = 0.625
        // and 2.5: each set then sums to 500 and the total stays 1000, so dividing by m still
        // averages.
        var weight = tracks.SelectMany(t => t.Candidates.Select(_ => balance ? (double)rows.Count / (perSet.Count * perSet[t.Set]) : 1)).ToArray();
        int n = KickModel.Count, m = rows.Count;
        var mu = new double[n];
        var sd = new double[n];
        foreach (var r in rows) for (int i = 0; i < n; i++) mu[i] += r.Features[i];
        for (int i = 0; i < n; i++) mu[i] /= m;
        foreach (var r in rows) for (int i = 0; i < n; i++) sd[i] += (r.Features[i] - mu[i]) * (r.Features[i] - mu[i]);
        // The floor keeps a feature that is the same in all rows from dividing by zero; its z is
        // then about 0 and its weight hardly moves.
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
                // Predicted probability minus label: at s = 0 a kick gives -0.5 and a non-kick
                // 0.5, before weighting.
                double e = (1 / (1 + Math.Exp(-Math.Clamp(s, -30, 30))) - (rows[r].Kick ? 1 : 0)) * weight[r];
                gb += e;
                for (int i = 0; i < n; i++) g[i] += e * z[r][i];
            }
            b -= Rate * gb / m;
            for (int i = 0; i < n; i++) w[i] -= Rate * (g[i] / m + L2 * w[i]);
        }
        // Back to the features' own scales.
        var raw = new double[n];
        double bias = b;
        // w * (x - mu) / sd is split into a slope and a constant. With w 2, mu 10, sd 4 and b 1
        // this gives 0.5 and -4, so x = 14 scores 3 either way.
        for (int i = 0; i < n; i++) { raw[i] = w[i] / sd[i]; bias -= w[i] * mu[i] / sd[i]; }
        return (raw, bias);
    }

    /// <summary>The events the model gives on a track, with the minimum gap applied as the analyser applies it.</summary>
    private static List<double> Events(Track t, double[] w, double bias, BeatAnalyzerSettings settings)
    {
        var events = new List<double>();
        // The half millisecond of slack lets through a candidate that falls short of the gap only
        // by rounding.
        double last = double.NegativeInfinity, gap = settings.Kick.MinGapSeconds - 0.0005;
        foreach (var c in t.Candidates)
        {
            // Measured from the last accepted event, not the last candidate, so a rejected
            // candidate blocks nothing. Candidates must be in time order.
            if (c.Time - last < gap) continue;
            double s = bias;
            for (int i = 0; i < w.Length; i++) s += w[i] * c.Features[i];
            // The sum is a log-odds value, not a probability: 0 corresponds to a probability of
            // 0.5.
            if (s > settings.KickScoreThreshold) { events.Add(c.Time); last = c.Time; }
        }
        return events;
    }

    private static double Score(IEnumerable<Track> tracks, double[] w, double bias, BeatAnalyzerSettings settings)
    {
        double matched = 0, truth = 0, found = 0;
        foreach (var t in tracks)
        {
            var s = OnsetScore.Match(t.Kicks, Events(t, w, bias, settings));
            matched += s.Matched; truth += s.Truth; found += s.Detected;
        }
        return 2 * matched / (truth + found);
    }
}
