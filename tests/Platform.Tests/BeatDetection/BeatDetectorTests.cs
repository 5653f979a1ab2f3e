using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.BeatDetection;

public class BeatDetectorTests
{
    private const int Rate = 44100;

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PlayedSamplesBuffer Tap = new(Rate, 1);
        public readonly BeatDetector Detector;
        public readonly float[] Samples;
        public int Position;

        public Rig(double seconds = 4)
        {
            Samples = DrumTrackSynth.Render(new DrumTrackRecipe("r", 120, seconds, 21)).Samples;
            var go = Host.World.CreateObject("analysis");
            Detector = go.AddComponent<BeatDetector>();
            Detector.Samples = Tap;
            Tap.IsPlaying = true;
        }

        /// <summary>One frame in which the "mixer" played <paramref name="frames"/> samples from the current position.</summary>
        public void Frame(int frames = Rate / 60)
        {
            int n = Math.Min(frames, Samples.Length - Position);
            if (n > 0) Tap.Write(Samples.AsSpan(Position, n), (double)Position / Rate);
            Position += n;
            Host.Frame(1f / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Raises_each_event_once_with_its_frame_time_and_kind()
    {
        using var rig = new Rig();
        var got = new List<(BeatEvent e, int frame)>();
        rig.Detector.SetCallback(e => got.Add((e, rig.Host.Time.FrameCount)));
        while (rig.Position < rig.Samples.Length) rig.Frame();

        var expected = new List<BeatEvent>();
        var a = new BeatAnalyzer(Rate);
        a.Process(rig.Samples, expected);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, got.Select(g => g.e));
        // Several events share a frame (kick, hat and energy together).
        Assert.Contains(got.GroupBy(g => g.frame), g => g.Count() > 1);
        Assert.All(got, g => Assert.InRange((int)g.e.Kind, 0, 3));
    }

    [Fact]
    public void Installing_a_callback_replaces_the_previous_one_and_extra_handlers_hear_all()
    {
        using var rig = new Rig();
        int first = 0, second = 0, extra = 0;
        rig.Detector.SetCallback(_ => first++);
        rig.Detector.SetCallback(_ => second++);
        rig.Detector.Beat += _ => extra++;
        while (rig.Position < rig.Samples.Length) rig.Frame();
        Assert.Equal(0, first);
        Assert.True(second > 10);
        Assert.Equal(second, extra);
    }

    [Fact]
    public void Nothing_is_raised_while_stopped_and_a_failing_handler_does_not_stop_the_others()
    {
        using var rig = new Rig();
        int count = 0;
        rig.Detector.SetCallback(_ => throw new InvalidOperationException("boom"));
        rig.Detector.Beat += _ => count++;
        rig.Tap.IsPlaying = false;
        while (rig.Position < rig.Samples.Length / 2) rig.Frame();
        Assert.Equal(0, count);
        rig.Tap.IsPlaying = true;
        while (rig.Position < rig.Samples.Length) rig.Frame();
        Assert.True(count > 5);
        Assert.True(rig.Host.LogContains("boom", isError: true));
    }

    [Fact]
    public void Stopped_audio_source_on_the_object_silences_the_detector()
    {
        using var rig = new Rig();
        var src = rig.Detector.GameObject.AddComponent<AudioSource>();
        int count = 0;
        rig.Detector.SetCallback(_ => count++);
        while (rig.Position < rig.Samples.Length) rig.Frame();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, count);
    }

    [Fact]
    public void Steady_playback_allocates_nothing_in_the_detector()
    {
        using var rig = new Rig(5);
        int count = 0;
        rig.Detector.SetCallback(_ => count++);
        rig.Detector.Beat += _ => count++;
        while (rig.Position < rig.Samples.Length / 3) rig.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int raisedBefore = count;
        // The detector's own per-frame work, without the world's frame loop around it.
        for (int p = rig.Position; p + 735 <= rig.Samples.Length; p += 735)
        {
            rig.Tap.Write(rig.Samples.AsSpan(p, 735), (double)p / Rate);
            rig.Detector.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(count - raisedBefore > 10);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_jump_in_the_played_position_starts_over_at_the_new_time()
    {
        using var rig = new Rig(3);
        var times = new List<double>();
        rig.Detector.SetCallback(e => times.Add(e.Time));
        while (rig.Position < rig.Samples.Length) rig.Frame();
        int before = times.Count;
        // The same audio again, but reported as clip time 50 s onwards (a seek).
        for (int p = 0; p < rig.Samples.Length; p += Rate / 60)
        {
            int n = Math.Min(Rate / 60, rig.Samples.Length - p);
            rig.Tap.Write(rig.Samples.AsSpan(p, n), 50 + (double)p / Rate);
            rig.Host.Frame(1f / 60f);
        }
        var after = times.Skip(before).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, t => Assert.InRange(t, 50, 53));
    }
}

public class PlayedSamplesBufferTests
{
    [Fact]
    public void Hands_out_frames_in_order_across_the_wrap_with_their_start_time()
    {
        var b = new PlayedSamplesBuffer(10, 2, capacitySeconds: 0.5);   // 5 frames
        var dst = new float[6];
        b.Write(new float[] { 1, 1, 2, 2, 3, 3 }, 0);
        Assert.Equal(3, b.ReadPlayed(dst, out var t0));
        Assert.Equal(0, t0);
        b.Write(new float[] { 4, 4, 5, 5, 6, 6, 7, 7 }, 0.3);
        Assert.Equal(3, b.ReadPlayed(dst, out var t1));
        Assert.Equal(new float[] { 4, 4, 5, 5, 6, 6 }, dst);
        Assert.Equal(0.3, t1, 9);
        Assert.Equal(1, b.ReadPlayed(dst, out var t2));
        Assert.Equal(0.6, t2, 9);
        Assert.Equal(0, b.ReadPlayed(dst, out _));
    }

    [Fact]
    public void Overflow_drops_the_oldest_and_a_jump_drops_everything_buffered()
    {
        var b = new PlayedSamplesBuffer(10, 1, capacitySeconds: 0.4);   // 4 frames
        b.Write(new float[] { 1, 2, 3 }, 0);
        b.Write(new float[] { 4, 5, 6 }, 0.3);
        var dst = new float[8];
        Assert.Equal(4, b.ReadPlayed(dst, out var t));
        Assert.Equal(new float[] { 3, 4, 5, 6 }, dst[..4]);
        Assert.Equal(0.2, t, 9);
        b.Write(new float[] { 7, 8 }, 0.7);
        b.Write(new float[] { 9 }, 5.0);
        Assert.Equal(1, b.ReadPlayed(dst, out var t2));
        Assert.Equal(9, dst[0]);
        Assert.Equal(5.0, t2, 9);
        Assert.Throws<ArgumentException>(() => new PlayedSamplesBuffer(10, 2).Write(new float[3], 0));
    }
}
