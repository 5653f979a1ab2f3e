namespace ZV.Game.Tests.Generation;

/// <summary>
/// A short song with drums at known times: kick on the beat, snare on two and four, closed hats on the
/// off-beats, under a soft bass. Rendered mono; written as 16-bit WAV.
/// </summary>
public sealed class SyntheticSong
{
    public required float[] Samples { get; init; }
    public required int SampleRate { get; init; }
    /// <summary>Every drum hit's start, in seconds, sorted.</summary>
    public required List<double> Hits { get; init; }

    public static SyntheticSong Render(double seconds, int bpm = 120, int seed = 1, int sampleRate = 44100)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * sampleRate);
        var mix = new float[n];
        var hits = new List<double>();
        double eighth = 30.0 / bpm;
        for (int s = 0; ; s++)
        {
            // Played by hand: each hit up to 20 ms off the grid, so hits fall anywhere between analysis frames.
            double t = 0.5 + s * eighth + (rng.NextDouble() - 0.5) * 0.04;
            if (t > seconds - 0.8) break;
            int pos = s % 8;
            if (pos % 2 == 0 && pos != 2 && pos != 6) { Kick(mix, sampleRate, t); hits.Add(t); }
            else if (pos is 2 or 6) { Snare(mix, sampleRate, t, rng); hits.Add(t); }
            else { Hat(mix, sampleRate, t, rng); hits.Add(t); }
        }
        // A bass tone that does not move with the drums, so the detector must find them in a mix.
        for (int i = 0; i < n; i++) mix[i] += 0.08f * (float)Math.Sin(2 * Math.PI * 55 * i / sampleRate);
        float peak = 1e-9f;
        foreach (var x in mix) peak = Math.Max(peak, Math.Abs(x));
        for (int i = 0; i < n; i++) mix[i] *= 0.9f / peak;
        hits.Sort();
        return new SyntheticSong { Samples = mix, SampleRate = sampleRate, Hits = hits };
    }

    private static void Kick(float[] mix, int sr, double t)
    {
        int i0 = (int)Math.Round(t * sr), len = (int)(0.3 * sr);
        double phase = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            phase += 2 * Math.PI * (50 + 110 * Math.Exp(-u / 0.03)) / sr;
            mix[i0 + i] += (float)(Math.Sin(phase) * Math.Exp(-u / 0.12) * Math.Min(1, u / 0.001));
        }
    }

    private static void Snare(float[] mix, int sr, double t, Random rng)
    {
        int i0 = (int)Math.Round(t * sr), len = (int)(0.25 * sr);
        float prev = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            float w = (float)(rng.NextDouble() * 2 - 1);
            float hp = w - prev;
            prev = w;
            double env = Math.Exp(-u / 0.06) * Math.Min(1, u / 0.001);
            mix[i0 + i] += (float)(env * (0.5 * hp + 0.4 * Math.Sin(2 * Math.PI * 190 * u)));
        }
    }

    private static void Hat(float[] mix, int sr, double t, Random rng)
    {
        int i0 = (int)Math.Round(t * sr), len = (int)(0.08 * sr);
        float p1 = 0, p2 = 0, o1 = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / sr;
            float w = (float)(rng.NextDouble() * 2 - 1);
            o1 = w - p1; p1 = w;
            float o2 = o1 - p2; p2 = o1;
            mix[i0 + i] += (float)(0.35 * o2 * Math.Exp(-u / 0.02) * Math.Min(1, u / 0.0005));
        }
    }

    public void WriteWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in Samples) w.Write((short)Math.Clamp(Math.Round(x * 32767), -32768, 32767));
    }

    /// <summary>Distance from <paramref name="time"/> to the nearest hit.</summary>
    public double DistanceToHit(double time)
    {
        int i = Hits.BinarySearch(time);
        if (i >= 0) return 0;
        i = ~i;
        double best = double.MaxValue;
        if (i < Hits.Count) best = Hits[i] - time;
        if (i > 0) best = Math.Min(best, time - Hits[i - 1]);
        return best;
    }
}
