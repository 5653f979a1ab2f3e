/*
 * Turns WAV, MP3 and Ogg Vorbis files into interleaved floats behind the common AudioStream
 * reading and seeking interface. The WAV class converts raw bytes itself, while the other two hand
 * the work to NLayer and NVorbis. Each ReadCore keeps asking its source until the destination is
 * full or the source returns nothing, then reports whole frames, not floats. SeekCore takes a
 * frame index too. Each class owns the stream it is given, and disposing the decoder closes it.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace ZV.Platform.Audio;

/// <summary>PCM and float WAV, read straight from the file.</summary>
internal sealed class WavStream : AudioStream
{
    private readonly Stream _s;
    private readonly AudioProbe _p;
    private readonly int _bytesPerFrame;
    private byte[] _raw = new byte[4096];
    /// <summary>
    /// Next frame to decode. It moves together with the position of _s, so the end-of-data limit in
    /// ReadCore stays right.
    /// </summary>
    private long _frame;

    public WavStream(Stream s, AudioProbe p)
    {
        _s = s;
        _p = p;
        _bytesPerFrame = p.Channels * (p.BitsPerSample / 8);
        _s.Position = p.DataOffset;
    }

    public override int SampleRate => _p.SampleRate;
    public override int Channels => _p.Channels;

    protected override int ReadCore(Span<float> destination)
    {
        // The second limit stops at the end of the sample data, so chunks stored after it are not
        // played as sound.
        int frames = (int)Math.Min(destination.Length / _p.Channels, _p.Frames - _frame);
        if (frames <= 0) return 0;
        int bytes = frames * _bytesPerFrame;
        if (_raw.Length < bytes) _raw = new byte[bytes];
        int got = 0;
        while (got < bytes)
        {
            int n = _s.Read(_raw, got, bytes - got);
            if (n <= 0) break;
            got += n;
        }
        // A truncated file can end inside a frame: 10 bytes of 16-bit stereo (4 per frame) give 2
        // frames, and the last 2 bytes are dropped.
        frames = got / _bytesPerFrame;
        int count = frames * _p.Channels;
        var r = _raw.AsSpan();
        switch (_p.BitsPerSample)
        {
            // 8-bit WAV is unsigned with silence at 128, so 0 becomes -1 and 255 about 0.992.
            case 8: for (int i = 0; i < count; i++) destination[i] = (r[i] - 128) / 128f; break;
            case 16: for (int i = 0; i < count; i++) destination[i] = BinaryPrimitives.ReadInt16LittleEndian(r[(i * 2)..]) / 32768f; break;
            case 24:
                for (int i = 0; i < count; i++)
                {
                    // Only the top byte is sign-extended; the lower two must stay unsigned. FF FF
                    // FF gives 255 + 65280 - 65536 = -1.
                    int v = r[i * 3] | (r[i * 3 + 1] << 8) | ((sbyte)r[i * 3 + 2] << 16);
                    destination[i] = v / 8388608f;
                }
                break;
            // The guard takes float data first; other 32-bit data falls to the integer case below.
            case 32 when _p.IsFloat: for (int i = 0; i < count; i++) destination[i] = BinaryPrimitives.ReadSingleLittleEndian(r[(i * 4)..]); break;
            case 32: for (int i = 0; i < count; i++) destination[i] = BinaryPrimitives.ReadInt32LittleEndian(r[(i * 4)..]) / 2147483648f; break;
            case 64: for (int i = 0; i < count; i++) destination[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(r[(i * 8)..]); break;
        }
        _frame += frames;
        return frames;
    }

    protected override void SeekCore(long frame)
    {
        // A seek past the end stops at the end, where the next read returns 0.
        _frame = Math.Min(frame, _p.Frames);
        _s.Position = _p.DataOffset + _frame * _bytesPerFrame;
    }

    protected override void Dispose(bool disposing) => _s.Dispose();
}

/// <summary>MPEG audio through NLayer. NLayer throws on some damaged frames; the base class ends the stream there.</summary>
internal sealed class Mp3Stream : AudioStream
{
    private readonly MpegFile _mp3;
    private readonly Mp3JunkGuard _s;
    private readonly int _channels;
    private float[] _tmp = Array.Empty<float>();
    private const int DecoderDelayFrames = BeatDetection.Mp3GaplessInfo.DecoderDelay;
    /// <summary>
    /// Frames still to drop before the first audible one; it can take several passes to reach 0.
    /// </summary>
    private long _skipFrames = DecoderDelayFrames;

    public Mp3Stream(Stream s, AudioProbe p)
    {
        // The decoder reads through the guard, so a long run of junk looks like the end of the
        // file to it.
        _s = new Mp3JunkGuard(s);
        _s.Position = 0;
        _mp3 = new MpegFile(_s);
        // The probe counts the widest frame; NLayer reports the first frame's mode. Trust the decoder.
        _channels = Math.Max(1, _mp3.Channels);
        SampleRateValue = _mp3.SampleRate > 0 ? _mp3.SampleRate : p.SampleRate;
    }

    private int SampleRateValue { get; }
    public override int SampleRate => SampleRateValue;
    public override int Channels => _channels;

    protected override int ReadCore(Span<float> destination)
    {
        if (_tmp.Length < destination.Length) _tmp = new float[destination.Length];
        // The synthesis filter's delay comes first: dropped, so frame 0 is where the source's audio begins
        // (as the beat analyser's reader does).
        while (_skipFrames > 0)
        {
            // Rounded down to whole frames so the channels stay aligned: a 4097-float buffer in
            // stereo asks for at most 4096.
            int want = (int)Math.Min(_skipFrames * _channels, _tmp.Length - _tmp.Length % _channels);
            int n = _mp3.ReadSamples(_tmp, 0, want);
            if (n <= 0) return 0;
            _skipFrames -= n / _channels;
        }
        int got = 0;
        // NLayer may hand back fewer samples than asked inside the stream; only 0 is the end.
        while (got < destination.Length)
        {
            int n = _mp3.ReadSamples(_tmp, got, destination.Length - got);
            if (n <= 0) break;
            got += n;
        }
        // A partial last frame is cut off: 7 floats in stereo become 6, or 3 frames.
        got -= got % _channels;
        _tmp.AsSpan(0, got).CopyTo(destination);
        return got / _channels;
    }

    protected override void SeekCore(long frame)
    {
        // The decoder's timeline includes its delay, so the target is shifted by it. The skip
        // count is then cleared, or the delay would be dropped twice.
        _mp3.Time = TimeSpan.FromSeconds((double)(frame + DecoderDelayFrames) / SampleRateValue);
        _skipFrames = 0;
    }

    protected override void Dispose(bool disposing)
    {
        _mp3.Dispose();
        _s.Dispose();
    }
}

/// <summary>Ogg Vorbis through NVorbis. Seeks near the end of some files fail; that ends the stream.</summary>
internal sealed class OggStream : AudioStream
{
    private readonly VorbisReader _v;
    private readonly int _channels, _rate;

    public OggStream(Stream s)
    {
        s.Position = 0;
        // True makes the reader close the stream when it is disposed, so Dispose needs only the
        // reader.
        _v = new VorbisReader(s, true);
        _channels = Math.Max(1, _v.Channels);
        _rate = _v.SampleRate;
    }

    public override int SampleRate => _rate;
    public override int Channels => _channels;

    protected override int ReadCore(Span<float> destination)
    {
        int got = 0;
        while (got < destination.Length)
        {
            // Decodes straight into the unfilled rest of the destination; n counts floats across
            // all channels, hence the division on return.
            int n = _v.ReadSamples(destination[got..]);
            if (n <= 0) break;
            got += n;
        }
        return got / _channels;
    }

    /// <summary>
    /// NVorbis counts positions per channel, so the frame index passes unscaled.
    /// </summary>
    protected override void SeekCore(long frame) => _v.SeekTo(frame, SeekOrigin.Begin);

    protected override void Dispose(bool disposing) => _v.Dispose();
}
