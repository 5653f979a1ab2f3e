using System.Text.Json.Serialization;

namespace ZV.Game.PlayerData;

/// <summary>
/// The persisted player record. Fields are stored by name in declared order (see <see cref="PlayerValuesJson"/>);
/// the properties below are views and are not stored.
/// </summary>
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
    /// <summary>Products whose contents were given, written in the same save as the coins they gave.</summary>
    public List<string>? paidProducts;

    /// <summary>Raised with the new index every time <see cref="DifficultySelected"/> is set, even to the same value.</summary>
    [JsonIgnore] public Action<int>? OnDifficultyChanged;

    [JsonIgnore]
    public int DifficultySelected
    {
        get => difficultySelected;
        set
        {
            difficultySelected = value;
            OnDifficultyChanged?.Invoke(value);
        }
    }

    [JsonIgnore]
    public DateTime popupInstagramLastDateShowed
    {
        get => FromTicks(popupInstagramLastDateShowedTicks);
        set => popupInstagramLastDateShowedTicks = value.Ticks;
    }

    [JsonIgnore]
    public DateTime FirstRunDate
    {
        get => FromTicks(firstRunDateTicks);
        set => firstRunDateTicks = value.Ticks;
    }

    [JsonIgnore]
    public DateTime LastRunDate
    {
        get => FromTicks(lastRunDateTicks);
        set => lastRunDateTicks = value.Ticks;
    }

    private static readonly System.Reflection.FieldInfo[] ListFields = typeof(PlayerValues)
        .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
        .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)).ToArray();

    /// <summary>
    /// A copy that shares nothing the main loop changes, so it can be written on another thread: every list is
    /// new and every song record is copied.
    /// </summary>
    public PlayerValues Snapshot()
    {
        var copy = (PlayerValues)MemberwiseClone();
        copy.OnDifficultyChanged = null;
        foreach (var f in ListFields)
            if (f.GetValue(this) is System.Collections.IEnumerable list) f.SetValue(copy, Activator.CreateInstance(f.FieldType, list));
        copy.songsInfo = songsInfo?.Select(s => s?.Copy()!).ToList();
        copy.lstLocalSongs = lstLocalSongs?.Select(s => s?.Copy()!).ToList();
        return copy;
    }

    // A hand-edited file may hold ticks no date-time can have; read those as "never" instead of throwing.
    private static DateTime FromTicks(long ticks) =>
        ticks < 0 || ticks > DateTime.MaxValue.Ticks ? DateTime.MinValue : new DateTime(ticks, DateTimeKind.Unspecified);
}

/// <summary>Progress of one catalog song per difficulty index 0..2. Fields are private and stored by name.</summary>
public class SongInfo
{
    [JsonInclude] private string? code;
    [JsonInclude] private int[] score = new int[3];
    [JsonInclude] private int[] stars = new int[3];
    [JsonInclude] private float[] hitrate = new float[3];
    [JsonInclude] private bool isUnlocked;
    [JsonInclude] private int audioOffsetMs;

    [JsonIgnore] public string? Code { get => code; set => code = value; }
    /// <summary>This song's own audio offset in milliseconds, added to the global one (positive plays the music earlier).</summary>
    [JsonIgnore] public int AudioOffsetMs { get => audioOffsetMs; set => audioOffsetMs = value; }
    [JsonIgnore] public int[] Score { get => score; set => score = value; }
    [JsonIgnore] public int[] Stars { get => stars; set => stars = value; }
    [JsonIgnore] public float[] Hitrate { get => hitrate; set => hitrate = value; }

    /// <summary>Unlocked with coins or a video, or implicitly by any progress made.</summary>
    [JsonIgnore]
    public bool IsUnlocked
    {
        get => isUnlocked || HasData;
        set => isUnlocked = value;
    }

    /// <summary>A copy with its own arrays.</summary>
    public SongInfo Copy()
    {
        var copy = (SongInfo)MemberwiseClone();
        copy.score = (int[])score?.Clone()!;
        copy.stars = (int[])stars?.Clone()!;
        copy.hitrate = (float[])hitrate?.Clone()!;
        return copy;
    }

    [JsonIgnore] public int TotalStars => Sum(stars);
    [JsonIgnore] public int TotalScore => Sum(score);
    [JsonIgnore] public float TotalHitRate => Sum(hitrate);

    // Summed in 64 bits so that large scores cannot wrap round to a negative total.
    private bool HasData => LongSum(stars) + LongSum(score) + Sum(hitrate) > 0;

    private static int Sum(int[]? a)
    {
        int s = 0;
        if (a != null) foreach (var v in a) s += v;
        return s;
    }

    private static long LongSum(int[]? a)
    {
        long s = 0;
        if (a != null) foreach (var v in a) s += v;
        return s;
    }

    private static float Sum(float[]? a)
    {
        float s = 0;
        if (a != null) foreach (var v in a) s += v;
        return s;
    }
}

/// <summary>One of the player's own MP3 songs.</summary>
public class LocalSongSaveData
{
    public string? code;
    public string? path;
    public float duration;
    public string? name;
    public string? style;
    /// <summary>The tag's first artist ("" when none or unread).</summary>
    public string? artist;
    /// <summary>When the song joined the list (UTC ticks; 0 for songs of older save files).</summary>
    public long addedTicks;

    public LocalSongSaveData Copy() => (LocalSongSaveData)MemberwiseClone();

    /// <summary>An empty record (the save file's reader fills it).</summary>
    public LocalSongSaveData() { }

    /// <summary>A file found by the device search: name, genre and length from its tag.</summary>
    public LocalSongSaveData(string mp3Path) : this(mp3Path, LocalSongNames.TryReadTags(mp3Path)) { }

    /// <summary>As the path-only form, with the tag already read (null: the tag reader failed).</summary>
    public LocalSongSaveData(string mp3Path, AudioTags? tags)
    {
        code = LocalSongNames.CodeOf(mp3Path);
        path = mp3Path;
        addedTicks = DateTime.UtcNow.Ticks;
        if (tags == null)
        {
            // Unreadable: the whole path names it and a length of 0 keeps it out of the list.
            name = mp3Path;
            return;
        }
        name = string.IsNullOrEmpty(tags.Title) ? LocalSongNames.NameFromPath(mp3Path) : tags.Title;
        style = tags.Genre;
        artist = tags.Artist;
        duration = LocalSongNames.SafeDuration(tags.DurationSeconds);
    }

    /// <summary>A file the picker answered for, with the name, genre and length it reported.</summary>
    public LocalSongSaveData(string mp3Path, string name, string style, float duration)
    {
        code = LocalSongNames.CodeOf(mp3Path);
        path = mp3Path;
        this.name = string.IsNullOrWhiteSpace(name) ? LocalSongNames.NameFromPath(mp3Path.Replace("%2F", "/", StringComparison.Ordinal)) : name;
        this.style = style;
        this.duration = LocalSongNames.SafeDuration(duration);
        addedTicks = DateTime.UtcNow.Ticks;
    }
}
