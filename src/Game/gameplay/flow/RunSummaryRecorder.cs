/*
 * Follows the engine's score and progress events and stores a RunSummary as the session's lastRun
 * whenever the engine raises OnGameEnd. The end state is ignored, so a CONTINUE is recorded too
 * and a later end overwrites it. The engine must be set before the component is enabled, or
 * nothing is subscribed.
 */
namespace ZV.Game.Gameplay;

/// <summary>Keeps the running score and progress of the song, and hands them to the session when the song ends.</summary>
public sealed class RunSummaryRecorder : BaseBehaviour
{
    public GameEngine? engine;
    private int _score, _progress;
    private readonly Action<int> _onScore, _onProgress;
    private readonly Action<GameEngine.EndGameStates> _onEnd;

    public RunSummaryRecorder()
    {
        // Made once and kept, so OnDisable removes the same delegates that OnEnable added.
        _onScore = v => _score = v;
        _onProgress = v => _progress = v;
        _onEnd = _ => Record();
    }

    protected override void OnEnable()
    {
        if (engine == null) return;
        engine.OnScoreChange += _onScore;
        engine.OnProgressChange += _onProgress;
        engine.OnGameEnd += _onEnd;
        engine.OnGameReset += Reset;
    }

    protected override void OnDisable()
    {
        if (engine == null) return;
        engine.OnScoreChange -= _onScore;
        engine.OnProgressChange -= _onProgress;
        engine.OnGameEnd -= _onEnd;
        engine.OnGameReset -= Reset;
    }

    private void Reset() => _score = _progress = 0;

    private void Record()
    {
        if (engine == null || m_sessionData?.Data == null) return;
        // A progress of 104 is stored as 100.
        m_sessionData.Data.lastRun = new RunSummary(_score, Math.Clamp(_progress, 0, 100), engine.NotesHitted, engine.NotesMisses);
    }
}
