using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace ZV.Game.PlayerData;

/// <summary>
/// Owns "prefs.json" and the one <see cref="PlayerValues"/> record. Release builds keep the file sealed by
/// <see cref="EncriptUtil"/>; development builds keep indented JSON. Each reads only its own form.
/// </summary>
public class SaveData : BaseObject, ISaveData
{
    public const string FileName = "prefs.json";
    public const string DiskFullKey = "DiskFull";
    public const string SongsFinishedMigratedKey = "SongsFinishedMigrated";
    public const string SongsFinishedKey = "SongsFinished";
    /// <summary>Infix of the name under which an unreadable file is kept beside the new one.</summary>
    public const string UnreadableInfix = ".unreadable-";
    /// <summary>Told once when this run's progress cannot be kept (the damaged file could not be moved aside).</summary>
    public const string ProgressNotSavedKey = "ProgressNotSaved";
    public const string ProgressNotSavedText = "Progress cannot be saved: the save file is damaged and its folder is read-only";

    /// <summary>Far above any real save file (a few KB, plus own songs); a larger one is not a save file.</summary>
    public const long MaxFileBytes = 16 << 20;

    private string filePath = "";
    private PlayerValues playerValues = new();
    private IFirebaseManager m_firebaseManager = null!;
    private bool aSessionWasRegistered;

    private World _world = null!;
    // Set when an unreadable file could not be moved aside: it is then never written over in this run.
    private bool _protectUnreadableFile;
    private bool _toldProgressNotSaved;

    // Background saves: the newest copy waiting for the worker, and the gate every write of the file passes, so
    // a copy taken before a later save can never land after it.
    private readonly Lock _fileGate = new();
    private readonly object _pendingGate = new();
    private PlayerValues? _pending;
    private bool _writerRunning;

    /// <summary>Run on the worker before each background write takes the file (tests hold the worker there).</summary>
    internal Action? BeforeBackgroundWrite { get; set; }

    /// <summary>The clock of session counting and new records (tests replace it).</summary>
    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public PlayerValues PlayerValues => playerValues;
    public string FilePath => filePath;
    /// <summary>Whether this build keeps the file sealed (release) or as plain JSON (development).</summary>
    public bool IsSealed => !_world.IsDevelopmentBuild;
    /// <summary>Why the last save did not reach the disk; null once a save has succeeded.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Where the unreadable file found at start was kept; null when the file read fine or was absent.</summary>
    public string? UnreadableFileKeptAs { get; private set; }

    public void Construct(IFirebaseManager firebaseManager)
    {
        _world = ZV.Platform.Engine.Current;
        m_firebaseManager = firebaseManager;
        filePath = Path.Combine(_world.Data.Path, FileName);
        // A background save still waiting is written before the program ends.
        _world.Closing += Flush;
        Load();
        _world.Log.Info("SaveData constructor");
    }

    /// <summary>Deletes the save file of the current world (maintenance only).</summary>
    public static void DeleteFile()
    {
        var world = ZV.Platform.Engine.Current;
        if (world.Data.IsInMemory) return;
        var path = Path.Combine(world.Data.Path, FileName);
        if (File.Exists(path)) File.Delete(path);
    }

    private void Load()
    {
        var exists = !_world.Data.IsInMemory && File.Exists(filePath);
        _world.Log.Info("SaveData File exists: " + (exists ? "True" : "False"));
        _world.Log.Info("SaveData File path: " + filePath);
        RemoveStaleTemps();

        // A build without its pass phrase is a configuration fault: stop here rather than set every file aside.
        if (IsSealed) _ = EncriptUtil.PassPhrase;

        var isNew = true;
        if (exists)
        {
            try
            {
                playerValues = Read(RegularFile.ReadAllText(filePath, MaxFileBytes), IsSealed);
                playerValues.firstRun = false;
                isNew = false;
            }
            catch (Exception e) when (IsUnreadable(e))
            {
                KeepUnreadableFile(e);
            }
        }
        if (isNew) playerValues = NewRecord();

        var settings = _world.Settings;
        if (settings.GetInt(SongsFinishedMigratedKey, 0) == 0)
        {
            playerValues.songsFinished = settings.GetInt(SongsFinishedKey, 0);
            settings.SetInt(SongsFinishedMigratedKey, 1);
            settings.Save();
            Save();
        }
        else if (isNew)
        {
            Save();
        }

        GraphicsSettingsController.SetGraphicsSettings(_world, playerValues.effectsEnabled);
    }

    /// <summary>Turns the file's text into a record (sealed or plain JSON); throws when it is not one.</summary>
    public static PlayerValues Read(string fileText, bool isSealed) =>
        PlayerValuesJson.Parse(isSealed ? EncriptUtil.Decrypt(fileText.Trim(), EncriptUtil.PassPhrase) : fileText);

    /// <summary>The file's text for a record: compact and sealed, or indented JSON.</summary>
    public static string Write(PlayerValues values, bool isSealed)
    {
        var json = PlayerValuesJson.Serialize(values, indented: !isSealed);
        return isSealed ? EncriptUtil.Encrypt(json, EncriptUtil.PassPhrase) : json;
    }

    /// <summary>Exceptions that mean the file's content is not a record (as opposed to a fault of the program).</summary>
    internal static bool IsUnreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or FormatException or CryptographicException or JsonException
            or NotSupportedException or ArgumentException or InvalidOperationException;

    private PlayerValues NewRecord()
    {
        var now = UtcNow();
        var v = new PlayerValues
        {
            skynSelected = NewPlayerDefaults.Skin(m_configurator),
            speedSlider = NewPlayerDefaults.Speed(m_configurator),
        };
        v.DifficultySelected = 0;
        v.firstRun = true;
        v.FirstRunDate = now;
        v.LastRunDate = now;
        return v;
    }

    private void KeepUnreadableFile(Exception reason)
    {
        var stamp = UtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var kept = filePath + UnreadableInfix + stamp;
        for (int n = 2; File.Exists(kept); n++) kept = filePath + UnreadableInfix + stamp + "-" + n;
        var why = reason.GetType().Name + ": " + reason.Message;
        try
        {
            File.Move(filePath, kept);
            UnreadableFileKeptAs = kept;
            _world.Log.Error("SaveData file could not be read (" + why + "); kept as " + kept + ", starting a new record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _protectUnreadableFile = true;
            UnreadableFileKeptAs = filePath;
            _world.Log.Error("SaveData file could not be read (" + why + ") nor moved aside (" + e.Message +
                             "); it stays in place and this run's progress is not saved");
        }
        if (m_sessionData != null) m_sessionData.Data.unreadableSaveFileKeptAs = UnreadableFileKeptAs;
    }

    private void RemoveStaleTemps()
    {
        // Temporary files of a write that a crash interrupted; the real file is always whole.
        if (_world.Data.IsInMemory) return;
        try
        {
            var dir = Path.GetDirectoryName(filePath)!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, "." + FileName + ".*.tmp")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Save()
    {
        if (_world.Data.IsInMemory) return;
        if (_protectUnreadableFile)
        {
            _world.Log.Error("SaveData not saved: the unreadable save file is kept in place");
            LastSaveError = "the unreadable save file is kept in place";
            TellProgressNotSaved();
            return;
        }
        var text = Write(playerValues, IsSealed);
        // This record is newer than any copy a background save still holds: that copy is dropped, and one being
        // written is waited for.
        using var gate = _fileGate.EnterScope();
        lock (_pendingGate) _pending = null;
        try
        {
            AtomicFile.WriteAllText(filePath, text);
            LastSaveError = null;
        }
        // .NET reports a write past the file system's size limit (EFBIG) as an argument error; it is an I/O
        // failure like a full disk.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // The record stays in memory and goes out with the next save.
            _world.Log.Error("SaveData could not write the file: " + e.Message);
            LastSaveError = e.Message;
            NativeBridge?.ShowToast(m_localizationManager?.GetText(DiskFullKey) ?? DiskFullKey);
        }
    }

    public void SaveInBackground()
    {
        if (_world.Data.IsInMemory) return;
        if (_protectUnreadableFile)
        {
            Save();
            return;
        }
        var copy = playerValues.Snapshot();
        lock (_pendingGate)
        {
            _pending = copy;
            if (_writerRunning) return;
            _writerRunning = true;
        }
        Task.Run(WritePending);
    }

    /// <summary>Writes the background save still waiting, if any, and returns once the file holds it.</summary>
    public void Flush()
    {
        using var gate = _fileGate.EnterScope();
        PlayerValues? copy;
        lock (_pendingGate) (copy, _pending) = (_pending, null);
        if (copy != null) WriteCopy(copy);
    }

    /// <summary>Whether a background save is waiting or being written.</summary>
    public bool IsSaving
    {
        get { lock (_pendingGate) return _writerRunning || _pending != null; }
    }

    // Worker: writes the newest copy until none waits.
    private void WritePending()
    {
        while (true)
        {
            BeforeBackgroundWrite?.Invoke();
            using var gate = _fileGate.EnterScope();
            PlayerValues? copy;
            lock (_pendingGate)
            {
                (copy, _pending) = (_pending, null);
                if (copy == null)
                {
                    _writerRunning = false;
                    return;
                }
            }
            try
            {
                WriteCopy(copy);
            }
            catch (Exception e)
            {
                // Still inside the gate, so no later save has run: the copy waits again (unless a newer one came)
                // for the next background save or the flush at the end.
                _world.Log.Error("SaveData background save failed: " + e.GetType().Name + ": " + e.Message);
                lock (_pendingGate)
                {
                    _pending ??= copy;
                    _writerRunning = false;
                }
                return;
            }
        }
    }

    private void WriteCopy(PlayerValues copy)
    {
        var text = Write(copy, IsSealed);
        try
        {
            AtomicFile.WriteAllText(filePath, text);
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // As in Save: the record stays in memory and goes out with the next save; the player is told on the main loop.
            _world.Log.Error("SaveData could not write the file: " + e.Message);
            LastSaveError = e.Message;
            _world.Post(() => NativeBridge?.ShowToast(m_localizationManager?.GetText(DiskFullKey) ?? DiskFullKey));
        }
    }

    // The bridge is not there while the constructor reads the file, so the player is told at the first save.
    private void TellProgressNotSaved()
    {
        if (_toldProgressNotSaved || NativeBridge == null) return;
        _toldProgressNotSaved = true;
        var text = m_localizationManager?.GetText(ProgressNotSavedKey);
        NativeBridge.ShowToast(string.IsNullOrEmpty(text) || text == ProgressNotSavedKey ? ProgressNotSavedText : text);
    }

    public void AddNewSession()
    {
        if (aSessionWasRegistered) return;
        _world.Log.Info("New session counted");
        aSessionWasRegistered = true;

        var now = UtcNow();
        playerValues.totalSessions = SaturatingInt.Add(playerValues.totalSessions, 1);
        var elapsed = now.Date - playerValues.LastRunDate.Date;
        if (m_sessionData != null) m_sessionData.Data.timeElapsedFromLastSession = elapsed;
        if (elapsed.Days != 0)
        {
            playerValues.todaySessions = 1;
            playerValues.daysWithSessions = SaturatingInt.Add(playerValues.daysWithSessions, 1);
        }
        else
        {
            playerValues.todaySessions = SaturatingInt.Add(playerValues.todaySessions, 1);
        }
        playerValues.LastRunDate = now;
        Save();
    }

    public void AddLocalSong(LocalSongSaveData newLocalSong)
    {
        (playerValues.lstLocalSongs ??= new List<LocalSongSaveData>()).Add(newLocalSong);
    }

    public LocalSongSaveData? GetLocalSong(string path, string tittle)
    {
        var songs = playerValues.lstLocalSongs;
        if (songs == null) return null;
        _world.Log.Info("GetLocalSong params path: " + path + " title: " + tittle);
        foreach (var s in songs) _world.Log.Info("Songs: song.path: " + s.path + " song.name: " + s.name);
        foreach (var s in songs)
        {
            if (s.path == path) return s;
            if (!string.IsNullOrEmpty(tittle) && s.name == tittle) return s;
        }
        return null;
    }

    public void AddCoins(int amount)
    {
        playerValues.coins = SaturatingInt.Add(playerValues.coins, amount);
        m_firebaseManager.LogEarnCurrency(amount);
        Save();
    }

    public void SpendCoins(int amount)
    {
        // The balance is not checked here: callers make sure enough coins are there.
        playerValues.coins = SaturatingInt.Add(playerValues.coins, -amount);
        m_firebaseManager.LogSpendCurrency(amount);
        Save();
    }

    public void AddScore(int score)
    {
        playerValues.score = SaturatingInt.Add(playerValues.score, score);
        m_firebaseManager.LogScore();
        Save();
    }

    public int GetCoins() => playerValues.coins;
    public int GetScore() => playerValues.score;

    public void SaveTrackInfo(SongInfo songInfo)
    {
        ArgumentNullException.ThrowIfNull(songInfo);
        var stored = Find(songInfo.Code);
        if (stored != null)
        {
            stored.Hitrate = songInfo.Hitrate;
            stored.Score = songInfo.Score;
            stored.Stars = songInfo.Stars;
            stored.AudioOffsetMs = songInfo.AudioOffsetMs;
        }
        else
        {
            (playerValues.songsInfo ??= new List<SongInfo>()).Add(songInfo);
        }
        Save();
    }

    public SongInfo? GetPersistedTrackInfo(string songCode) => Find(songCode);

    private SongInfo? Find(string? code)
    {
        var list = playerValues.songsInfo;
        if (list == null || code == null) return null;
        var key = code.ToLowerInvariant();
        foreach (var s in list)
            if (s.Code != null && s.Code.ToLowerInvariant() == key) return s;
        return null;
    }
}
