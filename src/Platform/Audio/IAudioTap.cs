namespace ZV.Platform.Audio;

/// <summary>
/// Receives the frames an <see cref="AudioSource"/> plays from its clip (not its one-shots), as the mixer consumes
/// them: the clip's own sample rate and channel count, interleaved, before volume and mute are applied, so a
/// muted source can still be analysed. Frames arrive in order; after a seek, a loop, a restart or a large sync
/// correction the next block starts at a clip time that does not continue the previous one.
/// Called on the mixing thread (the output's feeder thread, or the main thread for the virtual output) about
/// one output latency before the frames are heard: copy what you need and return quickly; never block.
/// </summary>
public interface IAudioTap
{
    /// <param name="interleaved">Whole frames, <paramref name="channels"/> floats each; valid only during the call.</param>
    /// <param name="channels">Channels of the clip (1 = mono).</param>
    /// <param name="sampleRate">Frames per second of the clip.</param>
    /// <param name="clipTime">Clip position in seconds of the first frame of the block.</param>
    void OnPlayed(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clipTime);
}
