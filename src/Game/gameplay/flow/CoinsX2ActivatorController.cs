/*
 * Offers to double the song's coins, keeping the doubling in the session's isInterRewardedEarned
 * and not in the button, so a button created later shows the same state. A press while playing
 * either shows a toast, when DeferToResults is on, or pauses the engine and opens the popup. A
 * watched video then sets the flag and locks the button, and the popup's hiding starts a
 * three-count countdown through the UIController. The popup's events are held from OnEnable to
 * OnDisable.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>The in-game double-coins button: a rewarded video doubles the coins of this song, once.</summary>
public class CoinsX2ActivatorController : BaseBehaviour
{
    public const string PopupMessage = "Do you want to watch a video and duplicate the coins?";

    public Button? btnActivateX2;
    public IMoreCoinsPopup? m_DuplicatePopup;
    public RectTransform? m_recTransformContainerButton;
    public Animator? m_AnimButton;
    protected GameEngine? m_gameEngine;
    protected UIController? m_uiController;
    protected ISoundFxController? m_menuSoundsController;
    protected IGameSceneAds? m_adsImplementation;
    private bool _subscribed;

    public void Construct(UIController uiController, [InjectOptional] GameEngine? gameEngine = null,
        [InjectOptional] IGameSceneAds? adsImplementation = null)
    {
        m_uiController = uiController;
        m_gameEngine = gameEngine;
        m_menuSoundsController = SfxController;
        m_adsImplementation = adsImplementation;
    }

    public bool IsActivated => m_sessionData?.Data.isInterRewardedEarned ?? false;

    protected override void Start()
    {
        m_gameEngine ??= World.FindObjectOfType<GameEngine>();
        float h = m_adsImplementation?.GetBannerHeightPercent(Consts.Scenes.GameScene) ?? -1f;
        // -1 means no banner, which is also the value without an ads service, and leaves the
        // button where the scene put it. Otherwise Y becomes the banner's height in canvas units
        // plus 100, negated: a reference height of 1920 and h = 0.1 give -192 - 100 = -292.
        // Without a parent canvas, 1920 is assumed.
        if (h != -1f && m_recTransformContainerButton != null)
        {
            var canvas = GameObject.GetComponentInParent<Canvas>();
            float refHeight = canvas?.ReferenceResolution.Y ?? 1920f;
            var p = m_recTransformContainerButton.AnchoredPosition;
            m_recTransformContainerButton.AnchoredPosition = new Vector2(p.X, -(refHeight * h) - 100f);
        }
        if (IsActivated) ShowActivated();
    }

    /// <summary>
    /// The popup must be assigned before this runs; the flag stops a repeated enabling from adding
    /// the handlers twice.
    /// </summary>
    protected override void OnEnable()
    {
        if (m_DuplicatePopup == null || _subscribed) return;
        m_DuplicatePopup.OnHide += OnPopupHidden;
        m_DuplicatePopup.OnCancel += OnPopupCancelled;
        m_DuplicatePopup.OnVideoWatched += OnVideoWatched;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (m_DuplicatePopup == null || !_subscribed) return;
        m_DuplicatePopup.OnHide -= OnPopupHidden;
        m_DuplicatePopup.OnCancel -= OnPopupCancelled;
        m_DuplicatePopup.OnVideoWatched -= OnVideoWatched;
        _subscribed = false;
    }

    public void btnMultiplierCoins_click()
    {
        if (m_gameEngine == null || m_gameEngine.ActualState != GameEngine.GameState.PLAYING || m_DuplicatePopup == null) return;
        // Already doubled: the button stays off for the rest of the song.
        if (IsActivated) return;
        m_menuSoundsController?.PlaySoundButton();
        // No video stops the song half way: the results offer to double the coins when it ends.
        if (DeferToResults)
        {
            NativeBridge?.ShowToast(m_localizationManager?.GetText("DoubleAfterSong") ?? "Double your coins when the song ends.");
            return;
        }
        m_gameEngine.Pause();
        m_DuplicatePopup.Show(PopupMessage);
    }

    /// <summary>
    /// Whether a press during play only says the doubling comes with the results (the desktop's way) instead of
    /// pausing the song for a video.
    /// </summary>
    public bool DeferToResults = true;

    private void OnVideoWatched()
    {
        var session = m_sessionData?.Data;
        // Without session data there is nowhere to keep the doubling, so the button is not locked
        // either.
        if (session == null) return;
        session.isInterRewardedEarned = true;
        ShowActivated();
    }

    private void ShowActivated()
    {
        if (btnActivateX2 != null) btnActivateX2.Interactable = false;
        m_AnimButton?.SetTrigger("x2Activated");
    }

    private void OnPopupHidden() => m_uiController?.StartCountDown(3, false);

    /// <summary>
    /// Needs no work: InSceneMoreCoinsPopup raises OnHide right after OnCancel, and that handler
    /// already starts the countdown back to play.
    /// </summary>
    private void OnPopupCancelled() { }
}
