namespace ZV.Game.Gameplay;

/// <summary>
/// Plays the selected song and keeps the song clock every gameplay timing reads. The clock advances by the
/// frame's game time while playing and is never read back from the audio position; the audio source is locked
/// to it instead. Runs before the gameplay components so they see this frame's time.
/// </summary>
[ExecutionOrder(-100)]
public class MusicPlayer : BaseBehaviour
{
    public bool _isPlaying;
    public AudioSource? audioSource;
    public Action? onClipLoaded;
    public bool HandleApplicationPause { get; set; }

    // Seconds, accumulated in double so long songs at high frame rates do not drift.
    private double _clock;
    private Func<double>? _clockReference;
    // The real time (host clock seconds) at which _clock held; while playing the clock runs on from there.
    private double _anchorRealtime;

    /// <summary>The song clock in seconds, as the gameplay reads it.</summary>
    public float internalTime => (float)_clock;
    public double TimeAsDouble => _clock;

    /// <summary>
    /// Seconds the music of this song is moved against its notes on top of the stored global offset (a song's
    /// own offset; positive plays it earlier, as the global one).
    /// </summary>
    public double SongOffsetSeconds { get; set; }

    /// <summary>
    /// The song time at an instant of the host's clock (an input's stamp): the clock runs on in real time from
    /// the frame it was last advanced in, so a press read between two frames is judged at its own moment.
    /// While paused the clock stands.
    /// </summary>
    public double SongTimeAt(double realtime)
    {
        if (!_isPlaying || !double.IsFinite(realtime)) return _clock;
        // Never further than one frame may advance.
        double dt = Math.Clamp(realtime - _anchorRealtime, -World.Time.MaximumDeltaTime, World.Time.MaximumDeltaTime);
        return _clock + dt * World.Time.TimeScale;
    }

    public void Construct()
    {
        EnsureSource();
        audioSource!.Volume = m_configurator.MusicGameVolume;
    }

    protected override void Awake() => EnsureSource();

    private void EnsureSource()
    {
        if (audioSource == null)
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        // The audio is locked to the song clock as it stands at the moment the mixer looks, plus this song's offset
        // (offsets are heard seconds, so they add after the practice clip's mapping).
        _clockReference ??= () => (SongTimeAt(World.Time.Now) - _audioFrom) / _audioRate + SongOffsetSeconds;
        audioSource.ClockReference = _clockReference;
    }

    protected override void Update()
    {
        if (_isPlaying)
        {
            _clock += Clock.DeltaTime;
            _anchorRealtime = World.Time.RealtimeSinceStartupAsDouble;
        }
    }

    public float time
    {
        get => (float)_clock;
        set
        {
            _clock = value;
            _anchorRealtime = World.Time.RealtimeSinceStartupAsDouble;
            if (audioSource != null) audioSource.TimeAsDouble = (value - _audioFrom) / _audioRate + SongOffsetSeconds;
        }
    }

    public float Length => _songLength ?? audioSource?.Clip?.Length ?? 0f;

    // A practice clip covers part of the song at another rate: clip time = (song time - from) / rate.
    private double _audioFrom;
    private double _audioRate = 1;
    private float? _songLength;

    /// <summary>
    /// Plays <paramref name="clip"/> in place of the song's audio: clip second 0 is song time
    /// <paramref name="songFrom"/>, and one clip second is <paramref name="rate"/> song seconds. The song's
    /// length stays what it was. <see cref="Play"/> goes back to the song's own audio.
    /// </summary>
    public void MapAudio(AudioClip clip, double songFrom, double rate)
    {
        EnsureSource();
        _songLength = Length;
        bool playing = _isPlaying;
        audioSource!.Stop();
        audioSource.Clip = clip;
        _audioFrom = songFrom;
        _audioRate = rate > 0 && double.IsFinite(rate) ? rate : 1;
        audioSource.Play();
        audioSource.TimeAsDouble = Math.Max(0, (_clock - _audioFrom) / _audioRate + SongOffsetSeconds);
        if (!playing) audioSource.Pause();
    }

    /// <summary>The song time the listener hears now (differs from <see cref="time"/> by the audio's lock error).</summary>
    public double HeardSongTime => audioSource == null ? _clock : _audioFrom + audioSource.TimeAsDouble * _audioRate;

    public float Tempo
    {
        get => audioSource?.Pitch ?? 1f;
        set { if (audioSource != null) audioSource.Pitch = value; }
    }

    public float Volume
    {
        set { if (audioSource != null) audioSource.Volume = value; }
    }

    public bool IsPlaying => _isPlaying;

    public void Play(AudioClip? clip)
    {
        if (_isPlaying) return;
        EnsureSource();
        _clock = 0;
        _anchorRealtime = World.Time.RealtimeSinceStartupAsDouble;
        _audioFrom = 0;
        _audioRate = 1;
        _songLength = null;
        audioSource!.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
        onClipLoaded?.Invoke();
        _isPlaying = true;
    }

    public void Pause()
    {
        audioSource?.Pause();
        _isPlaying = false;
    }

    public void Resume()
    {
        _anchorRealtime = World.Time.RealtimeSinceStartupAsDouble;
        audioSource?.UnPause();
        _isPlaying = true;
    }

    public void Stop()
    {
        if (audioSource != null) audioSource.Stop();
        _clock = 0;
        _isPlaying = false;
    }

    public void Dispose()
    {
        _isPlaying = false;
        Stop();
    }

    /// <summary>Called by the host when the application is paused or resumed.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!HandleApplicationPause) return;
        if (paused && _isPlaying) Pause();
        else if (!paused && !_isPlaying) Resume();
    }
}
