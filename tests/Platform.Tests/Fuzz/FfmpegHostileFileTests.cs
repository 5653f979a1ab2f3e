/*
 * Feeds truncated, damaged, random, oversized and non-regular files to AudioClip, AudioFileReader
 * and FfmpegDecoder, and accepts a reasoned refusal or a finite decode of a damaged file.
 * LoadAndRead carries the damage test by running a file through both readers to the end, while the
 * remaining tests expect a particular refusal. The decoder's time limit is static and one test
 * changes it, which is why the class sits in a collection that does not run in parallel.
 */
using System.Diagnostics;
using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Audio.Ffmpeg;
using ZV.Platform.Tests.Audio;

namespace ZV.Platform.Tests.Fuzz;

/// <summary>What an attacker's file does to the FFmpeg path: it must end in a clear error or a short song, never a crash or a hang.</summary>
[Collection(FfmpegTimeLimitCollection.Name)]
public sealed class FfmpegHostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a test has its own directory and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-ffmpeg-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly string[] Formats = { "drums.flac", "drums.m4a", "drums-alac.m4a", "drums.opus", "drums.wma", "drums.ogg", "drums.mp3" };

    /// <summary>Loads and reads the whole file through both paths; returns frames decoded. Throws only on a fault of ours.</summary>
    private static long LoadAndRead(string path)
    {
        long total = 0;
        if (AudioClip.TryLoad(path, out var clip, out var error))
        {
            Assert.NotNull(clip);
            using var s = clip!.OpenStream();
            var block = new float[8192];
            int n;
            while ((n = s.Read(block)) > 0) total += n;
        }
        else Assert.False(string.IsNullOrWhiteSpace(error));
        // A refusal may be either exception type; InvalidDataException does not derive from
        // IOException, so both are caught. Another exception type escapes and fails the test.
        try
        {
            using var r = AudioFileReader.Open(path);
            var block = new float[8192 * r.Channels];
            while (r.Read(block) > 0) { }
        }
        catch (InvalidDataException) { }
        catch (IOException) { }
        return total;
    }

    [Fact]
    public void Cut_and_scrambled_files_of_every_format_end_cleanly_and_soon()
    {
        Assert.True(FfmpegLibrary.IsAvailable, FfmpegLibrary.Missing);
        var rng = new Random(77);
        var clock = Stopwatch.StartNew();
        foreach (var name in Formats)
        {
            var bytes = File.ReadAllBytes(FfmpegDecodingTests.FormatFixture(name));
            var path = Path.Combine(_dir, "x" + Path.GetExtension(name));
            foreach (double cut in new[] { 0.001, 0.01, 0.2, 0.5, 0.97 })
            {
                File.WriteAllBytes(path, bytes.AsSpan(0, (int)(bytes.Length * cut)).ToArray());
                LoadAndRead(path);
            }
            for (int round = 0; round < 6; round++)
            {
                var copy = (byte[])bytes.Clone();
                // Header damage early in the file, then scattered damage in the body.
                int hits = round < 3 ? 8 : 200;
                for (int k = 0; k < hits; k++)
                {
                    // Rounds 0 to 2 overwrite up to 8 bytes within the first 4096; rounds 3 to 5
                    // overwrite up to 200 anywhere. Math.Min keeps the offset inside a shorter
                    // file.
                    int at = round < 3 ? rng.Next(Math.Min(copy.Length, 4096)) : rng.Next(copy.Length);
                    copy[at] = (byte)rng.Next(256);
                }
                File.WriteAllBytes(path, copy);
                LoadAndRead(path);
            }
        }
        // Seven formats with five cuts and six damaged copies make 77 files, which share this one
        // limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Random_bytes_are_not_a_song()
    {
        var path = Path.Combine(_dir, "noise.m4a");
        var junk = new byte[300_000];
        new Random(5).NextBytes(junk);
        File.WriteAllBytes(path, junk);
        Assert.False(AudioClip.TryLoad(path, out _, out var error));
        Assert.Contains("Not an audio file", error);
        Assert.Throws<InvalidDataException>(() => AudioFileReader.Open(path).Dispose());
    }

    [Fact]
    public void Fifos_devices_and_links_to_them_are_refused_without_waiting()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "song.flac");
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        var zero = Path.Combine(_dir, "zero.m4a");
        File.CreateSymbolicLink(zero, "/dev/zero");
        foreach (var path in new[] { fifo, zero })
        {
            // Opening a FIFO that has no writer can block forever, and /dev/zero has no end, so
            // the calls run on a task and the wait is bounded. A failed assertion inside the task
            // comes back out of Wait.
            var task = Task.Run(() =>
            {
                Assert.False(AudioClip.TryLoad(path, out _, out var error));
                Assert.Contains("not a regular file", error);
                Assert.ThrowsAny<IOException>(() => FfmpegDecoder.Open(path).Dispose());
                Assert.ThrowsAny<IOException>(() => AudioFileReader.Open(path).Dispose());
            });
            Assert.True(task.Wait(TimeSpan.FromSeconds(10)), path + " blocked");
        }
    }

    [Fact]
    public void A_file_larger_than_any_song_is_refused_before_decoding()
    {
        var path = Path.Combine(_dir, "huge.flac");
        using (var f = File.Create(path))
        {
            f.Write(File.ReadAllBytes(FfmpegDecodingTests.FormatFixture("drums.flac")));
            // Grows a valid FLAC to one byte past the limit, so its size is the reason for
            // refusal, not its header.
            f.SetLength(FfmpegDecoder.MaxFileBytes + 1);
        }
        var e = Assert.Throws<InvalidDataException>(() => FfmpegDecoder.Open(path).Dispose());
        Assert.Contains("too large", e.Message);
    }

    [Fact]
    public void Every_step_runs_under_a_time_limit()
    {
        var old = FfmpegDecoder.StepTimeLimit;
        try
        {
            // With a zero limit the time a step takes is already too much, so an intact file
            // triggers the timeout and no slow one is needed.
            FfmpegDecoder.StepTimeLimit = TimeSpan.Zero;
            var e = Assert.Throws<InvalidDataException>(() => FfmpegDecoder.Open(FfmpegDecodingTests.FormatFixture("drums.m4a")).Dispose());
            Assert.Contains("took longer than", e.Message);
        }
        finally
        {
            FfmpegDecoder.StepTimeLimit = old;
        }
    }
}
