// Written by `BeatBench kickmodel` (tools/BeatBench/KickTraining.cs).
namespace ZV.Platform.Audio.BeatDetection;

public static partial class KickModel
{
    /// <summary>Weight of each feature (on its own scale).</summary>
    public static readonly float[] Weights =
    {
        1.577039f, // log flux/threshold
        -1.689338f, // log flux/threshold without offset
        3.500341f, // kick share
        1.656339f, // kick activation
        0.084988f, // log snare strength
        0.279210f, // log hat strength
        -36.522982f, // onset share above 7.5 kHz
        2.027230f, // onset share 60-100 Hz
        -2.777864f, // low-bin decay
        0.857205f, // low-bin pitch sweep
        1.032127f, // kick band sustain
        -0.029277f, // log kick band rise
    };

    /// <summary>Score of a candidate whose features are all 0.</summary>
    public const float Bias = 0.180754f;
}
