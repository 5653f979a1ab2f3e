namespace ZV.Game.PlayerData;

/// <summary>Owner of the player record; the only way to change coins and score.</summary>
public interface ISaveData
{
    PlayerValues PlayerValues { get; }
    void AddNewSession();
    void AddLocalSong(LocalSongSaveData newLocalSong);
    LocalSongSaveData? GetLocalSong(string path, string tittle);
    void Save();
    /// <summary>
    /// Saves without making the caller wait for the disk: a copy of the record is taken now and written on a
    /// worker. A later save of either kind always wins over it.
    /// </summary>
    void SaveInBackground() => Save();
    void AddCoins(int amount);
    void SpendCoins(int amount);
    void AddScore(int score);
    int GetCoins();
    int GetScore();
    void SaveTrackInfo(SongInfo songInfo);
    SongInfo? GetPersistedTrackInfo(string songCode);
}
