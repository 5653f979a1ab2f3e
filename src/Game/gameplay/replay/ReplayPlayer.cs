namespace ZV.Game.Gameplay;

/// <summary>
/// Plays a replay back through the game scene: the song clock takes the recorded steps, and each recorded
/// input reaches the hit checker at the same point against the clock as when it was played (inputs read
/// before the clock's step here, inputs made during the frame by <see cref="ReplayLateFeed"/>). The
/// player's own fret input is off meanwhile.
/// </summary>
[ExecutionOrder(-101)]
public sealed class ReplayPlayer : Component
{
    public MusicPlayer music = null!;
    public GameEngine engine = null!;
    public GameInputChecker checker = null!;
    public ComboCountContainer combo = null!;
    public ButtonControllerScript?[] buttons = Array.Empty<ButtonControllerScript?>();

    private List<float> _steps = new();
    private List<ReplayInput> _inputs = new();
    private int _step;
    private int _next;
    private int _nextContinue;
    private bool _offered;
    private Func<float, float>? _override;

    public Replay? Replay { get; private set; }
    public JudgementLog Grades { get; } = new();
    /// <summary>Song-clock steps taken so far.</summary>
    public int StepsTaken => _step;
    public bool Finished => _next >= _inputs.Count && _step >= _steps.Count;

    public void Load(Replay r)
    {
        Replay = r;
        _steps = r.Steps();
        _inputs = r.Inputs();
        _step = 0;
        _next = 0;
        _nextContinue = 0;
    }

    /// <summary>The scene's continue offer, answered as the recorded play answered it.</summary>
    public UIController? ui;

    public SessionData session = null!;
    private Action<GameEngine.EndGameStates>? _onEnd;
    private Action? _onDeclined;

    /// <summary>The watched play's outcome once the song ended.</summary>
    public ReplayOutcome? Outcome { get; private set; }

    /// <summary>Null when the playback reached the recorded outcome, else what differs.</summary>
    public string? Differences()
    {
        if (Replay == null) return "no replay";
        if (Outcome == null) return "the replay did not reach the end of the song";
        var a = Replay.outcome;
        var b = Outcome;
        var d = new List<string>();
        if (a.endState != b.endState) d.Add($"end {b.endState} not {a.endState}");
        if (a.score != b.score) d.Add($"score {b.score} not {a.score}");
        if (a.maxCombo != b.maxCombo) d.Add($"max combo {b.maxCombo} not {a.maxCombo}");
        if (!a.comboStats.SequenceEqual(b.comboStats)) d.Add($"hit counts {string.Join(",", b.comboStats)} not {string.Join(",", a.comboStats)}");
        if (a.notesHit != b.notesHit || a.notesMissed != b.notesMissed) d.Add($"hits/misses {b.notesHit}/{b.notesMissed} not {a.notesHit}/{a.notesMissed}");
        if (!a.judgements.SequenceEqual(b.judgements))
        {
            int i = 0;
            while (i < a.judgements.Length && i < b.judgements.Length && a.judgements[i] == b.judgements[i]) i++;
            d.Add($"judgement {i + 1} of {a.judgements.Length} differs");
        }
        return d.Count == 0 ? null : string.Join("; ", d);
    }

    protected override void Start()
    {
        _onEnd = s =>
        {
            if (s == GameEngine.EndGameStates.CONTINUE) { _offered = true; return; }
            Grades.Observe(combo, engine);
            Outcome = ReplayRecorder.Outcome(s, engine, combo, session, Grades.Grades);
        };
        engine.OnGameEnd += _onEnd;
        _onDeclined = () => _onEnd(GameEngine.EndGameStates.LOSE);
        engine.OnContinueDeclined += _onDeclined;
    }

    protected override void Awake()
    {
        // Decided when the frame starts: a playing clock takes the next recorded step.
        _override = d => music._isPlaying && _step < _steps.Count ? _steps[_step] : d;
        World.Time.ScaledDeltaOverride = _override;
    }

    protected override void OnDestroy()
    {
        if (_onEnd != null && engine.Exists()) engine.OnGameEnd -= _onEnd;
        if (_onDeclined != null && engine.Exists()) engine.OnContinueDeclined -= _onDeclined;
        if (World.Time.ScaledDeltaOverride == _override) World.Time.ScaledDeltaOverride = null;
    }

    /// <summary>The autoplayer stays off: only the replay's inputs play.</summary>
    public AutoPlayController? autoPlay;

    protected override void Update()
    {
        if (autoPlay != null) autoPlay.m_isActive = false;
        if (_offered) AnswerOffer();
        Feed();
        if (music._isPlaying && _step < _steps.Count) _step++;
    }

    protected override void LateUpdate() => Grades.Observe(combo, engine);

    // The offer is up (the scene showed it while the gauge emptied): take it if the play took a continue here.
    private void AnswerOffer()
    {
        var panel = ui?.continuePanel;
        if (panel is not Component c || !c.GameObject.ActiveSelf) return;
        _offered = false;
        bool take = Replay != null && _nextContinue < Replay.continues.Length;
        if (take && Replay!.continues[_nextContinue] != _step)
            World.Log.Info($"Replay: continue recorded at frame {Replay.continues[_nextContinue]}, offered at {_step}");
        if (take)
        {
            _nextContinue++;
            panel.OnContinueBuyed?.Invoke();
        }
        else panel.OnContinueEnded?.Invoke();
    }

    /// <summary>Hands the checker every input judged by now.</summary>
    internal void Feed()
    {
        while (_next < _inputs.Count && _inputs[_next].Frame <= _step)
        {
            var i = _inputs[_next++];
            var b = i.Lane < buttons.Length ? buttons[i.Lane] : null;
            switch (i.Kind)
            {
                case InputKind.Press:
                    b?.Pressed();
                    // At the song time it was judged at: presses carry their own moment, not the frame's.
                    if (checker.InputPressDown(i.Lane, i.Time) is { } d) b?.PlayEffect(d);
                    break;
                case InputKind.Slide:
                    if (checker.InputSlideIn(i.Lane, i.Time) is { } s) { b?.Pressed(); b?.PlayEffect(s); }
                    break;
                case InputKind.Release:
                    b?.Released();
                    if (checker.InputPressReleased(i.Lane) is { } r) b?.StopEffectsOnString(r);
                    break;
            }
        }
    }
}

/// <summary>The replay's inputs that were made during a frame, after the clock's step (the autoplayer's).</summary>
[ExecutionOrder(499)]
public sealed class ReplayLateFeed : Component
{
    public ReplayPlayer player = null!;

    protected override void Update() => player.Feed();
}
