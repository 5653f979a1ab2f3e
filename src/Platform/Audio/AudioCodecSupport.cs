namespace ZV.Platform.Audio;

/// <summary>
/// Whether a decoder here takes the audio inside a file whose container was read, judged from what the tag reader
/// learned (no decoding for the common codecs): a video without sound, a codec no decoder knows, or a format that
/// needs the FFmpeg libraries when the system lacks them.
/// </summary>
internal static class AudioCodecSupport
{
    /// <summary>Null when the file's audio can be decoded, else why not (for the log).</summary>
    public static string? Refusal(string path, TagLib.File file, bool ffmpegAvailable)
    {
        ArgumentNullException.ThrowIfNull(file);
        var codecs = file.Properties?.Codecs?.Where(c => c != null).ToList() ?? new List<TagLib.ICodec>();
        var audio = codecs.Where(c => (c.MediaTypes & TagLib.MediaTypes.Audio) != 0).ToList();
        if (audio.Count == 0)
            return codecs.Count == 0 ? "no audio stream" : "no audio stream (only " + string.Join(", ", codecs.Select(Name)) + ")";
        var codec = audio[0];
        if (ffmpegAvailable) return IsCommon(codec) ? null : FfmpegRefusal(path);
        if (ManagedDecodes(path, codec)) return null;
        return Name(codec) + ": no managed decoder takes it, and the system's FFmpeg libraries are not available";
    }

    /// <summary>The codec the tag reader names (for the list): its description, or its kind.</summary>
    public static string Name(TagLib.ICodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        var d = codec.Description?.Trim();
        return string.IsNullOrEmpty(d) ? codec.GetType().Name : d;
    }

    /// <summary>The first audio codec's name, or the first of any kind, or "".</summary>
    public static string NameOf(TagLib.File file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var codecs = file.Properties?.Codecs?.Where(c => c != null).ToList() ?? new List<TagLib.ICodec>();
        var first = codecs.FirstOrDefault(c => (c.MediaTypes & TagLib.MediaTypes.Audio) != 0) ?? codecs.FirstOrDefault();
        return first == null ? "" : Name(first);
    }

    // What FFmpeg's decoders in Debian's libavcodec always take: checked no further.
    private static bool IsCommon(TagLib.ICodec codec) => codec switch
    {
        TagLib.Mpeg.AudioHeader or TagLib.Flac.StreamHeader or TagLib.Ogg.Codecs.Vorbis or TagLib.Ogg.Codecs.Opus => true,
        TagLib.Mpeg4.IsoAudioSampleEntry e => Name(e).Contains("(mp4a)", StringComparison.Ordinal) || Name(e).Contains("(alac)", StringComparison.Ordinal),
        TagLib.Riff.WaveFormatEx w => w.FormatTag is 1 or 3 || Name(w).Contains("WMA", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    // The managed decoders: MPEG audio, Ogg Vorbis and the WAV encodings the WAV reader takes.
    private static bool ManagedDecodes(string path, TagLib.ICodec codec)
    {
        switch (codec)
        {
            case TagLib.Mpeg.AudioHeader:
            case TagLib.Ogg.Codecs.Vorbis:
                return true;
            case TagLib.Riff.WaveFormatEx:
                try
                {
                    using var s = RegularFile.OpenRead(path, 1);
                    return AudioSniffer.Probe(s, out _) != null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            default:
                return false;
        }
    }

    // FFmpeg's own verdict for a codec the tag reader does not know: only a missing decoder or audio stream counts.
    private static string? FfmpegRefusal(string path)
    {
        try
        {
            using var d = Ffmpeg.FfmpegDecoder.Open(path);
            return null;
        }
        catch (InvalidDataException e) when (e.Message.StartsWith("unsupported codec", StringComparison.Ordinal)
                                              || e.Message.StartsWith("no audio stream", StringComparison.Ordinal))
        {
            return e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Damaged or unreadable is not a codec question: playing the file says what is wrong with it.
            return null;
        }
    }
}
