// Written by `BeatBench snaremodel` (tools/BeatBench/SnareTraining.cs).
namespace ZV.Platform.Audio.BeatDetection;

public static partial class SnareModel
{
    /// <summary>Weight of each feature (on its own scale).</summary>
    public static readonly float[] Weights = new float[15];

    /// <summary>Score of a candidate whose features are all 0.</summary>
    public const float Bias = 0f;
}
