/*
 * Links the fret buttons' pointer events to the judging in GameInputChecker and to the visuals in
 * ButtonControllerScript. Each handler passes the lane to the checker and uses the note it
 * returns, if any, to start or stop that button's effects. Start has to fill buttonControllers
 * first, since a lane without a controller is judged but shows nothing.
 */
namespace ZV.Game.Gameplay;

/// <summary>Receives the fret buttons' pointer events and hands them to the hit checker.</summary>
public class GameUIInput : BaseBehaviour
{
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

    public void ButtonPressDown(int index)
    {
        Button(index)?.Pressed();
        // The button still shrinks outside play, but the press is not judged and cannot count as a
        // miss.
        if (!Playing) return;
        var d = m_gameInputChecker.InputPressDown(index);
        if (d != null) Button(index)?.PlayEffect(d);
    }

    public void ButtonPressUp(int index)
    {
        Button(index)?.Released();
        if (!Playing) return;
        var d = m_gameInputChecker.InputPressReleased(index);
        // The checker returns only held or chained notes here; after a short note the button just
        // regains its size.
        if (d != null) Button(index)?.StopEffectsOnString(d);
    }

    /// <summary>A finger slides onto a button; returns the chain member it took, if any.</summary>
    public NoteData? ButtonPressEnter(int index)
    {
        var d = m_gameInputChecker.InputSlideIn(index);
        if (d != null)
        {
            Button(index)?.Pressed();
            Button(index)?.PlayEffect(d);
        }
        return d;
    }

    /// <summary>
    /// Sliding off ends a hold just as lifting does. If both events arrive, the second normally
    /// finds no held note and only sets the scale again.
    /// </summary>
    public void ButtonPressLeave(int index) => ButtonPressUp(index);
}
