/*
 * Measures how far apart lane colours look to a given colour vision. MinimumLaneDifference sends
 * each pair through Simulate, then Lab, then DeltaE2000, and keeps the smallest result. The order
 * matters: Simulate decodes sRGB to linear light, which Lab expects, and DeltaE2000 takes only Lab
 * values. Nothing is stored between calls, and alpha is ignored.
 */
namespace ZV.Game.Gameplay;

/// <summary>
/// Colour-vision simulation (Machado, Oliveira and Fernandes 2009, severity 1, on linear sRGB) and the
/// CIEDE2000 colour difference, to check that lane colours stay apart.
/// </summary>
public static class ColourCheck
{
    /// <summary>
    /// Indexed by the numeric value of ColourVision, so the order here must match that enum. Each
    /// row sums to about 1, which leaves greys and white unchanged.
    /// </summary>
    private static readonly double[][,] Matrices =
    {
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>How <paramref name="c"/> looks under <paramref name="vision"/>, as linear RGB 0..1.</summary>
    public static (double r, double g, double b) Simulate(Color c, ColourVision vision)
    {
        var m = Matrices[(int)vision];
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        // Rows can leave the 0..1 range: pure green under the second matrix gives red 1.052583,
        // clamped to 1.
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    public static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        double x = 0.4124564 * c.r + 0.3575761 * c.g + 0.1804375 * c.b;
        double y = 0.2126729 * c.r + 0.7151522 * c.g + 0.0721750 * c.b;
        double z = 0.0193339 * c.r + 0.1191920 * c.g + 0.9503041 * c.b;
        // The linear branch avoids the cube root's steep slope near black; both branches meet at
        // the threshold.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 difference of two CIELAB colours (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b);
        double cb7 = Math.Pow((c1 + c2) / 2, 7);
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma and nears 0 as chroma
        // grows.
        double g = 0.5 * (1 - Math.Sqrt(cb7 / (cb7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        double h1 = c1p == 0 ? 0 : Deg(Math.Atan2(p.b, a1)), h2 = c2p == 0 ? 0 : Deg(Math.Atan2(q.b, a2));
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2 - h1;
            // Takes the short way round the hue circle: 350 to 10 gives -340, which becomes 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (p.L + q.L) / 2, cbp = (c1p + c2p) / 2;
        double hb;
        // A grey has hue 0, so the sum is simply the other colour's hue.
        if (c1p * c2p == 0) hb = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hb = (h1 + h2) / 2;
        else hb = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double cbp7 = Math.Pow(cbp, 7);
        double rc = 2 * Math.Sqrt(cbp7 / (cbp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        double sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t;
        // Couples chroma and hue differences, chiefly for saturated colours with a mean hue near
        // 275, where dTheta peaks.
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    /// <summary>The smallest CIEDE2000 difference between any two of <paramref name="lanes"/> under <paramref name="vision"/>.</summary>
    public static double MinimumLaneDifference(Color[] lanes, ColourVision vision)
    {
        // Stays at double.MaxValue when there are fewer than two lanes, as there is no pair to
        // compare.
        double min = double.MaxValue;
        for (int i = 0; i < lanes.Length; i++)
            for (int j = i + 1; j < lanes.Length; j++)
                min = Math.Min(min, DeltaE2000(Lab(Simulate(lanes[i], vision)), Lab(Simulate(lanes[j], vision))));
        return min;
    }

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    /// <summary>
    /// Atan2 gives -180..180 degrees; negatives are shifted so hues run from 0 to 360, as -90
    /// becomes 270.
    /// </summary>
    private static double Deg(double r) { double d = r * 180 / Math.PI; return d < 0 ? d + 360 : d; }
    private static double Rad(double d) => d * Math.PI / 180;
}
