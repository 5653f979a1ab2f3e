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
        var m = Regex.Match(log, @"clicks at ([0-9., ]+) in frames of ([0-9., ]+) s\)");
        Assert.True(m.Success, "no click times in the log\n" + log);
        double[] Numbers(Group g) => g.Value.Split(", ").Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var clicks = Numbers(m.Groups[1]);
        var frameTimes = Numbers(m.Groups[2]);
        Assert.True(clicks.Length >= 3 && frameTimes.Length == clicks.Length, "expected three clicks with their frame times, got " + m.Value);
        // What the output renders ahead of what is heard: a click is heard that long after the start of its frame.
        var output = Regex.Match(log, @"Audio output: virtual \((\d+) Hz, \d ch, (\d+) frames ahead");
        Assert.True(output.Success, "no virtual output description in the log");
        double latency = double.Parse(output.Groups[2].Value, CultureInfo.InvariantCulture) / double.Parse(output.Groups[1].Value, CultureInfo.InvariantCulture);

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
        var late = new List<double>();
        for (int c = 0; c < clicks.Length; c++)
        {
            double t = clicks[c], frame = frameTimes[c];
            // A long frame (a loaded machine) moves the click early by its length: look from the frame's start.
            int from = Math.Max(0, (int)((t - frame - 0.05) * 500)), to = Math.Min(energy.Length - 1, (int)((t + 0.1) * 500));
            if (from >= to) continue; // the last click can fall after the recording ended
            int best = from;
            for (int w = from; w <= to; w++) if (energy[w] > energy[best]) best = w;
            // The onset: first window of the rise that reaches half the peak.
            int onset = best;
            while (onset > from && energy[onset - 1] > energy[best] / 2) onset--;
            Assert.True(energy[best] > 10 * median + 1e-9, $"no click heard near {t:0.000} s");
            var heardAt = onset / 500.0;
            offsets.Add(heardAt - t);
            late.Add(heardAt - (t - frame + latency));
        }
        // A click asked for in a frame is mixed into that frame's audio, which starts being heard one output
        // latency after the frame began (about +7 ms against the clock at 60 fps, early by the length of a long
        // frame). Against that point it is exact, whatever the frame times: within the 2 ms windows and the
        // mixer's block and look-ahead block.
        Assert.True(late.Count >= 2, "too few clicks were recorded");
        string seen = $"clicks at {m.Groups[1].Value} in frames of {m.Groups[2].Value} s: heard {string.Join(", ", offsets.Select(o => o.ToString("+0.000;-0.000")))} s " +
                      $"against the clock, {string.Join(", ", late.Select(o => o.ToString("+0.000;-0.000")))} s after the frame's start plus {latency:0.0000} s";
        Assert.True(late.All(d => d is >= -0.004 and <= 0.008), seen);
        Assert.True(late.Max() - late.Min() <= 0.006, seen);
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
