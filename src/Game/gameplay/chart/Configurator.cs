/*
 * Puts one GameConfig record, chosen by variant name, behind the properties of IGameConfig. Create
 * fills the component from a TuningFile; then Awake or the first property read, whichever comes
 * first, runs SelectVariant and stores the match in gameConfig. Properties that go through Cfg
 * need that match and throw without it. The note types, difficulty list, popup setting and
 * infinite-life switch come from the component's own fields, so they answer even when no record
 * matched. Candidates must be in place before the first selection, because a stored match is not
 * looked up again.
 */
namespace ZV.Game.Gameplay;

/// <summary>
/// Serves the tuning: picks the record of this product variant once, when created, and lives for the whole run.
/// Properties named like tuning fields read the selected record at each call.
/// </summary>
public class Configurator : Component, IGameConfig
{
    /// <summary>Name of this build's variant as the tuning records carry it ("ZV_2").</summary>
    public static string VariantName => ZVVersion.GetPrefix().Replace("/", "");

    /// <summary>
    /// Null until a candidate matches. Once set, it wins over m_GameConfigInit, so replacing the
    /// candidates later does not change the tuning in use.
    /// </summary>
    public GameConfig? gameConfig;
    public GameConfigInit[] m_GameConfigInit = Array.Empty<GameConfigInit>();
    public float m_timesToShowRatePopup;
    public bool m_infiniteLife;
    public StringVariable[] m_difficultiesForClassicSongs = Array.Empty<StringVariable>();
    public StringVariable m_noteNormal = new("NoteNormal", "normal");
    public StringVariable m_noteLarge = new("NoteLarge", "large");
    public StringVariable m_noteConnected = new("NoteConnected", "connected");
    public StringVariable m_noteNode = new("NoteNode", "node");
    public StringVariable m_noteStar = new("NoteStar", "star");

    /// <summary>
    /// A missing record is only logged here; the exception comes later, from the first property
    /// that needs Cfg. Only an object without a parent is handed to DontDestroyOnLoad.
    /// </summary>
    protected override void Awake()
    {
        SelectVariant();
        if (gameConfig == null) World.Log.Error("No tuning record for variant " + VariantName);
        if (Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
    }

    // Also on first use: services wired while a scene is built read the tuning before any object wakes.
    private GameConfig? SelectVariant()
    {
        // Only success is remembered. After a failed search gameConfig is still null, so the next
        // call searches again and can pick up candidates assigned in the meantime.
        if (gameConfig != null) return gameConfig;
        var wanted = VariantName;
        foreach (var init in m_GameConfigInit)
        {
            // Null entries are skipped and the name must match exactly, including case. The first
            // match ends the search, so a second record with the same name is not reached.
            if (init != null && init.gameName == wanted)
            {
                gameConfig = init.gameConfig;
                break;
            }
        }
        return gameConfig;
    }

    /// <summary>Creates the configurator from a loaded tuning file on a new object of its own.</summary>
    public static Configurator Create(World world, TuningFile tuning, string name = "Configurator")
    {
        var go = world.CreateObject(name);
        // The object stays inactive while the component is added and filled, so Awake does not
        // search an empty candidate list. Activating it before ApplyTo would log a missing record.
        go.SetActive(false);
        var c = go.AddComponent<Configurator>();
        tuning.ApplyTo(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Tries the stored record, then a fresh search, and throws if both give null, so the
    /// properties below can read it without a null check.
    /// </summary>
    private GameConfig Cfg => gameConfig ?? SelectVariant() ?? throw new InvalidOperationException("No tuning record is selected for variant " + VariantName);

    /// <summary>
    /// Accepts 0 to 2, so 1 gives "MediumDifficulty"; a negative index or 3 and above throws.
    /// </summary>
    public static string GetDifficultyName(int index) => index switch
    {
        0 => "EasyDifficulty",
        1 => "MediumDifficulty",
        2 => "HardDifficulty",
        _ => throw new ArgumentException("Index not valid"),
    };

    public float SongPitch => Cfg.SongPitch;
    public float MusicGameVolume => Cfg.MusicGameVolume;
    public float SecondsInTheFutureToSpawnNotes => Cfg.SecondsInTheFutureToSpawnNotes;
    public float SecondsToDestroynote => Cfg.SecondsToDestroynote;
    public float SecondsToStartPlay => Cfg.SecondsToStartPlay;
    public float LineLargeWidth => Cfg.LineLargeWidth;
    public int NoteMissManiaLoss => Cfg.NoteMissManiaLoss;
    public int NoteHitManiaIncrement => Cfg.NoteHitManiaIncrement;
    /// <summary>
    /// Hands out the record's own array, not a copy: a caller that writes to an entry changes the
    /// tuning for every later reader.
    /// </summary>
    public int[] ScoresNormalNote => Cfg.ScoresNormalNote;
    public int ScoreLargeNote => Cfg.ScoreLargeNote;
    public int ScoreConnectedNote => Cfg.ScoreConnectedNote;
    public int ScorePerSecond => Cfg.ScorePerSecond;
    public float[] ComboHitDistanceValue => Cfg.ComboHitDistanceValue;
    public int SpecialModeScoreToMultiplyPerHit => Cfg.SpecialModeScoreToMultiplyPerHit;
    public int ScoreToEarnOneCoin => Cfg.ScoreToEarnOneCoin;
    /// <summary>
    /// TuningFile.Parse already rejects a record without a curve; this check covers a GameConfig
    /// assigned some other way, since the field starts as null.
    /// </summary>
    public AnimationCurve CurveSpeed => Cfg.CurveSpeed ?? throw new InvalidOperationException("The tuning record has no speed curve");
    public float TimeToScaleNoteUpInButtonEffect => Cfg.TimeToScaleNoteUpInButtonEffect;
    public float TimeToScaleNoteDownInButtonEffect => Cfg.TimeToScaleNoteDownInButtonEffect;
    public int[] HitRateToEarnStars => Cfg.HitRateToEarnStars;
    public int CoinsToBuyContinue => Cfg.CoinsToBuyContinue;
    public int CoinsEarneadPerVideoWatched => Cfg.CoinsEarneadPerVideoWatched;
    public int CoinsEarneadPerBuy => Cfg.CoinsEarneadPerBuy;
    public long VibrateMsOnNoteHit => Cfg.VibrateMsOnNoteHit;
    public int VibrateAmplitudeOnNoteHit => Cfg.VibrateAmplitudeOnNoteHit;
    public Color ColorParticleRed => Cfg.ColorParticleRed;
    public Color ColorParticleGreen => Cfg.ColorParticleGreen;
    public Color ColorParticleYellow => Cfg.ColorParticleYellow;
    public Color ColorParticleBlue => Cfg.ColorParticleBlue;
    public Color ColorParticleLightBlue => Cfg.ColorParticleLightBlue;
    public Color ColorParticlePurple => Cfg.ColorParticlePurple;
    public Color ButtonDisableColor => Cfg.ButtonDisableColor;
    public float SpecialModeDuration => Cfg.SpecialModeDuration;
    public float PercentOfHitsToReachSpecialMode => Cfg.PercentOfHitsToReachSpecialMode;
    public Template? NoteNormalTemplate => Cfg.NoteNormalTemplate;
    public Template? NoteLargeTemplate => Cfg.NoteLargeTemplate;
    public Template? NoteConnectedTemplate => Cfg.NoteConnectedTemplate;
    public Template? FretTemplate => Cfg.FretTemplate;
    public int SkinDefault => Cfg.SkinDefault;
    public float SpeedDefault => Cfg.SpeedDefault;
    public StringVariable? DifficultyDefault => Cfg.DifficultyDefault;
    public StringVariable NoteNormal => m_noteNormal;
    public StringVariable NoteLarge => m_noteLarge;
    public StringVariable NoteConnected => m_noteConnected;
    public StringVariable NoteNode => m_noteNode;
    public StringVariable NoteStar => m_noteStar;
    /// <summary>
    /// Reads the component's field, which ApplyTo fills from the top level of the tuning file, and
    /// not the field of the same name in GameConfig.
    /// </summary>
    public float TimesToShowRatePopup => m_timesToShowRatePopup;
    /// <summary>
    /// The setter changes this component only; the TuningFile it was filled from keeps its own
    /// value.
    /// </summary>
    public bool InfiniteLife { get => m_infiniteLife; set => m_infiniteLife = value; }
    public StringVariable[] DifficultiesForClassicSongs => m_difficultiesForClassicSongs;
}
