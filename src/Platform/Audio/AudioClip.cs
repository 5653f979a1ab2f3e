namespace ZV.Platform.Audio;

/// <summary>A clip that cannot be loaded, with the reason in the message.</summary>
public sealed class AudioLoadException : Exception
{
    public AudioLoadException(string message) : base(message) { }
}

/// <summary>
/// Audio a source can play. Songs stay encoded and are decoded while they play (each voice opens its own
/// stream); short clips are decoded once into memory. The format is found from the content, not the name.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Short clips below this many decoded floats are held in memory (about 10 s of stereo).</summary>
    internal const int InMemoryLimitFloats = 1 << 20;

    private readonly Func<Stream>? _open;
    private readonly AudioProbe? _probe;
    private readonly float[]? _pcm;

    /// <summary>A clip of silence of the given length (placeholders and tests).</summary>
    public AudioClip(string name, int frequency, int channels, long samples)
    {
        Name = name;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        Format = AudioFormat.None;
    }

    private AudioClip(string name, float[] pcm, int channels, int frequency)
    {
        Name = name;
        _pcm = pcm;
        Channels = channels;
        Frequency = frequency;
        Samples = pcm.Length / channels;
        Format = AudioFormat.Pcm;
    }

    private AudioClip(string name, Func<Stream> open, AudioProbe probe, int channels, int frequency)
    {
        Name = name;
        _open = open;
        _probe = probe;
        Channels = channels;
        Frequency = frequency;
        Samples = probe.Frames;
        Format = probe.Format;
    }

    public string Name { get; set; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Length in sample frames.</summary>
    public long Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
    public double LengthAsDouble => Frequency > 0 ? (double)Samples / Frequency : 0;
    /// <summary>How the audio is stored: encoded in a file (WAV, MP3, Ogg Vorbis), in memory (Pcm) or none (silence).</summary>
    public AudioFormat Format { get; }

    /// <summary>A clip from interleaved frames in [-1, 1] (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleaved.Length % channels != 0) throw new ArgumentException("Not a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Loads a file; throws <see cref="AudioLoadException"/> with a clear reason when it cannot.</summary>
    public static AudioClip Load(string path) =>
        TryLoad(path, out var clip, out var error) ? clip! : throw new AudioLoadException(error);

    /// <summary>
    /// Loads a file, checking that it is audio and measuring its playable length. An empty file, or audio
    /// without any frames, gives a clip of length 0 (not an error). False with the reason otherwise.
    /// </summary>
    public static bool TryLoad(string path, out AudioClip? clip, out string error)
    {
        clip = null;
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path)) { error = "File not found: " + path; return false; }
        if (RegularFile.Refusal(path) is { } why) { error = "Cannot read audio file: " + why; return false; }
        return TryCreate(name, () => RegularFile.OpenRead(path, 16384), out clip, out error);
    }

    /// <summary>As <see cref="TryLoad(string, out AudioClip?, out string)"/> for encoded bytes in memory.</summary>
    public static bool TryLoad(string name, byte[] data, out AudioClip? clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        return TryCreate(name, () => new MemoryStream(data, false), out clip, out error);
    }

    private static bool TryCreate(string name, Func<Stream> open, out AudioClip? clip, out string error)
    {
        clip = null;
        AudioProbe? probe = null;
        // FFmpeg first when the system has it; the managed decoders take what it refuses.
        string? ffmpegError = null;
        if (Ffmpeg.FfmpegLibrary.IsAvailable)
        {
            try { probe = Ffmpeg.FfmpegProbe.Probe(open, out ffmpegError); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "Cannot read audio file: " + e.Message;
                return false;
            }
        }
        try
        {
            if (probe == null)
            {
                using var s = open();
                probe = AudioSniffer.Probe(s, out error);
                // A container FFmpeg knows but cannot play says more than "not audio".
                if (probe == null && error == AudioSniffer.NotAudioText && !Ffmpeg.FfmpegLibrary.IsAvailable)
                {
                    s.Position = 0;
                    Span<byte> head = stackalloc byte[12];
                    var sig = AudioFileTypes.Signature(head[..s.ReadAtLeast(head, 12, throwOnEndOfStream: false)]);
                    if (AudioFileTypes.NeedsFfmpeg(sig))
                        error = $"This format ({sig}) needs the system's FFmpeg libraries, which are not available: {Ffmpeg.FfmpegLibrary.Missing}";
                }
                if (probe == null && error == AudioSniffer.NotAudioText && !string.IsNullOrEmpty(ffmpegError)
                    && !ffmpegError.StartsWith(Ffmpeg.FfmpegDecoder.NotAudioText, StringComparison.Ordinal))
                    error = "Cannot play this audio: " + ffmpegError;
            }
            else
            {
                error = "";
                // FFmpeg takes an Ogg file's length from its last granule position, which may lie (near 2^63):
                // the pages' own bound holds it to what the packets can decode.
                if (probe.Format == AudioFormat.OggVorbis)
                {
                    using var s = open();
                    if (AudioSniffer.Probe(s, out _) is { Format: AudioFormat.OggVorbis } pages && pages.Frames < probe.Frames)
                        probe = probe with { Frames = pages.Frames };
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "Cannot read audio file: " + e.Message;
            return false;
        }
        catch (Exception e)
        {
            // A parser fault on hostile input is still just a bad file.
            error = "Damaged audio file: " + e.Message;
            return false;
        }
        if (probe == null) return false;
        if (probe.Format == AudioFormat.None || probe.Frames == 0)
        {
            clip = new AudioClip(name, probe.SampleRate, probe.Channels, 0);
            return true;
        }
        var encoded = new AudioClip(name, open, probe, probe.Channels, probe.SampleRate);
        // Open once now so a file the decoder rejects fails here, not when it starts playing.
        using (var check = encoded.OpenStream())
        {
            var block = new float[4096 * Math.Max(1, check.Channels)];
            int got = check.Read(block);
            if (got == 0)
            {
                error = "Damaged audio file: " + (check.Failure ?? "no audio could be decoded");
                return false;
            }
            if (check.Channels != probe.Channels || check.SampleRate != probe.SampleRate)
                encoded = new AudioClip(name, open, probe, check.Channels, check.SampleRate);
        }
        if (encoded.Samples <= InMemoryLimitFloats / encoded.Channels)
        {
            var pcm = new float[encoded.Samples * encoded.Channels];
            using var s = encoded.OpenStream();
            int frames = 0;
            while (frames < encoded.Samples)
            {
                int n = s.Read(pcm.AsSpan(frames * encoded.Channels));
                if (n == 0) break;
                frames += n;
            }
            if (frames < encoded.Samples) Array.Resize(ref pcm, frames * encoded.Channels);
            clip = new AudioClip(name, pcm, encoded.Channels, encoded.Frequency) { };
            clip.SourceFormat = probe.Format;
            clip._decoder = DecoderOf(probe);
            return true;
        }
        clip = encoded;
        error = "";
        return true;
    }

    /// <summary>Which decoder reads the clip, for the log ("FFmpeg flac", "NLayer", "NVorbis", "WAV reader"; empty for synthesised clips).</summary>
    public string Decoder => _decoder ?? (_probe == null ? "" : DecoderOf(_probe));
    private string? _decoder;

    private static string DecoderOf(AudioProbe p) => p.ThroughFfmpeg ? p.Decoder : p.Format switch
    {
        AudioFormat.Mp3 => "NLayer",
        AudioFormat.OggVorbis => "NVorbis",
        AudioFormat.Wav => "WAV reader",
        _ => "",
    };

    /// <summary>The encoding the clip was loaded from (for a clip held in memory after loading, its file format).</summary>
    public AudioFormat SourceFormat { get => _sourceFormat ?? Format; private set => _sourceFormat = value; }
    private AudioFormat? _sourceFormat;

    /// <summary>
    /// A new decoding cursor at frame 0. Never throws: a decoder that cannot start gives an ended stream whose
    /// <see cref="AudioStream.Failure"/> says why.
    /// </summary>
    public AudioStream OpenStream()
    {
        if (_pcm != null) return new PcmStream(_pcm, Channels, Frequency);
        if (_open == null || _probe == null) return new SilentStream(Channels, Frequency) { Limit = Samples };
        if (_probe.ThroughFfmpeg)
        {
            try
            {
                return new Ffmpeg.FfmpegStream(_open) { Limit = Samples };
            }
            catch (Exception e)
            {
                return new FailedStream(Channels, Frequency, e);
            }
        }
        Stream? s = null;
        try
        {
            s = _open();
            AudioStream d = _probe.Format switch
            {
                AudioFormat.Wav => new WavStream(s, _probe),
                AudioFormat.Mp3 => new Mp3Stream(s, _probe),
                _ => new OggStream(s),
            };
            d.Limit = Samples;
            return d;
        }
        catch (Exception e)
        {
            s?.Dispose();
            return new FailedStream(Channels, Frequency, e);
        }
    }

    /// <summary>Decodes frames from <paramref name="offsetFrames"/> into <paramref name="data"/>; false if nothing could be read.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var s = OpenStream();
        if (offsetFrames > 0 && !s.Seek(offsetFrames)) return false;
        int ch = s.Channels, filled = 0;
        while (filled < data.Length / ch)
        {
            int n = s.Read(data.AsSpan(filled * ch));
            if (n == 0) break;
            filled += n;
        }
        data.AsSpan(filled * ch).Clear();
        return filled > 0;
    }

    private sealed class FailedStream : AudioStream
    {
        private readonly int _ch, _rate;
        private readonly Exception _e;
        public FailedStream(int ch, int rate, Exception e) { _ch = Math.Max(1, ch); _rate = Math.Max(1, rate); _e = e; }
        public override int SampleRate => _rate;
        public override int Channels => _ch;
        protected override int ReadCore(Span<float> destination) => throw _e;
        protected override void SeekCore(long frame) => throw _e;
    }
}
