namespace ZV.Platform.Audio;

internal enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// One clip playing in the mixer: a decoding stream, a window of decoded frames, a fractional read position
/// (clip frames) and linear-interpolation resampling to the output rate. All members are used under the mixer's lock.
/// </summary>
internal sealed class Voice
{
    private const int WindowFrames = 8192;

    public readonly AudioSource? Source;
    public readonly bool IsOneShot;
    public readonly float VolumeScale;
    public AudioClip? Clip;
    public VoiceState State;
    /// <summary>Read position in clip frames.</summary>
    public double Pos;
    /// <summary>Clip frames per output frame used by the last block.</summary>
    public double Step = 1;
    public double Correction = 1;
    /// <summary>Output frame index from which the last start, seek or jump is heard.</summary>
    public long JumpFrame;
    /// <summary>Where the last start or seek put the position (clip frames): reads of the heard time never go below it.</summary>
    public double StartPos;
    /// <summary>FramesMixed when the voice was paused (its frames stop entering the pipeline there).</summary>
    public long PausedAtFrame;
    public double SmoothedDrift;
    public bool HasDrift;
    public IAudioTap[] Taps = Array.Empty<IAudioTap>();

    private AudioStream? _stream;
    private float[] _window = Array.Empty<float>();
    private int _ch = 1;
    private int _cap = WindowFrames; // window size in frames: short clips need no more than their length
    private long _winStart;   // clip frame of _window[0]
    private int _winCount;    // frames in the window
    private long _tapNext;    // next clip frame to hand to taps

    public Voice(AudioSource? source, bool oneShot, float volumeScale)
    {
        Source = source;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public double ClipRate => Clip is { Frequency: > 0 } c ? c.Frequency : 1;

    /// <summary>Step at the source's pitch without sync correction.</summary>
    public double NominalStep => Clip == null || Source == null ? 1 : Clip.Frequency / (double)OutputRate * Math.Clamp(Source.Pitch, 0f, 4f);

    public int OutputRate = 48000;

    /// <summary>Opens the clip's stream (outside the mixer lock is fine: nothing else sees it yet).</summary>
    public void Open(AudioClip clip, double startFrame)
    {
        Close();
        Clip = clip;
        Step = NominalStep;
        Correction = 1;
        _stream = clip.OpenStream();
        _ch = Math.Max(1, _stream.Channels);
        _cap = (int)Math.Clamp(clip.Samples + 2, 64, WindowFrames);
        if (_window.Length < _cap * _ch) _window = new float[_cap * _ch];
        SeekTo(startFrame, 0);
    }

    public void SeekTo(double frame, long jumpFrame)
    {
        if (frame < 0) frame = 0;
        Pos = frame;
        StartPos = frame;
        JumpFrame = jumpFrame;
        HasDrift = false;
        long whole = (long)frame;
        _tapNext = whole;
        if (_stream == null) return;
        if (whole >= _winStart && whole < _winStart + _winCount) return; // already decoded
        _winStart = whole;
        _winCount = 0;
        _stream.Seek(whole);
    }

    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _winCount = 0;
        _winStart = 0;
    }

    /// <summary>Makes clip frame <paramref name="frame"/> available; false at the end of the stream.</summary>
    private bool Ensure(long frame)
    {
        if (frame < _winStart + _winCount) return frame >= _winStart;
        if (_stream == null) return false;
        // Keep frames the taps have not seen and the one before the position (interpolation).
        long keep = Math.Max(_winStart, Math.Min(_tapNext, (long)Pos - 1));
        int drop = (int)Math.Min(keep - _winStart, _winCount);
        if (drop > 0)
        {
            Array.Copy(_window, drop * _ch, _window, 0, (_winCount - drop) * _ch);
            _winStart += drop;
            _winCount -= drop;
        }
        while (frame >= _winStart + _winCount)
        {
            if (_winCount == _cap)
            {
                // The taps fell a whole window behind (cannot happen at sane pitches): let them skip.
                int half = _cap / 2;
                Array.Copy(_window, half * _ch, _window, 0, (_cap - half) * _ch);
                _winStart += half;
                _winCount -= half;
                _tapNext = Math.Max(_tapNext, _winStart);
            }
            int n = _stream.Read(_window.AsSpan(_winCount * _ch, (_cap - _winCount) * _ch));
            if (n == 0) return false;
            _winCount += n;
        }
        return true;
    }

    /// <summary>Adds <paramref name="frames"/> output frames (stereo) into <paramref name="mix"/>.</summary>
    public void MixInto(float[] mix, int frames, int outputRate)
    {
        var clip = Clip;
        var src = Source;
        if (clip == null || src == null || _stream == null) { State = VoiceState.Stopped; return; }
        OutputRate = outputRate;
        double step = clip.Frequency / (double)outputRate * Math.Clamp(src.Pitch, 0f, 4f) * (IsOneShot ? 1 : Correction);
        Step = step;
        float gain = src.Mute ? 0f : Math.Clamp(src.Volume, 0f, 1f) * (IsOneShot ? VolumeScale : 1f);
        bool loop = !IsOneShot && src.Loop;
        int ch = _ch;
        for (int f = 0; f < frames; f++)
        {
            long i0 = (long)Pos;
            if (!Ensure(i0 + 1) && !Ensure(i0))
            {
                // End of the clip (or of what the decoder could read).
                DeliverTaps(clip);
                long end = _winStart + _winCount;
                if (loop && end > 0 && _stream.Seek(0))
                {
                    Pos = Math.Max(0, Pos - end);
                    _winStart = 0;
                    _winCount = 0;
                    _tapNext = 0;
                    f--;
                    continue;
                }
                State = VoiceState.Stopped;
                Pos = 0;
                StartPos = 0;
                return;
            }
            float t = (float)(Pos - i0);
            int k0 = (int)(i0 - _winStart) * ch;
            bool haveNext = i0 + 1 < _winStart + _winCount;
            float l, r;
            if (ch == 1)
            {
                float a = _window[k0], b = haveNext ? _window[k0 + 1] : a;
                l = r = a + (b - a) * t;
            }
            else
            {
                float a0 = _window[k0], a1 = _window[k0 + 1];
                float b0 = haveNext ? _window[k0 + ch] : a0, b1 = haveNext ? _window[k0 + ch + 1] : a1;
                l = a0 + (b0 - a0) * t;
                r = a1 + (b1 - a1) * t;
            }
            mix[f * 2] += l * gain;
            mix[f * 2 + 1] += r * gain;
            Pos += step;
        }
        DeliverTaps(clip);
    }

    private void DeliverTaps(AudioClip clip)
    {
        var taps = Taps;
        long upTo = Math.Min((long)Pos, _winStart + _winCount);
        if (taps.Length == 0) { _tapNext = Math.Max(_tapNext, upTo); return; }
        if (upTo <= _tapNext || _tapNext < _winStart) { _tapNext = Math.Max(_tapNext, _winStart); if (upTo <= _tapNext) return; }
        var span = new ReadOnlySpan<float>(_window, (int)(_tapNext - _winStart) * _ch, (int)(upTo - _tapNext) * _ch);
        double time = _tapNext / (double)clip.Frequency;
        foreach (var tap in taps)
        {
            try { tap.OnPlayed(span, _ch, clip.Frequency, time); }
            catch (Exception) { /* a listener's fault must not stop the sound */ }
        }
        _tapNext = upTo;
    }
}
