/*
 * Loads the three FFmpeg libraries at run time and exposes their C functions as static function
 * pointers, with the constants and byte offsets needed to read their structures without C headers.
 * IsAvailable, Missing and Description all go through Load, which runs Bind at most once under a
 * lock and remembers the outcome. The pointers are null until Bind assigns them, so callers must
 * see IsAvailable return true before calling through one or using ErrorText. Structure fields are
 * reached with Read and Write plus an offset from the nested classes.
 */
using System.Runtime.InteropServices;

namespace ZV.Platform.Audio.Ffmpeg;

/// <summary>
/// The system's FFmpeg libraries (libavformat 59, libavcodec 59, libavutil 57: FFmpeg 5.1), loaded once when
/// first asked for. Only that major version is bound: the structures read here have its layout, so any other
/// version counts as missing and the managed decoders play everything.
/// </summary>
internal static unsafe class FfmpegLibrary
{
    /// <summary>
    /// These majors pick the file names in Open and are checked again in Bind. The offsets below
    /// belong to the same versions, so changing a major means revising every offset with it.
    /// </summary>
    public const int AvFormatMajor = 59, AvCodecMajor = 59, AvUtilMajor = 57;

    /// <summary>Set to "off" to play through the managed decoders alone.</summary>
    public const string SwitchVariable = "ZV_FFMPEG";

    /// <summary>
    /// Guards the three fields below and the binding itself; a thread that has passed through Load
    /// also sees the pointers Bind wrote.
    /// </summary>
    private static readonly object Gate = new();
    private static bool _tried;
    /// <summary>
    /// Null means usable, but only once _tried is set; before that it merely means nobody has
    /// asked.
    /// </summary>
    private static string? _missing;
    /// <summary>
    /// Stays empty unless Bind reaches its end.
    /// </summary>
    private static string _description = "";

    // libavutil
    public static delegate* unmanaged<nuint, void*> av_malloc;
    public static delegate* unmanaged<void*, void> av_free;
    public static delegate* unmanaged<void*> av_frame_alloc;
    /// <summary>
    /// Functions taking void** want the address of the caller's pointer and set it to null after
    /// freeing. The unref functions take the object itself and drop only its contents, so it can be
    /// reused for the next frame or packet.
    /// </summary>
    public static delegate* unmanaged<void**, void> av_frame_free;
    public static delegate* unmanaged<void*, void> av_frame_unref;
    public static delegate* unmanaged<int, void> av_log_set_level;
    public static delegate* unmanaged<void**, byte*, byte*, int, int> av_dict_set;
    public static delegate* unmanaged<void**, void> av_dict_free;
    public static delegate* unmanaged<int, byte*, nuint, int> av_strerror;
    private static delegate* unmanaged<uint> avutil_version;

    // libavcodec
    public static delegate* unmanaged<void*, void*> avcodec_alloc_context3;
    public static delegate* unmanaged<void*, void*, int> avcodec_parameters_to_context;
    public static delegate* unmanaged<void*, void*, void**, int> avcodec_open2;
    public static delegate* unmanaged<void*, void*, int> avcodec_send_packet;
    public static delegate* unmanaged<void*, void*, int> avcodec_receive_frame;
    public static delegate* unmanaged<void**, void> avcodec_free_context;
    public static delegate* unmanaged<void*> av_packet_alloc;
    public static delegate* unmanaged<void**, void> av_packet_free;
    public static delegate* unmanaged<void*, void> av_packet_unref;
    public static delegate* unmanaged<void*, int, nuint*, byte*> av_packet_get_side_data;
    private static delegate* unmanaged<uint> avcodec_version;

    // libavformat
    public static delegate* unmanaged<void*> avformat_alloc_context;
    /// <summary>
    /// On failure this frees the context passed in and nulls the caller's pointer, so it must not
    /// be freed again.
    /// </summary>
    public static delegate* unmanaged<void**, byte*, void*, void**, int> avformat_open_input;
    public static delegate* unmanaged<void*, void**, int> avformat_find_stream_info;
    public static delegate* unmanaged<void*, int, int, int, void**, int, int> av_find_best_stream;
    public static delegate* unmanaged<void*, void*, int> av_read_frame;
    public static delegate* unmanaged<void**, void> avformat_close_input;
    public static delegate* unmanaged<void*, void> avformat_free_context;
    /// <summary>
    /// The last four arguments are the opaque pointer, then the read, write and seek callbacks. All
    /// are typed void*, so the compiler cannot catch a swap.
    /// </summary>
    public static delegate* unmanaged<byte*, int, int, void*, void*, void*, void*, void*> avio_alloc_context;
    public static delegate* unmanaged<void**, void> avio_context_free;
    private static delegate* unmanaged<uint> avformat_version;

    /// <summary>True when the libraries are present in the bound version (and not switched off).</summary>
    public static bool IsAvailable => Load() == null;

    /// <summary>Why the libraries are not used, or null when they are.</summary>
    public static string? Missing => Load();

    /// <summary>"FFmpeg (libavformat 59.27.100, libavcodec 59.37.100)" once loaded.</summary>
    public static string Description { get { Load(); return _description; } }

    /// <summary>
    /// Returns null when the libraries are usable, otherwise the reason they are not. Concurrent
    /// first callers wait on the lock and then share the one result.
    /// </summary>
    private static string? Load()
    {
        lock (Gate)
        {
            if (_tried) return _missing;
            // Set before the attempt, so a failed load is not repeated on each query; a library
            // installed or a variable changed later is noticed only after a restart.
            _tried = true;
            if (string.Equals(Environment.GetEnvironmentVariable(SwitchVariable), "off", StringComparison.OrdinalIgnoreCase))
                return _missing = "switched off by " + SwitchVariable + "=off";
            try
            {
                _missing = Bind();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
            {
                // A missing library or symbol becomes the reason text, so asking about
                // availability does not throw for it.
                _missing = e.Message;
            }
            return _missing;
        }
    }

    /// <summary>
    /// Builds the platform's versioned file name, so avutil 57 is avutil-57.dll on Windows,
    /// libavutil.57.dylib on macOS and libavutil.so.57 elsewhere. The handle is never freed, which
    /// keeps the function pointers valid for the life of the process.
    /// </summary>
    private static IntPtr Open(string name, int major)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { $"{name}-{major}.dll" }
            : OperatingSystem.IsMacOS() ? new[] { $"lib{name}.{major}.dylib" }
            : new[] { $"lib{name}.so.{major}" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        throw new DllNotFoundException($"lib{name} {major} not found");
    }

    private static string? Bind()
    {
        // Opened in dependency order: avcodec needs avutil, and avformat needs both.
        var util = Open("avutil", AvUtilMajor);
        var codec = Open("avcodec", AvCodecMajor);
        var format = Open("avformat", AvFormatMajor);
        // GetExport throws EntryPointNotFoundException for an absent symbol, which Load turns into
        // the reason; no pointer is silently left null.
        IntPtr F(IntPtr lib, string symbol) => NativeLibrary.GetExport(lib, symbol);

        // The version functions are bound and called before the rest, so a mismatched library is
        // reported by its version and not by whichever symbol it happens to lack.
        avutil_version = (delegate* unmanaged<uint>)F(util, "avutil_version");
        avcodec_version = (delegate* unmanaged<uint>)F(codec, "avcodec_version");
        avformat_version = (delegate* unmanaged<uint>)F(format, "avformat_version");
        uint u = avutil_version(), c = avcodec_version(), f = avformat_version();
        // A library of another major version has other structure layouts: not ours to read.
        if (u >> 16 != AvUtilMajor || c >> 16 != AvCodecMajor || f >> 16 != AvFormatMajor)
            return $"FFmpeg libraries of another version (libavutil {Version(u)}, libavcodec {Version(c)}, libavformat {Version(f)})";

        // Each cast must repeat the C signature exactly, return type last. Nothing checks it, and
        // a wrong one corrupts the call at run time.
        av_malloc = (delegate* unmanaged<nuint, void*>)F(util, "av_malloc");
        av_free = (delegate* unmanaged<void*, void>)F(util, "av_free");
        av_frame_alloc = (delegate* unmanaged<void*>)F(util, "av_frame_alloc");
        av_frame_free = (delegate* unmanaged<void**, void>)F(util, "av_frame_free");
        av_frame_unref = (delegate* unmanaged<void*, void>)F(util, "av_frame_unref");
        av_log_set_level = (delegate* unmanaged<int, void>)F(util, "av_log_set_level");
        av_dict_set = (delegate* unmanaged<void**, byte*, byte*, int, int>)F(util, "av_dict_set");
        av_dict_free = (delegate* unmanaged<void**, void>)F(util, "av_dict_free");
        av_strerror = (delegate* unmanaged<int, byte*, nuint, int>)F(util, "av_strerror");

        avcodec_alloc_context3 = (delegate* unmanaged<void*, void*>)F(codec, "avcodec_alloc_context3");
        avcodec_parameters_to_context = (delegate* unmanaged<void*, void*, int>)F(codec, "avcodec_parameters_to_context");
        avcodec_open2 = (delegate* unmanaged<void*, void*, void**, int>)F(codec, "avcodec_open2");
        avcodec_send_packet = (delegate* unmanaged<void*, void*, int>)F(codec, "avcodec_send_packet");
        avcodec_receive_frame = (delegate* unmanaged<void*, void*, int>)F(codec, "avcodec_receive_frame");
        avcodec_free_context = (delegate* unmanaged<void**, void>)F(codec, "avcodec_free_context");
        av_packet_alloc = (delegate* unmanaged<void*>)F(codec, "av_packet_alloc");
        av_packet_free = (delegate* unmanaged<void**, void>)F(codec, "av_packet_free");
        av_packet_unref = (delegate* unmanaged<void*, void>)F(codec, "av_packet_unref");
        av_packet_get_side_data = (delegate* unmanaged<void*, int, nuint*, byte*>)F(codec, "av_packet_get_side_data");

        avformat_alloc_context = (delegate* unmanaged<void*>)F(format, "avformat_alloc_context");
        avformat_open_input = (delegate* unmanaged<void**, byte*, void*, void**, int>)F(format, "avformat_open_input");
        avformat_find_stream_info = (delegate* unmanaged<void*, void**, int>)F(format, "avformat_find_stream_info");
        av_find_best_stream = (delegate* unmanaged<void*, int, int, int, void**, int, int>)F(format, "av_find_best_stream");
        av_read_frame = (delegate* unmanaged<void*, void*, int>)F(format, "av_read_frame");
        avformat_close_input = (delegate* unmanaged<void**, void>)F(format, "avformat_close_input");
        avformat_free_context = (delegate* unmanaged<void*, void>)F(format, "avformat_free_context");
        avio_alloc_context = (delegate* unmanaged<byte*, int, int, void*, void*, void*, void*, void*>)F(format, "avio_alloc_context");
        avio_context_free = (delegate* unmanaged<void**, void>)F(format, "avio_context_free");

        // Damaged files make decoders talk on standard error; their faults reach us as return codes.
        av_log_set_level(AvLogQuiet);
        _description = $"FFmpeg (libavformat {Version(f)}, libavcodec {Version(c)})";
        return null;
    }

    /// <summary>
    /// Unpacks major, minor and micro from one integer: 0x3B1B64 gives 0x3B, 0x1B and 0x64, that is
    /// 59.27.100.
    /// </summary>
    private static string Version(uint v) => $"{v >> 16}.{(v >> 8) & 0xFF}.{v & 0xFF}";

    /// <summary>FFmpeg's text for an error code.</summary>
    public static string ErrorText(int code)
    {
        // The size passed below must match this buffer, since the library writes up to that many
        // bytes, terminator included. A negative result means it has no text for the code, and the
        // bare number is shown.
        var buf = stackalloc byte[128];
        if (av_strerror(code, buf, 128) < 0) return "error " + code;
        return Marshal.PtrToStringUTF8((IntPtr)buf) ?? ("error " + code);
    }

    // ---- constants and structure offsets of FFmpeg 5.1 (x86-64 and arm64 share them) ----
    public const int AvLogQuiet = -8;
    public const int AvMediaTypeAudio = 1;
    public const int AvPktDataSkipSamples = 11;
    /// <summary>
    /// These arrive in the whence argument of a seek callback: the first asks for the stream's size
    /// without moving, the second is a flag that may be combined with an ordinary origin.
    /// </summary>
    public const int AvSeekSize = 0x10000, AvSeekForce = 0x20000;
    public const int ErrorEagain = -11;
    /// <summary>
    /// The tag's characters are packed lowest byte first and negated: 'E' 0x45, 'O' 0x4F, 'F' 0x46
    /// and space 0x20 make 0x20464F45.
    /// </summary>
    public static readonly int ErrorEof = -0x20464F45;      // FFERRTAG('E','O','F',' ')
    public static readonly int ErrorExit = -0x54495845;     // FFERRTAG('E','X','I','T')
    public static readonly int ErrorDecoderNotFound = -0x434544F8; // FFERRTAG(0xF8,'D','E','C')

    public static class FormatContext
    {
        public const int InputFormat = 8, Pb = 32, NbStreams = 44, Streams = 48, Duration = 72, InterruptCallback = 200, ProbeScore = 300;
    }

    public static class AvStream
    {
        public const int TimeBase = 16, Duration = 32, CodecPar = 208;
    }

    public static class CodecParameters
    {
        /// <summary>
        /// The channel layout is a nested structure at 144 whose count follows a four-byte field,
        /// hence 148. CodecContext and Frame use the same step of 4.
        /// </summary>
        public const int CodecId = 4, Format = 28, SampleRate = 116, InitialPadding = 128, ChLayoutChannels = 144 + 4;
    }

    public static class CodecContext
    {
        public const int SampleRate = 352, SampleFormat = 360, PktTimebase = 724, ChLayoutChannels = 920 + 4;
    }

    public static class Codec
    {
        /// <summary>
        /// The field holds a pointer to the name, not its characters.
        /// </summary>
        public const int Name = 0;
    }

    public static class Packet
    {
        public const int Pts = 8, Size = 32, StreamIndex = 36, Duration = 64;
    }

    public static class Frame
    {
        /// <summary>
        /// ExtendedData follows eight data pointers (64 bytes) and eight int line sizes (32 bytes),
        /// giving 96.
        /// </summary>
        public const int Data = 0, ExtendedData = 96, NbSamples = 112, Format = 116, SampleRate = 208, ChLayoutChannels = 448 + 4;
    }

    /// <summary>
    /// Offsets are in bytes and nothing is bounds-checked; T must have the width of the C field, or
    /// neighbouring bytes are read, or overwritten by Write.
    /// </summary>
    public static T Read<T>(void* p, int offset) where T : unmanaged => *(T*)((byte*)p + offset);
    public static void Write<T>(void* p, int offset, T value) where T : unmanaged => *(T*)((byte*)p + offset) = value;
}
