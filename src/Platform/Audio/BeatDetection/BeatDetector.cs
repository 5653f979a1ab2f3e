namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Listens to the samples an audio source played and raises Energy, Kick, Snare and HitHat events on the main
/// thread, in its per-frame update: one call per event, several in one frame when they come, none while the
/// source is stopped. Each event carries the playback time of the analysis frame it was found in, which lags
/// the source's current position by up to <see cref="BeatAnalyzer.LatencySeconds"/>.
/// </summary>
[ExecutionOrder(100)]
public class BeatDetector : Component
{
    private const int ChunkFrames = 4096;
    private const double MaxClockCorrection = 0.05;

    private readonly List<BeatEvent> _pending = new(64);
    private float[] _chunk = new float[ChunkFrames * 2];
    private BeatAnalyzer? _analyzer;
    private Action<BeatEvent>? _callback;
    private AudioSource? _audioSource;
    private BeatAnalyzerSettings _settings = new();
    private bool _wasPlaying;

    /// <summary>Where the played samples come from; when unset, a component on the same object that offers them.</summary>
    public IPlayedSamplesSource? Samples { get; set; }

    /// <summary>Detector tuning; a change takes effect from the next analysis start.</summary>
    public BeatAnalyzerSettings Settings
    {
        get => _settings;
        set { _settings = value ?? throw new ArgumentNullException(nameof(value)); _analyzer = null; }
    }

    /// <summary>Events raised since this component was created.</summary>
    public long EventCount { get; private set; }

    /// <summary>Additional listeners (stage effects); they hear every event after the single callback.</summary>
    public event Action<BeatEvent>? Beat;

    /// <summary>Installs the single callback, replacing any earlier one; null removes it.</summary>
    public void SetCallback(Action<BeatEvent>? callback) => _callback = callback;

    /// <summary>The analyser in use (null before the first samples arrive).</summary>
    public BeatAnalyzer? Analyzer => _analyzer;

    protected internal override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
    }

    protected internal override void Update()
    {
        var source = Samples ?? GetComponent<IPlayedSamplesSource>();
        if (source == null) return;
        _audioSource ??= GetComponent<AudioSource>();
        bool playing = source.IsPlaying && (_audioSource == null || _audioSource.IsPlaying);
        if (!playing)
        {
            // Drop what was played before the stop: after it the detector starts over.
            if (_wasPlaying) Discard(source);
            _wasPlaying = false;
            return;
        }
        _wasPlaying = true;

        int rate = source.SampleRate, channels = source.Channels;
        if (rate <= 0 || channels <= 0) return;
        if (_analyzer == null || _analyzer.SampleRate != rate) _analyzer = new BeatAnalyzer(rate, _settings);
        if (_chunk.Length < ChunkFrames * channels) _chunk = new float[ChunkFrames * channels];

        _pending.Clear();
        int frames;
        while ((frames = source.ReadPlayed(_chunk, out double start)) > 0)
        {
            // A jump in the played position (seek, loop, restart) begins a new analysis there; a small
            // correction of the mixer's clock only moves the time stamps.
            double jump = start - _analyzer.Time;
            if (Math.Abs(jump) > MaxClockCorrection) _analyzer.Reset(start);
            else if (Math.Abs(jump) > 0.5 / rate) _analyzer.AlignTime(start);
            _analyzer.ProcessInterleaved(_chunk.AsSpan(0, frames * channels), channels, _pending);
        }
        for (int i = 0; i < _pending.Count; i++) Raise(_pending[i]);
    }

    private void Discard(IPlayedSamplesSource source)
    {
        while (source.ReadPlayed(_chunk, out _) > 0) { }
        _analyzer?.Reset(0);
    }

    private void Raise(BeatEvent e)
    {
        EventCount++;
        try
        {
            _callback?.Invoke(e);
        }
        catch (Exception ex)
        {
            World.Log.Error("BeatDetector callback failed: " + ex.Message);
        }
        try
        {
            Beat?.Invoke(e);
        }
        catch (Exception ex)
        {
            World.Log.Error("BeatDetector handler failed: " + ex.Message);
        }
    }
}
