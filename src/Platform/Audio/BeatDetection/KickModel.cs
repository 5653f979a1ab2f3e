namespace ZV.Platform.Audio.BeatDetection;

/// <summary>Receives a Kick candidate's features (see <see cref="KickModel"/>) and the time its event would have.</summary>
public delegate void KickCandidateProbe(double time, ReadOnlySpan<float> features);

/// <summary>
/// The Kick decision: a linear score over what is known at a kick-band peak (its flux against the threshold,
/// what the drum templates make of its onset, the other bands, and how its low bins move in the next frames).
/// A kick's body sweeps down in pitch and dies within a few frames; a bass note or a chord that starts at
/// the same moment holds its pitch and level. The weights are learned offline by `BeatBench kickmodel`
/// (logistic regression over the candidates of both sets) and live in KickModel.Weights.cs, which that
/// command writes.
/// </summary>
public static partial class KickModel
{
    /// <summary>Feature names, in the order of <see cref="Weights"/>.</summary>
    public static readonly string[] Names =
    {
        "log flux/threshold", "log flux/threshold without offset", "kick share", "kick activation",
        "log snare strength", "log hat strength", "onset share above 7.5 kHz", "onset share 60-100 Hz",
        "low-bin decay", "low-bin pitch sweep", "kick band sustain", "log kick band rise",
    };

    public static int Count => Names.Length;
}
