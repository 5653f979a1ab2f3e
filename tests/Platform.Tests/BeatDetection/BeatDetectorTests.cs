/*
 * Drives BeatDetector inside a headless host, with a PlayedSamplesBuffer standing where the mixer
 * would deliver played audio. Rig writes a slice of a synthesised track into the buffer and then
 * runs a host frame, in which the detector reads the slice and raises its events. The synchronous
 * mode is checked against a bare BeatAnalyzer, and the background mode against the synchronous
 * one, shifted by one frame. Further tests cover stops, seeks, changed settings, failures and the
 * life of the worker thread. The buffer itself is tested at the end, with tiny capacities that
 * make wrap and overflow easy to follow.
 */
using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Hosting;

namespace ZV.Platform.Tests.BeatDetection;

public class BeatDetectorTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Bundles host, buffer, detector and track, and plays the track by hand. Rigs of equal length
    /// hold identical audio because tempo and seed are fixed, which lets two of them be compared
    /// event by event. Disposing the rig disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Not readonly, because the sample rate scenario swaps in another buffer. The detector
        /// must then be given the same instance.
        /// </summary>
        public PlayedSamplesBuffer Tap = new(Rate, 1);
        public readonly BeatDetector Detector;
        public readonly float[] Samples;
        /// <summary>
        /// Index of the next sample to play. It is independent of the clip time, which also depends
        /// on TimeBase.
        /// </summary>
        public int Position;
        /// <summary>Clip time of sample 0 (a seek moves it).</summary>
        public double TimeBase;
        /// <summary>Events raised, each with the frame it was raised in.</summary>
        public readonly List<(BeatEvent e, int frame)> Raised = new();
        /// <summary>Frames whose events a background job still held when the playback stopped or the settings changed.</summary>
        public readonly HashSet<int> InFlight = new();

        public Rig(double seconds = 4, bool background = false)
        {
            Samples = DrumTrackSynth.Render(new DrumTrackRecipe("r", 120, seconds, 21)).Samples;
            var go = Host.World.CreateObject("analysis");
            Detector = go.AddComponent<BeatDetector>();
            Detector.Samples = Tap;
            Detector.Background = background;
            Tap.IsPlaying = true;
        }

        /// <summary>
        /// Must be called before playing, since events raised earlier are not recorded.
        /// </summary>
        public void Record() => Detector.Beat += e => Raised.Add((e, Host.Time.FrameCount));

        /// <summary>One frame in which the "mixer" played <paramref name="frames"/> samples from the current position.</summary>
        public void Frame(int frames = Rate / 60)
        {
            // The samples are written before the host frame runs, so the detector's update in that
            // same frame can already read them.
            Play(frames);
            Host.Frame(1f / 60f);
        }

        public void Play(int frames)
        {
            // Clipped at the end of the track. Once the track is used up nothing is written, but
            // Frame still advances the host.
            int n = Math.Min(frames, Samples.Length - Position);
            // The stamp is the clip time of the slice's first sample: with TimeBase 50 and
            // Position 22050 it is 50.5 s.
            if (n > 0) Tap.Write(Samples.AsSpan(Position, n), TimeBase + (double)Position / Rate);
            Position += n;
        }

        /// <summary>
        /// Counts seconds within the track, not clip time, and does nothing if Position is already
        /// there. From the start, PlayTo(1.3) takes 78 frames of 735 samples.
        /// </summary>
        public void PlayTo(double seconds)
        {
            while (Position < Math.Min(Samples.Length, (int)(seconds * Rate))) Frame();
        }

        public void Stop()
        {
            // Noted before the change, so it names the last frame that ran. Events the synchronous
            // rig raised in that frame are those a background job would still be holding.
            InFlight.Add(Host.Time.FrameCount);
            Tap.IsPlaying = false;
        }

        public void ChangeSettings(BeatAnalyzerSettings settings)
        {
            // Has to be noted for the same reason as in Stop: the job started in the last frame
            // still ran with the old settings.
            InFlight.Add(Host.Time.FrameCount);
            Detector.Settings = settings;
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
        // Neither side is flushed, so an event that needs more audio after the end of the track is
        // missing from both lists. A single call is enough here because the events do not depend
        // on the chunking.
        a.Process(rig.Samples, expected);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, got.Select(g => g.e));
        // Several events share a frame (kick, hat and energy together).
        Assert.Contains(got.GroupBy(g => g.frame), g => g.Count() > 1);
        // The kind is also used as a number, and its values have to stay within 0 to 3.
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
        // Zero rather than merely fewer: the first callback was replaced before any audio was
        // played.
        Assert.Equal(0, first);
        Assert.True(second > 10);
        Assert.Equal(second, extra);
    }

    [Fact]
    public void Nothing_is_raised_while_stopped_and_a_failing_handler_does_not_stop_the_others()
    {
        using var rig = new Rig();
        int count = 0;
        // Throws on every event, so the other handler's count can rise only if each exception is
        // caught per handler. The message must also reach the error log.
        rig.Detector.SetCallback(_ => throw new InvalidOperationException("boom"));
        rig.Detector.Beat += _ => count++;
        // Audio is still written during this half, and the hits start at about 0.5 s, so the
        // silence comes from IsPlaying and not from an empty stretch.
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
        // The source is never started. The buffer still says it is playing, so this shows that a
        // source on the same object has the last word.
        var src = rig.Detector.GameObject.AddComponent<AudioSource>();
        int count = 0;
        rig.Detector.SetCallback(_ => count++);
        while (rig.Position < rig.Samples.Length) rig.Frame();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_playback_allocates_nothing_in_the_detector(bool background)
    {
        // The first third of the track is played as warm-up, so that one-time allocations are over
        // before the counter is read.
        using var rig = new Rig(5, background);
        int count = 0;
        rig.Detector.SetCallback(_ => count++);
        rig.Detector.Beat += _ => count++;
        while (rig.Position < rig.Samples.Length / 3) rig.Frame();
        // This counter covers the calling thread only. In background mode it therefore measures
        // the update side, not the work done on the worker.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int raisedBefore = count;
        // The detector's own per-frame work, without the world's frame loop around it.
        for (int p = rig.Position; p + 735 <= rig.Samples.Length; p += 735)
        {
            // Continues from rig.Position with matching stamps, so the detector sees no jump that
            // would make it start over.
            rig.Tap.Write(rig.Samples.AsSpan(p, 735), (double)p / Rate);
            rig.Detector.Update();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty measurement: both handlers add to count, and events must have
        // been raised while allocations were watched.
        Assert.True(count - raisedBefore > 10);
        Assert.Equal(0, allocated);
        // Jobs are counted in background mode alone, which confirms that each case ran in the mode
        // it asked for.
        Assert.Equal(background, rig.Detector.Waits.Jobs > 0);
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
        // The second pass is 3 s long and stamped from 50 s. An event left over from the first
        // pass would carry a time below 3 and fail the range.
        var after = times.Skip(before).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, t => Assert.InRange(t, 50, 53));
    }
    public static TheoryData<string> Scenarios => new() { "steady", "seek", "stop", "stop mid-frame", "settings", "settings from a listener", "sample rate change" };

    /// <summary>
    /// Each name in Scenarios needs a case here. An unknown name would play nothing but the closing
    /// frame, and the caller's check for more than 20 events would then fail.
    /// </summary>
    private static void RunScenario(string name, Rig rig)
    {
        switch (name)
        {
            case "steady":
                rig.PlayTo(4);
                break;
            case "seek":
                rig.PlayTo(2);
                // The same audio reported as clip time 50 s onwards, then back to 1 s (a restart).
                rig.Position = 0;
                rig.TimeBase = 50;
                rig.PlayTo(1.5);
                // Sample 44100 with TimeBase 0 is stamped 1 s, so the clip time jumps back from
                // about 51.5 s.
                rig.Position = Rate;
                rig.TimeBase = 0;
                rig.PlayTo(3);
                break;
            case "stop":
                rig.PlayTo(1.3);
                rig.Stop();
                // Ten frames without new audio, long enough for a background job to finish while
                // playback is stopped.
                for (int i = 0; i < 10; i++) rig.Host.Frame(1f / 60f);
                rig.Tap.IsPlaying = true;
                rig.PlayTo(4);
                break;
            case "stop mid-frame":
                rig.PlayTo(1.8);
                // Played in the frame the source stopped: dropped with what was played before.
                rig.Play(300);
                rig.Stop();
                rig.Host.Frame(1f / 60f);
                rig.Tap.IsPlaying = true;
                rig.PlayTo(4);
                break;
            case "settings":
                rig.PlayTo(1.3);
                var tuned = new BeatAnalyzerSettings();
                // A 30 % higher threshold for hats only. The settings are built completely before
                // they are assigned.
                tuned.Band(BeatKind.HitHat).ThresholdRatio *= 1.3f;
                rig.ChangeSettings(tuned);
                rig.PlayTo(4);
                break;
            case "settings from a listener":
                // Between two updates for either mode: nothing is in flight then.
                int seen = 0;
                // Assigned directly instead of through ChangeSettings, so InFlight stays empty and
                // the comparison expects no event to be lost.
                rig.Detector.Beat += _ => { if (++seen == 12) rig.Detector.Settings = new BeatAnalyzerSettings { PastFrames = 6 }; };
                rig.PlayTo(4);
                break;
            case "sample rate change":
                rig.PlayTo(1.3);
                // A new analyser at 48 kHz; its clock runs ahead of the time stamps, corrected chunk by chunk.
                rig.Tap = new PlayedSamplesBuffer(48000, 1) { IsPlaying = true };
                // Play still cuts and stamps by Rate, so the slices come 16.67 ms apart while
                // their 735 samples last only 15.31 ms at 48 kHz.
                rig.Detector.Samples = rig.Tap;
                rig.PlayTo(4);
                break;
        }
        // One more update raises what the last background job found.
        rig.Host.Frame(1f / 60f);
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Background_mode_raises_the_synchronous_events_one_update_later(string scenario)
    {
        using var sync = new Rig();
        using var background = new Rig(background: true);
        sync.Record();
        background.Record();
        // The rigs have separate hosts and run one after the other, so their frame counts can be
        // compared directly.
        RunScenario(scenario, sync);
        RunScenario(scenario, background);

        Assert.True(sync.Raised.Count > 20);
        // What a job held when the playback stopped or the settings changed is dropped: it would come after the change.
        var expected = sync.Raised.Where(r => !sync.InFlight.Contains(r.frame)).Select(r => (r.e, r.frame + 1)).ToList();
        // Compares order, event and frame: what the synchronous rig raised in frame 78 must come
        // in frame 79 here, unless frame 78 is in InFlight.
        Assert.Equal(expected, background.Raised);
        // Without this, a stop or change at a moment with no events would pass without testing the
        // drop.
        if (sync.InFlight.Count > 0) Assert.True(expected.Count < sync.Raised.Count, "the change came with events in flight");
        Assert.True(background.Detector.Waits.Jobs > 100);
    }

    public static TheoryData<string> Endings => new() { "destroy component", "destroy object", "deactivate", "world dispose" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_background_thread_ends_with_the_detector(string ending)
    {
        // Released in the finally block instead of with using. In the "world dispose" case the
        // host is disposed twice, so a second Dispose has to be harmless.
        var rig = new Rig(4, background: true);
        try
        {
            int count = 0;
            rig.Detector.Beat += _ => count++;
            rig.PlayTo(1);
            // Kept in a local because the property is expected to be null once the detector has
            // let go of the thread.
            var thread = rig.Detector.WorkerThread;
            Assert.NotNull(thread);
            Assert.True(thread.IsAlive);
            Assert.True(count > 3);
            switch (ending)
            {
                // The frame after the call gives the host a chance to carry out the destruction.
                // Only "world dispose" has to end the thread without one.
                case "destroy component": rig.Host.World.Destroy(rig.Detector); rig.Frame(); break;
                case "destroy object": rig.Host.World.Destroy(rig.Detector.GameObject); rig.Frame(); break;
                case "deactivate": rig.Detector.GameObject.SetActive(false); rig.Frame(); break;
                case "world dispose": rig.Host.Dispose(); break;
            }
            // Checked without waiting, so the thread must really have finished by now and not just
            // have been told to stop.
            Assert.False(thread.IsAlive);
            Assert.Null(rig.Detector.WorkerThread);
            if (ending != "deactivate") return;
            // Active again: a new thread, and the events go on.
            int before = count;
            rig.Detector.GameObject.SetActive(true);
            rig.PlayTo(2);
            // One extra frame, since background events are raised an update after their audio was
            // played.
            rig.Frame();
            Assert.True(rig.Detector.WorkerThread is { IsAlive: true });
            Assert.True(count > before + 3);
        }
        finally
        {
            rig.Dispose();
        }
    }

    [Fact]
    public void A_failing_background_analysis_is_logged_once_and_the_detector_starts_over()
    {
        using var rig = new Rig(4, background: true);
        int count = 0;
        rig.Detector.Beat += _ => count++;
        rig.PlayTo(1);
        // Twice, each time on the analyser then in use.
        for (int round = 0; round < 2; round++)
        {
            // Makes the analysis throw at its next kick probe. The second round sets it again on
            // whichever analyser the detector holds after the first failure.
            rig.Detector.Analyzer!.KickProbe = (_, _) => throw new InvalidOperationException("probe");
            rig.PlayTo(1.5 + round);
        }
        int before = count;
        rig.PlayTo(4);
        rig.Frame();
        // Two rounds failed with the same message, yet a single log entry is allowed.
        Assert.Equal(1, rig.Host.Log.Recent().Count(l => l.IsError && l.Text == "BeatDetector analysis failed: probe"));
        Assert.True(count > before + 3);
        // The probe from the second round is gone, so the analyser in use after starting over
        // carries no trace of the failed one.
        Assert.Null(rig.Detector.Analyzer!.KickProbe);
    }
}


/// <summary>
/// Checks the ring buffer between mixer and detector at 10 frames per second, where one frame is
/// 0.1 s and the expected times can be worked out by hand.
/// </summary>
public class PlayedSamplesBufferTests
{
    [Fact]
    public void Hands_out_frames_in_order_across_the_wrap_with_their_start_time()
    {
        var b = new PlayedSamplesBuffer(10, 2, capacitySeconds: 0.5);   // 5 frames
        // Six floats hold three stereo frames, so a read returns at most three.
        var dst = new float[6];
        b.Write(new float[] { 1, 1, 2, 2, 3, 3 }, 0);
        Assert.Equal(3, b.ReadPlayed(dst, out var t0));
        Assert.Equal(0, t0);
        // Three of the five slots are already used, so these four frames run past the end of the
        // ring and continue at its start.
        b.Write(new float[] { 4, 4, 5, 5, 6, 6, 7, 7 }, 0.3);
        Assert.Equal(3, b.ReadPlayed(dst, out var t1));
        Assert.Equal(new float[] { 4, 4, 5, 5, 6, 6 }, dst);
        Assert.Equal(0.3, t1, 9);
        Assert.Equal(1, b.ReadPlayed(dst, out var t2));
        // The one frame left over starts three frames after 0.3 s: 0.3 + 3 / 10 = 0.6.
        Assert.Equal(0.6, t2, 9);
        Assert.Equal(0, b.ReadPlayed(dst, out _));
    }

    [Fact]
    public void Overflow_drops_the_oldest_and_a_jump_drops_everything_buffered()
    {
        var b = new PlayedSamplesBuffer(10, 1, capacitySeconds: 0.4);   // 4 frames
        b.Write(new float[] { 1, 2, 3 }, 0);
        // Six frames into four slots: 1 and 2 are lost, and the start time moves up with them to
        // 0.2 s.
        b.Write(new float[] { 4, 5, 6 }, 0.3);
        var dst = new float[8];
        Assert.Equal(4, b.ReadPlayed(dst, out var t));
        Assert.Equal(new float[] { 3, 4, 5, 6 }, dst[..4]);
        Assert.Equal(0.2, t, 9);
        b.Write(new float[] { 7, 8 }, 0.7);
        // Audio up to now ended before 1 s, so a stamp of 5.0 is a jump, and the unread 7 and 8
        // are thrown away.
        b.Write(new float[] { 9 }, 5.0);
        Assert.Equal(1, b.ReadPlayed(dst, out var t2));
        Assert.Equal(9, dst[0]);
        Assert.Equal(5.0, t2, 9);
        // Three floats do not make whole stereo frames.
        Assert.Throws<ArgumentException>(() => new PlayedSamplesBuffer(10, 2).Write(new float[3], 0));
    }
}
