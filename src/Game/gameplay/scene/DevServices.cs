namespace ZV.Game.Gameplay;

// Stand-ins for the shared services when the game scene is opened on its own (the development entry and the
// tests) before the framework scene provides the real ones.

/// <summary>A player record kept in memory only.</summary>
public sealed class InMemorySaveData : ISaveData
{
    public PlayerValues PlayerValues { get; } = new();
    public int SaveCount { get; private set; }

    public void AddNewSession() => PlayerValues.totalSessions++;
    public void AddLocalSong(LocalSongSaveData newLocalSong) => (PlayerValues.lstLocalSongs ??= new()).Add(newLocalSong);
    public LocalSongSaveData? GetLocalSong(string path, string tittle) =>
        PlayerValues.lstLocalSongs?.FirstOrDefault(s => s.path == path);
    public void Save() => SaveCount++;

    public void AddCoins(int amount)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), "Coins to add must not be negative");
        PlayerValues.coins = (int)Math.Min(int.MaxValue, (long)PlayerValues.coins + amount);
    }

    public void SpendCoins(int amount)
    {
        if (amount < 0 || amount > PlayerValues.coins) throw new ArgumentOutOfRangeException(nameof(amount), "Not enough coins");
        PlayerValues.coins -= amount;
    }

    public void AddScore(int score) => PlayerValues.score = (int)Math.Min(int.MaxValue, (long)PlayerValues.score + Math.Max(0, score));
    public int GetCoins() => PlayerValues.coins;
    public int GetScore() => PlayerValues.score;
    public void SaveTrackInfo(SongInfo songInfo) => (PlayerValues.songsInfo ??= new()).Add(songInfo);
    public SongInfo? GetPersistedTrackInfo(string songCode) => PlayerValues.songsInfo?.FirstOrDefault(s => s.code == songCode);
}

/// <summary>Texts by key: the key itself (with the few game-scene texts spelled out).</summary>
public sealed class KeyTextLocalization : ILocalizationManager
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["MoreCoinsMessage"] = "Watch a video and get {0} coins?",
    };

    public string GetText(string key) => Texts.TryGetValue(key, out var t) ? t : key;
}

/// <summary>Toasts go to the log; there is nothing to vibrate.</summary>
public sealed class LogNativeBridge : INativeBridge
{
    public void ShowToast(string message) => ZV.Platform.Engine.CurrentOrNull?.Log.Info("Toast: " + message);
    public void Vibrate(long milliseconds, int amplitude) { }
}

/// <summary>No sound effects.</summary>
public sealed class SilentSoundFx : ISoundFxController
{
}
