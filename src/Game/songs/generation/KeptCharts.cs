using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace ZV.Game.Songs;

/// <summary>
/// The generated chart of each own song, kept in the data folder so that the same file always plays the same
/// chart and a second play starts without analysing. A chart is keyed by the SHA-256 of the file's content,
/// the generator's version and the difficulty ("charts/&lt;hash&gt;-g&lt;version&gt;-d&lt;difficulty&gt;.json"). A kept
/// file that is damaged, planted or belongs to another song is moved aside (".unreadable-" and the time, as the
/// save file is) and the chart is made again.
/// </summary>
public sealed class KeptCharts
{
    public const string FolderName = "charts";
    /// <summary>Raise when the beat detector or the note rules change: charts of older versions are then made again.</summary>
    public const int GeneratorVersion = 1;
    public const string Kind = "zvstage kept chart";
    public const string UnreadableInfix = ".unreadable-";
    private const long MaxFileBytes = 16L << 20;
    private const int MaxNotes = 200_000;

    /// <summary>Where the lines of this store go (set once the world exists).</summary>
    public Log? Log { get; set; }
    /// <summary>Also told every information line (the command line prints them).</summary>
    public Action<string>? Report { get; set; }
    // The hash of a file is read once per size and change time.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Changed, string Hash)> _hashes = new(StringComparer.Ordinal);

    /// <param name="folder">Where charts are kept; null keeps nothing (an in-memory data folder).</param>
    public KeptCharts(string? folder, Log? log)
    {
        Folder = folder;
        Log = log;
    }

    public static KeptCharts ForWorld(World world) =>
        new(world.Data.IsInMemory ? null : world.Data.Combine(FolderName), world.Log);

    public string? Folder { get; }

    /// <summary>The key of a song file at a difficulty, or null when nothing can be kept for it (no folder, unreadable file).</summary>
    public string? KeyOf(string audioPath, int difficulty)
    {
        if (Folder == null || string.IsNullOrEmpty(audioPath)) return null;
        var hash = ContentHash(audioPath);
        return hash == null ? null : string.Create(CultureInfo.InvariantCulture, $"{hash}-g{GeneratorVersion}-d{difficulty}");
    }

    /// <summary>SHA-256 of the file's bytes in lower-case hex, or null when it cannot be read.</summary>
    public string? ContentHash(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (_hashes.TryGetValue(info.FullName, out var known) && known.Length == info.Length && known.Changed == info.LastWriteTimeUtc)
                return known.Hash;
            using var s = RegularFile.OpenRead(path, 1 << 16);
            var hash = Convert.ToHexStringLower(SHA256.HashData(s));
            _hashes[info.FullName] = (info.Length, info.LastWriteTimeUtc, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
        {
            Error("Chart not kept: cannot read " + path + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Logs that a kept chart plays instead of an analysis.</summary>
    public void Used(string songPath, TrackLevelVersion chart) => Info("Kept chart used: " + songPath + " (" + chart.Notes.Count + " notes, no analysis)");

    /// <summary>Logs why a generated chart is not kept.</summary>
    public void NotKept(string songPath, string why) => Info("Chart not kept: " + songPath + ": " + why);

    private void Info(string line)
    {
        Log?.Info(line);
        Report?.Invoke(line);
    }

    private void Error(string line)
    {
        Log?.Error(line);
        Report?.Invoke(line);
    }

    private string PathOf(string key) => Path.Combine(Folder!, key + ".json");

    /// <summary>
    /// The kept chart of <paramref name="key"/> with its notes of type <paramref name="noteType"/>, or null when
    /// there is none or it could not be used (then moved aside, and the reason logged).
    /// </summary>
    public TrackLevelVersion? TryLoad(string key, StringVariable? noteType, double songSeconds)
    {
        if (Folder == null) return null;
        var path = PathOf(key);
        if (RegularFile.KindOf(path) == RegularFile.Kind.Missing) return null;
        string? why;
        TrackLevelVersion? chart = null;
        try
        {
            // A link or a device planted under the chart's name is not read.
            if (RegularFile.KindOf(path) != RegularFile.Kind.Regular) why = "not a regular file";
            else chart = Parse(RegularFile.ReadAllText(path, MaxFileBytes), key, noteType, songSeconds, out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            why = e.Message;
        }
        if (chart != null) return chart;
        SetAside(path, why ?? "unreadable");
        return null;
    }

    private static TrackLevelVersion? Parse(string text, string key, StringVariable? noteType, double songSeconds, out string? why)
    {
        why = null;
        KeptChartFile? file;
        try { file = JsonSerializer.Deserialize<KeptChartFile>(text, JsonOptions); }
        catch (JsonException e) { why = "damaged: " + e.Message; return null; }
        if (file == null || file.kind != Kind) { why = "not a kept chart"; return null; }
        if (file.key != key) { why = "the chart of another song (" + file.key + ")"; return null; }
        if (file.notes == null || file.notes.Count > MaxNotes) { why = "damaged: no note list or too many notes"; return null; }
        var chart = new TrackLevelVersion();
        float last = 0;
        foreach (var n in file.notes)
        {
            if (!float.IsFinite(n.time) || n.time < 0 || n.time < last || n.time > songSeconds + 5 || n.lane is < 0 or > 2
                || !Enum.TryParse<NoteAttribute>(n.attribute, out _))
            {
                why = "damaged: a note out of order or out of range";
                return null;
            }
            last = n.time;
            chart.AddNote(new NoteData { id = n.id, time = n.time, stringPos = n.lane, attribute = n.attribute, type = noteType });
        }
        return chart;
    }

    /// <summary>
    /// The number of notes of the kept chart of a song file at a difficulty, or null when none is kept or it cannot
    /// be read. Only reads: a damaged file is left for the next play to set aside. Hashes the file, so not for the
    /// main thread.
    /// </summary>
    public int? NoteCount(string audioPath, int difficulty)
    {
        var key = KeyOf(audioPath, difficulty);
        if (key == null) return null;
        var path = PathOf(key);
        try
        {
            if (RegularFile.KindOf(path) != RegularFile.Kind.Regular) return null;
            var file = JsonSerializer.Deserialize<KeptChartFile>(RegularFile.ReadAllText(path, MaxFileBytes), JsonOptions);
            if (file == null || file.kind != Kind || file.key != key || file.notes == null || file.notes.Count > MaxNotes) return null;
            return file.notes.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The song file a track's kept chart is keyed by (as the analysis names it).</summary>
    public static string SongPathOf(TrackListInfo track) =>
        string.IsNullOrEmpty(track.fileName) ? track.trackData?.Song ?? "" : track.fileName;

    /// <summary>Writes the chart of <paramref name="key"/> (atomically); false, logged, when it cannot be written.</summary>
    public bool Keep(string key, TrackLevelVersion chart, string songPath)
    {
        ArgumentNullException.ThrowIfNull(chart);
        if (Folder == null) return false;
        var file = new KeptChartFile
        {
            kind = Kind,
            key = key,
            song = Path.GetFileName(songPath),
            notes = chart.Notes.Select(n => new KeptNote { id = n.id, time = n.time, lane = n.stringPos, attribute = n.attribute }).ToList(),
        };
        var path = PathOf(key);
        try
        {
            Directory.CreateDirectory(Folder);
            // Never write through a planted link.
            if (RegularFile.KindOf(path) is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular)) SetAside(path, "not a regular file");
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(file, JsonOptions));
            Info("Chart kept: " + songPath + " (" + chart.Notes.Count + " notes) as " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Chart not kept: " + path + ": " + e.Message);
            return false;
        }
    }

    private void SetAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var kept = path + UnreadableInfix + stamp;
        for (int n = 2; RegularFile.KindOf(kept) != RegularFile.Kind.Missing; n++) kept = path + UnreadableInfix + stamp + "-" + n;
        try
        {
            File.Move(path, kept);
            Error("Kept chart could not be used (" + why + "); kept as " + kept + ", the chart is made again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Kept chart could not be used (" + why + ") nor moved aside (" + e.Message + "); the chart is made again");
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = false };

    private sealed class KeptChartFile
    {
        public string kind = "";
        public string key = "";
        public string song = "";
        public List<KeptNote>? notes;
    }

    private sealed class KeptNote
    {
        public int id;
        public float time;
        public int lane;
        public string attribute = "";
    }
}
