namespace ZV.Platform.Audio;

/// <summary>
/// Decoded-on-demand audio. Placeholder surface: the audio work replaces the internals (streaming decoders,
/// content sniffing) and keeps these members.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int frequency, int channels, long samples)
    {
        Name = name;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; set; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in sample frames.</summary>
    public long Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
    public double LengthAsDouble => Frequency > 0 ? (double)Samples / Frequency : 0;
}
