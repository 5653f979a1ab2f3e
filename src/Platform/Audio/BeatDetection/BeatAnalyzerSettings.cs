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

    /// <summary>How many past frames the flux compares a frame with (it takes their maximum, 1 to 16).</summary>
    public int ReferenceFrames { get; set; } = 3;

    /// <summary>Radius in bins of the maximum filter over each past frame's spectrum.</summary>
    public int ReferenceBins { get; set; } = 1;

    /// <summary>The threshold offset never exceeds this share of the band's typical hit (its mean peak flux).</summary>
    public float OffsetShare { get; set; } = 10f;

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
    /// <summary>A kick candidate is dropped when the snare band is this many times stronger.</summary>
    public float CrossTalkRatio { get; set; } = 2.5f;
    /// <summary>A snare candidate is dropped when the kick band is this many times stronger.</summary>
    public float SnareCrossTalkRatio { get; set; } = 1.5f;
    /// <summary>A snare's band level a look-ahead after its peak keeps at least this share of the rise.</summary>
    public float SnareSustain { get; set; } = 0.3f;
    /// <summary>A Kick, Snare or HitHat event at least this strong against its band's typical hit is also an
    /// Energy event.</summary>
    public float EnergyFromDrums { get; set; } = 0.55f;
    /// <summary>Multiplicative updates that fit the drum templates to a candidate's onset spectrum.</summary>
    public int TemplateIterations { get; set; } = 30;
    /// <summary>A Kick candidate is dropped when its template activation is below this share of the typical kick's.</summary>
    public float KickActivation { get; set; } = 0.5f;
    /// <summary>A Snare candidate is dropped when its template activation is below this share of the typical snare's.</summary>
    public float SnareActivation { get; set; } = 0f;
    /// <summary>A HitHat candidate is dropped when its template activation is below this share of the typical hat's.</summary>
    public float HatActivation { get; set; } = 0f;
    /// <summary>A Kick candidate is dropped when the kick templates explain less than this share of the onset below 150 Hz.</summary>
    public float KickShare { get; set; } = 0.5f;
    /// <summary>A Snare candidate is dropped when the snare templates explain less than this share of the onset at 150 Hz-5 kHz.</summary>
    public float SnareShare { get; set; } = 0.18f;
    /// <summary>A HitHat candidate is dropped when the hat templates explain less than this share of the onset above 5 kHz.</summary>
    public float HatShare { get; set; } = 0f;
    /// <summary>Whether Kick events are decided by <see cref="KickModel"/> (otherwise by the threshold, the
    /// template check and the cross-talk check alone).</summary>
    public bool KickModel { get; set; } = true;
    /// <summary>A Kick candidate is an event when the model's score exceeds this.</summary>
    public float KickScoreThreshold { get; set; } = 0f;
    /// <summary>...and, for a candidate the threshold and template checks alone would not take, this (the lowest bar
    /// at which no figure of the synthetic and rendered sets fell below the previous model's).</summary>
    public float KickAddThreshold { get; set; } = 0.45f;
    /// <summary>...and at least this long after the last Kick event.</summary>
    public double KickAddGapSeconds { get; set; } = 0.07;
    /// <summary>The model decides from the band's this-many-th typical hit on (before, the checks alone).</summary>
    public int KickModelAfterHits { get; set; } = 4;
    /// <summary>Whether Snare events are decided last by <see cref="SnareModel"/> (otherwise by the checks alone).</summary>
    public bool SnareModel { get; set; } = true;
    /// <summary>A Snare candidate the checks take stays an event when the model's score exceeds this...</summary>
    public float SnareKeepThreshold { get; set; } = BeatDetection.SnareModel.Keep;
    /// <summary>...and one they turn down becomes an event when it exceeds this. Higher than the bar the
    /// training replay chose (<see cref="BeatDetection.SnareModel.Add"/>): at that bar a few added snares, stamped
    /// apart from the other kinds' events of their hit, made onsets of their own on the synthetic and rendered
    /// sets, and side sticks it added came a frame early.</summary>
    public float SnareAddThreshold { get; set; } = 2f;
    /// <summary>The Snare model adds snares only from this long after the start (it may drop what the checks take
    /// from the first frame): the gains and the bands' typical hits it measures against have not settled yet.</summary>
    public double SnareModelAfterSeconds { get; set; } = 1.0;
    /// <summary>Whether the non-drum templates (bass notes, chords, toms) take part in the fit.</summary>
    public bool OtherTemplates { get; set; } = true;
    /// <summary>A HitHat peak under the flux floor still counts when it is this multiple of the band's running
    /// median flux (0: off)...</summary>
    public float HatOverBed { get; set; } = 1.7f;
    /// <summary>...while the hat band's level per bin is at least this share of the whole mix's (a noise bed).</summary>
    public float HatBedLevel { get; set; } = 0.5f;
    /// <summary>Frames of the past the hat flux is compared with while the hat band is that loud (0: its usual count).</summary>
    public int HatBedReferenceFrames { get; set; } = 4;
    /// <summary>Frames of the median over time that estimates the snare band's harmonic part in its percussive
    /// path (0: no percussive path).</summary>
    public int SnarePercussiveFrames { get; set; } = 9;
    /// <summary>Half-width of the median over frequency that estimates the snare band's percussive part (Hz).</summary>
    public float SnarePercussiveHz { get; set; } = 300;
    /// <summary>Neighbouring bins that share one value of the percussive mask.</summary>
    public int SnarePercussiveCell { get; set; } = 3;
    /// <summary>Lowest gain of the snare band's percussive part, as a share of the whole band's gain.</summary>
    public float SnarePercussiveFloor { get; set; } = 0.25f;
    /// <summary>Threshold offset of the percussive path's peaks.</summary>
    public float SnarePercussiveOffset { get; set; } = 0.02f;
    /// <summary>Percussive candidates whose snare activations the path's check compares with.</summary>
    public int SnareActivationHistory { get; set; } = 33;
    /// <summary>Candidates recorded before the percussive path reports anything.</summary>
    public int SnareActivationWarmup { get; set; } = 3;
    /// <summary>A percussive candidate needs this multiple of the recent candidates' median snare activation.</summary>
    public float SnareOverMedian { get; set; } = 2.2f;
    /// <summary>A percussive candidate needs at least this share of its onset above 5 kHz.</summary>
    public float SnareHighShare { get; set; } = 0.012f;
    /// <summary>A percussive candidate is dropped when the kick band is this many times stronger than the snare
    /// band's own flux (0: no such check)...</summary>
    public float SnarePercussiveCrossTalk { get; set; } = 2f;
    /// <summary>...or when the kick templates explain more than this share of the onset below 150 Hz.</summary>
    public float SnarePercussiveKickShare { get; set; } = 0.65f;
    /// <summary>A percussive candidate is dropped when the snare templates explain less than this share of the
    /// onset at 150 Hz-5 kHz.</summary>
    public float SnarePercussiveShare { get; set; } = 0.25f;
    /// <summary>Frames of flux whose median is the floor a peak is measured from (0.31 s).</summary>
    public int BaselineFrames { get; set; } = 31;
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
    // Kick and snare compare with the larger of the last two frames bin by bin; the broad band with the larger
    // of the last two over neighbouring bins too, hats with the largest of the last three over neighbouring
    // bins, which hiss and cymbal wash rarely exceed.
    public BeatBandSettings Energy { get; set; } = new(30, 16000, 50, 1.3f, 0.01f, 0.06f, 0.017f) { ReferenceFrames = 2 };
    public BeatBandSettings Kick { get; set; } = new(40, 130, 1, 1.3f, 0.12f, 0.06f, 0.024f) { ReferenceFrames = 2, ReferenceBins = 0, OffsetShare = 0.4f };
    public BeatBandSettings Snare { get; set; } = new(1000, 5000, 3, 1.3f, 0.14f, 0.06f, 0.019f) { ReferenceFrames = 2, ReferenceBins = 0 };
    public BeatBandSettings HitHat { get; set; } = new(5000, 16000, 4, 1.3f, 0.005f, 0.05f, 0.019f);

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
