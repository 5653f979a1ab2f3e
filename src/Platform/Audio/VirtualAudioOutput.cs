using System.Diagnostics;

namespace ZV.Platform.Audio;

/// <summary>
/// An output without a device: it "plays" frames in time, either as the world's frames pass (<see cref="Tick"/>,
/// the default: deterministic in tests) or on its own timer thread in real time. It renders one buffer ahead
/// of what is heard, like a device, and can record exactly what was heard.
/// </summary>
public sealed class VirtualAudioOutput : IAudioOutput
{
    private readonly object _lock = new();
    private readonly bool _realTime;
    private AudioRenderCallback? _render;
    private float[] _fifo;      // rendered, not yet heard
    private int _fifoFrames;
    private float[] _chunk = Array.Empty<float>();
    private double _elapsed;
    private long _heard;
    private float[] _recording = Array.Empty<float>();
    private long _recordedFrames;
    private bool _recordingOn;
    private Thread? _timer;
    private volatile bool _stop;

    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="channels">1 or 2.</param>
    /// <param name="bufferFrames">Frames rendered ahead of what is heard (the latency).</param>
    /// <param name="clockRate">How fast this device's clock runs against the world's (1.0002 = 200 ppm fast), to model a real crystal.</param>
    /// <param name="realTime">Consume on a timer thread by the wall clock instead of on <see cref="Tick"/>.</param>
    public VirtualAudioOutput(int sampleRate = 48000, int channels = 2, int bufferFrames = 1024, double clockRate = 1.0, bool realTime = false)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (bufferFrames < 0) throw new ArgumentOutOfRangeException(nameof(bufferFrames));
        if (!(clockRate > 0.5 && clockRate < 2)) throw new ArgumentOutOfRangeException(nameof(clockRate));
        SampleRate = sampleRate;
        Channels = channels;
        BufferFrames = bufferFrames;
        ClockRate = clockRate;
        _realTime = realTime;
        _fifo = new float[Math.Max(1, bufferFrames) * channels * 2];
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int BufferFrames { get; }
    public double ClockRate { get; }
    public double LatencySeconds => (double)BufferFrames / SampleRate;
    public long FramesHeard => Interlocked.Read(ref _heard);
    public string Description => $"virtual ({SampleRate} Hz, {Channels} ch, {BufferFrames} frames ahead = {LatencySeconds * 1000:0.#} ms, {(_realTime ? "real-time timer" : "world clock")})";

    public void Start(AudioRenderCallback render)
    {
        lock (_lock)
        {
            _render = render;
            _fifoFrames = 0;
            RenderInto(BufferFrames);
        }
        if (_realTime)
        {
            _timer = new Thread(TimerLoop) { IsBackground = true, Name = "Virtual audio output" };
            _timer.Start();
        }
    }

    public void Tick(double unscaledDeltaSeconds)
    {
        if (_realTime || !(unscaledDeltaSeconds > 0)) return;
        Advance(unscaledDeltaSeconds);
    }

    /// <summary>Plays the frames that fall into the next <paramref name="seconds"/> of this device's time.</summary>
    public void Advance(double seconds)
    {
        lock (_lock)
        {
            if (_render == null) return;
            _elapsed += seconds * ClockRate;
            long due = (long)Math.Floor(_elapsed * SampleRate + 1e-6);
            int n = (int)Math.Min(int.MaxValue / 4, due - _heard);
            if (n <= 0) return;
            RenderInto(n);
            // The oldest n frames are heard now.
            int floats = n * Channels;
            if (_recordingOn) Record(_fifo.AsSpan(0, floats));
            Array.Copy(_fifo, floats, _fifo, 0, (_fifoFrames - n) * Channels);
            _fifoFrames -= n;
            Interlocked.Add(ref _heard, n);
        }
    }

    private void RenderInto(int frames)
    {
        int need = (_fifoFrames + frames) * Channels;
        if (_fifo.Length < need) Array.Resize(ref _fifo, need * 2);
        if (_chunk.Length < frames * Channels) _chunk = new float[frames * Channels];
        var span = _chunk.AsSpan(0, frames * Channels);
        span.Clear();
        try { _render!(span); }
        catch (Exception) { span.Clear(); }
        span.CopyTo(_fifo.AsSpan(_fifoFrames * Channels));
        _fifoFrames += frames;
    }

    private void Record(ReadOnlySpan<float> heard)
    {
        long need = (_recordedFrames * Channels) + heard.Length;
        if (_recording.Length < need) Array.Resize(ref _recording, (int)Math.Max(need, _recording.Length * 2L));
        heard.CopyTo(_recording.AsSpan((int)(_recordedFrames * Channels)));
        _recordedFrames += heard.Length / Channels;
    }

    /// <summary>Starts keeping what is heard; <see cref="RecordingStartFrame"/> is the heard frame index of its first frame.</summary>
    public void StartRecording()
    {
        lock (_lock)
        {
            _recordingOn = true;
            _recordedFrames = 0;
            RecordingStartFrame = _heard;
        }
    }

    public void StopRecording() { lock (_lock) _recordingOn = false; }

    public long RecordingStartFrame { get; private set; }

    /// <summary>A copy of what was heard while recording, interleaved.</summary>
    public float[] GetRecording()
    {
        lock (_lock) return _recording.AsSpan(0, (int)(_recordedFrames * Channels)).ToArray();
    }

    private void TimerLoop()
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (!_stop)
        {
            Thread.Sleep(5);
            double now = sw.Elapsed.TotalSeconds;
            Advance(now - last);
            last = now;
        }
    }

    public void Dispose()
    {
        _stop = true;
        _timer?.Join(1000);
    }
}
