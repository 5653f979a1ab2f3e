using System.Runtime.CompilerServices;
using ZV.Platform.Audio;

namespace ZV.Platform.Tests.Audio;

internal static class AudioTestKit
{
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>16-bit PCM WAV bytes; <paramref name="claimedDataBytes"/> overrides the data size in the header.</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, uint? claimedDataBytes = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(claimedDataBytes ?? (uint)dataBytes);
        foreach (var v in interleaved) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Mono silence with a single-sample pulse of <paramref name="amplitude"/> at each given frame.</summary>
    public static float[] Clicks(long totalFrames, IEnumerable<long> at, float amplitude = 0.8f)
    {
        var d = new float[totalFrames];
        foreach (var f in at) d[f] = amplitude;
        return d;
    }

    /// <summary>Sub-sample positions (frames) of the pulses in one channel of a recording.</summary>
    public static List<double> FindPulses(float[] rec, int channels, float threshold = 0.2f)
    {
        var found = new List<double>();
        int frames = rec.Length / channels;
        for (int i = 1; i < frames - 1; i++)
        {
            float v = rec[i * channels];
            if (v < threshold || v < rec[(i - 1) * channels] || v <= rec[(i + 1) * channels]) continue;
            // Centroid of the pulse around its peak (linear resampling spreads it into a triangle).
            double sum = 0, wsum = 0;
            for (int k = Math.Max(0, i - 8); k <= Math.Min(frames - 1, i + 8); k++)
            {
                double x = Math.Max(0, rec[k * channels]);
                sum += x * k; wsum += x;
            }
            found.Add(sum / wsum);
            i += 8;
        }
        return found;
    }

    /// <summary>A world whose mixer uses the given virtual output.</summary>
    public static (Hosting.HeadlessHost host, VirtualAudioOutput output, AudioMixer mixer) Host(VirtualAudioOutput output)
    {
        var host = new Hosting.HeadlessHost();
        var mixer = AudioMixer.Attach(host.World, output);
        return (host, output, mixer);
    }
}
