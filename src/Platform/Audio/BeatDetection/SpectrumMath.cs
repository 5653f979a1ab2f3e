/*
 * Runs elementwise float array loops that sum, multiply, take roots and logs, and find maxima over
 * a range the caller names. A method typically steps through whole blocks of eight with a shared
 * index, and a scalar loop then carries on from where that index stopped, so the scalar loop is
 * both the tail and the complete fallback without 256-bit vectors. The two loops therefore hold
 * the same formula and must be changed together. Results go into arrays the caller supplies, and
 * the vector loads and stores are not bounds-checked, so the ranges must lie inside those arrays.
 * No data is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// The analyser's per-bin loops, eight bins at a time where the processor has 256-bit vectors (the rest one by
/// one). Ranges are inclusive, as the bands are.
/// </summary>
internal static class SpectrumMath
{
    /// <summary>
    /// Read once when the type is initialised; when false, the block loops are skipped and the
    /// scalar loops start at the first element.
    /// </summary>
    private static readonly bool Wide = Vector256.IsHardwareAccelerated;

    /// <summary>Σ pow[k] in double precision.</summary>
    public static double Sum(float[] pow, int lo, int hi)
    {
        int k = lo;
        double sum = 0;
        if (Wide)
        {
            ref float p = ref MemoryMarshal.GetArrayDataReference(pow);
            var acc = Vector256<double>.Zero;
            // The test is k + 7 <= hi rewritten, so a block never reads past hi. With lo = 3 and
            // hi = 20, blocks start at 3 and 11, and the scalar loop adds 19 and 20. A range
            // shorter than eight goes straight to the scalar loop, and an empty one (hi < lo)
            // gives 0.
            for (; k + 8 <= hi + 1; k += 8)
            {
                var v = Vector256.LoadUnsafe(ref p, (nuint)k);
                // Eight floats widen to two groups of four doubles, which share one accumulator.
                // Widening before adding keeps small bins from being rounded away beside a large
                // running total.
                acc += Vector256.WidenLower(v) + Vector256.WidenUpper(v);
            }
            sum = Vector256.Sum(acc);
        }
        for (; k <= hi; k++) sum += pow[k];
        return sum;
    }

    /// <summary>dst[d + i] = src[s + i] · window[w + i] for i in [0, count).</summary>
    public static void Multiply(float[] src, int s, float[] window, int w, float[] dst, int d, int count)
    {
        // Here the range is a length, not an inclusive end, hence the test against count without +
        // 1. With count = 20, blocks cover 0 to 15 and the scalar loop 16 to 19. The three offsets
        // are independent, and s + count, w + count and d + count must each fit their array.
        int i = 0;
        if (Wide)
        {
            ref float a = ref MemoryMarshal.GetArrayDataReference(src);
            ref float b = ref MemoryMarshal.GetArrayDataReference(window);
            ref float c = ref MemoryMarshal.GetArrayDataReference(dst);
            for (; i + 8 <= count; i += 8)
                (Vector256.LoadUnsafe(ref a, (nuint)(s + i)) * Vector256.LoadUnsafe(ref b, (nuint)(w + i))).StoreUnsafe(ref c, (nuint)(d + i));
        }
        for (; i < count; i++) dst[d + i] = src[s + i] * window[w + i];
    }

    /// <summary>pow[k] = re[k]² + im[k]².</summary>
    public static void Power(float[] re, float[] im, float[] pow, int lo, int hi)
    {
        int k = lo;
        if (Wide)
        {
            ref float r = ref MemoryMarshal.GetArrayDataReference(re);
            ref float i = ref MemoryMarshal.GetArrayDataReference(im);
            ref float p = ref MemoryMarshal.GetArrayDataReference(pow);
            for (; k + 8 <= hi + 1; k += 8)
            {
                // Both parts are loaded before the store, so a block depends on nothing written
                // for another bin. No root is taken: re = 3 and im = 4 store 25.
                var a = Vector256.LoadUnsafe(ref r, (nuint)k);
                var b = Vector256.LoadUnsafe(ref i, (nuint)k);
                (a * a + b * b).StoreUnsafe(ref p, (nuint)k);
            }
        }
        for (; k <= hi; k++) pow[k] = re[k] * re[k] + im[k] * im[k];
    }

    /// <summary>lin[k] = √pow[k] · scale and log[k] = ln(1 + gamma · lin[k]).</summary>
    public static void MagnitudeAndLog(float[] pow, float[] lin, float[] log, int lo, int hi, float scale, float gamma)
    {
        int k = lo;
        if (Wide)
        {
            ref float p = ref MemoryMarshal.GetArrayDataReference(pow);
            ref float l = ref MemoryMarshal.GetArrayDataReference(lin);
            ref float g = ref MemoryMarshal.GetArrayDataReference(log);
            var s = Vector256.Create(scale);
            var gv = Vector256.Create(gamma);
            var one = Vector256<float>.One;
            for (; k + 8 <= hi + 1; k += 8)
            {
                // The scaled magnitude is stored first and then reused for the log. With pow = 9,
                // scale = 2 and gamma = 0.5, lin is 6 and log is ln(1 + 3) ≈ 1.386. The added one
                // maps silence to 0 instead of minus infinity.
                var m = Vector256.Sqrt(Vector256.LoadUnsafe(ref p, (nuint)k)) * s;
                m.StoreUnsafe(ref l, (nuint)k);
                Vector256.Log(one + gv * m).StoreUnsafe(ref g, (nuint)k);
            }
        }
        for (; k <= hi; k++)
        {
            float m = MathF.Sqrt(pow[k]) * scale;
            lin[k] = m;
            log[k] = MathF.Log(1 + gamma * m);
        }
    }

    /// <summary>mag[k] = √pow[k] · scale.</summary>
    public static void Magnitude(float[] pow, float[] mag, int lo, int hi, float scale)
    {
        int k = lo;
        if (Wide)
        {
            ref float p = ref MemoryMarshal.GetArrayDataReference(pow);
            ref float m = ref MemoryMarshal.GetArrayDataReference(mag);
            var s = Vector256.Create(scale);
            // The root comes before the scale, so scale applies to amplitude, not power: pow = 16
            // with scale = 0.5 gives 2.
            for (; k + 8 <= hi + 1; k += 8) (Vector256.Sqrt(Vector256.LoadUnsafe(ref p, (nuint)k)) * s).StoreUnsafe(ref m, (nuint)k);
        }
        for (; k <= hi; k++) mag[k] = MathF.Sqrt(pow[k]) * scale;
    }

    /// <summary>dst[k] = ln(1 + src[k] · scale).</summary>
    public static void LogOnePlus(float[] src, float[] dst, int lo, int hi, float scale)
    {
        int k = lo;
        if (Wide)
        {
            ref float p = ref MemoryMarshal.GetArrayDataReference(src);
            ref float d = ref MemoryMarshal.GetArrayDataReference(dst);
            var s = Vector256.Create(scale);
            var one = Vector256<float>.One;
            // Takes src as it is, without a root, so scale plays the part gamma has in
            // MagnitudeAndLog. The product must stay above −1 for the log to be finite.
            for (; k + 8 <= hi + 1; k += 8) Vector256.Log(one + Vector256.LoadUnsafe(ref p, (nuint)k) * s).StoreUnsafe(ref d, (nuint)k);
        }
        for (; k <= hi; k++) dst[k] = MathF.Log(1 + src[k] * scale);
    }

    /// <summary>log[k] = ln(1 + gamma · √pow[k] · scale).</summary>
    public static void ScaledLog(float[] pow, float[] log, int lo, int hi, float scale, float gamma)
    {
        int k = lo;
        if (Wide)
        {
            ref float p = ref MemoryMarshal.GetArrayDataReference(pow);
            ref float g = ref MemoryMarshal.GetArrayDataReference(log);
            // Folding both factors into one saves a multiplication per bin, as the linear
            // magnitude is not stored. The result matches the log of MagnitudeAndLog up to
            // rounding.
            var s = Vector256.Create(scale * gamma);
            var one = Vector256<float>.One;
            for (; k + 8 <= hi + 1; k += 8)
                Vector256.Log(one + Vector256.Sqrt(Vector256.LoadUnsafe(ref p, (nuint)k)) * s).StoreUnsafe(ref g, (nuint)k);
        }
        float gs = scale * gamma;
        for (; k <= hi; k++) log[k] = MathF.Log(1 + MathF.Sqrt(pow[k]) * gs);
    }

    /// <summary>Σ max(cur[k] − prev[k], 0).</summary>
    public static float PositiveSum(float[] cur, float[] prev, int lo, int hi)
    {
        int k = lo;
        float sum = 0;
        if (Wide)
        {
            ref float c = ref MemoryMarshal.GetArrayDataReference(cur);
            ref float p = ref MemoryMarshal.GetArrayDataReference(prev);
            // Eight partial sums run side by side and are joined after the loop. Clamping happens
            // per bin before adding, so a fall in one bin cannot cancel a rise in another: rises
            // of 0.2 and −0.4 sum to 0.2.
            var acc = Vector256<float>.Zero;
            for (; k + 8 <= hi + 1; k += 8)
                acc += Vector256.Max(Vector256.LoadUnsafe(ref c, (nuint)k) - Vector256.LoadUnsafe(ref p, (nuint)k), Vector256<float>.Zero);
            sum = Vector256.Sum(acc);
        }
        for (; k <= hi; k++)
        {
            float d = cur[k] - prev[k];
            if (d > 0) sum += d;
        }
        return sum;
    }

    /// <summary>Σ max(cur[k] − max(a[k], b[k]), 0).</summary>
    public static float PositiveSumOverMax(float[] cur, float[] a, float[] b, int lo, int hi)
    {
        int k = lo;
        float sum = 0;
        if (Wide)
        {
            ref float c = ref MemoryMarshal.GetArrayDataReference(cur);
            ref float pa = ref MemoryMarshal.GetArrayDataReference(a);
            ref float pb = ref MemoryMarshal.GetArrayDataReference(b);
            var acc = Vector256<float>.Zero;
            for (; k + 8 <= hi + 1; k += 8)
            {
                // A bin counts only by what it exceeds the larger reference: cur = 5 against 3 and
                // 4 adds 1, against 3 and 6 adds nothing.
                var m = Vector256.Max(Vector256.LoadUnsafe(ref pa, (nuint)k), Vector256.LoadUnsafe(ref pb, (nuint)k));
                acc += Vector256.Max(Vector256.LoadUnsafe(ref c, (nuint)k) - m, Vector256<float>.Zero);
            }
            sum = Vector256.Sum(acc);
        }
        for (; k <= hi; k++)
        {
            float d = cur[k] - Math.Max(a[k], b[k]);
            if (d > 0) sum += d;
        }
        return sum;
    }

    /// <summary>into[k] = max(into[k], row[k]).</summary>
    public static void MaxInto(float[] into, float[] row, int lo, int hi)
    {
        // Existing values in into take part, so repeated calls build a running maximum over
        // several rows; the caller sets the starting values.
        int k = lo;
        if (Wide)
        {
            ref float d = ref MemoryMarshal.GetArrayDataReference(into);
            ref float s = ref MemoryMarshal.GetArrayDataReference(row);
            for (; k + 8 <= hi + 1; k += 8)
                Vector256.Max(Vector256.LoadUnsafe(ref d, (nuint)k), Vector256.LoadUnsafe(ref s, (nuint)k)).StoreUnsafe(ref d, (nuint)k);
        }
        for (; k <= hi; k++) if (row[k] > into[k]) into[k] = row[k];
    }

    /// <summary>dst[k] = the maximum of src over [k − radius, k + radius] clipped to [lo, hi].</summary>
    public static void MaxFilter(float[] src, float[] dst, int lo, int hi, int radius)
    {
        // src and dst must be different arrays, because later windows still read src below k. With
        // lo = 10, hi = 40 and radius = 3, the first loop does 10 to 12, blocks start at 13, 21
        // and 29, and the last loop does 37 to 40.
        int k = lo;
        // The edges (where the window is clipped) one by one; the middle eight at a time.
        int middleFrom = lo + radius, middleTo = hi - radius;
        // The check against hi matters when the band is narrower than the radius; this loop then
        // finishes the whole band.
        for (; k <= hi && k < middleFrom; k++) dst[k] = WindowMax(src, lo, hi, k, radius);
        if (Wide)
        {
            ref float s = ref MemoryMarshal.GetArrayDataReference(src);
            ref float d = ref MemoryMarshal.GetArrayDataReference(dst);
            // Stopping at middleTo keeps the furthest load, which ends at k + radius + 7, within
            // hi.
            for (; k + 8 <= middleTo + 1; k += 8)
            {
                var m = Vector256.LoadUnsafe(ref s, (nuint)(k - radius));
                // Each pass loads the block shifted by j, so lane i ends up with the maximum
                // around bin k + i. For radius 1 the loads start at k − 1, k and k + 1; for radius
                // 0 the loop does not run and the values are copied.
                for (int j = -radius + 1; j <= radius; j++) m = Vector256.Max(m, Vector256.LoadUnsafe(ref s, (nuint)(k + j)));
                m.StoreUnsafe(ref d, (nuint)k);
            }
        }
        for (; k <= hi; k++) dst[k] = WindowMax(src, lo, hi, k, radius);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float WindowMax(float[] src, int lo, int hi, int k, int radius)
    {
        // Starting from the centre value rather than 0 keeps the result right for negative data; k
        // must lie within [lo, hi].
        float m = src[k];
        // Clipping keeps neighbours outside the band out of the result: lo = 10, k = 11 and radius
        // = 3 search 10 to 14.
        int a = Math.Max(lo, k - radius), z = Math.Min(hi, k + radius);
        for (int j = a; j <= z; j++) if (src[j] > m) m = src[j];
        return m;
    }
}
