/*
 * Starts the song and turns the engine's events into HUD updates, countdowns and scene changes.
 * Start subscribes the handlers and then calls StartGame; OnGameStart waits half a second and runs
 * a three-count countdown, whose end calls the engine's StartPlay. Pause is a toggle, and its
 * closing half resumes through the same countdown. The end of a song reaches OnGameEnd, from the
 * engine or from the more-coins button, and leads to the continue offer, the game-over scene or
 * the won scene. OnDestroy removes the handlers that Start added.
 */
using System.Collections;
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// Ties the game scene together: starts the song, runs the countdowns, the pause panel, the restart and the
/// exits, routes the end of a song, and keeps the HUD in step with the engine.
/// </summary>
[ExecutionOrder(-10)]
public class UIController : BaseBehaviour
{
    public const float SecondsBeforeOpeningCountdown = 0.5f;
    public const float SecondsBeforeGameOver = 2f;

    public static UIController? Instance { get; private set; }

    public GameEngine? gameEngine;
    public TextGraphic? txtScoreCounter;
    public TextGraphic? txtProgressCounter;
    public CustomSlider? maniaSlider;
    public GameObject? pausePanel;
    public IContinuePopupController? continuePanel;
    public CountdownAnimationController? countdownAnimation;
    public ComboController? comboController;
    /// <summary>Miss sounds; one is picked at random per miss.</summary>
    public AudioClip[] missSounds = Array.Empty<AudioClip>();
    protected Action<int>? maniaChangeListener;
    protected Action<int>? progressChangeListener;
    protected Action<int>? scoreChangeListener;
    // The progress is reported every frame and mostly unchanged: its text is made again only when it changes.
    private NumberText _scoreText, _progressText;
    public SpecialModeBarController? SpecialModeBarController;
    public EffectsController? effectsController;
    public AudioClip? sndSpecialModeActivated;
    public AudioClip? sndSpecialmModeEnd;
    public Image? m_ImgGameHud;
    public Image? m_ImgBarMania;
    public ButtonControllerScript?[] pressdowns = Array.Empty<ButtonControllerScript?>();
    public GameObject? btnWinTest;
    protected TemplateFactory<CoinsX2ActivatorController>? m_coinsX2ActivatorFactory;
    public CoinsX2ActivatorController? m_coinsX2ActivatorController;
    protected TemplateFactory<IContinuePopupController>? m_continuePopupControllerFactory;
    /// <summary>
    /// Start uses this without a null check, so Construct must have run before it.
    /// </summary>
    protected SpecialModeController m_specialModeController = null!;
    protected GameInputChecker? m_gameInputChecker;
    protected IFirebaseManager? m_firebaseManager;

    /// <summary>
    /// Not null only while the half-second wait before the opening countdown is pending.
    /// </summary>
    private Coroutine? _openingDelay;
    private Coroutine? _gameOverDelay;
    /// <summary>
    /// Set once the song is won or lost. From then on the back key is ignored and a late refusal of
    /// the continue offer does nothing.
    /// </summary>
    private bool _songOver;
    private readonly Random _random = new();

    // Handlers kept so they can be removed again.
    private Action? _onNoteMiss, _onGameStart, _onPressdownMiss, _onCountdownEnd, _onContinueBuyed, _onContinueEnded;
    private Action? _onLastStar, _onSpecialOn, _onSpecialOff;
    private Action<int, int>? _onShowCombo;
    private Action<NoteData>? _onEffect, _onEffectEnd;
    private Action<GameEngine.EndGameStates>? _onGameEnd;

    public void Construct(SpecialModeController specialModeController,
        [InjectOptional] GameInputChecker? gameInputChecker = null,
        [InjectOptional] TemplateFactory<CoinsX2ActivatorController>? coinsX2ActivatorFactory = null,
        [InjectOptional] TemplateFactory<IContinuePopupController>? continuePopupControllerFactory = null,
        [InjectOptional] IFirebaseManager? firebaseManager = null)
    {
        m_specialModeController = specialModeController;
        m_gameInputChecker = gameInputChecker;
        m_coinsX2ActivatorFactory = coinsX2ActivatorFactory;
        m_continuePopupControllerFactory = continuePopupControllerFactory;
        m_firebaseManager = firebaseManager;
    }

    /// <summary>True while the pause panel is up.</summary>
    public bool IsPausePanelShown => pausePanel != null && pausePanel.ActiveSelf;
    /// <summary>The pause panel or the continue offer covers the board: their buttons take the keys and the pad.</summary>
    public bool IsBoardCovered => IsPausePanelShown || (continuePanel is Component c && c.Exists() && c.GameObject.ActiveSelf);

    /// <summary>True while a countdown runs.</summary>
    public bool IsCountingDown => countdownAnimation != null && countdownAnimation.GameObject.ActiveSelf && countdownAnimation.m_Counter > 0;

    protected override void Awake()
    {
        // Set before the factory runs below: the double-coins button's sub-container resolves its
        // UIController through Instance first, and falls back to the parent container only when
        // Instance does not fit.
        Instance = this;
        btnWinTest?.SetActive(false);
        if (m_coinsX2ActivatorFactory != null) m_coinsX2ActivatorController = m_coinsX2ActivatorFactory.Create();
    }

    protected override void Start()
    {
        // Taken before any handler is attached, because the special-mode handlers and Restart walk
        // this array.
        pressdowns = CollectButtons();
        effectsController ??= GetComponent<EffectsController>();
        gameEngine ??= World.FindObjectOfType<GameEngine>();
        if (gameEngine == null)
        {
            World.Log.Error("Some references are null!");
            return;
        }

        _onLastStar = () => SpecialModeBarController?.Hide();
        _onSpecialOn = OnSpecialModeActivated;
        _onSpecialOff = OnSpecialModeEnd;
        m_specialModeController.OnLastStarNoteTimeReached += _onLastStar;
        m_specialModeController.OnSpecialModeActivated += _onSpecialOn;
        m_specialModeController.OnSpecialModeEnd += _onSpecialOff;

        _onEffect = n => effectsController?.ExecuteEffect(n);
        _onEffectEnd = n => effectsController?.StopEffect(n);
        gameEngine.OnEffectRequested += _onEffect;
        gameEngine.OnEffectEndRequested += _onEffectEnd;

        if (m_continuePopupControllerFactory != null)
        {
            m_continuePopupControllerFactory.Parent ??= Transform;
            continuePanel = m_continuePopupControllerFactory.Create();
        }
        // The offer may come from the factory, which replaces a panel assigned in the scene, or
        // from the scene alone. Either way it begins inactive, since an active panel counts as a
        // modal and would block the back key; its Show turns it on.
        if (continuePanel != null)
        {
            _onContinueBuyed = OnContinueBuyed;
            _onContinueEnded = OnContinueEnded;
            continuePanel.OnContinueBuyed += _onContinueBuyed;
            continuePanel.OnContinueEnded += _onContinueEnded;
            (continuePanel as Component)?.GameObject.SetActive(false);
        }

        _onNoteMiss = () => comboController?.ShowMiss();
        maniaChangeListener = v => maniaSlider?.SetValue(v);
        // The label's current text is passed in so NumberText can tell by reference whether
        // someone else has written to it. NumberText is a struct that stores its last result, so
        // its field must not become readonly: each call would then change a copy and the saved
        // text would be lost.
        scoreChangeListener = v => { if (txtScoreCounter != null) txtScoreCounter.Text = _scoreText.Format(txtScoreCounter.Text, v, null); };
        progressChangeListener = v => { if (txtProgressCounter != null) txtProgressCounter.Text = _progressText.Format(txtProgressCounter.Text, v, "%"); };
        _onGameStart = OnGameStart;
        _onShowCombo = (combo, hitType) => comboController?.Show(combo, hitType);
        gameEngine.OnNoteMiss += _onNoteMiss;
        gameEngine.OnManiaChange += maniaChangeListener;
        gameEngine.OnScoreChange += scoreChangeListener;
        gameEngine.OnGameStart += _onGameStart;
        gameEngine.OnProgressChange += progressChangeListener;
        gameEngine.OnShowCombo += _onShowCombo;

        if (m_gameInputChecker != null)
        {
            _onPressdownMiss = PlayMissSound;
            m_gameInputChecker.OnPressdownMiss += _onPressdownMiss;
        }

        // The engine's end event shares its handler with the more-coins button, which calls
        // OnGameEnd directly when its offer is decided.
        _onGameEnd = OnGameEnd;
        gameEngine.OnGameEnd += _onGameEnd;
        if (countdownAnimation != null)
        {
            _onCountdownEnd = OnCountdownEnd;
            countdownAnimation.OnCountdownEnd += _onCountdownEnd;
        }

        // The session's sprites replace the scene's images only where both the image and the
        // sprite exist; otherwise the scene's own look stays.
        var session = m_sessionData?.Data;
        if (session != null)
        {
            if (m_ImgGameHud != null && session.sprGameHud != null) m_ImgGameHud.Sprite = session.sprGameHud;
            if (m_ImgBarMania != null && session.sprManiaBar != null) m_ImgBarMania.Sprite = session.sprManiaBar;
        }

        // Comes last so that each handler above is attached before the engine can raise its first
        // event.
        gameEngine.StartGame();
    }

    protected override void Update()
    {
        // The platform's back key; Backspace stands in for it on a keyboard.
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace)) OnBackKey();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so a controller that woke in the meantime keeps
        // its registration.
        if (Instance == this) Instance = null;
        if (m_specialModeController != null)
        {
            // The handlers are still null if Start did not run or returned early for want of an
            // engine. Removing a null delegate from an event changes nothing, so the
            // null-forgiving marks hold.
            m_specialModeController.OnLastStarNoteTimeReached -= _onLastStar!;
            m_specialModeController.OnSpecialModeActivated -= _onSpecialOn!;
            m_specialModeController.OnSpecialModeEnd -= _onSpecialOff!;
        }
        if (gameEngine != null)
        {
            gameEngine.OnEffectRequested -= _onEffect!;
            gameEngine.OnEffectEndRequested -= _onEffectEnd!;
            gameEngine.OnNoteMiss -= _onNoteMiss!;
            gameEngine.OnManiaChange -= maniaChangeListener!;
            gameEngine.OnScoreChange -= scoreChangeListener!;
            gameEngine.OnGameStart -= _onGameStart!;
            gameEngine.OnProgressChange -= progressChangeListener!;
            gameEngine.OnShowCombo -= _onShowCombo!;
            gameEngine.OnGameEnd -= _onGameEnd!;
        }
        if (m_gameInputChecker != null && _onPressdownMiss != null) m_gameInputChecker.OnPressdownMiss -= _onPressdownMiss;
        if (countdownAnimation != null && _onCountdownEnd != null) countdownAnimation.OnCountdownEnd -= _onCountdownEnd;
        if (continuePanel != null)
        {
            continuePanel.OnContinueBuyed -= _onContinueBuyed;
            continuePanel.OnContinueEnded -= _onContinueEnded;
        }
    }

    /// <summary>
    /// The back key and the pause button. While the continue offer or a coin popup is up, or once the song is
    /// lost, they are ignored: resuming there would play on with an empty gauge or past the end.
    /// </summary>
    public void OnBackKey()
    {
        if (_songOver || IsModalShown()) return;
        Pause();
    }

    public void OnPauseButton() => OnBackKey();

    /// <summary>
    /// Unlike IsBoardCovered, this also counts the coin popups, which it looks up in the world at
    /// each press. The Exists test is needed because a destroyed component can still be a non-null
    /// reference.
    /// </summary>
    private bool IsModalShown()
    {
        if (continuePanel is Component c && c.Exists() && c.GameObject.ActiveSelf) return true;
        foreach (var p in World.FindObjectsOfType<IMoreCoinsPopup>())
            if (p.IsShown) return true;
        return false;
    }

    /// <summary>
    /// Toggles on whether the panel is up, so callers must know its state: a call with the panel
    /// showing resumes the song. A won song can no longer be paused.
    /// </summary>
    public virtual void Pause()
    {
        if (gameEngine == null || gameEngine.ActualState == GameEngine.GameState.WON) return;
        if (IsPausePanelShown)
        {
            pausePanel!.SetActive(false);
            StartCountDown(3, false);
        }
        else
        {
            // The pending delay and the running countdown are dropped before the engine pauses;
            // left alone, the countdown would end behind the panel and call StartPlay. Pausing
            // during a countdown therefore means a full three counts on resuming.
            CancelOpeningDelay();
            StopCountDown();
            gameEngine.Pause();
            pausePanel?.SetActive(true);
        }
    }

    public virtual void Restart()
    {
        if (gameEngine == null) return;
        m_firebaseManager?.LogRestartLevel();
        pausePanel?.SetActive(false);
        // Both timers go first, so a countdown from the earlier attempt cannot start play in the
        // middle of the resets. The board, engine and HUD are then cleared before the opening
        // sequence begins again.
        CancelOpeningDelay();
        StopCountDown();
        foreach (var b in pressdowns) b?.Reset();
        gameEngine._Reset();
        comboController?._Reset();
        SpecialModeBarController?.Reset();
        effectsController?.Reset();
        OnGameStart();
    }

    /// <summary>The input hook; the game scene has no extra input of its own.</summary>
    public virtual void OnInput() { }

    public void GoToMenu()
    {
        pausePanel?.SetActive(false);
        SceneFlowManager?.ChangeScene(Consts.Scenes.ClassicMusicSelection);
    }

    private void OnGameStart()
    {
        maniaSlider?.Stop();
        maniaSlider?.PrepareForStart();
        // Dropping an earlier delay keeps a single opening countdown even if this is entered twice
        // in a row, for example from the engine's event and from Restart.
        CancelOpeningDelay();
        _openingDelay = StartCoroutine(OpeningCountdown());
    }

    private IEnumerator OpeningCountdown()
    {
        yield return new WaitForSeconds(SecondsBeforeOpeningCountdown);
        // Cleared before the countdown starts because the wait is over: a later CancelOpeningDelay
        // then has nothing to stop, and StopCountDown is what ends the countdown itself.
        _openingDelay = null;
        StartCountDown(3, true);
    }

    private void CancelOpeningDelay()
    {
        if (_openingDelay != null) StopCoroutine(_openingDelay);
        _openingDelay = null;
    }

    /// <summary>
    /// Holds the mania slider until StopCountDown lets it go on. Play begins only when the
    /// countdown raises its end, which OnCountdownEnd answers. The opening countdown passes true
    /// for animateSlider; resuming from the pause panel or a coin popup passes false.
    /// </summary>
    public void StartCountDown(int seconds, bool animateSlider)
    {
        if (countdownAnimation != null)
        {
            countdownAnimation.GameObject.SetActive(true);
            countdownAnimation.SetAnimateSlider(animateSlider);
            countdownAnimation.StartAnimation(seconds);
        }
        maniaSlider?.Stop();
    }

    /// <summary>
    /// Only hides the countdown and releases the slider; it does not start play, so Pause, Restart
    /// and a lost song can use it to abandon a countdown.
    /// </summary>
    public void StopCountDown()
    {
        maniaSlider?.Continue();
        countdownAnimation?.GameObject.SetActive(false);
    }

    private void OnCountdownEnd()
    {
        gameEngine?.StartPlay();
        StopCountDown();
    }

    public void OnGameEnd(GameEngine.EndGameStates endGameState)
    {
        switch (endGameState)
        {
            case GameEngine.EndGameStates.CONTINUE:
                // Pause is a toggle, so with the panel already up a call would resume the song
                // under the offer. The panel is left showing beneath the offer, and
                // OnContinueBuyed relies on that.
                if (!IsPausePanelShown) Pause();
                if (continuePanel != null) continuePanel.Show();
                else OnContinueEnded(); // no offer in this scene: the song is lost
                break;
            case GameEngine.EndGameStates.LOSE:
                m_firebaseManager?.LogLevelLose();
                // Set before the two-second wait, so the back key cannot bring the song back while
                // the game-over scene is pending. The countdown is stopped for the same reason, as
                // its end would call StartPlay.
                _songOver = true;
                CancelOpeningDelay();
                StopCountDown();
                // A second LOSE during the wait finds the timer running and does not start another
                // scene change.
                if (_gameOverDelay == null) _gameOverDelay = StartCoroutine(GameOverAfterDelay());
                break;
            case GameEngine.EndGameStates.WIN:
                m_firebaseManager?.LogEndLevel();
                _songOver = true;
                SceneFlowManager?.ChangeScene(Consts.Scenes.LevelWon);
                break;
        }
    }

    private IEnumerator GameOverAfterDelay()
    {
        yield return new WaitForSecondsRealtime(SecondsBeforeGameOver);
        SceneFlowManager?.ChangeScene(Consts.Scenes.GameOver);
    }

    private void OnContinueBuyed()
    {
        if (gameEngine == null) return;
        // The panel opened by the CONTINUE case is still up, so this call takes the closing half
        // of the toggle: it hides the panel and starts the three-count countdown.
        Pause();
        gameEngine.OnContinueBuyed();
        // The life is full again: the bar shows it at once, not after the countdown that holds its easing.
        maniaSlider?.ShowValue(1f);
        continuePanel?.Hide();
        // With the flag down, the more-coins popup goes back to resuming the song when it hides,
        // instead of ending the game on its outcome.
        gameEngine.offerAdShowed = false;
    }

    private void OnContinueEnded()
    {
        // A song that is already over is not logged or ended again. The flag is set before the
        // engine is told, so a call that comes back here during ContinueDeclined stops at this
        // check. The scene changes at once, without the two-second wait of the LOSE case.
        if (_songOver) return;
        m_firebaseManager?.LogLevelLose();
        _songOver = true;
        gameEngine?.ContinueDeclined();
        SceneFlowManager?.ChangeScene(Consts.Scenes.GameOver);
    }

    private void OnSpecialModeActivated()
    {
        if (sndSpecialModeActivated != null) SfxController?.PlayGameSfxOneShot(sndSpecialModeActivated);
        foreach (var b in pressdowns) b?.SetSpecialModeSkin(true);
    }

    private void OnSpecialModeEnd()
    {
        if (sndSpecialmModeEnd != null) SfxController?.PlayGameSfxOneShot(sndSpecialmModeEnd);
        foreach (var b in pressdowns) b?.SetSpecialModeSkin(false);
        // The bar is also hidden when the last star note's time is reached, so this may find it
        // hidden already.
        SpecialModeBarController?.Hide();
    }

    /// <summary>
    /// Answers the input checker's press misses; a note the engine reports as missed only shows the
    /// miss text. The component's own AudioSource is preferred, with the sound service as the
    /// fallback.
    /// </summary>
    private void PlayMissSound()
    {
        // Next(0) returns 0, which would index past the end of an empty array. With three clips
        // the index is 0, 1 or 2.
        if (missSounds.Length == 0) return;
        var clip = missSounds[_random.Next(missSounds.Length)];
        var source = GetComponent<AudioSource>();
        if (source != null) source.PlayOneShot(clip);
        else if (clip != null) SfxController?.PlayGameSfxOneShot(clip);
    }

    /// <summary>
    /// Builds an array indexed by lane from the buttons in the world, so an entry assigned in the
    /// scene is dropped and only the array's length is kept as a minimum. Buttons with indices 0, 1
    /// and 3 give four slots with slot 2 null, which is why users of the array write b?. A negative
    /// index is skipped, and of two buttons on one lane the later one found wins.
    /// </summary>
    private ButtonControllerScript?[] CollectButtons()
    {
        var all = World.FindObjectsOfType<ButtonControllerScript>(true);
        int lanes = 0;
        foreach (var b in all) lanes = Math.Max(lanes, b.stringIndex + 1);
        var byLane = new ButtonControllerScript?[Math.Max(lanes, pressdowns.Length)];
        foreach (var b in all)
            if (b.stringIndex >= 0) byLane[b.stringIndex] = b;
        return byLane;
    }
}
