namespace ZV.Platform.Audio;

/// <summary>What an audio file's tag says: its title, first genre, the audio's length, first artist and album.</summary>
public sealed record AudioTags(string Title, string Genre, double DurationSeconds, string Artist = "", string Album = "");

/// <summary>A file whose tag cannot be read; the message says why.</summary>
public sealed class AudioTagException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads the tag and length of an MP3, Ogg Vorbis or WAV file (TagLibSharp). Safe to call from any thread.</summary>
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
            using var file = TagLib.File.Create(path, ReadStyle());
            var tag = file.Tag;
            string title = tag?.Title ?? "";
            string genre = tag?.FirstGenre ?? "";
            double seconds = file.Properties?.Duration.TotalSeconds ?? 0;
            if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
            string artist = tag?.FirstPerformer ?? tag?.FirstAlbumArtist ?? "";
            return new AudioTags(title, genre, seconds, artist, tag?.Album ?? "");
        }
        catch (AudioTagException) { throw; }
        catch (Exception e)
        {
            // TagLib throws its own types, index and format errors on damaged files: all are just a bad file.
            throw new AudioTagException(path + ": " + e.Message, e);
        }
    }

    private static TagLib.ReadStyle ReadStyle() => TagLib.ReadStyle.Average;
}
