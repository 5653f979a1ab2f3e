using System.Numerics;

namespace ZV.Platform.Audio;

/// <summary>
/// Plays one clip at a time, plus one-shots that follow its volume, through the world's mixer. The position
/// keeps advancing while muted. With a <see cref="ClockReference"/> the mixer keeps what is heard locked to that
/// clock (plus the output latency and the stored user offset).
/// </summary>
public class AudioSource : Component
{
    private AudioClip? _clip;
    private AudioMixer? _mixer;
    private Voice? _voice;
    private double _storedTime;
    private readonly List<Voice> _oneShots = new();
    private bool _destroyWhenDone;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_voice != null && _voice.State != VoiceState.Stopped) StopMain();
            _clip = value;
        }
    }

    public float Volume { get; set; } = 1f;
    /// <summary>Playback rate (1 = normal); clamped to 0..4 when mixed. A locked source should follow its clock's rate.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool IsPlaying => _voice is { State: VoiceState.Playing };
    public bool IsPaused => _voice is { State: VoiceState.Paused };

    /// <summary>
    /// When set, the mixer keeps the played position of the clip locked to this clock (seconds of clip time),
    /// correcting small drift gently and jumping on a large one. Read on the main loop only.
    /// </summary>
    public Func<double>? ClockReference { get; set; }

    /// <summary>Playback position in seconds: what the listener hears now.</summary>
    public float Time
    {
        get => (float)TimeAsDouble;
        set => TimeAsDouble = value;
    }

    public double TimeAsDouble
    {
        get
        {
            var v = _voice;
            if (v == null || v.State == VoiceState.Stopped || _mixer == null) return _storedTime;
            lock (_mixer.Sync)
            {
                if (v.State == VoiceState.Paused) return v.Pos / v.ClipRate;
                double heard = v.Pos - _mixer.PipelineFrames * v.Step;
                return Math.Max(v.StartPos, heard) / v.ClipRate;
            }
        }
        set
        {
            double t = double.IsFinite(value) ? Math.Max(0, value) : 0;
            var v = _voice;
            if (v == null || v.State == VoiceState.Stopped || _mixer == null) { _storedTime = t; return; }
            lock (_mixer.Sync)
            {
                if (v.State == VoiceState.Playing && ClockReference != null)
                {
                    double heard = t + _mixer.UserOffsetSeconds;
                    v.SeekTo(_mixer.LockedRenderPos(v, heard), _mixer.FramesMixed);
                    v.StartPos = Math.Max(0, heard) * v.ClipRate;
                }
                else v.SeekTo(t * v.ClipRate, _mixer.FramesMixed);
            }
        }
    }

    /// <summary>Seconds between mixing and hearing on the current output.</summary>
    public double OutputLatency => _mixer?.Output.LatencySeconds ?? 0;

    /// <summary>Starts listening to the frames this source plays (see <see cref="IAudioTap"/>).</summary>
    public void AddTap(IAudioTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        var v = MainVoice();
        lock (MixerLock) v.Taps = v.Taps.Contains(tap) ? v.Taps : [.. v.Taps, tap];
    }

    public void RemoveTap(IAudioTap tap)
    {
        var v = MainVoice();
        lock (MixerLock) v.Taps = v.Taps.Where(t => !ReferenceEquals(t, tap)).ToArray();
    }

    private object MixerLock => Mixer().Sync;

    private AudioMixer Mixer() => _mixer ??= AudioMixer.Of(World);

    private Voice MainVoice() => _voice ??= new Voice(this, false, 1f);

    /// <summary>Plays the clip from the start (or from a time set while stopped); a locked source starts where its clock is.</summary>
    public virtual void Play()
    {
        if (_clip == null) return;
        var mixer = Mixer();
        var v = MainVoice();
        lock (mixer.Sync) v.State = VoiceState.Stopped;
        v.OutputRate = mixer.SampleRate;
        v.Open(_clip, 0);
        double start = _storedTime;
        lock (mixer.Sync)
        {
            if (ClockReference != null)
            {
                double clock = SafeClock(start) + mixer.UserOffsetSeconds;
                v.SeekTo(mixer.LockedRenderPos(v, clock), mixer.FramesMixed);
                v.StartPos = Math.Max(0, clock) * v.ClipRate;
            }
            else v.SeekTo(start * v.ClipRate, mixer.FramesMixed);
            v.Correction = 1;
            v.State = VoiceState.Playing;
        }
        mixer.Add(v);
    }

    private double SafeClock(double fallback)
    {
        try { return ClockReference?.Invoke() ?? fallback; }
        catch (Exception e)
        {
            World.Log.Error("Audio clock reference failed: " + e.Message);
            return fallback;
        }
    }

    public virtual void Pause()
    {
        if (_mixer == null || _voice is not { State: VoiceState.Playing } v) return;
        lock (_mixer.Sync)
        {
            v.State = VoiceState.Paused;
            v.PausedAtFrame = _mixer.FramesMixed;
            foreach (var o in _oneShots) if (o.State == VoiceState.Playing) o.State = VoiceState.Paused;
        }
    }

    public virtual void UnPause()
    {
        if (_mixer == null || _voice is not { State: VoiceState.Paused } v) return;
        lock (_mixer.Sync)
        {
            if (ClockReference != null)
            {
                double clock = SafeClock(v.Pos / v.ClipRate) + _mixer.UserOffsetSeconds;
                v.SeekTo(_mixer.LockedRenderPos(v, clock), _mixer.FramesMixed);
                v.StartPos = Math.Max(0, clock) * v.ClipRate;
            }
            else v.JumpFrame = _mixer.FramesMixed;
            v.Correction = 1;
            v.State = VoiceState.Playing;
            foreach (var o in _oneShots) if (o.State == VoiceState.Paused) o.State = VoiceState.Playing;
        }
    }

    public virtual void Stop()
    {
        StopMain();
        StopOneShots();
    }

    private void StopMain()
    {
        _storedTime = 0;
        var v = _voice;
        if (v == null || _mixer == null) return;
        lock (_mixer.Sync) v.State = VoiceState.Stopped;
        _mixer.Remove(v);
        v.Close();
    }

    private void StopOneShots()
    {
        if (_mixer == null) return;
        lock (_mixer.Sync)
            foreach (var o in _oneShots) o.State = VoiceState.Stopped;
        foreach (var o in _oneShots) { _mixer.Remove(o); o.Close(); }
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public virtual void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var mixer = Mixer();
        lock (mixer.Sync) _oneShots.RemoveAll(o => o.State == VoiceState.Stopped);
        var o = new Voice(this, true, Math.Max(0, volumeScale)) { OutputRate = mixer.SampleRate };
        o.Open(clip, 0);
        lock (mixer.Sync)
        {
            o.JumpFrame = mixer.FramesMixed;
            o.State = VoiceState.Playing;
            _oneShots.Add(o);
        }
        mixer.Add(o);
    }

    /// <summary>Plays a clip once on a temporary source that removes itself when done (the position is not used: the mix is 2D).</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var world = Engine.Current;
        var go = world.CreateObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s._destroyWhenDone = true;
        s.Play();
        return s;
    }

    protected internal override void Awake() => Mixer();

    protected internal override void Update()
    {
        if (_destroyWhenDone && !IsPlaying && !IsPaused) World.Destroy(GameObject);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
