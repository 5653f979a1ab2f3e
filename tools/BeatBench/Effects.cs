/*
 * Each public method overwrites the array it is given and keeps no state between calls, so a
 * signal must be passed whole: splitting it would restart the filters, envelope and delay lines
 * from zero. Shelf and Peak only work out coefficients and hand them to Run, which does the
 * filtering. Compress and Reverb have loops of their own.
 */
namespace ZV.BeatBench;

/// <summary>Mix effects for the varied set: shelving and peaking EQ (RBJ biquads), a feed-forward compressor
/// and a Schroeder reverb, all in place on mono samples at <see cref="MixSet.Rate"/>.</summary>
internal static class Effects
{
    public static void Shelf(float[] x, double f, double db, bool high)
    {
        // The 40 gives a the square root of the linear gain; the shelf's full gain is a squared,
        // so 6 dB gives a = 1.41 and a gain of about 2.
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * f / MixSet.Rate, c = Math.Cos(w), s = Math.Sin(w);
        // The sign flips the cosine terms, letting one set of formulas serve both the low and the
        // high shelf.
        double alpha = s / 2 * Math.Sqrt(2), sa = 2 * Math.Sqrt(a) * alpha, sign = high ? -1 : 1;
        double b0 = a * ((a + 1) - sign * (a - 1) * c + sa);
        double b1 = sign * 2 * a * ((a - 1) - sign * (a + 1) * c);
        double b2 = a * ((a + 1) - sign * (a - 1) * c - sa);
        double a0 = (a + 1) + sign * (a - 1) * c + sa;
        double a1 = -sign * 2 * ((a - 1) + sign * (a + 1) * c);
        double a2 = (a + 1) + sign * (a - 1) * c - sa;
        Run(x, b0, b1, b2, a0, a1, a2);
    }

    public static void Peak(float[] x, double f, double db, double q)
    {
        // The cap at 0.45 of the rate keeps w below pi, beyond which the sine, and so alpha, would
        // turn negative and the filter unstable.
        double a = Math.Pow(10, db / 40), w = 2 * Math.PI * Math.Min(f, 0.45 * MixSet.Rate) / MixSet.Rate, alpha = Math.Sin(w) / (2 * q), c = Math.Cos(w);
        Run(x, 1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a);
    }

    private static void Run(float[] x, double b0, double b1, double b2, double a0, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            // The input must be saved in x1 before the next line overwrites it with the output.
            x2 = x1; x1 = x[i]; y2 = y1; y1 = y;
            x[i] = (float)y;
        }
    }

    /// <summary>Peak-sensing compressor; the threshold is in dB below the signal's peak.</summary>
    public static void Compress(float[] x, double thresholdDb, double ratio, double attack, double release)
    {
        // The tiny floor keeps thr above zero for a silent signal, as it is a divisor below.
        float peak = 1e-9f;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        double thr = peak * Math.Pow(10, thresholdDb / 20);
        // Attack and release are time constants in seconds; ka and kr are the shares of the old
        // envelope kept per sample.
        double ka = Math.Exp(-1 / (attack * MixSet.Rate)), kr = Math.Exp(-1 / (release * MixSet.Rate)), env = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            env = a > env ? ka * env + (1 - ka) * a : kr * env + (1 - kr) * a;
            // With ratio 4 and an envelope at twice the threshold, the gain is 2^-0.75, about
            // 0.59. A ratio of 1 changes nothing.
            if (env > thr) x[i] *= (float)Math.Pow(env / thr, 1 / ratio - 1);
        }
    }

    /// <summary>Four parallel combs and two all-passes; <paramref name="size"/> scales the delays.</summary>
    public static void Reverb(float[] x, double size, double wet)
    {
        double[] combMs = { 29.7, 37.1, 41.1, 43.7 };
        var dry = (float[])x.Clone();
        var sum = new float[x.Length];
        foreach (var ms in combMs)
        {
            // The size must leave a delay of at least one sample, or the empty buffer is indexed
            // and throws.
            int d = (int)(ms * size * MixSet.Rate / 1000);
            var buf = new float[d];
            float g = 0.78f;
            for (int i = 0, p = 0; i < x.Length; i++, p = (p + 1) % d)
            {
                float y = buf[p];
                // Each pass round the loop keeps 0.78 of the echo, so it decays instead of
                // building up.
                buf[p] = dry[i] + g * y;
                sum[i] += y * 0.25f;
            }
        }
        foreach (var ms in new[] { 5.0, 1.7 })
        {
            // These two run in series on the summed combs, and their delays don't depend on size.
            int d = (int)(ms * MixSet.Rate / 1000);
            var buf = new float[d];
            for (int i = 0, p = 0; i < sum.Length; i++, p = (p + 1) % d)
            {
                float b = buf[p], y = -0.7f * sum[i] + b;
                buf[p] = sum[i] + 0.7f * y;
                sum[i] = y;
            }
        }
        for (int i = 0; i < x.Length; i++) x[i] = (float)((1 - wet) * dry[i] + wet * sum[i]);
    }
}
