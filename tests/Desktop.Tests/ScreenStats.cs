using Raylib_cs;

namespace ZV.Desktop.Tests;

/// <summary>How much a frame holds: distinct colours and bright pixels (a blank or washed-out frame has few of either).</summary>
internal static class ScreenStats
{
    public static unsafe (int Distinct, long Bright) Of(Color* colors, int count)
    {
        var distinct = new HashSet<int>();
        long bright = 0;
        for (int i = 0; i < count; i++)
        {
            var c = colors[i];
            distinct.Add(c.R << 16 | c.G << 8 | c.B);
            if (c.R + c.G + c.B > 300) bright++;
        }
        return (distinct.Count, bright);
    }
}
