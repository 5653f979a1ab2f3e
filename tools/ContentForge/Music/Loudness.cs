/*
 * Measures stereo audio: one figure for the loudness of the whole, and the sample peak with the
 * share of clipped samples. IntegratedLufs filters each channel through KWeightedSquares, averages
 * the summed squares over overlapping blocks, and gates out quiet blocks before averaging again.
 * The right array must be at least as long as the left, whose length drives the loops.
 */
namespace ZV.ContentForge.Music;

/// <summary>Programme loudness after ITU-R BS.1770 (K-weighting, 400 ms blocks, absolute and relative gates).</summary>
public static class Loudness
{
    public static double IntegratedLufs(float[] left, float[] right, int sampleRate)
    {
        var ms = KWeightedSquares(left, sampleRate);
        var msR = KWeightedSquares(right, sampleRate);
        // At 44100 Hz a block is 17640 samples and a new one starts every 4410. Audio shorter than
        // one block ends at negative infinity.
        int block = (int)(0.4 * sampleRate), hop = block / 4;
        var blocks = new List<double>();
        for (int start = 0; start + block <= left.Length; start += hop)
        {
            double s = 0;
            for (int i = start; i < start + block; i++) s += ms[i] + msR[i];
            blocks.Add(s / block);
        }
        if (blocks.Count == 0) return double.NegativeInfinity;
        static double Lk(double z) => -0.691 + 10 * Math.Log10(z);
        var abs = blocks.Where(z => z > 0 && Lk(z) > -70).ToList();
        if (abs.Count == 0) return double.NegativeInfinity;
        // Averages power, not decibels. With equally many blocks at -14 and -40 the mean is about
        // -17 and the gate -27, so the quiet half drops out and leaves -14.
        double relGate = Lk(abs.Average()) - 10;
        var rel = abs.Where(z => Lk(z) > relGate).ToList();
        return rel.Count == 0 ? double.NegativeInfinity : Lk(rel.Average());
    }

    private static double[] KWeightedSquares(float[] x, int fs)
    {
        // Pre-filter (high shelf) and RLB high-pass, designed for any sample rate.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / fs), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0;
        double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
        // f0, q and k are reused for the second filter, so the first one's coefficients must be
        // complete by here.
        f0 = 38.13547087602444; q = 0.5003270373238773; k = Math.Tan(Math.PI * f0 / fs);
        double c0 = 1 + k / q + k * k;
        double ra1 = 2 * (k * k - 1) / c0, ra2 = (1 - k / q + k * k) / c0;
        var outp = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, w1 = 0, w2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double xi = x[i];
            double y = b0 * xi + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = xi; y2 = y1; y1 = y;
            double w = y - 2 * u1 + u2 - ra1 * w1 - ra2 * w2;
            u2 = u1; u1 = y; w2 = w1; w1 = w;
            outp[i] = w * w;
        }
        return outp;
    }

    public static (double peakDb, double clippedShare) Peak(float[] l, float[] r)
    {
        float peak = 0; long clipped = 0;
        for (int i = 0; i < l.Length; i++)
        {
            float a = MathF.Abs(l[i]), b = MathF.Abs(r[i]);
            peak = MathF.Max(peak, MathF.Max(a, b));
            if (a >= 0.9999f) clipped++;
            if (b >= 0.9999f) clipped++;
        }
        // The floor turns silence into -240 dB instead of negative infinity. Channels count
        // separately, so 5 clipped values in 100 stereo samples give 0.025.
        return (20 * Math.Log10(Math.Max(peak, 1e-12)), l.Length == 0 ? 0 : clipped / (2.0 * l.Length));
    }
}
