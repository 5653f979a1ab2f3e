namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// The Snare decision beside the band flux and the percussive path: a linear score over what is known at a
/// snare-band peak or a percussive candidate (its flux against the threshold, what the drum templates make of
/// its onset, the other bands, how the snare band rings on, where the onset lies). The checks' own decision is
/// one of the features; a candidate they take is kept above one bar, one they turn down is added above a
/// higher one (ghost notes and snares under a kick or a wash, whose flux the threshold misses). The weights
/// are learned offline by `BeatBench snaremodel` (logistic regression over the candidates of the synthetic,
/// rendered and varied training sets) and live in SnareModel.Weights.cs, which that command writes.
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
    };

    public static int Count => Names.Length;
}
