namespace ZV.Game.Gameplay;

/// <summary>What the player does to one lane, at a song time.</summary>
public enum InputKind { Press, Release, Slide }

public readonly record struct PlayInput(float Time, InputKind Kind, int Lane, int FromLane = -1);

/// <summary>One recorded callback or state change: frame number, song time, name and value.</summary>
public readonly record struct PlayEvent(int Frame, float SongTime, string Name, int Value);

/// <summary>How the stand-in for the in-game flow answers the continue offer.</summary>
public enum ContinuePolicy { Decline, Accept }

/// <summary>The outcome of a headless run, as written to a report.</summary>
public sealed class PlayReport
{
    public string endState = "";
    public int score;
    public int maxCombo;
    public int hitrate;
    public int stars;
    public int coins;
    public int[] comboStats = Array.Empty<int>();
    public int notesHit;
    public int notesMissed;
}

/// <summary>
/// Plays a chart headless: starts the engine as the game scene does (start, countdown, play), delivers timed
/// presses, slides and releases through the fret buttons' key bindings, answers the continue offer, and
/// records callbacks and state changes. Inputs are applied at the start of the first frame whose song time
/// has reached them, as a device delivers them.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    private readonly List<PlayInput> _inputs = new();
    private int _nextInput;
    private bool _ended;
    private GameEngine.GameState _lastState;
    private bool _continueDeclined;

    public PlayHarness(RigOptions options, bool autoplay = false, bool recordEvents = true)
    {
        Rig = new GameplayRig(new RigOptions
        {
            Chart = options.Chart, Tuning = options.Tuning, SongLength = options.SongLength, GameType = options.GameType,
            InfiniteLife = options.InfiniteLife || autoplay, SaveData = options.SaveData, EffectsEnabled = options.EffectsEnabled,
            SpeedSlider = options.SpeedSlider, LaneKeys = options.LaneKeys,
            Clip = options.Clip, ProjectBindings = options.ProjectBindings, BeforeScene = options.BeforeScene,
        });
        Autoplay = autoplay;
        RecordEvents = recordEvents;
        Subscribe();
    }

    public GameplayRig Rig { get; }
    public bool Autoplay { get; }
    public bool RecordEvents { get; set; }
    public ContinuePolicy Continue { get; set; } = ContinuePolicy.Decline;
    public List<PlayEvent> Events { get; } = new();
    public GameEngine.EndGameStates? EndState { get; private set; }
    public bool Ended => _ended;
    public int FrameCount { get; private set; }
    public float SongTime => Rig.Music.time;

    public PlayHarness Press(float time, int lane) => Add(new PlayInput(time, InputKind.Press, lane));
    public PlayHarness Release(float time, int lane) => Add(new PlayInput(time, InputKind.Release, lane));
    public PlayHarness Slide(float time, int fromLane, int toLane) => Add(new PlayInput(time, InputKind.Slide, toLane, fromLane));

    public PlayHarness Add(PlayInput input)
    {
        if (input.Lane < 0 || input.Lane > 2 || (input.Kind == InputKind.Slide && (input.FromLane < 0 || input.FromLane > 2)))
            throw new ArgumentOutOfRangeException(nameof(input), "Lanes are 0, 1 and 2");
        int i = _inputs.Count;
        while (i > _nextInput && _inputs[i - 1].Time > input.Time) i--;
        _inputs.Insert(i, input);
        return this;
    }

    private void Subscribe()
    {
        var e = Rig.Engine;
        e.OnGameStart += () => Record("OnGameStart", 0);
        e.OnGameReset += () => Record("OnGameReset", 0);
        e.OnNoteMiss += () => Record("OnNoteMiss", 0);
        e.OnScoreChange += v => Record("OnScoreChange", v);
        e.OnManiaChange += v => Record("OnManiaChange", v);
        e.OnShowCombo += (c, _) => Record("OnShowCombo", c);
        e.OnEffectRequested += n => Record("OnEffectRequested", n.id);
        e.OnEffectEndRequested += n => Record("OnEffectEndRequested", n.id);
        e.OnGameEnd += OnGameEnd;
        Rig.Checker.OnLargeReleased += n => Record("OnLargeReleased", n.id);
        Rig.Checker.OnPressdownMiss += () => Record("OnPressdownMiss", 0);
        Rig.SpecialMode.OnSpecialModeActivated += () => Record("OnSpecialModeActivated", 0);
        Rig.SpecialMode.OnSpecialModeEnd += () => Record("OnSpecialModeEnd", 0);
        Rig.SpecialMode.OnLastStarNoteTimeReached += () => Record("OnLastStarNoteTimeReached", 0);
        Rig.Countdown.OnCountdownEnd += () => Rig.Engine.StartPlay();
    }

    private void Record(string name, int value)
    {
        if (RecordEvents) Events.Add(new PlayEvent(FrameCount, Rig.Music.time, name, value));
    }

    private void OnGameEnd(GameEngine.EndGameStates s)
    {
        if (RecordEvents) Events.Add(new PlayEvent(FrameCount, Rig.Music.time, "OnGameEnd", (int)s));
        switch (s)
        {
            case GameEngine.EndGameStates.WIN:
            case GameEngine.EndGameStates.LOSE:
                EndState = s;
                _ended = true;
                break;
            case GameEngine.EndGameStates.CONTINUE when Continue == ContinuePolicy.Accept:
                Rig.Engine.OnContinueBuyed();
                Rig.Countdown.StartAnimation(3);
                break;
            case GameEngine.EndGameStates.CONTINUE:
                // Nobody takes the offer: the flow goes to the lost song once this frame is over.
                _continueDeclined = true;
                break;
        }
    }

    /// <summary>Starts the song as the game scene does: start the engine, count down, play.</summary>
    public void Start()
    {
        _started = true;
        Rig.Engine.StartGame();
        if (Autoplay) Rig.AutoPlay.SetActive(true);
        Rig.Countdown.StartAnimation(3);
        _lastState = Rig.Engine.ActualState;
        Record("State:" + _lastState, (int)_lastState);
    }

    /// <summary>Runs one frame: due inputs first, then the frame, then the state check.</summary>
    public void Step(float delta)
    {
        float now = Rig.Music.time;
        var input = Rig.World.Input;
        while (_nextInput < _inputs.Count && _inputs[_nextInput].Time <= now)
        {
            var i = _inputs[_nextInput++];
            var keys = Rig.LaneKeys;
            switch (i.Kind)
            {
                case InputKind.Press: input.QueueKeyDown(keys[i.Lane]); break;
                case InputKind.Release: input.QueueKeyUp(keys[i.Lane]); break;
                case InputKind.Slide:
                    input.QueueKeyDown(keys[i.Lane]);
                    input.QueueKeyUp(keys[i.FromLane]);
                    break;
            }
        }
        Rig.Frame(delta);
        FrameCount++;
        var st = Rig.Engine.ActualState;
        if (st != _lastState)
        {
            _lastState = st;
            if (RecordEvents) Events.Add(new PlayEvent(FrameCount, Rig.Music.time, StateName(st), (int)st));
        }
        if (_continueDeclined && !_ended)
        {
            EndState = GameEngine.EndGameStates.LOSE;
            _ended = true;
            if (RecordEvents) Events.Add(new PlayEvent(FrameCount, Rig.Music.time, "ContinueDeclined", (int)GameEngine.EndGameStates.LOSE));
        }
    }

    private static string StateName(GameEngine.GameState s) => s switch
    {
        GameEngine.GameState.INIT_COUNTING => "State:INIT_COUNTING",
        GameEngine.GameState.PLAYING => "State:PLAYING",
        GameEngine.GameState.PAUSED => "State:PAUSED",
        _ => "State:WON",
    };

    /// <summary>Runs frames at <paramref name="fps"/> until the song ends (or a limit of real time passes).</summary>
    public PlayReport Run(int fps, double maxSeconds = double.NaN)
    {
        if (fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), "Frames per second must be above 0");
        if (!_started) Start();
        double limit = double.IsNaN(maxSeconds) ? Rig.Music.Length + 60 : maxSeconds;
        float dt = 1f / fps;
        long frames = (long)Math.Ceiling(limit * fps);
        for (long f = 0; f < frames && !_ended; f++) Step(dt);
        return Report();
    }

    private bool _started;

    /// <summary>Runs frames until the song clock reaches <paramref name="songTime"/> (or the song ends).</summary>
    public void RunUntilSongTime(float songTime, int fps, double maxSeconds = 600)
    {
        float dt = 1f / fps;
        long frames = (long)Math.Ceiling(maxSeconds * fps);
        for (long f = 0; f < frames && !_ended && Rig.Music.time < songTime; f++) Step(dt);
    }

    public PlayReport Report()
    {
        var e = Rig.Engine;
        var data = Rig.Session.Data;
        bool won = EndState == GameEngine.EndGameStates.WIN;
        int[] stats;
        if (won) stats = data.ComboStats;
        else
        {
            var hits = Rig.Combo.GetNoteHits();
            stats = new int[hits.Length + 1];
            Array.Copy(hits, stats, hits.Length);
            stats[^1] = e._notesMisses;
        }
        return new PlayReport
        {
            endState = EndState?.ToString() ?? "UNFINISHED",
            score = won ? data.songWinScore : Rig.Score.GetScore(),
            maxCombo = Rig.Combo.GetBestCombo(),
            hitrate = won ? (int)data.Hitrate : 0,
            stars = won ? data.songWinStars : 0,
            coins = won ? data.songWinCoins : 0,
            comboStats = stats,
            notesHit = e._notesHitted,
            notesMissed = e._notesMisses,
        };
    }

    public void Dispose() => Rig.Dispose();
}
