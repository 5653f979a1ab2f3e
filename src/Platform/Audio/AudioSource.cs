namespace ZV.Platform.Audio;

/// <summary>
/// Plays one clip at a time, plus one-shots. Placeholder surface: the audio work implements mixing and
/// output and keeps these members. Until then the position advances with frame time while playing.
/// </summary>
public class AudioSource : Component
{
    private double _time;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>
    /// When set, the mixer keeps the played position of the clip locked to this clock (seconds of clip time),
    /// correcting small drift gently and jumping on a large one.
    /// </summary>
    public Func<double>? ClockReference { get; set; }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = Math.Max(0, value);
    }

    public double TimeAsDouble
    {
        get => _time;
        set => _time = Math.Max(0, value);
    }

    public virtual void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
    }

    public virtual void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public virtual void UnPause()
    {
        if (!IsPaused) return;
        IsPlaying = true;
        IsPaused = false;
    }

    public virtual void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
    }

    public virtual void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null) return;
        _time += Clock.UnscaledDeltaTime * Pitch;
        if (_time >= Clip.LengthAsDouble)
        {
            if (Loop) _time %= Math.Max(1e-6, Clip.LengthAsDouble);
            else { IsPlaying = false; _time = 0; }
        }
    }
}
