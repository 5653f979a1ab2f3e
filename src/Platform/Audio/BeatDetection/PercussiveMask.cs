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
    private readonly int _lo, _hi, _radius, _frames, _cell, _cells;
    // Per bin, side by side: its last frames' magnitudes in arrival order (a ring) and the same values sorted,
    // kept sorted by taking out the oldest and putting in the newest.
    private readonly float[] _past;
    private readonly float[] _sorted;
    private readonly float[] _cur;
    private readonly float[] _window;
    private int _next;

    /// <param name="cell">Neighbouring bins that share one mask value (their magnitudes summed): the split
    /// needs no finer resolution than a few bins, and it costs per cell.</param>
    public PercussiveMask(int lo, int hi, int timeFrames, int freqRadius, int cell = 1)
    {
        _lo = lo;
        _hi = hi;
        _cell = Math.Max(1, cell);
        _radius = Math.Max(1, freqRadius / _cell);
        _frames = Math.Max(3, timeFrames);
        int n = _cells = Math.Max(0, (hi - lo + _cell) / _cell);
        _past = new float[_frames * n];
        _sorted = new float[_frames * n];
        _cur = new float[n];
        _window = new float[2 * _radius + 2];
    }

    public void Reset()
    {
        Array.Clear(_past);
        Array.Clear(_sorted);
        _next = 0;
    }

    /// <summary>Takes this frame's magnitudes of the band (<paramref name="mag"/>, indexed by bin) and writes
    /// the percussive part into <paramref name="into"/>; returns its RMS per bin.</summary>
    public float Apply(float[] mag, float[] into)
    {
        int n = _cells, bins = _hi - _lo + 1, cell = _cell;
        if (n <= 0) return 0;
        var cur = _cur;
        for (int i = 0, k = _lo; i < n; i++)
        {
            float sum = 0;
            for (int e = Math.Min(_hi + 1, k + cell); k < e; k++) sum += mag[k];
            cur[i] = sum;
        }
        int frames = _frames, half = frames / 2;
        var w = _window;
        // The median over frequency slides along the band: a sorted window loses one value and gains one per bin.
        int count = 0;
        for (int j = 0; j <= Math.Min(n - 1, _radius); j++) Insert(w, ref count, cur[j]);
        double sumSq = 0;
        for (int i = 0, b = 0; i < n; i++, b += frames)
        {
            float x = cur[i];
            float old = _past[b + _next];
            _past[b + _next] = x;
            int last = b + frames - 1, k = b;
            while (k < last && _sorted[k] != old) k++;
            if (x >= old) { while (k < last && _sorted[k + 1] < x) { _sorted[k] = _sorted[k + 1]; k++; } }
            else { while (k > b && _sorted[k - 1] > x) { _sorted[k] = _sorted[k - 1]; k--; } }
            _sorted[k] = x;
            float h = _sorted[b + half];
            float p = w[count / 2];
            float p2 = p * p, h2 = h * h;
            float mask = p2 + h2 > 1e-20f ? p2 / (p2 + h2) : 0;
            for (int q = _lo + i * cell, e = Math.Min(_hi + 1, q + cell); q < e; q++)
            {
                float m = mag[q] * mask;
                into[q] = m;
                sumSq += m * m;
            }
            if (i + 1 + _radius < n) Insert(w, ref count, cur[i + 1 + _radius]);
            if (i - _radius >= 0) Remove(w, ref count, cur[i - _radius]);
        }
        if (++_next == frames) _next = 0;
        return (float)Math.Sqrt(sumSq / bins);
    }

    private static void Insert(float[] w, ref int count, float x)
    {
        int j = count - 1;
        while (j >= 0 && w[j] > x) { w[j + 1] = w[j]; j--; }
        w[j + 1] = x;
        count++;
    }

    private static void Remove(float[] w, ref int count, float x)
    {
        int j = 0;
        while (j < count && w[j] != x) j++;
        if (j == count) return;
        for (count--; j < count; j++) w[j] = w[j + 1];
    }
}
