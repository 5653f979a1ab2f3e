namespace ZV.Platform;

/// <summary>Frame time of a world, advanced once per frame by its host from a single clock.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float GameTime => (float)TimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double RealtimeSinceStartupAsDouble { get; private set; }
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public int FrameCount { get; private set; }
    /// <summary>Upper bound of one frame's scaled delta, so a stall does not jump the game far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// When set, gives each frame's scaled delta from the one computed (a scripted clock, e.g. a replay
    /// stepping its recorded frames); the unscaled times still follow the host.
    /// </summary>
    public Func<float, float>? ScaledDeltaOverride { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// The host's clock read now, in the seconds of <see cref="RealtimeSinceStartupAsDouble"/> (input stamps use
    /// it too); without a host clock (headless, simulated time) it stands at the frame's time.
    /// </summary>
    public double Now
    {
        get
        {
            var c = _clock;
            if (c == null) return RealtimeSinceStartupAsDouble;
            double t = c();
            return double.IsFinite(t) && t > RealtimeSinceStartupAsDouble ? t : RealtimeSinceStartupAsDouble;
        }
    }

    private Func<double>? _clock;

    /// <summary>Host side: the real-time clock that frames and input stamps are read on.</summary>
    public void UseClock(Func<double>? clock) => _clock = clock;

    internal void Advance(float unscaledDelta, double realtime = double.NaN)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        // A host that gives its clock's reading keeps the real time exact (the sum of float deltas drifts).
        RealtimeSinceStartupAsDouble = double.IsFinite(realtime) && realtime >= RealtimeSinceStartupAsDouble
            ? realtime
            : RealtimeSinceStartupAsDouble + unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        if (ScaledDeltaOverride is { } o)
        {
            float d = o(DeltaTime);
            DeltaTime = float.IsFinite(d) && d >= 0 ? d : DeltaTime;
        }
        TimeAsDouble += DeltaTime;
    }
}
