/*
 * Signal-processing parts for audio held in float buffers: a seeded random source, filters,
 * oscillators, reverb, echo and a limiter. Biquad and Svf carry state from one sample to the next,
 * so each sound and channel needs its own filter, fed in order. The oscillators hold no state; the
 * caller advances the phase and passes its step as dt. Reverb and Echo add to their output arrays,
 * while Limiter overwrites the arrays it is given.
 */
namespace ZV.ContentForge.Music;

/// <summary>Small deterministic random source (xorshift), so output never depends on the runtime's Random.</summary>
public sealed class Rng
{
    private ulong _s;
    /// <summary>
    /// Zero is the one state xorshift can't leave, hence the replacement by 1. The two discarded
    /// draws mix the seed further before a value is used.
    /// </summary>
    public Rng(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (_s == 0) _s = 1; Next(); Next(); }
    public ulong Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return _s; }
    /// <summary>
    /// The top 53 bits fill a double's precision, giving a value from 0 up to but not including 1;
    /// Range relies on this to stay below hiExclusive.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    public int Range(int lo, int hiExclusive) => lo + (int)(NextDouble() * (hiExclusive - lo));
    public bool Chance(double p) => NextDouble() < p;
    public float Noise() => (float)(NextDouble() * 2 - 1);
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}

/// <summary>RBJ biquad.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double f, double q, double fs) => Make(0, f, q, fs);
    public static Biquad HighPass(double f, double q, double fs) => Make(1, f, q, fs);
    public static Biquad BandPass(double f, double q, double fs) => Make(2, f, q, fs);
    public static Biquad HighShelf(double f, double gainDb, double fs) => Make(3, f, 0.707, fs, gainDb);

    private static Biquad Make(int kind, double f, double q, double fs, double gainDb = 0)
    {
        // Keeps the corner below half the sample rate, where the formulas break down: at 44100 Hz
        // the upper limit is 19845 Hz.
        f = Math.Clamp(f, 10, fs * 0.45);
        double w = 2 * Math.PI * f / fs, cw = Math.Cos(w), sw = Math.Sin(w), alpha = sw / (2 * q);
        double b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case 0: b0 = (1 - cw) / 2; b1 = 1 - cw; b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 1: b0 = (1 + cw) / 2; b1 = -(1 + cw); b2 = b0; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            case 2: b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cw; a2 = 1 - alpha; break;
            default:
                {
                    // Dividing by 40 gives the square root of the shelf's gain: 3 dB yields a =
                    // 1.189, and the response far above the corner is a * a = 1.413.
                    double a = Math.Pow(10, gainDb / 40), sq = 2 * Math.Sqrt(a) * alpha;
                    b0 = a * ((a + 1) + (a - 1) * cw + sq);
                    b1 = -2 * a * ((a - 1) + (a + 1) * cw);
                    b2 = a * ((a + 1) + (a - 1) * cw - sq);
                    a0 = (a + 1) - (a - 1) * cw + sq;
                    a1 = 2 * ((a - 1) - (a + 1) * cw);
                    a2 = (a + 1) - (a - 1) * cw - sq;
                    break;
                }
        }
        return new Biquad { _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0), _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0) };
    }

    /// <summary>
    /// _z1 must be updated before _z2 because it needs the old value of _z2. Copying the struct
    /// copies this memory too.
    /// </summary>
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Zero-delay state-variable low-pass whose cutoff may move every sample.</summary>
public struct Svf
{
    private float _ic1, _ic2;

    public float LowPass(float v0, float cutoff, float res, float fs)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 20f, fs * 0.45f) / fs);
        // res 0 gives k = 2, which is heavy damping, and res 1 gives none, so res must stay below
        // 1 for the ringing to die away.
        float k = 2 - 2 * res;
        float a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        float v3 = v0 - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return v2;
    }
}

public static class Osc
{
    /// <summary>
    /// Smooths the jump at the phase wrap over one sample on each side. At t = 0 it returns -1, so
    /// Saw gives -1 + 1 = 0, the middle of its jump.
    /// </summary>
    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Band-limited saw for phase in [0,1).</summary>
    public static float Saw(float ph, float dt) => 2 * ph - 1 - Blep(ph, dt);

    /// <summary>Band-limited pulse with the given width.</summary>
    public static float Pulse(float ph, float dt, float width)
    {
        float v = ph < width ? 1 : -1;
        v += Blep(ph, dt);
        // The falling edge sits at width, so the phase is shifted to make that edge look like a
        // wrap, and it gets the opposite correction.
        float p2 = ph - width; if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static float Tri(float ph) => 1 - 4 * MathF.Abs(ph - 0.5f);
}

/// <summary>Stereo reverb of the Schroeder-Moorer kind (parallel damped combs, serial allpasses).</summary>
public sealed class Reverb
{
    private static readonly int[] CombLen = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] ApLen = { 556, 441, 341, 225 };

    public static void Process(float[] inL, float[] inR, float[] outL, float[] outR, float room, float damp, float wet)
    {
        ProcessChannel(inL, inR, outL, 0, room, damp, wet);
        // The right channel's delay lines are 23 samples longer, which keeps the sides from
        // sounding identical although both are fed the same mono sum.
        ProcessChannel(inL, inR, outR, 23, room, damp, wet);
    }

    private static void ProcessChannel(float[] inL, float[] inR, float[] output, int spread, float room, float damp, float wet)
    {
        int n = inL.Length;
        var combs = CombLen.Select(l => new float[l + spread]).ToArray();
        var combIdx = new int[combs.Length];
        var combStore = new float[combs.Length];
        var aps = ApLen.Select(l => new float[l + spread]).ToArray();
        var apIdx = new int[aps.Length];
        float fb = 0.7f + 0.28f * room, d1 = damp, d2 = 1 - damp;
        for (int i = 0; i < n; i++)
        {
            // The small factor offsets the combs' build-up: with room 0.85 the feedback is 0.938,
            // so a steady input grows about 16 times in each of the eight combs.
            float x = (inL[i] + inR[i]) * 0.015f;
            float o = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                int j = combIdx[c];
                float y = buf[j];
                // A one-pole low-pass inside the loop: a higher damp makes the treble of the tail
                // fade faster than the bass.
                combStore[c] = y * d2 + combStore[c] * d1;
                buf[j] = x + combStore[c] * fb;
                if (++j >= buf.Length) j = 0;
                combIdx[c] = j;
                o += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var buf = aps[a];
                int j = apIdx[a];
                float b = buf[j];
                buf[j] = o + b * 0.5f;
                o = b - o;
                if (++j >= buf.Length) j = 0;
                apIdx[a] = j;
            }
            output[i] += o * wet;
        }
    }
}

/// <summary>Stereo feedback delay (tempo-synced echo for leads).</summary>
public static class Echo
{
    public static void Process(float[] inL, float[] inR, float[] outL, float[] outR, int delaySamples, float feedback, float wet, float fs)
    {
        // Ring buffers as long as the delay, so delaySamples must be at least 1. A slot is read
        // before it is overwritten, which yields what was stored delaySamples ago.
        var bl = new float[delaySamples];
        var br = new float[delaySamples];
        var lpL = Biquad.LowPass(3500, 0.7, fs);
        var lpR = Biquad.LowPass(3500, 0.7, fs);
        int j = 0;
        for (int i = 0; i < inL.Length; i++)
        {
            float dl = bl[j], dr = br[j];
            // ping-pong: each repeat crosses sides
            bl[j] = lpL.Process(inR[i] + dr * feedback);
            br[j] = lpR.Process(inL[i] + dl * feedback);
            outL[i] += dl * wet;
            outR[i] += dr * wet;
            if (++j >= delaySamples) j = 0;
        }
    }
}

/// <summary>Look-ahead peak limiter: gain follows the upcoming peak, so nothing passes the ceiling.</summary>
public static class Limiter
{
    public static void Process(float[] l, float[] r, float ceiling, int lookahead, float releaseSeconds, float fs)
    {
        int n = l.Length;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i]));
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        // minimum over the look-ahead window (monotonic deque)
        var minAhead = new float[n];
        var dq = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[dq[tail - 1]] >= need[i]) tail--;
            // Needs rise from head to tail, so the head is the window's minimum. With lookahead 2,
            // needs of 1, 1, 0.5, 1 give minAhead 0.5, 0.5, 0.5, 1.
            dq[tail++] = i;
            while (dq[head] > i + lookahead) head++;
            minAhead[i] = need[dq[head]];
        }
        float rel = MathF.Exp(-1f / (releaseSeconds * fs));
        float att = MathF.Exp(-1f / (lookahead * 0.35f));
        float g = 1f;
        for (int i = 0; i < n; i++)
        {
            float target = minAhead[i];
            g = target < g ? target + (g - target) * att : target + (g - target) * rel;
            // The smoothed gain still trails its target when the peak arrives, by about 6% of the
            // drop at this attack rate, so the sample's own need has the final say and the ceiling
            // holds.
            float gg = MathF.Min(g, need[i]);
            l[i] *= gg;
            r[i] *= gg;
        }
    }
}
