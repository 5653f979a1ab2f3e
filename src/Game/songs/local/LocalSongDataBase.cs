using System.Collections;
using System.Diagnostics;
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

    /// <summary>Files the last search found but could not use (not kept in the save file: the next search looks again).</summary>
    public IReadOnlyList<UnusableSong> Unusable => _unusable;
    private readonly List<UnusableSong> _unusable = new();

    /// <summary>
    /// The paths of every saved own song, for checks over a whole search: asking <see cref="IsSaved"/> per file
    /// logs every saved song each time, which for a library of thousands is millions of lines.
    /// </summary>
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
        bool changed = !m_saveData.PlayerValues.localListInnited;
        _unusable.Clear();
        foreach (var added in AddEach(Mp3Filter.Filter(mp3Paths), readTags)) changed |= added;
        m_saveData.PlayerValues.localListInnited = true;
        // A refresh that found nothing new leaves the save file as it is (writing 10,000 songs takes a frame).
        if (changed) m_saveData.Save();
    }

    /// <summary>
    /// As <see cref="AddMp3sFound(string[], IReadOnlyDictionary{string, AudioTags})"/>, run as a timed task that
    /// works at most about <paramref name="millisecondsPerFrame"/> per frame, and saves on a worker: thousands of
    /// new songs join the list over several frames instead of stopping one.
    /// </summary>
    public IEnumerator AddMp3sFoundInSteps(string[]? mp3Paths, IReadOnlyDictionary<string, AudioTags?>? readTags, double millisecondsPerFrame = 4) =>
        AddFilteredInSteps(Mp3Filter.Filter(mp3Paths, log: false), readTags, millisecondsPerFrame);

    /// <summary>
    /// As <see cref="AddMp3sFoundInSteps"/> for paths <see cref="Mp3Filter"/> already kept (without logging
    /// them), so a search can filter on its worker and the main loop does not filter the same paths again.
    /// </summary>
    public IEnumerator AddFilteredInSteps(string[] kept, IReadOnlyDictionary<string, AudioTags?>? readTags, double millisecondsPerFrame = 4)
    {
        ArgumentNullException.ThrowIfNull(kept);
        var clock = Stopwatch.StartNew();
        bool changed = !m_saveData.PlayerValues.localListInnited;
        _unusable.Clear();
        // The kept paths are logged step by step too (10,000 log lines take a frame of their own).
        foreach (var added in AddEach(kept, readTags, log: true))
        {
            changed |= added;
            if (clock.Elapsed.TotalMilliseconds < millisecondsPerFrame) continue;
            yield return null;
            clock.Restart();
        }
        m_saveData.PlayerValues.localListInnited = true;
        if (!changed) yield break;
        // The copy for the save (every song) is a frame's work of its own, not added to the last step's.
        yield return null;
        m_saveData.SaveInBackground();
    }

    // One step per path: true when the path became a song. Saved paths are looked up in the live list, so two
    // searches whose steps interleave never add a file twice.
    private IEnumerable<bool> AddEach(string[] paths, IReadOnlyDictionary<string, AudioTags?>? readTags, bool log = false)
    {
        var logTo = log ? ZV.Platform.Engine.CurrentOrNull?.Log : null;
        foreach (var path in paths)
        {
            logTo?.Info("Song: " + path);
            if (IsSavedPath(path))
            {
                yield return false;
                continue;
            }
            AudioTags? tags;
            if (readTags == null || !readTags.TryGetValue(path, out tags)) tags = LocalSongNames.TryReadTags(path);
            else if (tags == null) ZV.Platform.Engine.CurrentOrNull?.Log.Error("Cannot read the tag of " + path);
            if (tags?.UnsupportedCodec is { } why)
            {
                // The container was read, but no decoder here plays what is inside.
                ZV.Platform.Engine.CurrentOrNull?.Log.Error("Unsupported codec in " + path + ": " + why);
                _unusable.Add(new UnusableSong(path, "UnusableUnsupportedCodec", tags.Codec));
                yield return false;
                continue;
            }
            var record = new LocalSongSaveData(path, tags);
            if (record.duration > MinimumSeconds)
            {
                m_saveData.AddLocalSong(record);
                AddTrackToLocalList(record);
                yield return true;
            }
            else
            {
                // Listed with the reason instead of vanishing; the save file keeps only songs.
                _unusable.Add(tags == null ? new UnusableSong(path, "UnusableUnreadable")
                    : new UnusableSong(path, "UnusableTooShort", record.duration.ToString("0.#", CultureInfo.InvariantCulture)));
                yield return false;
            }
        }
    }

    // Saved paths, indexed as the list grows (songs are only ever appended to it).
    private readonly HashSet<string> _savedIndex = new(StringComparer.Ordinal);
    private List<LocalSongSaveData>? _indexedList;
    private int _indexedCount;

    /// <summary>
    /// True when a saved own song has this path. Unlike <see cref="IsSaved"/> it logs nothing, and unlike
    /// <see cref="SavedPaths"/> it builds no set per call: the index is kept and grows with the list.
    /// </summary>
    public bool IsSavedPath(string path)
    {
        var songs = m_saveData.PlayerValues.lstLocalSongs;
        if (!ReferenceEquals(songs, _indexedList) || (songs != null && songs.Count < _indexedCount))
        {
            _savedIndex.Clear();
            _indexedList = songs;
            _indexedCount = 0;
        }
        if (songs != null)
            for (; _indexedCount < songs.Count; _indexedCount++)
                if (songs[_indexedCount]?.path is { } p) _savedIndex.Add(p);
        return _savedIndex.Contains(path);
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
