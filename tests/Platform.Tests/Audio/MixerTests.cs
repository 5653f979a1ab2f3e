/*
 * Plays clips through an audio mixer whose output is a simulated device, and checks what comes out
 * against sample positions and levels worked out by hand. Each test builds the output and a host
 * around it, adds a source, and then moves time forward only by running host frames, so nothing
 * depends on real time or a sound card. Results are read from the output's recording, from the
 * source's own position, or from taps that receive the clip's frames as they are played.
 * StartRecording has to come before the frames whose sound is to be examined.
 */
using ZV.Platform.Audio;

namespace ZV.Platform.Tests.Audio;

public sealed class MixerTests
{
    // A pulse at clip frame f must be heard at output frame (start + f * outRate / (clipRate * pitch)).
    [Theory]
    [InlineData(48000, 48000, 1f)]
    [InlineData(44100, 48000, 1f)]
    [InlineData(22050, 48000, 1f)]
    [InlineData(48000, 48000, 1.5f)]
    [InlineData(16000, 44100, 0.75f)]
    public void Clicks_come_out_at_their_sample_positions(int clipRate, int outRate, float pitch)
    {
        var output = new VirtualAudioOutput(outRate, 2, bufferFrames: 512);
        var (host, _, mixer) = AudioTestKit.Host(output);
        using var _h = host;
        // The clicks lie just after the start, at uneven places inside the first second and beyond
        // the second one, so an error in the resampling step grows with position and shows. At
        // 16000 Hz into 44100 Hz with pitch 0.75 a clip frame lasts 44100 / 12000 = 3.675 output
        // frames, so click 1600 belongs 5880 frames after the start.
        long[] at = { 3, clipRate / 10, clipRate / 3, clipRate - 7, 2 * clipRate + 5 };
        var src = host.Add<AudioSource>();
        src.Clip = AudioClip.Create("clicks", AudioTestKit.Clicks(3 * clipRate, at), 1, clipRate);
        src.Pitch = pitch;
        host.Frames(3, 0.01f);
        output.StartRecording();
        // The source begins at the next frame to be mixed, which is ahead of what the device has
        // played. Subtracting the recording's first frame turns that into an index into the
        // recording. It must be read before more frames run.
        long start = mixer.FramesMixed - output.RecordingStartFrame;
        src.Play();
        // Frame times vary from 4 to 40 ms, with a fixed seed for repeatable runs, because pulse
        // positions must not depend on frame length.
        var rng = new Random(5);
        while (src.IsPlaying) host.Frame((float)(0.004 + rng.NextDouble() * 0.036));
        // Another 0.2 s lets audio still queued at the output reach the recording.
        host.Frames(10, 0.02f);
        var pulses = AudioTestKit.FindPulses(output.GetRecording(), 2);
        Assert.Equal(at.Length, pulses.Count);
        for (int i = 0; i < at.Length; i++)
            Assert.InRange(pulses[i] - (start + at[i] * (double)outRate / (clipRate * pitch)), -0.6, 0.6);
    }

    // Below full scale the mix is the exact sum; above it the limiter keeps every sample inside [-1, 1]
    // without flattening the waveform.
    [Theory]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0.32f)]
    [InlineData(8, 0.5f)]
    [InlineData(24, 0.9f)]
    public void One_shots_sum_and_never_clip(int count, float amplitude)
    {
        const int rate = 48000;
        var output = new VirtualAudioOutput(rate, 2, bufferFrames: 256);
        var (host, _, _) = AudioTestKit.Host(output);
        using var _h = host;
        var tone = new float[rate / 2];
        // 300 Hz at 48000 Hz gives 160 samples per period, so sample 40 falls exactly on the crest
        // and the measured peak can equal the amplitude.
        for (int i = 0; i < tone.Length; i++) tone[i] = amplitude * MathF.Sin(2 * MathF.PI * 300 * i / rate);
        var clip = AudioClip.Create("tone", tone, 1, rate);
        var src = host.Add<AudioSource>();
        host.Frame(0.01f);
        output.StartRecording();
        // All shots start between the same two host frames, so they are in phase and their peaks
        // add: 3 x 0.32 gives 0.96, which must pass unchanged, while 8 x 0.5 gives 4 and needs the
        // limiter.
        for (int i = 0; i < count; i++) src.PlayOneShot(clip);
        host.Frames(50, 0.016f);
        var rec = output.GetRecording();
        float peak = rec.Max(Math.Abs);
        float sum = count * amplitude;
        if (sum <= 0.98f)
        {
            Assert.Equal(sum, peak, 3);
            return;
        }
        Assert.True(peak <= 1f, $"peak {peak}");
        Assert.True(peak > 0.9f, $"limited far too hard: {peak}");
        // No flat tops: consecutive samples at the peak level would mean hard clipping.
        int flat = 0;
        // The recording is interleaved stereo, so i - 2 is the previous sample of the same
        // channel.
        for (int i = 2; i < rec.Length; i += 2)
            if (Math.Abs(rec[i]) > 0.97f && Math.Abs(rec[i] - rec[i - 2]) < 1e-6f) flat++;
        Assert.True(flat < 4, $"{flat} flat samples");
        Assert.Equal(0, output.Channels == 2 ? rec.Count(float.IsNaN) : 0);
    }

    [Fact]
    public void One_shots_follow_the_source_volume_and_stop_with_it()
    {
        var output = new VirtualAudioOutput(48000, 1, bufferFrames: 256);
        var (host, _, _) = AudioTestKit.Host(output);
        using var _h = host;
        // With a constant signal each output sample shows the gain directly: 0.5 x 0.5 is 0.25,
        // and halving the source volume makes it 0.125.
        var dc = Enumerable.Repeat(0.5f, 48000).ToArray();
        var src = host.Add<AudioSource>();
        host.Frame(0.01f);
        src.PlayOneShot(AudioClip.Create("dc", dc, 1, 48000), 0.5f);
        host.Frames(5, 0.02f);
        output.StartRecording();
        host.Frames(5, 0.02f);
        Assert.Equal(0.25f, output.GetRecording().Last(), 3);
        src.Volume = 0.5f;
        // Audio mixed at the old volume may still be queued, so only the last sample of the new
        // recording is compared.
        output.StartRecording();
        host.Frames(5, 0.02f);
        Assert.Equal(0.125f, output.GetRecording().Last(), 3);
        src.Stop();
        // Old audio drains before the silent recording starts. Only about half of the one-second
        // clip's time has passed by the end, so the silence comes from Stop and not from the clip
        // running out.
        host.Frames(5, 0.02f);
        output.StartRecording();
        host.Frames(5, 0.02f);
        Assert.All(output.GetRecording(), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Keeps the first channel of each frame, and each block's clip time and frame count. The
    /// values are copied because the span is valid only during the call.
    /// </summary>
    private sealed class Collect : IAudioTap
    {
        public readonly List<float> Frames = new();
        public readonly List<(double time, int count)> Blocks = new();
        public void OnPlayed(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clipTime)
        {
            Blocks.Add((clipTime, interleaved.Length / channels));
            for (int i = 0; i < interleaved.Length; i += channels) Frames.Add(interleaved[i]);
        }
    }

    // The tap sees the clip as played, even muted, with block times that follow each other.
    [Fact]
    public void A_muted_source_advances_and_its_tap_gets_every_frame_in_order()
    {
        var output = new VirtualAudioOutput(48000, 2, bufferFrames: 512);
        var (host, _, _) = AudioTestKit.Host(output);
        using var _h = host;
        // Each value occurs once, so a lost, repeated or reordered frame breaks the comparison
        // below.
        var ramp = Enumerable.Range(0, 24000).Select(i => i / 24000f).ToArray();
        var src = host.Add<AudioSource>();
        src.Clip = AudioClip.Create("ramp", ramp, 1, 24000);
        src.Mute = true;
        var tap = new Collect();
        src.AddTap(tap);
        output.StartRecording();
        src.Play();
        host.Frames(30, 0.02f);
        Assert.InRange(src.Time, 0.55f, 0.61f);
        Assert.All(output.GetRecording(), v => Assert.Equal(0f, v));
        Assert.Equal(ramp.Take(tap.Frames.Count), tap.Frames);
        // Each block must start where the one before it ended. This runs before the seek, which
        // breaks that chain on purpose.
        double next = 0;
        foreach (var (time, count) in tap.Blocks)
        {
            Assert.Equal(next, time, 9);
            next = time + count / 24000.0;
        }
        src.Time = 0.25f;
        host.Frames(2, 0.02f);
        Assert.Contains(tap.Blocks, b => Math.Abs(b.time - 0.25) < 1e-9);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_rewinds()
    {
        var output = new VirtualAudioOutput(48000, 2, bufferFrames: 480);
        var (host, _, _) = AudioTestKit.Host(output);
        using var _h = host;
        var src = host.Add<AudioSource>();
        src.Clip = new AudioClip("silence", 48000, 1, 48000 * 10);
        src.Play();
        host.Frames(50, 0.02f);
        // 50 frames of 20 ms make one second, and the position may trail by at most one frame.
        Assert.InRange(src.TimeAsDouble, 0.98, 1.0);
        src.Pause();
        double held = src.TimeAsDouble;
        host.Frames(50, 0.02f);
        Assert.True(src.IsPaused);
        Assert.Equal(held, src.TimeAsDouble, 6);
        src.UnPause();
        host.Frames(50, 0.02f);
        Assert.InRange(src.TimeAsDouble, held + 0.98, held + 1.0);
        src.Stop();
        // No host frame runs in between, so Stop has to reset the position at once.
        Assert.Equal(0, src.TimeAsDouble);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Counts before it throws, so Calls shows how many blocks were delivered despite the
    /// exceptions.
    /// </summary>
    private sealed class Throwing : IAudioTap
    {
        public int Calls;
        public void OnPlayed(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clipTime)
        {
            Calls++;
            throw new InvalidOperationException("listener bug");
        }
    }

    // A damaged song and a faulty listener: the sound goes on to where the decoder can go, then the source stops.
    [Fact]
    public void A_damaged_stream_and_a_throwing_tap_end_the_song_quietly()
    {
        var data = ClipLoadingTests.LongMp3(30, false);
        var rng = new Random(9);
        for (int i = data.Length / 2; i < data.Length / 2 + 4000; i++) data[i] = (byte)rng.Next(256);
        var path = Path.Combine(Path.GetTempPath(), "zv-damaged-" + Guid.NewGuid().ToString("N")[..8] + ".mp3");
        File.WriteAllBytes(path, data);
        try
        {
            var output = new VirtualAudioOutput(48000, 2, bufferFrames: 512);
            var (host, _, _) = AudioTestKit.Host(output);
            using var _h = host;
            var src = host.Add<AudioSource>();
            src.Clip = AudioClip.Load(path);
            Assert.Equal(AudioFormat.Mp3, src.Clip.Format);
            var tap = new Throwing();
            src.AddTap(tap);
            // The joined copies last about 61 s, so at four times the speed the whole song needs
            // only about 15 s of world time.
            src.Pitch = 4f;
            src.Play();
            output.StartRecording();
            Assert.True(host.RunUntil(() => !src.IsPlaying, 30, 0.04f), "the source never ended");
            // More than one call proves that the mixer goes on feeding a tap that has thrown.
            Assert.True(tap.Calls > 100);
            var rec = output.GetRecording();
            Assert.True(rec.Max(Math.Abs) > 0.05f, "the music before the damage was heard");
            Assert.DoesNotContain(rec, v => !float.IsFinite(v));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The beat detector's view of a playing (muted) source: the clip's frames, in order, with their times.
    [Fact]
    public void The_played_samples_tap_queues_what_the_source_played()
    {
        var output = new VirtualAudioOutput(48000, 2, bufferFrames: 512);
        var (host, _, _) = AudioTestKit.Host(output);
        using var _h = host;
        // One second of interleaved stereo in which left and right differ within each frame, so
        // swapped channels are noticed.
        var ramp = Enumerable.Range(0, 44100 * 2).Select(i => (i % 44100) / 44100f).ToArray();
        var src = host.Add<AudioSource>();
        src.Clip = AudioClip.Create("ramp", ramp, 2, 44100);
        src.Mute = true;
        var tap = PlayedSamplesTap.Attach(src);
        src.Play();
        host.Frames(10, 0.02f);
        Assert.True(tap.IsPlaying);
        Assert.Equal((44100, 2), (tap.SampleRate, tap.Channels));
        var buf = new float[44100 * 2];
        // ReadPlayed returns frames, not floats, hence the factor of 2 below. The buffer holds the
        // whole clip, so one read can empty the queue.
        int frames = tap.ReadPlayed(buf, out double start);
        Assert.Equal(0, start);
        Assert.InRange(frames, 44100 * 0.19, 44100 * 0.25); // 0.2 s mixed since Play
        Assert.Equal(ramp.Take(frames * 2), buf.Take(frames * 2));
        host.Frames(5, 0.02f);
        int more = tap.ReadPlayed(buf, out double next);
        Assert.True(more > 0);
        // The second read starts at the time where the first one ended, so frames already read are
        // not handed out again.
        Assert.Equal(frames / 44100.0, next, 9);
    }
}
