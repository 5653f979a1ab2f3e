namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Onset-spectrum templates of drum sounds (and of the non-drum onsets that are taken for them: bass notes,
/// chords, toms) over log-spaced bands. The shapes are learned offline by `BeatBench templates` from hits
/// rendered alone and live in DrumTemplates.Shapes.cs, which that command writes.
/// </summary>
public static partial class DrumTemplates
{
    /// <summary>Band edges of the onset spectrum, <see cref="BeatAnalyzer.OnsetBands"/> + 1 of them.</summary>
    public static readonly float[] EdgesHz = { 30, 60, 100, 150, 220, 330, 500, 800, 1250, 2000, 3200, 5000, 7500, 11000, 16000 };

    /// <summary>Number of templates.</summary>
    public static int Count => Kinds.Length;
}
