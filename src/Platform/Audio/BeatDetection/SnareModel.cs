namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// The Snare decision beside the band flux and the percussive path: a small network (one tanh hidden layer)
/// over what is known at a snare-band peak or a percussive candidate (its flux against the threshold, what the
/// drum templates make of its onset, the other bands, how the snare band rings on, the onset's shape over the
/// 14 onset bands, and the checks' own decision). A candidate the checks take is kept above one bar, one they
/// turn down is added above another (ghost notes, snares under a kick or a wash, whose flux the threshold
/// misses). The weights are learned offline from the candidates `BeatBench snaremodel` collects on the
/// synthetic, rendered and varied training sets (tools/BeatBench/snare_mlp.py) and live in
/// SnareModel.Weights.cs, which that script writes.
/// </summary>
public static partial class SnareModel
{
    /// <summary>Feature names, in the order of <see cref="Weights"/>.</summary>
    public static readonly string[] Names =
    {
        "log flux/threshold", "log flux/threshold without offset", "log percussive flux", "snare share",
        "snare activation", "kick share", "log kick strength", "log snare strength", "log hat strength",
        "snare band sustain", "onset share above 5 kHz", "onset share below 150 Hz", "the checks take it",
        "percussive candidate", "band flux peak",
        "onset share 0", "onset share 1", "onset share 2", "onset share 3", "onset share 4", "onset share 5", "onset share 6",
        "onset share 7", "onset share 8", "onset share 9", "onset share 10", "onset share 11", "onset share 12", "onset share 13",
    };

    public static int Count => Names.Length;
}
