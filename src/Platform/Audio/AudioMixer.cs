namespace ZV.Platform.Audio;

/// <summary>
/// The one mixer of a world: sums every playing source and one-shot into the output, limits the sum so it
/// never clips, and keeps sources that have a <see cref="AudioSource.ClockReference"/> locked to it.
/// Rendering runs on the output's thread; sources change state from the main loop under <see cref="Sync"/>.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Stored setting: milliseconds the music is moved against the song clock; positive plays it earlier.</summary>
    public const string OffsetSettingKey = "audio_offset_ms";
    /// <summary>Drift (seconds) above which a locked source jumps instead of bending its rate.</summary>
    public const double JumpThreshold = 0.05;
    /// <summary>Largest rate change used to pull a locked source back (0.5 %: below what ears notice).</summary>
    public const double MaxRateCorrection = 0.005;
    /// <summary>Seconds of drift that give the full rate correction... per second of drift the rate bends by 1/this.</summary>
    private const double CorrectionTimeConstant = 1.0;
    internal const int BlockFrames = 64;
    private const float Ceiling = 0.98f;
    private const float ReleasePerBlock = 1f / 150f;

    private readonly World? _world;
    private readonly List<Voice> _voices = new();
    private readonly float[] _mix = new float[BlockFrames * 2];
    private readonly float[] _delayed = new float[BlockFrames * 2];
    private float _gain = 1f;
    private int _delayedRead = BlockFrames; // frames of _delayed already handed out
    private IAudioOutput _output;
    private bool _started;

    internal readonly object Sync = new();

    private AudioMixer(World? world, IAudioOutput output)
    {
        _world = world;
        _output = output;
    }

    /// <summary>A mixer outside any world (tools, benchmarks): nothing ticks it; call <see cref="Tick"/> yourself.</summary>
    public static AudioMixer CreateDetached(IAudioOutput output)
    {
        var m = new AudioMixer(null, output);
        m.StartOutput();
        return m;
    }

    /// <summary>The world's mixer, made on first use with the host's <see cref="IAudioOutput"/> service, or a virtual output.</summary>
    public static AudioMixer Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var m = world.Services.Get<AudioMixer>();
        if (m != null) return m;
        var output = world.Services.Get<IAudioOutput>() ?? new VirtualAudioOutput();
        m = new AudioMixer(world, output);
        world.Services.Set(m);
        m.StartOutput();
        var go = world.CreateObject("AudioMixer", world.Scenes.DontDestroyScene);
        go.AddComponent<AudioMixerDriver>().Mixer = m;
        world.Log.Info("Audio output: " + output.Description);
        return m;
    }

    /// <summary>Sets the output a world's mixer uses (the host calls this once, before audio starts).</summary>
    public static AudioMixer Attach(World world, IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var existing = world.Services.Get<AudioMixer>();
        world.Services.Set(output);
        if (existing == null) return Of(world);
        lock (existing.Sync)
        {
            existing._output = output;
            existing._started = false;
            existing.FramesMixed = BlockFrames;
            foreach (var v in existing._voices) v.JumpFrame = 0;
        }
        existing.StartOutput();
        world.Log.Info("Audio output: " + output.Description);
        return existing;
    }

    private void StartOutput()
    {
        if (_started) return;
        _started = true;
        _output.Start(Render);
    }

    public IAudioOutput Output => _output;
    public int SampleRate => _output.SampleRate;
    /// <summary>Frames every voice has advanced (the output's frame index of the next frame mixed).</summary>
    public long FramesMixed { get; private set; } = BlockFrames; // the look-ahead block goes out first, silent

    /// <summary>Frames mixed but not heard yet.</summary>
    internal long PipelineFrames => Math.Max(0, FramesMixed - _output.FramesHeard);

    /// <summary>The user offset in seconds, from the stored setting.</summary>
    public double UserOffsetSeconds => (_world?.Settings.GetInt(OffsetSettingKey, 0) ?? 0) / 1000.0;

    /// <summary>Voices playing now (sources and one-shots).</summary>
    public int ActiveVoices { get { lock (Sync) return _voices.Count(v => v.State == VoiceState.Playing); } }

    internal void Add(Voice v) { lock (Sync) if (!_voices.Contains(v)) _voices.Add(v); }
    internal void Remove(Voice v) { lock (Sync) _voices.Remove(v); }

    /// <summary>Main loop, once per frame: advances a self-clocked output, then corrects locked sources.</summary>
    public void Tick(double unscaledDeltaSeconds)
    {
        _output.Tick(unscaledDeltaSeconds);
        double offset = UserOffsetSeconds;
        lock (Sync)
        {
            long heardFrame = _output.FramesHeard;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.State != VoiceState.Playing || v.Source?.ClockReference is not { } clock) continue;
                if (heardFrame < v.JumpFrame) continue; // the last jump is not audible yet
                double target;
                try { target = clock() + offset; }
                catch (Exception e) { _world?.Log.Error("Audio clock reference failed: " + e.Message); continue; }
                double heard = (v.Pos - (FramesMixed - heardFrame) * v.Step) / v.ClipRate;
                double drift = heard - target;
                v.SmoothedDrift = v.HasDrift ? v.SmoothedDrift + 0.3 * (drift - v.SmoothedDrift) : drift;
                v.HasDrift = true;
                if (Math.Abs(drift) > JumpThreshold && Math.Abs(v.SmoothedDrift) > JumpThreshold * 0.5)
                {
                    v.SeekTo(v.Pos - drift * v.ClipRate, FramesMixed);
                    v.Correction = 1;
                    v.HasDrift = false;
                    Jumps++;
                }
                else
                {
                    v.Correction = 1 - Math.Clamp(v.SmoothedDrift / CorrectionTimeConstant, -MaxRateCorrection, MaxRateCorrection);
                }
            }
        }
    }

    /// <summary>Jumps made to re-lock sources (for diagnostics and tests).</summary>
    public int Jumps { get; private set; }

    /// <summary>Where a locked source's rendering must be to be heard at <paramref name="heardTarget"/> now, in clip frames.</summary>
    internal double LockedRenderPos(Voice v, double heardTarget) =>
        heardTarget * v.ClipRate + PipelineFrames * v.NominalStep;

    /// <summary>Output thread: fills interleaved frames of the output's channel count.</summary>
    public void Render(Span<float> interleaved)
    {
        int ch = _output.Channels;
        int frames = interleaved.Length / ch;
        int done = 0;
        lock (Sync)
        {
            while (done < frames)
            {
                if (_delayedRead == BlockFrames) MixBlock();
                int n = Math.Min(frames - done, BlockFrames - _delayedRead);
                var dst = interleaved.Slice(done * ch, n * ch);
                if (ch == 2) _delayed.AsSpan(_delayedRead * 2, n * 2).CopyTo(dst);
                else
                    for (int i = 0; i < n; i++)
                    {
                        int k = (_delayedRead + i) * 2;
                        float m = (_delayed[k] + _delayed[k + 1]) * 0.5f;
                        for (int c = 0; c < ch; c++) dst[i * ch + c] = m;
                    }
                _delayedRead += n;
                done += n;
            }
        }
    }

    /// <summary>
    /// Mixes one block and releases the previous one through the limiter: one block of look-ahead, so the gain
    /// is already down when a loud block arrives, and the gain ramps linearly between values that each block
    /// it touches allows. Below the ceiling the gain is exactly 1 and the sum passes unchanged.
    /// </summary>
    private void MixBlock()
    {
        Array.Clear(_mix);
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.State != VoiceState.Playing) continue;
            v.MixInto(_mix, BlockFrames, _output.SampleRate);
            if (v.State == VoiceState.Stopped && v.IsOneShot) { _voices.RemoveAt(i--); v.Close(); }
        }
        FramesMixed += BlockFrames;

        float peak = 0;
        for (int i = 0; i < _mix.Length; i++) { float a = Math.Abs(_mix[i]); if (a > peak) peak = a; }
        float required = peak > Ceiling ? Ceiling / peak : 1f;
        float next = Math.Min(Math.Min(_pendingRequired, required), Math.Min(1f, _gain + ReleasePerBlock));
        float g0 = _gain, dg = (next - g0) / BlockFrames;
        if (g0 == 1f && next == 1f) _pending.CopyTo(_delayed, 0);
        else
            for (int f = 0; f < BlockFrames; f++)
            {
                float g = g0 + dg * f;
                _delayed[f * 2] = _pending[f * 2] * g;
                _delayed[f * 2 + 1] = _pending[f * 2 + 1] * g;
            }
        _mix.CopyTo(_pending, 0);
        _pendingRequired = required;
        _gain = next;
        _delayedRead = 0;
    }

    private readonly float[] _pending = new float[BlockFrames * 2];
    private float _pendingRequired = 1f;
}

/// <summary>Ticks the world's mixer after every per-frame hook, so song clocks have advanced for the frame.</summary>
[ExecutionOrder(int.MaxValue - 1)]
internal sealed class AudioMixerDriver : Component
{
    public AudioMixer? Mixer;

    protected internal override void LateUpdate() => Mixer?.Tick(Clock.UnscaledDeltaTime);
}
