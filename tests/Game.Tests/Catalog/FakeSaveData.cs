using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
namespace ZV.Game.Tests.Catalog;

/// <summary>Save data kept in memory; records what the catalog hands it.</summary>
internal sealed class FakeSaveData : ISaveData
{
    public PlayerValues PlayerValues { get; } = new() { songsInfo = new List<SongInfo>() };
    public List<SongInfo> SavedInfos { get; } = new();

    public SongInfo? GetPersistedTrackInfo(string songCode) =>
        PlayerValues.songsInfo?.FirstOrDefault(s => s.Code == songCode);

    public void SaveTrackInfo(SongInfo songInfo)
    {
        SavedInfos.Add(songInfo);
        // The call log keeps repeats but the player's list does not: saving one SongInfo twice
        // leaves two SavedInfos entries and one song.
        if (!PlayerValues.songsInfo!.Contains(songInfo)) PlayerValues.songsInfo.Add(songInfo);
    }

    public void AddNewSession() { }
    public void AddLocalSong(LocalSongSaveData newLocalSong) { }
    public LocalSongSaveData? GetLocalSong(string path, string tittle) => null;
    public void Save() { }
    public void AddCoins(int amount) => PlayerValues.coins += amount;
    public void SpendCoins(int amount) => PlayerValues.coins -= amount;
    public void AddScore(int score) => PlayerValues.score += score;
    public int GetCoins() => PlayerValues.coins;
    public int GetScore() => PlayerValues.score;
}

internal sealed class ListSource : ILocalSongDataBase
{
    public ListSource(params TrackListInfo[] tracks) => Tracks = tracks.ToList();
    public List<TrackListInfo> Tracks { get; }
}

internal static class Entries
{
    /// <summary>
    /// Without a name the code doubles as the track name, so Catalog("a") is titled "a".
    /// </summary>
    public static TrackListInfo Catalog(string code, int price = 0, string? name = null) => new()
    {
        internalCode = code,
        price = price,
        trackData = new TrackData { Code = code, Song = code, TrackName = name ?? code, toDownload = true },
    };

    public static TrackListInfo Local(string code, string path) => new()
    {
        internalCode = code,
        fileName = path,
        trackData = TrackData.CreateLocalTrack(new LocalSongSaveData { code = code, path = path, name = code }),
    };
}
