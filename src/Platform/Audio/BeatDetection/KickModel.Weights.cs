// Written by tools/BeatBench/kick_mlp.py --linear 1.5 from the candidates of `BeatBench kickmodel --varied`.
// NumPy 1.24.2; synthetic, rendered (weighed 1.5x) and varied training sets; the replay chose keep above 0, add above 0.25
// (the analyser's bars are the settings KickScoreThreshold and KickAddThreshold).
namespace ZV.Platform.Audio.BeatDetection;

public static partial class KickModel
{
    /// <summary>Weight of each feature (on its own scale).</summary>
    public static readonly float[] Weights =
    {
        2.454678f, // log flux/threshold
        -2.228329f, // log flux/threshold without offset
        2.211890f, // kick share
        1.113428f, // kick activation
        0.190014f, // log snare strength
        0.214985f, // log hat strength
        -40.103416f, // onset share above 7.5 kHz
        1.435012f, // onset share 60-100 Hz
        -2.372507f, // low-bin decay
        0.603312f, // low-bin pitch sweep
        0.952399f, // kick band sustain
        -0.089082f, // log kick band rise
    };

    /// <summary>Score of a candidate whose features are all 0.</summary>
    public const float Bias = 2.327335f;
}
