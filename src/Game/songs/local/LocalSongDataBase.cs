using System.Globalization;

namespace ZV.Game.Songs;

/// <summary>
/// The player's own songs as catalog entries, filled from the save file at start-up and grown by the file
/// picker and the device search. Songs are only added, never removed.
/// </summary>
public class LocalSongDataBase : ILocalSongDataBase, IInitializable
{
    /// <summary>A found file this long or shorter is not a song (ringtones, notification sounds).</summary>
    public const float MinimumSeconds = 10f;

    private readonly List<TrackListInfo> _tracks = new();
    protected ISaveData m_saveData = null!;

    public List<TrackListInfo> Tracks => _tracks;

    public void Construct(ISaveData saveData) => m_saveData = saveData;

    public void Initialize() => LoadLocalSongsFromSaveData();

    private void LoadLocalSongsFromSaveData()
    {
        _tracks.Clear();
        var songs = m_saveData.PlayerValues.lstLocalSongs;
        if (songs == null) return;
        foreach (var record in songs.ToList())
            if (record != null) AddTrackToLocalList(record);
    }

    /// <summary>The catalog entry of an own song.</summary>
    public static TrackListInfo CreateEntry(LocalSongSaveData localSong)
    {
        ArgumentNullException.ThrowIfNull(localSong);
        return new TrackListInfo
        {
            trackData = TrackData.CreateLocalTrack(localSong),
            internalCode = localSong.code ?? "",
            fileName = localSong.path ?? "",
            price = 0,
            rewardCoins = 0,
            unlockWithAd = false,
        };
    }

    public TrackListInfo AddTrackToLocalList(LocalSongSaveData localSong)
    {
        var entry = CreateEntry(localSong);
        _tracks.Add(entry);
        return entry;
    }

    public TrackListInfo? GetTrackListInfo(string code)
    {
        foreach (var t in _tracks)
            if (string.Equals(t.trackData?.Code, code, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>True when the player's list already holds a song with this path.</summary>
    public bool IsSaved(string path) => m_saveData.GetLocalSong(path, "") != null;

    /// <summary>
    /// The paths of every saved own song, for checks over a whole search: asking <see cref="IsSaved"/> per file
    /// logs every saved song each time, which for a library of thousands is millions of lines.
    /// </summary>
    /// <summary>Files the last search found but could not use (not kept in the save file: the next search looks again).</summary>
    public IReadOnlyList<UnusableSong> Unusable => _unusable;
    private readonly List<UnusableSong> _unusable = new();

    public HashSet<string> SavedPaths()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in m_saveData.PlayerValues.lstLocalSongs ?? new List<LocalSongSaveData>())
            if (s?.path != null) set.Add(s.path);
        return set;
    }

    /// <summary>Adds the device search's files, reading each new file's tag here.</summary>
    public void AddMp3sFound(string[]? mp3Paths) => AddMp3sFound(mp3Paths, null);

    /// <summary>
    /// Adds the device search's files in order. <paramref name="readTags"/> holds tags read beforehand (on a
    /// worker); a path missing from it is read here; a null value is a file whose tag could not be read.
    /// </summary>
    public void AddMp3sFound(string[]? mp3Paths, IReadOnlyDictionary<string, AudioTags?>? readTags)
    {
        var paths = Mp3Filter.Filter(mp3Paths);
        var saved = SavedPaths();
        bool changed = !m_saveData.PlayerValues.localListInnited;
        _unusable.Clear();
        foreach (var path in paths)
        {
            if (!saved.Add(path)) continue;
            changed = true;
            AudioTags? tags;
            if (readTags == null || !readTags.TryGetValue(path, out tags)) tags = LocalSongNames.TryReadTags(path);
            else if (tags == null) ZV.Platform.Engine.CurrentOrNull?.Log.Error("Cannot read the tag of " + path);
            var record = new LocalSongSaveData(path, tags);
            if (record.duration > MinimumSeconds)
            {
                m_saveData.AddLocalSong(record);
                AddTrackToLocalList(record);
            }
            else
            {
                // Listed with the reason instead of vanishing; the save file keeps only songs.
                saved.Remove(path);
                _unusable.Add(tags == null ? new UnusableSong(path, "UnusableUnreadable")
                    : new UnusableSong(path, "UnusableTooShort", record.duration.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        m_saveData.PlayerValues.localListInnited = true;
        // A refresh that found nothing new leaves the save file as it is (writing 10,000 songs takes a frame).
        if (changed) m_saveData.Save();
    }

    /// <summary>
    /// Adds the file the picker answered for: "path;title;seconds;genre". A file already saved (same path, or
    /// same name as a non-empty title) gives its existing entry and writes nothing. Null when the answer lacks
    /// fields.
    /// </summary>
    public TrackListInfo? AddMp3Found(string? response)
    {
        var fields = (response ?? "").Split(';');
        if (fields.Length < 4)
        {
            ZV.Platform.Engine.CurrentOrNull?.Log.Error("File picker answer without its four fields: " + response);
            return null;
        }
        string uri = fields[0];
        string title = LocalSongNames.StripExtensions(fields[1]);
        float duration = float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0f;
        string style = fields[3];
        var log = ZV.Platform.Engine.CurrentOrNull?.Log;
        log?.Info("AddNewLocalSong uri:" + uri + " name:" + title + " duration:" + duration.ToString(CultureInfo.InvariantCulture) + " style:" + style);
        log?.Info("response: " + response);

        var saved = m_saveData.GetLocalSong(uri, title);
        if (saved != null) return GetTrackListInfo(saved.code ?? "");
        var record = new LocalSongSaveData(uri, title, style, duration);
        m_saveData.AddLocalSong(record);
        m_saveData.Save();
        return AddTrackToLocalList(record);
    }
}
