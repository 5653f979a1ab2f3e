namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// The samples an audio source has played, as the beat detector reads them. The mixer (or a file player in a
/// tool) writes what it played; the detector takes everything new once per frame.
/// </summary>
public interface IPlayedSamplesSource
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Whether the source is playing now; the detector raises nothing while it is not.</summary>
    bool IsPlaying { get; }

    /// <summary>
    /// Copies interleaved frames played since the last call into <paramref name="destination"/> (whole frames,
    /// as many as fit) and returns how many frames were copied; frames that did not fit stay for the next call.
    /// <paramref name="startTime"/> is the playback position (seconds of clip time) of the first frame copied.
    /// </summary>
    int ReadPlayed(Span<float> destination, out double startTime);
}
