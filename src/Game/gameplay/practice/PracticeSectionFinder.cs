namespace ZV.Game.Gameplay;

/// <summary>
/// Splits a chart into practice sections, since charts carry no section markers: a phrase ends where the notes
/// pause (a gap well above the chart's usual spacing), short phrases join their neighbour, and a long
/// passage without a pause is cut at its widest gaps. Own songs are split the same way from their generated chart.
/// </summary>
public static class PracticeSectionFinder
{
    public const float MinSectionSeconds = 8f;
    public const float MaxSectionSeconds = 24f;
    public const float MinPauseSeconds = 1.2f;

    public static List<PracticeSection> Find(TrackLevelVersion chart) =>
        Find(ChartFile.AllNotes(chart).Where(n => float.IsFinite(n.time)).Select(n => (n.time, n.time + MathF.Max(0, n.duration))));

    public static List<PracticeSection> Find(IEnumerable<(float start, float end)> notes)
    {
        var list = notes.OrderBy(n => n.start).ToList();
        var result = new List<PracticeSection>();
        if (list.Count == 0) return result;
        var gaps = new List<float>();
        for (int i = 1; i < list.Count; i++) gaps.Add(list[i].start - list[i - 1].start);
        float median = gaps.Count == 0 ? 0 : gaps.OrderBy(g => g).ElementAt(gaps.Count / 2);
        float pause = MathF.Max(MinPauseSeconds, median * 4);

        // Cut points: index i starts a new section.
        var cuts = new List<int> { 0 };
        for (int i = 1; i < list.Count; i++)
            if (list[i].start - list[i - 1].end >= pause) cuts.Add(i);
        cuts.Add(list.Count);

        var spans = new List<(int a, int b)>();
        for (int k = 0; k + 1 < cuts.Count; k++) SplitLong(list, cuts[k], cuts[k + 1], spans);
        // Join phrases shorter than the minimum to the one before (the first to the one after).
        for (int k = 0; k < spans.Count && spans.Count > 1;)
        {
            var (a, b) = spans[k];
            if (list[b - 1].end - list[a].start >= MinSectionSeconds) { k++; continue; }
            if (k > 0) { spans[k - 1] = (spans[k - 1].a, b); spans.RemoveAt(k); }
            else { spans[1] = (a, spans[1].b); spans.RemoveAt(0); }
        }
        for (int k = 0; k < spans.Count; k++)
        {
            var (a, b) = spans[k];
            float end = list.Skip(a).Take(b - a).Max(n => n.end);
            result.Add(new PracticeSection(k + 1, list[a].start, end, b - a));
        }
        return result;
    }

    // Cuts [a, b) at its widest gaps until every part fits the maximum length.
    private static void SplitLong(List<(float start, float end)> l, int a, int b, List<(int, int)> into)
    {
        if (b - a < 2 || l[b - 1].end - l[a].start <= MaxSectionSeconds) { into.Add((a, b)); return; }
        int best = -1;
        float widest = -1, bestMid = float.MaxValue;
        for (int i = a + 1; i < b; i++)
        {
            // Only cuts that leave both sides long enough to practise.
            if (l[i].start - l[a].start < MinSectionSeconds || l[b - 1].end - l[i].start < MinSectionSeconds) continue;
            // The widest gap; among equal ones the nearest the middle, so the parts come out even.
            float g = l[i].start - l[i - 1].start;
            float mid = MathF.Abs(l[i].start - (l[a].start + l[b - 1].end) / 2);
            if (g > widest + 1e-4f || (MathF.Abs(g - widest) <= 1e-4f && mid < bestMid)) { widest = MathF.Max(g, widest); best = i; bestMid = mid; }
        }
        if (best < 0) { into.Add((a, b)); return; }
        SplitLong(l, a, best, into);
        SplitLong(l, best, b, into);
    }
}
