namespace ZV.Platform.Audio;

/// <summary>Fills <paramref name="interleaved"/> (output channels per frame) with the next frames to play.</summary>
public delegate void AudioRenderCallback(Span<float> interleaved);

/// <summary>
/// Where the mixer's output goes: a sound device, or a self-clocked virtual device. An output pulls frames from
/// the render callback at its own pace, on its own thread or (virtual) on the main loop in <see cref="Tick"/>.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the output plays.</summary>
    int SampleRate { get; }
    /// <summary>Interleaved channels per frame the render callback fills (1 or 2).</summary>
    int Channels { get; }
    /// <summary>Seconds between a frame being rendered and being heard, at steady state.</summary>
    double LatencySeconds { get; }
    /// <summary>Frames the listener has heard since <see cref="Start"/> (an estimate for a device). Any thread.</summary>
    long FramesHeard { get; }
    /// <summary>Text for logs: what the output is and how it is configured.</summary>
    string Description { get; }
    /// <summary>Starts pulling frames; called once.</summary>
    void Start(AudioRenderCallback render);
    /// <summary>Called on the main loop every frame with the frame's unscaled delta; self-clocked outputs advance here.</summary>
    void Tick(double unscaledDeltaSeconds);
}
