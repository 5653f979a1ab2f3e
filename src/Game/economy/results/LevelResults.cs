namespace ZV.Game.Economy;

/// <summary>
/// Stores a won song's results once: the best score, stars and hit rate per difficulty (each kept at its own
/// maximum), the total score only when the best of that difficulty improves, and the song's coins (twice when a
/// rewarded video was watched for it).
/// </summary>
public static class LevelResults
{
    public static void Persist(SessionData data, ISaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(saveData);
        // A watched replay was stored when it was played; practice stores nothing.
        if (data.currentPlay.IsReplay || data.currentPlay.IsPractice) return;
        var track = data.trackSelected;
        int d = Math.Clamp(saveData.PlayerValues.difficultySelected, 0, 2);
        if (track != null)
        {
            var p = track.SongInfoPersisted;
            EnsureArrays(p);
            if (p.Score[d] < data.songWinScore)
            {
                p.Score[d] = data.songWinScore;
                saveData.AddScore(data.songWinScore);
            }
            if (p.Stars[d] < data.songWinStars) p.Stars[d] = data.songWinStars;
            if (data.Hitrate > p.Hitrate[d]) p.Hitrate[d] = data.Hitrate;
        }
        saveData.AddCoins(data.songWinCoins);
        if (data.isInterRewardedEarned) saveData.AddCoins(data.songWinCoins);
        track?.Save();
        saveData.Save();
    }

    // A record from an old or damaged file may carry short arrays; the results must still fit.
    private static void EnsureArrays(SongInfo p)
    {
        if (p.Score is not { Length: >= 3 }) p.Score = Grow(p.Score);
        if (p.Stars is not { Length: >= 3 }) p.Stars = Grow(p.Stars);
        if (p.Hitrate is not { Length: >= 3 })
        {
            var h = new float[3];
            if (p.Hitrate != null) Array.Copy(p.Hitrate, h, Math.Min(3, p.Hitrate.Length));
            p.Hitrate = h;
        }
    }

    private static int[] Grow(int[]? a)
    {
        var r = new int[3];
        if (a != null) Array.Copy(a, r, Math.Min(3, a.Length));
        return r;
    }
}

/// <summary>
/// The hits' timing in milliseconds (positive: late): how many, their median (the statistic the offset
/// suggestion and the in-game meter use), mean and spread, and the early and late counts. Hits beyond the widest
/// judgement window are left out, as the suggestion leaves them out.
/// </summary>
public readonly record struct TimingSummary(int Hits, double MeanMs, double SpreadMs, int Early, int Late)
{
    /// <summary>Hits within this many milliseconds of the note count as neither early nor late.</summary>
    public const double OnTimeMs = 5;

    public double MedianMs { get; init; }

    public static TimingSummary From(IReadOnlyList<float>? errorsSeconds, double widestWindowSeconds = double.PositiveInfinity)
    {
        var kept = new List<float>(errorsSeconds?.Count ?? 0);
        TimingStatistics.Kept(errorsSeconds, widestWindowSeconds, kept);
        if (kept.Count == 0) return new TimingSummary(0, 0, 0, 0, 0);
        double sum = 0;
        int early = 0, late = 0, n = kept.Count;
        foreach (var e in kept)
        {
            double ms = e * 1000.0;
            sum += ms;
            if (ms < -OnTimeMs) early++;
            else if (ms > OnTimeMs) late++;
        }
        double mean = sum / n, sq = 0;
        foreach (var e in kept) sq += (e * 1000.0 - mean) * (e * 1000.0 - mean);
        return new TimingSummary(n, mean, Math.Sqrt(sq / n), early, late) { MedianMs = TimingStatistics.MedianOfSorted(kept) * 1000.0 };
    }

    /// <summary>"12 ms late  ±18 ms" style text for the results screen: the median and the spread.</summary>
    public string Describe(string earlyWord = "early", string lateWord = "late", string ms = "ms")
    {
        if (Hits == 0) return "-";
        var side = MedianMs < 0 ? earlyWord : lateWord;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} {3} {1}  ±{2:0} {3}", Math.Abs(MedianMs), side, SpreadMs, ms);
    }
}
