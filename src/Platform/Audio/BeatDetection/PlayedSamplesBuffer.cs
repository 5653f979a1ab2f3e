namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// A bounded queue of played samples between a producer (the mixer, possibly on the audio thread) and the
/// beat detector on the main thread. When the reader falls behind by more than the capacity the oldest
/// frames are dropped and the next read reports the later start time, so the detector starts over there.
/// </summary>
public sealed class PlayedSamplesBuffer : IPlayedSamplesSource
{
    private readonly object _lock = new();
    private readonly float[] _data;
    private readonly int _capacityFrames;
    private int _readFrame;      // ring index of the oldest buffered frame
    private int _count;          // buffered frames
    private double _headTime;    // playback time of the oldest buffered frame
    private volatile bool _playing;

    public PlayedSamplesBuffer(int sampleRate, int channels, double capacitySeconds = 2)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels < 1 || channels > 32) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 32 channels");
        if (!(capacitySeconds > 0)) throw new ArgumentOutOfRangeException(nameof(capacitySeconds), capacitySeconds, "capacity must be positive");
        SampleRate = sampleRate;
        Channels = channels;
        _capacityFrames = Math.Max(1, (int)Math.Ceiling(capacitySeconds * sampleRate));
        _data = new float[_capacityFrames * channels];
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsPlaying { get => _playing; set => _playing = value; }
    /// <summary>Frames waiting to be read.</summary>
    public int Buffered { get { lock (_lock) return _count; } }

    /// <summary>Appends frames that were just played, starting at playback position <paramref name="startTime"/>.
    /// A start that does not continue the buffered frames (seek, loop) drops them.</summary>
    public void Write(ReadOnlySpan<float> interleaved, double startTime)
    {
        if (interleaved.Length % Channels != 0) throw new ArgumentException("a whole number of frames is required", nameof(interleaved));
        int frames = interleaved.Length / Channels;
        if (frames == 0) return;
        lock (_lock)
        {
            double expected = _headTime + (double)_count / SampleRate;
            if (_count > 0 && Math.Abs(startTime - expected) > 0.5 / SampleRate + 1e-9)
            {
                _count = 0;
                _readFrame = 0;
            }
            if (_count == 0) _headTime = startTime;
            // Keep only the newest frames if the input alone overflows the ring.
            if (frames > _capacityFrames)
            {
                int skip = frames - _capacityFrames;
                interleaved = interleaved[(skip * Channels)..];
                startTime += (double)skip / SampleRate;
                frames = _capacityFrames;
                _count = 0;
                _readFrame = 0;
                _headTime = startTime;
            }
            int overflow = _count + frames - _capacityFrames;
            if (overflow > 0)
            {
                _readFrame = (_readFrame + overflow) % _capacityFrames;
                _count -= overflow;
                _headTime += (double)overflow / SampleRate;
            }
            int writeFrame = (_readFrame + _count) % _capacityFrames;
            int firstPart = Math.Min(frames, _capacityFrames - writeFrame);
            interleaved[..(firstPart * Channels)].CopyTo(_data.AsSpan(writeFrame * Channels));
            if (firstPart < frames) interleaved[(firstPart * Channels)..].CopyTo(_data.AsSpan(0));
            _count += frames;
        }
    }

    /// <summary>Forgets everything buffered (stop, new clip).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _count = 0;
            _readFrame = 0;
        }
    }

    public int ReadPlayed(Span<float> destination, out double startTime)
    {
        lock (_lock)
        {
            startTime = _headTime;
            int frames = Math.Min(_count, destination.Length / Channels);
            if (frames == 0) return 0;
            int firstPart = Math.Min(frames, _capacityFrames - _readFrame);
            _data.AsSpan(_readFrame * Channels, firstPart * Channels).CopyTo(destination);
            if (firstPart < frames) _data.AsSpan(0, (frames - firstPart) * Channels).CopyTo(destination[(firstPart * Channels)..]);
            _readFrame = (_readFrame + frames) % _capacityFrames;
            _count -= frames;
            _headTime += (double)frames / SampleRate;
            return frames;
        }
    }
}
