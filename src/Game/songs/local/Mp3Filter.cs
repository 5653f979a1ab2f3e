namespace ZV.Game.Songs;

/// <summary>Cleans the device search's list: no blanks, no messenger voice notes or temporary files, no repeats.</summary>
public static class Mp3Filter
{
    // Temporary files of other formats are dropped the way "temp.mp3" always was.
    private static readonly string[] TempNames = AudioFileTypes.Extensions.Select(e => "temp" + e).ToArray();

    public static string[] Filter(string[]? files) => Filter(files, log: true);

    /// <summary>As <see cref="Filter(string[])"/>; without <paramref name="log"/> the kept paths are not logged (a look ahead of the real pass).</summary>
    public static string[] Filter(string[]? files, bool log)
    {
        var kept = new List<string>(files?.Length ?? 0);
        var seen = new HashSet<string>(files?.Length ?? 0, StringComparer.Ordinal);
        foreach (var f in files ?? Array.Empty<string>())
        {
            if (string.IsNullOrEmpty(f)) continue;
            // No lower-cased copy per path: a search of 10,000 files would make megabytes of garbage.
            if (f.Contains("whatsapp", StringComparison.OrdinalIgnoreCase)) continue;
            bool temp = false;
            foreach (var t in TempNames) temp |= f.Contains(t, StringComparison.OrdinalIgnoreCase);
            if (temp) continue;
            if (seen.Add(f)) kept.Add(f);
        }
        if (log) foreach (var p in kept) ZV.Platform.Engine.CurrentOrNull?.Log.Info("Song: " + p);
        return kept.ToArray();
    }
}
