namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Streaming harmonic/percussive separation of one band by median filtering: per bin, the median over the last
/// few frames is the harmonic part (what sustains: a distorted chord, a ride's wash) and the median over
/// neighbouring bins of this frame the percussive part (what is broad in frequency: a snare's noise). The band's
/// magnitudes are weighted by the soft mask P² / (P² + H²). Only past frames are used, so it streams without
/// extra look-ahead. Nothing is allocated after construction.
/// </summary>
internal sealed class PercussiveMask
{
    private readonly int _lo, _hi, _radius;
    private readonly float[][] _past;
    private readonly float[] _scratch;
    private int _next;

    public PercussiveMask(int lo, int hi, int timeFrames, int freqRadius)
    {
        _lo = lo;
        _hi = hi;
        _radius = Math.Max(1, freqRadius);
        int n = Math.Max(0, hi - lo + 1);
        _past = new float[Math.Max(3, timeFrames)][];
        for (int t = 0; t < _past.Length; t++) _past[t] = new float[n];
        _scratch = new float[Math.Max(_past.Length, 2 * _radius + 1)];
    }

    public void Reset()
    {
        foreach (var p in _past) Array.Clear(p);
        _next = 0;
    }

    /// <summary>Takes this frame's magnitudes of the band (<paramref name="mag"/>, indexed by bin) and writes
    /// the percussive part into <paramref name="into"/>; returns its RMS per bin.</summary>
    public float Apply(float[] mag, float[] into)
    {
        int n = _hi - _lo + 1;
        if (n <= 0) return 0;
        var cur = _past[_next];
        Array.Copy(mag, _lo, cur, 0, n);
        if (++_next == _past.Length) _next = 0;
        int frames = _past.Length;
        double sumSq = 0;
        for (int i = 0; i < n; i++)
        {
            for (int t = 0; t < frames; t++) _scratch[t] = _past[t][i];
            float h = Median(_scratch, frames);
            int a = Math.Max(0, i - _radius), z = Math.Min(n - 1, i + _radius);
            int c = 0;
            for (int j = a; j <= z; j++) _scratch[c++] = cur[j];
            float p = Median(_scratch, c);
            float p2 = p * p, h2 = h * h;
            float m = p2 + h2 > 1e-20f ? cur[i] * p2 / (p2 + h2) : 0;
            into[_lo + i] = m;
            sumSq += m * m;
        }
        return (float)Math.Sqrt(sumSq / n);
    }

    // Insertion sort of a handful of values.
    private static float Median(float[] v, int count)
    {
        for (int i = 1; i < count; i++)
        {
            float x = v[i];
            int j = i - 1;
            while (j >= 0 && v[j] > x) { v[j + 1] = v[j]; j--; }
            v[j + 1] = x;
        }
        return v[count / 2];
    }
}
