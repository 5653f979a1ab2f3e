/*
 * Polls the engine's state and, when it changes, sets the animator's speed to 1 for PLAYING or 0
 * for PAUSED; other states keep the last speed.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>Freezes the stage background animation while the game is paused.</summary>
public class StarsBgAnimator : Component
{
    public Animator? m_Animator;
    public GameEngine.GameState m_LastGameState = (GameEngine.GameState)(-1);
    protected GameEngine? m_gameEngine;

    public void Construct([InjectOptional] GameEngine? gameEngine = null) => m_gameEngine = gameEngine;

    protected override void Awake() => m_Animator ??= GetComponent<Animator>();

    protected override void Update()
    {
        // The search repeats each frame until an engine is found.
        m_gameEngine ??= World.FindObjectOfType<GameEngine>();
        if (m_gameEngine == null) return;
        var state = m_gameEngine.ActualState;
        if (state == m_LastGameState) return;
        if (m_Animator != null)
        {
            if (state == GameEngine.GameState.PLAYING) m_Animator.Speed = 1;
            else if (state == GameEngine.GameState.PAUSED) m_Animator.Speed = 0;
        }
        // Recorded even without an animator, so one assigned later waits for the next state
        // change.
        m_LastGameState = state;
    }
}
