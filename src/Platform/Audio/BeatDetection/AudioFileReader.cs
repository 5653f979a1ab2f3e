/*
 * Turns a seekable stream of audio bytes into interleaved float frames, which callers pull with
 * repeated Read calls until one returns 0. Open tries the FFmpeg reader when that library is
 * available; without it, or after it refuses, OpenManaged looks at the leading bytes and picks one
 * of the nested WAV, Ogg Vorbis or MP3 readers. Those parse the headers in their constructors, so
 * rate and channel count are known before the first Read and an unusable file fails at Open. Each
 * keeps its place in the stream as it reads, so frames come in order, once, with no way back.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Decodes an audio file to interleaved float frames for analysis: WAV (PCM 8/16/24/32-bit, float 32/64),
/// MP3 (NLayer, trimmed by its encoder delay and padding) and Ogg Vorbis (NVorbis), chosen by content.
/// </summary>
public abstract class AudioFileReader : IDisposable
{
    public int SampleRate { get; protected init; }
    /// <summary>
    /// The nested readers refuse a count below 1 in their constructors, so their Read methods can
    /// divide by it.
    /// </summary>
    public int Channels { get; protected init; }
    /// <summary>A short name of the format and decoder ("wav", "mp3", "ogg").</summary>
    public string Format { get; protected init; } = "";
    /// <summary>Which decoder reads the file, for the log ("FFmpeg flac", "NLayer", "NVorbis", "WAV reader").</summary>
    public virtual string Decoder => Format switch { "mp3" => "NLayer", "ogg" => "NVorbis", "wav" => "WAV reader", _ => Format };
    /// <summary>What was done about decoder offsets, for the log.</summary>
    public string Note { get; protected set; } = "";

    /// <summary>Reads up to destination.Length / Channels whole frames; 0 at the end.</summary>
    public abstract int Read(Span<float> destination);

    public virtual void Dispose() { }

    /// <summary>Opens a file; throws <see cref="InvalidDataException"/> with a readable message when it is not audio we know.</summary>
    public static AudioFileReader Open(string path)
    {
        var stream = RegularFile.OpenRead(path);
        try
        {
            return Open(stream);
        }
        catch
        {
            // No reader exists to own the stream when opening fails, so it is closed here.
            // OggReader may have closed it already; a second Dispose on a stream does no harm.
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a seekable stream, which the reader then owns.</summary>
    public static AudioFileReader Open(Stream stream)
    {
        // FFmpeg first when the system has it; the managed decoders take what it refuses.
        string? ffmpegError = null;
        if (Ffmpeg.FfmpegLibrary.IsAvailable)
        {
            try
            {
                // The decoder is told to leave the stream open because the managed decoders need
                // it if this one refuses. The reader gets the stream as well.
                return new Ffmpeg.FfmpegFileReader(new Ffmpeg.FfmpegDecoder(stream, leaveOpen: true), stream);
            }
            catch (InvalidDataException e)
            {
                // The reason is kept for the last catch below. The rewind matters because FFmpeg
                // may have read part of the stream, and OpenManaged examines bytes from the
                // current position.
                ffmpegError = e.Message;
                stream.Position = 0;
            }
        }
        try
        {
            return OpenManaged(stream);
        }
        catch (InvalidDataException e) when (e.Message == NotKnownText && !Ffmpeg.FfmpegLibrary.IsAvailable && NeedsFfmpeg(stream) is { } sig)
        {
            // Replaces the general message only if nothing recognised the file, FFmpeg is absent
            // and the first 12 bytes carry a signature that needs it. Other failures, such as a
            // truncated WAV, keep their own message.
            throw new InvalidDataException($"this format ({sig}) needs the system's FFmpeg libraries, which are not available: {Ffmpeg.FfmpegLibrary.Missing}");
        }
        // A container the managed decoders do not know, but FFmpeg does: FFmpeg's reason says more.
        catch (InvalidDataException e) when (ffmpegError != null && e.Message.StartsWith(NotKnownText, StringComparison.Ordinal)
                                             && !ffmpegError.StartsWith(Ffmpeg.FfmpegDecoder.NotAudioText, StringComparison.Ordinal))
        {
            throw new InvalidDataException(ffmpegError);
        }
    }

    /// <summary>
    /// The filters in Open compare against this text, one for equality and one as a prefix, so
    /// adding detail to the message thrown by OpenManaged would switch off the first.
    /// </summary>
    private const string NotKnownText = "not a WAV, MP3 or Ogg Vorbis file";

    /// <summary>
    /// Called from an exception filter: an exception thrown in here is swallowed by the runtime and
    /// counts as no match, and the first error goes on. A file shorter than 12 bytes is judged by
    /// the bytes it has.
    /// </summary>
    private static string? NeedsFfmpeg(Stream stream)
    {
        stream.Position = 0;
        Span<byte> head = stackalloc byte[12];
        var sig = AudioFileTypes.Signature(head[..stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)]);
        return AudioFileTypes.NeedsFfmpeg(sig) ? sig : null;
    }

    private static AudioFileReader OpenManaged(Stream stream)
    {
        // Up to 64 KiB is read, which serves both the format tests and the search for gapless
        // data; a shorter file gives a shorter array. The rewind below lets the chosen reader
        // parse from the first byte.
        var head = new byte[Math.Min(64 * 1024, Math.Max(0, stream.Length))];
        int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        stream.Position = 0;
        var h = head.AsSpan(0, got);
        // The exact signatures are tested before the MP3 search, which is a guess from bit
        // patterns and might find a match inside other data.
        if (got >= 12 && h[..4].SequenceEqual("RIFF"u8) && h.Slice(8, 4).SequenceEqual("WAVE"u8)) return new WavReader(stream);
        if (got >= 4 && h[..4].SequenceEqual("OggS"u8)) return new OggReader(stream);
        if (LooksLikeMp3(h)) return new Mp3Reader(stream, Mp3GaplessInfo.Parse(h));
        throw new InvalidDataException(NotKnownText);
    }

    private static bool LooksLikeMp3(ReadOnlySpan<byte> h)
    {
        int p = Mp3GaplessInfo.Id3v2Size(h);
        if (p > 0 && p >= h.Length) return true;   // a large tag: trust it and let the decoder decide
        // Two consecutive layer III frame headers (one alone is too easy to find in random bytes).
        for (int i = p; i + 4 <= h.Length && i < p + 8192; i++)
        {
            // The length in one header says where the next must be. At 417 bytes, a header at i
            // counts only if another valid one starts at i + 417 and its four bytes lie within the
            // head that was read.
            int len = FrameLength(h[i..]);
            if (len > 0 && i + len + 4 <= h.Length && FrameLength(h[(i + len)..]) > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Layer III bit rates in kbit/s, indexed by the header's four-bit field. FrameLength refuses 0
    /// and 15 before the lookup, so the first entry is a placeholder and 15 entries are enough.
    /// </summary>
    private static readonly int[] Mpeg1Rates = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] Mpeg2Rates = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };

    /// <summary>
    /// Gives the length in bytes of the layer III frame whose header starts at d, or 0 when the
    /// bytes are no such header.
    /// </summary>
    private static int FrameLength(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0) return 0;
        // Version 3 is MPEG-1, 2 is MPEG-2, 0 is MPEG-2.5 and 1 is reserved; layer value 1 means
        // layer III.
        int version = (d[1] >> 3) & 3, layer = (d[1] >> 1) & 3, br = d[2] >> 4, sr = (d[2] >> 2) & 3, pad = (d[2] >> 1) & 1;
        if (version == 1 || layer != 1 || br == 0 || br == 15 || sr == 3) return 0;
        int baseRate = version == 3 ? new[] { 44100, 48000, 32000 }[sr] : version == 2 ? new[] { 22050, 24000, 16000 }[sr] : new[] { 11025, 12000, 8000 }[sr];
        int kbps = version == 3 ? Mpeg1Rates[br] : Mpeg2Rates[br];
        int coeff = version == 3 ? 144 : 72;
        // A frame holds 1152 samples in MPEG-1 and 576 in the others, and an eighth of that gives
        // 144 or 72. Bytes FF FB 90 00 mean MPEG-1, 128 kbit/s, 44100 Hz, no padding: 144 * 128000
        // / 44100 = 417 after integer division.
        return coeff * kbps * 1000 / baseRate + pad;
    }

    private sealed class Mp3Reader : AudioFileReader
    {
        private readonly Mp3JunkGuard _stream;
        private readonly MpegFile _mpeg;
        /// <summary>
        /// Frames, not single floats, still to be dropped from the start of the decoder's output.
        /// </summary>
        private long _skip;
        private long _remaining;   // frames still to deliver; -1 = until the decoder ends

        public Mp3Reader(Stream stream, Mp3GaplessInfo? gapless)
        {
            _stream = new Mp3JunkGuard(stream);
            try
            {
                _mpeg = new MpegFile(_stream);
                SampleRate = _mpeg.SampleRate;
                Channels = _mpeg.Channels;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Decoder faults become InvalidDataException, the type callers handle as a bad
                // file. Running out of memory says nothing about the file, so it passes through.
                throw new InvalidDataException("cannot decode MP3: " + e.Message, e);
            }
            if (SampleRate <= 0 || Channels <= 0) throw new InvalidDataException("MP3 without audio frames");
            Format = "mp3";
            // Measured (docs/beat-detector.md): NLayer drops the Xing/Info frame and, when that frame carries a
            // LAME extension, also the encoder delay and padding it names. What is left at the start is the
            // decoder's own synthesis delay, plus the encoder delay when only an iTunes comment names it.
            if (gapless is { Source: "LAME" })
            {
                _skip = Mp3GaplessInfo.DecoderDelay;
                _remaining = -1;
                Note = $"LAME delay {gapless.EncoderDelay} padding {gapless.Padding} (applied by the decoder), skipping {_skip} samples";
            }
            else if (gapless != null)
            {
                _skip = gapless.EncoderDelay + Mp3GaplessInfo.DecoderDelay;
                // Counted from after the skip, so delivery stops before the encoder's padding.
                _remaining = gapless.OriginalSamples;
                Note = $"{gapless.Source} delay {gapless.EncoderDelay} padding {gapless.Padding}, skipping {_skip} samples";
            }
            else
            {
                _skip = Mp3GaplessInfo.DecoderDelay;
                _remaining = -1;
                Note = $"no gapless tag, skipping the decoder delay of {_skip} samples";
            }
        }

        public override int Read(Span<float> destination)
        {
            int ch = Channels;
            while (true)
            {
                // Zero means the tagged length has been delivered, while -1 passes both this test
                // and the cap below.
                if (_remaining == 0) return 0;
                int want = destination.Length / ch;
                if (_remaining > 0) want = (int)Math.Min(want, _remaining);
                if (want == 0) return 0;
                int got;
                try
                {
                    got = _mpeg.ReadSamples(destination[..(want * ch)]) / ch;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidDataException("damaged MP3 data: " + e.Message, e);
                }
                if (got <= 0) return 0;
                if (_skip > 0)
                {
                    int drop = (int)Math.Min(_skip, got);
                    _skip -= drop;
                    // A chunk that lies wholly in the skip must not be returned as 0 frames, since
                    // callers take 0 for the end. With 2000 frames to skip and reads of 1152, the
                    // first is dropped whole; the second loses 848 and its last 304 move to the
                    // front.
                    if (drop == got) continue;
                    destination[(drop * ch)..(got * ch)].CopyTo(destination);
                    got -= drop;
                }
                // Dropped frames are already taken off got, so they do not use up the length. As
                // got never exceeds the cap above, the count stops at 0 and cannot slip to -1,
                // which would mean no limit.
                if (_remaining > 0) _remaining -= got;
                return got;
            }
        }

        public override void Dispose()
        {
            _mpeg.Dispose();
            _stream.Dispose();
        }
    }

    private sealed class OggReader : AudioFileReader
    {
        private readonly VorbisReader _vorbis;
        private float[] _scratch = Array.Empty<float>();
        /// <summary>
        /// Frames still to deliver, starting from the count the page probe found. It bounds the
        /// output even if the decoder would go on.
        /// </summary>
        private long _remaining;

        public OggReader(Stream stream)
        {
            // The pages are checked first: impossible block sizes or granule positions keep the decoder busy forever.
            var probe = AudioSniffer.Probe(stream, out var why);
            if (probe == null)
            {
                stream.Dispose();
                throw new InvalidDataException(why);
            }
            _remaining = probe.Frames;
            // The probe has moved through the stream, and the decoder must start at the first
            // page.
            stream.Position = 0;
            try
            {
                _vorbis = new VorbisReader(stream, closeOnDispose: true);
                SampleRate = _vorbis.SampleRate;
                Channels = _vorbis.Channels;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stream.Dispose();
                throw new InvalidDataException("cannot decode Ogg Vorbis: " + e.Message, e);
            }
            if (SampleRate <= 0 || Channels <= 0) throw new InvalidDataException("Ogg stream without Vorbis audio");
            Format = "ogg";
            Note = "Vorbis pre-skip handled by the decoder";
        }

        public override int Read(Span<float> destination)
        {
            // Whole frames only, capped by what is left: room for 4096 floats in stereo with 1000
            // frames remaining gives min(2048, 1000) * 2 = 2000 floats.
            int n = (int)Math.Min(destination.Length / Channels, _remaining) * Channels;
            if (n <= 0) return 0;
            if (_scratch.Length < n) _scratch = new float[n];
            int got;
            try
            {
                got = _vorbis.ReadSamples(_scratch, 0, n);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException("damaged Ogg Vorbis data: " + e.Message, e);
            }
            _scratch.AsSpan(0, got).CopyTo(destination);
            // The decoder counts floats over all channels, while the remaining length and the
            // return value are in frames.
            _remaining -= got / Channels;
            return got / Channels;
        }

        public override void Dispose() => _vorbis.Dispose();
    }

    private sealed class WavReader : AudioFileReader
    {
        private readonly Stream _stream;
        private readonly int _bits;
        private readonly bool _float;
        private readonly int _blockAlign;
        private long _remainingBytes;
        private byte[] _raw = Array.Empty<byte>();

        /// <summary>
        /// Walks the chunks until it meets the data chunk and leaves the stream at the first sample
        /// byte, where Read goes on. The format chunk must come first; its values are checked after
        /// the loop.
        /// </summary>
        public WavReader(Stream stream)
        {
            _stream = stream;
            Format = "wav";
            Span<byte> hdr = stackalloc byte[12];
            ReadExactly(hdr);
            bool haveFormat = false;
            int format = 0, channels = 0, rate = 0, bits = 0, align = 0;
            var chunk = new byte[8];
            while (true)
            {
                if (_stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8)
                    throw new InvalidDataException("WAV file without a data chunk");
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
                var id = chunk.AsSpan(0, 4);
                if (id.SequenceEqual("fmt "u8))
                {
                    // The size comes from the file, so it is bounded before it decides an
                    // allocation; 16 bytes is the least that holds the fields read below.
                    if (size < 16 || size > 1024) throw new InvalidDataException("WAV format chunk of bad size " + size);
                    var f = new byte[size];
                    ReadExactly(f);
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));
                    // A rate too large for int is clamped instead of turning negative, and the
                    // range check after the loop then refuses it.
                    rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)));
                    align = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(12));
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(14));
                    // 0xFFFE marks the extensible format, where the real encoding code is the
                    // first two bytes of the sub-format at offset 24, hence the need for 26 bytes.
                    if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(24));
                    if ((size & 1) == 1) _stream.ReadByte();
                    haveFormat = true;
                }
                else if (id.SequenceEqual("data"u8))
                {
                    if (!haveFormat) throw new InvalidDataException("WAV data chunk before its format chunk");
                    _remainingBytes = size;
                    // Streams that did not know their length write 0 or 0xFFFFFFFF: read to the end.
                    if (size == 0 || size == uint.MaxValue) _remainingBytes = long.MaxValue;
                    break;
                }
                else
                {
                    // Chunks are padded to an even length: a 27-byte chunk moves the position by
                    // 28. The sum is done in long, so a size near the uint limit cannot wrap.
                    long next = _stream.Position + size + (size & 1);
                    if (next > _stream.Length) throw new InvalidDataException("WAV chunk runs past the end of the file");
                    _stream.Position = next;
                }
            }
            _float = format == 3;
            if (format != 1 && format != 3) throw new InvalidDataException("unsupported WAV encoding " + format + " (PCM and float only)");
            if (channels < 1 || channels > 32) throw new InvalidDataException("WAV with " + channels + " channels");
            if (rate < 1000 || rate > 768000) throw new InvalidDataException("WAV sample rate " + rate + " Hz");
            bool okBits = _float ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
            if (!okBits) throw new InvalidDataException("unsupported WAV sample size of " + bits + " bits");
            // Read steps by the block size but finds samples by their bit size, so the two must
            // agree: 24-bit stereo needs 2 * 24 / 8 = 6. With channels and bits checked above,
            // this also rules out a block size of zero.
            if (align != channels * bits / 8) throw new InvalidDataException("WAV block size does not match its channels and sample size");
            SampleRate = rate;
            Channels = channels;
            _bits = bits;
            _blockAlign = align;
        }

        /// <summary>
        /// A stream may return fewer bytes than asked before its end; this keeps reading until b is
        /// full and throws only if the data runs out.
        /// </summary>
        private void ReadExactly(Span<byte> b)
        {
            if (_stream.ReadAtLeast(b, b.Length, throwOnEndOfStream: false) < b.Length)
                throw new InvalidDataException("WAV file is truncated");
        }

        public override int Read(Span<float> destination)
        {
            int frames = destination.Length / Channels;
            long wantBytes = Math.Min((long)frames * _blockAlign, _remainingBytes);
            wantBytes -= wantBytes % _blockAlign;
            if (wantBytes <= 0) return 0;
            if (_raw.Length < wantBytes) _raw = new byte[wantBytes];
            int got = _stream.ReadAtLeast(_raw.AsSpan(0, (int)wantBytes), (int)wantBytes, throwOnEndOfStream: false);
            // Drops a block cut off by the end of the file. In 16-bit stereo, 10 bytes become 8,
            // which is 4 samples or 2 frames. When the data length is unknown, running out of
            // bytes here is what ends the reading.
            got -= got % _blockAlign;
            _remainingBytes -= got;
            int samples = got / (_bits / 8);
            var r = _raw.AsSpan(0, got);
            switch (_bits)
            {
                case 8:
                    // 8-bit WAV samples are unsigned with silence at 128: 0 gives -1, 128 gives 0
                    // and 255 gives about 0.992.
                    for (int i = 0; i < samples; i++) destination[i] = (r[i] - 128) / 128f;
                    break;
                case 16:
                    for (int i = 0; i < samples; i++) destination[i] = BinaryPrimitives.ReadInt16LittleEndian(r[(2 * i)..]) / 32768f;
                    break;
                case 24:
                    for (int i = 0; i < samples; i++)
                    {
                        // The top byte is cast to sbyte so that its sign fills the upper bits: FF
                        // FF FF becomes -1, not 16777215.
                        int v = r[3 * i] | (r[3 * i + 1] << 8) | ((sbyte)r[3 * i + 2] << 16);
                        destination[i] = v / 8388608f;
                    }
                    break;
                // This guarded case must stand before the plain 32, which takes integer samples.
                // Float samples are passed on unscaled and may exceed 1.
                case 32 when _float:
                    for (int i = 0; i < samples; i++) destination[i] = BinaryPrimitives.ReadSingleLittleEndian(r[(4 * i)..]);
                    break;
                case 32:
                    for (int i = 0; i < samples; i++) destination[i] = BinaryPrimitives.ReadInt32LittleEndian(r[(4 * i)..]) / 2147483648f;
                    break;
                default:
                    // Only 64-bit float gets here, as the constructor refuses other sizes.
                    for (int i = 0; i < samples; i++) destination[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(r[(8 * i)..]);
                    break;
            }
            return samples / Channels;
        }

        public override void Dispose() => _stream.Dispose();
    }
}
