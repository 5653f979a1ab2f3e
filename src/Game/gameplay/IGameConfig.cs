/*
 * Separates the code that reads gameplay tuning from the object that stores it; the scene wiring
 * and the autoplay harness look it up with TryResolve and skip their step when none is registered.
 */
namespace ZV.Game.Gameplay;

/// <summary>Read-only gameplay tuning handed to every component (one writable setting).</summary>
public interface IGameConfig
{
    float SongPitch { get; }
    float MusicGameVolume { get; }
    float SecondsInTheFutureToSpawnNotes { get; }
    float SecondsToDestroynote { get; }
    float SecondsToStartPlay { get; }
    float LineLargeWidth { get; }
    int NoteMissManiaLoss { get; }
    int NoteHitManiaIncrement { get; }
    /// <summary>
    /// Only the reference is get-only: array elements stay writable, so readers must treat them as
    /// constant.
    /// </summary>
    int[] ScoresNormalNote { get; }
    int ScoreLargeNote { get; }
    int ScoreConnectedNote { get; }
    int ScorePerSecond { get; }
    float[] ComboHitDistanceValue { get; }
    int SpecialModeScoreToMultiplyPerHit { get; }
    int ScoreToEarnOneCoin { get; }
    /// <summary>
    /// Evaluate holds the first or last key's value outside the key range and returns 0 for a curve
    /// without keys.
    /// </summary>
    AnimationCurve CurveSpeed { get; }
    float TimeToScaleNoteUpInButtonEffect { get; }
    float TimeToScaleNoteDownInButtonEffect { get; }
    int[] HitRateToEarnStars { get; }
    int CoinsToBuyContinue { get; }
    int CoinsEarneadPerVideoWatched { get; }
    int CoinsEarneadPerBuy { get; }
    long VibrateMsOnNoteHit { get; }
    int VibrateAmplitudeOnNoteHit { get; }
    Color ColorParticleRed { get; }
    Color ColorParticleGreen { get; }
    Color ColorParticleYellow { get; }
    Color ColorParticleBlue { get; }
    Color ColorParticleLightBlue { get; }
    Color ColorParticlePurple { get; }
    Color ButtonDisableColor { get; }
    float SpecialModeDuration { get; }
    float PercentOfHitsToReachSpecialMode { get; }
    /// <summary>
    /// May be null, so check before instantiating.
    /// </summary>
    Template? NoteNormalTemplate { get; }
    Template? NoteLargeTemplate { get; }
    Template? NoteConnectedTemplate { get; }
    Template? FretTemplate { get; }
    int SkinDefault { get; }
    float SpeedDefault { get; }
    StringVariable? DifficultyDefault { get; }
    StringVariable NoteNormal { get; }
    StringVariable NoteLarge { get; }
    StringVariable NoteConnected { get; }
    StringVariable NoteNode { get; }
    StringVariable NoteStar { get; }
    float TimesToShowRatePopup { get; }
    /// <summary>
    /// GameSceneScreen.Build overwrites this with the Autoplay option before building the layout,
    /// so a value set earlier does not survive into a new game scene; the autoplay harness
    /// therefore sets it to true on each game scene load.
    /// </summary>
    bool InfiniteLife { get; set; }
    StringVariable[] DifficultiesForClassicSongs { get; }
}
