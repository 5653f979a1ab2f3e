namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Listens to the samples an audio source played and raises Energy, Kick, Snare and HitHat events on the main
/// thread, in its per-frame update: one call per event, several in one frame when they come, none while the
/// source is stopped. Each event carries the playback time of the analysis frame it was found in, which lags
/// the source's current position by up to <see cref="BeatAnalyzer.LatencySeconds"/>.
/// With <see cref="Background"/> on, the analysis runs on a thread of its own and its events are raised in a later
/// update (normally the next frame), in the same order and with the same values.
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
    private bool _background;
    private bool _workerFailed;
    private BeatAnalysisWorker? _worker;

    /// <summary>Where the played samples come from; when unset, a component on the same object that offers them.</summary>
    public IPlayedSamplesSource? Samples { get; set; }

    /// <summary>Detector tuning; a change takes effect from the next analysis start.</summary>
    public BeatAnalyzerSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // What a job in flight found with the old settings is stale once they change.
            _worker?.Cancel();
            _settings = value;
            _analyzer = null;
        }
    }

    /// <summary>
    /// Analyses on a thread of its own instead of in the update: each update copies the newly played samples
    /// and hands them over, and raises what the previous job found. Seeks and clock corrections apply in the
    /// order of the samples as before. A stop, a settings change, disabling or destroying drops the job in flight.
    /// For listeners that drive visuals; off by default, since events then come a frame later.
    /// </summary>
    public bool Background
    {
        get => _background;
        set
        {
            _background = value;
            // A job in flight is still raised by the next update; an idle thread has nothing left to do.
            if (!value && _worker is { Busy: false }) _worker.Dispose();
        }
    }

    /// <summary>Background mode: jobs run, how many an update had to wait for, their total and longest wait.</summary>
    public BeatDetectorWaits Waits => _worker == null
        ? default
        : new BeatDetectorWaits(_worker.Jobs, _worker.Waited, Ticks(_worker.WaitTicks), Ticks(_worker.LongestWaitTicks));

    private static TimeSpan Ticks(long stopwatchTicks) => TimeSpan.FromSeconds((double)stopwatchTicks / System.Diagnostics.Stopwatch.Frequency);

    internal Thread? WorkerThread => _worker?.Thread;

    /// <summary>Events raised since this component was created.</summary>
    public long EventCount { get; private set; }

    /// <summary>Additional listeners (stage effects); they hear every event after the single callback.</summary>
    public event Action<BeatEvent>? Beat;

    /// <summary>Installs the single callback, replacing any earlier one; null removes it.</summary>
    public void SetCallback(Action<BeatEvent>? callback) => _callback = callback;

    /// <summary>The analyser in use (null before the first samples arrive). In background mode this waits for the
    /// job in flight; the analyser is then left alone until the next update.</summary>
    public BeatAnalyzer? Analyzer
    {
        get
        {
            _worker?.Wait();
            return _analyzer;
        }
    }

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
        _pending.Clear();
        int frames;
        if (_background || _worker is { Busy: true })
        {
            // What the previous job found is raised first, so a listener that changes the settings or the
            // playback does so before the next samples are read, as between two updates of the synchronous mode.
            if (_worker is { Busy: true }) Collect();
            for (int i = 0; i < _pending.Count; i++) Raise(_pending[i]);
            _pending.Clear();
            if (!_background) _worker?.Dispose();
            else if (!IsActiveAndEnabled) return;
        }
        if (_analyzer == null || _analyzer.SampleRate != rate) _analyzer = new BeatAnalyzer(rate, _settings);
        if (_background)
        {
            var w = _worker ??= new BeatAnalysisWorker(2 * ChunkFrames * channels);
            while ((frames = source.ReadPlayed(w.Reserve(ChunkFrames * channels), out double start)) > 0)
                w.Add(frames, channels, start);
            if (w.PendingChunks > 0) w.Start(_analyzer, channels);
            return;
        }
        if (_chunk.Length < ChunkFrames * channels) _chunk = new float[ChunkFrames * channels];
        while ((frames = source.ReadPlayed(_chunk, out double start)) > 0)
            Feed(_analyzer, _chunk.AsSpan(0, frames * channels), channels, start, _pending);
        for (int i = 0; i < _pending.Count; i++) Raise(_pending[i]);
    }

    /// <summary>One chunk of played frames, starting at <paramref name="start"/>, into the analyser.</summary>
    internal static void Feed(BeatAnalyzer analyzer, ReadOnlySpan<float> chunk, int channels, double start, List<BeatEvent> events)
    {
        // A jump in the played position (seek, loop, restart) begins a new analysis there; a small
        // correction of the mixer's clock only moves the time stamps.
        double jump = start - analyzer.Time;
        if (Math.Abs(jump) > MaxClockCorrection) analyzer.Reset(start);
        else if (Math.Abs(jump) > 0.5 / analyzer.SampleRate) analyzer.AlignTime(start);
        analyzer.ProcessInterleaved(chunk, channels, events);
    }

    /// <summary>Takes what the previous job found, to be raised in this update.</summary>
    private void Collect()
    {
        var w = _worker!;
        var failure = w.Take();
        _pending.AddRange(w.Events);
        if (failure != null) Failed(failure);
    }

    private void Failed(Exception failure)
    {
        // The analyser may be half way through a frame: start over with the next samples.
        _analyzer = null;
        if (_workerFailed) return;
        _workerFailed = true;
        World.Log.Error("BeatDetector analysis failed: " + failure.Message);
    }

    private void Discard(IPlayedSamplesSource source)
    {
        _worker?.Cancel();
        while (source.ReadPlayed(_chunk, out _) > 0) { }
        _analyzer?.Reset(0);
    }

    protected internal override void OnDisable()
    {
        // A disabled detector raises nothing; its thread is made again when it runs again.
        _worker?.Dispose();
    }

    protected internal override void OnDestroy()
    {
        _worker?.Dispose();
        _worker = null;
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

/// <summary>How a background beat detector's updates waited for its thread.</summary>
public readonly record struct BeatDetectorWaits(long Jobs, long Waited, TimeSpan Total, TimeSpan Longest);
