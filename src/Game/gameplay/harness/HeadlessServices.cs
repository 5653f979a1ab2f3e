namespace ZV.Game.Gameplay;

/// <summary>
/// A player record kept in memory: headless play must not touch the player's real save file.
/// Coins and score follow the same rules as the stored record (no negative spend).
/// </summary>
public sealed class MemorySaveData : ISaveData
{
    public PlayerValues PlayerValues { get; } = new();
    public int SaveCount { get; private set; }

    public void AddNewSession() => PlayerValues.totalSessions = SaturatingInt.Add(PlayerValues.totalSessions, 1);
    public void AddLocalSong(LocalSongSaveData newLocalSong) => (PlayerValues.lstLocalSongs ??= new()).Add(newLocalSong);
    public LocalSongSaveData? GetLocalSong(string path, string tittle) =>
        PlayerValues.lstLocalSongs?.FirstOrDefault(s => s.path == path || (!string.IsNullOrEmpty(tittle) && s.name == tittle));
    public void Save() => SaveCount++;
    public void AddCoins(int amount) => PlayerValues.coins += Math.Max(0, amount);
    public void SpendCoins(int amount) => PlayerValues.coins = Math.Max(0, PlayerValues.coins - Math.Max(0, amount));
    public void AddScore(int score) => PlayerValues.score = SaturatingInt.Add(PlayerValues.score, Math.Max(0, score));
    public int GetCoins() => PlayerValues.coins;
    public int GetScore() => PlayerValues.score;

    public void SaveTrackInfo(SongInfo songInfo)
    {
        var list = PlayerValues.songsInfo ??= new();
        list.RemoveAll(s => s.Code == songInfo.Code);
        list.Add(songInfo);
    }

    public SongInfo? GetPersistedTrackInfo(string songCode) => PlayerValues.songsInfo?.FirstOrDefault(s => s.Code == songCode);
}

/// <summary>The editor bridge that also counts vibrations and keeps the last toast for the checks.</summary>
public sealed class HeadlessNativeBridge : CorvanaCore.NativeBridgeFactory.EditorNativeBridge
{
    public int Vibrations { get; private set; }
    public string? LastToast { get; private set; }

    public override void ShowToast(string toastString)
    {
        LastToast = toastString;
        base.ShowToast(toastString);
    }

    public override bool Vibrate(long millis, int amplitude)
    {
        Vibrations++;
        return true;
    }
}

/// <summary>Texts for headless runs: the key itself.</summary>
public sealed class KeyEchoLocalization : ILocalizationManager
{
    public string GetLocalizedValue(string key) => key;
    public bool GetIsReady() => false;
    public string GetLanguage() => "en";
    public void SetFont(ZV.Platform.UI.RichText text) { }
}

/// <summary>No sound effects in headless runs.</summary>
public sealed class SilentSoundFx : ISoundFxController
{
    public void PlaySoundButtonPlay() { }
    public void PlaySoundButton() { }
    public void PlaySoundToggle() { }
    public void PlaySoundChangeDifficulty() { }
    public void PlaySoundChangeTrack() { }
    public void PlayMusicMenu() { }
    public void StopMusicMenu() { }
    public void PlayGameSfxOneShot(AudioClip clip) { }
}
