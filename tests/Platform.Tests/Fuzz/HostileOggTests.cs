using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Tests.Fuzz;

/// <summary>
/// Two hand-edited Ogg Vorbis files (a block size byte of 0xFF; a last page whose granule position is near
/// 2^63) once kept the decoder busy for minutes. Every way the game opens audio must end on them within seconds,
/// with a reason or the audio they really hold (about 6 s).
/// </summary>
public class HostileOggTests
{
    // The managed decoder stops at the last page it can trust (5.8 s); FFmpeg decodes the last page too (6.02 s).
    private const double RealSeconds = 6.1;

    private static string Fixture(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Audio", "Fixtures", name);

    /// <summary>Runs the work on its own thread: a decoder that never returns fails the test instead of hanging the run.</summary>
    private static T Within<T>(string what, Func<T> work, int seconds = 5)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"{what} still running after {seconds} s");
        return task.Result;
    }

    public static TheoryData<string> Files() => new() { "o10_blocksize_bad.ogg", "o11_last_granule_huge.ogg" };

    [Theory]
    [MemberData(nameof(Files))]
    public void Loading_and_playing_a_clip_ends_with_a_reason_or_its_real_audio(string name)
    {
        var path = Fixture(name);
        var (ok, clip, error) = Within("loading", () => (AudioClip.TryLoad(path, out var c, out var e), c, e));
        if (!ok)
        {
            Assert.Contains("Ogg", error);
            return;
        }
        Assert.InRange(clip!.LengthAsDouble, 1, RealSeconds);
        long frames = Within("decoding", () =>
        {
            using var s = clip.OpenStream();
            var buf = new float[4096 * s.Channels];
            long total = 0;
            int n;
            while ((n = s.Read(buf)) > 0) total += n;
            return total;
        });
        Assert.InRange(frames, 1, clip.Samples);
        // A seek near the end (the player's restart and preview) ends too.
        Within("seeking", () =>
        {
            using var s = clip.OpenStream();
            s.Seek(clip.Samples - 100);
            var buf = new float[4096 * s.Channels];
            while (s.Read(buf) > 0) { }
            return true;
        });
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_analysis_reader_refuses_or_reads_to_the_real_end(string name)
    {
        var path = Fixture(name);
        var frames = Within("analysis", () =>
        {
            try
            {
                using var r = AudioFileReader.Open(path);
                var buf = new float[8192];
                long total = 0;
                int n;
                while ((n = r.Read(buf)) > 0) total += n;
                return (double)total / r.SampleRate;
            }
            catch (InvalidDataException e)
            {
                Assert.Contains("Ogg", e.Message);
                return -1;
            }
        });
        Assert.True(frames == -1 || frames is > 1 and <= RealSeconds, $"{frames} s decoded");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_tag_reader_gives_the_real_length_or_a_reason(string name)
    {
        var path = Fixture(name);
        var seconds = Within("tags", () =>
        {
            try { return AudioTagReader.Read(path).DurationSeconds; }
            catch (AudioTagException e)
            {
                Assert.Contains("Ogg", e.Message);
                return -1;
            }
        });
        Assert.True(seconds == -1 || seconds is > 1 and <= RealSeconds, $"{seconds} s");
    }
}
