// Written by `BeatBench kickmodel` (tools/BeatBench/KickTraining.cs).
namespace ZV.Platform.Audio.BeatDetection;

public static partial class KickModel
{
    /// <summary>Weight of each feature (on its own scale).</summary>
    public static readonly float[] Weights =
    {
        1.577187f, // log flux/threshold
        -1.689429f, // log flux/threshold without offset
        3.500693f, // kick share
        1.656336f, // kick activation
        0.084773f, // log snare strength
        0.279304f, // log hat strength
        -36.520212f, // onset share above 7.5 kHz
        2.026578f, // onset share 60-100 Hz
        -2.777645f, // low-bin decay
        0.857172f, // low-bin pitch sweep
        1.031992f, // kick band sustain
        -0.029268f, // log kick band rise
    };

    /// <summary>Score of a candidate whose features are all 0.</summary>
    public const float Bias = 0.180309f;
}
