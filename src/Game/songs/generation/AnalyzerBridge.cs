using System.Collections;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Game.Songs;

/// <summary>
/// Generates the chart of an own song while it plays: the song runs muted on this object's own audio source,
/// ahead of the music the player hears; the beat detector listens to that source and every accepted beat
/// becomes one or two notes at the song position where the beat was played. The chart is handed out empty
/// and fills as the analysis goes. As a start-up component it reports itself loaded once the analysis is
/// half a look-ahead window ahead, so the game scene opens only when the first notes are known.
/// </summary>
public class AnalyzerBridge : BaseBehaviour, IAsyncComponent, IAnalyzerBridge
{
    public const string COMPONENT_NAME = "AnalyzerBridge";
    public const string NullInputError = "TrackListInfo or AudioClip is null";
    /// <summary>No note comes from the first second of a song.</summary>
    public const float FirstNoteTime = 1f;
    private const float SpacingTolerance = 1e-5f;

    public AudioSource? audioSource;
    public BeatDetector? beatDetector;
    public int id;
    public float lastNoteTime;
    public float[] timeBetweenNotes = { 0.3f, 0.2f, 0.12f };
    public LanePair[] twoNotesConfig = { new(0, 2), new(0, 1), new(1, 2) };
    protected AsyncProcessor? m_asyncProcessor;
    protected AsyncManager? m_asyncManager;
    public int m_Difficulty;
    public TrackLevelVersion m_trackLevelVersion = new();
    public TrackListInfo? m_trackListInfo;

    private PlayedSamplesTap? _tap;
    // The kept chart's key while a live analysis may still reach the end of the song, and how far it got.
    private string? _keepKey;
    private string _keepPath = "";
    private float _furthest, _keepLength;
    private Coroutine? _startTask;
    private Random _random = new();

    public bool IsLoaded { get; private set; } = true;
    public new string Name => COMPONENT_NAME;
    public float Progress { get; private set; }
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    /// <summary>Lane and pair choices; tests give a seeded one.</summary>
    public Random Random { get => _random; set => _random = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Where generated charts are kept; none keeps nothing and always analyses.</summary>
    public KeptCharts? KeptCharts { get; set; }

    public void Construct([InjectOptional] AsyncProcessor? asyncProcessor = null, [InjectOptional] AsyncManager? asyncManager = null,
        [InjectOptional] KeptCharts? keptCharts = null)
    {
        m_asyncProcessor = asyncProcessor;
        m_asyncManager = asyncManager;
        KeptCharts ??= keptCharts;
    }

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        // Heard only by the detector: the player hears the song through the music player.
        audioSource.Mute = true;
        audioSource.Loop = false;
        audioSource.ClockReference = null;
        beatDetector ??= GetComponent<BeatDetector>() ?? GameObject.AddComponent<BeatDetector>();
        // A few seconds of played samples may wait for the detector while a scene loads in one long frame.
        _tap = PlayedSamplesTap.Attach(audioSource, 8);
        beatDetector.Samples = _tap;
        beatDetector.SetCallback(MyCallbackEventHandler);
    }

    /// <summary>The analysis source's playback position in seconds.</summary>
    public float AnalysisTime => audioSource?.Time ?? 0f;

    /// <summary>True while the analysis source plays the song.</summary>
    public bool IsAnalysing => audioSource is { IsPlaying: true };

    public TrackLevelVersion StartAnalysis(TrackListInfo? track, AudioClip? clipToAnalyze, int difficulty)
    {
        StopAudioAnalysis();
        m_Difficulty = Math.Clamp(difficulty, 0, timeBetweenNotes.Length - 1);
        m_trackListInfo = track;
        m_trackLevelVersion = new TrackLevelVersion();
        if (track == null || clipToAnalyze == null) throw new InvalidOperationException(NullInputError);
        // The song's kept chart, when one was made by an earlier play: no analysis at all.
        string path = KeptCharts.SongPathOf(track);
        var key = KeptCharts?.KeyOf(path, m_Difficulty);
        if (key != null && KeptCharts!.TryLoad(key, m_configurator.NoteNormal, clipToAnalyze.LengthAsDouble) is { } kept)
        {
            KeptCharts.Used(path, kept);
            m_trackLevelVersion = kept;
            Progress = 1;
            IsLoaded = true;
            return kept;
        }
        _keepKey = key;
        _keepPath = path;
        _keepLength = clipToAnalyze.Length;
        _furthest = 0;
        lastNoteTime = 0;
        Progress = 0;
        var source = audioSource!;
        source.Clip = clipToAnalyze;
        source.Time = 0;
        source.Play();
        _startTask = StartCoroutine(CO_FireStartAsync());
        return m_trackLevelVersion;
    }

    public void StopAudioAnalysis()
    {
        // Stopped before the song's end: the chart is not whole and is not kept.
        _keepKey = null;
        IsLoaded = false;
        if (_startTask != null) StopCoroutine(_startTask);
        _startTask = null;
        m_asyncManager?.RemoveAsyncComponent(this);
        audioSource?.Stop();
    }

    protected override void Update()
    {
        if (_keepKey == null || audioSource == null) return;
        if (audioSource.IsPlaying)
        {
            _furthest = Math.Max(_furthest, AnalysisTime);
            return;
        }
        // The analysis source stopped by itself: at the song's end the chart is whole and is kept; a decoder
        // that gave up early leaves a chart that is not.
        var key = _keepKey;
        _keepKey = null;
        if (_furthest >= _keepLength - 0.5f) KeptCharts?.Keep(key, m_trackLevelVersion, _keepPath);
        else KeptCharts?.NotKept(_keepPath, "the analysis ended at " + _furthest.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s of " + _keepLength.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>Generated charts have no star notes.</summary>
    public int GetTotalStarNotes() => 0;

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        ArgumentNullException.ThrowIfNull(asyncManager);
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    /// <summary>
    /// One beat from the detector. Its time is the analysis source's position at which the beat was played
    /// (the detector needs a few frames after a beat to be sure of it, so its position at the moment of the
    /// call is later than the beat itself).
    /// </summary>
    public void MyCallbackEventHandler(BeatEvent eventInfo)
    {
        float t = (float)eventInfo.Time;
        if (!float.IsFinite(t) || t < FirstNoteTime) return;
        // Spacings are decimal: 2.2 s after 2.0 s is 0.2 s apart, although its float difference is a hair more.
        if (t - lastNoteTime <= timeBetweenNotes[m_Difficulty] + SpacingTolerance) return;
        lastNoteTime = t;
        switch (eventInfo.Kind)
        {
            case BeatKind.Energy:
            case BeatKind.HitHat:
            {
                var pair = twoNotesConfig[_random.Next(0, twoNotesConfig.Length)];
                CreateNote(t, pair.First, NoteAttribute.Splash);
                CreateNote(t, pair.Second, NoteAttribute.Splash);
                break;
            }
            case BeatKind.Kick:
            case BeatKind.Snare:
            {
                int lane = _random.Next(0, 3);
                CreateNote(t, lane, lane switch { 0 => NoteAttribute.Drum, 1 => NoteAttribute.Fire, _ => NoteAttribute.Redoblante });
                break;
            }
        }
    }

    private void CreateNote(float time, int stringIndex, NoteAttribute attribute)
    {
        m_trackLevelVersion.AddNote(new NoteData
        {
            id = id++,
            time = time,
            duration = 0,
            noteIdTo = 0,
            noteParentId = 0,
            stringPos = stringIndex,
            type = m_configurator.NoteNormal,
            attribute = attribute.ToString(),
        });
    }

    private IEnumerator CO_FireStartAsync()
    {
        World.Log.Info("CO_FireStartAsync");
        IsLoaded = false;
        if (m_asyncManager != null) AddMeToTheManager(m_asyncManager);
        float ahead = m_configurator.SecondsInTheFutureToSpawnNotes;
        // A song shorter than half the window ends before it is ahead: its end counts as ahead, or the
        // game scene would wait for ever.
        while (AnalysisTime < ahead / 2f && IsAnalysing)
        {
            Progress = ahead > 0 ? Math.Clamp(AnalysisTime / ahead, 0f, 1f) : 1f;
            yield return null;
        }
        World.Log.Info("CO_FireStartAsync 2");
        _startTask = null;
        IsLoaded = true;
        OnLoaded?.Invoke(this);
    }
}

/// <summary>The two lanes of a two-note chord.</summary>
public readonly record struct LanePair(int First, int Second);
