/*
 * Decides what a press, slide or release does to a lane's notes and, once a frame, what becomes of
 * notes that were touched or let pass. GameUIInput calls the input methods with a lane; a press or
 * slide looks up one note through NotesSpawner, and Touch marks it and lists it in m_NotesToCheck.
 * Update first follows that list, then scans the spawner's live notes for misses and retirement.
 * Both halves share the notes' flags and the time windows, and report to GameEngine. Construct has
 * to run first, because the rest reads its references.
 */
namespace ZV.Game.Gameplay;

/// <summary>
/// Matches presses, slides and releases per lane against the live notes by song time, follows held notes,
/// counts notes that went past the buttons as missed and retires them. Its per-frame check runs after all
/// other per-frame work, so it sees the frame's presses and note placements.
/// </summary>
[ExecutionOrder(1000)]
public class GameInputChecker : BaseBehaviour
{
    /// <summary>
    /// Raised when a hold runs to its end; an early release is reported through
    /// InputPressReleased's return value instead.
    /// </summary>
    private readonly CallbackList<NoteData> _onLargeReleased = new();
    private readonly CallbackList<NoteData> _onDestroyNote = new();
    private readonly CallbackList _onPressdownMiss = new();

    public event Action<NoteData> OnLargeReleased { add => _onLargeReleased.Add(value); remove => _onLargeReleased.Remove(value); }
    public event Action<NoteData> OnDestroyNote { add => _onDestroyNote.Add(value); remove => _onDestroyNote.Remove(value); }
    public event Action OnPressdownMiss { add => _onPressdownMiss.Add(value); remove => _onPressdownMiss.Remove(value); }

    public float m_ForwardOffsetUnits = 2.5f;
    public float m_ForwardOffsetTime;
    public float m_BackOffsetUnits = 1f;
    public float m_BackOffsetTime;
    public float m_DestroyOffsetUnits = 5f;
    public float m_DestroyOffsetTime;
    public float m_MissOffsetUnits = 1f;
    public float m_MissOffsetTime;
    public float m_AnimationOverButtonOffsetUnits = 0.25f;
    public float m_AnimationOverButtonTime;
    protected GameEngine m_gameEngine = null!;
    protected NotesSpawner m_notesSpawner = null!;
    protected MusicPlayer m_musicPlayer = null!;
    /// <summary>
    /// Touched notes still being followed, in the order they were touched.
    /// </summary>
    public List<NoteBaseScript> m_NotesToCheck = new(8);

    /// <summary>Told of every judged input (the replay recorder).</summary>
    public IPlayInputSink? InputSink;

    private readonly List<NoteBaseScript> _drop = new(8);
    /// <summary>
    /// Input may be judged before Start has run, so Candidate and Update also compute the windows
    /// when this is false.
    /// </summary>
    private bool _windowsReady;

    public void Construct(GameEngine gameEngine, NotesSpawner notesSpawner, MusicPlayer musicPlayer)
    {
        m_gameEngine = gameEngine;
        m_notesSpawner = notesSpawner;
        m_musicPlayer = musicPlayer;
    }

    protected override void Start() => ComputeWindows();

    /// <summary>Turns the unit distances into seconds at the engine's scroll speed (once, when started).</summary>
    public void ComputeWindows()
    {
        float u = m_gameEngine.JudgeUnitsPerSecond;
        float scale = m_gameEngine.Play.Options.WindowScale;
        // At 10 units a second and a scale of 1 this is 2.5 / 10 = 0.25 s. The scale stretches the
        // press and miss windows only; the destroy and animation times keep their length.
        m_ForwardOffsetTime = m_ForwardOffsetUnits / u * scale;
        m_DestroyOffsetTime = m_DestroyOffsetUnits / u;
        m_MissOffsetTime = (m_MissOffsetUnits / u + m_configurator.TimeToScaleNoteUpInButtonEffect + m_configurator.TimeToScaleNoteDownInButtonEffect) * scale;
        // Same length as the miss window, so the reach back of a lookup and the moment Update
        // counts a miss move together.
        m_BackOffsetTime = m_MissOffsetTime;
        m_AnimationOverButtonTime = m_AnimationOverButtonOffsetUnits / u;
        _windowsReady = true;
    }

    private float SongTime => m_musicPlayer.time;

    private NoteBaseScript? Candidate(int lane, double songTime)
    {
        if (!_windowsReady) ComputeWindows();
        return m_notesSpawner.GetFirstNoteBetweenTime((float)songTime, lane, m_BackOffsetTime, m_ForwardOffsetTime);
    }

    public NoteData? InputPressDown(int index) => InputPressDown(index, m_musicPlayer.TimeAsDouble);

    /// <summary>A press judged at <paramref name="songTime"/>: the song time of the instant it was read.</summary>
    public NoteData? InputPressDown(int index, double songTime)
    {
        // Judged at the time a replay records (single precision), so watching it judges exactly the same.
        songTime = (float)songTime;
        // Told before the lookup, so presses that find no note reach the sink too.
        InputSink?.Consumed(InputKind.Press, index, (float)songTime);
        var note = Candidate(index, songTime);
        if (note == null)
        {
            _onPressdownMiss.Invoke();
            m_gameEngine.NoteMissed();
            return null;
        }
        var d = note.noteData!;
        if (d.isNormalNote || d.isStarNote || d.isLargeNote || d.isStartConnectedNode)
        {
            Touch(note, index, songTime);
            return d;
        }
        // A chain member other than the start is left for InputSlideIn: the press neither takes it
        // nor counts as a miss, and null keeps GameUIInput from playing an effect.
        if (d.isNode) return null;
        return d;
    }

    public NoteData? InputSlideIn(int index) => InputSlideIn(index, m_musicPlayer.TimeAsDouble);

    public NoteData? InputSlideIn(int index, double songTime)
    {
        songTime = (float)songTime;
        InputSink?.Consumed(InputKind.Slide, index, (float)songTime);
        var note = Candidate(index, songTime);
        // Unlike a press, a slide that finds nothing to take costs nothing.
        if (note == null || !note.noteData!.isNode) return null;
        Touch(note, index, songTime);
        return note.noteData;
    }

    private void Touch(NoteBaseScript note, int lane, double songTime)
    {
        var d = note.noteData!;
        // Keeps Update from counting the note as missed once its window has passed.
        note.isTouched = true;
        m_NotesToCheck.Add(note);
        m_gameEngine.RequestInitEffect(d);
        m_gameEngine.OnNotePlayed(lane, d, songTime);
        note.PlayNote();
    }

    public NoteData? InputPressReleased(int index)
    {
        InputSink?.Consumed(InputKind.Release, index, SongTime);
        NoteBaseScript? first = null;
        int inLane = 0;
        foreach (var n in m_NotesToCheck)
        {
            if (n.noteData?.stringPos != index) continue;
            inLane++;
            first ??= n;
        }
        if (inLane > 1) World.Log.Error("No deberia haber mas de una nota precionada en el carril " + index + " al mismo tiempo");
        if (first == null) return null;
        var d = first.noteData!;
        // Normal and star notes have no hold to end; they stay listed until Update drops them.
        if (!d.isLargeNote && !d.IsConnected) return null;
        m_gameEngine.RequestEndEffect(d);
        first.ReleaseNote();
        m_NotesToCheck.Remove(first);
        return d;
    }

    protected override void Update()
    {
        if (!_windowsReady) ComputeWindows();
        float t = SongTime;
        _drop.Clear();
        // Finished notes are collected in _drop and removed after the loop, so the indices stay
        // valid while it runs.
        for (int i = 0; i < m_NotesToCheck.Count; i++)
        {
            var n = m_NotesToCheck[i];
            var d = n.noteData;
            if (d == null) { _drop.Add(n); continue; }
            if (d.isNormalNote || d.isStarNote) _drop.Add(n);
            else if (d.isLargeNote)
            {
                if (FollowHold(n, t)) _drop.Add(n);
            }
            else if (d.NoteChild != null)
            {
                // A segment is followed as a hold only when its child lies in the same lane; one
                // leading to another lane earns nothing here and stays listed.
                if (d.NoteChild.stringPos == d.stringPos && FollowHold(n, t)) _drop.Add(n);
            }
            else if (d.isFinishConnectedNote) _drop.Add(n);
        }
        for (int i = 0; i < _drop.Count; i++) m_NotesToCheck.Remove(_drop[i]);
        _drop.Clear();

        var live = m_notesSpawner.m_NotesUsed;
        float limit = t + m_ForwardOffsetTime;
        for (int i = 0; i < live.Count; i++)
        {
            var n = live[i];
            var d = n.noteData;
            // With a miss window of 0.15 s, at song time 10 only notes timed before 9.85 get past
            // this line.
            if (d == null || !(d.time < limit) || !(t - m_MissOffsetTime > d.time)) continue;
            if (!n.isTouched && !n.isMissed && (d.isNormalNote || d.isStarNote || d.isLargeNote || d.isStartConnectedNode))
            {
                // Set before the engine is told; the note can stay live for more frames, and the
                // flag makes it count once.
                n.isMissed = true;
                m_gameEngine.NoteMissed();
                // A listener of the end of the song may have restarted it and emptied the list.
                if (i >= live.Count || live[i] != n) break;
            }
            if (d.isNormalNote || d.isStarNote) Retire(n);
            else if (d.isLargeNote)
            {
                // A hold outlives its start: ending at 12 with a destroy time of 0.5 s, it retires
                // from 12.5 on.
                if (t - m_DestroyOffsetTime >= n.timeFinish) Retire(n);
            }
            else if (d.isFinishConnectedNote)
            {
                // The chain retires as a whole, from its finish back through the parents, once the
                // finish has passed.
                for (var c = n as NoteConnected; c != null; c = c.parent) Retire(c);
            }
        }
    }

    private void Retire(NoteBaseScript n)
    {
        // Live notes come here frame after frame; NoteBaseScript's handler sets isMarkToDestroy,
        // which stops the event from being repeated.
        if (n.isMarkToDestroy || n.noteData == null) return;
        _onDestroyNote.Invoke(n.noteData);
    }

    // Returns true when the hold is over.
    private bool FollowHold(NoteBaseScript n, float t)
    {
        var d = n.noteData!;
        // The frame that reaches the end closes the hold and adds no points for its own time.
        if (t >= n.timeFinish)
        {
            m_gameEngine.RequestEndEffect(d);
            n.ReleaseNote();
            _onLargeReleased.Invoke(d);
            return true;
        }
        // Only song time that passes earns hold points: a paused song keeps the hold but pays nothing.
        if (m_gameEngine.ActualState == GameEngine.GameState.PLAYING)
            m_gameEngine.AddNoteHit(d.stringPos, d, Clock.DeltaTime);
        return false;
    }
}
