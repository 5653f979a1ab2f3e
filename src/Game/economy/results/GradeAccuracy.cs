namespace ZV.Game.Economy;

/// <summary>
/// Accuracy weighted by grade, shown beside the hit rate: a hit rate counts every press that hit, this says how
/// well they hit (a perfect counts whole, a great 70 %, a good 40 %, a miss nothing).
/// </summary>
public static class GradeAccuracy
{
    public static readonly float[] Weights = { 1f, 0.7f, 0.4f, 0f };

    /// <summary>Percent 0..100 from the counts of perfect, great, good and miss; 0 with nothing counted.</summary>
    public static float Of(IReadOnlyList<int> counts)
    {
        double sum = 0, total = 0;
        for (int i = 0; i < Weights.Length && i < counts.Count; i++)
        {
            int n = Math.Max(0, counts[i]);
            sum += n * (double)Weights[i];
            total += n;
        }
        return total <= 0 ? 0f : (float)(100.0 * sum / total);
    }
}
