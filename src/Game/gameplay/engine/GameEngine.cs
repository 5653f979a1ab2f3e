/*
 * Holds the run of one song as a state machine driven by Update. Construct supplies the
 * collaborators and Awake sets the scroll speed; StartGame then loads the music and waits in
 * INIT_COUNTING until StartPlay lets it run. While PLAYING, Update reads the music time once per
 * frame and feeds it to the spawner, the camera, the progress event and the special mode. Judged
 * notes come in through OnNotePlayed, AddNoteHit and NoteMissed, which update score, combo and
 * gauge and then raise events. Both an empty gauge and the end of the music lead to onGameEnd,
 * which pauses and announces the outcome.
 */
using ZV.Engine.Config;

namespace ZV.Game.Gameplay;

/// <summary>
/// The centre of the game scene: play state, song time to fretboard position, hits and misses, the mania gauge,
/// the end of the song and its results. Runs after the music clock and before notes and input checking.
/// </summary>
[ExecutionOrder(-50)]
public class GameEngine : BaseBehaviour
{
    public enum GameState { INIT_COUNTING = 0, PLAYING = 1, PAUSED = 2, WON = 3 }
    /// <summary>
    /// CONTINUE is the first loss, when a continue may still be taken; LOSE is a loss after that
    /// offer was used up.
    /// </summary>
    public enum EndGameStates { WIN = 0, LOSE = 1, CONTINUE = 2 }

    public BaseMastil? mastil;
    public GameObject? notesContainer;
    public bool _infiniteLife;
    protected ComboCountContainer m_comboCountContainer = null!;
    protected ScoreCountContainer m_scoreCountContainer = null!;
    public int _notesHitted;
    public int _notesMisses;
    /// <summary>
    /// Gauge from 0 to 100: hits cap it at 100, misses stop it at 0, and reaching 0 on a miss can
    /// end the song.
    /// </summary>
    public int _mania;
    public float _tempo = 1f;
    /// <summary>
    /// Board units per second of song time, not of real time. The product with _tempo is the speed
    /// seen on screen, so the two must change together, as SetTempo does.
    /// </summary>
    public float _unitsPerSecond;

    /// <summary>
    /// The events below forward to these lists, so a listener that throws is logged and cannot stop
    /// the scoring code that raised the event.
    /// </summary>
    private readonly CallbackList _onNoteMiss = new();
    private readonly CallbackList<int> _onProgressChange = new();
    private readonly CallbackList<int> _onScoreChange = new();
    private readonly CallbackList<int> _onManiaChange = new();
    private readonly CallbackList<int, int> _onShowCombo = new();
    private readonly CallbackList _onGameStart = new();
    private readonly CallbackList _onGameReset = new();
    private readonly CallbackList _onContinueAccepted = new();
    private readonly CallbackList _onContinueDeclined = new();
    private readonly CallbackList<NoteData> _onEffectRequested = new();
    private readonly CallbackList<NoteData> _onEffectEndRequested = new();
    private readonly CallbackList<EndGameStates> _onGameEnd = new();
    private readonly CallbackList<float, int> _onNoteTiming = new();

    public event Action OnNoteMiss { add => _onNoteMiss.Add(value); remove => _onNoteMiss.Remove(value); }
    public event Action<int> OnProgressChange { add => _onProgressChange.Add(value); remove => _onProgressChange.Remove(value); }
    public event Action<int> OnScoreChange { add => _onScoreChange.Add(value); remove => _onScoreChange.Remove(value); }
    public event Action<int> OnManiaChange { add => _onManiaChange.Add(value); remove => _onManiaChange.Remove(value); }
    /// <summary>
    /// Arguments are the current combo and the hit type of the note that extended it.
    /// </summary>
    public event Action<int, int> OnShowCombo { add => _onShowCombo.Add(value); remove => _onShowCombo.Remove(value); }
    public event Action OnGameStart { add => _onGameStart.Add(value); remove => _onGameStart.Remove(value); }
    public event Action OnGameReset { add => _onGameReset.Add(value); remove => _onGameReset.Remove(value); }
    /// <summary>A continue was taken: the gauge is full again and the song plays on.</summary>
    public event Action OnContinueAccepted { add => _onContinueAccepted.Add(value); remove => _onContinueAccepted.Remove(value); }
    /// <summary>The continue was refused or ran out: the song is lost (no LOSE end follows).</summary>
    public event Action OnContinueDeclined { add => _onContinueDeclined.Add(value); remove => _onContinueDeclined.Remove(value); }
    public event Action<NoteData> OnEffectRequested { add => _onEffectRequested.Add(value); remove => _onEffectRequested.Remove(value); }
    public event Action<NoteData> OnEffectEndRequested { add => _onEffectEndRequested.Add(value); remove => _onEffectEndRequested.Remove(value); }
    public event Action<EndGameStates> OnGameEnd { add => _onGameEnd.Add(value); remove => _onGameEnd.Remove(value); }
    /// <summary>Every graded tap hit: its signed timing error in seconds (positive: late) and its hit type.</summary>
    public event Action<float, int> OnNoteTiming { add => _onNoteTiming.Add(value); remove => _onNoteTiming.Remove(value); }

    protected SpecialModeController m_specialModeController = null!;
    protected NotesSpawner m_notesSpawner = null!;
    /// <summary>
    /// Update advances the song only in PLAYING. Pause and Resume overwrite this without looking at
    /// the previous state.
    /// </summary>
    public GameState _actualState;
    protected MusicPlayer m_musicPlayer = null!;
    protected IFirebaseManager? m_firebaseManager;
    protected RemoteConfig? m_remoteConfig;
    protected ITrackRewardReader? m_trackRewards;
    protected AnalyzerBridge? m_analyzerBridge;
    public GameObject? camToMove;
    public bool offerAdShowed;
    /// <summary>
    /// Set by the first loss in onGameEnd, so that the next loss is reported as LOSE.
    /// </summary>
    public bool continueOffered;

    /// <summary>
    /// Must run before Awake and StartGame use the services. The optional ones may stay null, and
    /// their uses fall back to doing nothing or to zero.
    /// </summary>
    public void Construct(SpecialModeController specialModeController, NotesSpawner notesSpawner, ComboCountContainer comboCountContainer,
        ScoreCountContainer scoreCountContainer, MusicPlayer musicPlayer, [InjectOptional] IFirebaseManager? firebaseManager = null,
        [InjectOptional] RemoteConfig? remoteConfig = null, [InjectOptional] ITrackRewardReader? trackRewards = null,
        [InjectOptional] AnalyzerBridge? analyzerBridge = null)
    {
        m_analyzerBridge = analyzerBridge;
        m_specialModeController = specialModeController;
        m_notesSpawner = notesSpawner;
        m_comboCountContainer = comboCountContainer;
        m_scoreCountContainer = scoreCountContainer;
        m_musicPlayer = musicPlayer;
        m_firebaseManager = firebaseManager;
        m_remoteConfig = remoteConfig;
        m_trackRewards = trackRewards;
    }

    public float UnitsPerSecond => _unitsPerSecond;
    public GameState ActualState => _actualState;
    public int Mania => _mania;
    private SessionData Data => m_sessionData.Data;

    protected override void Awake()
    {
        if (World.ScreenWidth is 1242 or 1125)
        {
            // The assigned camera object wins; the tagged one is looked up only when that gives no
            // camera.
            var cam = camToMove?.GetComponent<ZV.Platform.Rendering.Camera>() ?? World.FindWithTag("MainCamera")?.GetComponent<ZV.Platform.Rendering.Camera>();
            if (cam != null) cam.FieldOfView = 79.6f;
        }
        var slider = m_saveData.PlayerValues.speedSlider;
        // A saved slider that is NaN or infinite would carry through the curve into every
        // position, so the default replaces it.
        if (!float.IsFinite(slider)) slider = m_configurator.SpeedDefault;
        _unitsPerSecond = m_configurator.CurveSpeed.Evaluate(slider);
        _infiniteLife = m_configurator.InfiniteLife;
        // A slower practice song keeps the notes' speed on screen: more board per song second.
        _tempo = PlayRequest.Take(Data, World.Settings, GameObject.Scene).Options.SongSpeed;
        // With a curve value of 10 and a tempo of 0.5 this gives 20 units per song second; song
        // time runs at half rate, so the screen still shows 10 per real second.
        _unitsPerSecond /= _tempo;
    }

    /// <summary>Changes the song speed (practice): the clock's rate while playing, with the notes' speed on screen kept.</summary>
    public void SetTempo(float tempo)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negatives;
        // the division below needs a positive finite tempo.
        if (!(tempo > 0) || !float.IsFinite(tempo)) return;
        // Recovers the full speed before _tempo is overwritten. From 20 units at tempo 0.5 the
        // full speed is 10, and a new tempo of 0.8 gives 12.5.
        float full = _unitsPerSecond * _tempo;
        _tempo = tempo;
        _unitsPerSecond = full / tempo;
        // In any other state the clock is left alone, and the next Resume applies the new tempo.
        if (_actualState == GameState.PLAYING) World.Time.TimeScale = tempo;
    }

    /// <summary>The scroll speed at full song speed: the timing windows' distances are measured with it.</summary>
    public float JudgeUnitsPerSecond => _unitsPerSecond * _tempo;
    public PlayRequest Play => Data.currentPlay;

    public void StartGame()
    {
        // Practice and watched replays are not plays: they count for no pacing of ads or offers.
        if (!Play.IsPractice && !Play.IsReplay)
        {
            m_firebaseManager?.LogStartLevel();
            m_saveData.PlayerValues.playCounter = SaturatingInt.Add(m_saveData.PlayerValues.playCounter, 1);
            m_saveData.Save();
            Data.songsStartedOnSession = SaturatingInt.Add(Data.songsStartedOnSession, 1);
        }
        m_musicPlayer.Stop();
        // Milliseconds to seconds, set before Play so the clip starts with its own offset: 250 ms
        // becomes 0.25.
        m_musicPlayer.SongOffsetSeconds = AudioOffsets.SongMs(Data.trackSelected) / 1000.0;
        m_musicPlayer.Play(Data.clipSongSelected);
        // Paused at once: the clip is in place, so its length can be read below, but it does not
        // advance until Resume.
        m_musicPlayer.Pause();
        // A local song has its special mode set up from clip length and star note count; without
        // an analyzer bridge that count is 0.
        if (Data.gameType == GameTypes.Local) m_specialModeController.InitLocalSong(m_musicPlayer.Length, m_analyzerBridge?.GetTotalStarNotes() ?? 0);
        else m_specialModeController.Init();
        _mania = 100;
        _onManiaChange.Invoke(100);
        _onScoreChange.Invoke(0);
        _actualState = GameState.INIT_COUNTING;
        // Raised last, so listeners find the gauge full and the state already INIT_COUNTING.
        _onGameStart.Invoke();
    }

    public void StartPlay() => Resume();

    public void Pause()
    {
        _actualState = GameState.PAUSED;
        m_musicPlayer.Pause();
        // The time scale is not set to zero: scene time goes on at the tempo, and the song is held
        // by the state and the paused music.
        World.Time.TimeScale = _tempo;
    }

    public void Resume()
    {
        _actualState = GameState.PLAYING;
        m_musicPlayer.Resume();
        World.Time.TimeScale = _tempo;
    }

    public float GetTempo() => _tempo;

    protected override void Update()
    {
        if (_actualState == GameState.INIT_COUNTING)
        {
            // During the count-in the song time is held at 0, so the first notes can be spawned
            // and the camera waits at the start of the board.
            m_notesSpawner.Update(0f);
            PlaceCamera(0f);
            return;
        }
        if (_actualState != GameState.PLAYING || !m_musicPlayer._isPlaying) return;
        // Read once, so notes, camera and progress agree on the same moment within a frame.
        float t = m_musicPlayer.time;
        m_notesSpawner.Update(t);
        PlaceCamera(t);
        float length = m_musicPlayer.Length;
        // The state is read again because a call above may have paused or ended the song. At 30 s
        // of 120 s this reports 25; a length of 0 reports 0 instead of dividing.
        if (_actualState == GameState.PLAYING) _onProgressChange.Invoke(length > 0 ? (int)(t / length * 100f) : 0);
        if (t >= length - 0.1f)
        {
            // WON lasts only while the listeners of the final progress run: onGameEnd calls Pause,
            // which leaves the state at PAUSED.
            _actualState = GameState.WON;
            _onProgressChange.Invoke(100);
            onGameEnd(true);
        }
        m_specialModeController.Update(t, Clock.DeltaTime);
    }

    private void PlaceCamera(float songTime)
    {
        if (camToMove == null) return;
        var p = camToMove.Transform.Position;
        // Only Y follows the song. GetNotePositionInWorld uses the same formula, so a note's Y
        // equals the camera object's Y at the note's own time.
        camToMove.Transform.Position = new Vector3(p.X, songTime * _unitsPerSecond, p.Z);
    }

    public void OnNotePlayed(int stringIndex, NoteData noteData) => OnNotePlayed(stringIndex, noteData, m_musicPlayer.TimeAsDouble);

    /// <summary>A tap hit judged at the song time the press was read at (not the frame's).</summary>
    public void OnNotePlayed(int stringIndex, NoteData noteData, double songTime)
    {
        // Subtracted in double before narrowing, so small errors survive late in a song. A press
        // at 12.05 on a note at 12.00 gives +0.05, which is late.
        float error = (float)(songTime - noteData.time);
        // Grading ignores the sign, so early and late count alike; the signed error is kept
        // separately by RecordTiming.
        int hitType = m_comboCountContainer.Add(MathF.Abs(error));
        m_comboCountContainer.RecordTiming(error);
        _onNoteTiming.Invoke(error, hitType);
        // The special mode is read before NoteStarHitted runs, so a star note is scored under the
        // mode in force before it.
        int total = m_scoreCountContainer.Add(hitType, m_specialModeController.InSpecialMode, noteData.type);
        if (noteData.isStarNote) m_specialModeController.NoteStarHitted();
        _onScoreChange.Invoke(total);
        int combo = m_comboCountContainer.GetCurrentCombo();
        // Combos of 1 and 2 are not announced.
        if (combo > 2) _onShowCombo.Invoke(combo, hitType);
        _notesHitted = SaturatingInt.Add(_notesHitted, 1);
        // With an increment of 5, a gauge of 98 ends at 100. Infinite life leaves the gauge as it
        // is, yet the event below is still raised.
        if (!_infiniteLife) _mania = Math.Min(100, _mania + m_configurator.NoteHitManiaIncrement);
        _onManiaChange.Invoke(_mania);
    }

    public void AddNoteHit(int stringIndex, NoteData noteData, float time)
    {
        // Scores by length of time instead of by timing error, and leaves combo, timing records
        // and the hit count untouched.
        int total = m_scoreCountContainer.Add(stringIndex, time, m_specialModeController.InSpecialMode);
        _onScoreChange.Invoke(total);
        if (!_infiniteLife) _mania = Math.Min(100, _mania + m_configurator.NoteHitManiaIncrement);
        _onManiaChange.Invoke(_mania);
    }

    public void NoteMissed()
    {
        m_comboCountContainer.ResetCurrentCombo();
        _notesMisses = SaturatingInt.Add(_notesMisses, 1);
        _onNoteMiss.Invoke();
        if (!_infiniteLife)
        {
            _mania -= m_configurator.NoteMissManiaLoss;
            if (_mania <= 0) _mania = 0;
        }
        _onManiaChange.Invoke(_mania);
        // Checked after the listeners have seen the empty gauge. In no-fail and practice runs the
        // gauge may rest at 0 and the song goes on.
        if (_mania == 0 && !Play.Options.NoFail && !Play.IsPractice) onGameEnd(false);
    }

    public void onGameEnd(bool win)
    {
        // Comes first, so music and song time are already held when listeners open their result or
        // continue screens.
        Pause();
        if (win)
        {
            ComputeWinValues();
            _onGameEnd.Invoke(EndGameStates.WIN);
        }
        else if (continueOffered) _onGameEnd.Invoke(EndGameStates.LOSE);
        else
        {
            continueOffered = true;
            _onGameEnd.Invoke(EndGameStates.CONTINUE);
        }
    }

    /// <summary>
    /// Local songs pay by score with the fraction dropped: 2500 points at 1000 per coin pay 2.
    /// Other songs pay the reward set for the track, or 0 without a track or reader.
    /// </summary>
    private int WinCoins(int score) => Data.gameType == GameTypes.Local
        ? (int)((float)score / m_configurator.ScoreToEarnOneCoin)
        : Data.trackSelected != null && m_trackRewards != null ? m_trackRewards.RewardCoins(Data.trackSelected) : 0;

    private void ComputeWinValues()
    {
        if (m_musicPlayer._isPlaying) m_musicPlayer.Stop();
        int score = m_scoreCountContainer.GetScore();
        Data.songWinScore = score;
        Data.songWinCoins = WinCoins(score);
        Data.MaxCombo = m_comboCountContainer.GetBestCombo();
        int n = CountCountableNotes();
        // A chart without countable notes: a clean run rates 100, any miss 0.
        float h = n > 0 ? (float)(n - _notesMisses) / n * 100f : (_notesMisses == 0 ? 100f : 0f);
        // The stored rate is truncated while the stars use the exact value: 1 miss in 8 notes is
        // 87.5, stored as 87.
        Data.Hitrate = (int)h;
        Data.songWinStars = StarsFor(h, m_configurator.HitRateToEarnStars);
        // A no-fail run can earn one star at most.
        if (Play.Options.NoFail) Data.songWinStars = Math.Min(1, Data.songWinStars);
        // Practice earns nothing; a watched replay was paid when it was played.
        if (Play.IsPractice) Data.songWinStars = 0;
        if (Play.IsPractice || Play.IsReplay) Data.songWinCoins = 0;
        var hits = m_comboCountContainer.GetNoteHits();
        // A new array with the misses in one extra last slot: hits {5, 3, 1} with 2 misses become
        // {5, 3, 1, 2}.
        var stats = new int[hits.Length + 1];
        Array.Copy(hits, stats, hits.Length);
        stats[^1] = _notesMisses;
        Data.ComboStats = stats;
        Data.hitTimingErrors = m_comboCountContainer.timingErrors.ToArray();
    }

    /// <summary>
    /// Thresholds must hold two ascending values, and reaching one counts as passing it. With {50,
    /// 80}, 49 gives 1 star, 50 gives 2 and 80 gives 3.
    /// </summary>
    public static int StarsFor(float hitRate, int[] thresholds)
    {
        if (hitRate < thresholds[0]) return 1;
        if (hitRate < thresholds[1]) return 2;
        return 3;
    }

    /// <summary>
    /// Each entry of the chart heads a chain linked by NoteChild, so the walk must follow the links
    /// to count the later notes too. No chart gives 0, which ComputeWinValues handles apart.
    /// </summary>
    private int CountCountableNotes()
    {
        int n = 0;
        var chart = Data.trackLevelVersion;
        if (chart == null) return 0;
        foreach (var head in chart.Notes)
            for (var x = head; x != null; x = x.NoteChild)
                if (x.IsCountableNote) n++;
        return n;
    }

    /// <summary>Debug shortcut: a perfect win of the whole chart.</summary>
    public void WIN()
    {
        // Clears points already earned, so that the whole chart is not added on top of them.
        m_scoreCountContainer.Reset();
        var chart = Data.trackLevelVersion;
        if (chart != null)
            foreach (var head in chart.Notes)
                for (var x = head; x != null; x = x.NoteChild)
                {
                    // Long and connected notes score by their full duration, the others as one hit
                    // of type 0, all outside the special mode.
                    if (x.isLargeNote || x.IsConnected) m_scoreCountContainer.Add(0, x.duration, false);
                    else m_scoreCountContainer.Add(0, false, m_configurator.NoteNormal);
                }
        int score = m_scoreCountContainer.GetScore();
        Data.songWinScore = score;
        Data.songWinCoins = WinCoins(score);
        Data.Hitrate = 100;
        Data.songWinStars = 3;
        // Combo and hit counts are fixed numbers here, not taken from the chart.
        Data.MaxCombo = 123;
        Data.ComboStats = new[] { 1, 2, 3, 4 };
        _onGameEnd.Invoke(EndGameStates.WIN);
    }

    /// <summary>
    /// Refills the gauge, so the next miss starts from 100. It does not restart the music; that
    /// takes a call to Resume.
    /// </summary>
    public void OnContinueBuyed()
    {
        _mania = 100;
        _onManiaChange.Invoke(100);
        _onContinueAccepted.Invoke();
    }

    public void ContinueDeclined() => _onContinueDeclined.Invoke();

    public void _Reset()
    {
        // Back to normal speed for the count-in; Resume applies the tempo again.
        World.Time.TimeScale = 1f;
        _actualState = GameState.INIT_COUNTING;
        // A negative song time puts the camera before the start of the board: 3 s at 10 units per
        // second is Y = -30.
        PlaceCamera(-m_configurator.SecondsToStartPlay);
        m_notesSpawner._Reset();
        m_specialModeController.Reset();
        m_musicPlayer.Pause();
        m_musicPlayer.time = 0;
        _notesHitted = 0;
        _notesMisses = 0;
        _mania = 100;
        m_comboCountContainer.Reset();
        m_scoreCountContainer.Reset();
        // Raised without a miss, after the counters are cleared, so handlers must not take it as
        // proof that a note was lost.
        _onNoteMiss.Invoke();
        _onManiaChange.Invoke(100);
        _onProgressChange.Invoke(0);
        _onScoreChange.Invoke(m_scoreCountContainer.GetScore());
        _onGameReset.Invoke();
    }

    public float ConvertTimeToY(float time) => time * _unitsPerSecond;
    public float ConvertYToTime(float y) => y / _unitsPerSecond;

    public Vector3 GetNotePositionInWorld(NoteData noteData, float posZ)
    {
        float x = 0;
        // A string index outside the board, or a missing board, leaves X at 0 instead of throwing.
        if (mastil != null && noteData.stringPos >= 0 && noteData.stringPos < mastil.Strings.Length)
            x = mastil.Strings[noteData.stringPos].Transform.Position.X;
        return new Vector3(x, noteData.time * _unitsPerSecond, posZ);
    }

    public void RequestInitEffect(NoteData note) => _onEffectRequested.Invoke(note);
    public void RequestEndEffect(NoteData note) => _onEffectEndRequested.Invoke(note);

    public int NotesHitted => _notesHitted;
    public int NotesMisses => _notesMisses;

    protected override void OnDisable()
    {
        // An own song's chart is generated while the scene plays; leaving the scene ends the analysis.
        if (m_analyzerBridge.Exists() && m_sessionData != null && Data.gameType == GameTypes.Local) m_analyzerBridge!.StopAudioAnalysis();
    }

    /// <summary>
    /// Undoes what was set on the shared music player and clock, so a song's offset or practice
    /// tempo does not carry over. The player may already be gone, hence the check.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_musicPlayer.Exists())
        {
            m_musicPlayer.Stop();
            m_musicPlayer.SongOffsetSeconds = 0;
        }
        World.Time.TimeScale = 1f;
    }
}
