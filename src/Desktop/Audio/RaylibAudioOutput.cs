using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZV.Platform;
using ZV.Platform.Audio;
using RlStream = Raylib_cs.AudioStream;

namespace ZV.Desktop.Audio;

/// <summary>
/// The sound device through one raylib audio stream that runs for the whole program, so a song starts without
/// any device start-up delay. A feeder thread mixes into a lock-free ring; raylib's callback (on the device
/// thread) only copies from the ring: it never allocates, locks or waits.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int Rate = 48000;
    public const int OutChannels = 2;
    /// <summary>Frames the feeder keeps mixed ahead in the ring (20 ms).</summary>
    public const int RingTargetFrames = 960;
    /// <summary>Frames the device holds after the callback (miniaudio's default: 3 periods of 10 ms).</summary>
    public const int DeviceBufferFrames = 1440;
    private const int RingFrames = 8192; // power of two
    private const int FeedChunk = 240;

    private static RaylibAudioOutput? _active; // the callback is static; there is one device stream

    private readonly float[] _ring = new float[RingFrames * OutChannels];
    private readonly float[] _chunk = new float[FeedChunk * OutChannels];
    private long _written;   // frames put into the ring (feeder)
    private long _read;      // frames taken by the device (callback)
    private long _underruns;
    private RlStream _stream;
    private Thread? _feeder;
    private volatile bool _stop;
    private AudioRenderCallback? _render;
    private bool _disposed;

    private RaylibAudioOutput(RlStream stream) { _stream = stream; }

    public int SampleRate => Rate;
    public int Channels => OutChannels;
    public double LatencySeconds => (double)(RingTargetFrames + DeviceBufferFrames) / Rate;
    public long FramesHeard => Math.Max(0, Interlocked.Read(ref _read) - DeviceBufferFrames);
    /// <summary>Times the device asked for frames the feeder had not mixed yet (heard as a gap).</summary>
    public long Underruns => Interlocked.Read(ref _underruns);
    public string Description =>
        $"raylib stream ({Rate} Hz, {OutChannels} ch float, ring {RingTargetFrames} + device ~{DeviceBufferFrames} frames = {LatencySeconds * 1000:0} ms)";

    /// <summary>
    /// Opens the sound device and its stream. False with the reason when there is no device (no sound card,
    /// no audio server): the caller then uses a <see cref="VirtualAudioOutput"/>.
    /// </summary>
    // Without a sound card ALSA prints dozens of lines to the terminal while the device is probed; the log
    // says once that there is no device instead.
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public static bool TryCreate(out IAudioOutput output, out string error)
    {
        output = null!;
        error = "";
        if (_active != null) { error = "The audio device is already open"; return false; }
        try
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                error = "No audio device is available";
                Raylib.CloseAudioDevice();
                return false;
            }
            var stream = Raylib.LoadAudioStream(Rate, 32, OutChannels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                error = "The audio device refused a " + Rate + " Hz float stream";
                Raylib.CloseAudioDevice();
                return false;
            }
            output = new RaylibAudioOutput(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            error = "The audio device could not be opened: " + e.Message;
            return false;
        }
    }

    /// <summary>Gives a world's mixer the device, or a virtual output when there is none; logs which.</summary>
    public static IAudioOutput AttachTo(World world)
    {
        if (!TryCreate(out var output, out var error))
        {
            world.Log.Info("Audio device unavailable (" + error + "); using a virtual output");
            output = new VirtualAudioOutput(Rate, OutChannels);
        }
        AudioMixer.Attach(world, output);
        return output;
    }

    public void Start(AudioRenderCallback render)
    {
        if (_render != null) return;
        _render = render;
        Feed(); // the first callback finds the ring filled
        _active = this;
        Raylib.SetAudioStreamCallback(_stream, &OnDeviceWantsFrames);
        Raylib.PlayAudioStream(_stream);
        _feeder = new Thread(FeedLoop) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _feeder.Start();
    }

    public void Tick(double unscaledDeltaSeconds) { }

    private void FeedLoop()
    {
        while (!_stop)
        {
            Feed();
            Thread.Sleep(1);
        }
    }

    /// <summary>Tops the ring up to its target (feeder thread).</summary>
    private void Feed()
    {
        var render = _render;
        if (render == null) return;
        while (true)
        {
            long written = Interlocked.Read(ref _written);
            long read = Interlocked.Read(ref _read);
            // After a gap the device has moved past what was mixed: continue from where it is.
            if (written < read) written = read;
            long ahead = written - read;
            if (ahead >= RingTargetFrames) return;
            int n = (int)Math.Min(FeedChunk, RingTargetFrames - ahead);
            var span = _chunk.AsSpan(0, n * OutChannels);
            try { render(span); }
            catch (Exception) { span.Clear(); }
            int at = (int)(written & (RingFrames - 1));
            int first = Math.Min(n, RingFrames - at);
            span[..(first * OutChannels)].CopyTo(_ring.AsSpan(at * OutChannels));
            if (first < n) span[(first * OutChannels)..].CopyTo(_ring.AsSpan(0));
            Interlocked.Exchange(ref _written, written + n);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnDeviceWantsFrames(void* buffer, uint frames)
    {
        var self = _active;
        var dst = new Span<float>(buffer, (int)frames * OutChannels);
        if (self == null) { dst.Clear(); return; }
        long read = Interlocked.Read(ref self._read);
        long available = Interlocked.Read(ref self._written) - read;
        int n = (int)Math.Min(frames, Math.Max(0, available));
        int at = (int)(read & (RingFrames - 1));
        int first = Math.Min(n, RingFrames - at);
        self._ring.AsSpan(at * OutChannels, first * OutChannels).CopyTo(dst);
        if (first < n) self._ring.AsSpan(0, (n - first) * OutChannels).CopyTo(dst[(first * OutChannels)..]);
        if (n < frames)
        {
            dst[(n * OutChannels)..].Clear();
            Interlocked.Increment(ref self._underruns);
        }
        // Silence handed out for a gap still passes through the device: count it so positions stay true.
        Interlocked.Exchange(ref self._read, read + frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop = true;
        _feeder?.Join(500);
        try
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
        finally
        {
            _active = null;
        }
    }
}
