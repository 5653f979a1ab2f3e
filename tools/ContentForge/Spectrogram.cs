/*
 * Decodes a song's OGG, slides a 2048-sample window over the chosen stretch, and transforms each
 * position with Fft to paint one pixel column per hop. Frequency rises up the picture on a log
 * scale, colour shows level, and a strip below traces amplitude.
 */
using SkiaSharp;

namespace ZV.ContentForge;

/// <summary>A look at the decoded audio: log-frequency spectrogram of a stretch of one song, for checking the mix by eye.</summary>
public static class Spectrogram
{
    public static void Write(string root, string code, double from, double seconds)
    {
        var (l, r, rate) = Stats.Decode(Path.Combine(root, "content", code + ".ogg"));
        // Fft needs n to be a power of two.
        const int n = 2048, hop = 512, rows = 400;
        int start = (int)(from * rate), cols = (int)(seconds * rate / hop);
        using var s = Art.Draw.Surface(cols, rows + 40);
        var cv = s.Canvas;
        cv.Clear(SKColors.Black);
        var re = new double[n]; var im = new double[n];
        for (int c = 0; c < cols; c++)
        {
            int o = start + c * hop;
            // Columns past the end of the song stay black.
            if (o + n >= l.Length) break;
            // The Hann window fades both ends to limit leakage; im is cleared because Fft
            // overwrote it.
            for (int i = 0; i < n; i++) { re[i] = 0.5 * (l[o + i] + r[o + i]) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)); im[i] = 0; }
            Fft(re, im);
            for (int y = 0; y < rows; y++)
            {
                double f = 30 * Math.Pow(16000 / 30.0, (rows - 1 - y) / (double)(rows - 1));
                // At a rate of 44100, 1000 Hz falls in bin 46; the clamp skips the DC bin.
                int k = Math.Clamp((int)(f * n / rate), 1, n / 2 - 1);
                // A full-scale sine under this window peaks near n / 4, which reads as 0 dB; the
                // tiny term avoids the log of zero in silence.
                double db = 20 * Math.Log10(Math.Sqrt(re[k] * re[k] + im[k] * im[k]) / (n / 4) + 1e-9);
                // Maps -90 dB to 0 and -10 dB to 1.
                float v = (float)Math.Clamp((db + 90) / 80, 0, 1);
                using var p = new SKPaint { Color = SKColor.FromHsv(260 - 260 * v, 90, 100 * v) };
                cv.DrawPoint(c, y, p);
            }
            float amp = Math.Min(1f, Math.Abs(l[o]) + Math.Abs(r[o]));
            using var wp = new SKPaint { Color = SKColors.White };
            cv.DrawLine(c, rows + 40, c, rows + 40 - amp * 38, wp);
        }
        Art.Draw.Save(s, Path.Combine(root, "tools", "ContentForge", "out", $"spectrogram-{code}.png"));
    }

    /// <summary>
    /// In-place radix-2 transform without scaling.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Bit-reversal reordering; the i < j test swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len, wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi; re[a] += xr; im[a] += xi;
                    // t holds the new cr because ci still needs the old one.
                    double t = cr * wr - ci * wi; ci = cr * wi + ci * wr; cr = t;
                }
            }
        }
    }
}
