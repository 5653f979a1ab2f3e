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
        int frames = (int)Math.Min(end - start, int.MaxValue / ch - 2 * WindowSize);
        if (speed >= 0.999f)
        {
            var plain = new float[frames * ch];
            if (frames > 0) clip.GetData(plain, (int)start);
            return AudioClip.Create(clip.Name + " (practice)", plain, ch, rate);
        }

        // The vocoder puts input sample p of frame n at output n * hopOut + (p - n * hopIn): a sample lands,
        // weighted over the frames covering it, at (p - W/2) * hopOut / hopIn + W/2. So the input starts half
        // a window early (the song's own audio where there is some) and the output drops its first half
        // window, and the hops are chosen so hopOut / hopIn is exactly 1 / speed: then sample p lands at
        // p / speed with no offset and no drift.
        var (hopIn, hopOut) = Hops(speed);
        int lead = WindowSize / 2;
        long padFrom = Math.Max(0, start - lead);
        int leadZeros = (int)(lead - (start - padFrom));
        int inFrames = frames + lead + WindowSize;
        int have = (int)Math.Min(clip.Samples - padFrom, inFrames - leadZeros);
        var data = new float[inFrames * ch];
        if (have > 0)
        {
            var got = new float[have * ch];
            clip.GetData(got, (int)padFrom);
            Array.Copy(got, 0, data, leadZeros * ch, got.Length);
        }
        // Past the range's end the song goes on; what lies beyond the clip is silence.

        int outFrames = (int)Math.Round(frames / (double)speed);
        var outData = new float[outFrames * ch];
        var x = new float[inFrames];
        for (int c = 0; c < ch; c++)
        {
            for (int i = 0; i < inFrames; i++) x[i] = data[i * ch + c];
            // A vocoder per channel, each from a clean phase state. The library truncates hopIn * ratio to get
            // hopOut: the ratio is nudged past the integer.
            var vocoder = new PhaseLockingVocoder((hopOut + 1e-6) / hopIn, hopIn, WindowSize);
            var y = vocoder.ApplyTo(new DiscreteSignal(rate, x)).Samples;
            for (int i = 0; i < outFrames && i + lead < y.Length; i++) outData[i * ch + c] = y[i + lead];
        }
        return AudioClip.Create(clip.Name + " (practice)", outData, ch, rate);
    }

    /// <summary>
    /// Analysis and synthesis hops near <see cref="HopSize"/> whose ratio is 1 / speed as nearly as whole
    /// samples allow (exactly, for the 5 % speed steps).
    /// </summary>
    public static (int HopIn, int HopOut) Hops(float speed)
    {
        double stretch = 1.0 / speed;
        int best = HopSize;
        double bestErr = double.MaxValue;
        for (int h = HopSize * 3 / 4; h <= HopSize * 5 / 4; h++)
        {
            double err = Math.Abs(h * stretch - Math.Round(h * stretch)) / h;
            if (err < bestErr - 1e-12 || (Math.Abs(err - bestErr) <= 1e-12 && Math.Abs(h - HopSize) < Math.Abs(best - HopSize)))
            {
                best = h;
                bestErr = err;
            }
        }
        return (best, (int)Math.Round(best * stretch));
    }
}
