using System.Globalization;
using System.Text.RegularExpressions;

namespace ZV.Desktop.Tests;

public sealed class AudioWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-audio-window-" + Guid.NewGuid().ToString("N")[..10]);

    public AudioWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Clicks_are_heard_where_the_clock_played_them_over_the_running_theme()
    {
        var wav = Path.Combine(_dir, "heard.wav");
        var data = Path.Combine(_dir, "data");
        var r = ZvstageProcess.Run(["demo", "--record", wav, "--click-every", "1", "--quit-after", "3.6", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
        if (!log.Contains("Audio output: virtual", StringComparison.Ordinal))
            return; // a real sound card plays here: nothing is recorded to compare against
        var m = Regex.Match(log, @"clicks at ([0-9., ]+)\)");
        Assert.True(m.Success, "no click times in the log\n" + log);
        var clicks = m.Groups[1].Value.Split(", ").Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(clicks.Length >= 3, "expected three clicks, got " + clicks.Length);

        var (samples, rate, channels) = ReadWav(wav);
        // High-passed energy in 2 ms windows: a click is a sharp rise over the soft theme.
        int win = rate / 500;
        int frames = samples.Length / channels;
        var energy = new double[frames / win];
        for (int w = 0; w < energy.Length; w++)
        {
            double e = 0;
            for (int i = w * win + 1; i < (w + 1) * win; i++)
            {
                double d = samples[i * channels] - samples[(i - 1) * channels];
                e += d * d;
            }
            energy[w] = e;
        }
        var median = energy.OrderBy(x => x).ElementAt(energy.Length / 2);
        var offsets = new List<double>();
        foreach (var t in clicks)
        {
            int from = Math.Max(0, (int)((t - 0.05) * 500)), to = Math.Min(energy.Length - 1, (int)((t + 0.1) * 500));
            if (from >= to) continue; // the last click can fall after the recording ended
            int best = from;
            for (int w = from; w <= to; w++) if (energy[w] > energy[best]) best = w;
            // The onset: first window of the rise that reaches half the peak.
            int onset = best;
            while (onset > from && energy[onset - 1] > energy[best] / 2) onset--;
            Assert.True(energy[best] > 10 * median + 1e-9, $"no click heard near {t:0.000} s");
            var heardAt = onset / 500.0;
            offsets.Add(heardAt - t);
        }
        // A click asked for in a frame is mixed into the next block, so its delay moves with the frame time
        // (about +7 ms at 60 fps, a little early in a run with long frames): within a few frames is in sync.
        Assert.True(offsets.Count >= 2, "too few clicks were recorded");
        Assert.All(offsets, o => Assert.InRange(o, -0.05, 0.05));
        Assert.InRange(offsets.Max() - offsets.Min(), 0, 0.04);
    }

    private static (float[] samples, int rate, int channels) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        int channels = BitConverter.ToInt16(b, 22), rate = BitConverter.ToInt32(b, 24);
        int dataAt = 12;
        while (System.Text.Encoding.ASCII.GetString(b, dataAt, 4) != "data") dataAt += 8 + BitConverter.ToInt32(b, dataAt + 4);
        int n = BitConverter.ToInt32(b, dataAt + 4) / 2;
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = BitConverter.ToInt16(b, dataAt + 8 + i * 2) / 32768f;
        return (s, rate, channels);
    }
}
