using ZV.Platform.Audio;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.Audio;

/// <summary>A song clock like the game's: advances by frame time while playing, never reads the audio.</summary>
[ExecutionOrder(-100)]
internal sealed class TestSongClock : Component
{
    public double Time;
    public bool Playing;
    protected internal override void Update() { if (Playing) Time += Clock.DeltaTime; }
}

public sealed class SyncTests : IDisposable
{
    private const int ClipRate = 8000, OutRate = 16000;
    private const double ClickEvery = 0.25;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-sync-" + Guid.NewGuid().ToString("N")[..8]);

    public SyncTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>A streamed WAV song with a click every quarter second.</summary>
    private AudioClip ClickSong(double seconds)
    {
        long frames = (long)(seconds * ClipRate);
        var at = Enumerable.Range(0, (int)(seconds / ClickEvery)).Select(k => (long)Math.Round(k * ClickEvery * ClipRate));
        var path = Path.Combine(_dir, "song.wav");
        File.WriteAllBytes(path, AudioTestKit.Wav(AudioTestKit.Clicks(frames, at), 1, ClipRate));
        return AudioClip.Load(path);
    }

    private sealed class Run
    {
        public required HeadlessHost Host;
        public required VirtualAudioOutput Output;
        public required AudioSource Source;
        public required TestSongClock Song;
        // Per frame: world time, clock, playing.
        public readonly List<(double world, double clock, bool playing)> Frames = new();
        // World times at which the heard audio legitimately differs from the clock for one latency (pause, seek).
        public readonly List<double> Cuts = new();
        private readonly Random _rng = new(11);

        public void For(double seconds)
        {
            double end = Host.Time.UnscaledTimeAsDouble + seconds;
            while (Host.Time.UnscaledTimeAsDouble < end)
            {
                Host.Frame((float)(0.004 + _rng.NextDouble() * 0.036));
                Frames.Add((Host.Time.UnscaledTimeAsDouble, Song.Time, Song.Playing));
            }
        }

        public void Cut() => Cuts.Add(Host.Time.UnscaledTimeAsDouble);
    }

    private Run Start(double songSeconds, double deviceClockRate, int offsetMs = 0)
    {
        var output = new VirtualAudioOutput(OutRate, 1, bufferFrames: 400, clockRate: deviceClockRate);
        var (host, _, _) = AudioTestKit.Host(output);
        host.World.Settings.SetInt(AudioMixer.OffsetSettingKey, offsetMs);
        var song = host.Add<TestSongClock>("Music");
        var src = song.GameObject.AddComponent<AudioSource>();
        src.ClockReference = () => song.Time;
        src.Clip = ClickSong(songSeconds);
        host.Frame(0.016f);
        output.StartRecording();
        return new Run { Host = host, Output = output, Source = src, Song = song };
    }

    /// <summary>
    /// Every click heard is compared with the song clock at the moment it is heard (clock interpolated
    /// between frames). Returns the worst error and how many clicks were checked.
    /// </summary>
    private static (double worst, int checkedClicks) Measure(Run r, double offset = 0)
    {
        var rec = r.Output.GetRecording();
        var pulses = AudioTestKit.FindPulses(rec, 1);
        double latencyWorld = r.Output.LatencySeconds / r.Output.ClockRate;
        double worst = 0;
        int n = 0;
        int fi = 1;
        foreach (var p in pulses)
        {
            double world = (r.Output.RecordingStartFrame + p) / (OutRate * r.Output.ClockRate);
            while (fi < r.Frames.Count && r.Frames[fi].world < world) fi++;
            if (fi >= r.Frames.Count) break;
            var (w0, c0, p0) = r.Frames[fi - 1];
            var (w1, c1, p1) = r.Frames[fi];
            if (!p0 || !p1) continue; // heard during a pause: the tail of what was already mixed
            if (r.Cuts.Any(c => world >= c - 0.05 && world <= c + latencyWorld + 0.05)) continue;
            double clock = c0 + (c1 - c0) * (world - w0) / (w1 - w0) + offset;
            double clipTime = Math.Round(clock / ClickEvery) * ClickEvery;
            worst = Math.Max(worst, Math.Abs(clock - clipTime));
            n++;
        }
        return (worst, n);
    }

    // Five minutes with jittering frames, a device clock 300 ppm fast, a pause, a resume and a seek.
    [Fact]
    public void The_music_stays_within_5_ms_of_the_song_clock_for_a_whole_song()
    {
        var r = Start(300, deviceClockRate: 1.0003);
        using var _ = r.Host;
        Assert.Equal(AudioFormat.Wav, r.Source.Clip!.Format); // streamed from the file, not held in memory
        r.Song.Playing = true;
        r.Source.Play();
        r.For(100);
        r.Source.Pause(); r.Song.Playing = false; r.Cut();
        r.For(3);
        r.Source.UnPause(); r.Song.Playing = true; r.Cut();
        r.For(77);
        r.Song.Time = 60; r.Source.Time = 60; r.Cut();
        r.For(110);
        var (worst, n) = Measure(r);
        // 100 + 77 + 110 s of playing, 4 clicks a second, minus the few around the cuts.
        Assert.InRange(n, 1130, 1150);
        Assert.True(worst < 0.005, $"worst error {worst * 1000:0.00} ms");
        Assert.Equal(0, r.Host.World.Services.Get<AudioMixer>()!.Jumps);
    }

    // Without correction 300 ppm would drift 90 ms over the song: check the lock is what keeps it.
    [Fact]
    public void A_source_without_a_clock_reference_drifts_with_the_device()
    {
        var r = Start(120, deviceClockRate: 1.003);
        using var _ = r.Host;
        r.Source.ClockReference = null;
        r.Song.Playing = true;
        r.Source.Play();
        r.For(100);
        var (worst, _) = Measure(r);
        Assert.True(worst > 0.1, $"worst {worst}");
    }

    // The song list's preview: play, then jump to 10 s; the first click heard is the one the clock names.
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(-25)]
    public void Play_from_ten_seconds_and_the_offset_land_where_the_clock_says(int offsetMs)
    {
        var r = Start(30, deviceClockRate: 1.0, offsetMs: offsetMs);
        using var _ = r.Host;
        r.Song.Time = 0;
        r.Source.Play();
        r.Song.Time = 10; r.Source.Time = 10;
        r.Song.Playing = true;
        r.Cut();
        r.For(8);
        var (worst, n) = Measure(r, offsetMs / 1000.0);
        Assert.InRange(n, 28, 33);
        Assert.True(worst < 0.005, $"worst {worst * 1000:0.00} ms");
    }

    // A clock that jumps (the game sets it) pulls the audio along at once.
    [Fact]
    public void A_large_drift_is_corrected_by_a_jump()
    {
        var r = Start(60, deviceClockRate: 1.0);
        using var _ = r.Host;
        r.Song.Playing = true;
        r.Source.Play();
        r.For(5);
        r.Song.Time += 0.5; r.Cut();
        r.For(5);
        var mixer = r.Host.World.Services.Get<AudioMixer>()!;
        Assert.Equal(1, mixer.Jumps);
        var (worst, n) = Measure(r);
        Assert.InRange(n, 33, 40);
        Assert.True(worst < 0.005, $"worst {worst * 1000:0.00} ms");
    }
}
