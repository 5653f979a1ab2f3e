namespace ZV.Game.Songs;

/// <summary>How an own song's code, name and length are derived from its path and tag.</summary>
public static class LocalSongNames
{
    /// <summary>Formats the decoders read besides MP3.</summary>
    private static readonly string[] OtherExtensions = AudioFileTypes.Extensions.Where(e => e != ".mp3").ToArray();

    /// <summary>The song's code: the path with every blank made an underscore.</summary>
    public static string CodeOf(string path) => (path ?? "").Replace(" ", "_", StringComparison.Ordinal);

    /// <summary>
    /// The last segment of the path without ".mp3" and ".MP3" (every occurrence, as songs were always named);
    /// a file of another format (Ogg, WAV, FLAC, M4A...) loses its final extension instead.
    /// </summary>
    public static string NameFromPath(string path)
    {
        path ??= "";
        int slash = path.LastIndexOf('/');
        return StripExtensions(slash >= 0 ? path[(slash + 1)..] : path);
    }

    /// <summary>Removes every ".mp3" and then every ".MP3"; a trailing ending of another song format (any case) goes too.</summary>
    public static string StripExtensions(string text)
    {
        text = (text ?? "").Replace(".mp3", "", StringComparison.Ordinal).Replace(".MP3", "", StringComparison.Ordinal);
        foreach (var ext in OtherExtensions)
            if (text.Length > ext.Length && text.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return text[..^ext.Length];
        return text;
    }

    /// <summary>A length the save file can hold: not a number, infinite or negative counts as unknown (0).</summary>
    public static float SafeDuration(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 && seconds < float.MaxValue ? (float)seconds : 0f;

    /// <summary>The tag of a file, or null when it cannot be read (the reason is logged).</summary>
    public static AudioTags? TryReadTags(string path)
    {
        try { return AudioTagReader.Read(path); }
        catch (AudioTagException e)
        {
            ZV.Platform.Engine.CurrentOrNull?.Log.Error("Cannot read the tag of " + path + ": " + e.Message);
            return null;
        }
    }
}
