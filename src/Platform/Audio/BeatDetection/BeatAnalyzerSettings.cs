namespace ZV.Platform.Audio.BeatDetection;

/// <summary>Tuning of one detection band. Frequencies in Hz, times in seconds.</summary>
public sealed class BeatBandSettings
{
    public BeatBandSettings(float lowHz, float highHz, float compression, float thresholdRatio, float thresholdOffset,
        float minGapSeconds, float latencySeconds)
    {
        LowHz = lowHz;
        HighHz = highHz;
        Compression = compression;
        ThresholdRatio = thresholdRatio;
        ThresholdOffset = thresholdOffset;
        MinGapSeconds = minGapSeconds;
        LatencySeconds = latencySeconds;
    }

    public float LowHz { get; set; }
    public float HighHz { get; set; }
    /// <summary>Gamma of log(1 + gamma * magnitude): higher flattens loudness differences more.</summary>
    public float Compression { get; set; }
    /// <summary>A peak must exceed this multiple of the local mean flux...</summary>
    public float ThresholdRatio { get; set; }
    /// <summary>...plus this offset (in flux units of the normalised spectrum).</summary>
    public float ThresholdOffset { get; set; }
    /// <summary>Two events of this band are at least this far apart.</summary>
    public float MinGapSeconds { get; set; }
    /// <summary>How far before the end of its window a frame's event is stamped (the flux peak comes when an
    /// attack has entered the window, not when it reaches the window's end).</summary>
    public float LatencySeconds { get; set; }

    public BeatBandSettings Clone() => (BeatBandSettings)MemberwiseClone();
}

/// <summary>Tuning of <see cref="BeatAnalyzer"/>. The defaults were measured on synthesised drum tracks
/// (see docs/beat-detector.md).</summary>
public sealed class BeatAnalyzerSettings
{
    /// <summary>Distance between analysis frames.</summary>
    public double HopSeconds { get; set; } = 0.01;
    /// <summary>Analysis window length; rounded to the nearest power of two in samples (2048 at 44.1 and 48 kHz).</summary>
    public double WindowSeconds { get; set; } = 2048.0 / 44100.0;
    /// <summary>Frames before the candidate that the adaptive threshold averages over.</summary>
    public int PastFrames { get; set; } = 8;
    /// <summary>Frames after the candidate the detector waits for (threshold and local maximum); this is its look-ahead.</summary>
    public int FutureFrames { get; set; } = 3;
    /// <summary>A peak must be the largest flux within this many frames on each side.</summary>
    public int LocalMaxFrames { get; set; } = 3;
    /// <summary>Spectral level (RMS per bin, full scale 1) below which the input counts as silence.</summary>
    public float SilenceLevel { get; set; } = 3e-4f;
    /// <summary>Lowest gain of a narrow band relative to the broad band's (-20 dB).</summary>
    public float BandFloor { get; set; } = 0.1f;
    /// <summary>A narrow band reports onsets only while its level is at least this share of the broad band's gain.</summary>
    public float BandActivity { get; set; } = 0.05f;
    /// <summary>Gain a narrow band starts from after silence, as a share of the broad band's level.</summary>
    public float StartBandGain { get; set; } = 4f;
    /// <summary>Time for the gain normaliser to fall by 1/e after a loud passage.</summary>
    public double GainReleaseSeconds { get; set; } = 6;
    /// <summary>Minimum flux of a peak, in units of the normalised spectrum.</summary>
    public float FluxFloor { get; set; } = 0.02f;

    // Kick is compressed least: with strong compression the low end of snares and the bass line leak in.
    public BeatBandSettings Energy { get; set; } = new(30, 16000, 200, 1.3f, 0.08f, 0.06f, 0.015f);
    public BeatBandSettings Kick { get; set; } = new(40, 130, 1, 1.3f, 0.12f, 0.09f, 0.023f);
    public BeatBandSettings Snare { get; set; } = new(1000, 5000, 3, 1.3f, 0.20f, 0.06f, 0.019f);
    public BeatBandSettings HitHat { get; set; } = new(6000, 16000, 5, 1.3f, 0.10f, 0.05f, 0.019f);

    internal BeatBandSettings Band(BeatKind kind) => kind switch
    {
        BeatKind.Energy => Energy,
        BeatKind.Kick => Kick,
        BeatKind.Snare => Snare,
        _ => HitHat,
    };

    public BeatAnalyzerSettings Clone()
    {
        var c = (BeatAnalyzerSettings)MemberwiseClone();
        c.Energy = Energy.Clone();
        c.Kick = Kick.Clone();
        c.Snare = Snare.Clone();
        c.HitHat = HitHat.Clone();
        return c;
    }
}
