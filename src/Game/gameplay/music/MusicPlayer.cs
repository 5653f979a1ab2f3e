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

    /// <summary>The song clock in seconds, as the gameplay reads it.</summary>
    public float internalTime => (float)_clock;
    public double TimeAsDouble => _clock;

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
        _clockReference ??= () => (_clock - _audioFrom) / _audioRate;
        audioSource.ClockReference = _clockReference;
    }

    protected override void Update()
    {
        if (_isPlaying) _clock += Clock.DeltaTime;
    }

    public float time
    {
        get => (float)_clock;
        set
        {
            _clock = value;
            if (audioSource != null) audioSource.Time = (float)((value - _audioFrom) / _audioRate);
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
        audioSource.Time = (float)Math.Max(0, (_clock - _audioFrom) / _audioRate);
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
