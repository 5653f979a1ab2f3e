namespace ZV.Game.Gameplay;

/// <summary>
/// Receives the fret buttons' pointer events and hands them to the hit checker, each judged at the song time of
/// the instant it was read (<see cref="InputState.EventTime"/> through the song clock), not the frame's.
/// </summary>
public class GameUIInput : BaseBehaviour
{
    private readonly CallbackList<FretInput> _onFretInput = new();

    /// <summary>Every fret press, release, slide-in and leave with its lane and song time, as it is handed on (replays record these).</summary>
    public event Action<FretInput> OnFretInput { add => _onFretInput.Add(value); remove => _onFretInput.Remove(value); }

    protected GameEngine m_gameEngine = null!;
    public ButtonControllerScript?[] buttonControllers = new ButtonControllerScript?[3];
    protected GameInputChecker m_gameInputChecker = null!;
    protected MusicPlayer m_musicPlayer = null!;
    private Action<NoteData>? _onLargeReleased;

    public void Construct(GameEngine gameEngine, GameInputChecker gameInputChecker, MusicPlayer musicPlayer)
    {
        m_gameEngine = gameEngine;
        m_gameInputChecker = gameInputChecker;
        m_musicPlayer = musicPlayer;
    }

    protected override void Start()
    {
        foreach (var b in World.FindObjectsOfType<ButtonControllerScript>(true))
        {
            if (b.stringIndex < 0) continue;
            // Grows to fit the highest lane: index 4 turns 3 slots into 5, and lanes without a
            // button stay null.
            if (b.stringIndex >= buttonControllers.Length) Array.Resize(ref buttonControllers, b.stringIndex + 1);
            buttonControllers[b.stringIndex] = b;
        }
        m_gameEngine ??= World.FindObjectOfType<GameEngine>()!;
        // A hold that runs to its end brings no pointer event, so the checker's signal has to stop
        // the button's effects.
        _onLargeReleased = d => Button(d.stringPos)?.StopEffectsOnString(d);
        m_gameInputChecker.OnLargeReleased += _onLargeReleased;
    }

    protected override void OnDestroy()
    {
        if (_onLargeReleased != null && m_gameInputChecker.Exists()) m_gameInputChecker.OnLargeReleased -= _onLargeReleased;
    }

    private ButtonControllerScript? Button(int lane) => lane >= 0 && lane < buttonControllers.Length ? buttonControllers[lane] : null;

    private bool Playing => m_gameEngine.ActualState == GameEngine.GameState.PLAYING;

    /// <summary>The song time of the input event being handled now.</summary>
    public double EventSongTime => m_musicPlayer.SongTimeAt(Input.EventTime);

    /// <summary>The song time of an instant of the host's clock (an event's stamp).</summary>
    public double SongTimeOf(double inputTime) => m_musicPlayer.SongTimeAt(inputTime);

    public void ButtonPressDown(int index) => ButtonPressDownAt(index, EventSongTime);
    public void ButtonPressUp(int index) => ButtonPressUpAt(index, EventSongTime);
    public NoteData? ButtonPressEnter(int index) => ButtonPressEnterAt(index, EventSongTime);
    public void ButtonPressLeave(int index) => ButtonPressLeaveAt(index, EventSongTime);

    public void ButtonPressDownAt(int index, double songTime)
    {
        _onFretInput.Invoke(new FretInput(FretInputKind.Down, index, songTime));
        Button(index)?.Pressed();
        if (!Playing) return;
        var d = m_gameInputChecker.InputPressDown(index, songTime);
        if (d != null) Button(index)?.PlayEffect(d);
    }

    public void ButtonPressUpAt(int index, double songTime)
    {
        _onFretInput.Invoke(new FretInput(FretInputKind.Up, index, songTime));
        Release(index);
    }

    private void Release(int index)
    {
        Button(index)?.Released();
        if (!Playing) return;
        var d = m_gameInputChecker.InputPressReleased(index);
        if (d != null) Button(index)?.StopEffectsOnString(d);
    }

    /// <summary>A finger slides onto a button at <paramref name="songTime"/>; returns the chain member it took, if any.</summary>
    public NoteData? ButtonPressEnterAt(int index, double songTime)
    {
        _onFretInput.Invoke(new FretInput(FretInputKind.Enter, index, songTime));
        var d = m_gameInputChecker.InputSlideIn(index, songTime);
        if (d != null)
        {
            Button(index)?.Pressed();
            Button(index)?.PlayEffect(d);
        }
        return d;
    }

    public void ButtonPressLeaveAt(int index, double songTime)
    {
        _onFretInput.Invoke(new FretInput(FretInputKind.Leave, index, songTime));
        Release(index);
    }
}
