using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Audio;

/// <summary>
/// Hands what a source plays to the beat detector: a tap on the source (mixing thread) that queues the frames,
/// read by the detector as its <see cref="IPlayedSamplesSource"/> on the main loop. Follows clip changes
/// (rate and channels) by starting a new queue.
/// </summary>
public sealed class PlayedSamplesTap : IAudioTap, IPlayedSamplesSource
{
    private readonly AudioSource _source;
    private readonly double _capacitySeconds;
    private volatile PlayedSamplesBuffer? _buffer;

    private PlayedSamplesTap(AudioSource source, double capacitySeconds)
    {
        _source = source;
        _capacitySeconds = capacitySeconds;
    }

    /// <summary>Starts tapping <paramref name="source"/>; <paramref name="capacitySeconds"/> is how far the reader may fall behind.</summary>
    public static PlayedSamplesTap Attach(AudioSource source, double capacitySeconds = 2)
    {
        ArgumentNullException.ThrowIfNull(source);
        var tap = new PlayedSamplesTap(source, capacitySeconds);
        source.AddTap(tap);
        return tap;
    }

    public void Detach() => _source.RemoveTap(this);

    public int SampleRate => _buffer?.SampleRate ?? _source.Clip?.Frequency ?? 44100;
    public int Channels => _buffer?.Channels ?? Math.Max(1, _source.Clip?.Channels ?? 1);
    public bool IsPlaying => _source.IsPlaying;

    public void OnPlayed(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clipTime)
    {
        var b = _buffer;
        if (b == null || b.SampleRate != sampleRate || b.Channels != channels)
            _buffer = b = new PlayedSamplesBuffer(sampleRate, channels, _capacitySeconds);
        b.Write(interleaved, clipTime);
    }

    public int ReadPlayed(Span<float> destination, out double startTime)
    {
        var b = _buffer;
        if (b == null) { startTime = 0; return 0; }
        return b.ReadPlayed(destination, out startTime);
    }
}
