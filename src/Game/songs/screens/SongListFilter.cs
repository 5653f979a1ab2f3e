namespace ZV.Game.Songs;

/// <summary>
/// What the search box and the sort button make of a song list: the songs whose title, artist, genre or file
/// name hold every word typed (in any letter case), in the chosen order. Ties keep the list's own order.
/// </summary>
public sealed class SongListFilter
{
    public string Query { get; set; } = "";
    public SongSortKey Sort { get; set; } = SongSortKey.Title;

    public List<PlaylistTrackData> Apply(IReadOnlyList<PlaylistTrackData> songs, IEnumerable<LocalSongSaveData>? records, int difficulty)
    {
        ArgumentNullException.ThrowIfNull(songs);
        // The lookup and the working list are kept between calls and only cleared: made anew for 10,000 songs
        // at every keystroke they would be a megabyte of large arrays each time.
        var byCode = _byCode;
        byCode.Clear();
        foreach (var r in records ?? Array.Empty<LocalSongSaveData>())
            if (r?.code != null) byCode.TryAdd(r.code, r);
        var words = (Query ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var kept = _kept;
        kept.Clear();
        kept.EnsureCapacity(songs.Count);
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            byCode.TryGetValue(song.Code, out var record);
            if (words.Length > 0 && !Matches(song, record, words)) continue;
            kept.Add((song, record, i));
        }
        int d = Math.Clamp(difficulty, 0, 2);
        Comparison<(PlaylistTrackData song, LocalSongSaveData? record, int order)> by = Sort switch
        {
            // Songs without an artist after those with one.
            SongSortKey.Artist => (a, b) => (Artist(a.record).Length == 0).CompareTo(Artist(b.record).Length == 0) is var e && e != 0 ? e
                : Text(Artist(a.record), Artist(b.record)) is var c && c != 0 ? c : Text(Title(a.song), Title(b.song)),
            SongSortKey.Duration => (a, b) => a.song.TrackListInfo.trackData.Duration.CompareTo(b.song.TrackListInfo.trackData.Duration),
            // Newest first; songs of older save files (no date) after them in their own order.
            SongSortKey.DateAdded => (a, b) => (b.record?.addedTicks ?? 0).CompareTo(a.record?.addedTicks ?? 0),
            SongSortKey.BestScore => (a, b) => Score(b.song, d).CompareTo(Score(a.song, d)),
            _ => (a, b) => Text(Title(a.song), Title(b.song)),
        };
        kept.Sort((a, b) => by(a, b) is var c && c != 0 ? c : a.order.CompareTo(b.order));
        var sorted = new List<PlaylistTrackData>(kept.Count);
        foreach (var k in kept) sorted.Add(k.song);
        // Nothing of the songs stays referenced from here.
        kept.Clear();
        byCode.Clear();
        return sorted;
    }

    private readonly Dictionary<string, LocalSongSaveData> _byCode = new(StringComparer.Ordinal);
    private readonly List<(PlaylistTrackData song, LocalSongSaveData? record, int order)> _kept = new();

    private static bool Matches(PlaylistTrackData song, LocalSongSaveData? record, string[] words)
    {
        var data = song.TrackListInfo.trackData;
        string file = Path.GetFileName(record?.path ?? song.TrackListInfo.fileName ?? "");
        foreach (var w in words)
        {
            if (Contains(data.TrackName, w) || Contains(record?.artist, w) || Contains(data.Style, w) || Contains(file, w)) continue;
            return false;
        }
        return true;
    }

    private static bool Contains(string? text, string word) => text != null && text.Contains(word, StringComparison.OrdinalIgnoreCase);
    private static string Title(PlaylistTrackData s) => s.TrackListInfo.trackData.TrackName ?? "";
    private static string Artist(LocalSongSaveData? r) => r?.artist ?? "";
    private static int Text(string a, string b) => string.Compare(a, b, StringComparison.OrdinalIgnoreCase);

    private static int Score(PlaylistTrackData s, int d) => s.SongInfoPersisted.Score is { Length: > 2 } sc ? sc[d] : 0;
}
