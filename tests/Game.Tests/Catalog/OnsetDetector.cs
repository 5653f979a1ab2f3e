namespace ZV.Game.Tests.Catalog;

/// <summary>
/// A plain spectral-flux onset detector: log-magnitude spectra of short Hann windows, the summed rise of every bin
/// against the window two hops back, and peaks of that rise above a local average. Written here rather than taken
/// from the game so the check does not lean on the code it checks.
/// </summary>
internal static class OnsetDetector
{
    public const int Frame = 512;
    public const int Hop = 32;
    private const int Back = 4;
    private const int Suppress = 24;       // hops either side (about 17 ms): attacks in the music are further apart
    private const int Average = 80;        // hops either side for the local threshold

    public static List<double> Detect(float[] left, float[] right, int rate, double sensitivity = 1.0)
    {
        int n = left.Length;
        int frames = Math.Max(0, (n - Frame) / Hop);
        int bins = Frame / 2;
        var window = new double[Frame];
        for (int i = 0; i < Frame; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Frame);
        var spectra = new float[frames][];
        Parallel.For(0, frames, () => (re: new double[Frame], im: new double[Frame]), (f, _, buf) =>
        {
            int start = f * Hop;
            for (int i = 0; i < Frame; i++) { buf.re[i] = 0.5 * (left[start + i] + right[start + i]) * window[i]; buf.im[i] = 0; }
            Fft(buf.re, buf.im);
            var mag = new float[bins];
            for (int k = 1; k < bins; k++) mag[k] = (float)Math.Log(1 + 1000 * Math.Sqrt(buf.re[k] * buf.re[k] + buf.im[k] * buf.im[k]));
            spectra[f] = mag;
            return buf;
        }, _ => { });
        var flux = new double[frames];
        for (int f = Back; f < frames; f++)
        {
            double s = 0;
            var a = spectra[f]; var b = spectra[f - Back];
            for (int k = 1; k < bins; k++) { double d = a[k] - b[k]; if (d > 0) s += d; }
            flux[f] = s;
        }
        var onsets = new List<double>();
        double prefix = 0;
        var cum = new double[frames + 1];
        for (int f = 0; f < frames; f++) { prefix += flux[f]; cum[f + 1] = prefix; }
        for (int f = Back; f < frames; f++)
        {
            int lo = Math.Max(0, f - Average), hi = Math.Min(frames, f + Average + 1);
            double mean = (cum[hi] - cum[lo]) / (hi - lo);
            if (flux[f] < mean * (1 + 0.5 * sensitivity) + 1) continue;
            bool peak = true;
            for (int k = Math.Max(0, f - Suppress); k <= Math.Min(frames - 1, f + Suppress) && peak; k++)
                if (flux[k] > flux[f] || (flux[k] == flux[f] && k < f)) peak = false;
            if (!peak) continue;
            // a step entering a Hann window raises the flux fastest when it sits a quarter window from the right edge
            double y0 = flux[f - 1], y1 = flux[f], y2 = f + 1 < frames ? flux[f + 1] : flux[f];
            double den = y0 - 2 * y1 + y2;
            double frac = den < 0 ? Math.Clamp(0.5 * (y0 - y2) / den, -0.5, 0.5) : 0;
            double t = ((f + frac) * Hop + Frame * 0.75) / rate;
            onsets.Add(t);
        }
        return onsets;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    double t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }

    public static double Nearest(List<double> sorted, double t)
    {
        int i = sorted.BinarySearch(t);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < sorted.Count) best = sorted[i] - t;
        if (i > 0) best = Math.Min(best, t - sorted[i - 1]);
        return best;
    }
}
