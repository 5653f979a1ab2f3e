using ZV.Game.PlayerData;

namespace ZV.Game.Tests.Support;

/// <summary>
/// A player record in memory that records what it is handed (track records, saves). Coins and score are plain sums,
/// so a test sees exactly what the code under test added or spent; the game's own rules live in MemorySaveData.
/// </summary>
public sealed class FakeSaveData : ISaveData
{
    public PlayerValues PlayerValues { get; } = new() { songsInfo = new List<SongInfo>() };
    public List<SongInfo> SavedInfos { get; } = new();
    public int Saves { get; private set; }

    public SongInfo? GetPersistedTrackInfo(string songCode) =>
        PlayerValues.songsInfo?.FirstOrDefault(s => s.Code == songCode);

    public void SaveTrackInfo(SongInfo songInfo)
    {
        SavedInfos.Add(songInfo);
        if (!PlayerValues.songsInfo!.Contains(songInfo)) PlayerValues.songsInfo.Add(songInfo);
    }

    public void AddNewSession() { }
    public void AddLocalSong(LocalSongSaveData newLocalSong) { }
    public LocalSongSaveData? GetLocalSong(string path, string tittle) => null;
    public void Save() => Saves++;
    public void AddCoins(int amount) => PlayerValues.coins += amount;
    public void SpendCoins(int amount) => PlayerValues.coins -= amount;
    public void AddScore(int score) => PlayerValues.score += score;
    public int GetCoins() => PlayerValues.coins;
    public int GetScore() => PlayerValues.score;
}
