/*
 * Counts star-note hits towards a needed number and, once it is reached, runs a timed special
 * mode, telling listeners through events. Init or InitLocalSong sets the needed number and the end
 * time, NoteStarHitted advances the meter, and Update must be called while the song plays to raise
 * the last-note event and time the mode. Reset clears the progress but keeps what the set-up calls
 * computed.
 */
namespace ZV.Game.Gameplay;

/// <summary>The star-note meter and the timed special mode that multiplies the score (starts once per run).</summary>
public class SpecialModeController : BaseObject
{
    public int _cantStarNotes;
    public int _cantStarNotesHitted;
    /// <summary>
    /// Time of the chart's last note of any kind, or the total time for an own song; Update
    /// compares the song time with it.
    /// </summary>
    public float _timeLastStarNote;
    /// <summary>
    /// Latched on activation until Reset, so star hits during the mode or after it has ended are
    /// ignored.
    /// </summary>
    public bool _done;
    public bool _specialModeActive;
    public bool _lastStarNoteReached;
    private readonly CallbackList _onLastStarNoteTimeReached = new();
    private readonly CallbackList _onSpecialModeActivated = new();
    private readonly CallbackList _onSpecialModeEnd = new();
    private readonly CallbackList<float> _onValueChange = new();
    public float _countTime;

    /// <summary>Lets the S key start or end the mode (editor use only; off in play).</summary>
    public bool editorShortcuts;

    public event Action OnLastStarNoteTimeReached { add => _onLastStarNoteTimeReached.Add(value); remove => _onLastStarNoteTimeReached.Remove(value); }
    public event Action OnSpecialModeActivated { add => _onSpecialModeActivated.Add(value); remove => _onSpecialModeActivated.Remove(value); }
    public event Action OnSpecialModeEnd { add => _onSpecialModeEnd.Add(value); remove => _onSpecialModeEnd.Remove(value); }
    public event Action<float> OnValueChange { add => _onValueChange.Add(value); remove => _onValueChange.Remove(value); }

    public float Progress => (float)_cantStarNotesHitted / _cantStarNotes;
    public bool InSpecialMode => _specialModeActive;

    private TrackLevelVersion? Chart => m_sessionData?.Data.trackLevelVersion;

    /// <summary>Set-up for a catalog song: needed star hits from the chart and the time of its last note.</summary>
    public void Init()
    {
        int stars = 0;
        float last = float.NegativeInfinity;
        var chart = Chart;
        if (chart != null)
            foreach (var head in chart.Notes)
                for (var n = head; n != null; n = n.NoteChild)
                {
                    if (n.isStarNote) stars++;
                    if (n.time > last) last = n.time;
                }
        // The cast truncates: 25 stars at a factor of 0.5 need 12 hits. When the result is zero,
        // _timeLastStarNote keeps its previous value.
        _cantStarNotes = (int)(stars * m_configurator.PercentOfHitsToReachSpecialMode);
        if (_cantStarNotes > 0) _timeLastStarNote = last;
    }

    /// <summary>Set-up for an own song: the meter is needed until the end of the song.</summary>
    public void InitLocalSong(float totalTime, int cantStarNotes)
    {
        _timeLastStarNote = totalTime;
        _cantStarNotes = (int)(cantStarNotes * m_configurator.PercentOfHitsToReachSpecialMode);
    }

    public void NoteStarHitted()
    {
        if (_done) return;
        _cantStarNotesHitted = SaturatingInt.Add(_cantStarNotesHitted, 1);
        // Raised before the threshold test, so listeners see the meter move ahead of the
        // activation event: with 4 hits needed they get 0.25, 0.5, 0.75 and 1.
        _onValueChange.Invoke((float)_cantStarNotesHitted / _cantStarNotes);
        if (_cantStarNotesHitted >= _cantStarNotes)
        {
            _done = true;
            // Set before the event, so its handlers already read InSpecialMode as true.
            _specialModeActive = true;
            _countTime = 0;
            _onSpecialModeActivated.Invoke();
        }
    }

    /// <summary>Per-frame step while the song plays; <paramref name="frameDelta"/> is the frame's game time.</summary>
    public void Update(float songCurrentTime, float frameDelta)
    {
        if (!_lastStarNoteReached && songCurrentTime >= _timeLastStarNote)
        {
            _lastStarNoteReached = true;
            _onLastStarNoteTimeReached.Invoke();
        }
        if (_specialModeActive)
        {
            _countTime += frameDelta;
            if (_countTime >= m_configurator.SpecialModeDuration)
            {
                // Cleared before the event, because handlers that check InSpecialMode, such as one
                // hiding the bar, would otherwise still find the mode running.
                _specialModeActive = false;
                _onSpecialModeEnd.Invoke();
            }
        }
        if (editorShortcuts && ZV.Platform.Engine.CurrentOrNull is { } w && w.Input.GetKeyDown(Key.S))
        {
            // The expiry test above has already run in this call, so the mode ends, with its
            // event, on the next Update.
            if (_specialModeActive) _countTime = m_configurator.SpecialModeDuration;
            else
            {
                _done = true;
                _specialModeActive = true;
                _countTime = 0;
                _onSpecialModeActivated.Invoke();
            }
        }
    }

    public void Update(float songCurrentTime) => Update(songCurrentTime, ZV.Platform.Engine.Current.Time.DeltaTime);

    /// <summary>
    /// Drops a running mode without raising OnSpecialModeEnd; listeners are told only of the meter
    /// value.
    /// </summary>
    public void Reset()
    {
        _cantStarNotesHitted = 0;
        _done = false;
        _specialModeActive = false;
        _lastStarNoteReached = true;
        _countTime = 0;
        _onValueChange.Invoke(0f / _cantStarNotes);
    }
}
