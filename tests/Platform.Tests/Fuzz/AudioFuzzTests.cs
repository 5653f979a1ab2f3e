/*
 * Feeds damaged, noisy and falsely labelled audio to the two ways of reading it: AudioClip with
 * its streams, and AudioFileReader. Sources are generated WAVs and fixture files, which are cut or
 * altered by the Damage helpers or patched by hand. A load must give a usable clip or a stated
 * reason, and read loops are bounded by the clip length, the input size or a byte count, so a
 * decoder that loops fails an assertion. Further tests cover the parser for gapless tags and WAV
 * headers whose fields contradict the data.
 */
using System.Text;
using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.Audio;

namespace ZV.Platform.Tests.Fuzz;

/// <summary>Damaged audio files load as a clip or fail with a reason, and reading them always ends.</summary>
public class AudioFuzzTests
{
    /// <summary>
    /// Gives an intact file for a key from Files: "wav" and "wav24" are generated in memory, and
    /// any other key is read as a fixture file name.
    /// </summary>
    private static byte[] Source(string name) => name switch
    {
        "wav" => AudioTestKit.Wav(Sine(4000, 2), 2, 22050),
        "wav24" => Wav24(Sine(3000, 1)),
        _ => File.ReadAllBytes(Fixture(name)),
    };

    /// <summary>
    /// Leave here unset: the compiler fills in the path of this source file. The fixtures are thus
    /// found in the source tree, from the Fuzz folder up one level and into Audio/Fixtures, and not
    /// beside the built assembly.
    /// </summary>
    private static string Fixture(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Audio", "Fixtures", name);

    /// <summary>
    /// The result is interleaved and the phase advances per array element, so with two channels the
    /// neighbours in a frame differ slightly. The amplitude of 0.5 stays well inside the range of
    /// -1 to 1 that the readers are held to.
    /// </summary>
    private static float[] Sine(int frames, int channels)
    {
        var d = new float[frames * channels];
        for (int i = 0; i < d.Length; i++) d[i] = 0.5f * MathF.Sin(i * 0.05f);
        return d;
    }

    /// <summary>A mono 24-bit WAV with an extra chunk before the data (the reader must skip it).</summary>
    private static byte[] Wav24(float[] mono)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = mono.Length * 3;
        // The RIFF size leaves out its own 8 header bytes: 4 for "WAVE", 24 for the format chunk,
        // 12 for the LIST chunk and 8 for the data header make 48, or 36 + 12, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + 12 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000);
        w.Write(16000 * 3); w.Write((short)3); w.Write((short)24);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in mono)
        {
            // Scales to the 24-bit range and stores the low three bytes, lowest first. For 0.5
            // this gives 4194303, or 0x3FFFFF, written as FF FF 3F; negative values keep their
            // sign through the top byte.
            int s = (int)(v * 8388607);
            w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Each key has its own seed. Other tests that use this data add 100 or 200 to it, so they ask
    /// for different damage than the clip test does.
    /// </summary>
    public static TheoryData<string, int> Files() => new()
    {
        { "wav", 11 }, { "wav24", 12 }, { "tone.mp3", 13 }, { "music-2s-128k.mp3", 14 }, { "tone.ogg", 15 },
    };

    private static IEnumerable<(string label, byte[] data)> Cases(byte[] valid, int seed) =>
        Damage.Truncations(valid, 40).Concat(Damage.Bytes(valid, seed, 120, headBias: 256));

    /// <summary>Loads, then reads the clip to its end through a fresh stream; the reads must stop on their own.</summary>
    private static bool LoadAndDrain(string label, byte[] data)
    {
        // Only a false result counts as a refusal. An exception from TryLoad is not caught and
        // fails the test, whatever its type.
        bool ok = AudioClip.TryLoad("fuzz", data, out var clip, out var error);
        if (!ok)
        {
            Assert.Null(clip);
            Assert.False(string.IsNullOrWhiteSpace(error), label + ": a refusal needs a reason");
            return false;
        }
        Assert.NotNull(clip);
        Assert.True(clip!.Samples >= 0 && clip.Channels >= 1 && clip.Frequency >= 1, $"{label}: {clip.Samples} frames, {clip.Channels} ch, {clip.Frequency} Hz");
        using var s = clip.OpenStream();
        // Read counts frames while the buffer holds samples, so the length is a multiple of the
        // channel count, and n frames fill n * Channels entries.
        var buf = new float[1024 * s.Channels];
        long frames = 0;
        int reads = 0;
        // Every read gives at least one frame or ends the stream, and never more than the clip's length in all.
        while (s.Read(buf) is var n && n > 0)
        {
            frames += n;
            Assert.True(++reads <= clip.Samples + 1, $"{label}: more reads than frames");
            // The negated range also catches NaN, because NaN fails both comparisons; a test for
            // values below -1 or above 1 would let it through.
            for (int i = 0; i < n * s.Channels; i++)
                if (buf[i] is not (>= -1f and <= 1f)) Assert.Fail($"{label}: sample {buf[i]}");
        }
        Assert.True(frames <= clip.Samples, $"{label}: read {frames} frames of a {clip.Samples}-frame clip");
        // The end must be stable: a further read gives 0 again and does not start anew or throw.
        Assert.Equal(0, s.Read(buf));
        // Seeking a damaged stream answers true or false; it never throws.
        s.Seek(clip.Samples / 2);
        // The result is ignored, as damage may make the seek fail. What counts is that a read
        // after it returns.
        s.Read(buf);
        return true;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_gives_a_clip_or_a_reason_and_reading_it_ends(string file, int seed)
    {
        var valid = Source(file);
        // Proves the undamaged source loads and has audio. Otherwise a missing codec or a bad
        // fixture would look like damage being refused.
        Assert.True(AudioClip.TryLoad(file, valid, out var intact, out var e), e);
        Assert.True(intact!.Samples > 0);
        int loaded = 0, total = 0;
        foreach (var (label, data) in Cases(valid, seed))
        {
            total++;
            if (LoadAndDrain($"{file} {label}", data)) loaded++;
        }
        // The damage must reach both outcomes, or the sweep tests only one path.
        Assert.InRange(loaded, 1, total - 1);
    }

    /// <summary>Offsets of the Ogg pages of a file (by walking the page headers).</summary>
    private static List<int> OggPages(byte[] d)
    {
        var pages = new List<int>();
        // The fixed part of a page header is 27 bytes, with the segment count n in byte 26,
        // followed by n length bytes whose sum is the body size. Segments of 255 and 10 give 27 +
        // 2 + 265 = 294 bytes to the next page. The walk ends at the first place without "OggS".
        // Pass an intact file, because the length bytes are read without a check of their own.
        for (int p = 0; p + 27 <= d.Length && d[p] == 'O' && d[p + 1] == 'g' && d[p + 2] == 'g' && d[p + 3] == 'S';)
        {
            pages.Add(p);
            int n = d[p + 26], body = 0;
            for (int i = 0; i < n; i++) body += d[p + 27 + i];
            p += 27 + n + body;
        }
        return pages;
    }

    /// <summary>
    /// An Ogg stream's length is commonly taken from the granule position of its last page, so a
    /// false value there could make a clip claim hours of audio. The cases put huge values on the
    /// last or second-last page and a tiny one on the last; the length must stay between 1 and that
    /// of the intact file.
    /// </summary>
    [Theory]
    [InlineData(-1, 1L << 40)]
    [InlineData(-1, long.MaxValue)]
    [InlineData(-2, 1L << 33)]
    [InlineData(-1, 1)]
    public void A_damaged_granule_position_does_not_lengthen_an_ogg_clip(int pageFromEnd, long granule)
    {
        var valid = Source("tone.ogg");
        Assert.True(AudioClip.TryLoad("ok", valid, out var intact, out var e), e);
        var d = (byte[])valid.Clone();
        var pages = OggPages(d);
        Assert.True(pages.Count >= 4);
        // The granule position is a 64-bit little-endian number at offset 6 of the page header.
        // The parameter is negative, so -1 becomes ^1, the last page, and -2 the one before it.
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(pages[^-pageFromEnd] + 6), granule);
        // The page checksum no longer matches: the decoder drops that page, and the clip must not claim it.
        Assert.True(AudioClip.TryLoad("bad", d, out var clip, out e), e);
        Assert.InRange(clip!.Samples, 1, intact!.Samples);
        LoadAndDrain("granule", d);
    }

    /// <summary>Random bytes behind an ID3 tag that claims to cover them, or sprinkled with frame sync words.</summary>
    public static TheoryData<string, int> NoiseKinds() => new() { { "tag", 1 }, { "tag", 2 }, { "sync", 3 }, { "sync", 4 }, { "ogg", 5 }, { "riff", 6 } };

    [Theory]
    [MemberData(nameof(NoiseKinds))]
    public void Noise_behind_a_promising_start_is_refused_or_read_to_an_end(string kind, int seed)
    {
        var rng = new Random(seed);
        // Between 60,000 and 99,999 bytes, with the seed fixing both length and content, so a
        // failing case can be repeated.
        var d = new byte[60_000 + rng.Next(40_000)];
        rng.NextBytes(d);
        switch (kind)
        {
            case "tag":
                "ID3"u8.CopyTo(d); d[3] = 3; d[4] = 0; d[5] = 0;
                // Tag sizes hold 7 bits per byte, so four times 0x7F is the largest possible,
                // 268,435,455 bytes. That is far more than the buffer holds, so skipping the tag
                // leads past the end of the data.
                d[6] = 0x7F; d[7] = 0x7F; d[8] = 0x7F; d[9] = 0x7F;
                break;
            case "sync":
                // MPEG-1 layer III, 128 kbit/s, 44.1 kHz headers every 417 bytes, with noise for frame bodies.
                for (int p = 0; p + 4 <= d.Length; p += 417) { d[p] = 0xFF; d[p + 1] = 0xFB; d[p + 2] = 0x90; d[p + 3] = 0x00; }
                break;
            case "ogg":
                "OggS"u8.CopyTo(d);
                break;
            default:
                "RIFF"u8.CopyTo(d); "WAVE"u8.CopyTo(d.AsSpan(8));
                break;
        }
        LoadAndDrain(kind, d);
        // Opening and reading share one try, since noise may be refused at either point. Only
        // InvalidDataException counts as a refusal; other exceptions and the failed bound below
        // reach the test runner.
        try
        {
            using var r = AudioFileReader.Open(new MemoryStream(d, false));
            var buf = new float[4096 * r.Channels];
            long frames = 0;
            while (r.Read(buf) is var n && n > 0)
                Assert.True((frames += n) <= (long)d.Length * 64, $"{kind}: {frames} frames from {d.Length} bytes");
        }
        catch (InvalidDataException) { }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_analysis_reader_opens_or_refuses_and_stops_reading(string file, int seed)
    {
        var valid = Source(file);
        foreach (var (label, data) in Cases(valid, seed + 100))
        {
            // Declared outside the try so that the catch covers Open alone. A refusal moves on to
            // the next case, and a reader that did open is disposed by the using below.
            AudioFileReader r;
            try { r = AudioFileReader.Open(new MemoryStream(data, false)); }
            catch (InvalidDataException) { continue; }
            using (r)
            {
                Assert.True(r.Channels >= 1 && r.SampleRate >= 1, label);
                var buf = new float[2048 * r.Channels];
                long frames = 0;
                // Decoders give at most a few output samples per input byte; a reader that goes past that loops.
                long bound = (long)data.Length * 64 + 1_000_000;
                // Damage further into the file may only surface here, and InvalidDataException is
                // then a valid way to end. The assertion inside throws another type, so this catch
                // does not hide it.
                try
                {
                    while (r.Read(buf) is var n && n > 0)
                    {
                        frames += n;
                        Assert.True(frames <= bound, $"{file} {label}: {frames} frames from {data.Length} bytes");
                    }
                }
                catch (InvalidDataException) { }
            }
        }
    }

    /// <summary>A file stream that counts what the decoder asks of it.</summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        /// <summary>
        /// Counts bytes handed out, not distinct positions: data read again after a seek is added
        /// again. Comparing it with the file size shows how far a decoder ran on after the audio.
        /// </summary>
        public long BytesRead;
        /// <summary>
        /// Both Read overloads go straight to the inner stream, so a call is counted once whichever
        /// overload the decoder uses.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { int n = inner.Read(buffer, offset, count); BytesRead += n; return n; }
        public override int Read(Span<byte> buffer) { int n = inner.Read(buffer); BytesRead += n; return n; }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override long Length => inner.Length;
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// The wrapper owns the inner stream. Disposing it closes the file, which matters here
        /// because some platforms refuse to delete a folder with an open file in it.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    [Theory]
    // A short MP3 followed by a gigabyte of zeros (a sparse file): both decoders stop soon after the audio.
    [InlineData("sparse", 0)]
    // The same zeros inside an ID3 tag before the audio are padding: the whole song is still read.
    [InlineData("padded tag", 3 << 20)]
    public void An_mp3_ends_at_a_long_run_without_frames_but_not_inside_its_tags(string label, int tagPadding)
    {
        var mp3 = File.ReadAllBytes(Fixture("music-2s-128k.mp3"));
        var dir = Directory.CreateTempSubdirectory("zv-sparse-");
        try
        {
            var path = Path.Combine(dir.FullName, "song.mp3");
            using (var f = File.Create(path))
            {
                if (tagPadding > 0)
                {
                    f.Write("ID3"u8); f.Write(new byte[] { 3, 0, 0 });
                    // Writes the size with 7 bits per byte, highest first. 3 << 20 is 3,145,728
                    // and becomes 1, 64, 0, 0, since 1 * 2,097,152 + 64 * 16,384 gives the same
                    // number.
                    for (int shift = 21; shift >= 0; shift -= 7) f.WriteByte((byte)((tagPadding >> shift) & 0x7F));
                    f.Write(new byte[tagPadding]);
                    f.Write(mp3);
                }
                else
                {
                    f.Write(mp3);
                    // Extends the file to 1 GiB without writing the zeros, which keeps the test
                    // fast and, on file systems with sparse files, small on disk.
                    f.SetLength(1L << 30);
                }
            }
            // The plain MP3 read from memory sets the expected length. The tolerance of 1152
            // either way is one MPEG-1 layer III frame, so a decoder may differ by a frame at the
            // edges but not lose or invent audio.
            long reference;
            using (var plain = AudioFileReader.Open(new MemoryStream(mp3)))
                reference = ReadAll(plain);

            var counted = new CountingStream(File.OpenRead(path));
            using (var r = AudioFileReader.Open(counted))
                Assert.InRange(ReadAll(r), reference - 1152, reference + 1152);
            // Allows the tag, the song and 8 MiB on top. In the sparse case that is a small part
            // of the 1 GiB, so a decoder that scans the zeros to the end fails.
            Assert.True(counted.BytesRead < tagPadding + mp3.Length + (8 << 20), $"{label}: the analysis reader read {counted.BytesRead} bytes");

            AudioProbe? probe;
            // The probe uses a stream of its own that is closed straight away, so Mp3Stream starts
            // on a fresh one and the bytes spent on probing do not enter its count.
            using (var ps = File.OpenRead(path)) probe = AudioSniffer.Probe(ps, out _);
            Assert.NotNull(probe);
            var played = new CountingStream(File.OpenRead(path));
            using var stream = new Mp3Stream(played, probe!);
            var buf = new float[4096 * stream.Channels];
            long frames = 0;
            while (stream.Read(buf) is var n && n > 0) frames += n;
            Assert.InRange(frames, reference - 1152, reference + 1152);
            Assert.True(played.BytesRead < tagPadding + mp3.Length + (8 << 20), $"{label}: the player's decoder read {played.BytesRead} bytes");
        }
        finally { dir.Delete(true); }
    }

    private static long ReadAll(AudioFileReader r)
    {
        var buf = new float[4096 * r.Channels];
        long frames = 0;
        while (r.Read(buf) is var n && n > 0) frames += n;
        return frames;
    }

    /// <summary>
    /// The parser also gets WAV and Ogg data, where it has no business finding a tag. Null is a
    /// fine answer; a result must have no negative delay or padding, and an exception fails the
    /// test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Gapless_tags_of_any_bytes_parse_or_give_null(string file, int seed)
    {
        var valid = Source(file);
        foreach (var (label, data) in Cases(valid, seed + 200).Concat(Id3Cases()))
        {
            var info = Mp3GaplessInfo.Parse(data);
            if (info != null) Assert.True(info.EncoderDelay >= 0 && info.Padding >= 0, label);
        }
    }

    /// <summary>ID3 tags with a comment frame whose sizes and gapless text are wrong in various ways.</summary>
    private static IEnumerable<(string, byte[])> Id3Cases()
    {
        string[] values = { " 00000000 00000210 000003C0 0000000000015F00", " 0 FFFFFFFFFF 1 2", " zz yy xx ww", " 1 2", "", " 0 -1 -1 -1" };
        // Six texts times four size errors give 24 tags. The texts cover a well-formed value, a
        // number too long for 32 bits, letters that are not hex, too few fields, no text and
        // negative numbers.
        foreach (var v in values)
            foreach (int sizeDelta in new[] { 0, -3, 5, 100000 })
            {
                var body = new List<byte> { 0, (byte)'e', (byte)'n', (byte)'g' };
                body.AddRange(Encoding.Latin1.GetBytes("iTunSMPB\0" + v));
                // Only the frame's size field lies; the tag size below is taken from the real
                // bytes. With an empty text the body is 13 bytes, so the field says 13, 10, 18 or
                // 100,013, the last two reaching past the end of the tag.
                int size = body.Count + sizeDelta;
                // Version 2.3 frame sizes are plain big-endian numbers, while the tag header uses
                // 7 bits per byte, hence the two ways of writing a size here. The two zeros after
                // the size are the frame flags.
                var frame = new List<byte>("COMM"u8.ToArray()) { (byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size, 0, 0 };
                frame.AddRange(body);
                int tag = frame.Count;
                var all = new List<byte>("ID3"u8.ToArray()) { 3, 0, 0, (byte)((tag >> 21) & 0x7F), (byte)((tag >> 14) & 0x7F), (byte)((tag >> 7) & 0x7F), (byte)(tag & 0x7F) };
                all.AddRange(frame);
                yield return ($"id3 '{v}' size{sizeDelta:+0;-0}", all.ToArray());
            }
    }
}

/// <summary>WAV headers that lie: both readers refuse them with a reason or read only what is there.</summary>
public class WavHeaderFuzzTests
{
    /// <summary>A WAV from its fields; every size can be set to a lie.</summary>
    private static byte[] Wav(ushort tag = 1, ushort channels = 2, int rate = 8000, ushort bits = 16, int fmtSize = 16,
        uint? dataSize = null, int frames = 100, ushort? align = null, bool junkChunk = false, uint junkSize = 4)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The real payload follows from the channels, bits and frames, whatever the size fields
        // claim. The defaults give 4 bytes per frame and 400 bytes; zero channels or zero bits
        // give an empty payload.
        int bytesPerFrame = channels * bits / 8;
        int dataBytes = frames * bytesPerFrame;
        // The RIFF size is written as 0 in all files from this method, so a reader has to go by
        // the chunks and the real end of the data.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk body is 4 bytes whatever junkSize says, so a false size sends a reader to the
        // wrong place for the next chunk.
        if (junkChunk) { w.Write("JUNK"u8); w.Write(junkSize); w.Write(new byte[4]); }
        w.Write("fmt "u8); w.Write(fmtSize); w.Write(tag); w.Write(channels); w.Write(rate);
        w.Write(rate * bytesPerFrame); w.Write(align ?? (ushort)bytesPerFrame); w.Write(bits);
        // Sizes above 16 get zero bytes as filler, at most 64. Sizes of 2 and -1 get none: the 16
        // bytes of fields are there regardless, so 2 claims too little and -1, read as unsigned,
        // claims nearly 4 GB.
        if (fmtSize > 16) w.Write(new byte[Math.Min(fmtSize - 16, 64)]);
        w.Write("data"u8); w.Write(dataSize ?? (uint)dataBytes);
        // The fixed seed gives the same samples on each run, so cases differ by their headers and
        // not by their noise.
        var rng = new Random(3);
        var pcm = new byte[dataBytes];
        rng.NextBytes(pcm);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Each row changes one or two fields and leaves the rest at the defaults. The data sizes sit
    /// at the edges: 399 is one byte short of the real 400, and 0x80000000 is the first value that
    /// no longer fits in a signed 32-bit integer.
    /// </summary>
    public static TheoryData<string, byte[]> Headers() => new()
    {
        { "zero channels", Wav(channels: 0) },
        { "65535 channels", Wav(channels: 65535, frames: 1) },
        { "zero rate", Wav(rate: 0) },
        { "negative rate", Wav(rate: -8000) },
        { "huge rate", Wav(rate: int.MaxValue) },
        { "zero bits", Wav(bits: 0) },
        { "12 bits", Wav(bits: 12) },
        { "float 16 bits", Wav(tag: 3, bits: 16) },
        { "float 64 bits", Wav(tag: 3, bits: 64) },
        { "adpcm", Wav(tag: 2) },
        { "extensible without sub-format", Wav(tag: 0xFFFE, fmtSize: 18) },
        { "format chunk claims 4 GB", Wav(fmtSize: -1) },
        { "format chunk of 2 bytes", Wav(fmtSize: 2) },
        { "data claims 4 GB", Wav(dataSize: uint.MaxValue) },
        { "data claims 0", Wav(dataSize: 0) },
        { "data claims 2 GB", Wav(dataSize: 0x80000000) },
        { "odd data size", Wav(dataSize: 399) },
        { "block size lies", Wav(align: 7) },
        { "block size 0", Wav(align: 0) },
        { "junk chunk claims 4 GB", Wav(junkChunk: true, junkSize: uint.MaxValue) },
        { "junk chunk odd size", Wav(junkChunk: true, junkSize: 3) },
        { "no frames", Wav(frames: 0) },
        { "riff only", "RIFF\0\0\0\0WAVE"u8.ToArray() },
    };

    /// <summary>
    /// The table does not say which headers must be refused; either outcome passes if it is
    /// consistent. The clip and the analysis reader are judged separately, so one may refuse a file
    /// that the other reads.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headers))]
    public void A_lying_wav_header_is_refused_or_read_to_its_real_end(string label, byte[] data)
    {
        if (AudioClip.TryLoad(label, data, out var clip, out var error))
        {
            Assert.True(clip!.Channels is >= 1 and <= 8 && clip.Frequency >= 1, label);
            // No more frames than the bytes could hold.
            Assert.True(clip.Samples * clip.Channels <= data.Length, $"{label}: {clip.Samples} frames from {data.Length} bytes");
            // The count must match exactly here, whereas the damaged files above may fall short of
            // the clip's length. A clip that took its length from a false size field would report
            // more frames than it delivers.
            using var s = clip.OpenStream();
            var buf = new float[512 * s.Channels];
            long total = 0;
            while (s.Read(buf) is var n && n > 0) total += n;
            Assert.Equal(clip.Samples, total);
        }
        else Assert.False(string.IsNullOrWhiteSpace(error), label);

        // The same bound as for the clip: a sample takes at least one byte, so samples can never
        // outnumber the bytes of the file. A refusal, on opening or midway, must carry a message.
        try
        {
            using var r = AudioFileReader.Open(new MemoryStream(data, false));
            var buf = new float[512 * r.Channels];
            long total = 0;
            while (r.Read(buf) is var n && n > 0) total += n;
            Assert.True(total * r.Channels <= data.Length, $"{label}: {total} frames from {data.Length} bytes");
        }
        catch (InvalidDataException e) { Assert.False(string.IsNullOrWhiteSpace(e.Message), label); }
    }
}
