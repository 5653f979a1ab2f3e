namespace ZV.Platform.Audio;

/// <summary>
/// The audio files a player's library holds: by name for searches and pickers, by content for a quick check.
/// FLAC, AAC/ALAC (M4A), Opus, WMA and the rest need the system's FFmpeg libraries; MP3, Ogg Vorbis and WAV
/// also play without them.
/// </summary>
public static class AudioFileTypes
{
    /// <summary>File name endings of songs, lower case with the dot.</summary>
    public static IReadOnlyList<string> Extensions { get; } = new[]
    {
        ".mp3", ".ogg", ".oga", ".opus", ".wav", ".flac", ".m4a", ".aac", ".wma", ".aif", ".aiff", ".mka",
    };

    /// <summary>Whether the name ends like a song file (any letter case).</summary>
    public static bool HasAudioExtension(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var e in Extensions)
            if (path.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The ending of the name if it is a song file's, else null.</summary>
    public static string? ExtensionOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var e in Extensions)
            if (path.EndsWith(e, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    /// <summary>
    /// The container the first bytes announce ("mp3", "wav", "ogg", "flac", "mp4", "asf", "aac", "aiff", "matroska"),
    /// or null. Only a signature: whether the audio inside plays is for the decoder to say.
    /// </summary>
    public static string? Signature(ReadOnlySpan<byte> h)
    {
        if (h.Length >= 3 && h[0] == 'I' && h[1] == 'D' && h[2] == '3') return "mp3";
        if (h.Length >= 12 && h[..4].SequenceEqual("RIFF"u8) && h.Slice(8, 4).SequenceEqual("WAVE"u8)) return "wav";
        if (h.Length >= 4 && h[..4].SequenceEqual("OggS"u8)) return "ogg";
        if (h.Length >= 4 && h[..4].SequenceEqual("fLaC"u8)) return "flac";
        if (h.Length >= 8 && h.Slice(4, 4).SequenceEqual("ftyp"u8)) return "mp4";
        if (h.Length >= 4 && h[0] == 0x30 && h[1] == 0x26 && h[2] == 0xB2 && h[3] == 0x75) return "asf";
        if (h.Length >= 12 && h[..4].SequenceEqual("FORM"u8) && (h.Slice(8, 4).SequenceEqual("AIFF"u8) || h.Slice(8, 4).SequenceEqual("AIFC"u8))) return "aiff";
        if (h.Length >= 4 && h[0] == 0x1A && h[1] == 0x45 && h[2] == 0xDF && h[3] == 0xA3) return "matroska";
        if (h.Length >= 4 && h[..4].SequenceEqual("caff"u8)) return "caf";
        // An MPEG audio frame (layer III) or an ADTS AAC frame.
        if (h.Length >= 2 && h[0] == 0xFF && (h[1] & 0xE0) == 0xE0)
        {
            if ((h[1] & 0x16) == 0x10) return "aac";      // ADTS: layer bits 00
            if ((h[1] & 0x18) != 0x08 && (h[1] & 0x06) != 0) return "mp3";
        }
        return null;
    }

    /// <summary>Whether a regular file starts with a song container's signature (reads 12 bytes).</summary>
    public static bool LooksLikeAudio(string path)
    {
        try
        {
            if (RegularFile.Refusal(path) != null) return false;
            using var fs = RegularFile.OpenRead(path, 1);
            Span<byte> head = stackalloc byte[12];
            int n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return Signature(head[..n]) != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
    }

    /// <summary>Whether songs of this signature need the FFmpeg libraries (the managed decoders read MP3, Ogg Vorbis and WAV).</summary>
    public static bool NeedsFfmpeg(string? signature) => signature is not (null or "mp3" or "wav" or "ogg");

    /// <summary>Whether the system's FFmpeg libraries decode songs here; <paramref name="why"/> says why not.</summary>
    public static bool FfmpegAvailable(out string why)
    {
        why = Ffmpeg.FfmpegLibrary.Missing ?? "";
        return why.Length == 0;
    }

    /// <summary>"FFmpeg (libavformat 59.27.100, libavcodec 59.37.100)", or why the managed decoders play alone.</summary>
    public static string DecoderSummary() =>
        FfmpegAvailable(out var why) ? Ffmpeg.FfmpegLibrary.Description : "managed decoders only (MP3, Ogg Vorbis, WAV): FFmpeg " + why;
}
