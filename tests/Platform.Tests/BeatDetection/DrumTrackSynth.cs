/*
 * Synthesises drum tracks whose true hit times are known, as input for the beat detection tests.
 * Render walks a grid of sixteenth notes, mixes a voice into one shared buffer for each hit and
 * records its time, then adds bass and pads, scales the mix to the wanted peak and adds hiss last.
 * A single seeded Random is passed through all the voices, so the order and number of draws are
 * part of the result: an extra draw anywhere changes everything after it. ToWav turns samples into
 * a playable file.
 */
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Tests.BeatDetection;

/// <summary>What goes into a synthesised drum track.</summary>
public sealed record DrumTrackRecipe(
    string Name,
    int Bpm,
    double Seconds,
    int Seed,
    bool Bass = false,
    bool Pads = false,
    float NoiseLevel = 0f,
    float MasterPeak = 0.9f,
    int SampleRate = 44100);

/// <summary>A rendered track (mono) with the true onset times of its drum hits.</summary>
public sealed class DrumTrack
{
    public required DrumTrackRecipe Recipe { get; init; }
    public required float[] Samples { get; init; }
    /// <summary>
    /// Sorted by time. Hits of different kinds on the same step share exactly the same time.
    /// </summary>
    public required List<(BeatKind Kind, double Time)> Hits { get; init; }
    public int SampleRate => Recipe.SampleRate;
}

/// <summary>
/// Renders drum patterns from simple synthesised voices (pitch-swept kick, tonal-plus-noise snare,
/// high-passed noise hat) at known times, with optional bass, pads, background noise and a quiet master.
/// Deterministic from the seed.
/// </summary>
public static class DrumTrackSynth
{
    /// <summary>
    /// Hit times are settled before bass and pads are drawn, so switching those on leaves the
    /// pattern alone. A different sample rate does change it, because the voices then draw a
    /// different number of noise values.
    /// </summary>
    public static DrumTrack Render(DrumTrackRecipe recipe)
    {
        int sr = recipe.SampleRate;
        var rng = new Random(recipe.Seed);
        int n = (int)(recipe.Seconds * sr);
        var mix = new float[n];
        var hits = new List<(BeatKind, double)>();
        double step = 60.0 / recipe.Bpm / 4;   // sixteenth note
        // Leave the first half second empty and stop a second before the end so every hit rings out.
        double start = 0.5;
        // 4 s at 120 bpm gives 2.5 / 0.125 = 20 steps. A track shorter than 1.5 s gets no hits at
        // all.
        int steps = (int)((recipe.Seconds - 1.5) / step);
        // Below 125 bpm each sixteenth has an 85 % chance of a hat. Faster tracks have one on
        // every second step.
        bool sixteenthHats = recipe.Bpm < 125;
        var kickSteps = new List<double>();
        // Drawn once, so all snares of a track share a tone colour between 5 and 8 kHz.
        float snareCutoff = 5000 + (float)rng.NextDouble() * 3000;

        for (int s = 0; s < steps; s++)
        {
            int pos = s % 16;
            // Moves the hit by up to 3 ms either way. It is computed from the step number, so the
            // shifts do not add up.
            double t = start + s * step + (rng.NextDouble() - 0.5) * 0.006;
            // Beats 1 and 3 always have a kick. The random draw is made only at the four optional
            // positions, because the pattern test comes first.
            bool kick = pos is 0 or 8 || (pos is 3 or 6 or 10 or 14 && rng.NextDouble() < 0.3);
            bool snare = pos is 4 or 12 || (pos == 15 && rng.NextDouble() < 0.2);
            bool hat = sixteenthHats ? rng.NextDouble() < 0.85 : pos % 2 == 0;
            if (kick)
            {
                AddKick(mix, sr, t, 0.75f + 0.25f * (float)rng.NextDouble(), rng);
                hits.Add((BeatKind.Kick, t));
                kickSteps.Add(t);
            }
            if (snare)
            {
                AddSnare(mix, sr, t, 0.65f + 0.35f * (float)rng.NextDouble(), snareCutoff, rng);
                hits.Add((BeatKind.Snare, t));
            }
            if (hat)
            {
                bool open = pos == 14 && rng.NextDouble() < 0.3;
                // Hats on the beat have a level of 0.8 to 1.0, the others 0.5 to 0.7.
                AddHat(mix, sr, t, (pos % 4 == 0 ? 0.8f : 0.5f) + 0.2f * (float)rng.NextDouble(), open, rng);
                hits.Add((BeatKind.HitHat, t));
            }
        }

        if (recipe.Bass) AddBass(mix, sr, kickSteps, rng);
        if (recipe.Pads) AddPads(mix, sr, start, step * 16, steps / 16 + 1, rng);

        // The tiny floor keeps the division below from failing when the mix is silent.
        float peak = 1e-9f;
        foreach (var x in mix) peak = Math.Max(peak, Math.Abs(x));
        float gain = recipe.MasterPeak / peak;
        for (int i = 0; i < n; i++) mix[i] *= gain;
        // Added after scaling, so the hiss does not affect the gain, and peaks can end up slightly
        // above MasterPeak.
        if (recipe.NoiseLevel > 0)
        {
            // Pinkish background hiss at a fixed level below the master peak.
            float b0 = 0, b1 = 0, amp = recipe.NoiseLevel * recipe.MasterPeak;
            for (int i = 0; i < n; i++)
            {
                float w = (float)(rng.NextDouble() * 2 - 1);
                // b0 follows the noise slowly and holds the low rumble, while b1 keeps more of the
                // treble.
                b0 = 0.997f * b0 + 0.03f * w;
                b1 = 0.6f * b1 + 0.4f * w;
                mix[i] += amp * (b0 + 0.5f * b1);
            }
        }
        // Sort is not stable, so a kick and a hat at the same time may come in either order.
        hits.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return new DrumTrack { Recipe = recipe, Samples = mix, Hits = hits };
    }

    /// <summary>
    /// Adds to the mix instead of overwriting, since voices overlap. The time must not be negative,
    /// and a voice that runs past the end is cut there.
    /// </summary>
    private static void AddKick(float[] mix, int sr, double t, float vel, Random rng)
    {
        int i0 = (int)Math.Round(t * sr), len = (int)(0.45 * sr);
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            // The pitch falls from 148 Hz towards 48 Hz and is at about 85 Hz after 35 ms.
            double f = 48 + 100 * Math.Exp(-u / 0.035);
            // The phase is summed up sample by sample because the frequency keeps changing.
            // Computing it from f * u would distort the sweep.
            phase += 2 * Math.PI * f / sr;
            double body = Math.Sin(phase) * Math.Exp(-u / 0.15) * Math.Min(1, u / 0.0015);
            float click = 0;
            // A click of filtered noise in the first 4 ms, fading linearly to nothing.
            if (u < 0.004)
            {
                lp += 0.3f * ((float)(rng.NextDouble() * 2 - 1) - lp);
                click = lp * (float)(1 - u / 0.004) * 0.25f;
            }
            mix[i0 + i] += vel * Fade(i, len) * (float)(0.9 * body + click);
        }
    }

    private static void AddSnare(float[] mix, int sr, double t, float vel, float cutoff, Random rng)
    {
        int i0 = (int)Math.Round(t * sr), len = (int)(0.35 * sr);
        float hpPrev = 0, hpOut = 0, lp = 0, lp2 = 0;
        // One-pole coefficients: a high-pass at 900 Hz, about 0.88 at 44100, and a low-pass at the
        // track's cutoff that is applied twice.
        float hpA = (float)Math.Exp(-2 * Math.PI * 900 / sr);
        float lpA = 1 - (float)Math.Exp(-2 * Math.PI * cutoff / sr);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            double att = Math.Min(1, u / 0.001);
            double tone = (0.45 * Math.Sin(2 * Math.PI * 185 * u) * Math.Exp(-u / 0.045)
                           + 0.25 * Math.Sin(2 * Math.PI * 330 * u) * Math.Exp(-u / 0.035)) * att;
            float w = (float)(rng.NextDouble() * 2 - 1);
            // Needs the previous input, so hpPrev may be updated only after this line.
            hpOut = hpA * (hpOut + w - hpPrev);
            hpPrev = w;
            lp += lpA * (hpOut - lp);
            lp2 += lpA * (lp - lp2);
            double noise = 1.4 * lp2 * Math.Exp(-u / 0.07) * att;
            mix[i0 + i] += vel * Fade(i, len) * (float)(tone + 0.9 * noise);
        }
    }

    private static void AddHat(float[] mix, int sr, double t, float vel, bool open, Random rng)
    {
        // A closed hat lasts 0.12 s and an open one 0.35 s, each long enough for its decay to die
        // away almost completely.
        int i0 = (int)Math.Round(t * sr), len = (int)((open ? 0.35 : 0.12) * sr);
        double decay = open ? 0.12 : 0.03;
        // Two cascaded one-pole high-passes near 7 kHz.
        float a = (float)Math.Exp(-2 * Math.PI * 7000 / sr);
        float p1 = 0, o1 = 0, p2 = 0, o2 = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            float w = (float)(rng.NextDouble() * 2 - 1);
            o1 = a * (o1 + w - p1); p1 = w;
            // The output of the first stage is the input of the second, so o1 must already hold
            // its new value here.
            o2 = a * (o2 + o1 - p2); p2 = o1;
            mix[i0 + i] += vel * Fade(i, len) * (float)(1.5 * o2 * Math.Exp(-u / decay) * Math.Min(1, u / 0.0005));
        }
    }

    /// <summary>Raised-cosine fade over the last fifth of a voice, so cutting it off makes no click.</summary>
    private static float Fade(int i, int len)
    {
        // With len 1000 the fade starts at 800, is at one half at 900 and is almost zero at 999.
        int start = len * 4 / 5;
        if (i < start) return 1f;
        return (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i - start) / (len - start)));
    }

    /// <summary>A legato bass line whose notes change with the kicks (as dance music tends to).</summary>
    private static void AddBass(float[] mix, int sr, List<double> kicks, Random rng)
    {
        double[] roots = { 41.2, 49.0, 55.0, 61.7, 65.4, 73.4 };
        // Has to come before kicks[0] is read, as a short track may have no kicks.
        if (kicks.Count == 0) return;
        double phase = 0;
        // The line sounds from the first kick until half a second after the last one, or to the
        // end of the mix.
        int first = (int)Math.Round(kicks[0] * sr), last = Math.Min(mix.Length, (int)Math.Round(kicks[^1] * sr) + sr / 2);
        int next = 0;
        double f = roots[0];
        for (int i = first; i < last; i++)
        {
            // Picks a new note as each kick is reached, the first one right away, and relies on
            // the kicks being in ascending order. The phase runs on, so the change of note makes
            // no click.
            if (next < kicks.Count && i >= (int)Math.Round(kicks[next] * sr)) { f = roots[rng.Next(roots.Length)]; next++; }
            phase += 2 * Math.PI * f / sr;
            // Fades in over 10 ms and out over 50 ms, for the whole line and not for each note.
            double env = Math.Min(1, (i - first) / (0.01 * sr)) * Math.Min(1, (last - i) / (0.05 * sr));
            double v = Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase);
            mix[i] += (float)(0.3 * env * v);
        }
    }

    /// <summary>Soft chords, one per bar, with slow attack and release.</summary>
    private static void AddPads(float[] mix, int sr, double start, double bar, int bars, Random rng)
    {
        double[] chordRoots = { 220, 246.9, 261.6, 293.7, 329.6 };
        // The caller passes steps / 16 + 1 bars, so a partly filled last bar has a chord too: 20
        // steps give two.
        for (int b = 0; b < bars; b++)
        {
            double root = chordRoots[rng.Next(chordRoots.Length)];
            // Root, major third, fifth and octave: 220 gives 220, 277.2, 330 and 440 Hz.
            double[] freqs = { root, root * 1.26, root * 1.5, root * 2 };
            int i0 = (int)Math.Round((start + b * bar) * sr);
            int len = (int)(bar * sr);
            for (int i = 0; i < len && i0 + i < mix.Length; i++)
            {
                double u = (double)i / sr;
                // A quarter second up and down. The level is near zero at both ends of a bar,
                // which hides the restart of the phase in the next one.
                double env = Math.Min(1, u / 0.25) * Math.Min(1, (len - i) / (0.25 * sr));
                double v = 0;
                // The inner sine sways the pitch five times a second.
                foreach (var f in freqs) v += Math.Sin(2 * Math.PI * f * u * (1 + 0.002 * Math.Sin(2 * Math.PI * 5 * u)));
                mix[i0 + i] += (float)(0.06 * env * v);
            }
        }
    }

    /// <summary>16-bit PCM mono WAV bytes.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The byte literal is written as it is. A string would get a length prefix and break the
        // header.
        w.Write("RIFF"u8);
        // The size excludes the first 8 bytes of the 44-byte header: 1000 samples give 2036.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter: without them four bytes would be written where the format has two.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Values beyond full scale are held at the limit: 1.5 becomes 32767 instead of wrapping
        // round to a negative number.
        foreach (var x in samples) w.Write((short)Math.Clamp(Math.Round(x * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
