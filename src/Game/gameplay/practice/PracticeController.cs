namespace ZV.Game.Gameplay;

/// <summary>
/// Runs practice in the game scene: only the notes of the chosen range are played, the song clock starts each
/// loop a lead-in before the range, the audio is the range slowed with its pitch kept, and at the end of the
/// range the loop's accuracy is kept and the loop starts again. The gauge never ends a practice song.
/// Runs after the music clock and before the engine, so the engine never sees the range's end as the song's.
/// </summary>
[ExecutionOrder(-60)]
public sealed class PracticeController : Component
{
    /// <summary>Song time played after the range's last note before the loop restarts.</summary>
    public const float TailSeconds = 1f;

    public MusicPlayer music = null!;
    public GameEngine engine = null!;
    public NotesSpawner spawner = null!;
    public SessionData session = null!;
    /// <summary>Loops to play before the practice ends as a finished song (0: until the player leaves).</summary>
    public int maxLoops;

    private TrackLevelVersion _full = null!;
    private PracticeRange _range = null!;
    private float _speed = 1f;
    private int _hitsAtStart, _missesAtStart;
    private double _loopStartedReal;
    private bool _running;
    private Action? _onStart, _onReset;
    private bool _restarting;
    private bool _awaitPlay;

    public List<PracticeSection> Sections { get; private set; } = new();
    public List<PracticeLoop> Loops { get; } = new();
    public PracticeRange Range => _range;
    public float Speed => _speed;
    public bool Finished { get; private set; }
    /// <summary>Song time of the A mark set while paused (NaN when none).</summary>
    public float MarkA { get; private set; } = float.NaN;
    public event Action? Changed;

    public void Begin(PlayRequest play)
    {
        _full = session.trackLevelVersion ?? new TrackLevelVersion();
        Sections = PracticeSectionFinder.Find(_full);
        _range = play.Practice!;
        if (_range.End <= _range.Start && Sections.Count > 0) _range = new PracticeRange { Start = Sections[0].Start, End = Sections[^1].End };
        _speed = play.Options.SongSpeed;
        ApplyChart();
    }

    protected override void Start()
    {
        // The song starts (and the song's own audio is put back) when the scene's flow starts it: whether that
        // came before this or comes after, the loop is set up again from its lead-in.
        _onStart = StartLoop;
        _onReset = () => { if (!_restarting) { music.time = _range.LoopFrom; MapAudio(); MarkLoopStart(); } };
        engine.OnGameStart += _onStart;
        engine.OnGameReset += _onReset;
        StartLoop();
    }

    protected override void OnDestroy()
    {
        if (!engine.Exists()) return;
        if (_onStart != null) engine.OnGameStart -= _onStart;
        if (_onReset != null) engine.OnGameReset -= _onReset;
    }

    /// <summary>Song time at which the loop restarts: after the range's last note, never past the song's own end.</summary>
    public float LoopEnd => MathF.Min(_range.End + TailSeconds, music.Length - 0.25f);

    protected override void Update()
    {
        if (!_running || Finished || engine.ActualState != GameEngine.GameState.PLAYING) return;
        // A loop's time counts from its first playing frame (not from the countdown before it).
        if (_awaitPlay) { _awaitPlay = false; _loopStartedReal = World.Time.UnscaledTimeAsDouble - World.Time.UnscaledDeltaTime; }
        if (music.time < LoopEnd) return;
        Loops.Add(new PracticeLoop(Loops.Count + 1, engine.NotesHitted - _hitsAtStart, engine.NotesMisses - _missesAtStart,
            World.Time.UnscaledTimeAsDouble - _loopStartedReal));
        if (maxLoops > 0 && Loops.Count >= maxLoops)
        {
            Finished = true;
            Changed?.Invoke();
            engine.onGameEnd(true);
            return;
        }
        Restart(keepPlaying: true);
    }

    /// <summary>Chooses the range and speed, and starts the loop from its lead-in (paused stays paused).</summary>
    public void Choose(float start, float end, float speed)
    {
        if (!(end > start)) return;
        _range = new PracticeRange { Start = start, End = end, LeadIn = _range.LeadIn };
        _speed = PlayerOptions.ClampSpeed(speed);
        session.currentPlay.Practice = _range;
        session.currentPlay.Options.SongSpeed = _speed;
        ApplyChart();
        Restart(keepPlaying: engine.ActualState == GameEngine.GameState.PLAYING);
    }

    public void ChooseSections(int first, int last, float speed)
    {
        if (Sections.Count == 0) return;
        first = Math.Clamp(first, 0, Sections.Count - 1);
        last = Math.Clamp(last, first, Sections.Count - 1);
        Choose(Sections[first].Start, Sections[last].End, speed);
    }

    /// <summary>While paused: A at the song time now, B at a later time loops A to B.</summary>
    public void SetA() { MarkA = music.time; Changed?.Invoke(); }

    public void SetB()
    {
        float b = music.time;
        if (float.IsNaN(MarkA) || !(b > MarkA + 0.5f)) return;
        Choose(MarkA, b, _speed);
        MarkA = float.NaN;
    }

    private void ApplyChart()
    {
        var part = new TrackLevelVersion { VersionName = _full.VersionName };
        foreach (var head in _full.Notes)
            if (head.time >= _range.Start - 1e-4f && head.time <= _range.End + 1e-4f) part.AddNote(head);
        spawner.m_trackLevelVersion = part;
        session.trackLevelVersion = part;
    }

    private void StartLoop()
    {
        _running = true;
        music.time = _range.LoopFrom;
        MapAudio();
        MarkLoopStart();
        Changed?.Invoke();
    }

    private void Restart(bool keepPlaying)
    {
        _restarting = true;
        try { engine._Reset(); }
        finally { _restarting = false; }
        music.time = _range.LoopFrom;
        MapAudio();
        MarkLoopStart();
        if (keepPlaying) engine.StartPlay();
        Changed?.Invoke();
    }

    private void MarkLoopStart()
    {
        _hitsAtStart = engine.NotesHitted;
        _missesAtStart = engine.NotesMisses;
        _loopStartedReal = World.Time.UnscaledTimeAsDouble;
        _awaitPlay = engine.ActualState != GameEngine.GameState.PLAYING;
        engine.SetTempo(_speed);
    }

    private AudioClip? _source;
    private (float from, float to, float speed)? _key;
    private AudioClip? _stretched;

    private void MapAudio()
    {
        _source ??= session.clipSongSelected;
        if (_source == null) return;
        float from = _range.LoopFrom, to = LoopEnd + 0.5f;
        if (_stretched == null || _key != (from, to, _speed))
        {
            _key = (from, to, _speed);
            _stretched = PracticeAudio.Stretch(_source, from, to, _speed);
        }
        music.MapAudio(_stretched, from, _speed);
    }
}
