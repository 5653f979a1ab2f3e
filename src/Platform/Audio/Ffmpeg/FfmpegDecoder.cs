using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using static ZV.Platform.Audio.Ffmpeg.FfmpegLibrary;

namespace ZV.Platform.Audio.Ffmpeg;

/// <summary>
/// One audio file decoded by FFmpeg to interleaved float frames. The file is read through our own stream
/// (FFmpeg opens nothing itself: no protocols, no nested files), the demuxers are a fixed list of audio
/// containers, and every call into FFmpeg runs under a time limit, so a hostile file ends in an
/// <see cref="InvalidDataException"/>, never a hang. The container's gapless data (LAME/Xing, iTunSMPB and
/// edit lists, Opus pre-skip) is applied by FFmpeg: frame 0 is the first frame of the source audio.
/// Not thread-safe; one reader at a time.
/// </summary>
internal sealed unsafe class FfmpegDecoder : IDisposable
{
    /// <summary>Bigger files are not songs.</summary>
    public const long MaxFileBytes = 2L << 30;
    /// <summary>Wall time one step (opening, or one read) may take before the file counts as hostile.</summary>
    public static TimeSpan StepTimeLimit { get; set; } = TimeSpan.FromSeconds(10);
    private const int IoBufferSize = 64 * 1024;
    private const int MaxFrameSamples = 1 << 20;
    private const int MaxBadPackets = 1000;

    // Audio containers only: a playlist or concat demuxer would open other files.
    private const string Demuxers = "mp3,flac,ogg,wav,w64,aiff,caf,mov,mp4,m4a,3gp,3g2,mj2,asf,aac,matroska,webm";

    private readonly Stream _file;
    private Stream _read;
    private readonly bool _leaveOpen;
    private GCHandle _self;
    private void* _fmt, _io, _ctx, _pkt, _frame;
    private int _streamIndex;
    private long _streamDuration;
    private int _initialPadding;
    private long _deadline;
    private bool _opened, _draining, _ended;
    private int _badPackets;
    private float[] _pending = Array.Empty<float>();
    private int _pendingAt, _pendingCount;

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>FFmpeg's codec name ("flac", "aac", "alac", "opus", "vorbis", "mp3float", "pcm_s16le", "wmav2").</summary>
    public string CodecName { get; }
    /// <summary>The container's demuxer name.</summary>
    public string ContainerName { get; }
    /// <summary>The codec's time base of the stream (for packet durations).</summary>
    internal (int Num, int Den) TimeBase { get; }
    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The start of the error for data that no audio demuxer recognises.</summary>
    public const string NotAudioText = "not an audio file";

    /// <summary>
    /// Opens <paramref name="file"/> (which it then owns unless <paramref name="leaveOpen"/>); throws
    /// <see cref="InvalidDataException"/> for anything it cannot decode.
    /// </summary>
    public FfmpegDecoder(Stream file, bool leaveOpen = false)
    {
        if (!IsAvailable) throw new InvalidOperationException("FFmpeg is not available: " + Missing);
        _file = file;
        _read = file;
        _leaveOpen = leaveOpen;
        long length = file.Length;
        if (length > MaxFileBytes)
        {
            if (!leaveOpen) file.Dispose();
            throw new InvalidDataException($"too large for a song ({length} bytes)");
        }
        _self = GCHandle.Alloc(this);
        try
        {
            file.Position = 0;
            StartStep();
            _fmt = avformat_alloc_context();
            var buffer = (byte*)av_malloc(IoBufferSize);
            _io = avio_alloc_context(buffer, IoBufferSize, 0, (void*)GCHandle.ToIntPtr(_self),
                (delegate* unmanaged<void*, byte*, int, int>)&ReadPacket, null, (delegate* unmanaged<void*, long, int, long>)&SeekTo);
            if (_fmt == null || _io == null) throw new InvalidDataException("FFmpeg is out of memory");
            Write(_fmt, FormatContext.Pb, (IntPtr)_io);
            Write(_fmt, FormatContext.InterruptCallback, (IntPtr)(delegate* unmanaged<void*, int>)&Interrupt);
            Write(_fmt, FormatContext.InterruptCallback + 8, GCHandle.ToIntPtr(_self));
            void* options = null;
            SetOption(&options, "format_whitelist", Demuxers);
            SetOption(&options, "protocol_whitelist", "none");
            void* fmt = _fmt;
            _opened = true;
            int r = avformat_open_input(&fmt, null, null, &options);
            av_dict_free(&options);
            _fmt = fmt; // freed by FFmpeg (and set to null) when opening fails
            if (r < 0) throw Fault(NotAudioText + " FFmpeg knows", r);
            // Without a clear signature, formats are guessed from scraps: random bytes would "play" as noise.
            if (Read<int>(_fmt, FormatContext.ProbeScore) < 25) throw new InvalidDataException(NotAudioText + " (no clear format signature)");
            ContainerName = Utf8(Read<IntPtr>(Read<IntPtr>(_fmt, FormatContext.InputFormat).ToPointer(), 0));
            // An MP3 demuxer hunts for the next frame byte by byte: a sparse file's gigabyte of zeros after the
            // audio would be read to its end.
            if (ContainerName == "mp3") _read = new Mp3JunkGuard(file);
            r = avformat_find_stream_info(_fmt, null);
            if (r < 0) throw Fault("cannot read the stream list", r);
            void* codec = null;
            _streamIndex = av_find_best_stream(_fmt, AvMediaTypeAudio, -1, -1, &codec, 0);
            if (_streamIndex == ErrorDecoderNotFound) throw new InvalidDataException("unsupported codec (FFmpeg has no decoder for it)");
            if (_streamIndex < 0 || codec == null) throw new InvalidDataException("no audio stream");
            var streams = Read<IntPtr>(_fmt, FormatContext.Streams).ToPointer();
            var stream = ((void**)streams)[_streamIndex];
            var par = Read<IntPtr>(stream, AvStream.CodecPar).ToPointer();
            TimeBase = (Read<int>(stream, AvStream.TimeBase), Read<int>(stream, AvStream.TimeBase + 4));
            _streamDuration = Read<long>(stream, AvStream.Duration);
            _initialPadding = Read<int>(par, FfmpegLibrary.CodecParameters.InitialPadding);
            CodecName = Utf8(Read<IntPtr>(codec, FfmpegLibrary.Codec.Name));
            _ctx = avcodec_alloc_context3(codec);
            if (_ctx == null) throw new InvalidDataException("FFmpeg is out of memory");
            r = avcodec_parameters_to_context(_ctx, par);
            if (r < 0) throw Fault("bad codec parameters", r);
            // The packets' time base lets the decoder apply the container's start and end trimming.
            Write(_ctx, FfmpegLibrary.CodecContext.PktTimebase, TimeBase.Num);
            Write(_ctx, FfmpegLibrary.CodecContext.PktTimebase + 4, TimeBase.Den);
            r = avcodec_open2(_ctx, codec, null);
            if (r < 0) throw Fault("cannot open the " + CodecName + " decoder", r);
            SampleRate = Read<int>(_ctx, FfmpegLibrary.CodecContext.SampleRate);
            Channels = Read<int>(_ctx, FfmpegLibrary.CodecContext.ChLayoutChannels);
            if (SampleRate is < 1000 or > 768000) throw new InvalidDataException($"sample rate of {SampleRate} Hz");
            if (Channels is < 1 or > 8) throw new InvalidDataException($"{Channels} channels");
            _pkt = av_packet_alloc();
            _frame = av_frame_alloc();
            if (_pkt == null || _frame == null) throw new InvalidDataException("FFmpeg is out of memory");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Opens a file by path after checking it is a regular file (no FIFO, device or link to one).</summary>
    public static FfmpegDecoder Open(string path) => new(RegularFile.OpenRead(path, 1));

    private static void SetOption(void** options, string key, string value)
    {
        var k = Encoding.UTF8.GetBytes(key + "\0");
        var v = Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* kp = k, vp = v) av_dict_set(options, kp, vp, 0);
    }

    private static string Utf8(IntPtr p) => p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";

    private InvalidDataException Fault(string what, int code) =>
        new(TimedOut ? what + ": took longer than " + StepTimeLimit.TotalSeconds + " s" : what + " (" + ErrorText(code) + ")");

    private void StartStep() => _deadline = Stopwatch.GetTimestamp() + (long)(StepTimeLimit.TotalSeconds * Stopwatch.Frequency);
    private bool TimedOut => Stopwatch.GetTimestamp() > _deadline;

    /// <summary>Reads up to destination.Length / Channels whole frames; 0 at the end (see <see cref="Failure"/>).</summary>
    public int Read(Span<float> destination)
    {
        int ch = Channels, want = destination.Length / ch, got = 0;
        StartStep();
        while (got < want)
        {
            if (_pendingCount > 0)
            {
                int n = Math.Min(_pendingCount, want - got);
                _pending.AsSpan(_pendingAt * ch, n * ch).CopyTo(destination[(got * ch)..]);
                _pendingAt += n;
                _pendingCount -= n;
                got += n;
                continue;
            }
            if (_ended || !DecodeFrame()) break;
        }
        return got;
    }

    /// <summary>Skips <paramref name="frames"/> frames; false when the audio ends first.</summary>
    public bool Skip(long frames)
    {
        StartStep();
        while (frames > 0)
        {
            if (_pendingCount > 0)
            {
                int n = (int)Math.Min(_pendingCount, frames);
                _pendingAt += n;
                _pendingCount -= n;
                frames -= n;
                continue;
            }
            if (_ended || !DecodeFrame()) return false;
        }
        return true;
    }

    /// <summary>
    /// The length in frames from the packets alone (no decoding), less what the container trims at the start
    /// and the end. Reads the file to its end: use it on a fresh decoder that is then thrown away.
    /// </summary>
    public long CountFrames()
    {
        StartStep();
        var (num, den) = TimeBase;
        if (num <= 0 || den <= 0) return 0;
        // Ogg knows the exact end from its last page's granule position (also in a cut file); packet times
        // there carry the pre-skip and the end trimming twice over.
        if (ContainerName == "ogg" && _streamDuration > 0)
            return Math.Max(0, (long)Math.Round((double)_streamDuration * num * SampleRate / den) - _initialPadding);
        // Some demuxers leave packet durations out (Vorbis in Ogg): the span of the time stamps counts too.
        long units = 0, trimmed = 0, first = long.MinValue, end = long.MinValue;
        while (true)
        {
            int r = av_read_frame(_fmt, _pkt);
            if (r < 0)
            {
                if (TimedOut) throw new InvalidDataException("counting the audio took longer than " + StepTimeLimit.TotalSeconds + " s");
                break;
            }
            if (Read<int>(_pkt, Packet.StreamIndex) == _streamIndex)
            {
                long d = Math.Max(0, Read<long>(_pkt, Packet.Duration));
                long pts = Read<long>(_pkt, Packet.Pts);
                units += d;
                if (pts != long.MinValue)
                {
                    if (first == long.MinValue) first = pts;
                    end = Math.Max(end, pts + d);
                }
                nuint size;
                var skip = av_packet_get_side_data(_pkt, AvPktDataSkipSamples, &size);
                if (skip != null && size >= 8) trimmed += (long)*(uint*)skip + *(uint*)(skip + 4);
            }
            av_packet_unref(_pkt);
        }
        if (first != long.MinValue && end - first > units) units = end - first;
        long frames = (long)Math.Round((double)units * num * SampleRate / den);
        return Math.Max(0, frames - trimmed);
    }

    /// <summary>Decodes the next frame into the pending buffer; false at the end or on a fault.</summary>
    private bool DecodeFrame()
    {
        while (true)
        {
            if (TimedOut) return Stop("decoding took longer than " + StepTimeLimit.TotalSeconds + " s");
            int r = avcodec_receive_frame(_ctx, _frame);
            if (r == 0)
            {
                bool ok = TakeFrame();
                av_frame_unref(_frame);
                if (Failure != null) return false;
                if (ok) return true;
                continue;
            }
            if (r == ErrorEof) return Stop(null);
            if (r != ErrorEagain)
            {
                // A damaged frame: skip it, up to a limit.
                if (++_badPackets > MaxBadPackets) return Stop("too many damaged frames (" + ErrorText(r) + ")");
                if (_draining) return Stop(null);
                continue;
            }
            if (_draining) return Stop(null);
            r = av_read_frame(_fmt, _pkt);
            if (r < 0)
            {
                if (TimedOut) return Stop("reading took longer than " + StepTimeLimit.TotalSeconds + " s");
                // End of file (or an unreadable tail): let the decoder give what it still holds.
                _draining = true;
                avcodec_send_packet(_ctx, null);
                continue;
            }
            if (Read<int>(_pkt, Packet.StreamIndex) == _streamIndex)
            {
                r = avcodec_send_packet(_ctx, _pkt);
                if (r < 0 && r != ErrorEagain && ++_badPackets > MaxBadPackets)
                {
                    av_packet_unref(_pkt);
                    return Stop("too many damaged packets (" + ErrorText(r) + ")");
                }
            }
            av_packet_unref(_pkt);
        }
    }

    private bool Stop(string? failure)
    {
        _ended = true;
        Failure ??= failure;
        return false;
    }

    /// <summary>Converts the decoded frame to interleaved floats in the stream's channel count.</summary>
    private bool TakeFrame()
    {
        int n = Read<int>(_frame, FfmpegLibrary.Frame.NbSamples);
        if (n <= 0) return false;
        if (n > MaxFrameSamples) { Stop("a decoded frame of " + n + " samples"); return false; }
        int inCh = Read<int>(_frame, FfmpegLibrary.Frame.ChLayoutChannels);
        if (inCh < 1 || inCh > 64) { Stop("a decoded frame of " + inCh + " channels"); return false; }
        int fmt = Read<int>(_frame, FfmpegLibrary.Frame.Format);
        int ch = Channels;
        if (_pending.Length < n * ch) _pending = new float[Math.Max(n * ch, _pending.Length * 2)];
        var planes = (byte**)Read<IntPtr>(_frame, FfmpegLibrary.Frame.ExtendedData);
        if (planes == null) { Stop("a decoded frame without data"); return false; }
        var dst = _pending.AsSpan(0, n * ch);
        bool planar = fmt is >= 5 and <= 9 or 11;
        int basic = fmt switch { >= 5 and <= 9 => fmt - 5, 11 => 10, _ => fmt };
        for (int c = 0; c < ch; c++)
        {
            // A frame with fewer channels than the stream repeats its last one.
            int src = Math.Min(c, inCh - 1);
            byte* p = planar ? planes[src] : planes[0];
            int step = planar ? 1 : inCh, at = planar ? 0 : src;
            if (p == null) { Stop("a decoded frame without data"); return false; }
            switch (basic)
            {
                case 0: for (int i = 0; i < n; i++) dst[i * ch + c] = (p[i * step + at] - 128) / 128f; break;
                case 1: { var s = (short*)p; for (int i = 0; i < n; i++) dst[i * ch + c] = s[i * step + at] / 32768f; break; }
                case 2: { var s = (int*)p; for (int i = 0; i < n; i++) dst[i * ch + c] = s[i * step + at] / 2147483648f; break; }
                case 3:
                {
                    var s = (float*)p;
                    for (int i = 0; i < n; i++) dst[i * ch + c] = s[i * step + at];
                    break;
                }
                case 4: { var s = (double*)p; for (int i = 0; i < n; i++) dst[i * ch + c] = (float)s[i * step + at]; break; }
                case 10: { var s = (long*)p; for (int i = 0; i < n; i++) dst[i * ch + c] = (float)(s[i * step + at] / 9223372036854775808.0); break; }
                default: Stop("unsupported sample format " + fmt); return false;
            }
        }
        _pendingAt = 0;
        _pendingCount = n;
        return true;
    }

    // ---- callbacks from FFmpeg (on the calling thread) ----

    private static FfmpegDecoder? Self(void* opaque)
    {
        if (opaque == null) return null;
        return GCHandle.FromIntPtr((IntPtr)opaque).Target as FfmpegDecoder;
    }

    [UnmanagedCallersOnly]
    private static int ReadPacket(void* opaque, byte* buf, int size)
    {
        try
        {
            var d = Self(opaque);
            if (d == null || d.TimedOut) return ErrorExit;
            int n = d._read.Read(new Span<byte>(buf, size));
            return n > 0 ? n : ErrorEof;
        }
        catch (Exception)
        {
            return ErrorEof;
        }
    }

    [UnmanagedCallersOnly]
    private static long SeekTo(void* opaque, long offset, int whence)
    {
        try
        {
            var d = Self(opaque);
            if (d == null) return -1;
            var s = d._read;
            if ((whence & AvSeekSize) != 0) return s.Length;
            long target = (whence & ~AvSeekForce) switch
            {
                0 => offset,
                1 => s.Position + offset,
                2 => s.Length + offset,
                _ => -1,
            };
            if (target < 0) return -1;
            s.Position = Math.Min(target, s.Length);
            return s.Position;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    [UnmanagedCallersOnly]
    private static int Interrupt(void* opaque)
    {
        try
        {
            var d = Self(opaque);
            return d == null || d.TimedOut ? 1 : 0;
        }
        catch (Exception)
        {
            return 1;
        }
    }

    public void Dispose()
    {
        if (_frame != null) { var f = _frame; av_frame_free(&f); _frame = null; }
        if (_pkt != null) { var p = _pkt; av_packet_free(&p); _pkt = null; }
        if (_ctx != null) { var c = _ctx; avcodec_free_context(&c); _ctx = null; }
        if (_fmt != null)
        {
            var f = _fmt;
            // Before opening, the context does not know its I/O is ours and would close it as a file.
            if (_opened) avformat_close_input(&f);
            else avformat_free_context(f);
            _fmt = null;
        }
        if (_io != null)
        {
            // The I/O buffer may have been replaced by FFmpeg: free the one it holds now.
            av_free(Read<IntPtr>(_io, 0).ToPointer());
            var io = _io;
            avio_context_free(&io);
            _io = null;
        }
        if (_self.IsAllocated) _self.Free();
        if (!_leaveOpen) _file.Dispose();
    }
}
