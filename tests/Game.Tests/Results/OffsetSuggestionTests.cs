using ZV.Game.Economy;
using ZV.Game.Gameplay;

namespace ZV.Game.Tests.Results;

/// <summary>The offset a song's hits suggest: median of the signed errors, enough hits, strays left out.</summary>
public class OffsetSuggestionTests
{
    private static float[] Hits(int n, float lateBy, params float[] extra) =>
        Enumerable.Range(0, n).Select(i => lateBy + ((i % 5) - 2) * 0.004f).Concat(extra).ToArray();

    [Theory]
    // errors late by 25 ms from offset 0 -> +25; from +10 -> +35; early by 18 ms -> -18
    [InlineData(60, 0.025f, 0, true, 25)]
    [InlineData(60, 0.025f, 10, true, 35)]
    [InlineData(60, -0.018f, 0, true, -18)]
    [InlineData(50, 0.025f, 0, true, 25)]
    [InlineData(49, 0.025f, 0, false, 0)]
    public void The_median_error_moves_the_offset_in_force_once_enough_hits_back_it(int hits, float late, int current, bool ready, int suggested)
    {
        var s = OffsetSuggestion.From(Hits(hits, late), 0.25, current);
        Assert.Equal(hits, s.Hits);
        Assert.Equal(ready, s.IsReady);
        if (ready) Assert.Equal(suggested, s.SuggestedMs);
    }

    [Fact]
    public void Strays_beyond_the_widest_window_neither_count_nor_pull_the_median()
    {
        // 50 hits 25 ms late, then ten far-late presses: the median stays, the strays are not counted.
        var s = OffsetSuggestion.From(Hits(50, 0.025f, Enumerable.Repeat(0.29f, 10).Append(float.NaN).ToArray()), 0.25, 0);
        Assert.Equal((50, 25), (s.Hits, s.SuggestedMs));
        var fewer = OffsetSuggestion.From(Hits(45, 0.025f, Enumerable.Repeat(0.29f, 10).ToArray()), 0.25, 0);
        Assert.False(fewer.IsReady);
    }

    [Fact]
    public void An_offset_already_right_changes_nothing_and_a_huge_one_is_held_to_the_limit()
    {
        var fits = OffsetSuggestion.From(Hits(80, 0.0004f), 0.25, 25);
        Assert.True(fits.IsReady);
        Assert.False(fits.Changes);
        Assert.Equal(AudioOffsets.LimitMs, OffsetSuggestion.From(Hits(80, 0.2f), 0.25, 480).SuggestedMs);
    }
}
