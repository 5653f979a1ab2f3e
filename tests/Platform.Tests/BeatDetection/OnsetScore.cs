namespace ZV.Platform.Tests.BeatDetection;

/// <summary>Precision, recall and F-measure of detected onset times against true ones, with one-to-one matching
/// inside a tolerance window, and the timing offsets (detected minus true) of the matched pairs.</summary>
public sealed record OnsetScore(int Truth, int Detected, int Matched, List<double> Offsets)
{
    public double Precision => Detected == 0 ? (Truth == 0 ? 1 : 0) : (double)Matched / Detected;
    public double Recall => Truth == 0 ? 1 : (double)Matched / Truth;
    public double F => Precision + Recall == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);
    public double MedianOffset => Median(Offsets);

    public static OnsetScore Match(IEnumerable<double> truth, IEnumerable<double> detected, double window = 0.05)
    {
        var t = truth.OrderBy(x => x).ToArray();
        var d = detected.OrderBy(x => x).ToArray();
        // Closest pairs first, each time used once.
        var pairs = new List<(double dist, int ti, int di)>();
        int start = 0;
        for (int i = 0; i < t.Length; i++)
        {
            while (start < d.Length && d[start] < t[i] - window) start++;
            for (int j = start; j < d.Length && d[j] <= t[i] + window; j++) pairs.Add((Math.Abs(d[j] - t[i]), i, j));
        }
        pairs.Sort((a, b) => a.dist.CompareTo(b.dist));
        var usedT = new bool[t.Length];
        var usedD = new bool[d.Length];
        var offsets = new List<double>();
        foreach (var (_, ti, di) in pairs)
        {
            if (usedT[ti] || usedD[di]) continue;
            usedT[ti] = usedD[di] = true;
            offsets.Add(d[di] - t[ti]);
        }
        return new OnsetScore(t.Length, d.Length, offsets.Count, offsets);
    }

    /// <summary>Joins times closer than <paramref name="gap"/> to the first of their group (one onset heard as one).</summary>
    public static List<double> Merge(IEnumerable<double> times, double gap = 0.03)
    {
        var result = new List<double>();
        foreach (var x in times.OrderBy(v => v))
            if (result.Count == 0 || x - result[^1] >= gap) result.Add(x);
        return result;
    }

    public static OnsetScore Sum(IEnumerable<OnsetScore> scores)
    {
        int t = 0, d = 0, m = 0;
        var o = new List<double>();
        foreach (var s in scores) { t += s.Truth; d += s.Detected; m += s.Matched; o.AddRange(s.Offsets); }
        return new OnsetScore(t, d, m, o);
    }

    public static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }
}
