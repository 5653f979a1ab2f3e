/*
 * Merges the entries of the song sources into one list, each paired with its saved progress.
 * Construct must run before Initialize, which reads the sources in their given order;
 * ReloadLocalPlaylist later adds what the own-song source has gained. Both go through AddTrack,
 * which fills the list and the code index together, and GetPlaylist and GetTrackData read from
 * these.
 */
namespace ZV.Game.Songs;

/// <summary>Every song the player can choose, built-in and own, unique by code, in order of addition.</summary>
public class PlaylistManager : IInitializable
{
    public enum PlaylistFilter
    {
        BuiltIn = 0,
        Local = 1,
    }

    private List<ISongDataBase> m_songsDataBase = new();
    private ILocalSongDataBase? m_localSongDataBase;
    private ISaveData m_saveData = null!;
    /// <summary>
    /// Holds the same objects as Tracks; an entry put in only one would be listed but not found, or
    /// the reverse.
    /// </summary>
    private readonly Dictionary<string, PlaylistTrackData> _byCode = new(StringComparer.Ordinal);

    public List<PlaylistTrackData> Tracks { get; } = new();

    public void Construct(List<ISongDataBase> songsDataBase, ISaveData saveData, [InjectOptional] ILocalSongDataBase? localSongDataBase)
    {
        m_songsDataBase = songsDataBase ?? new List<ISongDataBase>();
        m_saveData = saveData;
        m_localSongDataBase = localSongDataBase;
    }

    public void Initialize() => InitList();

    private void InitList()
    {
        foreach (var source in m_songsDataBase)
        {
            var tracks = source?.Tracks;
            if (tracks == null) continue;
            // The copy keeps the loop valid if the source's list changes meanwhile.
            foreach (var entry in tracks.ToList()) AddTrack(entry);
        }
    }

    public List<PlaylistTrackData> GetPlaylist(PlaylistFilter filter)
    {
        bool local = filter == PlaylistFilter.Local;
        // One list of the right size: growing it by doubling over 10,000 songs leaves large arrays behind.
        int count = 0;
        foreach (var t in Tracks) if (IsOwn(t) == local) count++;
        var list = new List<PlaylistTrackData>(count);
        foreach (var t in Tracks) if (IsOwn(t) == local) list.Add(t);
        return list;
    }

    /// <summary>
    /// An entry without track data counts as built-in.
    /// </summary>
    private static bool IsOwn(PlaylistTrackData t) => t.TrackListInfo.trackData?.isFromPhone ?? false;

    public PlaylistTrackData? GetTrackData(string code) =>
        code != null && _byCode.TryGetValue(code, out var t) ? t : null;

    public PlaylistTrackData AddTrack(TrackListInfo trackListInfo)
    {
        ArgumentNullException.ThrowIfNull(trackListInfo);
        var code = trackListInfo.internalCode ?? "";
        // The first entry with a code wins; a later one is ignored, even if its price or file name
        // differs.
        if (_byCode.TryGetValue(code, out var existing)) return existing;
        var created = new PlaylistTrackData(trackListInfo, m_saveData);
        _byCode[code] = created;
        Tracks.Add(created);
        return created;
    }

    /// <summary>
    /// Only adds: with 3 songs known and a fourth new in the source, one is created, and a song
    /// gone from the source stays listed.
    /// </summary>
    public void ReloadLocalPlaylist()
    {
        var tracks = m_localSongDataBase?.Tracks;
        if (tracks == null) return;
        // By index, without a copy of the whole list (AddTrack does not change it).
        for (int i = 0; i < tracks.Count; i++) AddTrack(tracks[i]);
    }
}
