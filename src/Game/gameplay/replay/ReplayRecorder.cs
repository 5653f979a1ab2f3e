/*
 * Builds a Replay from a live play. Update adds a clock step per frame while music plays, Consumed
 * adds each judged input stamped with the step count so far, and LateUpdate feeds the judgement
 * log. Engine events subscribed in Start do the rest: a reset empties the lists, an accepted
 * continue stores its frame, and the end event or a declined continue runs Ended, which assembles
 * and writes the replay. ReplayPlayer uses the same static Outcome method, so both results compare
 * field by field.
 */
namespace ZV.Game.Gameplay;

/// <summary>
/// Records the play of the game scene: every song-clock step (read before the music clock advances) and
/// every input the hit checker judges, counted against those steps. When the song is won or lost the replay
/// goes to the replay folder (and to the requested file, if any).
/// </summary>
[ExecutionOrder(-101)]
public sealed class ReplayRecorder : Component, IPlayInputSink
{
    public MusicPlayer music = null!;
    public GameEngine engine = null!;
    public ComboCountContainer combo = null!;
    public SessionData session = null!;
    public ReplayStore? store;
    public string? recordTo;
    public bool infiniteLife;
    public int difficulty;

    private readonly List<float> _steps = new(16384);
    private readonly List<ReplayInput> _inputs = new(4096);
    private readonly JudgementLog _grades = new();
    private readonly List<int> _continues = new();
    /// <summary>
    /// Kept in fields because OnDestroy must unsubscribe the same delegate instances that Start
    /// added.
    /// </summary>
    private Action<GameEngine.EndGameStates>? _onEnd;
    private Action? _onReset, _onContinue, _onDeclined;

    /// <summary>The replay written last (null until the song ends).</summary>
    public Replay? Last { get; private set; }
    public string? LastPath { get; private set; }

    protected override void Start()
    {
        _onEnd = Ended;
        // Cleared together: inputs and continues are positions in _steps and mean nothing against
        // a new list.
        _onReset = () => { _steps.Clear(); _inputs.Clear(); _grades.Clear(); _continues.Clear(); };
        _onContinue = () => _continues.Add(_steps.Count);
        engine.OnGameEnd += _onEnd;
        engine.OnGameReset += _onReset;
        engine.OnContinueAccepted += _onContinue;
        // A refused continue loses the song without a LOSE end.
        _onDeclined = () => Ended(GameEngine.EndGameStates.LOSE);
        engine.OnContinueDeclined += _onDeclined;
    }

    protected override void OnDestroy()
    {
        // The engine may be destroyed first; the null tests below cover a component destroyed
        // before Start ran.
        if (!engine.Exists()) return;
        if (_onEnd != null) engine.OnGameEnd -= _onEnd;
        if (_onReset != null) engine.OnGameReset -= _onReset;
        if (_onContinue != null) engine.OnContinueAccepted -= _onContinue;
        if (_onDeclined != null) engine.OnContinueDeclined -= _onDeclined;
    }

    protected override void Update()
    {
        // ReplayPlayer advances its step under the same _isPlaying test; change both together or
        // recorded frames drift from playback.
        if (music._isPlaying) _steps.Add(Clock.DeltaTime);
    }

    /// <summary>
    /// Grades gained within one frame are logged by hit type, misses last.
    /// </summary>
    protected override void LateUpdate() => _grades.Observe(combo, engine);

    /// <summary>
    /// An input judged after three steps gets frame 3, and ReplayPlayer.Feed releases it once its
    /// own step count reaches 3.
    /// </summary>
    public void Consumed(InputKind kind, int lane, float songTime) => _inputs.Add(new ReplayInput(_steps.Count, songTime, kind, lane));

    private void Ended(GameEngine.EndGameStates state)
    {
        // The end can arrive before this frame's LateUpdate. Observing again adds only the grades
        // not yet logged.
        _grades.Observe(combo, engine);
        var play = session.currentPlay;
        // Difficulty is clamped to 0 to 2, the range ReplayFile.Check accepts.
        var r = new Replay
        {
            song = session.trackSelected?.TrackListInfo.internalCode ?? Path.GetFileNameWithoutExtension(session.clipSongSelected?.Name ?? "song"),
            difficulty = Math.Clamp(difficulty, 0, 2),
            chartHash = session.trackLevelVersion == null ? new string('0', 64) : ReplayChartHash.Of(session.trackLevelVersion),
            recordedAt = DateTime.UtcNow.ToString("o"),
            noFail = play.Options.NoFail,
            hitWindow = (int)play.Options.HitWindow,
            infiniteLife = infiniteLife,
            songSpeed = play.Options.SongSpeed,
            outcome = ReplayOutcomeOf(state),
        };
        // Equal neighbours are merged: 0.016, 0.016, 0.02 is stored as 0.016, 2, 0.02, 1.
        r.SetSteps(_steps);
        r.SetInputs(_inputs);
        r.continues = _continues.ToArray();
        // Published before any writing, so the replay stays available in memory when the disk
        // fails.
        Last = r;
        play.Recorded = r;
        try
        {
            if (store != null) LastPath = store.Add(r, DateTime.UtcNow);
            // The requested file's path replaces the store's in LastPath.
            if (recordTo != null) { ReplayFile.Write(recordTo, r); LastPath = recordTo; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Error("Replay not written: " + e.Message);
        }
    }


    private ReplayOutcome ReplayOutcomeOf(GameEngine.EndGameStates state) => Outcome(state, engine, combo, session, _grades.Grades);

    /// <summary>The outcome of the play in the scene now (a won song's figures as its results show them).</summary>
    public static ReplayOutcome Outcome(GameEngine.EndGameStates state, GameEngine engine, ComboCountContainer combo, SessionData session, List<int> grades)
    {
        bool won = state == GameEngine.EndGameStates.WIN;
        var hits = combo.GetNoteHits();
        // One slot more than the hit types, for misses: hits 5, 2, 0 with one miss give 5, 2, 0,
        // 1.
        var stats = new int[hits.Length + 1];
        Array.Copy(hits, stats, hits.Length);
        stats[^1] = engine.NotesMisses;
        // Read for a lost song only; without a container or counter the score is 0.
        var score = ContainerHub.ContainerOf(engine.GameObject.Scene)?.TryResolve<ScoreCountContainer>();
        return new ReplayOutcome
        {
            endState = won ? "WIN" : "LOSE",
            score = won ? session.songWinScore : score?.GetScore() ?? 0,
            maxCombo = combo.GetBestCombo(),
            comboStats = stats,
            notesHit = engine.NotesHitted,
            notesMissed = engine.NotesMisses,
            judgements = grades.ToArray(),
        };
    }
}
