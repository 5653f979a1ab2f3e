namespace ZV.Platform.Audio;

/// <summary>
/// What an audio file's tag says: its title, first genre, the audio's length, first artist and album; the codec
/// inside, and why no decoder here takes it (null when one does).
/// </summary>
public sealed record AudioTags(string Title, string Genre, double DurationSeconds, string Artist = "", string Album = "",
    string Codec = "", string? UnsupportedCodec = null);

/// <summary>A file whose tag cannot be read; the message says why.</summary>
public sealed class AudioTagException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads the tag, length and codec of a song file (TagLibSharp). Safe to call from any thread.</summary>
public static class AudioTagReader
{
    /// <summary>Reads <paramref name="path"/>; throws <see cref="AudioTagException"/> for anything that is not a readable audio file.</summary>
    public static AudioTags Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            // Devices and pipes could block or never end: only regular files are opened.
            if (RegularFile.Refusal(path) is { } why) throw new AudioTagException(path + ": " + why);
            if (new FileInfo(path).Length <= 0) throw new AudioTagException(path + ": empty file");
            double? oggSeconds = OggSeconds(path);
            TagLib.File file;
            try { file = TagLib.File.Create(path, ReadStyle()); }
            // The pages were sound: a tag the library cannot read leaves the length the pages give.
            catch (Exception) when (oggSeconds != null) { return new AudioTags("", "", oggSeconds.Value, "", "", "Vorbis"); }
            using (file)
            {
                var tag = file.Tag;
                string title = tag?.Title ?? "";
                string genre = tag?.FirstGenre ?? "";
                double seconds = oggSeconds ?? file.Properties?.Duration.TotalSeconds ?? 0;
                if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
                string artist = tag?.FirstPerformer ?? tag?.FirstAlbumArtist ?? "";
                return new AudioTags(title, genre, seconds, artist, tag?.Album ?? "", AudioCodecSupport.NameOf(file),
                    AudioCodecSupport.Refusal(path, file, Ffmpeg.FfmpegLibrary.IsAvailable));
            }
        }
        catch (AudioTagException) { throw; }
        catch (Exception e)
        {
            // TagLib throws its own types, index and format errors on damaged files: all are just a bad file.
            throw new AudioTagException(path + ": " + e.Message, e);
        }
    }

    // The tag library takes an Ogg file's length from its last page, which may lie; the pages themselves tell.
    private static double? OggSeconds(string path)
    {
        using var s = RegularFile.OpenRead(path);
        Span<byte> head = stackalloc byte[4];
        if (s.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4 || !head.SequenceEqual("OggS"u8)) return null;
        var probe = AudioSniffer.Probe(s, out var why);
        // Other codecs in Ogg (Opus) are measured by the tag library.
        if (probe == null && why == AudioSniffer.NotVorbisText) return null;
        if (probe == null) throw new AudioTagException(path + ": " + why);
        return probe.SampleRate > 0 ? (double)probe.Frames / probe.SampleRate : 0;
    }

    private static TagLib.ReadStyle ReadStyle() => TagLib.ReadStyle.Average;
}
