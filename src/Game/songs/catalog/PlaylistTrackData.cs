namespace ZV.Game.Songs;

/// <summary>A catalog or own song paired with its saved progress.</summary>
public class PlaylistTrackData
{
    private readonly ISaveData m_saveData;

    public PlaylistTrackData(TrackListInfo trackListInfo, ISaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(trackListInfo);
        ArgumentNullException.ThrowIfNull(saveData);
        SongInfoPersisted = new SongInfo();
        m_saveData = saveData;
        TrackListInfo = trackListInfo;
        var persisted = saveData.GetPersistedTrackInfo(trackListInfo.internalCode);
        if (persisted != null) SongInfoPersisted = persisted;
        SongInfoPersisted.Code = trackListInfo.internalCode;
    }

    public TrackListInfo TrackListInfo { get; }

    /// <summary>The saved record itself when one exists, so changes here are changes to the save.</summary>
    public SongInfo SongInfoPersisted { get; }

    public string Code => TrackListInfo.internalCode;

    public bool IsUnlocked
    {
        get
        {
            if (TrackListInfo.price == 0) return true;
            if (SongInfoPersisted.IsUnlocked) return true;
            return m_saveData.PlayerValues?.isSongsUnlock ?? false;
        }
    }

    public void Save() => m_saveData.SaveTrackInfo(SongInfoPersisted);
}
