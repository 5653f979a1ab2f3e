using ZV.Platform.Rendering;

namespace ZV.Game.PlayerData;

public enum GameTypes
{
    Classic = 0,
    Local = 1,
}

/// <summary>The per-run hand-over record between scenes; one shared instance, never saved.</summary>
public class SessionData
{
    public AudioClip? clipSongSelected;
    public int MaxCombo;
    public float Hitrate;
    public int[] ComboStats = Array.Empty<int>();
    /// <summary>Signed timing error of each graded hit of the last won song, in seconds (positive: late).</summary>
    public float[] hitTimingErrors = Array.Empty<float>();
    public int songWinStars;
    public int songWinCoins;
    public int songWinScore;
    /// <summary>Score, progress and hits of the last song played, won or lost.</summary>
    public ZV.Game.Gameplay.RunSummary? lastRun;
    public int lastSkinLoaded;
    public Sprite?[] sprNotes = new Sprite?[3];
    public Sprite? sprNoteSpecial;
    public Sprite? sprNoteStar;
    public Sprite?[] sprBtnStrings = new Sprite?[3];
    public Sprite? sprBtnStringSpecial;
    public Sprite? sprGameHud;
    public Sprite? sprManiaBar;
    public Sprite? sprSpecialModeBarPick;
    public Color[] colorParticlesInButtons = new Color[3];
    public Color colorParticleSpecialNote;
    public bool collectCoinsShowed;
    public bool instagramFollowShowed;
    public bool isInterRewardedEarned;
    public int songsFinishedOnSession;
    public int songsStartedOnSession;
    public TimeSpan timeElapsedFromLastSession;
    public TrackLevelVersion? trackLevelVersion;
    public PlaylistTrackData? trackSelected;
    public GameTypes gameType;
    public bool experimentLessAds;
    /// <summary>Set at start when the save file could not be read: where the old file was kept (the menu tells the
    /// player); null otherwise.</summary>
    public string? unreadableSaveFileKeptAs;
    /// <summary>Options, practice range or replay for the next opening of the game scene (taken when it opens).</summary>
    public PlayRequest? nextPlay;
    /// <summary>What the open game scene plays with.</summary>
    public PlayRequest currentPlay = new();
}
