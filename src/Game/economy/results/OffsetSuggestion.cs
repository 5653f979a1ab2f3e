namespace ZV.Game.Economy;

/// <summary>
/// The audio offset a song's hits suggest: the global offset in force plus the median of the hits' signed
/// errors (a player who presses late hears the music late, so the music moves earlier by that much), once at
/// least <see cref="MinHits"/> hits within the widest window back it.
/// </summary>
public readonly record struct OffsetSuggestion(int Hits, double MedianMs, int CurrentMs, int SuggestedMs)
{
    public const int MinHits = 50;

    public bool IsReady => Hits >= MinHits && double.IsFinite(MedianMs);
    /// <summary>Ready and different from the offset in force.</summary>
    public bool Changes => IsReady && SuggestedMs != CurrentMs;

    public static OffsetSuggestion From(IReadOnlyList<float>? errorsSeconds, double widestWindowSeconds, int currentGlobalMs)
    {
        var (median, kept) = TimingStatistics.Median(errorsSeconds, widestWindowSeconds);
        double ms = median * 1000.0;
        int suggested = double.IsFinite(ms) ? AudioOffsets.Clamp(currentGlobalMs + (int)Math.Round(ms, MidpointRounding.AwayFromZero)) : currentGlobalMs;
        return new OffsetSuggestion(kept, ms, currentGlobalMs, suggested);
    }
}
