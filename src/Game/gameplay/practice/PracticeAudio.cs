using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace ZV.Game.Gameplay;

/// <summary>
/// The practice range of a song's audio slowed down with its pitch kept (NWaves' phase vocoder with phase
/// locking, each channel on the same frames so the stereo image holds), as a clip in memory that plays at
/// normal rate: clip second s is song time <c>from + s * speed</c>.
/// </summary>
public static class PracticeAudio
{
    /// <summary>FFT size and hop of the vocoder at 44.1/48 kHz: about 46 ms windows, 75 % overlap.</summary>
    public const int WindowSize = 2048;
    public const int HopSize = 512;

    public static AudioClip Stretch(AudioClip clip, double from, double to, float speed)
    {
        int rate = clip.Frequency, ch = Math.Max(1, clip.Channels);
        long start = Math.Clamp((long)(from * rate), 0, clip.Samples);
        long end = Math.Clamp((long)Math.Ceiling(to * rate), start, clip.Samples);
        int frames = (int)Math.Min(end - start, int.MaxValue / ch);
        var data = new float[frames * ch];
        if (frames > 0) clip.GetData(data, (int)start);
        if (speed >= 0.999f) return AudioClip.Create(clip.Name + " (practice)", data, ch, rate);

        var channels = new float[ch][];
        for (int c = 0; c < ch; c++)
        {
            var x = new float[frames];
            for (int i = 0; i < frames; i++) x[i] = data[i * ch + c];
            var y = Operation.TimeStretch(new DiscreteSignal(rate, x), 1.0 / speed, WindowSize, HopSize, TsmAlgorithm.PhaseVocoderPhaseLocking);
            channels[c] = y.Samples;
        }
        int outFrames = (int)Math.Round(frames / (double)speed);
        var outData = new float[outFrames * ch];
        for (int c = 0; c < ch; c++)
        {
            var y = channels[c];
            for (int i = 0; i < outFrames && i < y.Length; i++) outData[i * ch + c] = y[i];
        }
        return AudioClip.Create(clip.Name + " (practice)", outData, ch, rate);
    }
}
