/*
 * Holds the plain data that the tuning JSON is read into, with no logic beyond one derived path. A
 * GameConfigInit ties a GameConfig to a variant name; TuningFile validates these pairs and
 * Configurator selects one by name. The initial values matter, because they stand in any record
 * built in code.
 */
using System.Text.Json.Serialization;

namespace ZV.Game.Gameplay;

/// <summary>The gameplay tuning record. Field order is the stored order.</summary>
public class GameConfig
{
    public string MenuMusic = "";
    public float TimesToShowRatePopup;
    public float SongPitch;
    public float MusicGameVolume = 0.8f;
    public float SecondsInTheFutureToSpawnNotes = 5f;
    public float SecondsToDestroynote = 2f;
    public float SecondsToStartPlay = 3f;
    public float LineLargeWidth = 3f;
    public int NoteMissManiaLoss;
    public int NoteHitManiaIncrement;
    /// <summary>
    /// Must not be empty, and must have as many entries as ComboHitDistanceValue. Both start with
    /// three, so adding a fourth score alone makes TuningFile.Validate reject the record.
    /// </summary>
    public int[] ScoresNormalNote = { 100, 25, 8 };
    public int ScoreLargeNote = 200;
    public int ScoreConnectedNote = 500;
    public int ScorePerSecond = 100;
    public float[] ComboHitDistanceValue = { 0.45f, 0.55f, 0.6f };
    public int SpecialModeScoreToMultiplyPerHit = 2;
    public int ScoreToEarnOneCoin = 10000;
    /// <summary>
    /// Starts as null, so a newly built GameConfig fails validation until a curve is assigned.
    /// </summary>
    public AnimationCurve? CurveSpeed;
    public float TimeToScaleNoteUpInButtonEffect;
    public float TimeToScaleNoteDownInButtonEffect;
    public int[] HitRateToEarnStars = { 70, 90 };
    public int CoinsToBuyContinue = 10;
    public int CoinsEarneadPerVideoWatched = 10;
    public int CoinsEarneadPerBuy = 400;
    public long VibrateMsOnNoteHit = 100;
    public int VibrateAmplitudeOnNoteHit = 10;
    public Color ColorParticleRed;
    public Color ColorParticleGreen;
    public Color ColorParticleYellow;
    public Color ColorParticleBlue;
    public Color ColorParticleLightBlue;
    public Color ColorParticlePurple;
    public Color ButtonDisableColor;
    public float SpecialModeDuration = 10f;
    public float PercentOfHitsToReachSpecialMode = 1f;
    /// <summary>
    /// The templates are left out of the JSON in both directions, so they are null after loading
    /// until code assigns them.
    /// </summary>
    [JsonIgnore] public Template? NoteNormalTemplate;
    [JsonIgnore] public Template? NoteLargeTemplate;
    [JsonIgnore] public Template? NoteConnectedTemplate;
    [JsonIgnore] public Template? FretTemplate;
    public int SkinDefault;
    public float SpeedDefault = 0.5f;
    public StringVariable? DifficultyDefault;
}

/// <summary>A candidate tuning record and the product variant it belongs to.</summary>
public class GameConfigInit
{
    public string gameName = "";
    public GameConfig? gameConfig;
}

/// <summary>Base of the per-service configuration records.</summary>
public class ComponentConfigData
{
    public string ComponentId = "";
    public bool Enable;
    /// <summary>
    /// Built again at each read, so it follows a changed ComponentId.
    /// </summary>
    public string ResourcesLangFolder => Path.Combine(ComponentId, "Lang");
}
