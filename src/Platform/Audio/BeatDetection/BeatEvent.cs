namespace ZV.Platform.Audio.BeatDetection;

/// <summary>What kind of onset the detector heard. The numbers are stable: callers store and compare them.</summary>
public enum BeatKind
{
    /// <summary>A broadband onset (any hit that changes the whole spectrum).</summary>
    Energy = 0,
    /// <summary>A low-frequency hit (bass drum).</summary>
    Kick = 1,
    /// <summary>A mid-band hit (snare, claps).</summary>
    Snare = 2,
    /// <summary>A high-frequency hit (hi-hat, cymbals).</summary>
    HitHat = 3,
}

/// <summary>One detected onset: its kind and the playback time (seconds) of the analysis frame it was found in.</summary>
public readonly record struct BeatEvent(BeatKind Kind, double Time)
{
    /// <summary>The kind as its stable number (Energy 0, Kick 1, Snare 2, HitHat 3).</summary>
    public int KindIndex => (int)Kind;
}
