namespace ZV.Game.PlayerData;

/// <summary>Owner of the player record; the only way to change coins and score.</summary>
public interface ISaveData
{
    PlayerValues PlayerValues { get; }
    void AddNewSession();
    void AddLocalSong(LocalSongSaveData newLocalSong);
    LocalSongSaveData? GetLocalSong(string path, string tittle);
    void Save();
    void AddCoins(int amount);
    void SpendCoins(int amount);
    void AddScore(int score);
    int GetCoins();
    int GetScore();
    void SaveTrackInfo(SongInfo songInfo);
    SongInfo? GetPersistedTrackInfo(string songCode);
}
