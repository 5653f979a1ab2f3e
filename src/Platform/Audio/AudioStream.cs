namespace ZV.Platform.Audio;

/// <summary>
/// A decoding cursor over a clip's audio: interleaved float frames in [-1, 1]. Decoder faults never leave it:
/// a failure while reading or seeking ends the stream (<see cref="Failure"/> says why).
/// </summary>
public abstract class AudioStream : IDisposable
{
    private long _limit = long.MaxValue;

    public abstract int SampleRate { get; }
    public abstract int Channels { get; }
    /// <summary>Frame index of the next frame <see cref="Read"/> returns.</summary>
    public long Position { get; private set; }
    /// <summary>Set when a decoder fault ended the stream early.</summary>
    public string? Failure { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>Frames after which the stream ends even if the decoder has more (the clip's checked length).</summary>
    internal long Limit { get => _limit; set => _limit = value < 0 ? 0 : value; }

    /// <summary>Reads up to destination.Length / Channels whole frames; 0 at the end.</summary>
    public int Read(Span<float> destination)
    {
        if (Ended) return 0;
        int ch = Channels;
        long want = Math.Min(destination.Length / ch, _limit - Position);
        if (want <= 0) { Ended = true; return 0; }
        int frames;
        try
        {
            frames = ReadCore(destination[..(int)(want * ch)]);
        }
        catch (Exception e)
        {
            Fail(e);
            return 0;
        }
        if (frames <= 0) { Ended = true; return 0; }
        // Some decoders return garbage on damaged data: keep the mixer safe from NaN and infinities.
        var span = destination[..(frames * ch)];
        for (int i = 0; i < span.Length; i++)
        {
            float v = span[i];
            if (!float.IsFinite(v)) span[i] = 0;
            else if (v > 1f) span[i] = 1f;
            else if (v < -1f) span[i] = -1f;
        }
        Position += frames;
        return frames;
    }

    /// <summary>Moves to a frame; false (and the stream ended) when the decoder cannot get there.</summary>
    public bool Seek(long frame)
    {
        if (frame < 0) frame = 0;
        // Already there (a fresh stream asked for its start): some Vorbis files fail a seek to where they are.
        if (frame == Position && !Ended && Failure == null) return true;
        Ended = false;
        if (frame >= _limit) { Position = _limit; Ended = true; return false; }
        try
        {
            SeekCore(frame);
            Position = frame;
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Ended = true;
        // Shown to players as the reason a song stops: what went wrong, not the runtime's name for it.
        Failure = e is IOException or UnauthorizedAccessException ? e.Message : "the decoder stopped on damaged data (" + e.Message.TrimEnd('.') + ")";
    }

    /// <summary>Returns whole frames read (0 at the end). May throw: the base turns it into the end.</summary>
    protected abstract int ReadCore(Span<float> destination);
    protected abstract void SeekCore(long frame);
    protected virtual void Dispose(bool disposing) { }

    public void Dispose()
    {
        try { Dispose(true); } catch (Exception) { /* closing a damaged decoder must not fail the caller */ }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Frames held in memory (synthesised and short clips).</summary>
internal sealed class PcmStream : AudioStream
{
    private readonly float[] _data;
    private readonly int _channels;
    private readonly int _rate;
    private long _pos;

    public PcmStream(float[] data, int channels, int rate) { _data = data; _channels = channels; _rate = rate; }
    public override int SampleRate => _rate;
    public override int Channels => _channels;

    protected override int ReadCore(Span<float> destination)
    {
        long total = _data.Length / _channels;
        int frames = (int)Math.Min(destination.Length / _channels, total - _pos);
        if (frames <= 0) return 0;
        _data.AsSpan((int)(_pos * _channels), frames * _channels).CopyTo(destination);
        _pos += frames;
        return frames;
    }

    protected override void SeekCore(long frame) => _pos = Math.Min(frame, _data.Length / _channels);
}

/// <summary>A clip without data (made from its length alone): silence.</summary>
internal sealed class SilentStream : AudioStream
{
    private readonly int _channels, _rate;
    public SilentStream(int channels, int rate) { _channels = Math.Max(1, channels); _rate = Math.Max(1, rate); }
    public override int SampleRate => _rate;
    public override int Channels => _channels;
    protected override int ReadCore(Span<float> destination)
    {
        destination.Clear();
        return destination.Length / _channels;
    }
    protected override void SeekCore(long frame) { }
}
