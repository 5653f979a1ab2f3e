namespace ZV.Game.PlayerData;

// Record shells; the save-file work completes their behaviour (properties, serialisation rules).

/// <summary>The persisted player record, stored by field name in declared order.</summary>
public class PlayerValues
{
    public bool legacyValuesRecovered;
    public int coins;
    public int score;
    public int skynSelected;
    public bool effectsEnabled = true;
    public bool vibratorEnabled = true;
    public bool startedPackBought;
    public bool adsDisabled;
    public float speedSlider = 0.5f;
    public int difficultySelected;
    public string? classicModeDifficultySelected;
    public bool userAlreadyRated;
    public bool userAlreadyFollowInInstagram;
    public long popupInstagramLastDateShowedTicks;
    public long firstRunDateTicks;
    public long lastRunDateTicks;
    public int countToShowRatePopup;
    public bool localListInnited;
    public bool firstRun;
    public List<SongInfo>? songsInfo;
    public List<LocalSongSaveData>? lstLocalSongs;
    public bool isSongsUnlock;
    public int playCounter;
    public int songsFinished;
    public int totalSessions;
    public int todaySessions;
    public int daysWithSessions;
}

/// <summary>Progress of one catalog song per difficulty.</summary>
public class SongInfo
{
    public string? code;
    public int[] score = new int[3];
    public int[] stars = new int[3];
    public float[] hitrate = new float[3];
    public bool isUnlocked;
}

/// <summary>One of the player's own MP3 songs.</summary>
public class LocalSongSaveData
{
    public string? code;
    public string? path;
    public float duration;
    public string? name;
    public string? style;
}
