namespace ZV.Game.Gameplay;

/// <summary>
/// The one statistic of hit timing the game shows and suggests from: the median of the signed errors, with the
/// hits beyond the widest judgement window left out (a stray press that found a far note says nothing of the
/// player's timing). The in-game meter, the results and the offset suggestion all use it, so their numbers agree.
/// </summary>
public static class TimingStatistics
{
    /// <summary>The widest judgement window of a tuning in seconds (the last grade's bound).</summary>
    public static double WidestWindow(IGameConfig config)
    {
        var bounds = config.ComboHitDistanceValue;
        double widest = 0;
        foreach (var b in bounds) if (float.IsFinite(b) && b > widest) widest = b;
        return widest > 0 ? widest : double.PositiveInfinity;
    }

    /// <summary>Copies the usable errors (finite, within <paramref name="widest"/> seconds) into <paramref name="into"/>, sorted.</summary>
    public static void Kept(IReadOnlyList<float>? errors, double widest, List<float> into)
    {
        into.Clear();
        if (errors == null) return;
        for (int i = 0; i < errors.Count; i++)
        {
            var e = errors[i];
            if (float.IsFinite(e) && Math.Abs(e) <= widest) into.Add(e);
        }
        into.Sort();
    }

    /// <summary>The median of sorted values; NaN when there are none.</summary>
    public static double MedianOfSorted(IReadOnlyList<float> sorted)
    {
        int n = sorted.Count;
        if (n == 0) return double.NaN;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + (double)sorted[n / 2]) / 2;
    }

    /// <summary>Median (seconds) of the errors kept by the widest window, and how many were kept.</summary>
    public static (double median, int kept) Median(IReadOnlyList<float>? errors, double widest)
    {
        var k = new List<float>(errors?.Count ?? 0);
        Kept(errors, widest, k);
        return (MedianOfSorted(k), k.Count);
    }
}
