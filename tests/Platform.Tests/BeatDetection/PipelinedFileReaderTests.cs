/*
 * Checks that wrapping an AudioFileReader in PipelinedFileReader leaves what a caller sees
 * unchanged. Real fixtures are read once directly and once through the wrapper with a different
 * block size, and the samples must be equal. The nested Failing reader takes the decoder's place
 * to show that its exception surfaces only after the frames before it, and that disposal ends a
 * reader which would never finish by itself.
 */
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.Audio;

namespace ZV.Platform.Tests.BeatDetection;

public class PipelinedFileReaderTests
{
    /// <summary>
    /// Read counts frames, not samples, so the buffer holds block * Channels floats and n *
    /// Channels of them are kept. A return of 0 ends the loop.
    /// </summary>
    private static List<float> ReadAll(AudioFileReader r, int block)
    {
        var all = new List<float>();
        var buf = new float[block * r.Channels];
        int n;
        while ((n = r.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, n * r.Channels).ToArray());
        return all;
    }

    [Theory]
    [InlineData("drums.flac", 1000)]
    [InlineData("drums.mp3", 70000)]
    [InlineData("../tone.ogg", 3)]
    public void Decoding_on_its_own_thread_gives_the_same_frames(string fixture, int block)
    {
        var path = FfmpegDecodingTests.FormatFixture(fixture);
        List<float> direct;
        using (var r = AudioFileReader.Open(path)) direct = ReadAll(r, 4096);
        using var p = new PipelinedFileReader(AudioFileReader.Open(path));
        Assert.Equal(direct, ReadAll(p, block));
        Assert.Equal(0, p.Read(new float[64]));
    }

    [Fact]
    public void A_decoder_failure_arrives_after_the_frames_before_it_and_disposing_early_stops_the_thread()
    {
        using (var p = new PipelinedFileReader(new Failing()))
        {
            var buf = new float[100];
            int got = 0, n;
            // The count lives outside the lambda so that it survives the throw and can be compared
            // afterwards.
            var e = Assert.Throws<InvalidDataException>(() => { while ((n = p.Read(buf)) > 0) got += n; });
            Assert.Equal(Failing.Before, got);
            Assert.Equal("damaged frame", e.Message);
        }
        // Disposed while the decoder is blocks ahead: returns, the inner reader is closed.
        var inner = new Failing(endless: true);
        new PipelinedFileReader(inner).Dispose();
        Assert.True(inner.Disposed);
    }

    private sealed class Failing : AudioFileReader
    {
        public const int Before = 250;
        private readonly bool _endless;
        private int _given;
        public bool Disposed;

        public Failing(bool endless = false)
        {
            _endless = endless;
            SampleRate = 8000;
            Channels = 1;
            Format = "test";
        }

        public override int Read(Span<float> destination)
        {
            // Never returns 0, so nothing but disposal can end a loop reading from it.
            if (_endless) return destination.Length;
            if (_given >= Before) throw new InvalidDataException("damaged frame");
            // Asked for 100 frames at a time it gives 100, 100 and 50, and the fourth call throws.
            int n = Math.Min(destination.Length, Before - _given);
            destination[..n].Fill(0.5f);
            _given += n;
            return n;
        }

        public override void Dispose() => Disposed = true;
    }
}
